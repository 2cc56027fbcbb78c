/*
 * Base for layouts that size and place child rectangles one axis at a time, 0 for x and 1 for y.
 * The layout pass calls SetLayout, which hands over to the subclass's SetChildrenAlongAxis; that
 * can read the totals, walk the children with ChildCount and LayoutChild, and place them with
 * GetStartOffset and SetChildAlongAxis. Totals come from CalculateLayoutInput on first request and
 * are reused while the pass's stamp stands. They also serve as this group's own layout element
 * sizes, so a group above can measure it.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>Places the children of its object.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    [SerializeField] RectOffset m_Padding = new();
    [SerializeField] TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    public RectOffset padding { get => m_Padding; set => m_Padding = value ?? new RectOffset(); }
    public TextAnchor childAlignment { get => m_ChildAlignment; set => m_ChildAlignment = value; }

    // totals per axis, worked out once per layout pass
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    /// <summary>
    /// The LayoutSystem.Stamp under which each axis's totals were computed; -1 matches no pass,
    /// since stamps count up from 0.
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
        // Set only after the calculation returns, so if it throws, the next request computes
        // again.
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
    /// The index counts only children that pass Counts, in sibling order; outside 0 to ChildCount -
    /// 1 the result is null.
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
        // A disabled LayoutElement has no say, so its ignoreLayout does not take the child out.
        return le == null || !le.enabled || !le.ignoreLayout;
    }

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        var r = rectTransform?.rect ?? default;
        float available = axis == 0 ? r.width : r.height;
        float surplus = available - required;
        // The anchor's column (% 3) or row (/ 3) becomes 0, 0.5 or 1, the share of the surplus
        // placed before the content. With width 100, padding 10 each side and 40 required, the
        // surplus is 40 and MiddleCenter (4 % 3 = 1) starts at 10 + 20 = 30. Oversized content has
        // a negative surplus and, unless aligned left or top, starts before the padding.
        float alignment = axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * alignment;
    }

    /// <summary>Places a child at a distance from the parent's left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Vector2 amin = child.anchorMin, amax = child.anchorMax;
        // Both anchors go to the same edge on this axis, so sizeDelta is the size itself, not a
        // difference from the parent's.
        float edgeAnchor = axis == 0 ? 0f : 1f;
        if (axis == 0) { amin.X = amax.X = edgeAnchor; } else { amin.Y = amax.Y = edgeAnchor; }
        if (child.anchorMin != amin) child.anchorMin = amin;
        if (child.anchorMax != amax) child.anchorMax = amax;
        var sd = child.sizeDelta;
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        // y grows upwards while pos runs down from the top: pos 10, size 20 and pivot 0.5 give
        // -20.
        if (axis == 0) { sd.X = size; ap.X = pos + size * pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1f - pivot.Y); }
        if (!Near(child.sizeDelta, sd)) child.sizeDelta = sd;
        if (!Near(child.anchoredPosition, ap)) child.anchoredPosition = ap;
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Read before the anchors move, because a stretched child's rect depends on them; writing
        // it to sizeDelta then keeps the size.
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
