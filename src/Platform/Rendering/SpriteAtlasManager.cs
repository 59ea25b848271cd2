using Brigade.Platform.Core;

namespace Brigade.Platform.Rendering;

/// <summary>
/// Registered sprite atlases and the late atlas-request hook. When a drawn sprite names an atlas tag nobody
/// has registered, <see cref="AtlasRequested"/> is raised once for that tag with a callback that takes the
/// atlas; whoever answers (the bundle manager) calls it when it has loaded the atlas, which registers it.
/// </summary>
public static class SpriteAtlasManager
{
    static SpriteAtlasManager() => ResetRegistry.Register(Reset);

    private static readonly Dictionary<string, SpriteAtlas> Atlases = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Requested = new(StringComparer.Ordinal);
    // Tags seen while nobody handled requests: warned about once, and asked for once a handler is there.
    private static readonly HashSet<string> Unhandled = new(StringComparer.Ordinal);

    /// <summary>The late request handler: (tag, callback receiving the atlas).</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Raised after an atlas was registered (by a callback or directly).</summary>
    public static event Action<SpriteAtlas>? AtlasRegistered;

    public static void Register(SpriteAtlas atlas)
    {
        Atlases[atlas.tag] = atlas;
        AtlasRegistered?.Invoke(atlas);
    }

    public static bool IsRegistered(string tag) => Atlases.ContainsKey(tag);

    public static SpriteAtlas? Get(string tag) => Atlases.GetValueOrDefault(tag);

    /// <summary>
    /// Makes a late sprite drawable if its atlas is there; otherwise asks for the atlas (once per tag).
    /// True when the sprite can be drawn.
    /// </summary>
    public static bool Resolve(Sprite sprite)
    {
        if (sprite.isBound) return true;
        var tag = sprite.atlasTag;
        if (tag == null) return false;
        if (Atlases.TryGetValue(tag, out var atlas))
        {
            var source = atlas.GetSprite(sprite.name);
            if (source is { texture.isDestroyed: true })
            {
                // The atlas went with the bundle it came from (unloaded with its objects): ask for it again.
                Atlases.Remove(tag);
                Requested.Remove(tag);
            }
            else
            {
                if (source == null || !source.isBound) return false;
                sprite.BindTo(source);
                return true;
            }
        }
        if (!Requested.Contains(tag))
        {
            var handler = AtlasRequested;
            if (handler == null)
            {
                if (Unhandled.Add(tag))
                    Log.Warning("Sprite '" + sprite.name + "' needs atlas '" + tag + "' and nobody handles atlas requests");
                return false;
            }
            Requested.Add(tag);
            try
            {
                handler(tag, Register);
            }
            catch (Exception ex)
            {
                Log.Error("The atlas request for '" + tag + "' failed: " + ex.Message);
            }
            if (Atlases.TryGetValue(tag, out atlas) && atlas.GetSprite(sprite.name) is { isBound: true } found)
            {
                sprite.BindTo(found);
                return true;
            }
        }
        return false;
    }

    internal static void Reset()
    {
        Atlases.Clear();
        Requested.Clear();
        Unhandled.Clear();
        AtlasRequested = null;
        AtlasRegistered = null;
    }
}
