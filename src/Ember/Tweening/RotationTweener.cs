using System.Numerics;

namespace Ember.Tweening;

/// <summary>
/// A rotation tween. Euler angles are in degrees, applied about Z, then X, then Y. Relative rotations add the
/// given angles to the Euler angles at the start (a quaternion end is multiplied onto the start rotation).
/// </summary>
public sealed class RotationTweener : Tweener
{
    readonly Func<Quaternion> getter;
    readonly Action<Quaternion> setter;
    readonly RotateMode mode;
    readonly bool quaternionEnd;
    readonly Quaternion endRotation;
    readonly Vector3 endEuler;

    // Fast: q = baseRotation · step^e; FastBeyond360: q = Euler(startEuler + eulerChange · e);
    // LocalAxisAdd: q = baseRotation · Euler(eulerChange · e).
    Quaternion baseRotation, step;
    Vector3 startEuler, eulerChange;

    internal RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        mode = RotateMode.Fast;
        quaternionEnd = true;
        endRotation = end;
    }

    internal RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.mode = mode;
        this.endEuler = endEuler;
    }

    public RotateMode Mode => mode;

    internal override void Startup()
    {
        Quaternion current = Quaternion.Normalize(getter());
        switch (mode)
        {
            case RotateMode.Fast:
                {
                    Quaternion other;
                    if (quaternionEnd) other = isRelative ? current * endRotation : endRotation;
                    else other = Mathx.Euler(isRelative ? Mathx.ToEuler(current) + endEuler : endEuler);
                    other = Quaternion.Normalize(other);
                    Quaternion from = isFrom ? other : current, to = isFrom ? current : other;
                    baseRotation = from;
                    step = Quaternion.Normalize(Quaternion.Conjugate(from) * to);
                    // The short way round: q and -q are the same rotation, the one with w ≥ 0 turns less than 180°.
                    if (step.W < 0f) step = Quaternion.Negate(step);
                    break;
                }
            case RotateMode.FastBeyond360:
                {
                    Vector3 now = Mathx.ToEuler(current);
                    Vector3 other = isRelative ? now + endEuler : endEuler;
                    startEuler = isFrom ? other : now;
                    eulerChange = (isFrom ? now : other) - startEuler;
                    break;
                }
            default:
                {
                    baseRotation = current;
                    eulerChange = endEuler;
                    break;
                }
        }
    }

    internal override void Render(int loop, double fraction, bool callbacks, bool forward)
    {
        if (nested && !CheckTarget()) return;
        float e = EaseValue(CycleProgress(loop, fraction));
        int added = IncrementalOffset(loop);
        // A "from" local turn starts with the whole turn added and takes it off again.
        if (mode == RotateMode.LocalAxisAdd && isFrom) e = 1f - e - added;
        else e += added;
        Quaternion q = mode switch
        {
            RotateMode.Fast => baseRotation * Pow(step, e),
            RotateMode.FastBeyond360 => Mathx.Euler(startEuler + eulerChange * e),
            _ => baseRotation * Mathx.Euler(eulerChange * e),
        };
        try { setter(Quaternion.Normalize(q)); }
        catch (Exception ex)
        {
            TweenEngine.Report("setter", ex);
            Root.KillInternal();
        }
    }

    /// <summary><paramref name="q"/> raised to the power <paramref name="t"/> (the same axis, t times the angle).</summary>
    static Quaternion Pow(Quaternion q, float t)
    {
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float sinHalf = MathF.Sin(half);
        if (MathF.Abs(sinHalf) < 1e-7f) return Quaternion.Identity;
        float k = 1f / sinHalf;
        float nh = half * t;
        float s = MathF.Sin(nh);
        return new Quaternion(q.X * k * s, q.Y * k * s, q.Z * k * s, MathF.Cos(nh));
    }
}
