namespace Brigade.Platform.Assets;

/// <summary>What an asset of a bundle is, as its index names it ("template", "text", ...).</summary>
public enum AssetBundleAssetKind
{
    /// <summary>A tree of objects in the template format (JSON).</summary>
    Template,
    /// <summary>A text (UTF-8).</summary>
    Text,
    /// <summary>An image (PNG, JPEG).</summary>
    Texture,
    /// <summary>A sprite atlas: one image and the named rectangles cut from it.</summary>
    SpriteAtlas,
    /// <summary>A material: a built-in shader, a colour and optionally a texture of the same bundle.</summary>
    Material,
    /// <summary>A built-in shader, named.</summary>
    Shader,
    /// <summary>A sound (WAV or Ogg Vorbis).</summary>
    AudioClip,
    /// <summary>A TrueType font.</summary>
    Font,
    /// <summary>An animation clip in its JSON form (see <see cref="AnimationClipJson"/>).</summary>
    AnimationClip,
}
