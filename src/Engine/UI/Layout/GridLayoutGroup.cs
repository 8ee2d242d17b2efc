/*
 * Measures and places children in cells of one fixed size, ignoring the sizes the children report.
 * The horizontal input pass gathers the children and reports a width; the vertical input pass
 * turns the same list into rows and a height. SetLayoutHorizontal then only gives the children
 * their cell size, and SetLayoutVertical does the real placing on both axes, when the group's
 * width and height can both be read. The passes share RectChildren, so the horizontal input pass
 * must come first.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Lays its children out in a grid of equal cells, filling rows or columns from a chosen corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell is in.</summary>
    public enum Corner
    {
        /// <summary>
        /// The order of the values matters: SetCellsAlongAxis reads value % 2 as right and value /
        /// 2 as lower, so LowerLeft (2) gives 0 and 1.
        /// </summary>
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    /// <summary>Which way cells are filled first.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>How the number of columns or rows is chosen.</summary>
    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [Serialized] private Vector2 _cellSize = new(100f, 100f);
    [Serialized] private Vector2 _spacing;
    [Serialized] private Corner _startCorner = Corner.UpperLeft;
    [Serialized] private Axis _startAxis = Axis.Horizontal;
    [Serialized] private Constraint _constraint = Constraint.Flexible;
    [Serialized] private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Constraint CellConstraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        // Refills RectChildren and clears the driven record, so it must run before the children
        // are counted.
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = CeilDiv(count, _constraintCount);
        else
        {
            minColumns = 1;
            // Without a constraint the preferred shape is close to a square: 10 children give a
            // root of about 3.16, so 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column is counted with a gap and the surplus last gap is taken off: 3 columns of
        // 100 with spacing 10 need 110 * 3 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        // In flexible mode the row count comes from the group's current width through
        // FittingCells(0), so the width has to be settled before this pass.
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = CeilDiv(count, _constraintCount);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else minRows = CeilDiv(count, FittingCells(0));
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes first, so that children sizing themselves from their width see the cell's.
            foreach (var child in children)
            {
                // Position 0 is provisional on both axes; the vertical pass overwrites it with the
                // cell's place.
                SetChildAlongAxis(child, 0, 0f, _cellSize.X);
                SetChildAlongAxis(child, 1, 0f, _cellSize.Y);
            }
            return;
        }
        int cellsX, cellsY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            cellsY = count > cellsX ? CeilDiv(count, cellsX) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = count > cellsY ? CeilDiv(count, cellsY) : 1;
        }
        else
        {
            cellsX = FittingCells(0);
            cellsY = FittingCells(1);
        }
        // Splits the corner into two flags: cornerX is 1 for the right side, cornerY is 1 for the
        // bottom.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Limits the grid to the cells in use, so alignment and mirroring ignore empty columns
            // and rows: 3 children with 5 fixed columns make a block 3 wide and 1 high.
            // perMainAxis stays 5, as it decides where the filling wraps.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, CeilDiv(count, perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, CeilDiv(count, perMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells along the main axis, child 5 lands at 5 % 3 = 2 along it and 5 / 3 = 1
            // across it.
            if (_startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index within the used cells: with 3 columns, column 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit the group's inner size along an axis (at least 1).</summary>
    private int FittingCells(int axis)
    {
        float cell = axis == 0 ? _cellSize.X + _spacing.X : _cellSize.Y + _spacing.Y;
        // A step of zero or less has no finite count, so the division below is skipped.
        if (cell <= 0f) return int.MaxValue;
        float size = axis == 0 ? Rect.Rect.Width - Padding.Horizontal : Rect.Rect.Height - Padding.Vertical;
        float spacing = axis == 0 ? _spacing.X : _spacing.Y;
        // One spacing is added because the last cell needs no gap after it: 320 wide with cells of
        // 100 and spacing 10 gives 330 / 110 = 3. The small extra keeps float rounding from losing
        // a cell that fits exactly.
        return Math.Max(1, (int)MathF.Floor((size + spacing + 0.001f) / cell));
    }

    /// <summary>
    /// Rounds up in whole numbers, so 7 children over 3 give 9 / 3 = 3; a divisor of zero or less
    /// returns the count itself instead of dividing.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
