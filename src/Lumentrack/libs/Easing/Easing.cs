using Ember.Tweening;
using TweenEase = Ember.Tweening.Ease;

namespace Fenwick.math;

/// <summary>
/// Eased values in the classic (elapsed, start, change, duration) form, single precision throughout, on the
/// engine's curves. Time is not clamped: outside 0..d the formulas extrapolate. d must be above 0.
/// </summary>
public static class Easing
{
    const float TwoPi = MathF.PI * 2f;
    const int ElasticFamily = 7;

    // The engine's In, Out and InOut of each family, in the order of Ease (Quad, Expo, Cubic, Quart, Quint, Circ,
    // Sine, Elastic, Bounce, Back).
    static readonly TweenEase[] Curves =
    [
        TweenEase.InQuad, TweenEase.OutQuad, TweenEase.InOutQuad,
        TweenEase.InExpo, TweenEase.OutExpo, TweenEase.InOutExpo,
        TweenEase.InCubic, TweenEase.OutCubic, TweenEase.InOutCubic,
        TweenEase.InQuart, TweenEase.OutQuart, TweenEase.InOutQuart,
        TweenEase.InQuint, TweenEase.OutQuint, TweenEase.InOutQuint,
        TweenEase.InCirc, TweenEase.OutCirc, TweenEase.InOutCirc,
        TweenEase.InSine, TweenEase.OutSine, TweenEase.InOutSine,
        TweenEase.InElastic, TweenEase.OutElastic, TweenEase.InOutElastic,
        TweenEase.InBounce, TweenEase.OutBounce, TweenEase.InOutBounce,
        TweenEase.InBack, TweenEase.OutBack, TweenEase.InOutBack,
    ];

    /// <summary>The eased value of <paramref name="equation"/>; b at t = 0, b + c at t = d. Unknown curves give 0.</summary>
    /// <remarks>A duration that is not above 0 gives the end value, as a move that takes no time, rather than NaN.</remarks>
    public static float Value(Ease equation, float t, float b, float c, float d)
    {
        if ((uint)equation > (uint)Ease.BackOutIn) return 0f;
        if (!(d > 0f)) return b + c;
        if (equation == Ease.Linear) return b + c * EaseFunctions.Evaluate(TweenEase.Linear, t / d);
        int family = ((int)equation - 1) / 4, form = ((int)equation - 1) % 4;
        // Out In: the family's Out to the midpoint, then its In from there.
        if (form == 3)
            return t < d / 2f ? Form(family, 1, t * 2f, b, c / 2f, d) : Form(family, 0, t * 2f - d, b + c / 2f, c / 2f, d);
        return Form(family, form, t, b, c, d);
    }

    /// <summary>The family's In (0), Out (1) or InOut (2).</summary>
    static float Form(int family, int form, float t, float b, float c, float d)
    {
        if (family == ElasticFamily)
        {
            // Unlike the tweens' elastic curves these take their period in time and Elastic In has no special case
            // at t = 0, where it starts a hair off b.
            return form switch
            {
                0 => ElasticIn(t, b, c, d),
                1 => ElasticOut(t, b, c, d),
                _ => ElasticInOut(t, b, c, d),
            };
        }
        return b + c * EaseFunctions.Evaluate(Curves[family * 3 + form], t / d);
    }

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
}
