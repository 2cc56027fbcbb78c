/*
 * Lays children out in a line along one axis and fits each one separately across the other;
 * IsVertical decides which axis is the line. CalculateLayoutInput adds up the children's sizes
 * along the line and takes the largest across it. SetChildrenAlongAxis uses the group's totals to
 * share out the space there is. Both take their figures from ChildSizes, so measuring and placing
 * agree on what a child asks.
 */
namespace Ember.UI;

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
            // A child whose size the group does not control asks for its present size as both
            // minimum and preferred, so its slot is at least that large.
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
        // Force expand gives a child at least one share of the surplus. For an uncontrolled child
        // only the slot grows, not the child.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    protected override void CalculateLayoutInput(int axis, out float min, out float preferred, out float flexible)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool along = IsVertical ? axis == 1 : axis == 0;
        min = pad; preferred = pad; flexible = 0f;
        int n = ChildCount;
        float maxMin = 0, maxPref = 0, maxFlex = 0;
        for (int i = 0; i < n; i++)
        {
            ChildSizes(LayoutChild(i)!, axis, out float childMin, out float childPref, out float childFlex);
            if (along)
            {
                // The first child adds no gap, so n children count n - 1 gaps.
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
        preferred = MathF.Max(min, preferred);
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        float size = axis == 0 ? rt.rect.width : rt.rect.height;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool along = IsVertical ? axis == 1 : axis == 0;
        // The remainder by 3 gives the horizontal alignment and the quotient the vertical one, as
        // 0, 0.5 or 1: value 5 gives 1 horizontally and 0.5 vertically.
        float alignmentOnAxis = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        int n = ChildCount;
        if (!along)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < n; i++)
            {
                var child = LayoutChild(i)!;
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // A child with flex may fill the inner space, others stop at preferred, and none
                // goes below min: inner 100, min 20 and preferred 50 give 50 without flex and 100
                // with it. Taking the larger with min keeps the upper bound from dropping under
                // the lower one, on which Math.Clamp throws.
                float required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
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
            // The total includes padding, while GetStartOffset is given the content alone, so
            // padding comes off first. With flex, a surplus of 60 over a total of 3 gives 20 per
            // unit.
            if (totalFlex == 0) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // Short of the preferred total, the children share one fraction between min and preferred:
        // size 150 between totals 100 and 200 gives 0.5, so a child asking 40 to 80 gets 60. Under
        // the minimum total the fraction stays 0 and the children overflow. Equal totals skip the
        // division, which would be by zero.
        float minMaxLerp = totalMin != totalPref ? Mathx.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0f;
        for (int i = 0; i < n; i++)
        {
            var child = LayoutChild(i)!;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = Mathx.Lerp(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.rect.width : child.rect.height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignmentOnAxis);
            }
            // Advances by the slot and not by the child's own size, so aligning an uncontrolled
            // child within its slot does not shift the ones after it.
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
