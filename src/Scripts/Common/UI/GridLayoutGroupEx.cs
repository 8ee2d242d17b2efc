/*
 * Lays out a grid in two passes and gives its last line a start offset of its own. The horizontal
 * pass only sets the children's anchors and sizes; the vertical pass works out the cell counts and
 * positions the children on both axes, because those counts can depend on the rect's width as well
 * as its height. The horizontal pass refills the tracker of driven properties and disabling
 * empties it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The grid layout with its last, partly filled line aligned on its own: a last row of 2 under rows of 4
/// is centred by itself when the grid's children are centred.</summary>
public class GridLayoutGroupEx : GridLayoutGroup
{
    private DrivenRectTracker m_Tracker;

    /// <summary>Anchors every child at the top left and gives it the cell size; nothing is placed yet.</summary>
    public override void SetLayoutHorizontal()
    {
        // Clearing first drops children that have left the group since the previous pass.
        m_Tracker.Clear();
        foreach (var child in RectChildren)
        {
            m_Tracker.Add(this, child, DrivenProperties.Anchors | DrivenProperties.SizeDelta);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = CellSize;
        }
    }

    /// <summary>Places the children cell by cell; the last line gets start offsets of its own.</summary>
    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        int n = children.Count;
        var cell = CellSize;
        var spacing = Spacing;
        var rect = Rect.Rect;
        int cellsX, cellsY;
        switch (CellConstraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = ConstraintCount;
                cellsY = n > cellsX ? CeilDiv(n, cellsX) : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = ConstraintCount;
                cellsX = n > cellsY ? CeilDiv(n, cellsY) : 1;
                break;
            default:
                // The 0.001 keeps float rounding from losing a cell that fits exactly: width 430,
                // cell 100 and spacing 10 give 440 / 110 = 4.
                cellsX = cell.X + spacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((spacing.X + (rect.Width - Padding.Horizontal) + 0.001f) / (spacing.X + cell.X)));
                cellsY = cell.Y + spacing.Y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((spacing.Y + (rect.Height - Padding.Vertical) + 0.001f) / (spacing.Y + cell.Y)));
                break;
        }
        // With no children the clamps below would get a maximum of 0 under their minimum of 1 and
        // throw.
        if (n == 0) return;
        bool horizontalAxis = StartAxis == Axis.Horizontal;
        int perLine, columns, rows;
        if (horizontalAxis)
        {
            perLine = cellsX;
            columns = Math.Clamp(cellsX, 1, n);
            // Counts only lines in use: 5 children under a fixed 4 rows give 2 columns, hence 3
            // rows.
            rows = Math.Clamp(cellsY, 1, CeilDiv(n, cellsX));
        }
        else
        {
            perLine = cellsY;
            rows = Math.Clamp(cellsY, 1, n);
            columns = Math.Clamp(cellsX, 1, CeilDiv(n, cellsY));
        }
        var start = new Vector2(
            GetStartOffset(0, columns * cell.X + (columns - 1) * spacing.X),
            GetStartOffset(1, rows * cell.Y + (rows - 1) * spacing.Y));
        int lastCount = n % perLine;
        // A remainder of 0 means the last line is full.
        if (lastCount == 0) lastCount = perLine;
        // Only the offset along the line changes: 6 children in 4 columns, cell 100 and spacing
        // 10, make a grid 430 wide and a last row of 210, which starts 110 further in when
        // centred.
        var lastStart = horizontalAxis
            ? new Vector2(GetStartOffset(0, lastCount * cell.X + (lastCount - 1) * spacing.X), start.Y)
            : new Vector2(start.X, GetStartOffset(1, lastCount * cell.Y + (lastCount - 1) * spacing.Y));
        bool right = StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool bottom = StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int main = i % perLine, line = i / perLine;
            int x = horizontalAxis ? main : line;
            int y = horizontalAxis ? line : main;
            if (right) x = columns - 1 - x;
            if (bottom) y = rows - 1 - y;
            var offset = i >= n - lastCount ? lastStart : start;
            SetChildAlongAxis(children[i], 0, offset.X + (cell.X + spacing.X) * x, cell.X);
            SetChildAlongAxis(children[i], 1, offset.Y + (cell.Y + spacing.Y) * y, cell.Y);
        }
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        base.OnDisable();
    }

    /// <summary>
    /// Rounds up, so CeilDiv(6, 4) is 9 / 4 = 2.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
