using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// Reads the sizes an element wants along an axis (0 horizontal, 1 vertical) from everything on it that has an
/// opinion: layout elements, layout groups, texts and images. The highest priority wins; among equals the
/// largest value.
/// </summary>
public static class LayoutUtility
{
    internal enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Min);

    /// <summary>Preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Kind.Min), Get(rect, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Flexible);

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var list = rect.sceneObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement { ignoreLayout: true } e && e.enabled) return true;
        return false;
    }

    internal static float Get(RectTransform rect, int axis, Kind kind)
    {
        var best = new Best();
        var list = rect.sceneObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isDestroyed || !c.enabled) continue;
            if (Opinion(c, axis, kind, out var value, out var priority)) best.Offer(value, priority);
        }
        return best.Value;
    }

    /// <summary>
    /// Minimum, preferred (never below the minimum) and flexible size in one walk over the element's
    /// components: what a layout group asks of every child, several times a frame.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        Best bestMin = new(), bestPreferred = new(), bestFlexible = new();
        var list = rect.sceneObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isDestroyed || !c.enabled) continue;
            if (c is LayoutGroup group)
            {
                // A group measures its children once for all three.
                group.GetSizes(axis, out var gMin, out var gPreferred, out var gFlexible);
                if (gMin >= 0f) bestMin.Offer(gMin, 0);
                if (gPreferred >= 0f) bestPreferred.Offer(gPreferred, 0);
                if (gFlexible >= 0f) bestFlexible.Offer(gFlexible, 0);
                continue;
            }
            if (Opinion(c, axis, Kind.Min, out var v, out var p)) bestMin.Offer(v, p);
            if (Opinion(c, axis, Kind.Preferred, out v, out p)) bestPreferred.Offer(v, p);
            if (Opinion(c, axis, Kind.Flexible, out v, out p)) bestFlexible.Offer(v, p);
        }
        min = bestMin.Value;
        preferred = MathF.Max(min, bestPreferred.Value);
        flexible = bestFlexible.Value;
    }

    // The highest priority's value; among equal priorities the largest.
    private struct Best
    {
        private bool _any;
        private int _priority;
        public float Value;

        public void Offer(float value, int priority)
        {
            if (!_any || priority > _priority)
            {
                _any = true;
                _priority = priority;
                Value = value;
            }
            else if (priority == _priority && value > Value)
            {
                Value = value;
            }
        }
    }

    // What one component says about the size (false: no opinion).
    private static bool Opinion(Component c, int axis, Kind kind, out float value, out int priority)
    {
        priority = 0;
        switch (c)
        {
            case LayoutElement le:
                value = Pick(le.minWidth, le.preferredWidth, le.flexibleWidth, le.minHeight, le.preferredHeight, le.flexibleHeight, axis, kind);
                priority = le.layoutPriority;
                break;
            case LayoutGroup group:
                value = group.GetSize(axis, kind);
                break;
            case Text text:
                value = kind switch
                {
                    Kind.Preferred => axis == 0 ? text.preferredWidth : text.preferredHeight,
                    Kind.Flexible => -1f,
                    _ => 0f,
                };
                break;
            case Image image when image.overrideSprite != null:
                value = kind == Kind.Preferred ? (axis == 0 ? image.preferredWidth : image.preferredHeight) : kind == Kind.Flexible ? -1f : 0f;
                break;
            default:
                value = 0f;
                return false;
        }
        return value >= 0f;
    }

    private static float Pick(float minW, float prefW, float flexW, float minH, float prefH, float flexH, int axis, Kind kind) =>
        (axis, kind) switch
        {
            (0, Kind.Min) => minW,
            (0, Kind.Preferred) => prefW,
            (0, _) => flexW,
            (_, Kind.Min) => minH,
            (_, Kind.Preferred) => prefH,
            _ => flexH,
        };

    /// <summary>Places a child at an inset from its parent's left (axis 0) or top (axis 1) edge with a size, changing only what differs.</summary>
    internal static void Place(RectTransform child, int axis, float inset, float size)
    {
        var anchor = axis == 0 ? 0f : 1f;
        var min = child.anchorMin;
        var max = child.anchorMax;
        if (min[axis] != anchor || max[axis] != anchor)
        {
            min[axis] = anchor;
            max[axis] = anchor;
            child.anchorMin = min;
            child.anchorMax = max;
        }
        var delta = child.sizeDelta;
        if (delta[axis] != size)
        {
            delta[axis] = size;
            child.sizeDelta = delta;
        }
        var pivot = child.pivot[axis];
        var pos = child.anchoredPosition;
        var wanted = axis == 0 ? inset + size * pivot : -inset - size * (1f - pivot);
        if (pos[axis] != wanted)
        {
            pos[axis] = wanted;
            child.anchoredPosition = pos;
        }
    }
}
