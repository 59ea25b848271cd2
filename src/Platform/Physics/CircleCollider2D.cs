using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>A circle; under uneven scale it takes the larger of the x and y scales.</summary>
public class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float radius { get => _radius; set => _radius = value; }

    internal override bool TryGetPolygon(Span<Vector2> corners) => false;

    internal override bool TryGetCircle(out Vector2 center, out float radius)
    {
        var t = transform;
        var s = t.lossyScale;
        center = t.TransformPoint(new Vector3(offset.x, offset.y, 0));
        radius = MathF.Abs(this._radius) * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        return true;
    }
}
