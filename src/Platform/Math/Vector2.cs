/*
 * Provides the 2D vector arithmetic used for positions and directions: component operators,
 * lengths, angles, interpolation and movement towards a target. The static helpers return new
 * values and leave their arguments alone, except that smoothing updates a velocity passed by
 * reference. Helpers that divide by a length guard against very short vectors, while the plain
 * division operators follow float rules and can yield infinity or NaN. The == operator is
 * tolerant, whereas Equals and the hash code are exact.
 */
using System.Globalization;

namespace Brigade.Platform.Math;

/// <summary>A 2D vector or point (screen and UI coordinates, texture coordinates).</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Two vectors closer than this compare equal with <c>==</c>.</summary>
    public const float EqualityTolerance = 1e-5f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => default;
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vector2 index {index} is not 0 or 1"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2 index {index} is not 0 or 1");
            }
        }
    }

    /// <summary>
    /// Cheaper than magnitude because it skips the square root; enough for comparing lengths when
    /// the other side is squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            var m = magnitude;
            // Below this length the division would mostly amplify rounding noise, and at zero it
            // would give NaN. Callers can get a zero vector back and must not assume unit length.
            return m > 1e-5f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>The z of the 3D cross product: positive when <paramref name="b"/> turns anticlockwise from <paramref name="a"/>.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var distance = delta.magnitude;
        // Landing on the target when it is within reach prevents overshoot. The separate zero test
        // matters for a negative step, where the first test fails and the division below would be
        // 0 / 0.
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        // From (0, 0) to (3, 4) with a step of 2 the distance is 5 and the result (1.2, 1.6). A
        // negative step moves away from the target.
        return current + delta / distance * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        // Comparing squares leaves the square root to vectors that are really too long: (6, 8)
        // limited to 5 becomes (3, 4). A zero vector returns here, before the division.
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>
    /// Expects a unit normal, as its length enters twice. (1, -1) against the normal (0, 1) becomes
    /// (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>
    /// A quarter turn anticlockwise with y up: (1, 0) becomes (0, 1). The length is unchanged.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 direction) => new(-direction.y, direction.x);

    public static float Angle(Vector2 from, Vector2 to)
    {
        // The product of both lengths from a single square root, so neither vector needs
        // normalising. If it is almost zero there is no angle to measure and 0 is returned.
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f) return 0f;
        // Rounding can lift the cosine of parallel vectors just above 1, where Acos returns NaN.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        // Anticlockwise is positive: (1, 0) to (0, -1) gives -90. Exactly opposite vectors have a
        // cross product of 0 and give +180.
        return Cross(from, to) < 0f ? -angle : angle;
    }

    /// <summary>
    /// Smooths each axis on its own, so maxSpeed is applied per axis and not to the length of the
    /// combined movement. The caller must keep currentVelocity between calls and pass it back in,
    /// since it carries the motion from step to step.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        var vx = currentVelocity.x;
        var vy = currentVelocity.y;
        var result = new Vector2(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector2(vx, vy);
        return result;
    }

    /// <summary>
    /// Takes the time step from Mathf.frameDeltaTime; code running on another clock should call the
    /// overload with an explicit deltaTime.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed = Mathf.Infinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.frameDeltaTime);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>Component-wise product.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>Component-wise quotient.</summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Approximate: true when the vectors are closer than <see cref="EqualityTolerance"/>.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < EqualityTolerance * EqualityTolerance;
    /// <summary>
    /// Negates the tolerant ==, so vectors that differ only by rounding are not reported as
    /// different.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>Exact comparison, as hashing needs.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    /// <summary>
    /// Matches the exact Equals. (1, 1) and (1.000001, 1) are equal under == yet act as separate
    /// dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format means two decimals, so small differences between vectors can vanish in the
        // text; pass a longer format to see them.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
