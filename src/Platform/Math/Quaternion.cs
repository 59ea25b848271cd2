/*
 * Represents rotations as four floats and builds them from Euler angles, an axis and angle, a
 * viewing direction or a pair of directions. Composing, rotating vectors and interpolating work on
 * the stored components directly and expect unit length, which most builders here ensure by
 * normalising or by using sine and cosine of a half angle. A quaternion and its negation describe
 * the same rotation, so the comparing and blending code takes the absolute value of the dot
 * product or flips one operand. Degenerate input, such as a zero axis, generally yields the
 * identity.
 */
using System.Globalization;

namespace Brigade.Platform.Math;

/// <summary>
/// A rotation. Euler angles are in degrees and apply z first, then x, then y (roll, pitch, yaw), so
/// <c>Euler(0, 90, 0) * Vector3.Forward</c> is <c>Vector3.Right</c>.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Each axis gets its own quaternion built from half the angle, because the product with a
    /// vector applies the quaternion twice. Euler(0, 90, 0) gives about (0, 0.7071, 0, 0.7071).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, giving z, x, y. The eulerAngles getter undoes exactly
        // this order, so the two must change together.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            var q = normalized;
            // Rotation matrix entries needed to undo Ry * Rx * Rz.
            var m12 = 2f * (q.y * q.z - q.w * q.x);
            var m02 = 2f * (q.x * q.z + q.w * q.y);
            var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            var m10 = 2f * (q.x * q.y + q.w * q.z);
            var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            // For this order m12 equals -sin(x). Rounding can push it slightly past 1 in size,
            // where Asin would return NaN, hence the clamp.
            var sx = Mathf.Clamp(-m12, -1f, 1f);
            float ex, ey, ez;
            // Asin only yields -90 to 90 degrees, so a steeper pitch comes back as a different
            // triple for the same rotation: Euler(100, 0, 0) reads as about (80, 180, 180).
            ex = MathF.Asin(sx);
            if (MathF.Abs(sx) < 0.99999f)
            {
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: yaw and roll turn about the same axis, keep it all in yaw.
                var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                // With x at 90 degrees these two entries carry the cosine and negated sine of y -
                // z, and at -90 those of y + z. Euler(90, 30, 10) therefore reads back as about
                // (90, 20, 0).
                var m20 = 2f * (q.x * q.z - q.w * q.y);
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    /// <summary>
    /// Maps -30 to 330. Results within 0.0001 of 360 snap to 0, so a tiny negative rounding error
    /// reads as 0 and not as almost a full turn.
    /// </summary>
    private static float WrapDegrees(float degrees)
    {
        var wrapped = Mathf.Repeat(degrees, 360f);
        return wrapped >= 360f - 1e-4f ? 0f : wrapped;
    }

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        // A zero-length axis has no direction to turn about, so the result is no rotation.
        if (n.sqrMagnitude == 0f) return identity;
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Negating all four components keeps the rotation but makes w non-negative, which limits
        // the angle to 0 to 180. A turn of 270 degrees about up comes out as 90 degrees about
        // down.
        var q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = q.normalized;
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // For a unit quaternion this is the sine of the half angle, the length of the vector part.
        // Near zero the axis is undefined, so a fixed one is returned to avoid dividing by almost
        // nothing.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with up as close to <paramref name="upwards"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // The operand order matters: up × forward gives right, while swapping them would give left
        // and mirror the basis.
        var r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f)
        {
            // Up is parallel to forward: any right-angle partner will do.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f).normalized;
        }
        // Both operands are unit length and perpendicular, so this is a unit vector already. It
        // replaces the caller's upwards, which need not be at right angles to forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The rotation whose matrix has the given columns (an orthonormal basis).</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        // For a rotation matrix the trace is 4w² - 1. Each branch solves for a component that is
        // safely away from zero and divides the matrix sums or differences by s, four times that
        // component.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // Reached when w is small. At a half turn w is 0 and the first branch would divide by
            // zero, so the largest diagonal entry picks x, y or z instead. A half turn about y has
            // diagonal (-1, 1, -1), giving s = 4 and y = 1.
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Absorbs the small errors of a basis that is not perfectly orthonormal.
        return q.normalized;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized;
        var b = to.normalized;
        var dot = Vector3.Dot(a, b);
        // Directions less than about 0.08 degrees apart count as equal.
        if (dot > 0.999999f) return identity;
        if (dot < -0.999999f)
        {
            // For opposite directions the cross product of the two vanishes, so any axis
            // perpendicular to the start serves. Crossing with right fails when the start lies
            // along x, and up then takes over.
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and w is 1 + cos(angle), which stand in the same
        // ratio as sine and cosine of the half angle. Normalising therefore gives the rotation
        // without trigonometry; at 90 degrees both are 1 and become 0.7071.
        return new Quaternion(c.x, c.y, c.z, 1f + dot).normalized;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        if (n < 1e-12f) return identity;
        // Dividing by the squared length makes this a true inverse for non-unit input as well.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats a quaternion and its negation as equal, so the result lies in
        // 0 to 180. The cap at 1 keeps Acos from returning NaN, and differences below about 0.16
        // degrees report exactly 0.
        var dot = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public readonly Quaternion normalized
    {
        get
        {
            var m = MathF.Sqrt(Dot(this, this));
            // A default-constructed quaternion is all zeros and becomes the identity here, not
            // NaN.
            return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public void Normalize() => this = normalized;

    public static Quaternion Normalize(Quaternion q) => q.normalized;

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // The dot product is the cosine of the angle between the two only when both are unit
        // length; they are not normalised first.
        var cos = Dot(a, b);
        if (cos < 0f)
        {
            // A negative dot means the path would take the long way round; the negated b is the
            // same rotation reached by the shorter arc.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float wa, wb;
        if (cos > 0.9995f)
        {
            // Nearly the same rotation: a straight line is as good and avoids dividing by ~0.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(cos);
            var sin = MathF.Sin(theta);
            // For rotations 90 degrees apart theta is 45 degrees, and t = 0.5 weights both ends by
            // 0.5412. A t outside [0, 1] continues past the ends.
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w).normalized;
    }

    /// <summary>Normalised linear interpolation along the shorter arc: cheaper than Slerp, uneven speed.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        // Same sign flip as in SlerpUnclamped, to stay on the shorter arc.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Angle reports 0 for nearly equal rotations, so the last step lands exactly on the target
        // and the division below never sees zero.
        if (angle == 0f) return to;
        // With 90 degrees to go and a limit of 30, t is 1/3. Only the upper end is capped, so a
        // negative limit turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates <paramref name="v"/> by <paramref name="q"/>.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u × v) + 2u × (u × v), with u the vector part.
        var tx = 2f * (q.y * v.z - q.z * v.y);
        // The three values form 2(u × v) and serve both remaining terms. The formula is a pure
        // rotation only for a unit quaternion.
        var ty = 2f * (q.z * v.x - q.x * v.z);
        var tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>True when both describe (almost) the same rotation, whatever their sign.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per component, unlike ==: a quaternion and its negation are == but not Equals. This
    /// keeps Equals consistent with the hash code.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
