/*
 * Immutable result of a ray test; the object lookups go through the stored collider and are not
 * stored themselves.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider? collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    /// <summary>
    /// A default hit has no collider, so this and sceneObject then give null.
    /// </summary>
    public Transform? transform => collider?.transform;
    public SceneObject? sceneObject => collider?.sceneObject;
}
