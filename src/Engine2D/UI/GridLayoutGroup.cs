/*
 * Sizes and places child rectangles in equal cells, filling row by row or column by column from a
 * chosen corner. The two calculate methods turn the child count and the constraint into a wanted
 * width and height, and the two set methods both go through SetCells. The horizontal set pass
 * fixes anchors and sizes, and the vertical one positions children on both axes, since the cell
 * counts can depend on width and height together. The vertical calculation reads the current
 * width, so horizontal layout has to be settled before it.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>Children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField]
    private Corner startCorner = Corner.UpperLeft;

    [SerializeField]
    private GridAxis startAxis = GridAxis.Horizontal;

    [SerializeField]
    private Vector2 cellSize = new(100, 100);

    [SerializeField]
    private Vector2 spacing;

    [SerializeField]
    private Constraint constraint = Constraint.Flexible;

    [SerializeField]
    private int constraintCount = 2;

    /// <summary>
    /// Member order matters: SetCells reads the value modulo 2 as right and the value divided by 2
    /// as lower, so LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum GridAxis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Corner StartCorner
    {
        get => startCorner;
        set => UiLayout.Set(this, ref startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => startAxis;
        set => UiLayout.Set(this, ref startAxis, value);
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => UiLayout.Set(this, ref cellSize, value);
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => UiLayout.Set(this, ref spacing, value);
    }

    public Constraint ConstraintMode
    {
        get => constraint;
        set => UiLayout.Set(this, ref constraint, value);
    }

    public int ConstraintCount
    {
        get => constraintCount;
        // The count is later a divisor and a cell count, so values below 1 are raised to 1.
        set => UiLayout.Set(this, ref constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = constraintCount;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction keeps
            // an exact quotient such as 6 / 3 from being pushed to the next integer by float
            // error.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid, so 10 children ask for 4 columns, while the minimum
            // stays at one.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        // Each column counts a cell plus a gap, then the one surplus gap is taken off: 3 columns
        // of 100 with spacing 10 give 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
            Padding.Horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        if (constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            minRows = constraintCount;
        }
        else
        {
            var width = RectTransform.Rect.Width;
            // Adding one spacing to the width pays for the last column's missing gap: width 320
            // without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns. At least
            // one column is kept however narrow the rectangle is.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }

        var minSpace = Padding.Vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        var n = children.Count;
        if (axis == 0)
        {
            for (var i = 0; i < n; i++)
            {
                var c = children[i];
                // Both anchors sit at the top left corner, so SizeDelta is the cell size itself
                // and does not stretch with the parent.
                c.AnchorMin = Vector2.UnitY;
                c.AnchorMax = Vector2.UnitY;
                c.SizeDelta = cellSize;
            }

            return;
        }

        var size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            cellCountY = n > cellCountX ? (n / cellCountX) + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = n > cellCountY ? (n / cellCountY) + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less cannot limit the count, so it becomes int.MaxValue, and the
            // clamps below cut it down to what the children use.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellCountX;
            // Counts the columns and rows really occupied, so a short grid is aligned by its own
            // size. The inner Max keeps the upper bound at 1 with no children, as Math.Clamp
            // throws when its bounds cross.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }

        var required = new Vector2((actualX * cellSize.X) + ((actualX - 1) * spacing.X), (actualY * cellSize.Y) + ((actualY - 1) * spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            if (cornerX == 1)
            {
                // Mirrors the column within the occupied ones: with 3 columns, child 0 moves from
                // column 0 to column 2.
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((cellSize.X + spacing.X) * px), cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((cellSize.Y + spacing.Y) * py), cellSize.Y);
        }
    }
}
