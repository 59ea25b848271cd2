using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// What sliders and scroll bars share: a direction (left to right, right to left, bottom to top, top to
/// bottom, in that order in both their enums) names the axis the bar runs along and whether its value grows
/// against it; a handle covering a share of the bar sits at a fraction of the free length, and a pointer maps
/// back to that fraction the same way.
/// </summary>
internal static class BarAxis
{
    public static int Axis(int direction) => direction >= 2 ? 1 : 0;

    public static bool Reversed(int direction) => direction is 1 or 3;

    /// <summary>Sets a rectangle's anchors, touching only what differs (a change relays the rectangle out).</summary>
    public static void SetAnchors(RectTransform rect, Vector2 min, Vector2 max)
    {
        if (rect.anchorMin != min) rect.anchorMin = min;
        if (rect.anchorMax != max) rect.anchorMax = max;
    }

    /// <summary>Anchors a handle covering <paramref name="share"/> of its container at <paramref name="fraction"/> of the way.</summary>
    public static void PlaceHandle(RectTransform handle, int direction, float fraction, float share)
    {
        var axis = Axis(direction);
        var min = Vector2.zero;
        var max = Vector2.one;
        var movement = fraction * (1f - share);
        if (Reversed(direction))
        {
            min[axis] = 1f - movement - share;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + share;
        }
        SetAnchors(handle, min, max);
    }

    /// <summary>
    /// The fraction that puts the centre of a handle covering <paramref name="share"/> of the container at the
    /// pointer, less <paramref name="grab"/> (where in the handle it was grabbed, from its centre). False when
    /// the pointer is off the container's plane or the handle has no room to move.
    /// </summary>
    public static bool TryPointerFraction(RectTransform container, PointerEventData eventData, Vector2 grab, int direction, float share, out float fraction)
    {
        fraction = 0f;
        var axis = Axis(direction);
        var r = container.rect;
        var full = r.size[axis];
        var length = full * (1f - share);
        if (length <= 0f) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return false;
        var handleLow = local[axis] - grab[axis] - r.position[axis] - full * share * 0.5f;
        var n = Mathf.Clamp01(handleLow / length);
        fraction = Reversed(direction) ? 1f - n : n;
        return true;
    }
}
