/*
 * Resizes a rectangle, axis by axis, to the minimum or preferred size that LayoutUtility measures
 * for it. Enabled fitters register in a shared static list, which other UI code reads through
 * ActiveFitters, and leave it when disabled or destroyed.
 */
using Brigade.Platform.Core;

namespace Brigade.Platform.UI;

/// <summary>Sizes its own rectangle to what its content wants (its layout group's or its text's size).</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : Component
{
    static ContentSizeFitter() => ResetRegistry.Register(Reset);

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private static readonly List<ContentSizeFitter> Active = new();

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal static IReadOnlyList<ContentSizeFitter> ActiveFitters => Active;

    protected override void OnEnable()
    {
        UIRuntime.Install();
        // Remove drops one entry only, so a duplicate would outlive OnDisable.
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnDestroy() => Active.Remove(this);

    /// <summary>Applies the fit now.</summary>
    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        // Width (axis 0) goes first, so the height is measured after the new width is set.
        for (var axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? horizontalFit : verticalFit;
            if (mode == FitMode.Unconstrained) continue;
            LayoutUtility.GetSizes(rt, axis, out var min, out var preferred, out _);
            var size = mode == FitMode.MinSize ? min : preferred;
            // Differences up to 0.0001 are ignored: 50 against 50.00005 writes nothing, so
            // rounding noise does not cause another resize.
            if (MathF.Abs(rt.rect.size[axis] - size) > 0.0001f)
                rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }
    }

    internal static void Reset() => Active.Clear();
}
