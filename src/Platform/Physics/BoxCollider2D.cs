namespace Brigade.Platform;

public class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set => size = value; }

    internal override bool TryGetPolygon(Span<Vector2> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        var o = Offset;
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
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
