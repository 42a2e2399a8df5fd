/*
 * Computes the cell rectangles for a layout pass: ComputeSlots asks ColumnsFor how many columns
 * fit, derives the rows, then emits one slot per child in child order. The whole block of cells is
 * aligned inside the padded rectangle, so a partly filled last row still starts at the block's
 * left edge.
 */
using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>Places children in equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns used for <paramref name="count"/> children in a rectangle of this width.</summary>
    public int ColumnsFor(int count, float innerWidth)
    {
        if (count <= 0) return 0;
        // A fixed row count rounds up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns. In the
        // flexible case n cells need only n - 1 gaps, hence the extra spacing: width 320, cells
        // 100, spacing 10 give 330 / 110 = 3. The 0.001 absorbs float rounding.
        int cols = constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
            GridConstraint.FixedRowCount => (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount),
            _ => cellSize.X + spacing.X > 0 ? (int)MathF.Floor((innerWidth + spacing.X + 0.001f) / (cellSize.X + spacing.X)) : count,
        };
        // At least 1, because ComputeSlots divides by the result.
        return Math.Clamp(cols, 1, count);
    }

    internal override void ComputeSlots(Rect parentRect, List<RectTransform> children, List<Rect> slots)
    {
        slots.Clear();
        var inner = Inner(parentRect);
        int n = children.Count;
        if (n == 0) return;
        int cols = ColumnsFor(n, inner.width);
        int rows = (n + cols - 1) / cols;
        float gridW = cols * cellSize.X + (cols - 1) * spacing.X;
        float gridH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float left = inner.xMin + (inner.width - gridW) * AlignX;
        // Y grows upward, so rows step down from this top edge.
        float top = inner.yMax - (inner.height - gridH) * (1f - AlignY);
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            float x = left + col * (cellSize.X + spacing.X);
            float y = top - row * (cellSize.Y + spacing.Y) - cellSize.Y;
            slots.Add(new Rect(x, y, cellSize.X, cellSize.Y));
        }
    }
}
