namespace Brigade.Platform;

/// <summary>A circle; under uneven scale it takes the larger of the x and y scales.</summary>
public class CircleCollider2D : Collider2D
{
    [SerializeField] private float radius = 0.5f;

    public float Radius { get => radius; set => radius = value; }

    internal override bool TryGetPolygon(Span<Vector2> corners) => false;

    internal override bool TryGetCircle(out Vector2 center, out float radius)
    {
        var t = Transform;
        var s = t.LossyScale;
        center = t.TransformPoint(new Vector3(Offset.x, Offset.y, 0));
        radius = MathF.Abs(this.radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        return true;
    }
}
