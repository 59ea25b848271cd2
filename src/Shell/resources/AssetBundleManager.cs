using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The resource manager: maps resource paths to bundles, chooses the packaged or the stored copy, keeps
/// loaded bundles in a cache and reads the stored Lua sources. Class-wide; scripts call it directly.
/// <para>
/// What is here so far: the entry module read from the packaged streaming assets, the packaged/stored switch,
/// the cache reset and the late atlas request. Bundle loading itself arrives with the bundle format; until
/// then no bundle is found (<see cref="BundleAtlasLoader"/> is where it plugs in).
/// </para>
/// </summary>
[LuaCallable]
public static class AssetBundleManager
{
    /// <summary>The one Lua module read from the packaged entry folder rather than from a bundle.</summary>
    public const string EntryModule = "AutoUpdateInit";

    /// <summary>Whether stored (downloaded) copies of bundles may be used.</summary>
    internal static bool m_useExternalStore;

    /// <summary>Loaded bundles by full file path; a failed load is kept as none.</summary>
    internal static readonly Dictionary<string, object?> loadedABs = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the sprite atlas named by a tag from a bundle file name; null when the bundle or atlas is absent.
    /// Until the bundle format exists nothing is found.
    /// </summary>
    internal static Func<string, string, SpriteAtlas?> BundleAtlasLoader = static (_, _) => null;

    /// <summary>
    /// The stored (encrypted, Base64) text of a Lua module. The entry module comes from the packaged
    /// streaming assets ("/entry/" + name + ".bytes"), read synchronously; an unreadable file gives "" (which
    /// then fails to decrypt). Other modules come through the Lua module index; null when it has none.
    /// </summary>
    public static string? LoadLuaFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!string.Equals(fileName, EntryModule, StringComparison.Ordinal))
        {
            return null;
        }

        var location = Application.StreamingAssetsPath + "/entry/" + fileName + ".bytes";
        using var request = WebRequest.Get(location);
        request.SendWebRequest().WaitForCompletion();
        if (request.Error.Length > 0)
        {
            Log.Warning("Lua entry module " + location + " cannot be read: " + request.Error);
        }

        return request.Text;
    }

    /// <summary>Resources come from the application's packaged folder until the hot update switches to the store.</summary>
    public static void UsePackageResource() => m_useExternalStore = false;

    /// <summary>Forgets every cached bundle without unloading anything (the caller unloads).</summary>
    public static void ClearAll() => loadedABs.Clear();

    /// <summary>
    /// The engine's late sprite-atlas request: loads bundle "spriteatlas." + lower-case tag + ".ab" and hands
    /// the atlas named by the unchanged tag to <paramref name="callback"/>; no bundle, no call.
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        Log.Info("######RequestAtlas: " + tag);
        var atlas = BundleAtlasLoader("spriteatlas." + tag.ToLowerInvariant() + ".ab", tag);
        if (atlas is not null) callback(atlas);
    }

    /// <summary>Unloads every loaded bundle, with every object loaded from it when asked.</summary>
    internal static void UnloadAllBundles(bool unloadAllObjects)
    {
        _ = unloadAllObjects;
        loadedABs.Clear();
    }

    internal static void Reset()
    {
        m_useExternalStore = false;
        loadedABs.Clear();
        BundleAtlasLoader = static (_, _) => null;
    }
}
