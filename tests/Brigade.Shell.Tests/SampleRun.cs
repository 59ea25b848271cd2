using System.Net;
using System.Net.Sockets;
using Brigade.Platform;
using Brigade.Testing;
using Brigade.Tools;

namespace Brigade.Shell.Tests;

/// <summary>
/// The repository's sample game laid out as run.sh lays it out — the application packed from sample/app and
/// sample/content by the real packer (entry module encrypted), the content server folder beside it — with its
/// content server and game server on loopback ports chosen up front, so tests can start either one late.
/// </summary>
internal sealed class SampleRun : IDisposable
{
    private ContentServer? _content;
    private GameServer? _game;

    public string Root { get; } = Directory.CreateTempSubdirectory("brigade-sample-run-").FullName;
    public string AppFolder => Path.Combine(Root, "app");
    public string DataFolder => Path.Combine(Root, "data");
    public string ServerFolder => Path.Combine(Root, "server");
    public int ContentPort { get; } = SampleLayout.FreePort();
    public int GamePort { get; } = SampleLayout.FreePort();
    public HeadlessHost? Host { get; private set; }

    public static string SampleFolder => SampleLayout.SampleFolder;

    /// <param name="androidPackage">Also write the application package the Android emulation reads its streaming assets from.</param>
    public SampleRun(bool androidPackage = false) => SampleLayout.Build(AppFolder, ServerFolder, ContentPort, GamePort, androidPackage);

    /// <summary>
    /// Publishes a release of changed content to the server folder only (as a release for players is): the
    /// sample's content with <paramref name="change"/> applied to a copy, packed as <paramref name="version"/>.
    /// </summary>
    public void PublishUpdate(int version, Action<string> change)
    {
        var content = Path.Combine(Root, "content" + version);
        SampleLayout.CopyTree(Path.Combine(SampleFolder, "content"), content);
        change(content);
        var scratchApp = Path.Combine(Root, "release-app" + version);
        SampleLayout.CopyTree(AppFolder, scratchApp, skip: "StreamingAssets");
        var gateway = File.ReadAllText(Path.Combine(ServerFolder, ServerGateInfo.FileName));
        new ContentPacker(content, scratchApp, ServerFolder, version).Run();
        // The packer keeps the gateway record's other values; say so rather than rely on it silently.
        Assert.Contains($"127.0.0.1:{GamePort}", File.ReadAllText(Path.Combine(ServerFolder, ServerGateInfo.FileName)));
        Assert.NotEqual(gateway, File.ReadAllText(Path.Combine(ServerFolder, ServerGateInfo.FileName)));
    }

    public async Task StartContentServerAsync() =>
        _content = await ContentServer.StartAsync(ServerFolder, IPAddress.Loopback, ContentPort, TextWriter.Null);

    public void StartGameServer(TimeSpan? tick = null) =>
        _game = GameServer.Start(new GameServerOptions { Port = GamePort, TickInterval = tick ?? TimeSpan.FromMilliseconds(100) });

    public GameServer GameServer => _game ?? throw new InvalidOperationException("the game server is not running");

    /// <summary>Starts the client as run.sh does: the start scene, which switches to "default".</summary>
    public HeadlessHost StartClient(int width = 1334, int height = 750, RuntimePlatform? platform = null)
    {
        Host = new HeadlessHost(width, height, AppFolder, DataFolder, platform);
        Assert.True(SceneManager.LoadScene("start"));
        return Host;
    }

    /// <summary>Steps frames (with real time passing for the servers) until <paramref name="condition"/> holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30) =>
        Host!.StepUntil(() =>
        {
            Thread.Sleep(2);
            return condition();
        }, TimeSpan.FromSeconds(seconds));

    public IEnumerable<string> Errors => (Host?.logCapture.entries ?? []).Where(e => e.level >= LogLevel.Error).Select(e => e.message);

    public bool Logged(string start) => (Host?.logCapture.entries ?? []).Any(e => e.message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The text of the Text component at a scene path, or null when the object is absent or inactive.</summary>
    public static string? TextAt(string path) => SceneObject.Find(path)?.GetComponent<Text>()?.text;

    /// <summary>Taps the middle of a UI element, as a finger would.</summary>
    public void TapOn(string path)
    {
        var rect = (RectTransform)SceneObject.Find(path)!.transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // An overlay canvas's world units are screen pixels.
        Host!.Tap(((Vector2)corners[0] + (Vector2)corners[2]) / 2);
    }

    public void StopClient()
    {
        Host?.Dispose();
        Host = null;
        ResetRegistry.ResetAll();
    }

    public void Dispose()
    {
        try
        {
            StopClient();
            _content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Log.Reset();
            Application.Reset();
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
