/*
 * Lays out the participating children in equal cells and reports the size such a grid takes. Both
 * jobs start from CountChildren and GridSize, so the reported size and the placement agree on
 * columns and rows. Nothing is cached: the size properties compute on each read, which is why the
 * CalculateLayoutInput methods are empty. Arrange writes both coordinates of each child during the
 * horizontal step. UILayoutPass knows the group only between enable and disable.
 */
using System;

namespace Ostrik.UI;

/// <summary>
/// Places its children in a grid of equal cells, filling rows (or columns) from the start corner, with
/// padding and spacing; the whole grid is aligned in the rectangle by <see cref="childAlignment"/>.
/// </summary>
public class GridLayoutGroup : UIBehaviour, ILayoutController, ILayoutElement
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public RectOffset padding = new();
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public Constraint constraint = Constraint.Flexible;

    [SerializeField]
    private int m_ConstraintCount = 2;

    /// <summary>
    /// Values below 1 are raised to 1, because GridSize divides by this count.
    /// </summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => m_ConstraintCount = Math.Max(1, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void OnEnable() => UILayoutPass.RegisterController(this);

    protected override void OnDisable() => UILayoutPass.UnregisterController(this);

    /// <summary>
    /// Uses the same TakesPartInLayout test as Arrange, so the running index there stays below this
    /// count and each child falls inside the computed grid.
    /// </summary>
    private int CountChildren()
    {
        var n = 0;
        var children = transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.TakesPartInLayout(children[i]))
                n++;
        }
        return n;
    }

    /// <summary>Columns and rows for the given number of cells at the current width (or height).</summary>
    public (int columns, int rows) GridSize(int count)
    {
        if (count == 0)
            return (0, 0);
        int columns, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = Math.Min(m_ConstraintCount, count);
                // Integer division rounded up: 7 cells in 3 columns give (7 + 2) / 3 = 3 rows. The
                // columns are capped at the cell count, so 2 cells under a constraint of 3 report
                // 2 columns, not an empty third.
                rows = (count + m_ConstraintCount - 1) / m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Min(m_ConstraintCount, count);
                columns = (count + m_ConstraintCount - 1) / m_ConstraintCount;
                break;
            default:
                var size = rectTransform.rect.size;
                if (startAxis == Axis.Horizontal)
                {
                    // N cells need only N - 1 gaps, so one spacing is added to the free width
                    // before dividing by cell plus gap: 320 wide, cells of 100 and spacing 10 give
                    // 330 / 110 = 3 columns. The 0.001 keeps a rounding error from losing a column
                    // that fits exactly. A step of zero or less can't be divided by, and counts as
                    // unlimited.
                    columns = cellSize.x + spacing.x <= 0f ? int.MaxValue
                        : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                    // Must come before the rounded-up division below, where an unlimited
                    // int.MaxValue would overflow the sum.
                    columns = Math.Min(columns, count);
                    rows = (count + columns - 1) / columns;
                }
                else
                {
                    rows = cellSize.y + spacing.y <= 0f ? int.MaxValue
                        : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
                    rows = Math.Min(rows, count);
                    columns = (count + rows - 1) / rows;
                }
                break;
        }
        return (columns, rows);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float minWidth => preferredWidth;

    public float preferredWidth
    {
        get
        {
            var (columns, _) = GridSize(CountChildren());
            // GridSize gives 0 columns for an empty group; here that becomes 1, so the group still
            // reports padding plus one cell of width.
            if (constraint == Constraint.Flexible && startAxis == Axis.Horizontal)
                columns = Math.Max(1, Math.Min(columns, CountChildren()));
            return padding.horizontal + columns * cellSize.x + Math.Max(0, columns - 1) * spacing.x;
        }
    }

    public float flexibleWidth => -1f;

    public float minHeight => preferredHeight;

    public float preferredHeight
    {
        get
        {
            // In a flexible grid that fills rows first, the row count follows from the current
            // width, so this height holds only once the width is set.
            var (_, rows) = GridSize(CountChildren());
            return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        }
    }

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    public void SetLayoutHorizontal() => Arrange();

    public void SetLayoutVertical()
    {
    }

    private void Arrange()
    {
        var count = CountChildren();
        if (count == 0)
            return;
        var (columns, rows) = GridSize(count);
        var r = rectTransform.rect;
        var gridWidth = columns * cellSize.x + (columns - 1) * spacing.x;
        var gridHeight = rows * cellSize.y + (rows - 1) * spacing.y;
        // The alignment value is read as a 3 by 3 table numbered row by row; the remainder is the
        // column and the quotient the row. Times 0.5, they put none, half or all of the free space
        // before the grid: value 4 is column 1, row 1, so 40 free units give an offset of 20 on
        // that axis.
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var freeX = r.width - padding.horizontal - gridWidth;
        var freeY = r.height - padding.vertical - gridHeight;
        var startX = padding.left + freeX * (column * 0.5f);
        var startY = padding.top + freeY * (row * 0.5f);
        var flipX = startCorner is Corner.UpperRight or Corner.LowerRight;
        var flipY = startCorner is Corner.LowerLeft or Corner.LowerRight;
        var index = 0;
        var children = transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.TakesPartInLayout(children[i]))
                continue;
            var child = (RectTransform)children[i];
            int cx, cy;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 columns, index 4 lands in column 1 of row 1; filling columns first with 2
                // rows, it lands in row 0 of column 2.
                cx = index % columns;
                cy = index / columns;
            }
            else
            {
                cy = index % rows;
                cx = index / rows;
            }
            // Mirrors the cell index, not the position, so alignment is unaffected: with 3 columns
            // the first child goes to column 2 and a partly filled last row hugs the right side.
            if (flipX)
                cx = columns - 1 - cx;
            if (flipY)
                cy = rows - 1 - cy;
            var x = startX + cx * (cellSize.x + spacing.x);
            var y = startY + cy * (cellSize.y + spacing.y);
            // Cells are measured from the top-left corner of the rectangle.
            child.anchorMin = new Vector2(0f, 1f);
            child.anchorMax = new Vector2(0f, 1f);
            child.sizeDelta = cellSize;
            // The anchored position places the pivot, so the pivot's share of the cell is added,
            // and y is negated because it grows upwards. A 100 by 100 cell at x 0, y 0 with a
            // centred pivot gets (50, -50).
            child.anchoredPosition = new Vector2(x + cellSize.x * child.pivot.x, -y - cellSize.y * (1f - child.pivot.y));
            index++;
        }
    }
}
