using Ember;
using Ember.Tweening;

namespace Kiln;

/// <summary>Plays every authored tween of an id and calls back once they have all completed a step.</summary>
public static class TweenUtility
{
    static readonly List<Tween> found = new();

    public static void PlayForward(string id, Action? onComplete = null) => Run(id, onComplete, static t => t.PlayForward());

    public static void PlayBackwards(string id, Action? onComplete = null) => Run(id, onComplete, static t => t.PlayBackwards());

    public static void RestarCallback(string id, Action? onComplete = null) => Run(id, onComplete, static t => t.Restart(true));

    /// <summary>
    /// Shakes an object's head: a quick side-to-side turn about its z axis that dies away and ends upright,
    /// in real time. The answer of a control that cannot do what was asked.
    /// </summary>
    public static Tween Wobble(Transform target, float seconds = 0.45f, float degrees = 16f)
    {
        Tween.Kill(target);
        return Tween.To(() => 0f, v => target.localRotation = Mathx.Euler(0f, 0f, MathF.Sin(v * MathF.PI * 6f) * degrees * (1f - v)), 1f, seconds)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(target)
            .OnComplete(() => target.localRotation = System.Numerics.Quaternion.Identity);
    }

    static void Run(string id, Action? onComplete, Action<Tween> play)
    {
        found.Clear();
        Tween.TweensById(id, found);
        int l = found.Count, j = 0;
        if (l == 0) return;
        // One counter for the whole call; it replaces whatever step callback the tweens had.
        Action counter = () =>
        {
            j++;
            if (j >= l) onComplete?.Invoke();
        };
        var tweens = found.ToArray();
        found.Clear();
        foreach (var t in tweens)
        {
            t.OnStepComplete(counter);
            play(t);
        }
    }
}
