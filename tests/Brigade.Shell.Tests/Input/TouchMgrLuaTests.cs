/*
 * Checks the two touch controllers from the Lua side, where scripts receive touches through global
 * callbacks and reach the controllers' static members through CS. Run builds a script host, a main
 * camera and one controller; the Lua callbacks turn a touch into a text line, and a test feeds
 * input through run.Host and compares run.Calls. The field tests start no controller and look at
 * static state alone. That state outlives a single run, which is why they call Reset before
 * reading and again after writing.
 */
using Brigade.Platform;
using Brigade.Shell.Tests.Engine;

namespace Brigade.Shell.Tests.Input;

/// <summary>The controllers as the scripts see them: operations and fields by their names, touches with the hit object.</summary>
public class TouchMgrLuaTests
{
    /// <summary>
    /// The callbacks log the kind, the world point to two decimals and the hit object's name or
    /// nil. setUp is only defined here; a test that wants the flat controller runs it. At 0.01
    /// units per map pixel the map is 20 by 15 units, so the camera target (10, 8) is far enough
    /// from the edges not to be clamped.
    /// </summary>
    private const string MapScript = """
        local P, T = CS.EngineProbe, CS.TouchMgr
        local function touch(kind)
          return function(x, y, z, hit)
            P.Add(string.format("%s %.2f %.2f %.2f %s", kind, x, y, z, hit and hit.name or "nil"))
          end
        end
        OnTouchPress, OnTouchMove, OnTouchHold, OnTouchRelease = touch("press"), touch("move"), touch("hold"), touch("release")
        function setUp()
          T.SetMapSize(0, 0, 2000, 1500)
          T.SetZoomValue(2, 0.5)
          T.SetZoomSpeed(1)
          T.AdjustCameraPosition(10, 8)
        end
        """;

    /// <summary>
    /// The projection is matched to the controller chosen. The closing frame lets the new
    /// components run once before a test reads or changes their state.
    /// </summary>
    private static EngineRun Run(bool perspective = false)
    {
        var run = new EngineRun(MapScript);
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = !perspective;
        if (perspective) new SceneObject("Map").AddComponent<TouchMgr_perspective>();
        else new SceneObject("Map").AddComponent<TouchMgr>();
        run.Frame();
        return run;
    }

    [Fact]
    public void A_tap_on_a_chef_reaches_the_scripts_with_the_chef_and_the_world_point()
    {
        using var run = Run();
        run.Lua("setUp()");
        var chef = new SceneObject("Chef 1");
        chef.transform.position = new Vector3(10, 8, 0);
        chef.AddComponent<BoxCollider>();
        // (640, 360) is the middle of the screen, so the world point has the camera's x and y. Its
        // z is -10, not the 0 at which the chef stands.
        run.Host.Tap(new Vector2(640, 360));
        Assert.Equal(["press 10.00 8.00 -10.00 Chef 1", "release 10.00 8.00 -10.00 Chef 1"], run.Calls);

        run.Calls.Clear();
        // The point is taken before the frame's pan: at 590 the finger is 50 pixels, or 0.5 units,
        // left of the centre, giving 10 - 0.5 = 9.5; the camera then moves to 10.5, and at 540 the
        // result is 10.5 - 1 = 9.5 again. A drag that pans the map ends without a release line.
        run.Host.Drag(new Vector2(640, 360), new Vector2(540, 360), frames: 2);
        Assert.Equal(["press 10.00 8.00 -10.00 Chef 1", "move 9.50 8.00 -10.00 nil", "move 9.50 8.00 -10.00 nil"], run.Calls);
    }

