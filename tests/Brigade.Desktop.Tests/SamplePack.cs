using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Brigade.Platform;
using Brigade.Shell;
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
    private readonly int _contentPort = FreePort();
    private readonly int _gamePort = FreePort();
    private ContentServer? _content;
    private GameServer? _game;
    private TcpListener? _stall;
    private readonly List<TcpClient> _stalled = [];

    public string Root { get; } = Directory.CreateTempSubdirectory("brigade-sample-").FullName;
    public string AppFolder => Path.Combine(Root, "app");
    public string DataFolder => Path.Combine(Root, "data");
    public string ServerFolder => Path.Combine(Root, "server");

    public SamplePack()
    {
        var sample = Path.Combine(RepositoryRoot(), "sample");
        CopyTree(Path.Combine(sample, "app"), AppFolder);
        SetJsonString(Path.Combine(AppFolder, "settings.json"), "contentServerUrl", $"http://127.0.0.1:{_contentPort}");
        var entry = Path.Combine(AppFolder, "StreamingAssets", "entry");
        Directory.CreateDirectory(entry);
        var key = AppSettings.Load(AppFolder).GetString(LuaCrypt.KeySetting);
        LuaCrypt.SetKey(key);
        try
        {
            foreach (var source in Directory.GetFiles(Path.Combine(sample, "lua", "entry"), "*.lua"))
            {
                var stored = LuaCrypt.LuaEncrypt(File.ReadAllText(source, Encoding.UTF8));
                File.WriteAllText(Path.Combine(entry, Path.GetFileNameWithoutExtension(source) + ".bytes"), stored);
            }
        }
        finally
        {
            LuaCrypt.Reset();
        }
        new ContentPacker(Path.Combine(sample, "content"), AppFolder, ServerFolder, 1).Run();
        SetJsonString(Path.Combine(ServerFolder, ServerGateInfo.FileName), "gameServerAddress", $"127.0.0.1:{_gamePort}");
    }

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

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Sets a string value in a JSON file the way run.sh does (the key on a line of its own).</summary>
    private static void SetJsonString(string file, string key, string value)
    {
        var text = File.ReadAllText(file);
        var pattern = new Regex("\"" + Regex.Escape(key) + "\": *\"[^\"]*\"");
        Assert.Matches(pattern, text);
        File.WriteAllText(file, pattern.Replace(text, $"\"{key}\": \"{value}\""));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brigade.sln"))) return dir.FullName;
        }

        throw new InvalidOperationException("the repository (Brigade.sln) is not above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
