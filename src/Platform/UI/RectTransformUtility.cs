using Brigade.Platform.Core;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;

namespace Brigade.Platform.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. Overlay canvases have no camera: screen pixels are
/// world units there. With a camera, the point is cast as a ray onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the rectangle's plane under a screen point; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera == null)
        {
            // Overlay: the plane through the rectangle, seen straight on.
            var planePoint = rect.position;
            var normal = rect.rotation * Vector3.back;
            var origin = new Vector3(screenPoint.x, screenPoint.y, planePoint.z);
            if (MathF.Abs(normal.z) < 1e-6f)
            {
                worldPoint = Vector3.zero;
                return false;
            }
            // Move along z from the screen point until the plane is met.
            var dz = Vector3.Dot(planePoint - origin, normal) / normal.z;
            worldPoint = new Vector3(origin.x, origin.y, origin.z + dz);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var n = rect.rotation * Vector3.back;
        var denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = Vector3.zero;
            return false;
        }
        var t = Vector3.Dot(rect.position - ray.origin, n) / denom;
        if (t < 0f)
        {
            worldPoint = Vector3.zero;
            return false;
        }
        worldPoint = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = Vector2.zero;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.rect;
        return local.x >= r.x && local.x <= r.x + r.width && local.y >= r.y && local.y <= r.y + r.height;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null) return new Vector2(worldPoint.x, worldPoint.y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    /// <summary>The rectangle's bounds on screen, in pixels.</summary>
    public static Rect GetScreenRect(RectTransform rect) => UIFrame.ScreenRect(rect);
}
