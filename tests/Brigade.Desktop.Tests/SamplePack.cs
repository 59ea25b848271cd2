using System.Net;
using System.Net.Sockets;
using Brigade.Platform;
using Brigade.Testing;
using Brigade.Tools;

namespace Brigade.Desktop.Tests;

/// <summary>
/// The repository's sample application laid out as run.sh lays it out: settings and scenes copied, the entry
/// Lua module encrypted with the settings' key into StreamingAssets/entry/, the content packed into the
/// streaming assets and a content server folder beside them. The application asks for its content server on
/// a loopback port chosen here: <see cref="StartServersAsync"/> serves it there (with the game server the
/// gateway record names), <see cref="StallContentServer"/> accepts connections there and never answers, so
/// the loading screen stays up. Removed on dispose.
/// </summary>
internal sealed class SamplePack : IDisposable
{
    private readonly int _contentPort = SampleLayout.FreePort();
    private readonly int _gamePort = SampleLayout.FreePort();
    private ContentServer? _content;
    private GameServer? _game;
    private TcpListener? _stall;
    private readonly List<TcpClient> _stalled = [];

    public string Root { get; } = Directory.CreateTempSubdirectory("brigade-sample-").FullName;
    public string AppFolder => Path.Combine(Root, "app");
    public string DataFolder => Path.Combine(Root, "data");
    public string ServerFolder => Path.Combine(Root, "server");

    /// <param name="androidPackage">Also write the application package the Android emulation reads its streaming assets from.</param>
    public SamplePack(bool androidPackage = false) => SampleLayout.Build(AppFolder, ServerFolder, _contentPort, _gamePort, androidPackage);

    /// <summary>The content server and the game server, as run.sh starts them.</summary>
    public async Task StartServersAsync()
    {
        _content = await ContentServer.StartAsync(ServerFolder, IPAddress.Loopback, _contentPort, TextWriter.Null);
        _game = GameServer.Start(new GameServerOptions { Port = _gamePort });
    }

    /// <summary>A content server that takes every connection and never answers (requests wait for their time-out).</summary>
    public void StallContentServer()
    {
        _stall = new TcpListener(IPAddress.Loopback, _contentPort);
        _stall.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _stall.AcceptTcpClientAsync();
                    lock (_stalled) _stalled.Add(client);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        });
    }

    public void Dispose()
    {
        _stall?.Stop();
        lock (_stalled)
        {
            foreach (var c in _stalled) c.Dispose();
        }
        _content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
