namespace Brigade.Shell;

/// <summary>A stored Lua text that cannot be decrypted, or a cipher used without a key.</summary>
public sealed class LuaCryptException(string message) : Exception(message);
