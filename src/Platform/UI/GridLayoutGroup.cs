/*
 * Sizes and places the children of a grid whose cells are one size. GetSize reports what the group
 * wants on an axis and SetLayout writes the child rectangles. Both take their column count from
 * Columns and round the row count up from it, so measured and placed rows agree while the width
 * stays the same. A flexible grid's columns depend on the current width, so that width must be
 * settled before the height is asked for.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.UI;

/// <summary>Puts children in a grid of equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private readonly List<RectTransform> _placing = new();

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private int Columns(int count, float width)
    {
        if (count == 0) return 0;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                return System.Math.Max(1, constraintCount);
            case Constraint.FixedRowCount:
                // Rounds up, so the row count is a ceiling: 4 children with 3 rows give (4 + 3 -
                // 1) / 3 = 2 columns, which fill only 2 rows.
                return System.Math.Max(1, (count + System.Math.Max(1, constraintCount) - 1) / System.Math.Max(1, constraintCount));
            default:
                // Counting one extra spacing makes the division exact, since n columns have n - 1
                // gaps: width 320, cell 100, spacing 10 gives 330 / 110 = 3. The 0.001 absorbs
                // float rounding.
                var fit = (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x));
                return System.Math.Clamp(fit, 1, count);
        }
    }

    internal override float GetSize(int axis, LayoutUtility.Kind kind)
    {
        if (kind == LayoutUtility.Kind.Flexible) return 0f;
        var n = rectChildren.Count;
        if (n == 0) return axis == 0 ? padding.horizontal : padding.vertical;
        var columns = Columns(n, rectTransform.rect.width);
        if (axis == 0)
        {
            // A flexible grid needs at least one column; it prefers all of them in one row.
            var cols = constraint == Constraint.Flexible ? (kind == LayoutUtility.Kind.Min ? 1 : n) : columns;
            return padding.horizontal + cols * cellSize.x + (cols - 1) * spacing.x;
        }
        var rows = (n + columns - 1) / columns;
        return padding.vertical + rows * cellSize.y + (rows - 1) * spacing.y;
    }

    public override void SetLayout()
    {
        _placing.Clear();
        _placing.AddRange(rectChildren);
        var n = _placing.Count;
        if (n == 0) return;
        var size = rectTransform.rect.size;
        var columns = Columns(n, size.x);
        var rows = (n + columns - 1) / columns;
        var usedW = columns * cellSize.x + (columns - 1) * spacing.x;
        var usedH = rows * cellSize.y + (rows - 1) * spacing.y;
        // Leftover space is shared out by the alignment factor. If the cells overflow it is
        // negative, and a non-zero factor moves the block back over the padding.
        var startX = padding.left + (size.x - padding.horizontal - usedW) * AlignmentOnAxis(0);
        var startY = padding.top + (size.y - padding.vertical - usedH) * AlignmentOnAxis(1);
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            LayoutUtility.Place(_placing[i], 0, startX + col * (cellSize.x + spacing.x), cellSize.x);
            LayoutUtility.Place(_placing[i], 1, startY + row * (cellSize.y + spacing.y), cellSize.y);
        }
    }
}
