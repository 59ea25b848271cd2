namespace Brigade.Platform;

/// <summary>A 3D shape that ray casts can hit. Shapes follow their transform, including rotation and scale.</summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> Active = new();
    internal static List<Collider> ActiveColliders => Active;
    private int _index = -1;

    /// <summary>Intersects a normalised world ray; distance along it to the hit.</summary>
    internal abstract bool Intersect(in Ray ray, out float distance, out Vector3 normal);

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds Bounds { get; }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        ray = new Ray(ray.origin, ray.direction.Normalized);
        if (Intersect(ray, out var d, out var n) && d <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(d), n, d);
            return true;
        }
        hit = default;
        return false;
    }

    protected override void OnEnable()
    {
        if (_index >= 0) return;
        _index = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable() => Unregister();
    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (_index < 0) return;
        var last = Active[^1];
        Active[_index] = last;
        last._index = _index;
        Active.RemoveAt(Active.Count - 1);
        _index = -1;
    }

    internal static void Reset()
    {
        foreach (var c in Active) c._index = -1;
        Active.Clear();
    }
}
