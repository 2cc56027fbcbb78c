/*
 * Computes where a move stands at time t along a chosen easing curve, keeping no state between
 * calls. Value is the way in: it answers unknown curves and durations that are not positive
 * itself, then Curve picks the formula, so the private formulas divide by d without checking it.
 * OutIn curves have no formula of their own; Curve builds them from the matching Out and In ones.
 */
namespace Fenwick.math;

/// <summary>
/// Eased values in the classic (elapsed, start, change, duration) form, single precision throughout.
/// Time is not clamped: outside 0..d the formulas extrapolate. d must be above 0.
/// </summary>
public static class Easing
{
    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;
    /// <summary>
    /// Sets how far the Back curves swing past the ends: at this value BackIn dips about 10% of c
    /// below b before it rises.
    /// </summary>
    const float BackS = 1.70158f;

    /// <summary>The eased value of <paramref name="equation"/>; b at t = 0, b + c at t = d. Unknown curves give 0.</summary>
    /// <remarks>A duration that is not above 0 gives the end value, as a move that takes no time, rather than NaN.</remarks>
    public static float Value(Ease equation, float t, float b, float c, float d)
    {
        // The unsigned cast turns negative values into huge ones, so one comparison rejects both
        // sides. It relies on BackOutIn being the highest curve; one added after it would return 0
        // until this bound moves.
        if ((uint)equation > (uint)Ease.BackOutIn) return 0f;
        // Written as a negation so that a NaN duration is caught too; d <= 0 would let it through.
        if (!(d > 0f)) return b + c;
        return Curve(equation, t, b, c, d);
    }

    /// <summary>
    /// Each OutIn arm plays two whole curves at double speed, each covering half the change.
    /// QuadOutIn with b = 0, c = 100, d = 10 gives QuadOut(5, 0, 50, 10) = 37.5 at t = 2.5 and
    /// QuadIn(5, 50, 50, 10) = 62.5 at t = 7.5.
    /// </summary>
    static float Curve(Ease equation, float t, float b, float c, float d) => equation switch
    {
        Ease.Linear => Linear(t, b, c, d),
        Ease.QuadIn => QuadIn(t, b, c, d),
        Ease.QuadOut => QuadOut(t, b, c, d),
        Ease.QuadInOut => QuadInOut(t, b, c, d),
        Ease.QuadOutIn => t < d / 2f ? QuadOut(t * 2f, b, c / 2f, d) : QuadIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.ExpoIn => ExpoIn(t, b, c, d),
        Ease.ExpoOut => ExpoOut(t, b, c, d),
        Ease.ExpoInOut => ExpoInOut(t, b, c, d),
        Ease.ExpoOutIn => t < d / 2f ? ExpoOut(t * 2f, b, c / 2f, d) : ExpoIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.CubicIn => CubicIn(t, b, c, d),
        Ease.CubicOut => CubicOut(t, b, c, d),
        Ease.CubicInOut => CubicInOut(t, b, c, d),
        Ease.CubicOutIn => t < d / 2f ? CubicOut(t * 2f, b, c / 2f, d) : CubicIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.QuartIn => QuartIn(t, b, c, d),
        Ease.QuartOut => QuartOut(t, b, c, d),
        Ease.QuartInOut => QuartInOut(t, b, c, d),
        Ease.QuartOutIn => t < d / 2f ? QuartOut(t * 2f, b, c / 2f, d) : QuartIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.QuintIn => QuintIn(t, b, c, d),
        Ease.QuintOut => QuintOut(t, b, c, d),
        Ease.QuintInOut => QuintInOut(t, b, c, d),
        Ease.QuintOutIn => t < d / 2f ? QuintOut(t * 2f, b, c / 2f, d) : QuintIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.CircIn => CircIn(t, b, c, d),
        Ease.CircOut => CircOut(t, b, c, d),
        Ease.CircInOut => CircInOut(t, b, c, d),
        Ease.CircOutIn => t < d / 2f ? CircOut(t * 2f, b, c / 2f, d) : CircIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.SineIn => SineIn(t, b, c, d),
        Ease.SineOut => SineOut(t, b, c, d),
        Ease.SineInOut => SineInOut(t, b, c, d),
        Ease.SineOutIn => t < d / 2f ? SineOut(t * 2f, b, c / 2f, d) : SineIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.ElasticIn => ElasticIn(t, b, c, d),
        Ease.ElasticOut => ElasticOut(t, b, c, d),
        Ease.ElasticInOut => ElasticInOut(t, b, c, d),
        Ease.ElasticOutIn => t < d / 2f ? ElasticOut(t * 2f, b, c / 2f, d) : ElasticIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.BounceIn => BounceIn(t, b, c, d),
        Ease.BounceOut => BounceOut(t, b, c, d),
        Ease.BounceInOut => BounceInOut(t, b, c, d),
        Ease.BounceOutIn => t < d / 2f ? BounceOut(t * 2f, b, c / 2f, d) : BounceIn(t * 2f - d, b + c / 2f, c / 2f, d),
        Ease.BackIn => BackIn(t, b, c, d),
        Ease.BackOut => BackOut(t, b, c, d),
        Ease.BackInOut => BackInOut(t, b, c, d),
        Ease.BackOutIn => t < d / 2f ? BackOut(t * 2f, b, c / 2f, d) : BackIn(t * 2f - d, b + c / 2f, c / 2f, d),
        _ => 0f,
    };

