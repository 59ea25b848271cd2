using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>
/// Turns the mouse into touches, as a phone would report them: the left button is finger 0; a right-drag or
/// Ctrl+left-drag is a two-finger pinch around the press point (finger 0 under the mouse, finger 1 mirrored
/// through the press point, both set apart by <see cref="PinchBaseSpread"/> so the fingers never meet); each
/// wheel turn is a short pinch around the pointer over four frames: the fingers go down, move without changing
/// their distance (a map controller takes a pinch's starting distance from its first moving frame), spread or
/// close by <see cref="WheelStepPixels"/> per notch, and lift.
/// </summary>
public sealed class PointerEmulator
{
    /// <summary>Horizontal distance between the two emulated fingers at the press, pixels.</summary>
    public const float PinchBaseSpread = 100f;
    /// <summary>Distance between the two fingers of a wheel pinch before they spread, pixels.</summary>
    public const float WheelBaseSpread = 300f;
    /// <summary>Change of the finger distance per wheel notch, pixels.</summary>
    public const float WheelStepPixels = 60f;
    /// <summary>The wheel pinch's fingers never come closer than this, pixels.</summary>
    public const float WheelMinSpread = 20f;

    private readonly ITouchSink _sink;
    private Mode _mode;
    private Vector2 _anchor, _f0, _f1;
    private int _wheelFrame;
    private float _wheelAmount;

    private enum Mode { None, Touch, Pinch, Wheel, WaitRelease }

    public PointerEmulator(ITouchSink sink) => _sink = sink;

    public bool IsPinching => _mode is Mode.Pinch or Mode.Wheel;

    public void Update(in MouseState m)
    {
        switch (_mode)
        {
            case Mode.None:
                if (m.Right || (m.Left && m.Control))
                {
                    _mode = Mode.Pinch;
                    _anchor = m.Position;
                    PinchFingers(m.Position, out _f0, out _f1);
                    _sink.Begin(0, _f0);
                    _sink.Begin(1, _f1);
                }
                else if (m.Left)
                {
                    _mode = Mode.Touch;
                    _f0 = m.Position;
                    _sink.Begin(0, _f0);
                }
                else if (m.Wheel != 0)
                {
                    _mode = Mode.Wheel;
                    _wheelFrame = 0;
                    _wheelAmount = m.Wheel;
                    _anchor = m.Position;
                    _f0 = _anchor - new Vector2(WheelBaseSpread * 0.5f, 0);
                    _f1 = _anchor + new Vector2(WheelBaseSpread * 0.5f, 0);
                    _sink.Begin(0, _f0);
                    _sink.Begin(1, _f1);
                }
                break;

            case Mode.Touch:
                if (!m.Left)
                {
                    _sink.End(0, m.Position);
                    _mode = Mode.None;
                }
                else if (m.Position != _f0)
                {
                    _f0 = m.Position;
                    _sink.Move(0, _f0);
                }
                break;

            case Mode.Pinch:
                if (!m.Right && !(m.Left && m.Control))
                {
                    _sink.End(0, _f0);
                    _sink.End(1, _f1);
                    // Ctrl let go before the button (or the right button before a left one): the button still
                    // held belongs to the pinch and must not become a tap when it comes up.
                    _mode = m.Left || m.Right ? Mode.WaitRelease : Mode.None;
                    break;
                }
                PinchFingers(m.Position, out var f0, out var f1);
                if (f0 != _f0)
                {
                    _f0 = f0;
                    _f1 = f1;
                    _sink.Move(0, _f0);
                    _sink.Move(1, _f1);
                }
                break;

            case Mode.WaitRelease:
                if (!m.Left && !m.Right) _mode = Mode.None;
                break;

            case Mode.Wheel:
                _wheelFrame++;
                if (_wheelFrame == 1)
                {
                    // Both fingers shift by a pixel: a moving frame at the starting distance.
                    _f0 += new Vector2(0, 1);
                    _f1 += new Vector2(0, 1);
                    _sink.Move(0, _f0);
                    _sink.Move(1, _f1);
                }
                else if (_wheelFrame == 2)
                {
                    // Wheel up spreads the fingers (zoom in), wheel down brings them together.
                    var half = MathF.Max(WheelMinSpread, WheelBaseSpread + WheelStepPixels * _wheelAmount) * 0.5f;
                    _f0 = new Vector2(_anchor.x - half, _f0.y);
                    _f1 = new Vector2(_anchor.x + half, _f1.y);
                    _sink.Move(0, _f0);
                    _sink.Move(1, _f1);
                }
                else
                {
                    _sink.End(0, _f0);
                    _sink.End(1, _f1);
                    _mode = Mode.None;
                }
                break;
        }
    }

    private void PinchFingers(Vector2 mouse, out Vector2 f0, out Vector2 f1)
    {
        var offset = mouse - _anchor + new Vector2(PinchBaseSpread * 0.5f, 0);
        f0 = _anchor + offset;
        f1 = _anchor - offset;
    }
}
