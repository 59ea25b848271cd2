namespace Brigade.Shell;

/// <summary>A Lua module that the module index does not list.</summary>
public sealed class LuaModuleIndexException(string message) : Exception(message);