    static float Linear(float t, float b, float c, float d) => t * c / d + b;

    static float QuadIn(float t, float b, float c, float d) { t /= d; return c * t * t + b; }
    /// <summary>
    /// Halfway through, with b = 0 and c = 100, this gives 75 where QuadIn gives 25.
    /// </summary>
    static float QuadOut(float t, float b, float c, float d) { t /= d; return -c * t * (t - 2f) + b; }
    static float QuadInOut(float t, float b, float c, float d)
    {
        // Time now runs 0..2, so each half of the move spans one unit; both branches give b + c/2
        // at the join.
        t /= d / 2f;
        if (t < 1f) return c / 2f * t * t + b;
        t -= 1f;
        return -c / 2f * (t * (t - 2f) - 1f) + b;
    }

    /// <summary>
    /// The power is still 1/1024 at t = 0, so the start needs its own case to return b exactly.
    /// </summary>
    static float ExpoIn(float t, float b, float c, float d) =>
        t == 0f ? b : c * MathF.Pow(2f, 10f * (t / d - 1f)) + b;
    /// <summary>
    /// The mirror of ExpoIn: the curve only comes within c/1024 of the end, so t == d returns it
    /// exactly.
    /// </summary>
    static float ExpoOut(float t, float b, float c, float d) =>
        t == d ? b + c : c * (-MathF.Pow(2f, -10f * t / d) + 1f) + b;
    static float ExpoInOut(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        if (t == d) return b + c;
        t /= d / 2f;
        if (t < 1f) return c / 2f * MathF.Pow(2f, 10f * (t - 1f)) + b;
        t -= 1f;
        return c / 2f * (-MathF.Pow(2f, -10f * t) + 2f) + b;
    }

    static float CubicIn(float t, float b, float c, float d) { t /= d; return c * t * t * t + b; }
    /// <summary>
    /// Shifting the ratio to -1..0 lets the cube climb from -1 to 0, and the + 1 lifts that to
    /// 0..1; halfway it gives 0.875 of c.
    /// </summary>
    static float CubicOut(float t, float b, float c, float d) { t = t / d - 1f; return c * (t * t * t + 1f) + b; }
    static float CubicInOut(float t, float b, float c, float d)
    {
        t /= d / 2f;
        if (t < 1f) return c / 2f * t * t * t + b;
        // Maps the second half from 1..2 to -1..0, the range the Out form works on.
        t -= 2f;
        return c / 2f * (t * t * t + 2f) + b;
    }

    static float QuartIn(float t, float b, float c, float d) { t /= d; return c * t * t * t * t + b; }
    /// <summary>
    /// An even power loses the sign of the shifted ratio, hence the negated c and the - 1 where
    /// CubicOut adds 1.
    /// </summary>
    static float QuartOut(float t, float b, float c, float d) { t = t / d - 1f; return -c * (t * t * t * t - 1f) + b; }
    static float QuartInOut(float t, float b, float c, float d)
    {
        t /= d / 2f;
        if (t < 1f) return c / 2f * t * t * t * t + b;
        t -= 2f;
        return -c / 2f * (t * t * t * t - 2f) + b;
    }

    static float QuintIn(float t, float b, float c, float d) { t /= d; return c * t * t * t * t * t + b; }
    /// <summary>
    /// The odd power keeps its sign, so this has the shape of CubicOut again; halfway it gives
    /// 0.96875 of c.
    /// </summary>
    static float QuintOut(float t, float b, float c, float d) { t = t / d - 1f; return c * (t * t * t * t * t + 1f) + b; }
    static float QuintInOut(float t, float b, float c, float d)
    {
        t /= d / 2f;
        if (t < 1f) return c / 2f * t * t * t * t * t + b;
        t -= 2f;
        return c / 2f * (t * t * t * t * t + 2f) + b;
    }

