/*
 * Derives one side of a rectangle from the other, or both from the parent, as the layout runs
 * SetLayout for each axis. WidthControlsHeight acts on axis 1 and HeightControlsWidth on axis 0,
 * each writing the axis it is called for. The two parent modes do all their work on axis 0,
 * setting anchors, size and position together.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height), in one of several ways.</summary>
public sealed class AspectRatioFitter : LayoutController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    [SerializeField] AspectMode m_AspectMode;
    [SerializeField] float m_AspectRatio = 1f;

    public AspectMode aspectMode { get => m_AspectMode; set => m_AspectMode = value; }
    /// <summary>
    /// The floor of 0.001 keeps the ratio positive, since SetLayout divides by it.
    /// </summary>
    public float aspectRatio { get => m_AspectRatio; set => m_AspectRatio = MathF.Max(1e-3f, value); }

    internal override void SetLayout(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        switch (m_AspectMode)
        {
            case AspectMode.WidthControlsHeight when axis == 1:
                SetSize(rt, 1, rt.rect.width / m_AspectRatio);
                break;
            case AspectMode.HeightControlsWidth when axis == 0:
                SetSize(rt, 0, rt.rect.height * m_AspectRatio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 0:
                var parentRect = (rt.parent as RectTransform)?.rect ?? default;
                var parentSize = new Vector2(parentRect.width, parentRect.height);
                // A parent that is not a RectTransform yields a zero rectangle and also stops
                // here, before the division by its height.
                if (parentSize.Y <= 0) return;
                bool widthLimits = parentSize.X / parentSize.Y < m_AspectRatio;
                // In a 200 × 100 parent with ratio 1, height limits, so FitInParent gives 100 ×
                // 100; EnvelopeParent flips the choice and gives 200 × 200, covering the parent.
                if (m_AspectMode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                var size = widthLimits
                    ? new Vector2(parentSize.X, parentSize.X / m_AspectRatio)
                    : new Vector2(parentSize.Y * m_AspectRatio, parentSize.Y);
                if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
                if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
                // With the anchors stretched over the parent, sizeDelta holds the difference from
                // the parent's size, not the size itself.
                var sd = size - parentSize;
                if (MathF.Abs(rt.sizeDelta.X - sd.X) > 1e-3f || MathF.Abs(rt.sizeDelta.Y - sd.Y) > 1e-3f) rt.sizeDelta = sd;
                // centred in the parent whatever the pivot
                var ap = (parentSize - size) * (new Vector2(0.5f, 0.5f) - rt.pivot);
                if (MathF.Abs(rt.anchoredPosition.X - ap.X) > 1e-3f || MathF.Abs(rt.anchoredPosition.Y - ap.Y) > 1e-3f) rt.anchoredPosition = ap;
                break;
        }
    }
}
