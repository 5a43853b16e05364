/*
 * Places children in equal cells, in two steps per axis. The Calculate methods turn the child
 * count and constraint into the size the grid asks for, passed on through SetInputs; the Set
 * methods both go through SetCells, which positions children from the rectangle's actual size.
 * With a flexible constraint, CalculateVertical reads the current width to count columns, so the
 * width must be settled before it runs. Setting a property reports a layout change.
 */
using System.Numerics;

namespace Velmora.Engine.Ui;

/// <summary>Cells of one size in rows and columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells does arithmetic on these values: the remainder by 2 is 1 for the right corners, the
    /// quotient by 2 is 1 for the lower ones. Keep the order.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set { field = value; UiSystem.LayoutChanged(this); } } = new(100, 100);
    public Vector2 Spacing { get; set { field = value; UiSystem.LayoutChanged(this); } }
    public Corner StartCorner { get; set { field = value; UiSystem.LayoutChanged(this); } }
    public Axis StartAxis { get; set { field = value; UiSystem.LayoutChanged(this); } }
    public ConstraintKind Constraint { get; set { field = value; UiSystem.LayoutChanged(this); } }
    /// <summary>
    /// Held at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int ConstraintCount { get; set { field = Math.Max(1, value); UiSystem.LayoutChanged(this); } } = 2;

    internal override void CalculateHorizontal()
    {
        int minCols, prefCols;
        var n = Children.Count;
        // Subtracting 0.001 before rounding up keeps float error from adding a line: 6 children in
        // 3 rows stay at 2 columns, 7 need 3. Flexible prefers a near-square, so 10 children ask
        // for 4 columns.
        if (Constraint == ConstraintKind.FixedColumnCount) minCols = prefCols = ConstraintCount;
        else if (Constraint == ConstraintKind.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)ConstraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        SetInputs(0, Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X, -1);
    }

    internal override void CalculateVertical()
    {
        int rows;
        var n = Children.Count;
        if (Constraint == ConstraintKind.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (Constraint == ConstraintKind.FixedRowCount) rows = ConstraintCount;
        else
        {
            var width = RectTransform.Size.X;
            // N columns have N - 1 gaps, so one spacing is added before dividing: width 320
            // without padding, cells of 100 and spacing 10 give 330 / 110 = 3.
            var cols = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        var h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetInputs(1, h, h, -1);
    }

    internal override void SetHorizontal() => SetCells(0);
    internal override void SetVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var n = Children.Count;
        if (n == 0) return;
        var size = RectTransform.Size;
        int cellsX, cellsY;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            cellsX = ConstraintCount;
            cellsY = (int)Math.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            cellsY = ConstraintCount;
            cellsX = (int)Math.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the count becomes unlimited and
            // is clamped to the children below.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perLine, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perLine = cellsX;
            // Only occupied cells count towards the block that StartOffset aligns: 2 children in 5
            // columns make it 2 wide.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (float)perLine));
        }
        else
        {
            perLine = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (float)perLine));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == Axis.Horizontal) { px = i % perLine; py = i / perLine; }
            else { px = i / perLine; py = i % perLine; }
            // Mirrors within the occupied block: with 3 columns, child 3 falls in column 0 and
            // moves to column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChildAlongAxis(Children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
