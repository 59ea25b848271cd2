/*
 * Builds a uniquely named folder tree under the temp path, writes a settings.json there and,
 * unless told not to, configures the application from it. Class-wide state is reset both on
 * construction and on disposal, so instances must not overlap within a process.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

/// <summary>
/// A throw-away application folder and data folder, configured as the running application; disposing
/// removes them and resets the class-wide state the engine tests touch.
/// </summary>
internal sealed class TestApp : IDisposable
{
    public const string SourceKey = "0123456789abcdefghijKLMNOPQRSTUV";

    public string AppFolder { get; }
    public string DataFolder { get; }
    public CaptureLogSink Logs { get; } = new();

    public TestApp(RuntimePlatform platform = RuntimePlatform.WindowsPlayer, string? extraSettings = null,
        string version = "1.2.3", bool configure = true)
    {
        var root = Path.Combine(Path.GetTempPath(), "brigade-engine-" + Guid.NewGuid().ToString("N"));
        AppFolder = Path.Combine(root, "app");
        DataFolder = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(AppFolder, "StreamingAssets", "entry"));
        // Callers pass bare JSON members without a leading comma: "a": 1 becomes ,"a": 1 just
        // before the closing brace.
        var extra = extraSettings is null ? "" : "," + extraSettings;
        File.WriteAllText(Path.Combine(AppFolder, "settings.json"),
            $$"""{ "productName": "EngineTest", "applicationVersion": "{{version}}", "luaSourceKey": "{{SourceKey}}"{{extra}} }""");
        ResetAll();
        if (!configure) return;
        // Sinks are swapped after the reset and before Configure, so what Configure logs reaches
        // Logs.
        Log.ReplaceSinks(Logs);
        Application.Configure(AppFolder, DataFolder, platform);
    }

    public string EntryFile => Path.Combine(AppFolder, "StreamingAssets", "entry", "AutoUpdateInit.bytes");

    public void Dispose()
    {
        ResetAll();
        try
        {
            // The parent of AppFolder is the common root, so the data folder goes too.
            Directory.Delete(Path.GetDirectoryName(AppFolder)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetAll()
    {
        Log.Reset();
        Application.Reset();
        JavaSide.Reset();
        LuaCrypt.Reset();
        LuaExtension.Reset();
        Singleton<HotUpdateConfig>.Reset();
    }
}
