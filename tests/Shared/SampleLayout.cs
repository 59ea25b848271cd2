using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Brigade.Platform;
using Brigade.Shell;
using Brigade.Tools;
using Xunit;

namespace Brigade.Testing;

/// <summary>
/// The repository's sample game laid out as run.sh lays it out, for the test projects that run it: the
/// application copied from sample/app with its content server URL set, the entry Lua module encrypted with the
/// settings' key into StreamingAssets/entry/, the content packed by the real packer into the streaming assets
/// and a content server folder whose gateway record names the game server. Compiled into each test project
/// that needs it.
/// </summary>
internal static class SampleLayout
{
    public static string SampleFolder => Path.Combine(RepositoryRoot(), "sample");

    /// <summary>Lays the sample out into <paramref name="appFolder"/> and <paramref name="serverFolder"/>.</summary>
    public static void Build(string appFolder, string serverFolder, int contentPort, int gamePort, bool androidPackage = false)
    {
        var sample = SampleFolder;
        CopyTree(Path.Combine(sample, "app"), appFolder);
        SetJsonString(Path.Combine(appFolder, "settings.json"), "contentServerUrl", $"http://127.0.0.1:{contentPort}");
        var entry = Path.Combine(appFolder, "StreamingAssets", "entry");
        Directory.CreateDirectory(entry);
        LuaCrypt.SetKey(AppSettings.Load(appFolder).GetString(LuaCrypt.KeySetting));
        try
        {
            foreach (var source in Directory.GetFiles(Path.Combine(sample, "lua", "entry"), "*.lua"))
            {
                File.WriteAllText(Path.Combine(entry, Path.GetFileNameWithoutExtension(source) + ".bytes"),
                    LuaCrypt.LuaEncrypt(File.ReadAllText(source, Encoding.UTF8)));
            }
        }
        finally
        {
            LuaCrypt.Reset();
        }
        new ContentPacker(Path.Combine(sample, "content"), appFolder, serverFolder, 1, androidPackage).Run();
        SetJsonString(Path.Combine(serverFolder, ServerGateInfo.FileName), "gameServerAddress", $"127.0.0.1:{gamePort}");
    }

    /// <summary>
    /// Packs the sample's second release (sample/content with sample/content-v2 laid over it) as release
    /// <paramref name="version"/> into <paramref name="serverFolder"/>, as run.sh does on a fresh start; the
    /// application keeps release 1, so its first start downloads the update.
    /// </summary>
    public static void PublishSecondRelease(string appFolder, string serverFolder, string scratch, int version = 2)
    {
        var content = Path.Combine(scratch, "content" + version);
        CopyTree(Path.Combine(SampleFolder, "content"), content);
        CopyTree(Path.Combine(SampleFolder, "content-v2"), content);
        var releaseApp = Path.Combine(scratch, "release-app" + version);
        CopyTree(appFolder, releaseApp, skip: "StreamingAssets");
        new ContentPacker(content, releaseApp, serverFolder, version).Run();
    }

    /// <summary>A loopback port nobody listens on right now (the listener is closed again at once).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Sets a string value in a JSON file the way run.sh does (the key on a line of its own).</summary>
    public static void SetJsonString(string file, string key, string value)
    {
        var text = File.ReadAllText(file);
        var pattern = new Regex("\"" + Regex.Escape(key) + "\": *\"[^\"]*\"");
        Assert.Matches(pattern, text);
        File.WriteAllText(file, pattern.Replace(text, $"\"{key}\": \"{value}\""));
    }

    /// <summary>Copies a folder's files, leaving out the subfolder <paramref name="skip"/> when one is named.</summary>
    public static void CopyTree(string from, string to, string? skip = null)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (skip != null && relative.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brigade.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository (Brigade.sln) is not above " + AppContext.BaseDirectory);
    }
}
