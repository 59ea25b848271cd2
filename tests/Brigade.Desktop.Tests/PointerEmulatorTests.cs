/*
 * Tests the translation of mouse states into finger events, first alone and then through the
 * engine. PointerEmulatorTests plays a list of frames into a fresh emulator and compares the exact
 * event strings a Recorder collected. PointerToInputTests connects the emulator to a headless
 * host, where each frame is an emulator update followed by a host step, and reads the touches from
 * Input. Positions and distances are in pixels.
 */
using Brigade.Platform;

namespace Brigade.Desktop.Tests;

public sealed class PointerEmulatorTests
{
    /// <summary>
    /// Coordinates are rounded to whole pixels in the text, so the expected strings are free of
    /// float noise.
    /// </summary>
    private sealed class Recorder : ITouchSink
    {
        public readonly List<string> Events = new();
        public void Begin(int finger, Vector2 p) => Events.Add($"begin {finger} {p.x:0},{p.y:0}");
        public void Move(int finger, Vector2 p) => Events.Add($"move {finger} {p.x:0},{p.y:0}");
        public void End(int finger, Vector2 p) => Events.Add($"end {finger} {p.x:0},{p.y:0}");
    }

    /// <summary>
    /// Each call starts with a new emulator, so no held button or unfinished pinch carries over.
    /// One state is one frame, and the order of events is kept.
    /// </summary>
    private static List<string> Run(params MouseState[] frames)
    {
        var recorder = new Recorder();
        var emulator = new PointerEmulator(recorder);
        foreach (var f in frames) emulator.Update(f);
        return recorder.Events;
    }

    private static MouseState M(float x, float y, bool left = false, bool right = false, bool ctrl = false, float wheel = 0) =>
        new(new Vector2(x, y), left, right, ctrl, wheel);

