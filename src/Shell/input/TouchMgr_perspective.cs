using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The map controller for a perspective main camera: as <see cref="TouchMgr"/>, but zoom moves the camera along
/// its depth and the bounds and the pan scale follow from the field of view. A pinch is a rate control: while
/// the fingers are wider than at the pinch's start the camera approaches one step per frame, while they are
/// closer it backs away. It has its own class-wide state and sends the same touch events to
/// <see cref="GameEngine"/>; it has no reset, no UI lock and no list of UI objects to ignore.
/// </summary>
[LuaCallable]
public class TouchMgr_perspective : Component
{
    static TouchMgr_perspective() => ResetRegistry.Register(Reset);

    // ---- touch state (class-wide) -----------------------------------------------------------------------------

    /// <summary>Set by Lua while the player drags a map object: moves are reported but do not pan the camera.</summary>
    public static bool isHoldObject = false;

    public static bool _isMousePressed = false;

    public static bool _isMouseMoved = false;

    /// <summary>Screen pixels travelled since the press (|dx| + |dy| per move).</summary>
    public static float _moveDistance = 0f;

    public static Vector3 _lastPostion = Vector3.zero;

    /// <summary>Scratch screen point for conversion to the world; its depth is the camera's distance to the map.</summary>
    public static Vector3 _touchPosition = Vector3.zero;

    /// <summary>Velocity samples, oldest first: (move x, move y, seconds since the previous sample).</summary>
    public static List<Vector3> _touchs = [];

    /// <summary>Game time of the previous velocity sample.</summary>
    public static float _lastRecordTime = 0f;

    /// <summary>Fling speed in screen pixels per 1/40 second.</summary>
    public static Vector2 _autoMoveSpeed = Vector2.zero;

    public static bool _isLimiteTouchLayer = false;

    public static int _limitedTouchLayerMask = 0;

    // ---- camera state (class-wide) ----------------------------------------------------------------------------

    public static float _piexl2Meter = 0.01f;

    public static float _startX = 0f;

    public static float _startY = 0f;

    public static float _mapW = 10f;

    public static float _mapH = 10f;

    public static float _minX = 0f;

    public static float _maxX = 0f;

    public static float _minY = 0f;

    public static float _maxY = 0f;

    public static float _moveSacle = 0.01f;

    /// <summary>Bounds of the camera depth, world units (both negative once set).</summary>
    public static float _zMin = 0f;

    public static float _zMax = 0f;

    /// <summary>Depth step per pinch frame.</summary>
    public static float _cameraZSpeed = 0.5f;

    /// <summary>Camera depth at which one map pixel covers one screen pixel on the map plane; set at creation.</summary>
    public static float _cameraDefaultZ = 0f;

    /// <summary>Default depth ÷ current depth: 1 at the default depth, smaller farther away.</summary>
    public static float _scale = 1f;

    /// <summary>The screen centre with the camera's distance to the map as its depth.</summary>
    public static Vector3 _screenCenterPosition = Vector3.zero;

    public static Vector3 _mainCameraPosition = Vector3.zero;

    public static Vector2 _destPosition = Vector2.zero;

    public static Vector2 _moveSpeed = Vector2.zero;

    public static float _moveTime = 0f;

    // ---- per instance -----------------------------------------------------------------------------------------

    /// <summary>Finger distance at the pinch's start and at the current frame, screen pixels.</summary>
    public float lastDistance;

    public float curDistance;

    /// <summary>1 once a pinch has taken its starting distance, else 0.</summary>
    public int isZoom;

    private const float TapDistance = 5f;
    private const float RayLength = 1000f;
    private const int SampleWindow = 6;

