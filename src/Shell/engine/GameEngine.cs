using System.Collections;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The component that turns the scene into a running game: it builds the Lua side (one <see cref="LuaHost"/>,
/// the source loader, the feature-flag globals, the entry module "AutoUpdateInit"), reads the scripts' global
/// callbacks and from then on forwards frame ticks, touches, the back key, run-state changes, server messages
/// and text look-ups to them. It holds no game rules.
/// <para>
/// Nearly all state is class-wide: there is one shell per process and other components call it without an
/// instance. The instance only receives the engine's life-cycle calls and runs routines on behalf of Lua.
/// </para>
/// </summary>
[LuaCallable]
public class GameEngine : Component
{
    static GameEngine() => ResetRegistry.Register(Reset);

    /// <summary>The entry module, run at every start and restart (the resource manager reads it from the entry folder).</summary>
    public const string EntryModule = AssetBundleManager.EntryModule;

    /// <summary>Frames without Lua between a restart request and the rebuild.</summary>
    internal const int RestartFrames = 5;

    // ---- class-wide state -------------------------------------------------------------------------------------

    /// <summary>The running Lua environment; none before the first start and during a restart.</summary>
    public static LuaHost? m_luaEnv;

    internal static LuaUpdate? m_luaUpdate;
    internal static LuaTouchEvent? m_onTouchPress;
    internal static LuaTouchEvent? m_onTouchMove;
    internal static LuaTouchEvent? m_onTouchRelease;
    internal static LuaTouchEvent? m_onTouchHold;
    internal static LuaGetText? m_luaGetText;

    /// <summary>The Lua "OnBackKey"; scripts may read and replace it, the menu fade calls it too.</summary>
    public static LuaBackKey? m_onBackKey;

    internal static LuaAppRunState? m_onAppRuningStateWillChanged;
    internal static LuaNetworkMsg? m_luaNetworkMsg;

    /// <summary>Real time of the last clean-up tick. Not reset by a restart: the interval runs on.</summary>
    internal static float m_lastGCTime;

    /// <summary>Real time of the previous frame's tick.</summary>
    internal static float m_lastUpdateTime;

    /// <summary>Minimum real seconds between two clean-up ticks of the Lua host.</summary>
    internal static float GCInterval = 30f;

    /// <summary>Restart countdown in frames; −1 when no restart is pending.</summary>
    internal static int m_restartFrame = -1;

    /// <summary>The cameras and canvases a restart switched off until the rebuilt scripts' first frame is over.</summary>
    private static readonly List<Component> HeldDrawers = [];

    /// <summary>How the entry module's source is found: created once per process, shared by every host.</summary>
    private static readonly Func<string, byte[]?> SourceLoader = LoadModuleSource;

    /// <summary>Where the connection bridge delivers server events.</summary>
    private static readonly Action<string?, int, bool> NetworkSink = OnNetworkMsg;

    /// <summary>
    /// Starts the routine that checks and downloads updated resources for <see cref="BeginCheckVersion"/>;
    /// when none is set, the update manager's check.
    /// </summary>
    internal static Func<LuaFunctionRef?, IEnumerator>? CheckUpdateRoutine;

    // ---- per-instance state -----------------------------------------------------------------------------------

    /// <summary>Kept for the scripts, which read and write it; Lua sources are always decrypted.</summary>
    public bool isCrypt = true;

    /// <summary>The run state last reported to Lua.</summary>
    internal bool m_isRuing = true;

    // ---- life cycle -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        Log.Info("UDID:" + UDIDMgr.GetUDID());
        // From here on only warnings and errors are written.
        Log.threshold = LogLevel.Warning;
    }

    protected override void Start()
    {
        SpriteAtlasManager.AtlasRequested -= AssetBundleManager.RequestAtlas;
        SpriteAtlasManager.AtlasRequested += AssetBundleManager.RequestAtlas;
        InitAll(false);
    }

    protected override void Update() => Tick();

    protected override void OnApplicationPause(bool paused) => SetIsRuning(!paused);

    protected override void OnApplicationFocus(bool focus) => SetIsRuning(focus);

    protected override void OnApplicationQuit() => SetIsRuning(false);

    protected override void OnDestroy() => ClearAll();

    // ---- operations scripts call ------------------------------------------------------------------------------

    public static bool IsDebugMode() => false;

    /// <summary>The application's version (major.minor.patch) as major × 1,000,000 + minor × 1,000 + patch.</summary>
    public static int EngineVersion() => LuaExtension.ParseIdentifier(Application.version);

    /// <summary>
    /// Starts, as a routine of this component, the check for updated resources; <paramref name="callBack"/> gets
    /// its status reports. Without a callback the check still runs and reports nothing.
    /// </summary>
    public void BeginCheckVersion(LuaFunctionRef? callBack)
    {
        var routine = CheckUpdateRoutine ?? Singleton<AssetBundleHotUpdateManager>.Instance.CheckUpdate;
        StartRoutine(WhileLuaSideLasts(routine(callBack), m_luaEnv));
    }

    /// <summary>
    /// Runs a check (and the steps it yields, nested as routines nest) for as long as the Lua side that asked for
    /// it is the running one. After a restart or a tear-down it ends at its next step: otherwise it would go on
    /// downloading and switching resources under the rebuilt scripts and send them reports (a second "done")
    /// of a check they never started. Open steps release what they hold (web requests) when it ends.
    /// </summary>
    private static NestedRoutine WhileLuaSideLasts(IEnumerator check, LuaHost? env) =>
        new(check, keepRunning: () => ReferenceEquals(m_luaEnv, env));

    /// <summary>Builds the Lua side. The argument has no effect (sources are always decrypted).</summary>
    public static void InitAll(bool iscrypt)
    {
        _ = iscrypt;
        // Scripts run in the host's sandbox, under the limits the application's settings give.
        var settings = AppSettings.current;
        var env = new LuaHost(new LuaHostOptions
        {
            heapLimitBytes = settings.luaHeapLimitMB * 1024L * 1024L,
            instructionBudget = settings.luaInstructionBudget,
        });
        m_luaEnv = env;
        env.AddLoader(SourceLoader);
        Network.MessageSink = NetworkSink;
        AssetBundleManager.UsePackageResource();
        BootErrorPanel.Hide();
        var keyProblem = EnsureSourceKey();

        env.SetGlobal("_ENGINE_VERSION_", EngineVersion());
        env.SetGlobal("_ANDROID_", true);
        env.SetGlobal("_PUBLISH_VERSION_", true);
        env.SetGlobal("_USE_IRON_SOURCE_AD_PLAYER_", true);
        env.SetGlobal("_USE_LOCAL_PUSH_", true);
        env.SetGlobal("_OPEN_FIREBASE_SDK_", true);
        env.SetGlobal("_OPEN_FACEBOOK_SDK_", true);
        env.SetGlobal("_OPEN_APPSFLYER_SDK_", true);

        if (!LuaCall.Run(() => env.DoString("require '" + EntryModule + "'", "chunk"), out var error))
        {
            // The player sees why nothing else will happen.
            BootErrorPanel.Show(keyProblem ?? error!.Message, BootHint(keyProblem != null));
            return;
        }

        RegistAllEvent();
        m_lastUpdateTime = Time.realtimeSinceStartup;
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    /// <summary>(Re)reads the callback handles from the Lua globals; a missing global leaves its handle empty.</summary>
    public static void RegistAllEvent()
    {
        var env = m_luaEnv;
        if (env is null) return;
        m_luaUpdate = ReadCallback<LuaUpdate>(env, "update");
        m_onTouchPress = ReadCallback<LuaTouchEvent>(env, "OnTouchPress");
        m_onTouchMove = ReadCallback<LuaTouchEvent>(env, "OnTouchMove");
        m_onTouchRelease = ReadCallback<LuaTouchEvent>(env, "OnTouchRelease");
        m_onTouchHold = ReadCallback<LuaTouchEvent>(env, "OnTouchHold");
        m_luaGetText = ReadCallback<LuaGetText>(env, "GetText");
        m_onBackKey = ReadCallback<LuaBackKey>(env, "OnBackKey");
        m_onAppRuningStateWillChanged = ReadCallback<LuaAppRunState>(env, "OnAppRunStateChanged");
    }

    /// <summary>
    /// A callback global as a typed handle; nil gives none. A global that holds something other than a function
    /// is reported and treated as missing, so one bad global does not stop the others from being read.
    /// </summary>
    private static T? ReadCallback<T>(LuaHost env, string name) where T : Delegate
    {
        try
        {
            return env.GetGlobal<T>(name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("Lua global \"" + name + "\" is not a function (" + ex.Message + "); the shell will not call it");
            return null;
        }
    }

    /// <summary>Tears the Lua side down: the server connection, every callback handle, the host, the loaded bundles.</summary>
    public static void ClearAll()
    {
        try
        {
            Network.CConnectionMgr_closeConnection();
        }
        catch (Exception ex)
        {
            // The rest of the tear-down must happen even when the connection library is unavailable.
            Log.Warning("closing the server connection failed: " + ex.Message);
        }

        m_luaNetworkMsg = null;
        m_luaUpdate = null;
        m_onTouchPress = null;
        m_onTouchMove = null;
        m_onTouchRelease = null;
        m_onTouchHold = null;
        m_luaGetText = null;
        m_onBackKey = null;
        m_onAppRuningStateWillChanged = null;

        // A Lua call still running (the one that asked for a restart) finishes before the state closes.
        var env = m_luaEnv;
        m_luaEnv = null;
        env?.Dispose();

        AssetBundleManager.UnloadAllBundles(unloadAllObjects: true);
    }

    /// <summary>Starts a full restart: five frames without Lua, then the Lua side is rebuilt from the entry module.</summary>
    public static void RestartGame()
    {
        HoldDrawing();
        AssetBundleManager.ClearAll();
        ClearAll();
        Resources.UnloadUnusedAssets();
        m_restartFrame = RestartFrames;
    }

    /// <summary>
    /// What the last run built stays in the scene until the rebuilt entry module clears it away, and its pictures
    /// come from the bundles the restart unloads: until then nothing is drawn. The scene's enabled cameras and
    /// canvases are switched off here and on again by <see cref="ReleaseDrawing"/>.
    /// </summary>
    private static void HoldDrawing()
    {
        foreach (var camera in Camera.allCameras)
        {
            if (camera.enabled) HeldDrawers.Add(camera);
        }
        foreach (var canvas in Canvas.ActiveCanvases)
        {
            if (canvas.enabled) HeldDrawers.Add(canvas);
        }
        foreach (var drawer in HeldDrawers) drawer.enabled = false;
    }

    /// <summary>Draws again: the frame the rebuilt scripts first ran in is over, and what they destroyed is gone.</summary>
    private static void ReleaseDrawing()
    {
        foreach (var drawer in HeldDrawers)
        {
            if (!drawer.isDestroyed) drawer.enabled = true;
        }
        HeldDrawers.Clear();
    }

    /// <summary>A connection event for the Lua "OnNetworkMsg"; dropped while there is no Lua side.</summary>
    public static void OnNetworkMsg(string? msg, int code, bool isReconnect)
    {
        var env = m_luaEnv;
        if (env is null) return;
        // A Lua error loses the event; the connection carries on.
        LuaCall.Run((env, msg, code, isReconnect), static e =>
        {
            m_luaNetworkMsg ??= ReadCallback<LuaNetworkMsg>(e.env, "OnNetworkMsg");
            m_luaNetworkMsg?.Invoke(e.msg, e.code, e.isReconnect);
        });
    }

    public static LuaHost? GetLuaEnv() => m_luaEnv;

    /// <summary>The localised text for <paramref name="key"/> from the Lua "GetText"; "" when there is none.</summary>
    public static string GetText(string key)
    {
        var getText = m_luaGetText;
        if (getText is null) return "";
        try
        {
            return LuaCall.Run(() => getText(key), fallback: "") ?? "";
        }
        catch (InvalidCastException ex)
        {
            // The script answered with something that is not a text; the caller still gets a text.
            Log.Error("Lua \"GetText\"(\"" + key + "\"): " + ex.Message);
            return "";
        }
    }

    public static void HandleTouchPress(float x, float y, float z, SceneObject? hited) => Touch(m_onTouchPress, x, y, z, hited);

    public static void HandleTouchMove(float x, float y, float z, SceneObject? hited) => Touch(m_onTouchMove, x, y, z, hited);

    public static void HandleTouchHold(float x, float y, float z, SceneObject? hited) => Touch(m_onTouchHold, x, y, z, hited);

    public static void HandleTouchRelease(float x, float y, float z, SceneObject? hited) => Touch(m_onTouchRelease, x, y, z, hited);

    // ---- the frame --------------------------------------------------------------------------------------------

    /// <summary>
    /// One frame of the shell: the restart countdown, or the Lua "update" with the real time since the last
    /// tick, the periodic clean-up of the host and the back key on Android.
    /// </summary>
    internal static void Tick()
    {
        if (m_restartFrame >= 0)
        {
            if (m_restartFrame == 0)
            {
                InitAll(false);
                TouchMgr.InitAll();
            }

            m_restartFrame--;
            return;
        }

        if (HeldDrawers.Count > 0) ReleaseDrawing();
        if (m_luaEnv is null) return;
        // As LuaCall.Run does: a Lua error (logged by the host) skips the rest of this frame's steps, and the next
        // frame starts afresh. Written out here because this runs every frame: through the helper's delegate the
        // per-frame path measured about half again as slow (GameEngineFrameBench).
        try
        {
            TickLua();
        }
        catch (LuaException)
        {
        }
    }

    private static void TickLua()
    {
        var now = Time.realtimeSinceStartup;
        var dt = now - m_lastUpdateTime;
        m_lastUpdateTime = now;
        m_luaUpdate?.Invoke(dt);

        // "update" may have restarted the game; the dropped host gets no clean-up.
        var env = m_luaEnv;
        if (env is not null && now - m_lastGCTime > GCInterval)
        {
            env.Tick();
            m_lastGCTime = now;
        }

        if (Application.platform == RuntimePlatform.Android && Input.GetKeyDown(KeyCode.Escape))
        {
            m_onBackKey?.Invoke();
        }
    }

    /// <summary>Reports a run-state change to Lua; an unchanged state is swallowed.</summary>
    internal void SetIsRuning(bool isRun)
    {
        if (isRun == m_isRuing) return;
        m_isRuing = isRun;
        LuaCall.Run(isRun, static running => m_onAppRuningStateWillChanged?.Invoke(running));
    }

    private static void Touch(LuaTouchEvent? handler, float x, float y, float z, SceneObject? hited)
    {
        if (handler is null) return;
        LuaCall.Run((handler, x, y, z, hited), static t => t.handler(t.x, t.y, t.z, t.hited));
    }

    // ---- the source loader ------------------------------------------------------------------------------------

    /// <summary>
    /// Module name → source bytes: the stored text decrypted. A module this loader does not have gives null,
    /// so other searchers may try; a stored text that cannot be decrypted fails the <c>require</c>, naming the module.
    /// </summary>
    private static byte[]? LoadModuleSource(string name)
    {
        // Developer mode: a plain file on the disk stands in for the bundled module.
        if (DevLuaSource.isOn && DevLuaSource.TryLoad(name) is { } plain) return plain;
        var stored = AssetBundleManager.LoadLuaFile(name);
        if (stored is null) return null;
        if (!LuaCrypt.TryDecryptModule(name, stored, out var source, out var error))
        {
            throw new LuaCryptException(error);
        }

        return source;
    }

    /// <summary>
    /// Takes the Lua source key from the application's settings; the value itself is never logged. Returns
    /// what is wrong with it, or null when the key is usable.
    /// </summary>
    private static string? EnsureSourceKey()
    {
        var key = AppSettings.current.GetString(LuaCrypt.KeySetting);
        try
        {
            LuaCrypt.SetKey(key);
            return null;
        }
        catch (ArgumentException ex)
        {
            var problem = ex.Message + "; Lua sources cannot be decrypted";
            Log.Error(problem);
            return problem;
        }
    }

    // Where a player or developer finds out more about a failed start.
    private static string BootHint(bool settingsAtFault)
    {
        var settings = AppSettings.current.sourcePath;
        if (settings == null)
        {
            var expected = Application.isConfigured ? Path.Combine(Application.appFolder, AppSettings.FileName) : AppSettings.FileName;
            return "No settings file: " + expected + " is missing. The full error is in the log (console).";
        }
        return settingsAtFault
            ? "Check the setting \"" + LuaCrypt.KeySetting + "\" in " + settings + ". The full error is in the log (console)."
            : "The full error and its Lua traceback are in the log (console).";
    }

    /// <summary>Back to the state before the first start (test fixtures).</summary>
    internal static void Reset()
    {
        var env = m_luaEnv;
        m_luaEnv = null;
        env?.Dispose();
        m_luaUpdate = null;
        m_onTouchPress = m_onTouchMove = m_onTouchRelease = m_onTouchHold = null;
        m_luaGetText = null;
        m_onBackKey = null;
        m_onAppRuningStateWillChanged = null;
        m_luaNetworkMsg = null;
        m_lastGCTime = 0f;
        m_lastUpdateTime = 0f;
        GCInterval = 30f;
        m_restartFrame = -1;
        HeldDrawers.Clear();
        CheckUpdateRoutine = null;
        BootErrorPanel.Reset();
        if (Network.MessageSink == NetworkSink) Network.MessageSink = null;
    }
}
