using Brigade.Platform.Math;

namespace Brigade.Platform.Core;

/// <summary>One finger on the screen as seen this frame. Positions are in pixels, origin bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;
    public int tapCount;
    /// <summary>Where the finger first touched down.</summary>
    public Vector2 rawPosition;

    public override readonly string ToString() => $"touch {fingerId} {phase} at {position}";
}
