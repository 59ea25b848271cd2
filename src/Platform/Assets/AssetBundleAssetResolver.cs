namespace Brigade.Platform;

/// <summary>
/// Finds the assets templates name among the loaded bundles: fonts, materials, textures, audio clips, texts,
/// animation clips and atlases by name (the most recently loaded bundle first), built-in shaders and materials by name, and
/// sprites of an atlas by tag and name as late sprites, which bind when the atlas arrives through the late
/// atlas request.
/// </summary>
public sealed class AssetBundleAssetResolver : IAssetResolver
{
    public static readonly AssetBundleAssetResolver Instance = new();

    public object? Resolve(Type assetType, AssetReference reference)
    {
        if (assetType.IsAssignableFrom(typeof(Sprite)) && assetType != typeof(object))
        {
            if (reference.Atlas != null) return Sprite.CreateLate(reference.Atlas, reference.Name);
            foreach (var bundle in Newest())
            {
                foreach (var atlasName in bundle.GetAssetNames(AssetBundleAssetKind.SpriteAtlas))
                {
                    var sprite = bundle.LoadAsset<SpriteAtlas>(atlasName, AssetBundleAssetKind.SpriteAtlas)?.GetSprite(reference.Name);
                    if (sprite != null) return sprite;
                }
                if (bundle.LoadAsset(reference.Name, AssetBundleAssetKind.Texture) is Texture2D texture) return Sprite.Create(texture);
            }
            return null;
        }
        var kind = KindOf(assetType);
        if (kind == null) return null;
        foreach (var bundle in Newest())
        {
            if (!bundle.Contains(reference.Name, kind.Value)) continue;
            var asset = bundle.LoadAsset(reference.Name, kind.Value);
            if (asset != null && assetType.IsInstanceOfType(asset)) return asset;
        }
        return kind switch
        {
            AssetBundleAssetKind.Shader => Shader.Find(reference.Name),
            AssetBundleAssetKind.Material when reference.Name == BuiltInMaterials.SpritesDefault.Name => BuiltInMaterials.SpritesDefault,
            AssetBundleAssetKind.Material when reference.Name == BuiltInMaterials.MeshDefault.Name => BuiltInMaterials.MeshDefault,
            _ => null,
        };
    }

    public AssetReference? Describe(object asset) => asset switch
    {
        Sprite { AtlasTag: { } tag } sprite => new AssetReference(sprite.Name, tag),
        Sprite sprite => new AssetReference(sprite.Name),
        Font font => new AssetReference(font.Name),
        Material material => new AssetReference(material.Name),
        Texture texture => new AssetReference(texture.Name),
        AudioClip clip => new AssetReference(clip.Name),
        Shader shader => new AssetReference(shader.Name),
        TextAsset text => new AssetReference(text.Name),
        SpriteAtlas atlas => new AssetReference(atlas.Tag),
        AnimationClip clip => new AssetReference(clip.name),
        _ => null,
    };

    private static IEnumerable<AssetBundle> Newest() => AssetBundle.GetAllLoadedAssetBundles().Reverse();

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
