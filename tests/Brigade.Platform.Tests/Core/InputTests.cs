/*
 * Checks how input events turn into the per-frame state read from the static Input class. Events
 * sent to the HeadlessHost become visible at the next Step, so each test sends events, steps, and
 * then reads phases, buttons, keys or text. States such as Began, key down and typed text last one
 * frame, and a further Step must clear or advance them.
 */
namespace Brigade.Platform.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Touch_goes_through_began_moved_stationary_ended()
    {
        _host.TouchBegin(3, new Vector2(10, 10));
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        // The touch also drives mouse button 0 and the mouse position, so code written for a mouse
        // reacts to a finger.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(10, 10, 0), Input.mousePosition);

        _host.TouchMove(3, new Vector2(15, 12));
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // The delta is measured from the position in the previous frame: (15, 12) minus (10, 10)
        // is (5, 2).
        Assert.Equal(new Vector2(5, 2), Input.GetTouch(0).deltaPosition);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(Vector2.zero, Input.GetTouch(0).deltaPosition);

        _host.TouchEnd(3, new Vector2(15, 12));
        _host.Step();
        // An ended touch stays listed for one frame so that readers can see the Ended phase; the
        // step after that removes it.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));

        _host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Touch_that_begins_and_ends_between_frames_is_still_seen()
    {
        _host.TouchBegin(0, new Vector2(1, 1));
        _host.TouchEnd(0, new Vector2(1, 1));
        _host.Step();
        // Both events arrived before this frame, but a touch has one phase at a time, so Ended is
        // held back to the next frame and the tap is not lost.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        _host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Two_fingers_are_tracked_apart()
    {
        _host.TouchBegin(0, new Vector2(0, 0));
        _host.TouchBegin(1, new Vector2(100, 0));
        _host.Step();
        _host.TouchMove(1, new Vector2(120, 0));
        _host.Step();
        Assert.Equal(2, Input.touchCount);
        // The finger without an event turns Stationary although the other one moved, and only the
        // second gets a delta: 120 - 100 = 20.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).phase);
        Assert.Equal(new Vector2(20, 0), Input.GetTouch(1).deltaPosition);
    }

    [Fact]
    public void Keys_are_down_for_one_frame_held_until_released()
    {
        _host.KeyDown(KeyCode.Escape);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        _host.KeyUp(KeyCode.Escape);
        _host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        _host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Key_pressed_and_released_between_frames_counts_as_down_and_up()
    {
        _host.KeyDown(KeyCode.Space);
        _host.KeyUp(KeyCode.Space);
        _host.Step();
        // Unlike a touch, a key reports both edges in the same frame. GetKey is already false, so
        // code that polls only the held state misses this press.
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Typed_text_and_scroll_last_one_frame()
    {
        _host.TypeText("ab");
        _host.Scroll(new Vector2(0, 2));
        _host.Step();
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
        _host.Step();
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }
}
