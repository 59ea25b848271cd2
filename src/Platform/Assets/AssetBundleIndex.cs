using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brigade.Platform.Assets;

/// <summary>
/// The index of a bundle, the zip entry "index.json": the bundle format number and one record per named
/// asset. Assets with data (templates, texts, images, atlases, sounds, fonts) name the zip entry holding it;
/// materials and shaders are described by the record alone.
/// <code>
/// { "format": 1, "assets": [
///   { "name": "ShopMenu", "kind": "template", "entry": "assets/ShopMenu.json" },
///   { "name": "Main", "kind": "spriteAtlas", "entry": "assets/Main.png",
///     "sprites": [ { "name": "coin", "x": 2, "y": 2, "width": 32, "height": 32, "pivotX": 0.5, "pivotY": 0.5, "pixelsPerUnit": 100 } ] },
///   { "name": "UI_Gray", "kind": "material", "shader": "UI/Gray", "color": [1, 1, 1, 1], "texture": "noise" } ] }
/// </code>
/// </summary>
public sealed class AssetBundleIndex
{
    public const string EntryName = "index.json";
    public const int CurrentFormat = 1;

    public int format { get; set; } = CurrentFormat;

    public List<AssetBundleIndexEntry> assets { get; set; } = [];

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Disallow,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads an index; null with the reason when the text is not an index of a known format.</summary>
    public static AssetBundleIndex? Parse(string json, out string error)
    {
        error = "";
        try
        {
            var index = JsonSerializer.Deserialize<AssetBundleIndex>(json, JsonOptions);
            if (index == null)
            {
                error = "the index is empty";
                return null;
            }
            if (index.format != CurrentFormat)
            {
                error = $"the bundle format {index.format} is not supported (expected {CurrentFormat})";
                return null;
            }
            // "null" where a list or a record belongs parses fine but would fail every later use of the bundle.
            if (index.assets == null)
            {
                error = "the index has no asset list";
                return null;
            }
            foreach (var asset in index.assets)
            {
                if (asset == null)
                {
                    error = "an asset record of the index is null";
                    return null;
                }
                if (string.IsNullOrEmpty(asset.name))
                {
                    error = "an asset of the index has no name";
                    return null;
                }
                if (asset.sprites != null && asset.sprites.Any(s => s == null))
                {
                    error = "a sprite record of the atlas '" + asset.name + "' is null";
                    return null;
                }
            }
            return index;
        }
        catch (JsonException ex)
        {
            error = "the index is not valid: " + ex.Message;
            return null;
        }
    }
}

/// <summary>One asset of a bundle index.</summary>
public sealed class AssetBundleIndexEntry
{
    public string name { get; set; } = "";
    public AssetBundleAssetKind kind { get; set; }
    /// <summary>The zip entry with the asset's data; null for materials and shaders.</summary>
    public string? entry { get; set; }
    /// <summary>The built-in shader of a material or a shader asset.</summary>
    public string? shader { get; set; }
    /// <summary>A material's colour, r g b a from 0 to 1.</summary>
    public float[]? color { get; set; }
    /// <summary>A material's main texture: the name of a texture asset of the same bundle.</summary>
    public string? texture { get; set; }
    /// <summary>The rectangles of a sprite atlas.</summary>
    public List<AssetBundleSpriteEntry>? sprites { get; set; }
}

/// <summary>One sprite of an atlas: a rectangle of the atlas image in pixels from the bottom-left, and its pivot.</summary>
public sealed class AssetBundleSpriteEntry
{
    public string name { get; set; } = "";
    public int x { get; set; }
    public int y { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public float pivotX { get; set; } = 0.5f;
    public float pivotY { get; set; } = 0.5f;
    public float pixelsPerUnit { get; set; } = 100f;
}
