namespace Brigade.Platform.Lua;

/// <summary>What a compiled member knows about itself for error messages ("bad argument #1 to 'Vector3.Scale'").</summary>
internal sealed class LuaMemberContext(string name)
{
    public static readonly LuaMemberContext Value = new("value");

    public string Name { get; } = name;

    public LuaBindingException ArgError(LuaHost host, IntPtr L, int idx, int argNo, string expected) =>
        new($"bad argument #{argNo} to '{Name}' ({expected} expected, got {LuaMarshal.DescribeValue(host, L, idx)})");
}
