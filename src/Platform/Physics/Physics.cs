/*
 * Scans Collider.ActiveColliders linearly, skipping what IsQueryable rejects and calling Intersect
 * on the rest. The single-hit overloads lead to the one with a distance and mask, which keeps the
 * nearest hit, while RaycastAll collects and sorts. The loops enumerate the live list, so an
 * Intersect override must not enable or disable colliders.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>Ray casts against the enabled 3D colliders of active objects.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Every layer except "Ignore Raycast" (as named in the settings).</summary>
    public static int defaultRaycastLayers
    {
        get
        {
            var ignore = LayerMask.NameToLayer("Ignore Raycast");
            // If the ignored layer is number 2, ~(1 << 2) clears bit 2 and leaves the other 31
            // set.
            return ignore >= 0 ? ~(1 << ignore) : AllLayers;
        }
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> among colliders on the mask's layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (ray.direction.sqrMagnitude < 1e-20f || maxDistance < 0) return false;
        // Intersect expects a unit direction; with it, d is a world distance that can be compared
        // with maxDistance.
        ray = new Ray(ray.origin, ray.direction.normalized);
        var best = float.PositiveInfinity;
        foreach (var c in Collider.ActiveColliders)
        {
            if (!ActiveColliderSet<Collider>.IsQueryable(c, layerMask)) continue;
            // On equal distances the collider met first in the list stays.
            if (!c.Intersect(ray, out var d, out var n) || d > maxDistance || d >= best) continue;
            best = d;
            hit = new RaycastHit(c, ray.GetPoint(d), n, d);
        }
        // hit keeps its default, with no collider, unless the loop accepted something.
        return hit.collider != null;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, out hit, maxDistance, defaultRaycastLayers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, out _, maxDistance, defaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = new List<RaycastHit>();
        if (ray.direction.sqrMagnitude < 1e-20f) return [];
        ray = new Ray(ray.origin, ray.direction.normalized);
        foreach (var c in Collider.ActiveColliders)
        {
            // The default mask of -1 includes the "Ignore Raycast" layer, which the overloads
            // using defaultRaycastLayers leave out.
            if (!ActiveColliderSet<Collider>.IsQueryable(c, layerMask)) continue;
            if (c.Intersect(ray, out var d, out var n) && d <= maxDistance) hits.Add(new RaycastHit(c, ray.GetPoint(d), n, d));
        }
        // List.Sort is unstable, so hits at equal distance come in no set order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }
}
