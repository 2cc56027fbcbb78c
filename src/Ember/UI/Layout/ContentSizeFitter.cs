/*
 * Sets the width, the height or both of its rectangle to the minimum or preferred size
 * LayoutUtility reports for it, one axis per SetLayout call; an Unconstrained axis is left
 * untouched.
 */
namespace Ember.UI;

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
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // SetSize skips the write when the size is already within 0.001.
        SetSize(rt, axis, size);
    }
}
