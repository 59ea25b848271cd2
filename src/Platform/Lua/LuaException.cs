namespace Brigade.Platform.Lua;

/// <summary>A Lua error that ended a call made from C#. The host has already logged it with its traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        this.luaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback: ..."), when one was taken.</summary>
    public string? luaTraceback { get; }
}
