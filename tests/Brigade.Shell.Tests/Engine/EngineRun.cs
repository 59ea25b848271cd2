using System.IO.Compression;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

/// <summary>
/// What the test scripts report: Lua calls <c>CS.EngineProbe.Add("...")</c>; tests read <see cref="Calls"/>.
/// Class-wide so it outlives a restart, which replaces the Lua state.
/// </summary>
[LuaCallable]
public static class EngineProbe
{
    public static readonly List<string> Calls = [];

    /// <summary>Set by a test; a script that sees it asks for a restart from inside its callback.</summary>
    public static bool RestartRequested;

    /// <summary>Set by a test; a script that sees it raises a Lua error inside its callback.</summary>
    public static bool FailRequested;

    public static void Add(string call) => Calls.Add(call);

    internal static void Reset()
    {
        Calls.Clear();
        RestartRequested = false;
        FailRequested = false;
    }
}

/// <summary>
/// A headless run of the engine shell: an application folder whose entry module is the given Lua source,
/// encrypted as the packing step does, and a scene object carrying <see cref="GameEngine"/>.
/// </summary>
internal sealed class EngineRun : IDisposable
{
    public TestApp App { get; }
    public HeadlessHost Host { get; }
    public GameEngine? Engine { get; private set; }

    public EngineRun(string? entrySource, RuntimePlatform platform = RuntimePlatform.WindowsPlayer, string version = "1.2.3",
        bool addEngine = true, float delta = 0.1f, string? extraSettings = null)
    {
        EngineProbe.Reset();
        App = new TestApp(platform, extraSettings, version: version, configure: false);
        if (entrySource is not null)
        {
            LuaCrypt.SetKey(TestApp.SourceKey);
            File.WriteAllText(App.EntryFile, LuaCrypt.LuaEncrypt(entrySource));
            LuaCrypt.Reset();
        }

        if (platform == RuntimePlatform.Android) PackStreamingAssets();

        Host = new HeadlessHost(appFolder: App.AppFolder, dataFolder: App.DataFolder, platform: platform) { defaultDeltaTime = delta };
        if (addEngine) AddEngine();
    }

    /// <summary>Under Android emulation streaming assets are read from the package: zip them into it.</summary>
    public void PackStreamingAssets()
    {
        var package = Path.Combine(App.AppFolder, AppSettings.DefaultAndroidPackage);
        File.Delete(package);
        using var zip = ZipFile.Open(package, ZipArchiveMode.Create);
        var assets = Path.Combine(App.AppFolder, "StreamingAssets");
        foreach (var file in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
        {
            zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(assets, file).Replace('\\', '/'));
        }
    }

    public IReadOnlyList<LogEntry> Logs => Host.logCapture.entries;

    public List<string> Calls => EngineProbe.Calls;

    public GameEngine AddEngine()
    {
        Engine = new SceneObject("Engine").AddComponent<GameEngine>();
        return Engine;
    }

    /// <summary>Steps one frame and returns what Lua reported during it.</summary>
    public List<string> Frame(float? delta = null)
    {
        var before = Calls.Count;
        Host.Step(delta);
        return Calls.Skip(before).ToList();
    }

    public object? Lua(string chunk) => GameEngine.m_luaEnv!.DoString(chunk).FirstOrDefault();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            ResetRegistry.ResetAll();
            EngineProbe.Reset();
            App.Dispose();
        }
    }
}
