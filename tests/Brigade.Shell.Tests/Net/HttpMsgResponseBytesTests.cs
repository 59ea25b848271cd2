/*
 * Checks that a binary download keeps its bytes when a Lua script reads them through the request's
 * Bytes member. The constructor builds a temporary app and data folder, a headless host and an
 * HttpMsg component published to Lua as the global http. The test starts a load from Lua, steps
 * the host until the callback has filled the global seen, then asserts on that table from C#.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Net;

/// <summary>A downloaded binary body as a script reads it: a Lua string of exactly the bytes that arrived.</summary>
public sealed class HttpMsgResponseBytesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brigade-http-bytes-").FullName;
    private readonly HeadlessHost _host;
    private readonly LuaHost _lua = new();

    public HttpMsgResponseBytesTests()
    {
        var app = Path.Combine(_root, "app");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(app);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(app, "settings.json"),
            """{ "productName": "HttpBytesTest", "contentServerUrl": "http://127.0.0.1:9/content" }""");
        // The config lives in a static singleton, so it is reset before the host starts and again
        // in Dispose; otherwise settings could carry over between tests.
        Singleton<HotUpdateConfig>.Reset();
        _host = new HeadlessHost(appFolder: app, dataFolder: data);
        var http = new SceneObject("http").AddComponent<HttpMsg>();
        _lua.SetGlobal("http", http);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        Singleton<HotUpdateConfig>.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_binary_body_reaches_the_script_as_a_string_of_its_exact_bytes()
    {
        // Zeros, 0xFF and sequences that are not UTF-8, so the text and the bytes differ.
        byte[] body = [0x89, 0x50, 0x4E, 0x47, 0x00, 0x00, 0xFF, 0xFE, 0xC3, 0x28, 0x00, 0xE2, 0x82, 0xFF];
        var file = Path.Combine(_root, "body.bin");
        File.WriteAllBytes(file, body);
        // The url is a plain file path, so no server is needed.
        _lua.SetGlobal("url", file);
        _lua.SetGlobal("expectedHex", Convert.ToHexString(body));
        // The expectation crosses into Lua as hex digits and is rebuilt there, so it does not
        // depend on the byte conversion being tested.
        _lua.DoString("""
            expected = expectedHex:gsub('..', function(x) return string.char(tonumber(x, 16)) end)
            http:LoadFile(url, '', function(ok, r)
              local b = r.Bytes
              seen = { ok = ok, kind = type(b), len = #b, same = b == expected, first = b:byte(1), zero = b:byte(5), last = b:byte(-1) }
            end)
            """, "test");

        Assert.True(_host.StepUntil(() => _lua.GetGlobal<LuaTableRef>("seen") is not null, TimeSpan.FromSeconds(20)), "onReturn was not called");
        var seen = _lua.GetGlobal<LuaTableRef>("seen")!;
        Assert.True(seen.Get<bool>("ok"));
        Assert.Equal("string", seen.Get<string>("kind"));
        Assert.Equal(body.Length, seen.Get<long>("len"));
        Assert.True(seen.Get<bool>("same"));
        // Lua counts from 1, so byte(5) is body[4], the first zero, and byte(-1) is the last of
        // the 14 bytes.
        Assert.Equal([0x89, 0x00, 0xFF], new[] { seen.Get<long>("first"), seen.Get<long>("zero"), seen.Get<long>("last") });
    }
}
