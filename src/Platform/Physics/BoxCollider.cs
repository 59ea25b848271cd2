/*
 * Supplies the Collider contract for a box with a local centre and size, reading the transform's
 * matrix at each call so that hits and bounds follow its current pose.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

public class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.one;

    public Vector3 center { get => _center; set => _center = value; }
    public Vector3 size { get => _size; set => _size = value; }

    /// <summary>
    /// RayBox accepts inside starts by default; passing false keeps the base class's rule.
    /// </summary>
    internal override bool Intersect(in Ray ray, out float distance, out Vector3 normal) =>
        PhysicsGeometry.RayBox(ray, transform.localToWorldMatrix, _center, _size, out distance, out normal, fromInside: false);

    public override Bounds bounds => new Bounds(_center, _size).Transformed(transform.localToWorldMatrix);
}
