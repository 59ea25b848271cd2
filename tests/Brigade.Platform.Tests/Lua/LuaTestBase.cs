namespace Brigade.Platform.Tests.Lua;

/// <summary>A fresh host per test, the log captured, the test classes published.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected LuaTestBase()
    {
        Log.ReplaceSinks(Capture);
        LuaPublication.Register(typeof(Sample));
        LuaPublication.Register(typeof(SampleStatics));
        LuaPublication.Register(typeof(SampleVec));
        LuaPublication.Register(typeof(SampleKind));
        LuaPublication.Register(typeof(SampleNode));
        Host = new LuaHost();
    }

    protected CaptureLogSink Capture { get; } = new();

    protected LuaHost Host { get; }

    /// <summary>Runs a snippet and returns its first result.</summary>
    protected object? Eval(string code) => Host.DoString(code, "=test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>The Lua error a snippet raises, or fails when it raises none.</summary>
    protected string LuaError(string code)
    {
        var results = Host.DoString($"local ok, e = pcall(function() {code} end) return ok, tostring(e)", "=test");
        Assert.False((bool)results[0]!, $"expected a Lua error from: {code}");
        return (string)results[1]!;
    }

    protected int StackTop => LuaNative.lua_gettop(Host.MainState);

    public virtual void Dispose()
    {
        Host.Dispose();
        LuaHost.Reset();
        LuaPublication.Reset();
        SampleStatics.Reset();
        Log.Reset();
    }
}
