using Brigade.Platform.Core;

namespace Brigade.Platform.Rendering;

/// <summary>
/// A built-in shader, found by name. Shaders here are fixed recipes: how colours blend and whether the
/// picture is shown in grey. Unknown names fall back to the default sprite shader with a warning.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal);

    public static readonly Shader spritesDefault = Add("Sprites/Default", BlendMode.Alpha);
    public static readonly Shader uiDefault = Add("UI/Default", BlendMode.Alpha);
    public static readonly Shader unlitTexture = Add("Unlit/Texture", BlendMode.Opaque);
    public static readonly Shader unlitTransparent = Add("Unlit/Transparent", BlendMode.Alpha);
    public static readonly Shader unlitColor = Add("Unlit/Color", BlendMode.Opaque);
    public static readonly Shader additive = Add("Particles/Additive", BlendMode.Additive);
    public static readonly Shader mobileAdditive = Add("Mobile/Particles/Additive", BlendMode.Additive);
    public static readonly Shader multiply = Add("Particles/Multiply", BlendMode.Multiply);
    public static readonly Shader premultiplied = Add("UI/Premultiplied", BlendMode.Premultiplied);
    public static readonly Shader uiGray = Add("UI/Gray", BlendMode.Alpha, grayscale: true);
    public static readonly Shader spritesGray = Add("Sprites/Gray", BlendMode.Alpha, grayscale: true);

    private Shader(string name, BlendMode blend, bool grayscale)
    {
        this.name = name;
        this.blend = blend;
        this.grayscale = grayscale;
    }

    public string name { get; }
    public BlendMode blend { get; }
    /// <summary>The picture is drawn in its luminance only (greyed-out buttons).</summary>
    public bool grayscale { get; }

    private static Shader Add(string name, BlendMode blend, bool grayscale = false)
    {
        var shader = new Shader(name, blend, grayscale);
        BuiltIn[name] = shader;
        return shader;
    }

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => BuiltIn.GetValueOrDefault(name);

    /// <summary>The shader of that name; an unknown name logs a warning and gives the default sprite shader.</summary>
    public static Shader FindOrDefault(string name)
    {
        if (BuiltIn.TryGetValue(name, out var shader)) return shader;
        Log.Warning("Shader '" + name + "' is not built in; drawing with " + spritesDefault.name);
        return spritesDefault;
    }

    public static IEnumerable<string> names => BuiltIn.Keys;

    public override string ToString() => name;
}
