/*
 * Measures and places children along one main axis, which the two sealed subclasses choose through
 * MainAxis. ChildSizes gives the minimum, preferred and flexible size of one child, and both
 * measuring and placing rest on it. On the main axis sizes add up with spacing between them; on
 * the other axis the largest child decides. SetLayout handles the horizontal axis first, so
 * heights are measured after widths have been placed. It works on a private copy of the child list
 * and on a reused buffer of sizes.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>
/// Puts children in a row (horizontal) or a column (vertical) with spacing between them. With child control
/// on an axis the group sizes the children there from what they want (minimum, preferred, a share of the
/// free space by flexibility); with force expand every child takes a share of the free space.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _placing = new();
    /// <summary>
    /// Holds three slots per child: minimum, preferred, flexible. It grows but never shrinks, so
    /// slots past the current child count are stale.
    /// </summary>
    private float[] _sizes = new float[24];

    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        else
        {
            // An uncontrolled child's present size serves as both minimum and preferred, so it
            // cannot be squeezed between the two.
            min = preferred = LayoutUtility.On(child.sizeDelta, axis);
            flexible = 0f;
        }
        // Force expand raises flexibility to at least 1 but keeps a larger value, so a child
        // asking for 3 still gets three times the share of one asking for nothing.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    internal override float GetSize(int axis, LayoutUtility.Kind kind)
    {
        var children = rectChildren;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var main = axis == MainAxis;
        if (kind == LayoutUtility.Kind.Flexible)
        {
            // Flexibility is a weight, not a length, so padding and spacing stay out of it.
            var flex = 0f;
            for (var i = 0; i < children.Count; i++)
            {
                ChildSizes(children[i], axis, out _, out _, out var f);
                flex = main ? flex + f : MathF.Max(flex, f);
            }
            return flex;
        }
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var pref, out _);
            var v = kind == LayoutUtility.Kind.Min ? min : pref;
            total = main ? total + v : MathF.Max(total, v);
        }
        if (main && children.Count > 1) total += spacing * (children.Count - 1);
        return total + pad;
    }

    /// <summary>
    /// Gives the same results as three GetSize calls but measures each child once, which counts
    /// when groups are nested. A change to the rules in one method must be made in the other too.
    /// </summary>
    internal override void GetSizes(int axis, out float min, out float preferred, out float flexible)
    {
        var children = rectChildren;
        min = preferred = flexible = 0f;
        var main = axis == MainAxis;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var mn, out var pf, out var fx);
            if (main)
            {
                min += mn;
                preferred += pf;
                flexible += fx;
            }
            else
            {
                min = MathF.Max(min, mn);
                preferred = MathF.Max(preferred, pf);
                flexible = MathF.Max(flexible, fx);
            }
        }
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        // Gaps lie only between children on the main axis: 3 children with spacing 10 add 20, and
        // one child or none adds nothing.
        var gaps = main && children.Count > 1 ? spacing * (children.Count - 1) : 0f;
        min += gaps + pad;
        preferred += gaps + pad;
    }

    public override void SetLayout()
    {
        var children = rectChildren;
        if (children.Count == 0) return;
        var size = rectTransform.rect.size;
        // Copy: measuring a child that is a group itself refills the shared list.
        _placing.Clear();
        _placing.AddRange(children);
        var list = _placing;
        var mainAxis = MainAxis;
        for (var axis = 0; axis < 2; axis++)
        {
            var startPad = axis == 0 ? padding.left : padding.top;
            var available = LayoutUtility.On(size, axis) - (axis == 0 ? padding.horizontal : padding.vertical);
            if (axis == mainAxis)
            {
                float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
                // Measured once: the sizes are summed first and then handed out.
                if (_sizes.Length < list.Count * 3) _sizes = new float[System.Math.Max(list.Count * 3, _sizes.Length * 2)];
                for (var i = 0; i < list.Count; i++)
                {
                    ChildSizes(list[i], axis, out var min, out var pref, out var flex);
                    _sizes[i * 3] = min;
                    _sizes[i * 3 + 1] = pref;
                    _sizes[i * 3 + 2] = flex;
                    totalMin += min;
                    totalPref += pref;
                    totalFlex += flex;
                }
                var space = available - spacing * (list.Count - 1);
                // Tells how far every child moves from minimum to preferred: minimums of 100,
                // preferred sizes of 200 and space of 150 give 0.5. Below the total minimum it is
                // 0 and the children overflow. Equal totals take 1, which avoids dividing by zero.
                var lerp = totalPref > totalMin ? Mathf.Clamp01((space - totalMin) / (totalPref - totalMin)) : 1f;
                var extra = MathF.Max(0f, space - totalPref);
                float pos = startPad;
                // With no flexible child nobody takes the extra space, so alignment shifts the
                // whole row or column instead.
                if (totalFlex <= 0f) pos += extra * AlignmentOnAxis(axis);
                for (var i = 0; i < list.Count; i++)
                {
                    var s = Mathf.Lerp(_sizes[i * 3], _sizes[i * 3 + 1], lerp);
                    // Extra space is split by weight: 40 units over flexibilities 1 and 3 add 10
                    // and 30.
                    if (totalFlex > 0f) s += extra * _sizes[i * 3 + 2] / totalFlex;
                    LayoutUtility.Place(list[i], axis, pos, s);
                    pos += s + spacing;
                }
            }
            else
            {
                for (var i = 0; i < list.Count; i++)
                {
                    ChildSizes(list[i], axis, out var min, out var pref, out var flex);
                    // Across the main axis each child is on its own: a flexible one fills the
                    // available space, another takes its preferred size up to that space. The
                    // minimum wins in both cases, even if the child then sticks out.
                    var s = flex > 0f ? MathF.Max(min, available) : MathF.Max(min, MathF.Min(pref, available));
                    // Overrides the line above, because force expand may have made an uncontrolled
                    // child flexible.
                    if (!Controls(axis)) s = LayoutUtility.On(list[i].sizeDelta, axis);
                    LayoutUtility.Place(list[i], axis, startPad + (available - s) * AlignmentOnAxis(axis), s);
                }
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
