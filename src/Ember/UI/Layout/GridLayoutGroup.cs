/*
 * Reports the size a grid of equal cells needs, then places the children in it.
 * CalculateLayoutInput turns the child count and the constraint into columns for axis 0 or rows
 * for axis 1. With the Flexible constraint the rows depend on the rectangle's current width, so
 * that width has to be set before the vertical input is computed. SetChildrenAlongAxis does its
 * work in the vertical pass, writing position and size on both axes.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>Children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] Corner m_StartCorner;
    [SerializeField] Axis m_StartAxis;
    [SerializeField] Vector2 m_CellSize = new(100, 100);
    [SerializeField] Vector2 m_Spacing;
    [SerializeField] Constraint m_Constraint;
    [SerializeField] int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => m_StartCorner = value; }
    public Axis startAxis { get => m_StartAxis; set => m_StartAxis = value; }
    public Vector2 cellSize { get => m_CellSize; set => m_CellSize = value; }
    public Vector2 spacing { get => m_Spacing; set => m_Spacing = value; }
    public Constraint constraint { get => m_Constraint; set => m_Constraint = value; }
    public int constraintCount { get => m_ConstraintCount; set => m_ConstraintCount = Math.Max(1, value); }

    float Cell(int axis) => axis == 0 ? m_CellSize.X : m_CellSize.Y;
    float Gap(int axis) => axis == 0 ? m_Spacing.X : m_Spacing.Y;

    /// <summary>How many cells fit along an axis of the given size (at least one).</summary>
    int FitCount(int axis, float size)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // A row of n cells has n - 1 gaps, so one gap is added before dividing: width 320 without
        // padding, cells of 100 and gaps of 10 give 330 / 110 = 3. The extra 0.001 keeps an exact
        // fit from rounding down to 2.
        return Math.Max(1, (int)MathF.Floor((size - pad + Gap(axis) + 1e-3f) / (Cell(axis) + Gap(axis))));
    }

    protected override void CalculateLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        int n = ChildCount;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        int minCount, prefCount;
        if (axis == 0)
        {
            // Without a constraint the grid can shrink to one column but prefers a near-square
            // shape: 7 children ask for 3 columns, the root 2.65 rounded up.
            if (m_Constraint == Constraint.FixedColumnCount) minCount = prefCount = m_ConstraintCount;
            else if (m_Constraint == Constraint.FixedRowCount) minCount = prefCount = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 1e-3f);
            else { minCount = 1; prefCount = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        }
        else
        {
            int columns;
            if (m_Constraint == Constraint.FixedColumnCount) columns = m_ConstraintCount;
            else if (m_Constraint == Constraint.FixedRowCount) { minCount = prefCount = m_ConstraintCount; goto done; }
            else columns = FitCount(0, rectTransform?.rect.width ?? 0f);
            // Subtracting 0.001 keeps exact multiples from rounding up: in 3 columns, 7 children
            // take 3 rows and 6 take 2.
            minCount = prefCount = (int)MathF.Ceiling(n / (float)Math.Max(1, columns) - 1e-3f);
        }
    done:
        min = pad + Math.Max(0, minCount) * (Cell(axis) + Gap(axis)) - (minCount > 0 ? Gap(axis) : 0f);
        // Each cell is counted with a gap and the last gap comes off again: 3 cells of 100 with
        // gaps of 10 make 330 - 10 = 320, plus padding.
        preferred = pad + Math.Max(0, prefCount) * (Cell(axis) + Gap(axis)) - (prefCount > 0 ? Gap(axis) : 0f);
        // A Flexible grid with no children has a minimum of one column but a preferred count of 0,
        // so preferred is lifted to min.
        preferred = MathF.Max(min, preferred);
        flexible = 0f;
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        int n = ChildCount;
        // places need the counts of both axes, so the grid sets everything in the vertical pass
        if (axis == 0) return;
        var r = rt.rect;
        int cellsX, cellsY;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            cellsY = n > cellsX ? (int)MathF.Ceiling(n / (float)cellsX - 1e-3f) : 1;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            cellsX = n > cellsY ? (int)MathF.Ceiling(n / (float)cellsY - 1e-3f) : 1;
        }
        else
        {
            cellsX = FitCount(0, r.width);
            cellsY = FitCount(1, r.height);
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int perMain, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            // perMain is how many children fill a row before wrapping. actualX and actualY cut the
            // grid down to the columns and rows in use, so alignment and mirroring leave out empty
            // ones: 5 children in a grid of 3 × 4 use 3 × 2.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain - 1e-3f));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain - 1e-3f));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (m_StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Right and lower corners mirror the place within the used cells: with actualX 3,
            // column 0 becomes 2, so filling starts at the right.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var c = LayoutChild(i)!;
            SetChildAlongAxis(c, 0, start.X + (m_CellSize.X + m_Spacing.X) * px, m_CellSize.X);
            SetChildAlongAxis(c, 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * py, m_CellSize.Y);
        }
    }
}
