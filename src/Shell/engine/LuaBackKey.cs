namespace Brigade.Shell;

/// <summary>The Lua "OnBackKey": the device back key went down.</summary>
public delegate void LuaBackKey();
