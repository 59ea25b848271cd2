using System.IO.Compression;
using System.Text;
using Brigade.Platform.Animation;
using Brigade.Platform.Audio;
using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.Assets;

/// <summary>
/// A bundle file (".ab"): a zip archive whose entry "index.json" (<see cref="AssetBundleIndex"/>) names the
/// assets inside — templates, texts, textures, sprite atlases, materials, built-in shaders, audio clips and
/// fonts. The file is read whole when the bundle is loaded, so replacing it on disk later (a hot update) never
/// disturbs a loaded bundle. Assets are decoded on first request and the same object is returned afterwards.
/// </summary>
public sealed class AssetBundle
{
    private readonly ZipArchive _archive;
    private readonly Dictionary<(AssetBundleAssetKind, string), AssetBundleIndexEntry> _entries = new();
    private readonly Dictionary<(AssetBundleAssetKind, string), object?> _loaded = new();

    static AssetBundle() => ResetRegistry.Register(Reset);

    /// <summary>The most bytes one asset of a bundle may unpack to.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private const long MaxIndexBytes = 16L * 1024 * 1024;

    // Deflate cannot pack better than about 1032 : 1.
    private const long MaxCompressionRatio = 1100;

    private readonly long _size;

    private AssetBundle(string name, string path, ZipArchive archive, AssetBundleIndex index, long size)
    {
        _size = size;
        this.name = name;
        this.path = path;
        _archive = archive;
        this.index = index;
        foreach (var asset in index.assets) _entries.TryAdd((asset.kind, asset.name), asset);
    }

    /// <summary>The bundle's file name, e.g. "prefabs.ui.ab".</summary>
    public string name { get; }

    /// <summary>The file it was loaded from ("" when loaded from memory).</summary>
    public string path { get; }

    public AssetBundleIndex index { get; }

    /// <summary>True after <see cref="Unload"/>: no more assets can be taken from it.</summary>
    public bool isUnloaded { get; private set; }

    /// <summary>How many bundle files were read in this process (diagnostics and tests).</summary>
    public static int filesRead => _filesRead;

    private static int _filesRead;

