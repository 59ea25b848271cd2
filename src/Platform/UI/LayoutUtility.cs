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
        var owner = rect.sceneObject;
        for (int i = FirstOpinion(owner, rect), n = owner.componentCount; i < n; i++)
            if (owner.ComponentAt(i) is LayoutElement { ignoreLayout: true } e && e.enabled) return true;
        return false;
    }

    // The transform, first on its object, has no opinion on sizes: walks over an element's components start after it.
    private static int FirstOpinion(SceneObject owner, RectTransform rect) =>
        owner.componentCount > 0 && ReferenceEquals(owner.ComponentAt(0), rect) ? 1 : 0;

    internal static float Get(RectTransform rect, int axis, Kind kind)
    {
        var best = new Best();
        var owner = rect.sceneObject;
        for (int i = 0, n = owner.componentCount; i < n; i++)
        {
            var c = owner.ComponentAt(i);
            if (c.isDestroyed || !c.enabled) continue;
            if (Opinion(c, axis, kind, out var value, out var priority)) best.Offer(value, priority);
        }
        return best.Value;
    }

    /// <summary>
    /// Minimum, preferred (never below the minimum) and flexible size in one walk over the element's
    /// components, each component's kind told apart once: what a layout group asks of every child, several
    /// times a frame. The same opinions as <see cref="Get"/> gives one at a time.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        Best bestMin = new(), bestPreferred = new(), bestFlexible = new();
        var owner = rect.sceneObject;
        for (int i = FirstOpinion(owner, rect), n = owner.componentCount; i < n; i++)
        {
            var c = owner.ComponentAt(i);
            if (c.isDestroyed || !c.enabled) continue;
            // The kinds are unrelated types, so the order of the cases is only the order of the type tests:
            // the commonest first.
            switch (c)
            {
                case LayoutElement le:
                    {
                        var p = le.layoutPriority;
                        float mn, pf, fx;
                        if (axis == 0) (mn, pf, fx) = (le.minWidth, le.preferredWidth, le.flexibleWidth);
                        else (mn, pf, fx) = (le.minHeight, le.preferredHeight, le.flexibleHeight);
                        if (mn >= 0f) bestMin.Offer(mn, p);
                        if (pf >= 0f) bestPreferred.Offer(pf, p);
                        if (fx >= 0f) bestFlexible.Offer(fx, p);
                        break;
                    }
                case Image image:
                    {
                        // Only with a sprite: no minimum beyond zero, the sprite's size, no flexibility.
                        if (image.overrideSprite == null) break;
                        bestMin.Offer(0f, 0);
                        var pf = axis == 0 ? image.preferredWidth : image.preferredHeight;
                        if (pf >= 0f) bestPreferred.Offer(pf, 0);
                        break;
                    }
                case Text text:
                    {
                        // No minimum beyond zero, no flexibility.
                        bestMin.Offer(0f, 0);
                        var pf = axis == 0 ? text.preferredWidth : text.preferredHeight;
                        if (pf >= 0f) bestPreferred.Offer(pf, 0);
                        break;
                    }
                case LayoutGroup group:
                    {
                        // A group measures its children once for all three.
                        group.GetSizes(axis, out var gMin, out var gPreferred, out var gFlexible);
                        if (gMin >= 0f) bestMin.Offer(gMin, 0);
                        if (gPreferred >= 0f) bestPreferred.Offer(gPreferred, 0);
                        if (gFlexible >= 0f) bestFlexible.Offer(gFlexible, 0);
                        break;
                    }
            }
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
        if (On(min, axis) != anchor || On(max, axis) != anchor)
        {
            Set(ref min, axis, anchor);
            Set(ref max, axis, anchor);
            child.anchorMin = min;
            child.anchorMax = max;
        }
        var delta = child.sizeDelta;
        if (On(delta, axis) != size)
        {
            Set(ref delta, axis, size);
            child.sizeDelta = delta;
        }
        var pivot = On(child.pivot, axis);
        var pos = child.anchoredPosition;
        var wanted = axis == 0 ? inset + size * pivot : -inset - size * (1f - pivot);
        if (On(pos, axis) != wanted)
        {
            Set(ref pos, axis, wanted);
            child.anchoredPosition = pos;
        }
    }

    /// <summary>A vector's component along an axis (0 x, otherwise y), without the indexer's range check.</summary>
    internal static float On(Vector2 v, int axis) => axis == 0 ? v.x : v.y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else v.y = value;
    }
}
