/*
 * Places children in a grid of equal cells, filling each row before the next. ColumnCount decides
 * the columns, and both Calculate and Place derive the rows from it, so the reported size and the
 * placement agree. A flexible grid reads its current width in both passes, so the width must be
 * settled before the vertical pass.
 */
using System.Numerics;

namespace Quarn.UI.Layout;

/// <summary>Children in cells of one size, row by row from the upper left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    // Cells that fill the width exactly must fit despite float sums.
    private const float FitTolerance = 0.001f;

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    /// <summary>Columns for <paramref name="count"/> children at the current width.</summary>
    public int ColumnCount(int count)
    {
        if (count == 0)
            return 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Rounds up, so the rows never exceed the constraint: 7 children in 3 rows give (7
                // + 3 - 1) / 3 = 3 columns.
                return Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float width = RectTransform.Rect.Width - Padding.Horizontal;
                // The last cell has no spacing after it, so one spacing is added to the width: 320
                // wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns.
                return Math.Max(1, (int)MathF.Floor((width + Spacing.X + FitTolerance) / (CellSize.X + Spacing.X)));
        }
    }

    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        int count = Children().Count;
        int columns = ColumnCount(count);
        int rows = count == 0 ? 0 : (count + columns - 1) / columns;
        float size = axis == 0
            ? Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return (size, size, -1);
    }

    private void Place(int axis)
    {
        var children = Children();
        int columns = ColumnCount(children.Count);
        int rows = children.Count == 0 ? 0 : (children.Count + columns - 1) / columns;
        float required = axis == 0
            ? columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X
            : rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float start = StartOffset(axis, required);
        for (int i = 0; i < children.Count; i++)
        {
            // With 3 columns, child 4 lands in column 4 % 3 = 1 and row 4 / 3 = 1.
            int index = axis == 0 ? i % columns : i / columns;
            float cell = axis == 0 ? CellSize.X : CellSize.Y;
            float spacing = axis == 0 ? Spacing.X : Spacing.Y;
            SetChildAlongAxis(children[i], axis, start + index * (cell + spacing), cell);
        }
    }
}
