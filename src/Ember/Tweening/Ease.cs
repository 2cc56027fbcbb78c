/*
 * Turns linear progress into eased progress with stateless static functions. Evaluate switches on
 * the curve and works most formulas out in place, handing the longer elastic and bounce ones to
 * private helpers. Progress is not clamped, so callers must keep it within 0..1. Results may leave
 * that range midway, since the Back and Elastic curves swing past their ends.
 */
namespace Ember.Tweening;

/// <summary>Easing curves for tweens: each maps linear progress 0..1 to eased progress, 0 → 0 and 1 → 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Normalised easing functions.</summary>
public static class EaseFunctions
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultAmplitude = 1f;
    public const float DefaultPeriod = 0.3f;
    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Eased progress at linear progress <paramref name="t"/>. <paramref name="overshootOrAmplitude"/> is the
    /// Back overshoot or the Elastic amplitude, <paramref name="period"/> the Elastic period; NaN means the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        // A value outside the enum falls through to the default case and eases linearly.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            // The second half shifts to u = 2t - 2, which runs from -1 to 0. At t = 0.75, u = -0.5
            // and the result is 0.5 * (-0.125 + 2) = 0.9375; both halves give 0.5 at the middle.
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * (u * u * u + 2f); }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 2f * t - 2f; return 1f - 0.5f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * (u * u * u * u * u + 2f); }
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is returned
            // exactly.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the square root from giving NaN when t lands slightly above 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, overshootOrAmplitude, period);
            case Ease.InBack: { float s = Overshoot(overshootOrAmplitude); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = Overshoot(overshootOrAmplitude); float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    // Each half is drawn at half height, so the default overshoot grows to about
                    // 2.595 to keep the dip near 0.1 of the whole change.
                    float s = Overshoot(overshootOrAmplitude) * 1.525f;
                    if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                    { float u = 2f * t - 2f; return 0.5f * (u * u * ((s + 1f) * u + s) + 2f); }
                }
            // An ease-in bounce is the ease-out one turned around in both time and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    /// <summary>
    /// NaN marks the default so that 0 stays usable: with no overshoot InBack becomes t cubed.
    /// </summary>
    static float Overshoot(float s) => float.IsNaN(s) ? DefaultOvershoot : s;

    static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        // The decaying power never reaches zero, so both ends are returned exactly.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;
        bool inOut = ease == Ease.InOutElastic;
        // The period is a divisor below, so zero or less also takes the default, which is 0.45 for
        // InOutElastic.
        float p = float.IsNaN(period) || period <= 0f ? (inOut ? DefaultPeriod * 1.5f : DefaultPeriod) : period;
        float a = float.IsNaN(amplitude) ? DefaultAmplitude : amplitude;
        // Phase shift that makes a * sin(-s * 2π / p) equal -1, so OutElastic starts at 0 and
        // InElastic ends at 1. With a = 1 it is a quarter period.
        float s;
        // An amplitude below the change could not reach the end value; the plain curve is used then.
        if (a < 1f) { a = 1f; s = p / 4f; }
        else s = p / TwoPi * MathF.Asin(1f / a);
        switch (ease)
        {
            case Ease.InElastic:
                { float u = t - 1f; return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p)); }
            case Ease.OutElastic:
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            default:
                {
                    // u runs from -1 to 1, and the two halves meet at 0.5 when u = 0.
                    float u = 2f * t - 1f;
                    if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
                    return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f + 1f;
                }
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, each touching 1 where it meets the next, because k =
    /// 2.75². At t = 0.5 the second applies: t becomes about -0.045 and the result is 0.765625.
    /// </summary>
    static float OutBounce(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }
}
