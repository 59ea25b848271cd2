using System.Net;
using System.Security.Cryptography;
using System.Xml.Linq;
using Brigade.Shell.Tests.HotUpdate;
using Brigade.Tools;
using Microsoft.AspNetCore.Http;
using Xunit.Abstractions;

namespace Brigade.Shell.Tests.Reliability;

/// <summary>
/// The client killed (SIGKILL) in the middle of its work and started again: during the hot update's download
/// loop and during a save of the key-value store. Whatever the moment, the data folder holds either the old
/// complete set or, after the next check, the new complete set, never a mix that runs, and no temporary file
/// survives the next start.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output) : IDisposable
{
    private const string Key = HotUpdateRun.Key;

    /// <summary>Logs every status report with its values, and after the check the module that runs.</summary>
    private const string UpdateEntry = """
        local function report(status, a, b)
          CS.Log.Warning("status " .. status .. " " .. tostring(a) .. " " .. tostring(b))
          if status == "done" or status == "netError" or status == "localFileError" then
            local ok, value = pcall(require, "Greeting")
            CS.Log.Warning("greeting " .. tostring(value))
          end
        end
        CS.SceneObject.Find("Engine"):GetComponent("GameEngine"):BeginCheckVersion(report)
        """;

    /// <summary>
    /// Every frame writes a new generation of 64 values (half a megabyte) and saves; at start it reads them back and says whether
    /// they all belong to one generation.
    /// </summary>
    private const string SaveEntry = """
        local store = CS.KeyValueStore
        local N = 64
        local function value(gen) return string.rep(tostring(gen) .. ";", 2000) end
        local first = store.GetInt("gen", 0)
        local consistent = true
        for i = 1, N do
          local v = store.GetString("k" .. i, "")
          if not (v == value(first) or (first == 0 and v == "")) then consistent = false end
        end
        CS.Log.Warning("loaded gen " .. first .. " consistent " .. tostring(consistent))
        local gen = first
        function update(dt)
          gen = gen + 1
          for i = 1, N do store.SetString("k" .. i, value(gen)) end
          store.SetInt("gen", gen)
          CS.Log.Warning("saving gen " .. gen)
          store.Save()
          CS.Log.Warning("saved gen " .. gen)
        end
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("brigade-crash-").FullName;
    private ContentServer? _server;
    private volatile bool _refuse;
    private readonly object _gate = new();
    private string _sending = "";
    private long _sent;
    private long _total;

    private string App => Path.Combine(_root, "app");
    private string Data => Path.Combine(_root, "data");
    private string ServerFolder => Path.Combine(_root, "server");
    private string Store => Path.Combine(Data, "autoUpdate");

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    // ---- the download loop ------------------------------------------------------------------------------------

    public static TheoryData<string> DownloadKillPoints => new()
    {
        "while the server manifest is read",
        "bundle 1 of 5 half received",
        "bundle 3 of 5 half received",
        "bundle 5 of 5 wholly sent",
        "after done",
    };

    [Theory]
    [MemberData(nameof(DownloadKillPoints))]
    public async Task A_client_killed_during_the_download_loop_keeps_a_complete_set(string point)
    {
        await TwoReleasesAsync();

        using (var client = new ChildClient(App, Data))
        {
            switch (point)
            {
                case "while the server manifest is read":
                    // Said between the manifest's arrival and the storing of its copy (no release key here).
                    client.WaitFor("releases are not verified");
                    break;
                case "after done":
                    client.WaitFor("greeting v2");
                    break;
                default:
                    var n = point.Split(' ')[1];
                    client.WaitFor($"status downLoadFile {n} 5");
                    var whole = point.EndsWith("wholly sent", StringComparison.Ordinal);
                    Assert.True(SpinWait.SpinUntil(() =>
                    {
                        lock (_gate) return _total > 0 && (whole ? _sent >= _total : _sent >= _total / 2);
                    }, TimeSpan.FromSeconds(30)), "the bundle was not sent in time");
                    break;
            }
            client.Kill();
        }

        // Whatever the kill left, nothing under a bundle's real name is unfinished.
        var release = ServerManifest(2);
        AssertStoredBundlesMatch(release);
        output.WriteLine($"{point}: the kill left {(Directory.Exists(Store) ? Directory.GetFiles(Store, "*.ab").Length : 0)} stored bundles, " +
                         $"{TemporaryFiles(Store).Length} temporary files");

        // Next start without the content server: the packaged set runs, whole, and the leftovers are gone.
        _refuse = true;
        using (var offline = new ChildClient(App, Data, until: "greeting "))
        {
            var greeting = offline.WaitFor("greeting ");
            Assert.EndsWith("greeting v1", greeting);
            Assert.Equal(0, offline.WaitForExit());
        }
        Assert.Empty(TemporaryFiles(Store));

        // Next start with the server: the check completes the new set, and it runs.
        _refuse = false;
        using (var online = new ChildClient(App, Data, until: "greeting "))
        {
            Assert.EndsWith("greeting v2", online.WaitFor("greeting "));
            Assert.Contains(online.Lines, l => l.Contains("status done", StringComparison.Ordinal));
            Assert.Equal(0, online.WaitForExit());
        }
        Assert.Empty(TemporaryFiles(Store));
        AssertStoredBundlesMatch(release);
        Assert.Equal(release.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(Store, "*.ab").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // ---- a save of the key-value store ------------------------------------------------------------------------

    public static TheoryData<int, int> SaveKillPoints => new()
    {
        { 3, 0 },
        { 10, 1 },
        { 25, 3 },
    };

    [Theory]
    [MemberData(nameof(SaveKillPoints))]
    public void A_client_killed_during_a_save_keeps_one_whole_generation(int generation, int delayMs)
    {
        WriteApp();
        Pack(Content(1, SaveEntry, "v1"), 1, server: false);

        int saved;
        using (var client = new ChildClient(App, Data))
        {
            client.WaitFor($"saving gen {generation}");
            if (delayMs > 0) Thread.Sleep(delayMs);
            client.Kill();
            output.WriteLine($"kill after 'saving gen {generation}' + {delayMs} ms: {TemporaryFiles(Data).Length} temporary files left");
            saved = client.Lines.Select(l => l.StartsWith("[Warning] saved gen ", StringComparison.Ordinal) ? int.Parse(l[20..]) : 0).DefaultIfEmpty(0).Max();
        }

        using (var again = new ChildClient(App, Data, until: "loaded gen"))
        {
            var loaded = again.WaitFor("loaded gen").Split(' ');
            Assert.Equal(0, again.WaitForExit());
            var gen = int.Parse(loaded[3]);
            Assert.Equal("true", loaded[5]);
            // Nothing saved is lost; at most the save the kill cut short is missing.
            Assert.InRange(gen, saved, saved + 1);
        }
        Assert.Empty(TemporaryFiles(Data));
        Assert.Empty(Directory.GetFiles(Data, "*.damaged-*"));
    }

    // ---- the fixture ------------------------------------------------------------------------------------------

    /// <summary>Release 1 packaged, release 2 (a changed module and four changed bundles) on a trickling server.</summary>
    private async Task TwoReleasesAsync()
    {
        Directory.CreateDirectory(ServerFolder);
        _server = await ContentServer.StartAsync(ServerFolder, IPAddress.Loopback, 0, TextWriter.Null, default, TrickleAsync);
        WriteApp(_server.Address.ToString().TrimEnd('/'));
        Pack(Content(1, UpdateEntry, "v1", ("b1", 1), ("b2", 2), ("b3", 3), ("b4", 4)), 1, server: true);
        var scratch = Path.Combine(_root, "release-app");
        Directory.CreateDirectory(scratch);
        File.Copy(Path.Combine(App, "settings.json"), Path.Combine(scratch, "settings.json"));
        new ContentPacker(Content(2, UpdateEntry, "v2", ("b1", 11), ("b2", 12), ("b3", 13), ("b4", 14)), scratch, ServerFolder, 2).Run();
    }

    /// <summary>Bundles go out in small slices with pauses, so a kill can land in the middle of one.</summary>
    private async Task TrickleAsync(HttpContext context, RequestDelegate next)
    {
        if (_refuse)
        {
            context.Response.StatusCode = 503;
            return;
        }
        var path = context.Request.Path.Value!;
        if (!path.EndsWith(".ab", StringComparison.Ordinal))
        {
            await next(context);
            return;
        }
        var file = Path.Combine(ServerFolder, path.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        var bytes = await File.ReadAllBytesAsync(file);
        lock (_gate)
        {
            _sending = path;
            _sent = 0;
            _total = bytes.Length;
        }
        context.Response.ContentLength = bytes.Length;
        const int slice = 16 * 1024;
        for (var at = 0; at < bytes.Length; at += slice)
        {
            var count = Math.Min(slice, bytes.Length - at);
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, count), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            lock (_gate) _sent = at + count;
            await Task.Delay(25, context.RequestAborted);
        }
    }

    private void WriteApp(string server = "http://127.0.0.1:9")
    {
        Directory.CreateDirectory(Path.Combine(App, "scenes"));
        File.WriteAllText(Path.Combine(App, "settings.json"), $$"""
            { "productName": "CrashTest", "applicationVersion": "1.0.0", "luaSourceKey": "{{Key}}",
              "contentServerUrl": "{{server}}", "storePageUrl": "https://store.example/app" }
            """);
        File.WriteAllText(Path.Combine(App, "scenes", "index.json"), """["main"]""");
        File.WriteAllText(Path.Combine(App, "scenes", "main.json"), """
            { "name": "main", "roots": [ { "name": "Engine", "components": [ { "type": "GameEngine" } ] } ] }
            """);
    }

    private string Content(int version, string entry, string greeting, params (string Name, int Seed)[] notes)
    {
        var content = Path.Combine(_root, "content" + version);
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        File.WriteAllText(Path.Combine(content, "lua", "AutoUpdateInit.lua"), entry);
        File.WriteAllText(Path.Combine(content, "lua", "Greeting.lua"), $"return '{greeting}'");
        foreach (var (name, seed) in notes)
        {
            Directory.CreateDirectory(Path.Combine(content, "data", name));
            File.WriteAllText(Path.Combine(content, "data", name, "Note.txt"), HotUpdateRun.Noise(seed, 200_000));
        }
        return content;
    }

    private void Pack(string content, int version, bool server) =>
        new ContentPacker(content, App, server ? ServerFolder : null, version).Run();

    /// <summary>The bundle digests of a release on the server, by file name.</summary>
    private Dictionary<string, string> ServerManifest(int version)
    {
        var xml = XDocument.Load(Path.Combine(ServerFolder, "Android", version.ToString(), "version.xml"));
        return xml.Descendants().Where(e => e.Element("bundleName") != null && e.Element("md5") != null)
            .ToDictionary(e => e.Element("bundleName")!.Value, e => e.Element("md5")!.Value);
    }

    private void AssertStoredBundlesMatch(Dictionary<string, string> release)
    {
        if (!Directory.Exists(Store)) return;
        foreach (var file in Directory.GetFiles(Store, "*.ab"))
        {
            var name = Path.GetFileName(file);
            Assert.True(release.TryGetValue(name, out var md5), "the store holds a bundle the release does not name: " + name);
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
    }

    private static string[] TemporaryFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.tmp-*", SearchOption.AllDirectories) : [];
}
