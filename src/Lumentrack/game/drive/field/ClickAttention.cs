/*
 * Fades a sprite in and out on request while an endless bob moves its transform. Start builds the
 * bob, and OnUpdate pauses or resumes it according to the CameraRenderer on the same object. Show
 * and Hide change only the alpha, so a hidden hint still bobs while drawn.
 */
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
        if (spriteRenderer != null) Tween.Kill(spriteRenderer);
        sequence?.Kill();
        sequence = null;
        spriteRenderer = null;
        cameraRenderer = null;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var s = sequence;
        if (s == null) return;
        // A missing CameraRenderer counts as not drawn, so the bob then stays paused.
        if (cameraRenderer == null || !cameraRenderer.Enable) s.Pause();
        else if (!s.IsPlaying) s.Play();
    }

    public void Show() => FadeTo(1f);

    public void Hide() => FadeTo(0f);

    /// <summary>
    /// Does nothing before Start has found the renderer, so an earlier Show is lost.
    /// </summary>
    void FadeTo(float alpha)
    {
        var r = spriteRenderer;
        if (r == null) return;
        // Stops a running fade so two tweens don't fight over the alpha; SetTarget below is what
        // lets this call find it.
        Tween.Kill(r);
        Tween.To(() => r.color.a, a => r.color = r.color.WithAlpha(a), alpha, FadeSeconds)
            .SetEase(Ease.OutCubic).SetTarget(r);
    }
}