    [Fact]
    public void Scripts_read_and_write_the_published_fields_and_call_every_operation()
    {
        using var run = Run();
        run.Lua("setUp()");
        // A failed Lua assert raises an error before the closing return, so true means that the
        // whole chunk ran. The pressed position is read before any touch, hence its z of -100.
        Assert.Equal(true, run.Lua("""
            local T = CS.TouchMgr
            local p = T.GetCameraPosition()
            assert(math.abs(p.x - 10) < 1e-4 and math.abs(p.y - 8) < 1e-4, "camera " .. tostring(p))
            assert(T._scale == 1, "scale " .. T._scale)
            T._scale = 3
            assert(T._scale == 3)
            T.isHoldObject = true
            assert(T.isHoldObject == true)
            local pressed = T.GetPressedPosition()
            assert(pressed.z == -100, "pressed " .. tostring(pressed))
            local c = T.GetCurScreenCenterPostionInWorld()
            assert(math.abs(c.x - 10) < 1e-4, "centre " .. tostring(c))
            T.LimitTouchLayer("Water")
            T.LimitTouchLayer("")
            T.SetIgnoreTouchUIObject(CS.SceneObject("Toolbar"))
            T.LockAllTouch(2)
            T.AdjustCameraPosition(12, 9, true, 0.5)
            return true
            """));
        Assert.True(TouchMgr.isHoldObject);
        Assert.Equal(3f, TouchMgr._scale);
        Assert.Equal(2f, TouchMgr.lockTouchLeaveTime);
        Assert.Single(TouchMgr._ignoreTouchUIObjects);
        Assert.Equal(0.5f, TouchMgr._moveTime);
        Assert.Equal(1f, TouchMgr._cameraScaleSpeed);
        // A zoom factor of 1 is a view 750 map pixels high on this 720-pixel screen too.
        Assert.Equal(1.875f, TouchMgr._sizeMin, 4);
        // Half of the 7.5 units is 3.75, and a factor divides it: 3.75 / 2 = 1.875 for the closest
        // view, 3.75 / 0.5 = 7.5 for the widest.
        Assert.Equal(7.5f, TouchMgr._sizeMax, 4);

        // A zoom recomputes the scale that Lua wrote; the reset is reachable too.
        Assert.Equal(true, run.Lua("""
            local T = CS.TouchMgr
            T.SetZoomValue(0.5, 2)
            assert(T._scale == 1, "scale " .. T._scale)
            T.InitAll()
            assert(T.isHoldObject == false)
            return true
            """));
    }

    /// <summary>
    /// With isHoldObject set the finger no longer pans: the camera stays at x 10 while the point
    /// runs 10, 10.5, 11. The release looks for a hit and finds the table at 11, whereas the move
    /// at that same point still carries nil.
    /// </summary>
    [Fact]
    public void A_held_object_is_dragged_by_the_script_and_released_where_the_finger_lifts()
    {
        using var run = Run();
        run.Lua("setUp() CS.TouchMgr.isHoldObject = true");
        var table = new SceneObject("Table");
        table.transform.position = new Vector3(11, 8, 0);
        table.AddComponent<BoxCollider>();
        run.Host.Drag(new Vector2(640, 360), new Vector2(740, 360), frames: 2);
        Assert.Equal(["press 10.00 8.00 -10.00 nil", "move 10.50 8.00 -10.00 nil", "move 11.00 8.00 -10.00 nil",
            "release 11.00 8.00 -10.00 Table"], run.Calls);
        Assert.Equal(10f, TouchMgr.GetCameraPosition().x, 4);
    }

    [Fact]
    public void The_perspective_controller_is_published_with_its_own_state()
    {
        // setUp is not used because it addresses CS.TouchMgr. The chunk also checks that the world
        // centre lies on the map plane and that holding an object here leaves the flat
        // controller's flag false.
        using var run = Run(perspective: true);
        Assert.Equal(true, run.Lua("""
            local T = CS.TouchMgr_perspective
            T.SetMapSize(0, 0, 2000, 1500)
            T.SetZoomValue(0.5, 2)
            T.SetZoomSpeed(0.25)
            T.AdjustCameraPosition(10, 8)
            local p = T.GetCameraPosition()
            assert(math.abs(p.x - 10) < 1e-4, "camera " .. tostring(p))
            assert(math.abs(T._scale - 1) < 1e-5, "scale " .. T._scale)
            T.isHoldObject = true
            T.LimitTouchLayer("")
            assert(T.GetPressedPosition().z == -100)
            local c = T.GetCurScreenCenterPostionInWorld()
            assert(math.abs(c.z) < 1e-3, "centre " .. tostring(c))
            assert(CS.TouchMgr.isHoldObject == false)
            return true
            """));
        Assert.True(TouchMgr_perspective.isHoldObject);
        Assert.Equal(0.25f, TouchMgr_perspective._cameraZSpeed);
    }
}

