/*
 * Tweens a single value by keeping a start and a change and writing start plus a scaled change
 * through a setter. Startup must run before Render, as it reads the getter and settles both
 * numbers from the relative and from flags. Render then turns a cycle and its fraction into an
 * eased factor. The arithmetic comes from a ValueOps object, so one generic class serves floats,
 * vectors and colours.
 */
using System.Numerics;

namespace Ember.Tweening;

/// <summary>A tween that moves one value; it can be relative and can run from its end value.</summary>
public abstract class Tweener : Tween
{
    /// <summary>
    /// The default ease is read at construction, so a tween's settings can still replace it
    /// afterwards.
    /// </summary>
    private protected Tweener(float duration) : base(duration, TweenEngine.DefaultEase) { }

    public bool IsRelative => isRelative;
    public bool IsFrom => isFrom;
}

/// <summary>A tween of a float, vector or colour value reached through a getter and a setter.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    readonly ValueOps<T> ops;
    readonly Func<T> getter;
    readonly Action<T> setter;
    /// <summary>
    /// Kept as given: Startup decides whether it is a goal, an offset or, with From, the starting
    /// side.
    /// </summary>
    readonly T endValue;
    /// <summary>
    /// Both hold default values until Startup fills them.
    /// </summary>
    T startValue, change;

    internal Tweener(ValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.ops = ops;
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
    }

    /// <summary>The value the first cycle starts from (known once the tween has started).</summary>
    public T StartValue => startValue;

    /// <summary>The value the first cycle ends at (known once the tween has started).</summary>
    public T EndValue => ops.Add(startValue, change);

    /// <summary>
    /// With a current value of 2 and an end value of 10, start and change become 2 and 8; relative
    /// gives 2 and 10, From gives 10 and -8, and both together give 12 and -10.
    /// </summary>
    internal override void Startup()
    {
        T current = getter();
        T other = isRelative ? ops.Add(current, endValue) : endValue;
        startValue = isFrom ? other : current;
        change = ops.Sub(isFrom ? current : other, startValue);
    }

    internal override void Render(int loop, double fraction, bool callbacks, bool forward)
    {
        // A nested tween tests its own target here, and a failed test leaves before the setter can
        // touch it.
        if (nested && !CheckTarget()) return;
        // The offset is added to the eased factor, so it counts in whole changes: an offset of 1
        // shifts the value by one full change.
        float e = EaseValue(CycleProgress(loop, fraction)) + IncrementalOffset(loop);
        // The factor is not clamped, which lets eases overshoot: start 2, change 8 and factor 1.1
        // give 10.8.
        T value = ops.Add(startValue, ops.Scale(change, e));
        try { setter(value); }
        catch (Exception ex)
        {
            // The setter is the caller's code; its exception is reported and stops here, and the
            // kill goes to the root, so a whole sequence ends with it.
            TweenEngine.Report("setter", ex);
            Root.KillInternal();
        }
    }
}

/// <summary>Arithmetic of the tweenable value types.</summary>
internal abstract class ValueOps<T> where T : struct
{
    /// <summary>
    /// Add must undo Sub, because the end value is rebuilt as start plus change.
    /// </summary>
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    /// <summary>
    /// The factor can lie below 0 or above 1.
    /// </summary>
    public abstract T Scale(T a, float k);
}

/// <summary>
/// The operations hold no state, so one shared instance per value type serves its tweens.
/// </summary>
internal static class ValueOps
{
    public static readonly ValueOps<float> Float = new FloatOps();
    public static readonly ValueOps<Vector2> Vector2 = new Vector2Ops();
    public static readonly ValueOps<Vector3> Vector3 = new Vector3Ops();
    public static readonly ValueOps<Vector4> Vector4 = new Vector4Ops();
    public static readonly ValueOps<Color> Color = new ColorOps();

    sealed class FloatOps : ValueOps<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
    }

    sealed class Vector2Ops : ValueOps<System.Numerics.Vector2>
    {
        public override System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
        public override System.Numerics.Vector2 Sub(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a - b;
        public override System.Numerics.Vector2 Scale(System.Numerics.Vector2 a, float k) => a * k;
    }

    sealed class Vector3Ops : ValueOps<System.Numerics.Vector3>
    {
        public override System.Numerics.Vector3 Add(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a + b;
        public override System.Numerics.Vector3 Sub(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a - b;
        public override System.Numerics.Vector3 Scale(System.Numerics.Vector3 a, float k) => a * k;
    }

    sealed class Vector4Ops : ValueOps<System.Numerics.Vector4>
    {
        public override System.Numerics.Vector4 Add(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a + b;
        public override System.Numerics.Vector4 Sub(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a - b;
        public override System.Numerics.Vector4 Scale(System.Numerics.Vector4 a, float k) => a * k;
    }

    /// <summary>
    /// Overshooting eases rely on how Color's own operators treat values out of range.
    /// </summary>
    sealed class ColorOps : ValueOps<Ember.Color>
    {
        public override Ember.Color Add(Ember.Color a, Ember.Color b) => a + b;
        public override Ember.Color Sub(Ember.Color a, Ember.Color b) => a - b;
        public override Ember.Color Scale(Ember.Color a, float k) => a * k;
    }
}
