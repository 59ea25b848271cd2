/*
 * Describes a rectangle by a corner and a size, and derives edges, centre and hit tests from those
 * four fields. A negative width or height is allowed: the edge properties sort the two ends, and
 * containment and overlap tests read only those. Nothing is cached, so writing a field or property
 * takes effect at the next read.
 */
using System.Globalization;

namespace Brigade.Platform.Math;

/// <summary>An axis-aligned rectangle given by its minimum corner and size (y grows upwards in UI space).</summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    /// <summary>
    /// Setting the size keeps x and y, so the rectangle grows or shrinks away from that corner and
    /// its centre moves.
    /// </summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        // Moves the rectangle without resizing it. The current size enters the calculation, so
        // when changing both, set the size first.
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    /// <summary>
    /// With x = 10 and width = -4 the edges are 6 and 10, so xMin can differ from x.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);

    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>Inside or on the minimum edges; the maximum edges belong to the neighbour.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Ignores z.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>Point in [0, 1]² for a point inside, as used for normalised positions.</summary>
    public static Vector2 PointToNormalized(Rect rect, Vector2 point) => new(
        Mathf.InverseLerp(rect.x, rect.xMax, point.x), Mathf.InverseLerp(rect.y, rect.yMax, point.y));

    /// <summary>
    /// The way back from PointToNormalized for points inside. In a rectangle at (10, 20) sized 100
    /// by 50, (0.5, 0.5) maps to (60, 45).
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized) => new(
        Mathf.Lerp(rect.x, rect.xMax, normalized.x), Mathf.Lerp(rect.y, rect.yMax, normalized.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares the stored fields, not the covered area: x = 10 with width -4 is unequal to x = 6
    /// with width 4.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null arguments fall back to two decimals and the invariant culture, so default output
        // does not vary with the machine's locale.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"(x:{x.ToString(format, formatProvider)}, y:{y.ToString(format, formatProvider)}, width:{width.ToString(format, formatProvider)}, height:{height.ToString(format, formatProvider)})";
    }
}