    // ---- life cycle -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var camera = Camera.main;
        if (camera is null) return;
        var halfHeight = Screen.height * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        _cameraDefaultZ = -(halfHeight * _piexl2Meter - camera.nearClipPlane);
        camera.transform.position = new Vector3(0f, 0f, _cameraDefaultZ);
        _mainCameraPosition = camera.transform.position;
        var depth = MathF.Abs(_mainCameraPosition.z);
        _screenCenterPosition = new Vector3(Screen.width / 2, Screen.height / 2, depth);
        _touchPosition = new Vector3(0f, 0f, depth);
    }

    protected override void Start() => CalcScale();

    protected override void Update()
    {
        if (_moveTime > 0f)
        {
            UpdateCameraMove();
            return;
        }

        var touchType = getTouchType();
        if (touchType is 1 or 2 or 3 && !isTouchOnUI()) dealTouchOnMap(touchType);
        if (!_isLimiteTouchLayer) dealMapZoom();
        UpdateAutoMoving();
    }

    // ---- operations scripts call ------------------------------------------------------------------------------

    /// <summary>Limits touch handling to one layer (an unknown name gives layer 31); an empty name lifts it.</summary>
    public static void LimitTouchLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            _isLimiteTouchLayer = false;
            return;
        }

        _isLimiteTouchLayer = true;
        _limitedTouchLayerMask = 1 << (LayerMask.NameToLayer(layerName) % 32);
    }

    /// <summary>The first touch's screen position while it is down, else (0, 0, -100).</summary>
    public static Vector3 GetPressedPosition() => TouchMgr.GetPressedPosition();

    /// <summary>Moves the camera centre to (x, y), at once or over <paramref name="time"/> seconds; a fling runs on.</summary>
    public static void AdjustCameraPosition(float x, float y, bool animate = false, float time = 0.2f)
    {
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

    public static Vector3 GetCameraPosition() => _mainCameraPosition;

    /// <summary>The map's lower left corner in world units and its far edges in map pixels from world 0.</summary>
    public static void SetMapSize(float startX, float startY, float w, float h)
    {
        _startX = startX;
        _startY = startY;
        _mapW = _piexl2Meter * w;
        _mapH = _piexl2Meter * h;
        CalcScale();
    }

    /// <summary>The depth range from two zoom factors in either order (the larger factor is the nearer depth).</summary>
    public static void SetZoomValue(float min, float max)
    {
        var a = _cameraDefaultZ / min;
        var b = _cameraDefaultZ / max;
        _zMax = MathF.Max(a, b);
        _zMin = MathF.Min(a, b);
        Zoom(0f);
    }

    /// <summary>Sets the depth step per pinch frame.</summary>
    public static void SetZoomSpeed(float speed) => _cameraZSpeed = speed;

    /// <summary>The map point at the centre of the screen.</summary>
    public static Vector3 GetCurScreenCenterPostionInWorld()
    {
        var camera = Camera.main;
        return camera is null ? Vector3.zero : camera.ScreenToWorldPoint(_screenCenterPosition);
    }

    // ---- touch handling ---------------------------------------------------------------------------------------

    /// <summary>0 nothing, 1 press, 2 move, 3 release, by the phase of the only finger.</summary>
    internal static int getTouchType()
    {
        if (Input.touchCount != 1) return 0;
        return Input.GetTouch(0).phase switch
        {
            TouchPhase.Began => 1,
            TouchPhase.Moved => 2,
            TouchPhase.Ended => 3,
            _ => 0,
        };
    }

    internal static bool isTouchOnUI()
    {
        var events = EventSystem.current;
        if (events is null || Input.touchCount == 0) return false;
        return events.IsPointerOverGameObject(Input.GetTouch(0).fingerId) && !_isLimiteTouchLayer;
    }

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
        // Unlike the orthographic controller a press keeps the samples and the fling.
        _isMousePressed = true;
        _lastRecordTime = Time.gameTime;
        _moveDistance = 0f;
        _lastPostion = Input.mousePosition;
        _isMouseMoved = false;
        var world = GetTouchPositionWorld();
        SceneObject? hited;
        var camera = Camera.main;
        if (_isLimiteTouchLayer)
        {
            if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(TouchMgr.GetMousePositionScreen()), out var hit,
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
        var current = TouchMgr.GetMousePositionScreen();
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
            GameEngine.HandleTouchMove(world.x, world.y, world.z, null);
            return;
        }

        _moveDistance += MathF.Abs(dx) + MathF.Abs(dy);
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
            GameEngine.HandleTouchRelease(world.x, world.y, world.z, HitObject(Camera.main));
            return;
        }

        _autoMoveSpeed = CalcTouchMove();
    }

    private static SceneObject? HitObject(Camera? camera)
    {
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(TouchMgr.GetMousePositionScreen());
        return Physics.Raycast(ray, out var hit, RayLength, Physics.defaultRaycastLayers) ? hit.sceneObject : null;
    }

    internal static void RecodeTouch(float x, float y)
    {
        var now = Time.gameTime;
        var elapsed = now - _lastRecordTime;
        _lastRecordTime = now;
        if (_touchs.Count >= SampleWindow) _touchs.RemoveAt(0);
        _touchs.Add(new Vector3(x, y, elapsed));
    }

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

    /// <summary>The map point under the pointer (the pointer at the camera's distance to the map).</summary>
    internal static Vector3 GetTouchPositionWorld()
    {
        var pointer = Input.mousePosition;
        _touchPosition.x = pointer.x;
        _touchPosition.y = pointer.y;
        var camera = Camera.main;
        return camera is null ? _touchPosition : camera.ScreenToWorldPoint(_touchPosition);
    }

    // ---- camera motion ----------------------------------------------------------------------------------------

    internal static void AdjustCameraPosition(ref Vector3 position)
    {
        if (position.x < _minX) position.x = _minX;
        else if (position.x > _maxX) position.x = _maxX;
        if (position.y < _minY) position.y = _minY;
        else if (position.y > _maxY) position.y = _maxY;
        var camera = Camera.main;
        if (camera is not null) camera.transform.position = position;
    }

    /// <summary>Bounds from the visible half-height at the map plane, and the scale from the depth.</summary>
    internal static void CalcScale()
    {
        var camera = Camera.main;
        if (camera is null) return;
        var z = camera.transform.position.z;
        var half = (camera.nearClipPlane - z) * MathF.Tan(camera.fieldOfView * 0.5f * (MathF.PI / 180f));
        var halfW = half * camera.aspect;
        _minX = halfW + _startX;
        _maxX = _mapW - halfW;
        _minY = half + _startY;
        _maxY = _mapH - half;
        _scale = _cameraDefaultZ / z;
        AdjustCameraPosition(ref _mainCameraPosition);
    }

    /// <summary>Pans against a screen delta; farther away one pixel covers more of the map.</summary>
    internal static void Pan(float dx, float dy)
    {
        var k = _moveSacle / _scale;
        _mainCameraPosition.x -= dx * k;
        _mainCameraPosition.y -= dy * k;
        AdjustCameraPosition(ref _mainCameraPosition);
    }

    /// <summary>
    /// The pinch as a rate control against its starting distance. Only lifting every finger starts a new pinch.
    /// </summary>
    internal void dealMapZoom()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            isZoom = 0;
            return;
        }

        if (count < 2) return;
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (first.phase != TouchPhase.Moved && second.phase != TouchPhase.Moved) return;
        curDistance = Vector2.Distance(first.position, second.position);
        if (isZoom == 0)
        {
            lastDistance = curDistance;
            isZoom = 1;
        }

        var d = curDistance - lastDistance;
        if (d < 0f) Zoom(-_cameraZSpeed);
        else if (d > 0f) Zoom(_cameraZSpeed);
    }

    /// <summary>Moves the camera along its depth within the depth range, then rescales.</summary>
    internal static void Zoom(float zMove)
    {
        var camera = Camera.main;
        if (camera is null) return;
        // Before the scripts set a depth range (both ends 0) the camera keeps its depth: the empty range would
        // put it on the map plane, where the scale has no finite value.
        if (_zMin != 0f || _zMax != 0f)
        {
            var z = _mainCameraPosition.z + zMove;
            if (z < _zMin) z = _zMin;
            else if (z > _zMax) z = _zMax;
            _mainCameraPosition.z = z;
        }

        camera.transform.position = _mainCameraPosition;
        var depth = MathF.Abs(_mainCameraPosition.z);
        _screenCenterPosition.z = depth;
        _touchPosition.z = depth;
        CalcScale();
    }

    /// <summary>One frame of a fling: the speed decays by 1.2 and pans; it stops at 3 pixels per step.</summary>
    internal static void UpdateAutoMoving()
    {
        if (_autoMoveSpeed == Vector2.zero) return;
        _autoMoveSpeed /= 1.2f;
        Pan(_autoMoveSpeed.x, _autoMoveSpeed.y);
        if (MathF.Abs(_autoMoveSpeed.x) <= 3f && MathF.Abs(_autoMoveSpeed.y) <= 3f) _autoMoveSpeed = Vector2.zero;
    }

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

    /// <summary>Every class-wide field back to its value at class start.</summary>
    internal static void Reset()
    {
        isHoldObject = false;
        _isMousePressed = false;
        _isMouseMoved = false;
        _moveDistance = 0f;
        _lastPostion = Vector3.zero;
        _touchPosition = Vector3.zero;
        _touchs = [];
        _lastRecordTime = 0f;
        _autoMoveSpeed = Vector2.zero;
        _isLimiteTouchLayer = false;
        _limitedTouchLayerMask = 0;
        _piexl2Meter = 0.01f;
        _startX = 0f;
        _startY = 0f;
        _mapW = 10f;
        _mapH = 10f;
        _minX = 0f;
        _maxX = 0f;
        _minY = 0f;
        _maxY = 0f;
        _moveSacle = 0.01f;
        _zMin = 0f;
        _zMax = 0f;
        _cameraZSpeed = 0.5f;
        _cameraDefaultZ = 0f;
        _scale = 1f;
        _screenCenterPosition = Vector3.zero;
        _mainCameraPosition = Vector3.zero;
        _destPosition = Vector2.zero;
        _moveSpeed = Vector2.zero;
        _moveTime = 0f;
    }
}
