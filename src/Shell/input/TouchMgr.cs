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
    static TouchMgr() => ResetRegistry.Register(Reset);

    // ---- touch state (class-wide) -----------------------------------------------------------------------------

    /// <summary>Set by Lua while the player drags a map object: moves are reported but do not pan the camera.</summary>
    public static bool isHoldObject = false;

    /// <summary>UI objects that never block the map while they are the event system's selected object.</summary>
    public static List<SceneObject> _ignoreTouchUIObjects = [];

    /// <summary>A press was accepted on the map and not yet released.</summary>
    public static bool _isMousePressed = false;

    /// <summary>Movement has been seen since the press.</summary>
    public static bool _isMouseMoved = false;

    /// <summary>Screen pixels the finger travelled (panning) since the press.</summary>
    public static float _moveDistance = 0f;

    /// <summary>Screen position of the previous sample of the touch.</summary>
    public static Vector3 _lastPostion = Vector3.zero;

    /// <summary>Scratch screen point for conversion to the world; its depth stays 0.</summary>
    public static Vector3 _touchPosition = Vector3.zero;

    /// <summary>Velocity samples, oldest first: (move x, move y, seconds since the previous sample).</summary>
    public static List<Vector3> _touchs = [];

    /// <summary>Fixed-step clock time of the previous velocity sample.</summary>
    public static float _lastRecordTime = 0f;

    /// <summary>Fling speed in screen pixels per 1/40 second; set on release, zeroed on press.</summary>
    public static Vector2 _autoMoveSpeed = Vector2.zero;

    /// <summary>A pinch is in progress; blocks single-finger handling.</summary>
    public static bool haveZoomThisTouch = false;

    /// <summary>Touch handling is limited to one layer.</summary>
    public static bool _isLimiteTouchLayer = false;

    /// <summary>The single layer bit of the limited layer.</summary>
    public static int _limitedTouchLayerMask = 0;

    /// <summary>Remaining seconds of a UI lock; positive while locked.</summary>
    public static float lockTouchLeaveTime = 0f;

    // ---- camera state (class-wide) ----------------------------------------------------------------------------

    /// <summary>World units per map pixel.</summary>
    public static float _piexl2Meter = 0.01f;

    /// <summary>Lower left corner of the map area, world units.</summary>
    public static float _startX = 0f;

    public static float _startY = 0f;

    /// <summary>Right and top edge of the map area, world units from world 0.</summary>
    public static float _mapW = 10f;

    public static float _mapH = 10f;

    /// <summary>Bounds of the camera centre, world units.</summary>
    public static float _minX = 0f;

    public static float _maxX = 0f;

    public static float _minY = 0f;

    public static float _maxY = 0f;

    /// <summary>Bounds of the view size, world units.</summary>
    public static float _sizeMin = 0f;

    public static float _sizeMax = 0f;

    /// <summary>Pinch gain.</summary>
    public static float _cameraScaleSpeed = 0.5f;

    /// <summary>World units per screen pixel of pan at zoom scale 1.</summary>
    public static float _moveSacle = 0.01f;

    /// <summary>View size at which one map pixel covers one screen pixel; set by <see cref="InitAll"/>.</summary>
    public static float _cameraDefaultSize = 0f;

    /// <summary>Zoom scale: current view size ÷ default size. Lua may write it; it holds until recomputed.</summary>
    public static float _scale = 1f;

    /// <summary>The camera position as the controller keeps it, always clamped into the bounds.</summary>
    public static Vector3 _mainCameraPosition = Vector3.zero;

    /// <summary>Target of an animated move, world units.</summary>
    public static Vector2 _destPosition = Vector2.zero;

    /// <summary>Velocity of an animated move, world units per second.</summary>
    public static Vector2 _moveSpeed = Vector2.zero;

    /// <summary>Remaining seconds of an animated move; positive while one runs.</summary>
    public static float _moveTime = 0f;

    /// <summary>Finger distance of the pinch at the previous and the current frame, screen pixels.</summary>
    public static float lastDistance = 0f;

    public static float curDistance = 0f;

    /// <summary>1 once a pinch has taken its first distance, else 0.</summary>
    public static int isZoom = 0;

    /// <summary>Design screen height in pixels that normalises the zoom range.</summary>
    public static int ScreenViewH = 750;

    // ---- per instance -----------------------------------------------------------------------------------------

    /// <summary>The touch last seen with a finger id that differed from the one before (starts as finger 0).</summary>
    public Touch preTouch;

    /// <summary>The map distance (screen pixels of travel) up to which a lift-off is a tap.</summary>
    private const float TapDistance = 5f;

    /// <summary>Ray length of the hit tests without a layer limit, world units.</summary>
    private const float RayLength = 1000f;

    /// <summary>Velocity samples kept for the fling speed.</summary>
    private const int SampleWindow = 6;

    // ---- life cycle -------------------------------------------------------------------------------------------

    protected override void Awake() => Application.targetFrameRate = 30;

    protected override void Start() => InitAll();

    protected override void Update()
    {
        // An animated camera move owns the frame: no touches, no pinch, no fling, and the lock does not count down.
        if (_moveTime > 0f)
        {
            UpdateCameraMove();
            return;
        }

        var touchType = getTouchType();
        if (lockTouchLeaveTime > 0f)
        {
            lockTouchLeaveTime -= Time.deltaTime;
            // Without the UI root the lock renews itself briefly and tries again.
            if (lockTouchLeaveTime <= 0f && !SetCanvasHitTest(true)) lockTouchLeaveTime = 0.1f;
        }

        if (touchType == 1) haveZoomThisTouch = false;
        if (touchType is 1 or 2 or 3 && !isTouchOnUI() && !haveZoomThisTouch && !(lockTouchLeaveTime > 0f))
        {
            dealTouchOnMap(touchType);
        }

        if (!_isLimiteTouchLayer) dealMapZoom();
        UpdateAutoMoving();
    }

    // ---- operations scripts call: touches ---------------------------------------------------------------------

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

    /// <summary>
    /// Limits touch handling to the layer named <paramref name="layerName"/> (an unknown name gives layer 31);
    /// an empty or missing name lifts the limit.
    /// </summary>
    public static void LimitTouchLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            _isLimiteTouchLayer = false;
            return;
        }

        _isLimiteTouchLayer = true;
        // The shift count is taken modulo 32, so the unknown layer (-1) becomes bit 31.
        _limitedTouchLayerMask = 1 << (LayerMask.NameToLayer(layerName) % 32);
    }

    /// <summary>The first touch's screen position while it is down, else (0, 0, -100).</summary>
    public static Vector3 GetPressedPosition()
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                return new Vector3(touch.position.x, touch.position.y, 0f);
            }
        }

        return new Vector3(0f, 0f, -100f);
    }

    // ---- operations scripts call: the camera ------------------------------------------------------------------

    /// <summary>
    /// Puts the controller back to its start values and the camera to the default view at (0, 0, -10). The zoom
    /// range, the fling and animation state, the UI lock and the pan scale survive.
    /// </summary>
    public static void InitAll()
    {
        isHoldObject = false;
        _ignoreTouchUIObjects = [];
        _startX = _startY = 0f;
        _mapW = _mapH = 10f;
        _maxX = _maxY = _minX = _minY = 0f;
        _cameraScaleSpeed = 0.5f;
        _scale = 1f;
        _moveDistance = 0f;
        _touchs = [];
        _isMouseMoved = _isMousePressed = false;
        _moveTime = 0f;
        lastDistance = curDistance = 0f;
        isZoom = 0;
        haveZoomThisTouch = false;
        _isLimiteTouchLayer = false;
        _cameraDefaultSize = _piexl2Meter * Screen.height * 0.5f;
        var camera = Camera.main;
        if (camera is not null)
        {
            camera.orthographicSize = _cameraDefaultSize;
            camera.transform.position = new Vector3(0f, 0f, -10f);
            _mainCameraPosition = camera.transform.position;
        }

        _touchPosition = Vector3.zero;
        CalcScale();
    }

    /// <summary>
    /// Moves the camera centre to (<paramref name="x"/>, <paramref name="y"/>), clamped into the map bounds: at
    /// once, or over <paramref name="time"/> seconds. Either way a running fling stops.
    /// </summary>
    public static void AdjustCameraPosition(float x, float y, bool animate = false, float time = 0.2f)
    {
        _autoMoveSpeed = Vector2.zero;
        if (!animate)
        {
            _mainCameraPosition.x = x;
            _mainCameraPosition.y = y;
            AdjustCameraPosition(ref _mainCameraPosition);
            return;
        }

        _moveTime = time;
        _moveSpeed = new Vector2((x - _mainCameraPosition.x) / time, (y - _mainCameraPosition.y) / time);
        _destPosition = new Vector2(x, y);
    }

    /// <summary>The camera position as last clamped.</summary>
    public static Vector3 GetCameraPosition() => _mainCameraPosition;

    /// <summary>
    /// Sets the map rectangle: its lower left corner (<paramref name="startX"/>, <paramref name="startY"/>) in
    /// world units and its far edges <paramref name="w"/>, <paramref name="h"/> in map pixels from world 0.
    /// </summary>
    public static void SetMapSize(float startX, float startY, float w, float h)
    {
        _startX = startX;
        _startY = startY;
        _mapW = _piexl2Meter * w;
        _mapH = _piexl2Meter * h;
        CalcScale();
    }

    /// <summary>
    /// Sets the zoom range from two zoom factors in either order (1: a view 750 map pixels high) and clamps the
    /// current view into it.
    /// </summary>
    public static void SetZoomValue(float min, float max)
    {
        var k = ScreenViewH / (float)Screen.height;
        var a = k * (_cameraDefaultSize * min);
        var b = k * (_cameraDefaultSize * max);
        _sizeMax = MathF.Max(a, b);
        _sizeMin = MathF.Min(a, b);
        Zoom(0f);
    }

    /// <summary>Sets the pinch gain.</summary>
    public static void SetZoomSpeed(float speed) => _cameraScaleSpeed = speed;

    /// <summary>The world point at the centre of the screen.</summary>
    public static Vector3 GetCurScreenCenterPostionInWorld()
    {
        var camera = Camera.main;
        if (camera is null) return Vector3.zero;
        return camera.ScreenToWorldPoint(new Vector3(Screen.width / 2, Screen.height / 2, 0f));
    }

    // ---- touch handling ---------------------------------------------------------------------------------------

    /// <summary>0 nothing, 1 press, 2 move, 3 release; two or more fingers are left to the pinch.</summary>
    internal int getTouchType()
    {
        if (Input.touchCount != 1) return 0;
        var touch = Input.GetTouch(0);
        if (touch.fingerId != preTouch.fingerId)
        {
            // A new finger is a press whatever its phase.
            preTouch = touch;
            return 1;
        }

        return touch.phase switch
        {
            TouchPhase.Began => 1,
            TouchPhase.Moved => 2,
            TouchPhase.Ended => 3,
            _ => 0,
        };
    }

    /// <summary>Whether the first touch is over the UI, which then keeps it from the map.</summary>
    internal static bool isTouchOnUI()
    {
        var events = EventSystem.current;
        if (events is null || Input.touchCount == 0) return false;
        if (!events.IsPointerOverGameObject(Input.GetTouch(0).fingerId)) return false;
        var selected = events.currentSelectedObject;
        if (selected is not null)
        {
            var ignored = _ignoreTouchUIObjects;
            for (var i = 0; i < ignored.Count; i++)
            {
                if (ReferenceEquals(ignored[i], selected)) return false;
            }
        }

        // With a layer limit the UI never blocks the map.
        return !_isLimiteTouchLayer;
    }

    /// <summary>Press, move / hold or release on the map, by touch type.</summary>
    internal static void dealTouchOnMap(int touchType)
    {
        switch (touchType)
        {
            case 1: Press(); break;
            case 2: MoveOrHold(); break;
            case 3: Release(); break;
        }
    }

    private static void Press()
    {
        _isMousePressed = true;
        _lastRecordTime = Time.fixedTime;
        _moveDistance = 0f;
        _lastPostion = Input.mousePosition;
        _isMouseMoved = false;
        _touchs.Clear();
        _autoMoveSpeed = Vector2.zero;
        var world = GetTouchPositionWorld();
        SceneObject? hited = null;
        var camera = Camera.main;
        if (_isLimiteTouchLayer)
        {
            // With a limit only that layer can take a press; a press that hits nothing there is dropped.
            if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(GetMousePositionScreen()), out var hit,
                    float.PositiveInfinity, _limitedTouchLayerMask))
            {
                _isMousePressed = false;
                return;
            }

            hited = hit.sceneObject;
        }
        else
        {
            hited = HitObject(camera);
        }

        GameEngine.HandleTouchPress(world.x, world.y, world.z, hited);
    }

    private static void MoveOrHold()
    {
        if (!_isMousePressed || _isLimiteTouchLayer) return;
        var world = GetTouchPositionWorld();
        var current = GetMousePositionScreen();
        var dx = current.x - _lastPostion.x;
        var dy = current.y - _lastPostion.y;
        _lastPostion = current;
        if (dx == 0f && dy == 0f && !_isMouseMoved)
        {
            GameEngine.HandleTouchHold(world.x, world.y, world.z, null);
            return;
        }

        _isMouseMoved = true;
        if (isHoldObject)
        {
            // Lua drags an object: the camera stays.
            GameEngine.HandleTouchMove(world.x, world.y, world.z, null);
            return;
        }

        _moveDistance += MathF.Sqrt(dx * dx + dy * dy);
        Pan(dx, dy);
        GameEngine.HandleTouchMove(world.x, world.y, world.z, null);
        RecodeTouch(dx, dy);
    }

    private static void Release()
    {
        if (!_isMousePressed) return;
        _isMousePressed = false;
        if (_moveDistance <= TapDistance)
        {
            var world = GetTouchPositionWorld();
            // The tap reports what lies under the finger on every layer, also under a layer limit.
            GameEngine.HandleTouchRelease(world.x, world.y, world.z, HitObject(Camera.main));
            return;
        }

        // A drag ends in a fling; the last stretch is its final sample.
        var current = GetMousePositionScreen();
        RecodeTouch(current.x - _lastPostion.x, current.y - _lastPostion.y);
        _autoMoveSpeed = CalcTouchMove();
    }

    /// <summary>The object the ray through the first touch hits within 1000 units on the default layers.</summary>
    private static SceneObject? HitObject(Camera? camera)
    {
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(GetMousePositionScreen());
        return Physics.Raycast(ray, out var hit, RayLength, Physics.defaultRaycastLayers) ? hit.sceneObject : null;
    }

    /// <summary>Adds a velocity sample (move in pixels, seconds since the last sample); the newest six are kept.</summary>
    internal static void RecodeTouch(float x, float y)
    {
        var now = Time.fixedTime;
        var elapsed = now - _lastRecordTime;
        _lastRecordTime = now;
        if (_touchs.Count >= SampleWindow) _touchs.RemoveAt(0);
        _touchs.Add(new Vector3(x, y, elapsed));
    }

    /// <summary>The samples' mean speed in pixels per 1/40 second; none after a drag slower than half a second.</summary>
    internal static Vector2 CalcTouchMove()
    {
        float x = 0f, y = 0f, t = 0f;
        for (var i = 0; i < _touchs.Count; i++)
        {
            var sample = _touchs[i];
            x += sample.x;
            y += sample.y;
            t += sample.z;
        }

        if (t == 0f || t > 0.5f) return Vector2.zero;
        var divisor = MathF.Max(0.05f, t) * 40f;
        return new Vector2(x / divisor, y / divisor);
    }

    /// <summary>The first touch's screen position, depth 0.</summary>
    internal static Vector3 GetMousePositionScreen()
    {
        if (Input.touchCount == 0) return Input.mousePosition;
        var position = Input.GetTouch(0).position;
        return new Vector3(position.x, position.y, 0f);
    }

    /// <summary>The world point under the pointer; with the map camera at depth -10 it lies at z = -10.</summary>
    internal static Vector3 GetTouchPositionWorld()
    {
        var pointer = Input.mousePosition;
        _touchPosition.x = pointer.x;
        _touchPosition.y = pointer.y;
        var camera = Camera.main;
        return camera is null ? _touchPosition : camera.ScreenToWorldPoint(_touchPosition);
    }

    // ---- camera motion ----------------------------------------------------------------------------------------

    /// <summary>Clamps <paramref name="position"/> into the bounds (minimum first) and puts the camera there.</summary>
    internal static void AdjustCameraPosition(ref Vector3 position)
    {
        if (position.x < _minX) position.x = _minX;
        else if (position.x > _maxX) position.x = _maxX;
        if (position.y < _minY) position.y = _minY;
        else if (position.y > _maxY) position.y = _maxY;
        var camera = Camera.main;
        if (camera is not null) camera.transform.position = position;
    }

    /// <summary>Zoom scale and camera bounds from the view size, the screen and the map; then clamp and apply.</summary>
    internal static void CalcScale()
    {
        var camera = Camera.main;
        if (camera is null) return;
        _scale = camera.orthographicSize / _cameraDefaultSize;
        var halfW = _piexl2Meter * (Screen.width / 2) * _scale;
        var halfH = _piexl2Meter * (Screen.height / 2) * _scale;
        _minX = halfW + _startX;
        _maxX = _mapW - halfW;
        _minY = halfH + _startY;
        _maxY = _mapH - halfH;
        AdjustCameraPosition(ref _mainCameraPosition);
    }

    /// <summary>Pans against a screen delta: the map point under the finger stays under it.</summary>
    internal static void Pan(float dx, float dy)
    {
        var k = _moveSacle * _scale;
        _mainCameraPosition.x -= dx * k;
        _mainCameraPosition.y -= dy * k;
        AdjustCameraPosition(ref _mainCameraPosition);
    }

    /// <summary>Two-finger pinch: the change of finger distance since the last frame zooms the view.</summary>
    internal static void dealMapZoom()
    {
        if (Input.touchCount < 2)
        {
            isZoom = 0;
            haveZoomThisTouch = false;
            return;
        }

        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (first.phase != TouchPhase.Moved && second.phase != TouchPhase.Moved) return;
        curDistance = Vector2.Distance(first.position, second.position);
        if (isZoom == 0)
        {
            lastDistance = curDistance;
            isZoom = 1;
        }

        var zMove = (lastDistance - curDistance) * _cameraScaleSpeed * 0.01f;
        lastDistance = curDistance;
        Zoom(zMove);
        haveZoomThisTouch = true;
    }

    /// <summary>Changes the view size by <paramref name="zMove"/> within the zoom range, then rescales.</summary>
    internal static void Zoom(float zMove)
    {
        var camera = Camera.main;
        if (camera is null) return;
        // Before the scripts set a zoom range (both ends 0) the view keeps its size: clamping into the empty
        // range would shrink it to nothing.
        if (_sizeMax > 0f)
        {
            var size = camera.orthographicSize + zMove;
            if (size < _sizeMin) size = _sizeMin;
            else if (size > _sizeMax) size = _sizeMax;
            camera.orthographicSize = size;
        }

        CalcScale();
    }

    /// <summary>One frame of a fling: the speed decays by 1.15 and pans; it stops at 3 pixels per step.</summary>
    internal static void UpdateAutoMoving()
    {
        if (_autoMoveSpeed == Vector2.zero) return;
        _autoMoveSpeed /= 1.15f;
        Pan(_autoMoveSpeed.x, _autoMoveSpeed.y);
        if (MathF.Abs(_autoMoveSpeed.x) <= 3f && MathF.Abs(_autoMoveSpeed.y) <= 3f) _autoMoveSpeed = Vector2.zero;
    }

    /// <summary>One frame of an animated move; the last frame lands exactly on the (clamped) target.</summary>
    internal static void UpdateCameraMove()
    {
        var dt = Time.deltaTime;
        _moveTime -= dt;
        if (_moveTime <= 0f)
        {
            _mainCameraPosition.x = _destPosition.x;
            _mainCameraPosition.y = _destPosition.y;
        }
        else
        {
            _mainCameraPosition.x += dt * _moveSpeed.x;
            _mainCameraPosition.y += dt * _moveSpeed.y;
        }

        AdjustCameraPosition(ref _mainCameraPosition);
    }

    /// <summary>Switches the UI hit test of "Game/Canvas"; false when the object is missing.</summary>
    private static bool SetCanvasHitTest(bool on)
    {
        var canvas = SceneObject.Find("Game/Canvas");
        if (canvas is null) return false;
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster is not null) raycaster.enabled = on;
        return true;
    }

    /// <summary>Every class-wide field back to its value at class start.</summary>
    internal static void Reset()
    {
        isHoldObject = false;
        _ignoreTouchUIObjects = [];
        _isMousePressed = false;
        _isMouseMoved = false;
        _moveDistance = 0f;
        _lastPostion = Vector3.zero;
        _touchPosition = Vector3.zero;
        _touchs = [];
        _lastRecordTime = 0f;
        _autoMoveSpeed = Vector2.zero;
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
        _mainCameraPosition = Vector3.zero;
        _destPosition = Vector2.zero;
        _moveSpeed = Vector2.zero;
        _moveTime = 0f;
        lastDistance = 0f;
        curDistance = 0f;
        isZoom = 0;
        ScreenViewH = 750;
    }
}
