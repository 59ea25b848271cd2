using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Moves its object, on Lua's request, from a start point to an end point in a straight line: optionally a
/// pop-up rise at constant speed and a pause at its top first, then a flight that starts at a given speed and
/// speeds up at a constant rate. <see cref="Fly"/> tells Lua at once how long the whole motion takes; the end
/// handler is called once, on the frame the object arrives. Everything runs on game time, in world positions.
/// </summary>
[LuaCallable]
public class ItemFlyTo : Component
{
    public const float DefaultFlySpeed = 200f;
    public const float DefaultFlySpeedAcc = 1500f;
    public const float DefaultPopSpeed = 500f;
    public const float DefaultPopHeight = 60f;
    public const float DefaultPopStayDuration = 1f;

    [NonSerialized] public Vector3 m_start;
    [NonSerialized] public Vector3 m_end;
    [NonSerialized] public float m_flySpeed = DefaultFlySpeed;
    [NonSerialized] public float m_flySpeedAcc = DefaultFlySpeedAcc;
    [NonSerialized] public float m_popSpeed = DefaultPopSpeed;
    [NonSerialized] public float m_popHeight = DefaultPopHeight;
    [NonSerialized] public float m_popStayDuration = DefaultPopStayDuration;
    [NonSerialized] public bool m_isPoping;
    [NonSerialized] public Vector3 m_popTo;
    [NonSerialized] public float m_totalTime;
    [NonSerialized] public float m_startTime;
    [NonSerialized] public float m_distance;
    [NonSerialized] public LuaFunctionRef? m_func;

    /// <summary>
    /// Starts a motion from <paramref name="start"/> to <paramref name="end"/> (with a pop-up first when
    /// <paramref name="isPop"/>), reading "flySpeed", "flySpeedAcc" and, with a pop, "popSpeed", "popHeight"
    /// and "popStayDuration" from <paramref name="parms"/> where it has them. Returns the total duration in
    /// seconds (infinite when a braking flight never reaches the end).
    /// </summary>
    public float Fly(Vector3 start, Vector3 end, bool isPop, LuaTableRef? parms = null)
    {
        m_start = start;
        m_end = end;
        m_flySpeed = Read(parms, "flySpeed", DefaultFlySpeed);
        m_flySpeedAcc = Read(parms, "flySpeedAcc", DefaultFlySpeedAcc);
        if (isPop)
        {
            m_popSpeed = Read(parms, "popSpeed", DefaultPopSpeed);
            m_popHeight = Read(parms, "popHeight", DefaultPopHeight);
            m_popStayDuration = Read(parms, "popStayDuration", DefaultPopStayDuration);
        }
        m_isPoping = isPop;
        transform.position = start;
        m_startTime = Time.gameTime;
        float total;
        if (!isPop)
        {
            m_distance = Vector3.Distance(end, start) + 0.01f;
            total = FlightDuration(m_distance, m_flySpeed, m_flySpeedAcc);
        }
        else
        {
            m_popTo = start + new Vector3(0f, m_popHeight, 0f);
            // The flight has not begun: nothing may arrive before the pop is over.
            m_distance = 0f;
            total = m_popStayDuration + RiseTime() + FlightDuration(Vector3.Distance(end, m_popTo) + 0.01f, m_flySpeed, m_flySpeedAcc);
        }
        m_totalTime = total;
        return total;
    }

    /// <summary>Sets the Lua function called with 1 when the object arrives.</summary>
    public void SetOnEndHander(LuaFunctionRef? hander) => LuaRef.Replace(ref m_func, hander);

    /// <summary>Time to cover <paramref name="distance"/> from speed <paramref name="speed"/> at a constant <paramref name="acceleration"/>.</summary>
    public static float FlightDuration(float distance, float speed, float acceleration)
    {
        if (acceleration == 0f) return distance / speed;
        var discriminant = speed * speed + 2f * acceleration * distance;
        // Braking to a stop before the end: it never arrives.
        if (discriminant < 0f) return float.PositiveInfinity;
        return (MathF.Sqrt(discriminant) - speed) / acceleration;
    }

    // A rise at no speed would divide by zero; it is taken as instant instead.
    private float RiseTime() => m_popSpeed > 0f ? m_popHeight / m_popSpeed : 0f;

    // The end handler usually holds this object: kept past the object's end, the two would keep each other alive.
    protected override void OnDestroy() => LuaRef.Release(ref m_func);

    protected override void Update()
    {
        var t = Time.gameTime - m_startTime;
        if (m_isPoping)
        {
            var rise = RiseTime();
            if (t < rise)
            {
                transform.position = Vector3.LerpUnclamped(m_start, m_popTo, t / rise);
            }
            else if (t >= rise + m_popStayDuration)
            {
                transform.position = m_popTo;
                m_isPoping = false;
                m_start = m_popTo;
                m_distance = Vector3.Distance(m_end, m_popTo) + 0.01f;
                m_startTime = Time.gameTime;
            }
            else
            {
                transform.position = m_popTo;
            }
            return;
        }
        if (m_distance <= 0f) return;
        // A braking flight that stops short stays at its furthest point instead of sliding back.
        if (m_flySpeedAcc < 0f && m_flySpeed > 0f) t = MathF.Min(t, -m_flySpeed / m_flySpeedAcc);
        var f = (0.5f * m_flySpeedAcc * t * t + m_flySpeed * t) / m_distance;
        transform.position = Vector3.Lerp(m_start, m_end, f);
        if (f < 1f) return;
        m_distance = 0f;
        var handler = m_func;
        if (handler is null) return;
        try
        {
            handler.Call(1);
        }
        catch (LuaException)
        {
            // The host has logged the script's error with its traceback; a second line would say it twice.
        }
    }

    private static float Read(LuaTableRef? parms, string key, float fallback)
    {
        if (parms is null) return fallback;
        return parms[key] switch
        {
            long l => l,
            double d => (float)d,
            _ => fallback,
        };
    }
}
