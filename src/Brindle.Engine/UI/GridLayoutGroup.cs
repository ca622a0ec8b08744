/*
 * Derives the column count from the fixed constraint or the width, rounds the child count up to
 * rows, and places each child by its index. ContentSize and ArrangeChildren share ColumnsFor, so
 * for one width the fitted height matches the rows placed. Only the height follows the content,
 * because the width is what decides the columns.
 */
using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>
/// Places children in cells of <see cref="CellSize"/>, row by row from the upper left.
/// <see cref="ConstraintCount"/> fixes the number of columns; 0 fits as many as the width allows (at least one).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public int ConstraintCount { get; set; }

    protected override bool FitsWidth => false;

    protected override bool FitsHeight => true;

    public int ColumnsFor(float width)
    {
        if (ConstraintCount > 0) return ConstraintCount;
        float inner = width - Padding.Left - Padding.Right;
        float step = CellSize.X + Spacing.X;
        if (step <= 0f) return 1;
        // The last column has no gap after it, so one spacing is added first: inner 320, cell 100,
        // spacing 10 gives 330 / 110 = 3. The small bias keeps rounding from losing a column that
        // fits exactly.
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / step + 1e-4f));
    }

    protected override Vector2 ContentSize(Vector2 size)
    {
        int count = LayoutChildren().Count;
        int cols = ColumnsFor(size.X);
        int rows = (count + cols - 1) / cols;
        float w = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new Vector2(w + Padding.Left + Padding.Right, h + Padding.Top + Padding.Bottom);
    }

    protected override void ArrangeChildren(Vector2 size)
    {
        var children = LayoutChildren();
        int cols = ColumnsFor(size.X);
        int rows = (children.Count + cols - 1) / cols;
        // A single short row is aligned by the columns it fills, not by the full column count.
        int usedCols = Math.Min(cols, children.Count);
        var block = new Vector2(usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X, rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        var start = AlignedStart(size, block);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            children[i].SetRectFromTopLeft(start.X + col * (CellSize.X + Spacing.X), start.Y + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
