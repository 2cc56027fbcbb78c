/*
 * Sizes and places UI rectangles in passes over the registered controllers. LayoutSystem.Run
 * orders the active ones by depth and calls SetLayout on all of them for the horizontal axis, then
 * again for the vertical one. Groups ask their children for sizes through LayoutUtility, which
 * reads the layout elements on each object. A group is such an element itself, so questions travel
 * down through nested groups and back up as totals, while sizes are written from parents to
 * children. Groups keep their totals only as long as LayoutSystem's stamp stays the same, so the
 * cache and the pass must change together.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>Sizes a rectangle asks of a layout; a negative value asks nothing.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    /// <summary>
    /// This is a weight and not a length: space beyond the preferred sizes is divided among the
    /// children in proportion to it.
    /// </summary>
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority that asks a value wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Sizes set by hand for a layout, overriding what the object's graphics ask.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] bool m_IgnoreLayout;
    /// <summary>
    /// The value -1 asks nothing, so LayoutUtility passes over it and the answer of another
    /// component on the object stands.
    /// </summary>
    [SerializeField] float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1, m_FlexibleWidth = -1, m_FlexibleHeight = -1;
    /// <summary>
    /// One above the 0 that images and layout groups report, so a size set here wins over theirs
    /// even when it is smaller.
    /// </summary>
    [SerializeField] int m_LayoutPriority = 1;

    /// <summary>The parent's layout group leaves this object where it is and does not count it.</summary>
    public bool ignoreLayout { get => m_IgnoreLayout; set => m_IgnoreLayout = value; }
    public float minWidth { get => m_MinWidth; set => m_MinWidth = value; }
    public float minHeight { get => m_MinHeight; set => m_MinHeight = value; }
    public float preferredWidth { get => m_PreferredWidth; set => m_PreferredWidth = value; }
    public float preferredHeight { get => m_PreferredHeight; set => m_PreferredHeight = value; }
    public float flexibleWidth { get => m_FlexibleWidth; set => m_FlexibleWidth = value; }
    public float flexibleHeight { get => m_FlexibleHeight; set => m_FlexibleHeight = value; }
    public int layoutPriority { get => m_LayoutPriority; set => m_LayoutPriority = value; }
}

/// <summary>Something the layout pass runs: it sets its own size or its children's places.</summary>
public abstract class LayoutController : Behaviour
{
    /// <summary>
    /// Null when the object has a plain transform; the layout methods then return without doing
    /// anything.
    /// </summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Sets sizes and places along one axis (0 horizontal, 1 vertical).</summary>
    internal abstract void SetLayout(int axis);

    internal override void InternalEnable()
    {
        UISystem.Ensure();
        // Listing a controller twice would run it twice per axis. The place in this list also
        // decides the order among controllers of equal depth.
        if (!UISystem.LayoutControllers.Contains(this)) UISystem.LayoutControllers.Add(this);
    }

    internal override void InternalDisable() => UISystem.LayoutControllers.Remove(this);
    internal override void InternalDestroy() => UISystem.LayoutControllers.Remove(this);

    /// <summary>Writes a size along an axis only when it differs, so caches keyed on the rectangle stay valid.</summary>
    internal static void SetSize(RectTransform rt, int axis, float size)
    {
        var r = rt.rect;
        // The size is compared with a tolerance of 0.001, so rounding noise from one pass to the
        // next causes no write.
        if (MathF.Abs((axis == 0 ? r.width : r.height) - size) > 1e-3f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Places the children of its object.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    [SerializeField] RectOffset m_Padding = new();
    [SerializeField] TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// A null is replaced by zero padding, because the size calculations read the padding without a
    /// check.
    /// </summary>
    public RectOffset padding { get => m_Padding; set => m_Padding = value ?? new RectOffset(); }
    public TextAnchor childAlignment { get => m_ChildAlignment; set => m_ChildAlignment = value; }

    // totals per axis, worked out once per layout pass
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    /// <summary>
    /// The stamp counts up from 0, so -1 marks an axis whose totals have not been worked out yet.
    /// </summary>
    readonly int[] stamp = { -1, -1 };

    /// <summary>Adds up what the children ask along the axis.</summary>
    protected abstract void CalculateLayoutInput(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Gives the children their places along the axis.</summary>
    protected abstract void SetChildrenAlongAxis(int axis);

    internal override void SetLayout(int axis) => SetChildrenAlongAxis(axis);

    void EnsureInput(int axis)
    {
        // totals are kept only within a layout pass; asked outside one, they are worked out afresh
        if (LayoutSystem.InPass && stamp[axis] == LayoutSystem.Stamp) return;
        CalculateLayoutInput(axis, out totalMin[axis], out totalPreferred[axis], out totalFlexible[axis]);
        // Written after the calculation, so totals are not taken as valid if it throws. A stamp
        // recorded outside a pass does no harm, because the next pass raises the counter before it
        // asks anything.
        stamp[axis] = LayoutSystem.Stamp;
    }

    protected float GetTotalMinSize(int axis) { EnsureInput(axis); return totalMin[axis]; }
    protected float GetTotalPreferredSize(int axis) { EnsureInput(axis); return totalPreferred[axis]; }
    protected float GetTotalFlexibleSize(int axis) { EnsureInput(axis); return totalFlexible[axis]; }

    public float minWidth => GetTotalMinSize(0);
    public float preferredWidth => GetTotalPreferredSize(0);
    public float flexibleWidth => GetTotalFlexibleSize(0);
    public float minHeight => GetTotalMinSize(1);
    public float preferredHeight => GetTotalPreferredSize(1);
    public float flexibleHeight => GetTotalFlexibleSize(1);
    public int layoutPriority => 0;

    /// <summary>The children the layout counts: active rectangles not marked to be ignored.</summary>
    protected int ChildCount
    {
        get
        {
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++) if (Counts(t.GetChild(i))) n++;
            return n;
        }
    }

    /// <summary>
    /// The index runs over counted children only: with A, an inactive B and C, index 1 gives C. It
    /// uses the same test as ChildCount, so callers may rely on a result for each index below that
    /// count, provided the children do not change in between. Each call searches from the first
    /// child.
    /// </summary>
    protected RectTransform? LayoutChild(int index)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!Counts(c)) continue;
            if (index-- == 0) return (RectTransform)c;
        }
        return null;
    }

    static bool Counts(Transform t)
    {
        if (t is not RectTransform || !t.gameObject.activeSelf || t.IsDestroyed) return false;
        var le = t.gameObject.GetComponent<LayoutElement>();
        // The ignore mark holds only while its LayoutElement is enabled; with the component
        // disabled the child is counted again.
        return le == null || !le.enabled || !le.ignoreLayout;
    }

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        var r = rectTransform?.rect ?? default;
        float available = axis == 0 ? r.width : r.height;
        // Negative when the content is larger than the room. Centred content then overflows evenly
        // on both sides, and content aligned to the end overflows at the start.
        float surplus = available - required;
        // The anchor's number is read as a column (remainder by 3) and a row (quotient by 3), each
        // worth 0, 0.5 or 1. In a width of 200 with padding 10 on both sides and content of 100,
        // the surplus is 80, so a centred start is 10 + 40 = 50.
        float alignment = axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * alignment;
    }

    /// <summary>Places a child at a distance from the parent's left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Vector2 amin = child.anchorMin, amax = child.anchorMax;
        // Both anchors go to the left or top edge, which makes sizeDelta the plain size and lets
        // the position be counted from that edge.
        float edgeAnchor = axis == 0 ? 0f : 1f;
        if (axis == 0) { amin.X = amax.X = edgeAnchor; } else { amin.Y = amax.Y = edgeAnchor; }
        if (child.anchorMin != amin) child.anchorMin = amin;
        if (child.anchorMax != amax) child.anchorMax = amax;
        var sd = child.sizeDelta;
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        // The position belongs to the pivot, and y grows upwards while pos grows downwards. For
        // pos 10, size 40 and pivot 0.5 this gives x = 30, or y = -30 for the vertical axis.
        if (axis == 0) { sd.X = size; ap.X = pos + size * pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - pivot.Y); }
        if (!Near(child.sizeDelta, sd)) child.sizeDelta = sd;
        if (!Near(child.anchoredPosition, ap)) child.anchoredPosition = ap;
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // The size must be read before the anchors move, because moving them changes the rectangle
        // of a stretched child. It is written back below as sizeDelta, so the child keeps the size
        // it had.
        var size = axis == 0 ? child.rect.width : child.rect.height;
        Vector2 amin = child.anchorMin, amax = child.anchorMax;
        float edgeAnchor = axis == 0 ? 0f : 1f;
        if (axis == 0) { amin.X = amax.X = edgeAnchor; } else { amin.Y = amax.Y = edgeAnchor; }
        var sd = child.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        if (child.anchorMin != amin) child.anchorMin = amin;
        if (child.anchorMax != amax) child.anchorMax = amax;
        if (!Near(child.sizeDelta, sd)) child.sizeDelta = sd;
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        if (axis == 0) ap.X = pos + size * pivot.X; else ap.Y = -pos - size * (1f - pivot.Y);
        if (!Near(child.anchoredPosition, ap)) child.anchoredPosition = ap;
    }

    static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f;
}

/// <summary>Children side by side (horizontal) or one above the other (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] float m_Spacing;
    [SerializeField] bool m_ChildForceExpandWidth = true, m_ChildForceExpandHeight = true;
    [SerializeField] bool m_ChildControlWidth = true, m_ChildControlHeight = true;

    public float spacing { get => m_Spacing; set => m_Spacing = value; }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => m_ChildForceExpandWidth = value; }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => m_ChildForceExpandHeight = value; }
    /// <summary>The group sets the children's widths; otherwise it only places them.</summary>
    public bool childControlWidth { get => m_ChildControlWidth; set => m_ChildControlWidth = value; }
    public bool childControlHeight { get => m_ChildControlHeight; set => m_ChildControlHeight = value; }

    protected abstract bool IsVertical { get; }

    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        if (!control)
        {
            // A child whose size the group does not control asks exactly what it has now, so it
            // can neither shrink nor ask for surplus by itself.
            min = axis == 0 ? child.rect.width : child.rect.height;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion raises the weight to at least 1, so children that ask nothing share the
        // surplus evenly, while a weight of 3 stays 3.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    protected override void CalculateLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // Along the group's own direction the children's sizes add up; across it only the largest
        // counts. Two children of 100 by 100 in a vertical group with padding 20 per axis and
        // spacing 10 prefer a height of 230 and a width of 120.
        bool along = IsVertical ? axis == 1 : axis == 0;
        min = pad; preferred = pad; flexible = 0f;
        int n = ChildCount;
        float maxMin = 0, maxPref = 0, maxFlex = 0;
        for (int i = 0; i < n; i++)
        {
            ChildSizes(LayoutChild(i)!, axis, out float childMin, out float childPref, out float childFlex);
            if (along)
            {
                // The gap goes before each child but the first, so n children have n - 1 gaps.
                float gap = i > 0 ? m_Spacing : 0f;
                min += childMin + gap;
                preferred += childPref + gap;
                flexible += childFlex;
            }
            else
            {
                maxMin = MathF.Max(maxMin, childMin);
                maxPref = MathF.Max(maxPref, childPref);
                maxFlex = MathF.Max(maxFlex, childFlex);
            }
        }
        if (!along)
        {
            min = pad + maxMin;
            preferred = pad + maxPref;
            flexible = maxFlex;
        }
        // Keeps the preferred total from falling below the minimum; SetChildrenAlongAxis
        // interpolates from one to the other.
        preferred = MathF.Max(min, preferred);
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        float size = axis == 0 ? rt.rect.width : rt.rect.height;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool along = IsVertical ? axis == 1 : axis == 0;
        float alignmentOnAxis = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        int n = ChildCount;
        if (!along)
        {
            // Across the group's direction each child is fitted by itself into the room inside the
            // padding; the others do not affect it.
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < n; i++)
            {
                var child = LayoutChild(i)!;
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // With 180 inside the padding, a child of minimum 50 and preferred 100 gets 100,
                // or 180 if it is flexible. A minimum of 220 is kept and overflows. The inner
                // MathF.Max calls keep the upper bound from falling below the minimum, where
                // Math.Clamp would throw.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned within the slot it was granted: 60
                    // wide in a slot of 180 and centred, it starts 60 into the slot.
                    float own = axis == 0 ? child.rect.width : child.rect.height;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignmentOnAxis);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float totalPref = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlex = GetTotalFlexibleSize(axis);
        float flexMultiplier = 0f;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // With no flexible child the whole row or column is moved by the alignment. The
            // padding is taken off first because GetStartOffset adds it again. Otherwise the
            // surplus is shared by weight: 90 over weights 1 and 2 gives 30 and 60.
            if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Tells how far the children grow from minimum to preferred. Totals of 100 and 300 in a
        // size of 200 give 0.5, so each child gets half of its own difference. Below the minimum
        // total it stays 0 and the children overflow. Equal totals are caught first, as they would
        // divide by zero.
        float minMaxLerp = totalMin != totalPref ? Mathx.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0f;
        for (int i = 0; i < n; i++)
        {
            var child = LayoutChild(i)!;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            // The second term is zero unless there is surplus, so children receive flexible space
            // only once the preferred sizes are met.
            float childSize = Mathx.Lerp(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.rect.width : child.rect.height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignmentOnAxis);
            }
            // Advances by the slot and not by the child's own size, so children that keep their
            // size still stand at the places worked out for the slots.
            pos += childSize + m_Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetChildrenAlongAxis takes the remainder by 2 as right and the quotient
    /// by 2 as lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    /// <summary>
    /// The direction in which a line of cells is filled before the next line begins.
    /// </summary>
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
    /// <summary>
    /// Held to at least 1 because the count is used as a divisor when children are spread over rows
    /// or columns.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set => m_ConstraintCount = Math.Max(1, value); }

    float Cell(int axis) => axis == 0 ? m_CellSize.X : m_CellSize.Y;
    float Gap(int axis) => axis == 0 ? m_Spacing.X : m_Spacing.Y;

    /// <summary>How many cells fit along an axis of the given size (at least one).</summary>
    int FitCount(int axis, float size)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // One gap is added to the room because the last cell needs none after it: in 320 without
        // padding, cells of 100 with gaps of 10 give 330 / 110 = 3. The small addition keeps
        // rounding from losing a cell that just fits.
        return Math.Max(1, (int)MathF.Floor((size - pad + Gap(axis) + 1e-3f) / (Cell(axis) + Gap(axis))));
    }

    protected override void CalculateLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        int n = ChildCount;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        int minCount, prefCount;
        if (axis == 0)
        {
            // A fixed count leaves no range between minimum and preferred. With fixed rows the
            // columns follow: 7 children in 2 rows need 4. A flexible grid can go down to one
            // column and prefers a roughly square shape, 4 columns for 10 children. The 0.001
            // taken off keeps rounding from adding a column.
            if (m_Constraint == Constraint.FixedColumnCount) minCount = prefCount = m_ConstraintCount;
            else if (m_Constraint == Constraint.FixedRowCount) minCount = prefCount = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 1e-3f);
            else { minCount = 1; prefCount = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        }
        else
        {
            // A flexible grid's height depends on how many columns fit its present width, so this
            // answer is only as good as the width set before it is asked.
            int columns;
            if (m_Constraint == Constraint.FixedColumnCount) columns = m_ConstraintCount;
            else if (m_Constraint == Constraint.FixedRowCount) { minCount = prefCount = m_ConstraintCount; goto done; }
            else columns = FitCount(0, rectTransform?.rect.width ?? 0f);
            minCount = prefCount = (int)MathF.Ceiling(n / (float)Math.Max(1, columns) - 1e-3f);
        }
    // Each cell is counted with its gap and one gap is taken back: three cells of 100 with gaps of
    // 10 and padding 20 make 340. With no cells only the padding remains.
    done:
        min = pad + Math.Max(0, minCount) * (Cell(axis) + Gap(axis)) - (minCount > 0 ? Gap(axis) : 0f);
        preferred = pad + Math.Max(0, prefCount) * (Cell(axis) + Gap(axis)) - (prefCount > 0 ? Gap(axis) : 0f);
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
            // Keeps one row when the children fit in one or there are none; otherwise a partly
            // filled last row counts as a whole one.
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
        // perMain is the number of cells in a line before it wraps. The actual counts describe the
        // block in use: three children in a grid with room for five columns give actualX 3, so
        // alignment moves a block of three and not of five.
        int perMain, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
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
        // The size of the used block without padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Quotient and remainder turn the index into a cell: with 3 per line, child 4 stands
            // in column 1 of row 1, both counted from 0.
            if (m_StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right mirrors the column within the used block, so with three
            // columns 0 becomes 2. Rows are mirrored likewise for a lower corner.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var c = LayoutChild(i)!;
            // Both axes are written here because the horizontal step returned early; the cell size
            // replaces whatever size the child had.
            SetChildAlongAxis(c, 0, start.X + (m_CellSize.X + m_Spacing.X) * px, m_CellSize.X);
            SetChildAlongAxis(c, 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * py, m_CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content asks.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] FitMode m_HorizontalFit;
    [SerializeField] FitMode m_VerticalFit;

    public FitMode horizontalFit { get => m_HorizontalFit; set => m_HorizontalFit = value; }
    public FitMode verticalFit { get => m_VerticalFit; set => m_VerticalFit = value; }

    internal override void SetLayout(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        // Reads the elements on the same object, so a layout group beside the fitter makes the
        // rectangle follow the group's children.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        SetSize(rt, axis, size);
    }
}

/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height), in one of several ways.</summary>
public sealed class AspectRatioFitter : LayoutController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    [SerializeField] AspectMode m_AspectMode;
    [SerializeField] float m_AspectRatio = 1f;

    public AspectMode aspectMode { get => m_AspectMode; set => m_AspectMode = value; }
    /// <summary>
    /// Held above zero because the ratio is a divisor in SetLayout.
    /// </summary>
    public float aspectRatio { get => m_AspectRatio; set => m_AspectRatio = MathF.Max(1e-3f, value); }

    internal override void SetLayout(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        switch (m_AspectMode)
        {
            // Runs in the vertical step, when the horizontal step has already set the widths it
            // starts from.
            case AspectMode.WidthControlsHeight when axis == 1:
                SetSize(rt, 1, rt.rect.width / m_AspectRatio);
                break;
            // The width has to be set in the horizontal step, so this uses the height as it stands
            // before the vertical step.
            case AspectMode.HeightControlsWidth when axis == 0:
                SetSize(rt, 0, rt.rect.height * m_AspectRatio);
                break;
            // These modes set both dimensions at once, in the horizontal step, since both follow
            // from the parent's rectangle.
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 0:
                var parentRect = (rt.parent as RectTransform)?.rect ?? default;
                var parentSize = new Vector2(parentRect.width, parentRect.height);
                // Stops the division below, and also covers a parent without a rectangle, whose
                // size reads as zero.
                if (parentSize.Y <= 0) return;
                // A parent of 400 by 200 has ratio 2. For a wanted ratio of 1 the height limits,
                // so fitting gives 200 by 200; enveloping turns the choice round and gives 400 by
                // 400.
                bool widthLimits = parentSize.X / parentSize.Y < m_AspectRatio;
                if (m_AspectMode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                var size = widthLimits
                    ? new Vector2(parentSize.X, parentSize.X / m_AspectRatio)
                    : new Vector2(parentSize.Y * m_AspectRatio, parentSize.Y);
                if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
                if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
                // With the anchors stretched over the parent, sizeDelta is the difference from the
                // parent's size: 200 by 200 in 400 by 200 is stored as (-200, 0).
                var sd = size - parentSize;
                if (MathF.Abs(rt.sizeDelta.X - sd.X) > 1e-3f || MathF.Abs(rt.sizeDelta.Y - sd.Y) > 1e-3f) rt.sizeDelta = sd;
                // centred in the parent whatever the pivot
                var ap = (parentSize - size) * (new Vector2(0.5f, 0.5f) - rt.pivot);
                if (MathF.Abs(rt.anchoredPosition.X - ap.X) > 1e-3f || MathF.Abs(rt.anchoredPosition.Y - ap.Y) > 1e-3f) rt.anchoredPosition = ap;
                break;
        }
    }
}

/// <summary>What a rectangle asks of a layout, from the layout elements on its object.</summary>
public static class LayoutUtility
{
    enum Prop { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0f);
    /// <summary>
    /// Taking the larger of the two means a preferred size is never reported below the minimum,
    /// even if the elements disagree.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, Prop.Preferred, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0f);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            // A disabled behaviour asks nothing, while an element that is not a Behaviour has no
            // such switch and is counted.
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.minWidth,
                (0, Prop.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Prop.Min) => e.minHeight,
                (_, Prop.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipped before the priority is looked at, so a high-priority element that asks
            // nothing does not hide a lower one. A LayoutElement with width -1 leaves an image's
            // 64 in force; with 20 it wins, though smaller.
            if (v < 0) continue;
            int p = e.layoutPriority;
            // A higher priority replaces the value whatever its size; at equal priority the larger
            // value is kept.
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>The layout pass: widths everywhere first, then heights (which may depend on widths), parents before children.</summary>
internal static class LayoutSystem
{
    /// <summary>
    /// Raised once for each axis step and not once per pass; layout groups compare it with their
    /// own stamps to tell whether their totals still hold.
    /// </summary>
    internal static int Stamp;
    internal static bool InPass;
    /// <summary>
    /// Reused between passes to spare allocations. Entry i of depths belongs to entry i of order,
    /// so both must be changed together.
    /// </summary>
    static readonly List<LayoutController> order = new();
    static readonly List<int> depths = new();

    internal static void Run()
    {
        // The controllers are copied into order before any of them runs, so registering or
        // removing one during the pass does not disturb the loops.
        var list = UISystem.LayoutControllers;
        if (list.Count == 0) return;
        order.Clear();
        depths.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            int d = 0;
            // Depth is the number of ancestors. Parents must run first because children read the
            // sizes their parents have just written.
            for (var t = c.transform.parent; t != null; t = t.parent) d++;
            // insertion keeps parents first and otherwise the registration order
            int at = order.Count;
            while (at > 0 && depths[at - 1] > d) at--;
            // With depths 0, 1 and 2 present, a new depth of 1 goes to index 2, behind its equal
            // and before the deeper one.
            order.Insert(at, c);
            depths.Insert(at, d);
        }
        InPass = true;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // Raised before each axis, so totals from one step are not used in the next: a
                // width asked during the vertical step is worked out again from the present sizes.
                Stamp++;
                for (int i = 0; i < order.Count; i++)
                {
                    // Caught for each controller, so one that throws is logged and the others
                    // still get their layout.
                    try { order[i].SetLayout(axis); }
                    catch (Exception e) { Log.Exception(e, $"layout of {order[i].GetType().Name} on '{order[i].name}'"); }
                }
            }
        }
        finally
        {
            // Must be cleared even after a failure; otherwise the groups would go on answering
            // from kept totals between passes.
            InPass = false;
            order.Clear();
        }
    }
}
