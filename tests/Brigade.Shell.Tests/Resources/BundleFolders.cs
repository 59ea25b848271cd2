using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Resources;

/// <summary>
/// A configured application with a packaged bundle folder ("StreamingAssets/res") and a store folder
/// ("autoUpdate" in the data folder), for the bundle manager; bundles are written with the bundle writer.
/// </summary>
public abstract class BundleFolders : LogCapture
{
    protected readonly string Root = Directory.CreateTempSubdirectory("brigade-bundles-").FullName;

    protected BundleFolders()
    {
        var app = Path.Combine(Root, "app");
        Directory.CreateDirectory(Path.Combine(app, "StreamingAssets", "res"));
        File.WriteAllText(Path.Combine(app, "settings.json"), """{ "productName": "Bundles", "contentServerUrl": "http://127.0.0.1:9" }""");
        // A host, so templates can be built; it configures the application and resets the runtime first.
        Host = new HeadlessHost(appFolder: app, dataFolder: Path.Combine(Root, "data"), platform: RuntimePlatform.WindowsPlayer);
        Log.ReplaceSinks(Logged);
        Log.threshold = LogLevel.Info;
    }

    protected HeadlessHost Host { get; }

    protected string PackagedFolder => Path.Combine(Application.streamingAssetsPath, "res");
    protected string StoreFolder => Path.Combine(Application.persistentDataPath, "autoUpdate");

    protected static byte[] Bundle(Action<AssetBundleWriter> fill)
    {
        var writer = new AssetBundleWriter();
        fill(writer);
        return writer.ToBytes();
    }

    protected string Packaged(string name, Action<AssetBundleWriter> fill)
    {
        var path = Path.Combine(PackagedFolder, name);
        File.WriteAllBytes(path, Bundle(fill));
        return path;
    }

    protected string Stored(string name, Action<AssetBundleWriter> fill)
    {
        Directory.CreateDirectory(StoreFolder);
        var path = Path.Combine(StoreFolder, name);
        File.WriteAllBytes(path, Bundle(fill));
        return path;
    }

    /// <summary>A store manifest listing <paramref name="names"/> (digests do not matter to the bundle manager).</summary>
    protected void StoreManifest(params string[] names)
    {
        Directory.CreateDirectory(StoreFolder);
        File.WriteAllText(Path.Combine(StoreFolder, "version.xml"),
            "<files resourceVersion=\"2\">" + string.Concat(names.Select(n => $"<file><bundleName>{n}</bundleName><md5>0</md5></file>")) + "</files>");
    }

    /// <summary>Runs a stepwise routine to its end, waiting for the web requests it yields.</summary>
    protected static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is WebRequestOperation operation) operation.WaitForCompletion();
        }
    }

    protected static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(r, g, b, 255);
        return texture.EncodeToPNG();
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> samples.</summary>
    protected static byte[] Wav(int samples, int frequency = 8000)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i * 100));
        w.Flush();
        return stream.ToArray();
    }

    public override void Dispose()
    {
        Host.Dispose();
        AssetBundleManager.Reset();
        AssetBundle.Reset();
        Singleton<HotUpdateConfig>.Reset();
        Application.Reset();
        SpriteAtlasManager.Reset();
        base.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
