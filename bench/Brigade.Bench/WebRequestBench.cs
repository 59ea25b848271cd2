using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brigade.Bench;

/// <summary>
/// Web request overhead against its anchors in the same run: a 64 KB HTTP GET from a Kestrel server on
/// 127.0.0.1 through <see cref="WebRequest"/> versus a bare <see cref="HttpClient"/> with the same handler
/// settings and headers, and a 1 MB
/// <c>file://</c> read versus <see cref="File.ReadAllBytes(string)"/>. Read the Ratio and Allocated columns.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebRequestBench
{
    private const int HttpBodySize = 64 * 1024;
    private const int FileSize = 1024 * 1024;

    private WebApplication? _server;
    private HttpClient? _client;
    private string _url = "";
    private string _file = "";
    private string _fileUrl = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[HttpBodySize];
        new Random(5).NextBytes(body);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _server = builder.Build();
        _server.Run(async context =>
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Urls.Single().TrimEnd('/') + "/body";
        // The handler and headers WebRequest uses: no automatic redirects, every decompression offered, pooled
        // connections, its User-Agent.
        _client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        });
        _client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Brigade/" + Application.version);

        _file = Path.Combine(Directory.CreateTempSubdirectory("web-bench-").FullName, "bundle.ab");
        var content = new byte[FileSize];
        new Random(6).NextBytes(content);
        File.WriteAllBytes(_file, content);
        _fileUrl = "file://" + _file;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "HttpClient GET 64 KB")]
    [BenchmarkCategory("http")]
    public int RawHttpClient() => _client!.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark(Description = "WebRequest GET 64 KB")]
    [BenchmarkCategory("http")]
    public int WebRequestHttp()
    {
        using var request = WebRequest.Get(_url);
        request.SendWebRequest().WaitForCompletion();
        return request.bytes.Length;
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes 1 MB")]
    [BenchmarkCategory("file")]
    public int RawFileRead() => File.ReadAllBytes(_file).Length;

    [Benchmark(Description = "WebRequest file:// 1 MB")]
    [BenchmarkCategory("file")]
    public int WebRequestFile()
    {
        using var request = WebRequest.Get(_fileUrl);
        request.SendWebRequest().WaitForCompletion();
        return request.bytes.Length;
    }
}
