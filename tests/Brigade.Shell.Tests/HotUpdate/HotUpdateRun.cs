using System.Net;
using System.Text;
using Brigade.Platform;
using Brigade.Shell.Tests.Engine;
using Brigade.Tools;
using Microsoft.AspNetCore.Http;

namespace Brigade.Shell.Tests.HotUpdate;

/// <summary>
/// One client, one content server: an application folder packed by the real packer, a server folder the
/// packer wrote, served by the content server on 127.0.0.1, and a headless host running the engine shell with
/// an entry module that starts the resource check and records every status report (through
/// <see cref="EngineProbe"/>). After "done" the entry module requires "Greeting" and records what it returns.
/// Tests change the server's answers through <see cref="Intercept"/>.
/// </summary>
internal sealed class HotUpdateRun : IDisposable
{
    public const string Key = "HotUpdate-Test-Key-0123456789abc";

    /// <summary>The entry module: a global Check() starts a check; reports are recorded as "status:a:b".</summary>
    public const string EntryModule = """
        local function report(status, a, b)
          local line = status
          if a ~= nil then line = line .. ":" .. tostring(a) end
          if b ~= nil then line = line .. ":" .. tostring(b) end
          CS.EngineProbe.Add(line)
          if status == "done" then
            local ok, value = pcall(require, "Greeting")
            CS.EngineProbe.Add("require:" .. tostring(value))
          end
        end
        function Check()
          CS.SceneObject.Find("Engine"):GetComponent("GameEngine"):BeginCheckVersion(report)
        end
        Check()
        """;

    /// <summary>Statuses after which a check sends nothing more.</summary>
    public static readonly string[] Final = ["done", "netError", "localFileError", "serverClose", "engineUpdate", "serverMaintain"];

    private readonly StringWriter _serverLog = new();
    private readonly List<string> _requests = [];
    private ContentServer? _server;

    public string Root { get; } = Directory.CreateTempSubdirectory("brigade-hotupdate-").FullName;
    public string AppFolder => Path.Combine(Root, "app");
    public string DataFolder => Path.Combine(Root, "data");
    public string ServerFolder => Path.Combine(Root, "server");
    public string StoreFolder => Path.Combine(DataFolder, "autoUpdate");
    public HeadlessHost? Host { get; private set; }

    /// <summary>Sees every request before the files do: answer it, or call next to serve the file.</summary>
    public Func<HttpContext, RequestDelegate, Task>? Intercept { get; set; }

    public HotUpdateRun()
    {
        EngineProbe.Reset();
        Directory.CreateDirectory(AppFolder);
        Directory.CreateDirectory(ServerFolder);
        Directory.CreateDirectory(DataFolder);
    }

    public List<string> Calls => EngineProbe.Calls;

    public IReadOnlyList<LogEntry> Logs => Host?.logCapture.entries ?? [];

    public Uri ServerAddress => _server!.Address;

    /// <summary>Paths (with query) the server was asked for, in order.</summary>
    public List<string> Requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    /// <summary>Starts the content server over the server folder; the settings then point at it.</summary>
    public async Task StartServerAsync()
    {
        _server = await ContentServer.StartAsync(ServerFolder, IPAddress.Loopback, 0, _serverLog, default, async (context, next) =>
        {
            lock (_requests) _requests.Add(context.Request.Path + context.Request.QueryString);
            var intercept = Intercept;
            if (intercept != null) await intercept(context, next);
            else await next(context);
        });
    }

    /// <summary>Writes the application's settings; by default the content server is the running test server.</summary>
    public void WriteSettings(string? contentServerUrl = null, string version = "1.2.3", double stallSeconds = 30, string? releasePublicKey = null)
    {
        var url = contentServerUrl ?? _server!.Address.ToString().TrimEnd('/');
        File.WriteAllText(Path.Combine(AppFolder, "settings.json"), $$"""
            { "productName": "HotUpdateTest", "applicationVersion": "{{version}}", "luaSourceKey": "{{Key}}",
              "releasePublicKey": "{{releasePublicKey ?? ""}}",
              "contentServerUrl": "{{url}}", "storePageUrl": "https://store.example/app",
              "webStallTimeoutSeconds": {{stallSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
            """);
    }

    /// <summary>
    /// Writes a content folder for <paramref name="version"/>: the entry module, the module "Greeting" returning
    /// <paramref name="greeting"/>, and one text bundle data.&lt;name&gt;.ab per entry of <paramref name="notes"/>,
    /// each holding <c>size</c> bytes of text derived from its seed (so a changed seed changes the bundle).
    /// </summary>
    public string WriteContent(int version, string greeting, params (string Name, int Seed, int Size)[] notes)
    {
        var content = Path.Combine(Root, "content" + version);
        if (Directory.Exists(content)) Directory.Delete(content, true);
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        File.WriteAllText(Path.Combine(content, "lua", "AutoUpdateInit.lua"), EntryModule);
        File.WriteAllText(Path.Combine(content, "lua", "Greeting.lua"), $"return '{greeting}'");
        foreach (var (name, seed, size) in notes)
        {
            Directory.CreateDirectory(Path.Combine(content, "data", name));
            File.WriteAllText(Path.Combine(content, "data", name, "Note.txt"), Noise(seed, size));
        }
        return content;
    }

    /// <summary>The publisher's private key the server releases are signed with (none: unsigned).</summary>
    public string? SigningKey { get; set; }

