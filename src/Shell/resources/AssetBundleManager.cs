using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The resource manager: maps a resource path and a resource type to a bundle file and an asset name,
/// chooses the packaged copy (streaming assets, folder "res") or the stored copy (data folder, "autoUpdate")
/// of the bundle, loads bundles on demand into a cache keyed by full file path, unloads them on request,
/// answers the engine's late atlas requests, preloads the must-have bundles and reads the Lua sources through
/// the module index. Class-wide; scripts call it directly.
/// </summary>
[LuaCallable]
public static class AssetBundleManager
{
    static AssetBundleManager() => ResetRegistry.Register(Reset);

    /// <summary>The one Lua module read from the packaged entry folder rather than from a bundle.</summary>
    public const string EntryModule = "AutoUpdateInit";

    /// <summary>The folder of the packaged bundles inside the streaming assets, and of the stored ones in the data folder.</summary>
    public const string PackagedFolderName = "res";
    public const string StoreFolderName = "autoUpdate";

    /// <summary>Bundles that must be loaded before the game proper starts, in this order.</summary>
    public static readonly IReadOnlyList<string> MustABs = ["fonts.ab", "audioclips.ab", "abimage.uicheckversion.ab", "prefabs.uitip.ab"];

    /// <summary>Whether stored (downloaded) copies of bundles may be used.</summary>
    internal static bool m_useExternalStore;

    /// <summary>The store's manifest; its entries are <c>valid</c> where the store holds the bundle file.</summary>
    public static Manifest? manifest;

    /// <summary>Loaded bundles by full file path; a failed load is kept as none.</summary>
    internal static readonly Dictionary<string, AssetBundle?> loadedABs = new(StringComparer.Ordinal);

    /// <summary>The Lua module index, read on first use from "lua/luaKV".</summary>
    internal static readonly LuaModuleIndex luaFileKvs = new(ReadLuaIndexText);

    /// <summary>Whether bundles come from the store where it has a valid copy.</summary>
    public static bool IsUsingExternalStore => m_useExternalStore;

