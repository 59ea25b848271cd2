using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// The engine shell's per-frame path (clock, the one "update" call, the clean-up interval test, the back-key
/// test) against its anchor: the bare typed-delegate call of the same Lua "update" in the same run.
/// Run as Android so the key test is part of the path.
/// </summary>
[MemoryDiagnoser]
public class GameEngineFrameBench
{
    private string _appFolder = "";
    private LuaHost _lua = null!;
    private LuaUpdate _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        _appFolder = Path.Combine(Path.GetTempPath(), "brigade-bench-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_appFolder);
        File.WriteAllText(Path.Combine(_appFolder, "settings.json"), """{ "applicationVersion": "1.0.0" }""");
        Log.ReplaceSinks();
        Application.Configure(_appFolder, Path.Combine(_appFolder, "data"), RuntimePlatform.Android);

        _lua = new LuaHost();
        _lua.DoString("local n = 0 function update(dt) n = n + dt end");
        _update = _lua.GetGlobal<LuaUpdate>("update")!;
        GameEngine.m_luaEnv = _lua;
        GameEngine.m_luaUpdate = _update;
        GameEngine.m_restartFrame = -1;
        GameEngine.m_lastGCTime = 0f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameEngine.Reset();
        Application.Reset();
        Directory.Delete(_appFolder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare typed-delegate Lua call")]
    public void BareUpdateCall() => _update(0.016f);

    [Benchmark(Description = "GameEngine per-frame path")]
    public void EngineFrame() => GameEngine.Tick();
}
