/*
 * Turns a requested type and a reference into an object by searching the loaded bundles, and
 * describes an object as a reference again. Resolve handles sprites on their own path, because the
 * index has no kind for a single sprite; other types are mapped to one index kind by KindOf,
 * searched for through Newest, and last compared with the built-ins. The class holds no state of
 * its own: decoding and caching happen in AssetBundle.LoadAsset.
 */
using Brigade.Platform.Animation;
using Brigade.Platform.Audio;
using Brigade.Platform.Core;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.Assets;

/// <summary>
/// Finds the assets templates name among the loaded bundles: fonts, materials, textures, audio clips, texts,
/// animation clips and atlases by name (the most recently loaded bundle first), built-in shaders and materials by name, and
/// sprites of an atlas by tag and name as late sprites, which bind when the atlas arrives through the late
/// atlas request.
/// </summary>
public sealed class AssetBundleAssetResolver : IAssetResolver
{
    public static readonly AssetBundleAssetResolver instance = new();

    public object? Resolve(Type assetType, AssetReference reference)
    {
        // Matches Sprite and its base types. Object is excluded because it would match too; it
        // then falls through to KindOf, which gives null.
        if (assetType.IsAssignableFrom(typeof(Sprite)) && assetType != typeof(object))
        {
            // Returns before any bundle is searched, so an atlas that is not loaded yet does not
            // give null here.
            if (reference.atlas != null) return Sprite.CreateLate(reference.atlas, reference.name);
            foreach (var bundle in Newest())
            {
                foreach (var atlasName in bundle.GetAssetNames(AssetBundleAssetKind.SpriteAtlas))
                {
                    // Looking for a bare sprite name decodes the bundle's atlases in index order
                    // until one holds it.
                    var sprite = bundle.LoadAsset<SpriteAtlas>(atlasName, AssetBundleAssetKind.SpriteAtlas)?.GetSprite(reference.name);
                    if (sprite != null) return sprite;
                }
                // A plain texture counts only after this bundle's atlases miss, yet it still wins
                // over an atlas sprite in an older bundle.
                if (bundle.LoadAsset(reference.name, AssetBundleAssetKind.Texture) is Texture2D texture) return Sprite.Create(texture);
            }
            return null;
        }
        var kind = KindOf(assetType);
        if (kind == null) return null;
        foreach (var bundle in Newest())
        {
            if (!bundle.Contains(reference.name, kind.Value)) continue;
            var asset = bundle.LoadAsset(reference.name, kind.Value);
            // A damaged asset comes back as null, and one of another subtype fails the test;
            // either way the search goes on to older bundles.
            if (asset != null && assetType.IsInstanceOfType(asset)) return asset;
        }
        // Built-ins come last, so a bundle material named like a built-in one replaces it.
        return kind switch
        {
            AssetBundleAssetKind.Shader => Shader.Find(reference.name),
            AssetBundleAssetKind.Material when reference.name == BuiltInMaterials.spritesDefault.name => BuiltInMaterials.spritesDefault,
            AssetBundleAssetKind.Material when reference.name == BuiltInMaterials.meshDefault.name => BuiltInMaterials.meshDefault,
            _ => null,
        };
    }

    /// <summary>
    /// The tagged sprite arm comes first so that the atlas tag is kept, which sends a later Resolve
    /// down the late path.
    /// </summary>
    public AssetReference? Describe(object asset) => asset switch
    {
        Sprite { atlasTag: { } tag } sprite => new AssetReference(sprite.name, tag),
        Sprite sprite => new AssetReference(sprite.name),
        Font font => new AssetReference(font.name),
        Material material => new AssetReference(material.name),
        Texture texture => new AssetReference(texture.name),
        AudioClip clip => new AssetReference(clip.name),
        Shader shader => new AssetReference(shader.name),
        TextAsset text => new AssetReference(text.name),
        SpriteAtlas atlas => new AssetReference(atlas.tag),
        AnimationClip animation => new AssetReference(animation.name),
        _ => null,
    };

    /// <summary>
    /// Bundles are listed in load order, hence the reversal. The list is a copy, so loading a
    /// bundle during the search does not disturb it.
    /// </summary>
    private static IEnumerable<AssetBundle> Newest() => AssetBundle.GetAllLoadedAssetBundles().Reverse();

    /// <summary>
    /// The test runs the opposite way to the sprite one: the type must be the kind's class or
    /// derive from it, so Texture2D maps to Texture.
    /// </summary>
    private static AssetBundleAssetKind? KindOf(Type type)
    {
        if (typeof(Font).IsAssignableFrom(type)) return AssetBundleAssetKind.Font;
        if (typeof(Material).IsAssignableFrom(type)) return AssetBundleAssetKind.Material;
        if (typeof(Texture).IsAssignableFrom(type)) return AssetBundleAssetKind.Texture;
        if (typeof(AudioClip).IsAssignableFrom(type)) return AssetBundleAssetKind.AudioClip;
        if (typeof(Shader).IsAssignableFrom(type)) return AssetBundleAssetKind.Shader;
        if (typeof(TextAsset).IsAssignableFrom(type)) return AssetBundleAssetKind.Text;
        if (typeof(SpriteAtlas).IsAssignableFrom(type)) return AssetBundleAssetKind.SpriteAtlas;
        if (typeof(Template).IsAssignableFrom(type)) return AssetBundleAssetKind.Template;
        if (typeof(AnimationClip).IsAssignableFrom(type)) return AssetBundleAssetKind.AnimationClip;
        return null;
    }
}
