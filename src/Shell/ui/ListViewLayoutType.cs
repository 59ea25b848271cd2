namespace Brigade.Shell;

/// <summary>The scroll axis of a <see cref="ListView"/>.</summary>
[LuaCallable]
public enum ListViewLayoutType
{
    Horizontal = 0,
    Vertical = 1,
}
