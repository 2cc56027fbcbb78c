using Ember;
using Ember.Tweening;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>A bobbing tap hint; it bobs only while the tagged camera draws it.</summary>
public class ClickAttention : LookSprite
{
    const float FadeSeconds = 0.2f;

    /// <summary>Bob height in world units.</summary>
    public float endValue = 0.5f;
    /// <summary>Seconds for one half of the bob.</summary>
    public float duration = 0.6f;

    Sequence? sequence;
    SpriteRenderer? spriteRenderer;
    CameraRenderer? cameraRenderer;
    // The fade steps with the per-frame hook rather than a new tween each time: a stop passed allocates nothing.
    float fadeFrom, fadeTo, fadeClock;
    bool fading;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.color = spriteRenderer.color.WithAlpha(0f);
        base.Start();
        cameraRenderer = GetComponent<CameraRenderer>();
        sequence = Hitodama.Bob(transform, endValue, duration);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        sequence?.Kill();
        sequence = null;
        spriteRenderer = null;
        cameraRenderer = null;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        StepFade();
        var s = sequence;
        if (s == null) return;
        if (cameraRenderer == null || !cameraRenderer.Enable) s.Pause();
        else if (!s.IsPlaying) s.Play();
    }

    public void Show() => FadeTo(1f);

    public void Hide() => FadeTo(0f);

    // A new fade starts from wherever the running one has got to.
    void FadeTo(float alpha)
    {
        var r = spriteRenderer;
        if (r == null) return;
        fadeFrom = r.color.a;
        fadeTo = alpha;
        fadeClock = 0f;
        fading = true;
    }

    void StepFade()
    {
        var r = spriteRenderer;
        if (!fading || r == null) return;
        fadeClock += Time.deltaTime;
        float t = Math.Min(fadeClock / FadeSeconds, 1f);
        r.color = r.color.WithAlpha(fadeFrom + (fadeTo - fadeFrom) * EaseFunctions.Evaluate(Ease.OutCubic, t));
        if (t >= 1f) fading = false;
    }
}