/// <summary>Every class-wide field of both controllers is visible to the scripts by its own name, with its start value.</summary>
public class TouchMgrLuaFieldTests
{
    [Fact]
    public void Scripts_see_every_field_of_the_map_controller_at_its_start_value()
    {
        TouchMgr.Reset();
        using var run = new EngineRun("local ready = true");
        run.Frame();
        // 0.01 has no exact binary form, so the two fields that start at 0.01 are compared within
        // 1e-7, while values such as 0.5 compare exactly.
        Assert.Equal(true, run.Lua("""
            local T = CS.TouchMgr
            local expected = {
              isHoldObject = false, _isMousePressed = false, _isMouseMoved = false, _moveDistance = 0,
              _lastRecordTime = 0, haveZoomThisTouch = false, _isLimiteTouchLayer = false, _limitedTouchLayerMask = 0,
              lockTouchLeaveTime = 0, _startX = 0, _startY = 0, _mapW = 10, _mapH = 10, _minX = 0, _maxX = 0, _minY = 0,
              _maxY = 0, _sizeMin = 0, _sizeMax = 0, _cameraScaleSpeed = 0.5, _cameraDefaultSize = 0, _scale = 1,
              _moveTime = 0, lastDistance = 0, curDistance = 0, isZoom = 0, ScreenViewH = 750,
            }
            for name, value in pairs(expected) do
              assert(T[name] == value, name .. " is " .. tostring(T[name]))
            end
            assert(math.abs(T._piexl2Meter - 0.01) < 1e-7 and math.abs(T._moveSacle - 0.01) < 1e-7)
            for _, name in ipairs({ "_lastPostion", "_touchPosition", "_mainCameraPosition" }) do
              local v = T[name]
              assert(v.x == 0 and v.y == 0 and v.z == 0, name)
            end
            for _, name in ipairs({ "_autoMoveSpeed", "_destPosition", "_moveSpeed" }) do
              local v = T[name]
              assert(v.x == 0 and v.y == 0, name)
            end
            assert(T._touchs.Count == 0 and T._ignoreTouchUIObjects.Count == 0)
            T.lockTouchLeaveTime = 1.5
            return true
            """));
        Assert.Equal(1.5f, TouchMgr.lockTouchLeaveTime);
        TouchMgr.Reset();
    }

    [Fact]
    public void Scripts_see_every_field_of_the_perspective_controller_at_its_start_value()
    {
        TouchMgr_perspective.Reset();
        using var run = new EngineRun("local ready = true");
        run.Frame();
        // The pinch distance and isZoom are absent from this list: in this controller they belong
        // to the component instance, not to the class.
        Assert.Equal(true, run.Lua("""
            local T = CS.TouchMgr_perspective
            local expected = {
              isHoldObject = false, _isMousePressed = false, _isMouseMoved = false, _moveDistance = 0,
              _lastRecordTime = 0, _isLimiteTouchLayer = false, _limitedTouchLayerMask = 0, _startX = 0, _startY = 0,
              _mapW = 10, _mapH = 10, _minX = 0, _maxX = 0, _minY = 0, _maxY = 0, _zMin = 0, _zMax = 0,
              _cameraZSpeed = 0.5, _cameraDefaultZ = 0, _scale = 1, _moveTime = 0,
            }
            for name, value in pairs(expected) do
              assert(T[name] == value, name .. " is " .. tostring(T[name]))
            end
            assert(T._touchs.Count == 0 and T._screenCenterPosition.z == 0)
            T._zMax = -3
            return true
            """));
        Assert.Equal(-3f, TouchMgr_perspective._zMax);
        TouchMgr_perspective.Reset();
    }
}