    /// <summary>Loads a bundle file; a missing, unreadable or malformed file is logged and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = path.StartsWith(JarPrefix, StringComparison.Ordinal) ? ReadFromPackage(path) : File.ReadAllBytes(path);
            Interlocked.Increment(ref _filesRead);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                       or InvalidDataException)
        {
            Log.Warning("bundle '" + path + "' cannot be read: " + ex.Message);
            return null;
        }
        return Open(bytes, path[(path.LastIndexOfAny(['/', '\\']) + 1)..], path);
    }

    private const string JarPrefix = "jar:file://";

    /// <summary>
    /// A file inside the application package, named "jar:file://&lt;package&gt;!/&lt;entry&gt;" as the streaming
    /// assets are under Android emulation.
    /// </summary>
    private static byte[] ReadFromPackage(string path)
    {
        var rest = path[JarPrefix.Length..];
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) throw new ArgumentException("the package path has no \"!/\"");
        using var package = ZipFile.OpenRead(rest[..bang]);
        var entry = package.GetEntry(rest[(bang + 2)..]) ?? throw new FileNotFoundException("the package has no entry '" + rest[(bang + 2)..] + "'");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A bundle from bytes in memory; malformed data is logged and gives null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name) => Open(data, name, "");

    private static AssetBundle? Open(byte[] data, string name, string path)
    {
        var where = path.Length > 0 ? path : name;
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (IsBadData(ex))
        {
            Log.Warning("bundle '" + where + "' is not a bundle (not a zip archive): " + ex.Message);
            return null;
        }
        ZipArchiveEntry? indexEntry;
        try
        {
            indexEntry = archive.GetEntry(AssetBundleIndex.EntryName);
        }
        catch (Exception ex) when (IsBadData(ex))
        {
            Log.Warning("bundle '" + where + "': the archive's directory is damaged: " + ex.Message);
            return null;
        }
        if (indexEntry == null)
        {
            Log.Warning("bundle '" + where + "' has no " + AssetBundleIndex.EntryName);
            return null;
        }
        string json;
        try
        {
            json = ReadText(indexEntry);
        }
        catch (Exception ex) when (IsBadData(ex))
        {
            Log.Warning("bundle '" + where + "': the index cannot be read: " + ex.Message);
            return null;
        }
        var index = AssetBundleIndex.Parse(json, out var error);
        if (index == null)
        {
            Log.Warning("bundle '" + where + "': " + error);
            return null;
        }
        var bundle = new AssetBundle(name, path, archive, index, data.Length);
        lock (Live) Live.Add(bundle);
        return bundle;
    }

    // Every bundle loaded and not yet unloaded, so that all of them can be released at once.
    private static readonly List<AssetBundle> Live = [];

    /// <summary>Unloads every bundle still loaded, with the objects taken from them when asked.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        AssetBundle[] all;
        lock (Live) all = Live.ToArray();
        foreach (var bundle in all) bundle.Unload(unloadAllObjects);
    }

    /// <summary>The bundles loaded and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Live) return Live.ToArray();
    }

    public bool Contains(string name, AssetBundleAssetKind kind) => _entries.ContainsKey((kind, name));

    /// <summary>Every asset name of one kind, in index order.</summary>
    public IEnumerable<string> GetAssetNames(AssetBundleAssetKind kind) =>
        index.assets.Where(a => a.kind == kind).Select(a => a.name);

    /// <summary>
    /// The asset of <paramref name="kind"/> named <paramref name="name"/> (case as written), decoded once;
    /// null when the bundle has no such asset, was unloaded, or the asset's data is damaged (logged).
    /// </summary>
    public object? LoadAsset(string name, AssetBundleAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (isUnloaded)
        {
            Log.Warning("bundle '" + this.name + "' was unloaded; asset '" + name + "' cannot be taken from it");
            return null;
        }
        var key = (kind, name);
        if (_loaded.TryGetValue(key, out var cached)) return cached;
        if (!_entries.TryGetValue(key, out var entry)) return null;
        object? asset;
        try
        {
            asset = Decode(entry);
        }
        catch (Exception ex) when (IsBadData(ex))
        {
            Log.Error("bundle '" + this.name + "': " + kind + " '" + name + "' cannot be read: " + ex.Message);
            asset = null;
        }
        _loaded[key] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string name, AssetBundleAssetKind kind) where T : class => LoadAsset(name, kind) as T;

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset taken from it is
    /// destroyed too (textures, atlas images, fonts); otherwise those objects stay usable by whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        lock (Live) Live.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values) DestroyAsset(asset);
        }
        _loaded.Clear();
        _archive.Dispose();
    }

    public override string ToString() => $"AssetBundle '{name}' ({index.assets.Count} assets)";

    private object? Decode(AssetBundleIndexEntry entry)
    {
        switch (entry.kind)
        {
            case AssetBundleAssetKind.Material:
                return DecodeMaterial(entry);
            case AssetBundleAssetKind.Shader:
                return FindShader(entry);
        }
        var data = ReadEntry(entry);
        if (data == null) return null;
        switch (entry.kind)
        {
            case AssetBundleAssetKind.Template:
                return Template.Parse(DecodeUtf8(data), entry.name);
            case AssetBundleAssetKind.Text:
                return new TextAsset(entry.name, DecodeUtf8(data));
            case AssetBundleAssetKind.Texture:
                return Texture2D.Decode(data, entry.name);
            case AssetBundleAssetKind.SpriteAtlas:
                return DecodeAtlas(entry, data);
            case AssetBundleAssetKind.AudioClip:
                return AudioClip.Decode(data, entry.name);
            case AssetBundleAssetKind.Font:
                return Font.Load(data, entry.name);
            case AssetBundleAssetKind.AnimationClip:
                return DecodeClip(entry, data);
            default:
                return null;
        }
    }

    private AnimationClip? DecodeClip(AssetBundleIndexEntry entry, byte[] data)
    {
        try
        {
            return AnimationClipJson.Parse(DecodeUtf8(data), entry.name);
        }
        catch (FormatException ex)
        {
            Log.Error("bundle '" + name + "': clip '" + entry.name + "' does not read: " + ex.Message);
            return null;
        }
    }

    private byte[]? ReadEntry(AssetBundleIndexEntry entry)
    {
        var zipEntry = entry.entry == null ? null : _archive.GetEntry(entry.entry);
        if (zipEntry == null)
        {
            Log.Error("bundle '" + name + "': " + entry.kind + " '" + entry.name + "' names the missing entry '" + entry.entry + "'");
            return null;
        }
        // A downloaded index declares sizes: they must fit the bundle and a sane ratio before anything is allocated.
        if (zipEntry.CompressedLength > _size || zipEntry.Length > MaxEntryBytes ||
            zipEntry.Length > System.Math.Max(zipEntry.CompressedLength, 1) * MaxCompressionRatio)
        {
            Log.Error("bundle '" + name + "': " + entry.kind + " '" + entry.name + "' declares " + zipEntry.Length +
                      " bytes, more than the bundle of " + _size + " bytes can hold (damaged)");
            return null;
        }
        using var stream = zipEntry.Open();
        using var copy = new MemoryStream((int)System.Math.Min(zipEntry.Length, 1 << 20));
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (copy.Length + read > zipEntry.Length) throw new InvalidDataException("the entry holds more data than it declares");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    private SpriteAtlas? DecodeAtlas(AssetBundleIndexEntry entry, byte[] data)
    {
        var texture = Texture2D.Decode(data, entry.name);
        if (texture == null) return null;
        var atlas = new SpriteAtlas(entry.name);
        foreach (var s in entry.sprites ?? [])
        {
            // Sums in long: rectangles from a downloaded index must not wrap around and pass.
            if (s.width <= 0 || s.height <= 0 || s.x < 0 || s.y < 0 || (long)s.x + s.width > texture.width || (long)s.y + s.height > texture.height)
            {
                Log.Error("bundle '" + name + "': sprite '" + s.name + "' of atlas '" + entry.name + "' lies outside its image");
                continue;
            }
            atlas.Add(Sprite.Create(texture, new Rect(s.x, s.y, s.width, s.height), new Vector2(s.pivotX, s.pivotY),
                s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 100f, s.name));
        }
        return atlas;
    }

    private Material DecodeMaterial(AssetBundleIndexEntry entry)
    {
        var material = new Material(FindShader(entry), entry.name);
        if (entry.color is { Length: 4 } c) material.color = new Color(c[0], c[1], c[2], c[3]);
        if (entry.texture != null)
        {
            var texture = LoadAsset(entry.texture, AssetBundleAssetKind.Texture) as Texture2D;
            if (texture == null) Log.Error("bundle '" + name + "': material '" + entry.name + "' names the missing texture '" + entry.texture + "'");
            material.mainTexture = texture;
        }
        return material;
    }

    private Shader FindShader(AssetBundleIndexEntry entry)
    {
        var name = entry.shader ?? "";
        var shader = Shader.Find(name);
        if (shader != null) return shader;
        Log.Warning("bundle '" + this.name + "': " + entry.kind + " '" + entry.name + "' names the unknown shader '" + name +
                    "'; " + Shader.spritesDefault.name + " is used");
        return Shader.spritesDefault;
    }

    private static void DestroyAsset(object? asset)
    {
        switch (asset)
        {
            case Texture texture:
                texture.Destroy();
                break;
            case SpriteAtlas atlas:
                foreach (var texture in atlas.GetSprites().Select(s => s.texture).OfType<Texture2D>().Distinct()) texture.Destroy();
                break;
            case Font font:
                font.Dispose();
                break;
        }
    }

    /// <summary>
    /// What the zip reader and the asset decoders throw on damaged data: everything but running out of memory
    /// and the cancellation of the caller. A bundle comes from outside, so these give "none", not a crash.
    /// </summary>
    internal static bool IsBadData(Exception ex) => ex is not (OutOfMemoryException or OperationCanceledException);

    private static string ReadText(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxIndexBytes) throw new InvalidDataException("the index declares " + entry.Length + " bytes");
        using var reader = new StreamReader(entry.Open(), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    internal static void Reset()
    {
        _filesRead = 0;
        lock (Live) Live.Clear();
    }
}
