/*
 * Reports the size a grid of equal cells needs, then places the children in it. The horizontal
 * input step must come first, because its base call gathers the children that the other steps
 * count. The vertical input step may read the rectangle's width to learn how many columns fit, so
 * widths must be set by then. Both axes are placed in the last pass, where PlaceCells works out
 * the grid's shape again from the constraint and the rectangle.
 */
namespace Engine.UI;

/// <summary>
/// Puts its children in cells of one size, filling rows (or columns, by <see cref="startAxis"/>)
/// from <see cref="startCorner"/>. The number of columns or rows can be fixed; otherwise as many
/// cells as fit across the rectangle go on each row.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: PlaceCells reads an odd value as right and a value of 2 or more as lower.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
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

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// At least 1, since the number of rows or columns is found by dividing by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDivide(count, _constraintCount);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns, while the minimum
                // stays at one.
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(count));
                break;
        }
        // The -1 says the grid has no opinion on flexible size.
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        // A flexible grid wraps at the width already set, so its height depends on the result of
        // the width pass.
        int rows = _constraint switch
        {
            Constraint.FixedColumnCount => CeilDivide(count, _constraintCount),
            Constraint.FixedRowCount => _constraintCount,
            _ => CeilDivide(count, FittingCells(0)),
        };
        float height = Span(1, rows);
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
    }

    /// <summary>Cells are placed once the height is known, since a vertical fill counts rows from it.</summary>
    public override void SetLayoutVertical()
    {
        PlaceCells(0);
        PlaceCells(1);
    }

    private void PlaceCells(int axis)
    {
        int count = rectChildren.Count;
        if (count == 0) return;
        var (columns, rows) = _constraint switch
        {
            Constraint.FixedColumnCount => (_constraintCount, CeilDivide(count, _constraintCount)),
            Constraint.FixedRowCount => (CeilDivide(count, _constraintCount), _constraintCount),
            _ => (FittingCells(0), FittingCells(1)),
        };
        // A line is a row when filling horizontally and a column when filling vertically.
        int perLine = _startAxis == Axis.Horizontal ? columns : rows;
        int usedColumns, usedRows;
        if (_startAxis == Axis.Horizontal)
        {
            // Limits the block to what the children can fill, so alignment ignores empty cells: 2
            // children in a grid of 5 columns are aligned as 2 columns.
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDivide(count, perLine));
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDivide(count, perLine));
        }
        // Span includes the padding and GetStartOffset subtracts it again, so it is taken off here
        // to count once.
        float start = GetStartOffset(axis, axis == 0 ? Span(0, usedColumns) - padding.horizontal : Span(1, usedRows) - padding.vertical);
        bool flip = axis == 0 ? (int)_startCorner % 2 == 1 : (int)_startCorner / 2 == 1;
        float cell = axis == 0 ? _cellSize.x : _cellSize.y, gap = axis == 0 ? _spacing.x : _spacing.y;
        for (int i = 0; i < count; i++)
        {
            // With 3 per line, child 4 gets remainder 1 and quotient 1: the second cell of the
            // second line.
            int column = _startAxis == Axis.Horizontal ? i % perLine : i / perLine;
            int row = _startAxis == Axis.Horizontal ? i / perLine : i % perLine;
            int index = axis == 0 ? column : row;
            // Counts from the far side for a right or lower corner; of 3 columns, index 0 becomes
            // 2.
            if (flip) index = (axis == 0 ? usedColumns : usedRows) - 1 - index;
            SetChildAlongAxis(rectChildren[i], axis, start + (cell + gap) * index, cell);
        }
    }

    /// <summary>How many cells fit across the rectangle on an axis; at least one.</summary>
    private int FittingCells(int axis)
    {
        float size = axis == 0 ? rectTransform.rect.width - padding.horizontal : rectTransform.rect.height - padding.vertical;
        float step = axis == 0 ? _cellSize.x + _spacing.x : _cellSize.y + _spacing.y;
        // A step of zero or less cannot be divided by usefully, so the count is unlimited and the
        // children share one line.
        if (step <= 0) return int.MaxValue;
        float gap = axis == 0 ? _spacing.x : _spacing.y;
        // One gap is added because n cells have only n - 1 gaps: in 320 units, cells of 100 with
        // gaps of 10 give 330 / 110 = 3. The small addend keeps rounding from losing a cell that
        // fits exactly.
        return Math.Max(1, (int)Math.Floor((size + gap + 0.001f) / step));
    }

    /// <summary>The padded length of <paramref name="cells"/> cells on an axis.</summary>
    private float Span(int axis, int cells)
    {
        float cell = axis == 0 ? _cellSize.x : _cellSize.y, gap = axis == 0 ? _spacing.x : _spacing.y;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // Three cells of 100 with gaps of 10 take 3 * 110 - 10 = 320; the floor of zero keeps an
        // empty grid with positive spacing from going negative.
        return pad + Math.Max(0, cells * (cell + gap) - gap);
    }

    /// <summary>
    /// Rounds up, so 7 children by 3 give 3 lines. The unlimited count is handled apart, because
    /// adding to int.MaxValue would overflow.
    /// </summary>
    private static int CeilDivide(int count, int by) => by <= 0 || by == int.MaxValue ? (count > 0 ? 1 : 0) : (count + by - 1) / by;
}
