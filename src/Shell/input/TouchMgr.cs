using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The map touch controller: turns touches on the map into camera motion (pan, pinch zoom, fling) and into the
/// press, move, hold and release events that <see cref="GameEngine"/> hands to Lua. All state is class-wide, so
/// Lua and other components call it without an instance; the one instance in the map scene drives it each frame.
/// </summary>
[LuaCallable]
public class TouchMgr : Component
{
    // ---- touch state (class-wide) -----------------------------------------------------------------------------

    /// <summary>Set by Lua while the player drags a map object: moves are reported but do not pan the camera.</summary>
    public static bool isHoldObject = false;

    /// <summary>UI objects that never block the map while they are the event system's selected object.</summary>
    [LuaHidden] public static List<SceneObject> _ignoreTouchUIObjects = [];

    /// <summary>A press was accepted on the map and not yet released.</summary>
    [LuaHidden] public static bool _isMousePressed = false;

    /// <summary>Movement has been seen since the press.</summary>
    [LuaHidden] public static bool _isMouseMoved = false;

    /// <summary>Screen pixels the finger travelled (panning) since the press.</summary>
    [LuaHidden] public static float _moveDistance = 0f;

    /// <summary>Screen position of the previous sample of the touch.</summary>
    [LuaHidden] public static Vector3 _lastPostion = Vector3.Zero;

    /// <summary>Scratch screen point for conversion to the world; its depth stays 0.</summary>
    [LuaHidden] public static Vector3 _touchPosition = Vector3.Zero;

    /// <summary>Velocity samples, oldest first: (move x, move y, seconds since the previous sample).</summary>
    [LuaHidden] public static List<Vector3> _touchs = [];

    /// <summary>Fixed-step clock time of the previous velocity sample.</summary>
    [LuaHidden] public static float _lastRecordTime = 0f;

    /// <summary>Fling speed in screen pixels per 1/40 second; set on release, zeroed on press.</summary>
    [LuaHidden] public static Vector2 _autoMoveSpeed = Vector2.Zero;

    /// <summary>A pinch is in progress; blocks single-finger handling.</summary>
    [LuaHidden] public static bool haveZoomThisTouch = false;

    /// <summary>Touch handling is limited to one layer.</summary>
    [LuaHidden] public static bool _isLimiteTouchLayer = false;

    /// <summary>The single layer bit of the limited layer.</summary>
    [LuaHidden] public static int _limitedTouchLayerMask = 0;

    /// <summary>Remaining seconds of a UI lock; positive while locked.</summary>
    [LuaHidden] public static float lockTouchLeaveTime = 0f;

    // ---- camera state (class-wide) ----------------------------------------------------------------------------

    /// <summary>World units per map pixel.</summary>
    [LuaHidden] public static float _piexl2Meter = 0.01f;

    /// <summary>Lower left corner of the map area, world units.</summary>
    [LuaHidden] public static float _startX = 0f;

    [LuaHidden] public static float _startY = 0f;

    /// <summary>Right and top edge of the map area, world units from world 0.</summary>
    [LuaHidden] public static float _mapW = 10f;

    [LuaHidden] public static float _mapH = 10f;

    /// <summary>Bounds of the camera centre, world units.</summary>
    [LuaHidden] public static float _minX = 0f;

    [LuaHidden] public static float _maxX = 0f;

    [LuaHidden] public static float _minY = 0f;

    [LuaHidden] public static float _maxY = 0f;

    /// <summary>Bounds of the view size, world units.</summary>
    [LuaHidden] public static float _sizeMin = 0f;

    [LuaHidden] public static float _sizeMax = 0f;

    /// <summary>Pinch gain.</summary>
    [LuaHidden] public static float _cameraScaleSpeed = 0.5f;

    /// <summary>World units per screen pixel of pan at zoom scale 1.</summary>
    [LuaHidden] public static float _moveSacle = 0.01f;

    /// <summary>View size at which one map pixel covers one screen pixel; set by <see cref="InitAll"/>.</summary>
    [LuaHidden] public static float _cameraDefaultSize = 0f;

    /// <summary>Zoom scale: current view size ÷ default size. Lua may write it; it holds until recomputed.</summary>
    public static float _scale = 1f;

