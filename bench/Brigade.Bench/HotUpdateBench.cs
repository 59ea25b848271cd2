using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brigade.Platform;
using Brigade.Shell;
using Brigade.Tools;

namespace Brigade.Bench;

/// <summary>What the benchmark's entry module reports: the last status of the resource check.</summary>
[LuaCallable]
public static class HotUpdateBenchProbe
{
    public static string Last = "";

    public static int Downloads;

    public static void Report(string status)
    {
        Last = status;
        if (status == "downLoadFile") Downloads++;
    }
}

/// <summary>
/// A resource check that downloads 100 bundles of about 100 KB from the content server on loopback into an empty
/// store folder, run by the engine shell in the headless host at full frame rate (frames stepped without pause),
/// against curl fetching the same 100 URLs one after another in one process (one reused connection, as ours)
/// into files of an empty folder. Emptying either folder happens before the timed run. Time per bundle =
/// mean / 100; the Ratio column is the check's cost relative to curl. A second row runs the same check with
/// frames paced at 60 per second (sleeping out each frame's rest), which is what a player's window does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HotUpdateBench
{
    private const int Bundles = 100;
    private const int NoteChars = 133_000;   // base64 noise: deflates to about 100 KB

    private const string Key = "HotUpdate-Bench-Key-0123456789ab";

    private const string Entry = """
        function Check()
          CS.SceneObject.Find("Engine"):GetComponent("GameEngine"):BeginCheckVersion(function(status) CS.HotUpdateBenchProbe.Report(status) end)
        end
        """;

    private string _root = "";
    private ContentServer? _server;
    private HeadlessHost? _host;
    private string[] _urls = [];
    private string _store = "";
    private string _curlFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("hotupdate-bench-").FullName;
        var app = Directory.CreateDirectory(Path.Combine(_root, "app")).FullName;
        var serverFolder = Directory.CreateDirectory(Path.Combine(_root, "server")).FullName;
        _server = ContentServer.StartAsync(serverFolder, IPAddress.Loopback, 0, TextWriter.Null).GetAwaiter().GetResult();
        var baseUrl = _server.Address.ToString().TrimEnd('/');
        File.WriteAllText(Path.Combine(app, "settings.json"),
            $$"""{ "productName": "Bench", "luaSourceKey": "{{Key}}", "contentServerUrl": "{{baseUrl}}" }""");

        // Release 1 is packaged; release 2 changes every note, so the check downloads all of them.
        for (var release = 1; release <= 2; release++)
        {
            var content = Path.Combine(_root, "content" + release);
            Directory.CreateDirectory(Path.Combine(content, "lua"));
            File.WriteAllText(Path.Combine(content, "lua", "AutoUpdateInit.lua"), Entry);
            var random = new Random(release);
            var bytes = new byte[NoteChars * 3 / 4];
            for (var i = 0; i < Bundles; i++)
            {
                random.NextBytes(bytes);
                var folder = Directory.CreateDirectory(Path.Combine(content, "notes", $"n{i:D3}")).FullName;
                File.WriteAllText(Path.Combine(folder, "Note.txt"), Convert.ToBase64String(bytes));
            }
            var target = release == 1 ? app : Directory.CreateDirectory(Path.Combine(_root, "app2")).FullName;
            if (release == 2) File.Copy(Path.Combine(app, "settings.json"), Path.Combine(target, "settings.json"));
            new ContentPacker(content, target, serverFolder, release).Run();
        }
        _urls = Enumerable.Range(0, Bundles).Select(i => $"{baseUrl}/Android/2/notes.n{i:D3}.ab").ToArray();

        _host = new HeadlessHost(appFolder: app, dataFolder: Path.Combine(_root, "data"), platform: RuntimePlatform.WindowsPlayer);
        new SceneObject("Engine").AddComponent<GameEngine>();
        _host.Step();
        if (GameEngine.m_luaEnv is null)
        {
            throw new InvalidOperationException("the engine did not start its Lua side:\n" + string.Join("\n", _host.logCapture.messages));
        }
        _store = Path.Combine(_root, "data", "autoUpdate");
        _curlFolder = Path.Combine(_root, "curl");
        EmptyStore();
        Check();
        EmptyCurlFolder();
        Curl();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    /// <summary>Each check starts from an empty store in packaged mode, so every bundle is downloaded again.</summary>
    [IterationSetup(Target = nameof(Check))]
    public void EmptyStore()
    {
        if (Directory.Exists(_store)) Directory.Delete(_store, true);
        AssetBundleManager.UsePackageResource();
    }

    /// <summary>curl too writes new files into an empty folder, as the check does.</summary>
    [IterationSetup(Target = nameof(Curl))]
    public void EmptyCurlFolder()
    {
        if (Directory.Exists(_curlFolder)) Directory.Delete(_curlFolder, true);
        Directory.CreateDirectory(_curlFolder);
    }

    [Benchmark(Baseline = true, Description = "curl, 100 URLs one after another into files")]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("-sSf");
        start.ArgumentList.Add("--output-dir");
        start.ArgumentList.Add(_curlFolder);
        foreach (var url in _urls)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(url[(url.LastIndexOf('/') + 1)..]);
            start.ArgumentList.Add(url);
        }
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + process.ExitCode);
        return process.ExitCode;
    }

    [Benchmark(Description = "resource check, 100 bundle downloads")]
    public int Check() => RunCheck(paced: false);

    /// <summary>The same check with frames paced at 60 per second, as a window with vertical sync runs them.</summary>
    [Benchmark(Description = "resource check at 60 frames per second, 100 bundle downloads")]
    public int CheckAt60Fps() => RunCheck(paced: true);

    [IterationSetup(Target = nameof(CheckAt60Fps))]
    public void EmptyStoreForPacedCheck() => EmptyStore();

    private int RunCheck(bool paced)
    {
        HotUpdateBenchProbe.Last = "";
        HotUpdateBenchProbe.Downloads = 0;
        var clock = Stopwatch.StartNew();
        var nextFrame = 0.0;
        GameEngine.m_luaEnv!.DoString("Check()");
        while (HotUpdateBenchProbe.Last is not ("done" or "netError" or "localFileError"))
        {
            _host!.Step();
            if (!paced) continue;
            nextFrame += 1000.0 / 60.0;
            var wait = nextFrame - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        if (HotUpdateBenchProbe.Last != "done" || HotUpdateBenchProbe.Downloads != Bundles)
        {
            throw new InvalidOperationException($"the check ended with {HotUpdateBenchProbe.Last} after {HotUpdateBenchProbe.Downloads} downloads");
        }
        return HotUpdateBenchProbe.Downloads;
    }
}
