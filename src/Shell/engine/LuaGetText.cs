namespace Brigade.Shell;

/// <summary>The Lua "GetText": the localised text for a key.</summary>
public delegate string? LuaGetText(string key);
