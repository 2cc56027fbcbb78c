namespace Ember.Tweening;

/// <summary>Chainable settings of tweens; each gives back the tween it was called on.</summary>
/// <remarks>Callbacks are replaced, not added to: setting one twice keeps the second.</remarks>
public static class TweenSettings
{
    public static T SetId<T>(this T t, string? id) where T : Tween =>
        With(t, x => x.id = id);

    /// <summary>The object the tween works on: tweens are found and killed by it, and die with it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween =>
        With(t, x => x.target = target);

    /// <summary>Seconds to wait before the first cycle (inside a sequence: how much later the tween starts).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.nested && t.Root.started) return t;
        t.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.easeOvershootOrAmplitude = float.NaN;
        t.easePeriod = float.NaN;
        return t;
    }

    /// <summary>An ease with a Back overshoot (default 1.70158) or an Elastic amplitude (default 1).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershootOrAmplitude = overshootOrAmplitude;
        return t;
    }

    /// <summary>An Elastic ease with its amplitude and period (a share of the duration, default 0.3).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershootOrAmplitude = amplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>A custom curve from linear progress 0..1 to eased progress, like an authored animation curve.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.customEase = curve;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 for endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.nested && t.Root.started) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>Counts the tween's time in real time, untouched by the time scale, when <paramref name="unscaled"/> is true.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween =>
        With(t, x => x.unscaled = unscaled);

    /// <summary>Whether the tween is killed when it completes; keep it off for tweens that are played again.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween =>
        With(t, x => x.autoKill = autoKill);

    /// <summary>Makes the end value an offset from the value read when the tween starts.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (!t.started) t.isRelative = relative;
        return t;
    }

    /// <summary>Runs from the end value to the value read when the tween starts (shown at once, even during the delay).</summary>
    public static T From<T>(this T t, bool relative = false) where T : Tweener
    {
        if (t.started) return t;
        t.isFrom = true;
        t.isRelative = relative;
        return t;
    }

    /// <summary>Called when playback first begins, after the delay (again after a restart).</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onStart = callback);

    /// <summary>Called after every move of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onUpdate = callback);

    /// <summary>Called at the end of every cycle, and when playing backward reaches the start.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onStepComplete = callback);

    /// <summary>Called when the last cycle ends playing forward.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onComplete = callback);

    /// <summary>Called when playing backward reaches the start.</summary>
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onRewind = callback);

    /// <summary>Called once when the tween is killed, by hand, by auto-kill or because its target died.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween =>
        With(t, x => x.onKill = callback);

    // One setting, then the tween back for the next in the chain.
    static T With<T>(T t, Action<T> set) where T : Tween
    {
        set(t);
        return t;
    }
}