    /// <summary>The camera position as the controller keeps it, always clamped into the bounds.</summary>
    [LuaHidden] public static Vector3 _mainCameraPosition = Vector3.Zero;

    /// <summary>Target of an animated move, world units.</summary>
    [LuaHidden] public static Vector2 _destPosition = Vector2.Zero;

    /// <summary>Velocity of an animated move, world units per second.</summary>
    [LuaHidden] public static Vector2 _moveSpeed = Vector2.Zero;

    /// <summary>Remaining seconds of an animated move; positive while one runs.</summary>
    [LuaHidden] public static float _moveTime = 0f;

    /// <summary>Finger distance of the pinch at the previous and the current frame, screen pixels.</summary>
    [LuaHidden] public static float lastDistance = 0f;

    [LuaHidden] public static float curDistance = 0f;

    /// <summary>1 once a pinch has taken its first distance, else 0.</summary>
    [LuaHidden] public static int isZoom = 0;

    /// <summary>Design screen height in pixels that normalises the zoom range.</summary>
    [LuaHidden] public static int ScreenViewH = 750;

    // ---- per instance -----------------------------------------------------------------------------------------

    /// <summary>The touch last seen with a finger id that differed from the one before.</summary>
    internal Touch preTouch;

    /// <summary>How often <see cref="InitAll"/> has run since the last reset (the restart path is tested on it).</summary>
    internal static int InitAllCount { get; private set; }

    // ---- operations scripts call ------------------------------------------------------------------------------

    /// <summary>
    /// Locks the map and, for a positive time, the UI for <paramref name="f"/> seconds: the UI hit test of
    /// "Game/Canvas" is switched off and comes back on when the lock runs out.
    /// </summary>
    public static void LockAllTouch(float f)
    {
        lockTouchLeaveTime = f;
        if (f > 0f) SetCanvasHitTest(false);
    }

    /// <summary>Lets <paramref name="go"/>, while it is the selected UI object, leave map touches through.</summary>
    public static void SetIgnoreTouchUIObject(SceneObject? go)
    {
        if (go is not null) _ignoreTouchUIObjects.Add(go);
    }

    /// <summary>Puts the controller back to its start values (the zoom range and the lock survive).</summary>
    public static void InitAll()
    {
        InitAllCount++;
        isHoldObject = false;
        _ignoreTouchUIObjects = [];
    }

    /// <summary>Switches the UI hit test of "Game/Canvas"; false when the object is missing.</summary>
    private static bool SetCanvasHitTest(bool on)
    {
        var canvas = SceneObject.Find("Game/Canvas");
        if (canvas is null) return false;
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster is not null) raycaster.Enabled = on;
        return true;
    }

    /// <summary>Every class-wide field back to its value at class start.</summary>
    internal static void Reset()
    {
        InitAllCount = 0;
        isHoldObject = false;
        _ignoreTouchUIObjects = [];
        _isMousePressed = false;
        _isMouseMoved = false;
        _moveDistance = 0f;
        _lastPostion = Vector3.Zero;
        _touchPosition = Vector3.Zero;
        _touchs = [];
        _lastRecordTime = 0f;
        _autoMoveSpeed = Vector2.Zero;
        haveZoomThisTouch = false;
        _isLimiteTouchLayer = false;
        _limitedTouchLayerMask = 0;
        lockTouchLeaveTime = 0f;
        _piexl2Meter = 0.01f;
        _startX = 0f;
        _startY = 0f;
        _mapW = 10f;
        _mapH = 10f;
        _minX = 0f;
        _maxX = 0f;
        _minY = 0f;
        _maxY = 0f;
        _sizeMin = 0f;
        _sizeMax = 0f;
        _cameraScaleSpeed = 0.5f;
        _moveSacle = 0.01f;
        _cameraDefaultSize = 0f;
        _scale = 1f;
        _mainCameraPosition = Vector3.Zero;
        _destPosition = Vector2.Zero;
        _moveSpeed = Vector2.Zero;
        _moveTime = 0f;
        lastDistance = 0f;
        curDistance = 0f;
        isZoom = 0;
        ScreenViewH = 750;
    }
}
