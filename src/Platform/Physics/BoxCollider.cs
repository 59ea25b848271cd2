namespace Brigade.Platform;

public class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set => center = value; }
    public Vector3 Size { get => size; set => size = value; }

    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal) =>
        PhysicsGeometry.RayBox(ray, Transform.LocalToWorldMatrix, center, size, out distance, out normal, fromInside: false);

    public override Bounds Bounds => MeshRenderer.TransformBounds(new Bounds(center, size), Transform.LocalToWorldMatrix);
}
