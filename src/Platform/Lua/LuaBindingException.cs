namespace Brigade.Platform.Lua;

/// <summary>
/// A call from Lua that the binding refuses (wrong argument type, unknown member, no matching overload).
/// Its message becomes the Lua error as it stands.
/// </summary>
internal sealed class LuaBindingException(string message) : Exception(message);
