using Ember;
using Ember.Tweening;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>A will-o'-the-wisp that bobs up and down, only while a tagged camera draws it.</summary>
public class Hitodama : Behaviour
{
    /// <summary>Bob height in world units.</summary>
    public float endValue = 0.3f;
    /// <summary>Seconds for one half of the bob.</summary>
    public float duration = 1f;

    CameraRenderer? cameraRenderer;
    Sequence? sequence;
    bool isPlaying;
    Action? onRender;

    public CameraRenderer? CameraRenderer
    {
        get
        {
            if (cameraRenderer == null) cameraRenderer = GetComponent<CameraRenderer>();
            return cameraRenderer;
        }
    }

    protected override void Start()
    {
        sequence = Bob(transform, endValue, duration);
        // Off screen it costs nothing: it waits paused until a camera draws it.
        sequence.Pause();
        isPlaying = false;
        if (CameraRenderer is { } r)
        {
            onRender ??= OnRender;
            r.OnUpdate = onRender;
        }
    }

    protected override void OnDestroy()
    {
        if (cameraRenderer != null && ReferenceEquals(cameraRenderer.OnUpdate, onRender)) cameraRenderer.OnUpdate = null;
        sequence?.Kill();
        sequence = null;
        cameraRenderer = null;
    }

    void OnRender()
    {
        var s = sequence;
        if (s == null) return;
        if (cameraRenderer!.Enable)
        {
            if (isPlaying) return;
            s.Play();
            isPlaying = true;
        }
        else if (isPlaying)
        {
            s.Pause();
            isPlaying = false;
        }
    }

    /// <summary>Up by <paramref name="height"/> and back, each half linear, for ever.</summary>
    internal static Sequence Bob(Transform t, float height, float halfDuration)
    {
        var s = Tween.Sequence();
        s.Append(MoveY(t, height, halfDuration));
        s.Append(MoveY(t, -height, halfDuration));
        s.SetLoops(-1, LoopType.Restart).SetTarget(t);
        return s;
    }

    static Tweener<float> MoveY(Transform t, float by, float seconds) =>
        Tween.To(() => t.position.Y, y => t.position = t.position with { Y = y }, by, seconds)
            .SetRelative(true).SetEase(Ease.Linear);
}
