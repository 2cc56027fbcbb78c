using System.Numerics;

namespace Ember.UI;

/// <summary>Clips the drawing of everything below it to its rectangle and lets touches hit only inside it.</summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform? rectTransform => transform as RectTransform;

    public virtual bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera) =>
        !isActiveAndEnabled || rectTransform is not { } rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPos, eventCamera);

    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    internal virtual bool ShowsOwnGraphic => true;
}

/// <summary>A clip by the rectangle of the graphic on the same object; the graphic itself may be hidden.</summary>
public sealed class Mask : RectMask2D
{
    [SerializeField] bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic { get => m_ShowMaskGraphic; set => m_ShowMaskGraphic = value; }

    public Graphic? graphic => GetComponent<Graphic>();

    internal override bool ShowsOwnGraphic => m_ShowMaskGraphic;
}
