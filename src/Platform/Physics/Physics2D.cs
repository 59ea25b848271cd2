/*
 * Scans Collider2D.ActiveColliders and fills the caller's buffer from index 0; entries past the
 * returned count keep their old contents. Matches come in list order, not by distance, and
 * removing a collider changes that order. A full buffer ends the scan, so a count equal to its
 * length may mean that more colliders match.
 */
using Brigade.Platform.Math;

namespace Brigade.Platform.Physics;

/// <summary>Overlap queries against the enabled 2D colliders of active objects, written into caller buffers.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static bool IsQueryable(Collider2D collider, int layerMask) => ActiveColliderSet<Collider2D>.IsQueryable(collider, layerMask);

    /// <summary>Colliders overlapping <paramref name="collider"/> (not itself); at most the buffer's length are written.</summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        var n = 0;
        // Must come first: with an empty buffer, the first match would be written out of range
        // before the length check below.
        if (results.Length == 0) return 0;
        foreach (var c in Collider2D.ActiveColliders)
        {
            // AllLayers leaves the layer decision to the filter, so IsQueryable only checks that
            // the collider is alive and its object active.
            if (!IsQueryable(c, AllLayers) || ReferenceEquals(c, collider) || !filter.Accepts(c.sceneObject.layer)) continue;
            if (!collider.Overlaps(c)) continue;
            results[n++] = c;
            if (n == results.Length) break;
        }
        return n;
    }

    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        var n = 0;
        if (results.Length == 0) return 0;
        foreach (var c in Collider2D.ActiveColliders)
        {
            if (!IsQueryable(c, layerMask) || !c.OverlapPoint(point)) continue;
            results[n++] = c;
            if (n == results.Length) break;
        }
        return n;
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        // Returns the first match in list order, so with overlapping colliders the choice doesn't
        // depend on depth or distance.
        foreach (var c in Collider2D.ActiveColliders)
            if (IsQueryable(c, layerMask) && c.OverlapPoint(point)) return c;
        return null;
    }

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        var n = 0;
        if (results.Length == 0) return 0;
        foreach (var c in Collider2D.ActiveColliders)
        {
            if (!IsQueryable(c, layerMask) || !c.OverlapsCircle(center, radius)) continue;
            results[n++] = c;
            if (n == results.Length) break;
        }
        return n;
    }
}
