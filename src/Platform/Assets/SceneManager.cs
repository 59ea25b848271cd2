namespace Brigade.Platform;

/// <summary>
/// The loaded scenes: the active one, where new root objects go, and the persistent one that holds the
/// objects kept with <see cref="EngineObject.DontDestroyOnLoad"/>. Loading a scene replaces the active one.
/// </summary>
public static partial class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static Scene _active = NewUntitled();
    private static Scene _persistent = new(PersistentSceneName, -1, "");
    private static Scene[] _loaded = [_active, _persistent];

    public static Scene ActiveScene => _active;

    internal static Scene PersistentScene => _persistent;

    /// <summary>The active scene, then the persistent one.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => _loaded;

    public static int SceneCount => _loaded.Length;

    /// <summary>Raised after a scene was loaded and its objects woke.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after the previous scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Makes <paramref name="scene"/> the active scene, destroying every object of the current one.</summary>
    internal static void ReplaceActiveScene(Scene scene)
    {
        var old = _active;
        foreach (var root in old.RootsSnapshot()) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        _active = scene;
        _loaded = [_active, _persistent];
        Time.MarkLevelLoaded();
        SceneUnloaded?.Invoke(old);
    }

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    private static Scene NewUntitled() => new("Untitled", -1, "");

    /// <summary>Back to one empty active scene and an empty persistent scene; objects are dropped, not destroyed.</summary>
    internal static void Reset()
    {
        _active.IsLoaded = false;
        _active = NewUntitled();
        _persistent = new Scene(PersistentSceneName, -1, "");
        _loaded = [_active, _persistent];
        SceneLoaded = null;
        SceneUnloaded = null;
        ResetLoading();
    }

    static partial void ResetLoading();
}
