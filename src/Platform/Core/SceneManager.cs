namespace Brigade.Platform.Core;

/// <summary>
/// The loaded scenes: the active one, where new root objects go, and the persistent one that holds the
/// objects kept with <see cref="EngineObject.DontDestroyOnLoad"/>. Loading a scene replaces the active one.
/// </summary>
public static class SceneManager
{
    static SceneManager() => ResetRegistry.Register(Reset);

    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static Scene _active = NewUntitled();
    private static Scene _persistent = new(PersistentSceneName, -1, "");
    private static Scene[] _loaded = [_active, _persistent];
    private static Scene _dormant = NewDormant();
    private static string? _scenesFolder;
    private static (ISceneContent Content, int Index, string Path)? _pendingLoad;

    /// <summary>Reads scene files; the template code installs it when the platform loads.</summary>
    internal static ISceneReader? reader { get; set; }

    /// <summary>The configured application's <c>scenes/</c> folder, or null; the application sets it when configured.</summary>
    internal static string? applicationScenesFolder { get; set; }

    public static Scene activeScene => _active;

    internal static Scene PersistentScene => _persistent;

    /// <summary>Where dormant originals live: not loaded, never awake, not searched.</summary>
    internal static Scene DormantScene => _dormant;

    /// <summary>
    /// The folder scene files are read from: <c>&lt;name&gt;.json</c> each, in the template format with
    /// <c>"roots"</c>. The build order (for loading by index) is the name list in <c>index.json</c> there,
    /// or the file names in alphabetical order when there is none. Defaults to the application folder's
    /// <c>scenes/</c>.
    /// </summary>
    public static string? scenesFolder
    {
        get => _scenesFolder ?? applicationScenesFolder;
        set => _scenesFolder = value;
    }

    /// <summary>The scene names in build order.</summary>
    public static IReadOnlyList<string> GetSceneNames()
    {
        var folder = scenesFolder;
        if (folder is null || !Directory.Exists(folder)) return [];
        var index = System.IO.Path.Combine(folder, "index.json");
        if (File.Exists(index))
        {
            try
            {
                var names = System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(index));
                if (names is not null) return names;
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException)
            {
                Log.Error($"Scene list {index} cannot be read ({ex.Message}); using the files in alphabetical order");
            }
        }
        return Directory.GetFiles(folder, "*.json")
            .Select(System.IO.Path.GetFileNameWithoutExtension)
            .Where(n => n is not null && n != "index")
            .Order(StringComparer.Ordinal)
            .ToArray()!;
    }

    public static int sceneCountInBuildSettings => GetSceneNames().Count;

    /// <summary>The scene file of build index <paramref name="buildIndex"/>, relative to the application folder ("scenes/default.json"); "" when there is none.</summary>
    public static string GetScenePathByBuildIndex(int buildIndex)
    {
        var names = GetSceneNames();
        return buildIndex >= 0 && buildIndex < names.Count ? "scenes/" + names[buildIndex] + ".json" : "";
    }

    /// <summary>
    /// Replaces the active scene with the scene <paramref name="name"/>. Called during a frame, the switch
    /// happens at the end of that frame. A missing or broken scene file is logged and the current scene stays;
    /// the result says whether the switch was made or scheduled.
    /// </summary>
    public static bool LoadScene(string name)
    {
        var names = GetSceneNames();
        var index = -1;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name) index = i;
        }
        return LoadFile(name, index);
    }

    public static bool LoadScene(int buildIndex)
    {
        var names = GetSceneNames();
        if (buildIndex < 0 || buildIndex >= names.Count)
        {
            Log.Error($"No scene with build index {buildIndex}: the scenes folder \"{scenesFolder}\" lists {names.Count}");
            return false;
        }
        return LoadFile(names[buildIndex], buildIndex);
    }

    private static bool LoadFile(string name, int index)
    {
        var folder = scenesFolder;
        if (folder is null)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: no scenes folder (the application is not configured)");
            return false;
        }
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Error($"Scene name \"{name}\" is not a plain name");
            return false;
        }
        var path = System.IO.Path.Combine(folder, name + ".json");
        if (!File.Exists(path))
        {
            Log.Error($"Scene \"{name}\" not found: no {path}");
            return false;
        }
        var error = "no scene reader is installed";
        if (reader?.Read(path, out error) is not { } content)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: {error}");
            return false;
        }
        _pendingLoad = (content, index, path);
        if (!EngineLoop.inFrame) RunPendingLoad();
        return true;
    }

    /// <summary>Carries out a scene switch asked for during the frame (the loop calls it at the end of the frame).</summary>
    internal static void RunPendingLoad()
    {
        if (_pendingLoad is not { } load) return;
        _pendingLoad = null;
        var name = System.IO.Path.GetFileNameWithoutExtension(load.Path);
        var scene = new Scene(name, load.Index, load.Path) { isLoaded = false };
        if (load.Content.Build(scene, out var error) is not { } roots)
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: {error}");
            return;
        }
        scene.isLoaded = true;
        ReplaceActiveScene(scene);
        for (var i = 0; i < roots.Count; i++)
        {
            if (load.Content.StartsActive(i) && !roots[i].isDestroyed) roots[i].SetActive(true);
        }
        Raise(SceneLoaded, scene);
    }

    // Listeners (scripts among them) run at the end of a frame: one that throws is logged and the frame goes on.
    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>The active scene, then the persistent one.</summary>
    public static IReadOnlyList<Scene> loadedScenes => _loaded;

    public static int sceneCount => _loaded.Length;

    /// <summary>Raised after a scene was loaded and its objects woke.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after the previous scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Makes <paramref name="scene"/> the active scene, destroying every object of the current one.</summary>
    internal static void ReplaceActiveScene(Scene scene)
    {
        var old = _active;
        foreach (var root in old.RootsSnapshot()) EngineObject.DestroyImmediate(root);
        old.isLoaded = false;
        _active = scene;
        _loaded = [_active, _persistent];
        Time.MarkLevelLoaded();
        Raise(SceneUnloaded, old);
    }

    private static Scene NewUntitled() => new("Untitled", -1, "");

    private static Scene NewDormant() => new("Originals", -1, "") { isDormant = true };

    /// <summary>Back to one empty active scene and an empty persistent scene; objects are dropped, not destroyed.</summary>
    internal static void Reset()
    {
        _active.isLoaded = false;
        _active = NewUntitled();
        _persistent = new Scene(PersistentSceneName, -1, "");
        _loaded = [_active, _persistent];
        _dormant = NewDormant();
        _scenesFolder = null;
        _pendingLoad = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}
