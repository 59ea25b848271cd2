using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>
/// This frame's input. Hosts write raw events at any time between frames (the internal <c>Feed…</c>
/// methods); at the start of each frame the loop turns them into a stable per-frame state that components
/// read: touches with their phase and movement, the pointer, keys and mouse buttons held, pressed this frame
/// or released this frame, and typed text. A touch that begins and ends between two frames is still seen
/// as Began in one frame and Ended in the next.
/// </summary>
public static class Input
{
    static Input() => ResetRegistry.Register(Reset);

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastReported;
        public Vector2 DownPosition;
        public bool BeganPending;
        public bool MovePending;
        public bool EndPending;
        public bool Canceled;
        public bool EndReported;
        public int TapCount = 1;
    }

    private static readonly List<Finger> Fingers = [];
    private static readonly List<Touch> FrameTouches = [];
    private static readonly HashSet<KeyCode> Held = [];
    private static readonly HashSet<KeyCode> PendingDown = [];
    private static readonly HashSet<KeyCode> PendingUp = [];
    private static readonly HashSet<KeyCode> DownThisFrame = [];
    private static readonly HashSet<KeyCode> UpThisFrame = [];
    private static readonly System.Text.StringBuilder PendingText = new();
    private static Vector2 _pendingScroll;
    private static Vector3 _mousePosition;
    private static Vector3 _fedMousePosition;
    private static bool _mouseFed;

    /// <summary>Whether a host reports a real mouse (rather than the mouse being made up from touches).</summary>
    internal static bool MouseFed => _mouseFed;

    /// <summary>When no mouse is fed, the pointer and mouse button 0 follow the first touch (as on a phone).</summary>
    public static bool simulateMouseWithTouches { get; set; } = true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => FrameTouches.Count;

    public static bool touchSupported { get; internal set; } = true;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)FrameTouches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {FrameTouches.Count} touches this frame, no touch {index}");
        return FrameTouches[index];
    }

    public static Touch[] touches => FrameTouches.ToArray();

    /// <summary>The pointer in pixels (z is 0), origin bottom-left.</summary>
    public static Vector3 mousePosition => _mousePosition;

    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString { get; private set; } = "";

    public static bool anyKey => Held.Count > 0;

    public static bool anyKeyDown => DownThisFrame.Count > 0;

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => DownThisFrame.Contains(key);

    public static bool GetKeyUp(KeyCode key) => UpThisFrame.Contains(key);

    public static bool GetMouseButton(int button) => Held.Contains(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => DownThisFrame.Contains(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => UpThisFrame.Contains(MouseKey(button));

    private static KeyCode MouseKey(int button) => KeyCode.Mouse0 + System.Math.Clamp(button, 0, 4);

    // ----- host side -----

    internal static void FeedKey(KeyCode key, bool down)
    {
        if (down)
        {
            if (Held.Add(key)) PendingDown.Add(key);
        }
        else if (Held.Remove(key))
        {
            PendingUp.Add(key);
        }
    }

    internal static void FeedMousePosition(Vector2 position)
    {
        _mouseFed = true;
        _fedMousePosition = new Vector3(position.x, position.y, 0f);
    }

    internal static void FeedMouseButton(int button, bool down)
    {
        _mouseFed = true;
        FeedKey(MouseKey(button), down);
    }

    internal static void FeedScroll(Vector2 delta) => _pendingScroll += delta;

    internal static void FeedText(string text) => PendingText.Append(text);

    internal static void FeedTouchBegin(int fingerId, Vector2 position)
    {
        var finger = FindFinger(fingerId);
        if (finger is not null && !finger.EndPending)
        {
            finger.Position = position;
            return;
        }
        Fingers.Add(new Finger { Id = fingerId, Position = position, LastReported = position, DownPosition = position, BeganPending = true });
    }

    internal static void FeedTouchMove(int fingerId, Vector2 position)
    {
        var finger = FindActiveFinger(fingerId);
        if (finger is null) return;
        finger.Position = position;
    }

    /// <summary>
    /// A move sample without displacement, as a phone reports for a resting finger whose pressure or contact
    /// size changed: the next frame sees the touch as moved, with no movement.
    /// </summary>
    internal static void FeedTouchStill(int fingerId)
    {
        var finger = FindActiveFinger(fingerId);
        if (finger is null) return;
        finger.MovePending = true;
    }

    internal static void FeedTouchEnd(int fingerId, Vector2 position, bool canceled = false)
    {
        var finger = FindActiveFinger(fingerId);
        if (finger is null) return;
        finger.Position = position;
        finger.EndPending = true;
        finger.Canceled = canceled;
    }

    // Plain loops: a lambda capturing the id would allocate on every fed touch event.
    private static Finger? FindFinger(int id)
    {
        for (var i = 0; i < Fingers.Count; i++)
        {
            if (Fingers[i].Id == id) return Fingers[i];
        }

        return null;
    }

    private static Finger? FindActiveFinger(int id)
    {
        for (var i = Fingers.Count - 1; i >= 0; i--)
        {
            if (Fingers[i].Id == id && !Fingers[i].EndPending) return Fingers[i];
        }

        return null;
    }

    /// <summary>Turns the events fed since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        foreach (var key in PendingDown) DownThisFrame.Add(key);
        foreach (var key in PendingUp) UpThisFrame.Add(key);
        PendingDown.Clear();
        PendingUp.Clear();
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.zero;
        inputString = PendingText.Length == 0 ? "" : PendingText.ToString();
        PendingText.Clear();

        FrameTouches.Clear();
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < Fingers.Count; i++)
        {
            var finger = Fingers[i];
            TouchPhase phase;
            if (finger.BeganPending)
            {
                phase = TouchPhase.Began;
                finger.BeganPending = false;
                finger.LastReported = finger.Position;
            }
            else if (finger.EndPending)
            {
                phase = finger.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                finger.EndReported = true;
            }
            else
            {
                phase = finger.Position == finger.LastReported && !finger.MovePending ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            finger.MovePending = false;
            FrameTouches.Add(new Touch
            {
                fingerId = finger.Id,
                position = finger.Position,
                deltaPosition = phase == TouchPhase.Began ? Vector2.zero : finger.Position - finger.LastReported,
                deltaTime = dt,
                phase = phase,
                tapCount = finger.TapCount,
                rawPosition = finger.DownPosition,
            });
            finger.LastReported = finger.Position;
        }
        // Fingers reported as ended leave; one that began and ended before a frame ends next frame.
        for (var i = Fingers.Count - 1; i >= 0; i--)
        {
            if (Fingers[i].EndReported) Fingers.RemoveAt(i);
        }

        if (_mouseFed || !simulateMouseWithTouches || FrameTouches.Count == 0)
        {
            if (_mouseFed) _mousePosition = _fedMousePosition;
        }
        else
        {
            var first = FrameTouches[0];
            _mousePosition = new Vector3(first.position.x, first.position.y, 0f);
            if (first.phase == TouchPhase.Began && Held.Add(KeyCode.Mouse0)) DownThisFrame.Add(KeyCode.Mouse0);
            if (first.phase is TouchPhase.Ended or TouchPhase.Canceled && Held.Remove(KeyCode.Mouse0)) UpThisFrame.Add(KeyCode.Mouse0);
        }
    }

    internal static void Reset()
    {
        Fingers.Clear();
        FrameTouches.Clear();
        Held.Clear();
        PendingDown.Clear();
        PendingUp.Clear();
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        PendingText.Clear();
        _pendingScroll = Vector2.zero;
        mouseScrollDelta = Vector2.zero;
        inputString = "";
        _mousePosition = Vector3.zero;
        _fedMousePosition = Vector3.zero;
        _mouseFed = false;
        simulateMouseWithTouches = true;
        multiTouchEnabled = true;
        touchSupported = true;
    }
}
