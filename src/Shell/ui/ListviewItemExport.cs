using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Sits on a list item's template and names the objects inside the item that Lua wants by name; the list
/// record's <see cref="ListView.ListItem.Export"/> writes them into a Lua table.
/// </summary>
[LuaCallable]
public class ListviewItemExport : Component
{
    public List<SceneObject> ExportItems = new();
}
