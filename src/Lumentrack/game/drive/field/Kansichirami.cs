using System.Numerics;
using Ember;
using Ember.Tweening;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>A decoration that turns once every 30 seconds and plays its own animation once a minute.</summary>
public class Kansichirami : Behaviour
{
    const float TurnSeconds = 30f;
    const float AnimationDelay = 60f;
    const string StateName = "Take 001";

    /// <summary>May be absent: the decoration then only turns.</summary>
    public Anime? anime;

    Action? setDelay;

    protected override void Start()
    {
        var end = transform.eulerAngles + new Vector3(0f, 360f, 0f);
        transform.TweenRotate(end, TurnSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
        SetDelay();
    }

    protected override void OnDestroy()
    {
        Tween.Kill(transform);
        if (anime != null && ReferenceEquals(anime.OnComplete, setDelay)) anime.OnComplete = null;
    }

    /// <summary>Arms the next playing of the animation, a minute of real time from now.</summary>
    public void SetDelay()
    {
        setDelay ??= SetDelay;
        Tween.DelayedCall(AnimationDelay, () =>
        {
            if (anime == null) return;
            anime.Play(StateName, 1f, false);
            anime.OnComplete = setDelay;
        }).SetTarget(transform);
    }
}
