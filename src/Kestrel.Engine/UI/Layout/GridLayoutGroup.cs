/*
 * Reports the grid's size to the layout pass and then writes a position and size for each child.
 * The steps depend on their order: the horizontal input is worked out from the child count, widths
 * are set, the vertical input then reads the group's actual width to count rows, and
 * SetLayoutVertical finally places the children on both axes. Span turns a cell count into a
 * length for the two input steps, while FittingCells goes the other way, from the rectangle to a
 * cell count. Property setters go through SetProperty.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Arranges the children in a grid of equal cells, filling rows first or columns first from a chosen
/// corner. The number of columns (or rows) is fixed by <see cref="constraint"/>, or, when flexible,
/// as many as fit in the group's rectangle. The cells are centred on the content as a whole by the
/// child alignment.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100, 100);
    [SerializeField] protected Vector2 m_Spacing = Vector2.Zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] protected int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }

    /// <summary>Which way the cells fill first: along rows (horizontal) or down columns (vertical).</summary>
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }

    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }

    /// <summary>The number of columns or rows a fixed constraint keeps (at least 1).</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>
    /// Clamped again here because the serialized field can hold a value that never went through the
    /// setter; the divisions by it rely on at least 1.
    /// </summary>
    private int Count => Math.Max(1, m_ConstraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Count;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, Count);
                break;
            // A flexible grid can shrink to one column and prefers a roughly square shape: 5
            // children give ceil(2.24) = 3 columns.
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // The -1 means no opinion on flexible size.
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        // The flexible case needs the group's final width, so it holds only after the horizontal
        // pass: 5 children with 3 fitting across need 2 rows.
        int rows = m_Constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(n, Count),
            Constraint.FixedRowCount => Count,
            _ => CeilDiv(n, FittingCells(0)),
        };
        float space = Span(1, rows);
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Only the width matters here, so that heights depending on it can be computed next. The
        // position 0 is provisional and SetLayoutVertical overwrites it.
        foreach (var child in rectChildren) SetChildAlongAxis(child, 0, 0, m_CellSize.X);
    }

    public override void SetLayoutVertical()
    {
        var children = rectChildren;
        int n = children.Count;
        if (n == 0) return;
        int cellsX, cellsY;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = Count;
                cellsY = CeilDiv(n, cellsX);
                break;
            case Constraint.FixedRowCount:
                cellsY = Count;
                cellsX = CeilDiv(n, cellsY);
                break;
            default:
                cellsX = FittingCells(0);
                cellsY = FittingCells(1);
                break;
        }
        // perLine is the wrap length along the start axis. usedX and usedY count only the occupied
        // extent, so 2 children in a line of 3 are aligned as a block 2 cells wide.
        int perLine, usedX, usedY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perLine = cellsX;
            usedX = Math.Min(perLine, n);
            usedY = CeilDiv(n, perLine);
        }
        else
        {
            perLine = cellsY;
            usedY = Math.Min(perLine, n);
            usedX = CeilDiv(n, perLine);
        }
        var required = new Vector2(usedX * m_CellSize.X + (usedX - 1) * m_Spacing.X, usedY * m_CellSize.Y + (usedY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        bool fromRight = m_StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = m_StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (m_StartAxis == Axis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Mirroring within the used extent keeps the block in place and only reverses the fill
            // direction. With 5 children, 3 per row and LowerRight, child 3 goes from (0, 1) to
            // (2, 0).
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
        }
    }

    /// <summary>Padding plus <paramref name="cells"/> cells and the spacing between them.</summary>
    private float Span(int axis, int cells)
    {
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        float cell = axis == 0 ? m_CellSize.X : m_CellSize.Y;
        float gap = axis == 0 ? m_Spacing.X : m_Spacing.Y;
        // Zero cells must not subtract a gap, so only padding remains. Three cells of 100 with
        // gaps of 10 and no padding give 320.
        return cells <= 0 ? padding : padding + cells * cell + (cells - 1) * gap;
    }

    /// <summary>How many cells fit across the group's rectangle along the axis (at least one).</summary>
    private int FittingCells(int axis)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        float padding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        float step = axis == 0 ? m_CellSize.X + m_Spacing.X : m_CellSize.Y + m_Spacing.Y;
        // A zero or negative step cannot be divided into the size, so everything goes on one line;
        // CeilDiv then yields 1 line for any positive count.
        if (step <= 0) return int.MaxValue;
        // One gap is added because n cells have only n - 1 gaps: (320 + 10) / 110 gives 3. The
        // 0.001 keeps an exact fit from being floored to one cell fewer by float rounding.
        return Math.Max(1, (int)MathF.Floor((size - padding + (axis == 0 ? m_Spacing.X : m_Spacing.Y) + 0.001f) / step));
    }

    /// <summary>
    /// Rounds up through the remainder, 5 / 2 giving 3, rather than by adding b - 1, which would
    /// overflow when b is int.MaxValue.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : a / b + (a % b > 0 ? 1 : 0);
}
