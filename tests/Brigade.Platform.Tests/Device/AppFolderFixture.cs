namespace Brigade.Platform.Tests.Device;

/// <summary>
/// A throw-away application folder and data folder, with the log captured. Disposing resets every
/// class-wide state the application facts touch and deletes the folders.
/// </summary>
public sealed class AppFolderFixture : IDisposable
{
    public AppFolderFixture(string? settingsJson = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "brigade-test-" + Guid.NewGuid().ToString("N")[..12]);
        AppFolder = Path.Combine(Root, "app");
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppFolder);
        if (settingsJson is not null) WriteSettings(settingsJson);
        Log.ReplaceSinks(Capture);
    }

    public string Root { get; }
    public string AppFolder { get; }
    public string DataFolder { get; }
    public CaptureLogSink Capture { get; } = new();

    public void WriteSettings(string json) => File.WriteAllText(Path.Combine(AppFolder, AppSettings.FileName), json);

    public void Configure(RuntimePlatform platform = RuntimePlatform.WindowsPlayer) =>
        Application.Configure(AppFolder, DataFolder, platform);

    /// <summary>What a new start of the application over the same folders sees.</summary>
    public void Restart(RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        Application.Reset();
        MainThreadQueue.Reset();
        Configure(platform);
    }

    public IEnumerable<string> Lines(LogLevel level) =>
        Capture.entries.Where(e => e.level == level).Select(e => e.message);

    public void Dispose()
    {
        Application.Reset();
        MainThreadQueue.Reset();
        Log.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
