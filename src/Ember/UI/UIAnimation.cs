namespace Ember.UI;

/// <summary>The UI values animation clips may drive: a canvas group's alpha and a graphic's colour alpha.</summary>
public static class UIAnimation
{
    public static void Register()
    {
        AnimationBindings.Register("canvasGroup.alpha",
            static go => go.GetComponent<CanvasGroup>()?.alpha ?? 1f,
            static (go, v) => { if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = v; });
        AnimationBindings.Register("graphic.color.a",
            static go => go.GetComponent<Graphic>()?.color.a ?? 1f,
            static (go, v) => { if (go.GetComponent<Graphic>() is { } g) g.color = g.color.WithAlpha(v); });
    }
}
