using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>One frame of mouse and modifier state, position in screen pixels from the bottom-left.</summary>
public readonly record struct MouseState(Vector2 Position, bool Left, bool Right, bool Control, float Wheel);