    [Fact]
    public void The_left_button_is_finger_zero_and_a_still_mouse_sends_no_moves()
    {
        // The second frame repeats the first position and adds nothing. The release reports the
        // pointer's last place.
        Assert.Equal(new[] { "begin 0 10,20", "move 0 15,20", "end 0 15,20" },
            Run(M(10, 20, left: true), M(10, 20, left: true), M(15, 20, left: true), M(15, 20)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Right_drag_or_control_drag_pinches_around_the_press_point(bool left, bool right)
    {
        // Ctrl is set only in the left-button case, so both rows describe the same gesture. The
        // fingers start 50 pixels either side of x = 500; 20 pixels of drag adds 20 to each side,
        // giving 570 and 430.
        var events = Run(M(500, 300, left, right, ctrl: left), M(520, 300, left, right, ctrl: left), M(520, 300));

        Assert.Equal(new[]
        {
            "begin 0 550,300", "begin 1 450,300", // set apart around the press point
            "move 0 570,300", "move 1 430,300",   // dragging outwards spreads both fingers
            "end 0 570,300", "end 1 430,300",
        }, events);
    }

    /// <summary>
    /// In each case the pinch is over while the left button is still down, and the pointer then
    /// moves on to 510. Treating that leftover button as a new press would produce a touch the user
    /// never meant.
    /// </summary>
    public static TheoryData<MouseState[]> PinchEndsWithAButtonStillDown => new()
    {
        // Ctrl let go before the left button.
        { [M(500, 300, left: true, ctrl: true), M(500, 300, left: true), M(510, 300, left: true), M(510, 300)] },
        // The right button let go while the left one is held.
        { [M(500, 300, right: true), M(500, 300, left: true, right: true), M(510, 300, left: true), M(515, 300, left: true), M(515, 300)] },
    };

    [Theory]
    [MemberData(nameof(PinchEndsWithAButtonStillDown))]
    public void A_button_still_held_when_a_pinch_ends_is_no_tap(MouseState[] frames)
    {
        // Both fingers end where they last stood, not at the new pointer position, and the frames
        // after that stay silent until no button is held.
        Assert.Equal(new[] { "begin 0 550,300", "begin 1 450,300", "end 0 550,300", "end 1 450,300" }, Run(frames));
        // Once every button is up, the next press is a touch again.
        Assert.Equal(new[] { "begin 0 7,8", "end 0 7,8" }, Run([.. frames, M(7, 8, left: true), M(7, 8)]).Skip(4));
    }

    /// <summary>
    /// The fingers start 150 pixels either side of x = 400, and each wheel unit shifts both by 30.
    /// So 1 gives 180 (220 and 580) and -2 gives 90 (310 and 490). -9 would give -120 and make them
    /// cross, so the distance stops at 10 (390 and 410).
    /// </summary>
    [Theory]
    [InlineData(1f, "move 0 220,201", "move 1 580,201")]
    [InlineData(-2f, "move 0 310,201", "move 1 490,201")]
    [InlineData(-9f, "move 0 390,201", "move 1 410,201")]
    public void A_wheel_turn_is_a_four_frame_pinch_around_the_pointer_that_first_settles(float wheel, string move0, string move1)
    {
        var events = Run(M(400, 200, wheel: wheel), M(400, 200), M(400, 200), M(400, 200), M(400, 200));
        // The slice [7..] cuts the seven characters of "move 0 " and leaves the coordinates, so
        // the fingers must end exactly where the last move put them.
        Assert.Equal(new[]
        {
            "begin 0 250,200", "begin 1 550,200",
            "move 0 250,201", "move 1 550,201", // a moving frame at the starting distance
            move0, move1,
            "end 0 " + move0[7..], "end 1 " + move1[7..],
        }, events);
    }
}

/// <summary>
/// Uses a real host because touch phases and UI clicks only come about when the engine steps. The
/// host is disposed after each test.
/// </summary>
public sealed class PointerToInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(800, 600);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_emulated_pinch_reaches_the_engine_as_two_touches_that_spread()
    {
        var emulator = new PointerEmulator(new DesktopHost.InputTouchSink());
        var frames = new[]
        {
            new MouseState(new Vector2(400, 300), false, true, false, 0),
            new MouseState(new Vector2(430, 300), false, true, false, 0),
        };
        var seen = new List<(int Count, TouchPhase P0, TouchPhase P1, float Spread)>();
        foreach (var f in frames)
        {
            // The update must come before the step: the phases read below belong to the frame that
            // has just taken in these events.
            emulator.Update(f);
            _host.Step();
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            seen.Add((Input.touchCount, a.phase, b.phase, Vector2.Distance(a.position, b.position)));
        }

        Assert.Equal((2, TouchPhase.Began, TouchPhase.Began, 100f), seen[0]);
        // A drag of 30 pixels moves each finger out by 30, so the distance grows from 100 to 160.
        Assert.Equal((2, TouchPhase.Moved, TouchPhase.Moved, 160f), seen[1]);

        emulator.Update(new MouseState(new Vector2(430, 300), false, false, false, 0));
        _host.Step();
        Assert.All(Enumerable.Range(0, Input.touchCount), i => Assert.Equal(TouchPhase.Ended, Input.GetTouch(i).phase));
    }

    [Fact]
    public void The_wheel_over_a_button_scrolls_without_pinching_so_the_button_is_not_tapped()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var buttonObject = new SceneObject("Button", typeof(RectTransform));
        var rt = (RectTransform)buttonObject.transform;
        rt.SetParent(canvas.transform, false);
        // With anchors and pivot at the corner, position and size are plain screen pixels: the
        // button covers x 300 to 500 and y 250 to 350. The point (400, 300) is its middle and
        // (700, 500) lies well outside.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(300, 250);
        rt.sizeDelta = new Vector2(200, 100);
        buttonObject.AddComponent<Image>();
        var clicks = 0;
        buttonObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var emulator = new PointerEmulator(new DesktopHost.InputTouchSink());
        _host.Step();

        // Sends one wheel unit and then four idle frames, enough for a whole pinch, and adds up
        // the touches seen in each frame. A finger held over several frames is counted each time,
        // so only zero or more than zero has a meaning.
        int Wheel(Vector2 at)
        {
            var touches = 0;
            // WheelForPinch decides how much of the wheel reaches the emulator. Over the button it
            // must yield 0, or the pinch's fingers would land as touches.
            emulator.Update(new MouseState(at, false, false, false, DesktopHost.WheelForPinch(1, at)));
            _host.Step();
            touches += Input.touchCount;
            for (var i = 0; i < 4; i++)
            {
                emulator.Update(new MouseState(at, false, false, false, 0));
                _host.Step();
                touches += Input.touchCount;
            }
            return touches;
        }

        Assert.Equal(0f, DesktopHost.WheelForPinch(0, new Vector2(700, 500)));
        Assert.Equal(0, Wheel(new Vector2(400, 300)));
        // The click count is checked besides the touch count because a tap on the button is the
        // harm a stray pinch could do.
        Assert.Equal(0, clicks);
        // Away from the UI the wheel still pinches (the map's zoom).
        Assert.True(Wheel(new Vector2(700, 500)) > 0);
        Assert.Equal(0, clicks);
    }
}
