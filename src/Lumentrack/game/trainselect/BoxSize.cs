using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Support;

/// <summary>
/// Grows an authored UI box and its children on screens whose shorter side is below the 768-pixel design,
/// by up to 30 %, so that text and pictures stay big enough for small hands; it never shrinks them.
/// </summary>
public class BoxSize : Behaviour
{
    const float Design = 768f;
    const float MinScale = 1f;
    const float MaxScale = 1.3f;

    static float fontScale;
    static float normalScale;

    // The scales are kept for a run; a reset engine starts a new one.
    static BoxSize() => ResetHook.Register(static () =>
    {
        fontScale = 0f;
        normalScale = 0f;
    });

    public RectTransform?[] resizeExclusion = Array.Empty<RectTransform?>();

    public static float Scale => Design / Math.Min(Screen.width, Screen.height);

    public static float FontScale
    {
        get
        {
            if (fontScale == 0f)
                fontScale = Math.Clamp(Scale, MinScale, MaxScale);
            return fontScale;
        }
    }

    public static float NormalScale
    {
        get
        {
            if (normalScale == 0f)
                normalScale = Math.Clamp(Scale, MinScale, MaxScale);
            return normalScale;
        }
    }

    protected override void Start()
    {
        var box = transform as RectTransform;
        if (box == null) return;
        float max = 0f;
        for (int i = 0; i < box.childCount; i++)
        {
            if (box.GetChild(i) is not RectTransform child) continue;
            if (Array.IndexOf(resizeExclusion, child) < 0)
            {
                var text = child.gameObject.GetComponent<Text>();
                if (text != null)
                {
                    text.fontSize = (int)MathF.Round(FontScale * text.fontSize, MidpointRounding.ToEven);
                    child.sizeDelta = child.sizeDelta with { Y = text.preferredHeight };
                }
                else child.sizeDelta *= NormalScale;
            }
            child.gameObject.GetComponent<VerticalPoint>()?.Setup();
            max = Math.Max(max, MathF.Abs(child.anchoredPosition.Y - child.rect.height));
        }
        box.sizeDelta = box.sizeDelta with { Y = MathF.Round(max) };
    }
}

/// <summary>Places a UI element a fixed gap below the bottom edge of a target element.</summary>
public class VerticalPoint : Behaviour
{
    public RectTransform? target;
    public float offsetY;

    public void Setup()
    {
        if (target == null || transform is not RectTransform rt) return;
        float y = MathF.Round(target.anchoredPosition.Y - target.rect.height - offsetY);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
