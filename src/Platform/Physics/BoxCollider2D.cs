/*
 * Presents a box to Collider2D's overlap tests as a four-corner polygon, computed from offset,
 * size and the transform at each call, and declines the circle form.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

public class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.one;

    public Vector2 size { get => _size; set => _size = value; }

    internal override bool TryGetPolygon(Span<Vector2> corners)
    {
        var m = transform.localToWorldMatrix;
        var o = offset;
        float hx = _size.x * 0.5f, hy = _size.y * 0.5f;
        // Corners must follow the outline, because PhysicsGeometry treats neighbours as edges.
        // Size (2, 1) without offset gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5) before the
        // matrix.
        corners[0] = m.MultiplyPoint3x4(new Vector3(o.x - hx, o.y - hy, 0));
        corners[1] = m.MultiplyPoint3x4(new Vector3(o.x + hx, o.y - hy, 0));
        corners[2] = m.MultiplyPoint3x4(new Vector3(o.x + hx, o.y + hy, 0));
        corners[3] = m.MultiplyPoint3x4(new Vector3(o.x - hx, o.y + hy, 0));
        return true;
    }

    internal override bool TryGetCircle(out Vector2 center, out float radius)
    {
        center = default;
        radius = 0;
        return false;
    }
}
