using System.Numerics;

namespace Ember.Tweening;

public abstract partial class Tween
{
    // ---- Making tweens ----

    /// <summary>Tweens a float from its value when the tween starts to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(ValueOps.Float, getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(ValueOps.Vector2, getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(ValueOps.Vector3, getter, setter, end, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        new(ValueOps.Vector4, getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(ValueOps.Color, getter, setter, end, duration);

    /// <summary>Turns a rotation the shortest way to <paramref name="end"/>.</summary>
    public static RotationTweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new(getter, setter, end, duration);

    /// <summary>
    /// Turns a rotation to the Euler angles <paramref name="endEuler"/> (degrees; for <see cref="RotateMode.LocalAxisAdd"/>
    /// the angles to add).
    /// </summary>
    public static RotationTweener Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast) =>
        new(getter, setter, endEuler, duration, mode);

    /// <summary>
    /// Moves a point from where it is when the tween starts through <paramref name="waypoints"/> at constant speed.
    /// <paramref name="resolution"/> is the number of samples per segment for the arc length of curved paths; a
    /// closed path returns to its start.
    /// </summary>
    public static PathTweener Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        PathType type = PathType.Linear, int resolution = 10, bool closed = false) =>
        new(getter, setter, waypoints, duration, type, resolution, closed);

    /// <summary>An empty sequence; fill it before its first update.</summary>
    public static Sequence Sequence() => new();

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/>, counted in real time unless
    /// <paramref name="unscaled"/> is false.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new DelayedCallTween(seconds, callback, unscaled);
    }

    // ---- Controls by target or id ----
    // The key matches a tween whose target is that very object, or, for a string, whose id equals it.
    // They act on top-level tweens: a tween inside a sequence is reached through its sequence.

    /// <summary>Kills the matching tweens, completing them first when asked; gives how many there were.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenEngine.Apply(targetOrId, complete ? TweenEngine.Op.KillComplete : TweenEngine.Op.Kill);
    }

    public static int KillAll(bool complete = false) =>
        TweenEngine.Apply(null, complete ? TweenEngine.Op.KillComplete : TweenEngine.Op.Kill);

    public static int Complete(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.Complete);
    public static int Pause(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.Pause);
    public static int Play(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.Play);
    public static int PlayForward(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.PlayForward);
    public static int PlayBackwards(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.PlayBackwards);
    public static int Rewind(object targetOrId) => TweenEngine.Apply(Key(targetOrId), TweenEngine.Op.Rewind);

    public static int Restart(object targetOrId, bool includeDelay = true) =>
        TweenEngine.Apply(Key(targetOrId), includeDelay ? TweenEngine.Op.Restart : TweenEngine.Op.RestartNoDelay);

    /// <summary>Whether a matching tween is alive and playing (or alive at all with <paramref name="alsoPaused"/>).</summary>
    public static bool IsTweening(object targetOrId, bool alsoPaused = false) => TweenEngine.Any(Key(targetOrId), alsoPaused);

    /// <summary>The live tweens with this id, playing or not, in the order they were made.</summary>
    public static List<Tween> TweensById(string id)
    {
        var list = new List<Tween>();
        TweenEngine.Collect(Key(id) as string, null, list);
        return list;
    }

    /// <summary>Adds the live tweens with this id to <paramref name="into"/>; gives how many.</summary>
    public static int TweensById(string id, List<Tween> into) => TweenEngine.Collect(Key(id) as string, null, into);

    /// <summary>The live tweens on this target, playing or not, in the order they were made.</summary>
    public static List<Tween> TweensByTarget(object target)
    {
        var list = new List<Tween>();
        TweenEngine.Collect(null, Key(target), list);
        return list;
    }

    public static int TweensByTarget(object target, List<Tween> into) => TweenEngine.Collect(null, Key(target), into);

    static object Key(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return targetOrId;
    }
}