    /// <summary>Packs content into the application (when <paramref name="intoApp"/>) and into the server folder as <paramref name="version"/>.</summary>
    public PackResult Pack(string content, int version, bool intoApp = true, bool android = false)
    {
        var app = AppFolder;
        if (!intoApp)
        {
            // A release for the server only: the packer still needs an application folder with the key.
            app = Path.Combine(Root, "release-app-" + version);
            Directory.CreateDirectory(app);
            File.Copy(Path.Combine(AppFolder, "settings.json"), Path.Combine(app, "settings.json"), overwrite: true);
        }
        return new ContentPacker(content, app, ServerFolder, version, android) { SigningKey = SigningKey }.Run();
    }

    /// <summary>The notes of release 1: four text bundles of 40 KB.</summary>
    public static readonly (string, int, int)[] FourNotes = [("b1", 1, 40_000), ("b2", 2, 40_000), ("b3", 3, 40_000), ("b4", 4, 40_000)];

    /// <summary>Release 1 packaged (and on the server), release 2 on the server with four changed notes and a changed module: five downloads.</summary>
    public void TwoReleases(bool android = false)
    {
        Pack(WriteContent(1, "v1", FourNotes), 1, android: android);
        Pack(WriteContent(2, "v2", ("b1", 11, 40_000), ("b2", 12, 40_000), ("b3", 13, 40_000), ("b4", 14, 40_000)), 2, intoApp: false);
    }

    /// <summary>Sets fields of the gateway record the packer wrote (JSON text of each value).</summary>
    public void EditGateway(Action<System.Text.Json.Nodes.JsonObject> edit)
    {
        var path = Path.Combine(ServerFolder, "entrance.json");
        var record = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        edit(record);
        File.WriteAllText(path, record.ToJsonString());
    }

    /// <summary>Starts the client: host, engine object; the entry module starts the first check.</summary>
    public void StartClient(RuntimePlatform platform = RuntimePlatform.WindowsPlayer, string? deviceId = null)
    {
        Host = new HeadlessHost(appFolder: AppFolder, dataFolder: DataFolder, platform: platform) { defaultDeltaTime = 1f / 60f };
        // Configuring the application forgets device facts, so the identifier is fixed afterwards.
        if (deviceId != null) DeviceInfo.OverrideIdentifier(deviceId);
        new SceneObject("Engine").AddComponent<GameEngine>();
    }

    /// <summary>Steps frames until the current check sent a final status (or the time is up); returns the reports since <paramref name="from"/>.</summary>
    public List<string> RunCheck(int from = 0, double seconds = 30)
    {
        var ended = Host!.StepUntil(() => Calls.Skip(from).Any(IsFinal), TimeSpan.FromSeconds(seconds));
        // Reports after the final one (the required module's value) arrive in the same frame.
        Assert.True(ended, "the check did not end; reports: " + string.Join(", ", Calls.Skip(from)));
        return Calls.Skip(from).ToList();
    }

    /// <summary>Steps frames until the engine runs no routine any more (a check that went on after its failure report has ended).</summary>
    public void Settle()
    {
        var engine = SceneObject.Find("Engine")!.GetComponent<GameEngine>()!;
        Assert.True(Host!.StepUntil(() => engine.Routines is null || engine.Routines.Count == 0, TimeSpan.FromSeconds(30)),
            "the check is still running");
    }

    /// <summary>Starts another check from Lua and runs it to its end.</summary>
    public List<string> CheckAgain()
    {
        var from = Calls.Count;
        GameEngine.m_luaEnv!.DoString("Check()");
        return RunCheck(from);
    }

    public static bool IsFinal(string report) => Final.Any(f => report == f || report.StartsWith(f + ":", StringComparison.Ordinal));

    /// <summary>The bundle files of the store, by name.</summary>
    public string[] StoredFiles() =>
        Directory.Exists(StoreFolder) ? Directory.GetFiles(StoreFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>The bundle downloads the server saw (file names), in order.</summary>
    public List<string> BundleRequests(int version) =>
        Requests.Where(r => r.StartsWith($"/Android/{version}/", StringComparison.Ordinal) && r.EndsWith(".ab", StringComparison.Ordinal))
            .Select(r => r[(r.LastIndexOf('/') + 1)..]).ToList();

    public IEnumerable<string> Errors => Logs.Where(e => e.level >= LogLevel.Error).Select(e => e.message);

    /// <summary>Incompressible text (so the bundle has about <paramref name="size"/> bytes) that depends only on the seed.</summary>
    public static string Noise(int seed, int size)
    {
        var random = new Random(seed);
        var bytes = new byte[size * 3 / 4];
        random.NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }

    public void StopClient()
    {
        Host?.Dispose();
        Host = null;
        ResetRegistry.ResetAll();
        DeviceInfo.OverrideIdentifier(null);
    }

    public void Dispose()
    {
        try
        {
            StopClient();
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            EngineProbe.Reset();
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

    /// <summary>Answers with the first half of the file's bytes, then cuts the connection.</summary>
    public Func<HttpContext, RequestDelegate, Task> DropHalfway(string fileName, int version) => async (context, next) =>
    {
        if (!context.Request.Path.Value!.EndsWith("/" + fileName, StringComparison.Ordinal))
        {
            await next(context);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(Path.Combine(ServerFolder, "Android", version.ToString(), fileName));
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        await context.Response.Body.FlushAsync();
        context.Abort();
    };

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
