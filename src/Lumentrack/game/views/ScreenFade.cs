/*
 * Darkens the screen by fading the alpha of one image. The first instance to start registers
 * itself as the loading indicator's dimmer, which drives it through Show and Hide. Each call stops
 * the fade still running on the image before going on, and the image stays enabled until a hide
 * ends.
 */
using Ember;
using Ember.Tweening;
using Ember.UI;

namespace Lumentrack.View;

/// <summary>The full-screen dimmer shown under the loading indicator.</summary>
public class ScreenFade : Behaviour, Wicket.IScreenDimmer
{
    public Image? image;

    public static ScreenFade? Instance { get; private set; }

    static ScreenFade() => ResetHook.Register(static () => Instance = null);

    public float Alpha
    {
        set { if (image != null) image.color = image.color.WithAlpha(value); }
    }

    protected override void Start()
    {
        if (Instance == null)
        {
            Instance = this;
            Wicket.Loading.Dimmer = this;
        }
        image = GetComponent<Image>();
        if (image != null) image.enabled = false;
    }

    public void Show(float duration)
    {
        if (image == null) return;
        Tween.Kill(image);
        image.enabled = true;
        if (duration != 0f) FadeTo(0.7f, duration);
    }

    public void Hide(float duration)
    {
        if (image == null) return;
        Tween.Kill(image);
        if (duration == 0f)
        {
            Alpha = 0f;
            image.enabled = false;
            return;
        }
        // The callback holds its own reference and tests it, because the image may be gone when
        // the fade ends.
        var img = image;
        FadeTo(0f, duration).OnComplete(() => { if (img != null) img.enabled = false; });
    }

    Tweener<float> FadeTo(float alpha, float duration)
    {
        var img = image!;
        return Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), alpha, duration)
            .SetEase(Ease.Linear).SetTarget(img);
    }

    protected override void OnDestroy()
    {
        if (image != null) Tween.Kill(image);
        // A second copy never registered, so its end must leave the first one's registration
        // alone.
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(Wicket.Loading.Dimmer, this)) Wicket.Loading.Dimmer = null;
    }
}