    // ---- naming -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The bundle file name of a resource path: the whole path for menus and atlases, the folder part
    /// otherwise; "/" becomes "."; ".ab" appended; lower case. E.g. Materials/UI_Gray (material) → materials.ab.
    /// </summary>
    public static string GetResABName(string path, ABRes_Type resType)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        var source = resType is ABRes_Type.Res_UIMenu or ABRes_Type.Res_Atlas || slash < 0 ? path : path[..slash];
        return (source.Replace('/', '.') + HotUpdateConfig.ABExtention).ToLowerInvariant();
    }

    /// <summary>The full path of the packaged copy of a bundle.</summary>
    public static string PackagedPath(string name) => JoinPath(Application.streamingAssetsPath, PackagedFolderName, name);

    /// <summary>The store folder: the data folder + "/autoUpdate".</summary>
    public static string StoreFolder => Singleton<HotUpdateConfig>.Instance.externalStorePath + "/" + StoreFolderName;

    /// <summary>The full path of the stored copy of a bundle.</summary>
    public static string StoredPath(string name) => Path.Combine(StoreFolder, name);

    /// <summary>Whether the stored copy of <paramref name="name"/> is the one in force.</summary>
    public static bool UsesStoredCopy(string name) =>
        m_useExternalStore && manifest != null && manifest.fileMap.TryGetValue(name.ToLowerInvariant(), out var entry) && entry.valid;

    /// <summary>The file a bundle name loads from: the stored copy when it is in force, the packaged copy otherwise.</summary>
    public static string ChooseBundlePath(string name) => UsesStoredCopy(name) ? StoredPath(name) : PackagedPath(name);

    // ---- loading ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads one bundle, or takes it from the cache (also a cached failure). A failed load is cached as none for
    /// that file path until <see cref="UnLoadAB"/> or <see cref="ClearAll"/>. Dependencies are not loaded.
    /// A name that is not a plain file name is refused and never becomes a path.
    /// </summary>
    public static AssetBundle? LoadAB(string name)
    {
        if (!ResourceFileName.Check(name, "a bundle load")) return null;
        var file = ChooseBundlePath(name);
        if (loadedABs.TryGetValue(file, out var cached)) return cached;
        var bundle = AssetBundle.LoadFromFile(file);
        loadedABs[file] = bundle;
        // Once bundles are in use, templates find the assets they name in them.
        Template.defaultResolver ??= AssetBundleAssetResolver.instance;
        return bundle;
    }

    /// <summary>
    /// One asset by resource path and type: asset name = the part after the last "/", looked up in the bundle
    /// of <see cref="GetResABName"/>. When the store holds a valid copy of that bundle and the packaged copy is
    /// cached, the packaged copy is unloaded with its objects first, so the stored one takes its place.
    /// </summary>
    public static object? LoadABObj(string path, ABRes_Type resType)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            Log.Error("LoadABObj: \"" + path + "\" is not a resource path (folder/…/name)");
            return null;
        }
        var assetName = path[(slash + 1)..];
        var bundleName = GetResABName(path, resType);
        if (UsesStoredCopy(bundleName) && ResourceFileName.IsPlainFileName(bundleName))
        {
            var packaged = PackagedPath(bundleName);
            if (loadedABs.Remove(packaged, out var old)) old?.Unload(true);
        }
        var bundle = LoadAB(bundleName);
        if (bundle == null)
        {
            Log.Info("Failed to load AssetBundle!");
            return null;
        }
        return bundle.LoadAsset(assetName, KindOf(resType));
    }

    /// <summary>An audio clip by resource path (bundle of its folder).</summary>
    public static AudioClip? LoadAudioClip(string path) => LoadABObj(path, ABRes_Type.Res_AudioClip) as AudioClip;

    /// <summary>
    /// Unloads one cached bundle (the copy <see cref="LoadAB"/> would choose), with every object taken from it
    /// when <paramref name="unloadObj"/> is true; a cached failure is simply forgotten; an uncached bundle is ignored.
    /// </summary>
    public static void UnLoadAB(string name, bool unloadObj)
    {
        if (!ResourceFileName.Check(name, "a bundle unload")) return;
        if (loadedABs.Remove(ChooseBundlePath(name), out var bundle)) bundle?.Unload(unloadObj);
    }

    /// <summary>
    /// The engine's late sprite-atlas request: loads bundle "spriteatlas." + lower-case tag + ".ab" and hands
    /// the atlas named by the unchanged tag to <paramref name="callback"/>; no bundle, no call.
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        Log.Info("######RequestAtlas: " + tag);
        var atlas = BundleAtlasLoader("spriteatlas." + tag.ToLowerInvariant() + HotUpdateConfig.ABExtention, tag);
        // A bundle without that atlas has nothing to hand over: the engine's callback registers what it gets
        // and cannot take none.
        if (atlas != null) callback(atlas);
    }

    /// <summary>(bundle name, tag) → the atlas named by the tag in that bundle, or null; a seam for the engine shell's tests.</summary>
    internal static Func<string, string, SpriteAtlas?> BundleAtlasLoader = LoadAtlasFromBundle;

    private static SpriteAtlas? LoadAtlasFromBundle(string bundleName, string tag) =>
        LoadAB(bundleName)?.LoadAsset<SpriteAtlas>(tag, AssetBundleAssetKind.SpriteAtlas);

    /// <summary>Loads the must-have bundles, then forgets the module index so it is read again from the copy now in force.</summary>
    public static void LoadMustAB()
    {
        foreach (var name in MustABs) LoadAB(name);
        ClearLuaKv();
    }

    /// <summary>The last step of a resource check: <see cref="LoadMustAB"/> once.</summary>
    public static IEnumerator LoadPreEnterGameRes()
    {
        LoadMustAB();
        yield break;
    }

    /// <summary>Resources come from the application's packaged folder until the hot update switches to the store.</summary>
    public static void UsePackageResource() => m_useExternalStore = false;

    /// <summary>
    /// Reads the store's manifest and switches to stored copies: every ".ab" file of the store that the manifest
    /// lists becomes <c>valid</c>. A store manifest that cannot be read or parsed keeps packaged mode.
    /// </summary>
    public static IEnumerator UseExternalStoreResource()
    {
        m_useExternalStore = false;
        var config = Singleton<HotUpdateConfig>.Instance;
        var url = config.externalStorePathUrl + "/" + StoreFolderName + "/" + HotUpdateConfig.versionConfigFileName;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.error.Length > 0)
        {
            // The usual case when the packaged resources are current (the store was emptied): not worth a warning.
            Log.Info("the stored manifest " + url + " cannot be read (" + request.error + "); packaged resources stay in use");
            yield break;
        }
        var stored = new Manifest();
        // A stored manifest that does not parse is no better than none: packaged mode stays.
        if (!stored.TryLoadFromString(request.text, url)) yield break;
        m_useExternalStore = true;
        manifest = stored;
        foreach (var file in ListStoredBundles())
        {
            var name = Path.GetFileName(file);
            if (!stored.fileMap.TryGetValue(name, out var entry)) continue;
            entry.valid = true;
            entry.content = config.externalStorePathUrl + "/" + StoreFolderName + "/" + entry.bundleName;
        }
    }

    /// <summary>The ".ab" files of the store folder, in the order the file system gives; none when it is absent.</summary>
    internal static string[] ListStoredBundles()
    {
        try
        {
            if (!Directory.Exists(StoreFolder)) return [];
            // Exact suffix: temporary files of unfinished writes ("x.ab.tmp-…") are not bundles.
            return Directory.GetFiles(StoreFolder).Where(f => f.EndsWith(HotUpdateConfig.ABExtention, StringComparison.Ordinal)).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("the store folder " + StoreFolder + " cannot be listed: " + ex.Message);
            return [];
        }
    }

    /// <summary>Forgets every cached bundle without unloading anything (the caller unloads).</summary>
    public static void ClearAll() => loadedABs.Clear();

    /// <summary>Unloads every loaded bundle, with every object loaded from it when asked, and empties the cache.</summary>
    internal static void UnloadAllBundles(bool unloadAllObjects)
    {
        AssetBundle.UnloadAllAssetBundles(unloadAllObjects);
        loadedABs.Clear();
    }

    // ---- Lua sources ------------------------------------------------------------------------------------------

    /// <summary>
    /// The stored (encrypted, Base64) text of a Lua module. The entry module comes from the packaged
    /// streaming assets ("/entry/" + name + ".bytes"), read synchronously; an unreadable file gives "" (which
    /// then fails to decrypt). Every other module is the text asset <see cref="GetRealLuaABName"/> of the Lua
    /// bundles; null (a failed <c>require</c>) when the index does not list it or its bundle or asset is missing.
    /// </summary>
    public static string? LoadLuaFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (!string.Equals(fileName, EntryModule, StringComparison.Ordinal))
        {
            if (!luaFileKvs.TryGetRealLuaABName(fileName, out var path, out var error))
            {
                Log.Error(error);
                return null;
            }
            if (LoadABObj(path, ABRes_Type.Res_Text) is TextAsset text) return text.text;
            Log.Error("Lua module '" + fileName + "' is not in its bundle (" + GetResABName(path, ABRes_Type.Res_Text) + ", asset " +
                      path[(path.LastIndexOf('/') + 1)..] + ")");
            return null;
        }

        var location = Application.streamingAssetsPath + "/entry/" + fileName + ".bytes";
        using var request = WebRequest.Get(location);
        request.SendWebRequest().WaitForCompletion();
        if (request.error.Length > 0)
        {
            Log.Warning("Lua entry module " + location + " cannot be read: " + request.error);
        }

        return request.text;
    }

    /// <summary>The resource path of a module in the Lua bundles: "lua/" + its index prefix + its name.</summary>
    public static string GetRealLuaABName(string fileName) => luaFileKvs.GetRealLuaABName(fileName);

    /// <summary>Fills the module index from "lua/luaKV".</summary>
    public static void ParseLuaKv() => luaFileKvs.ParseLuaKv();

    /// <summary>Forgets the module index, so the next module load reads it again.</summary>
    public static void ClearLuaKv() => luaFileKvs.ClearLuaKv();

    private static string? ReadLuaIndexText() => (LoadABObj(LuaModuleIndex.IndexPath, ABRes_Type.Res_Text) as TextAsset)?.text;

    // ---- helpers ----------------------------------------------------------------------------------------------

    private static AssetBundleAssetKind KindOf(ABRes_Type type) => type switch
    {
        ABRes_Type.Res_Atlas => AssetBundleAssetKind.SpriteAtlas,
        ABRes_Type.Res_Text => AssetBundleAssetKind.Text,
        ABRes_Type.Res_Mat => AssetBundleAssetKind.Material,
        ABRes_Type.Res_Shader => AssetBundleAssetKind.Shader,
        ABRes_Type.Res_AudioClip => AssetBundleAssetKind.AudioClip,
        ABRes_Type.Res_Font => AssetBundleAssetKind.Font,
        _ => AssetBundleAssetKind.Template,
    };

    // Streaming assets may be a package URL ("jar:file://…!/assets"), which Path.Combine must not touch.
    private static string JoinPath(string root, string folder, string name) =>
        root.StartsWith("jar:", StringComparison.Ordinal) ? root + "/" + folder + "/" + name : Path.Combine(root, folder, name);

    internal static void Reset()
    {
        m_useExternalStore = false;
        manifest = null;
        loadedABs.Clear();
        luaFileKvs.ClearLuaKv();
        BundleAtlasLoader = LoadAtlasFromBundle;
    }
}
