/*
 * Collects assets in memory and packs them into a zip that AssetBundle can load. Every addition
 * passes through Add, which checks the name and records the index entry; assets with bytes come by
 * way of AddData, which also queues the data under a numbered entry. ToBytes writes the index and
 * then the queued data, and clears nothing, so more can be added and packed afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace Brigade.Platform.Assets;

/// <summary>
/// Builds a bundle file. The output depends only on what was added and in which order: entries carry a fixed
/// time stamp and numbered names, so packing the same content twice gives byte-identical bundles (and the
/// same digests in the manifest).
/// </summary>
public sealed class AssetBundleWriter
{
    // The earliest time a zip entry can carry; any fixed value would do.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly AssetBundleIndex _index = new();
    /// <summary>
    /// Holds the caller's arrays, not copies, so a change made to one before ToBytes ends up in the
    /// bundle.
    /// </summary>
    private readonly List<(string Entry, byte[] Data)> _data = [];
    /// <summary>
    /// Names are unique per kind, the same key AssetBundle looks assets up by: a texture and a
    /// material may both be "noise".
    /// </summary>
    private readonly HashSet<(AssetBundleAssetKind, string)> _names = [];

    public int count => _index.assets.Count;

    /// <summary>
    /// A live view of the index list, not a snapshot.
    /// </summary>
    public IReadOnlyList<AssetBundleIndexEntry> assets => _index.assets;

    public void AddTemplate(string name, string json) => AddData(name, AssetBundleAssetKind.Template, Encoding.UTF8.GetBytes(json), ".json");

    /// <summary>An animation clip in its JSON form.</summary>
    public void AddAnimationClip(string name, string json) => AddData(name, AssetBundleAssetKind.AnimationClip, Encoding.UTF8.GetBytes(json), ".anim.json");

    public void AddText(string name, string text) => AddData(name, AssetBundleAssetKind.Text, Encoding.UTF8.GetBytes(text), ".txt");

    public void AddTexture(string name, byte[] image, string extension = ".png") => AddData(name, AssetBundleAssetKind.Texture, image, extension);

    public void AddSpriteAtlas(string name, byte[] png, IEnumerable<AssetBundleSpriteEntry> sprites)
    {
        // AddData returns the very record stored in the index, so setting the sprites afterwards
        // still reaches the output. Rectangles are not checked here; on loading, those outside the
        // image are logged and skipped.
        var entry = AddData(name, AssetBundleAssetKind.SpriteAtlas, png, ".png");
        entry.sprites = sprites.ToList();
    }

    public void AddAudioClip(string name, byte[] data, string extension) => AddData(name, AssetBundleAssetKind.AudioClip, data, extension);

    public void AddFont(string name, byte[] ttf) => AddData(name, AssetBundleAssetKind.Font, ttf, ".ttf");

    /// <summary>
    /// The texture is only a name, looked up in the same bundle on loading, so it may be added
    /// after the material. A colour without exactly four values is ignored on loading.
    /// </summary>
    public void AddMaterial(string name, string shader, float[]? color = null, string? texture = null) =>
        Add(new AssetBundleIndexEntry { name = name, kind = AssetBundleAssetKind.Material, shader = shader, color = color, texture = texture });

    public void AddShader(string name, string builtInShader) =>
        Add(new AssetBundleIndexEntry { name = name, kind = AssetBundleAssetKind.Shader, shader = builtInShader });

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var output = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // ToArray.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, AssetBundleIndex.EntryName, Encoding.UTF8.GetBytes(_index.ToJson()));
            foreach (var (entry, data) in _data) Write(zip, entry, data);
        }
        return output.ToArray();
    }

    private AssetBundleIndexEntry AddData(string name, AssetBundleAssetKind kind, byte[] data, string extension)
    {
        // The number counts data assets only: a template, a material and a texture give
        // "assets/0000.json", no entry, and "assets/0001.png".
        var entryName = "assets/" + _data.Count.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + extension;
        var entry = new AssetBundleIndexEntry { name = name, kind = kind, entry = entryName };
        // Comes before the data is queued, so a rejected name leaves no orphaned bytes and uses up
        // no number.
        Add(entry);
        _data.Add((entryName, data));
        return entry;
    }

    private void Add(AssetBundleIndexEntry entry)
    {
        // AssetBundleIndex.Parse refuses a whole index over one empty name, so it is stopped here.
        ArgumentException.ThrowIfNullOrEmpty(entry.name);
        if (!_names.Add((entry.kind, entry.name)))
        {
            throw new ArgumentException($"the bundle already has a {entry.kind} named '{entry.name}'");
        }
        _index.assets.Add(entry);
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Must be set before Open; in create mode an entry's time cannot change once its stream is
        // opened.
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
