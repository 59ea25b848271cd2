using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Marks a UI object as a place where a <see cref="DragableObject"/> may be dropped.</summary>
[LuaCallable]
public class DropableObject : Component
{
    /// <summary>Identifies this drop area in the drag-and-drop events.</summary>
    public string dropParam = "";
}