    /// <summary>
    /// Follows a quarter circle: at 0.6 of the time the root is 0.8, giving 0.2 of c. The root is
    /// real only for t between -d and d; beyond that the result is NaN.
    /// </summary>
    static float CircIn(float t, float b, float c, float d) { t /= d; return -c * (MathF.Sqrt(1f - t * t) - 1f) + b; }
    static float CircOut(float t, float b, float c, float d) { t = t / d - 1f; return c * MathF.Sqrt(1f - t * t) + b; }
    static float CircInOut(float t, float b, float c, float d)
    {
        t /= d / 2f;
        if (t < 1f) return -c / 2f * (MathF.Sqrt(1f - t * t) - 1f) + b;
        t -= 2f;
        return c / 2f * (MathF.Sqrt(1f - t * t) + 1f) + b;
    }

    /// <summary>
    /// One minus a quarter cosine wave; adding c after the negated cosine makes the value b at t =
    /// 0.
    /// </summary>
    static float SineIn(float t, float b, float c, float d) => -c * MathF.Cos(t / d * HalfPi) + c + b;
    static float SineOut(float t, float b, float c, float d) => c * MathF.Sin(t / d * HalfPi) + b;
    /// <summary>
    /// Half a cosine wave, which is flat at both ends and passes b + c/2 in the middle.
    /// </summary>
    static float SineInOut(float t, float b, float c, float d) => -c / 2f * (MathF.Cos(MathF.PI * t / d) - 1f) + b;

    static float ElasticIn(float t, float b, float c, float d)
    {
        t /= d;
        if (t == 1f) return b + c;
        float p = d * 0.3f;
        // A quarter of the period p: it puts the sine at -1 when t reaches d, so the swing ends on
        // b + c.
        float s = p / 4f;
        t -= 1f;
        return -(c * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / p)) + b;
    }

    static float ElasticOut(float t, float b, float c, float d)
    {
        t /= d;
        if (t == 1f) return b + c;
        float p = d * 0.3f;
        float s = p / 4f;
        // The same phase shift makes the sine -1 at t = 0, cancelling the added c so that the move
        // starts at b; the swings around b + c then die away.
        return c * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / p) + c + b;
    }

    static float ElasticInOut(float t, float b, float c, float d)
    {
        // Time runs 0..2 here, so the end is tested against 2.
        t /= d / 2f;
        if (t == 2f) return b + c;
        float p = d * (0.3f * 1.5f);
        float s = p / 4f;
        if (t < 1f)
        {
            t -= 1f;
            return -0.5f * (c * MathF.Pow(2f, 10f * t) * MathF.Sin((t * d - s) * TwoPi / p)) + b;
        }
        // Both branches count from the middle, where the sine is -1 and each gives b + c/2, so
        // growing and fading swings meet without a jump.
        t -= 1f;
        return c * MathF.Pow(2f, -10f * t) * MathF.Sin((t * d - s) * TwoPi / p) * 0.5f + c + b;
    }

    static float BounceOut(float t, float b, float c, float d)
    {
        t /= d;
        // Four parabolas touch the end value at 1, 2, 2.5 and 2.75 parts of 2.75. As 7.5625 is
        // 2.75 squared, the first reaches exactly 1 at its limit; the later ones are centred
        // between touches and dip to 0.75, 0.9375 and 0.984375 of c.
        if (t < 1f / 2.75f) return c * (7.5625f * t * t) + b;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return c * (7.5625f * t * t + 0.75f) + b; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return c * (7.5625f * t * t + 0.9375f) + b; }
        t -= 2.625f / 2.75f;
        return c * (7.5625f * t * t + 0.984375f) + b;
    }

    /// <summary>
    /// BounceOut played backwards in time and subtracted from c; b is added outside, so the inner
    /// call starts from 0.
    /// </summary>
    static float BounceIn(float t, float b, float c, float d) => c - BounceOut(d - t, 0f, c, d) + b;

    static float BounceInOut(float t, float b, float c, float d) =>
        t < d / 2f
            ? BounceIn(t * 2f, 0f, c, d) * 0.5f + b
            : BounceOut(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;

    static float BackIn(float t, float b, float c, float d)
    {
        t /= d;
        // The bracket is negative until about 0.63 of the time, which pulls the value below b
        // first when c is positive.
        return c * t * t * ((BackS + 1f) * t - BackS) + b;
    }

    static float BackOut(float t, float b, float c, float d)
    {
        t = t / d - 1f;
        return c * (t * t * ((BackS + 1f) * t + BackS) + 1f) + b;
    }

    static float BackInOut(float t, float b, float c, float d)
    {
        // Each half covers only c/2, so the swing is enlarged to stay near 10% of the whole
        // change.
        float s = BackS * 1.525f;
        t /= d / 2f;
        if (t < 1f) return c / 2f * (t * t * ((s + 1f) * t - s)) + b;
        t -= 2f;
        return c / 2f * (t * t * ((s + 1f) * t + s) + 2f) + b;
    }
}
