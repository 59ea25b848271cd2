namespace Brigade.Platform.Core;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    Moved = 1,
    Stationary = 2,
    /// <summary>The finger left the screen this frame.</summary>
    Ended = 3,
    /// <summary>The system took the touch away (for instance when the window lost focus).</summary>
    Canceled = 4,
}
