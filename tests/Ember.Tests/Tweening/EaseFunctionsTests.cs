/*
 * Checks the easing curves by calling EaseFunctions.Evaluate directly, with no tween or clock
 * involved. The Halfway table feeds the endpoint and midpoint theory, and a separate test compares
 * that table with the enum, so an Ease value added without a row fails. The remaining tests cover
 * the in/out symmetry and the optional overshoot argument.
 */
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Midpoints follow from the curve formulas: InQuart gives 0.5^4 = 0.0625 and OutQuart 1 -
    /// 0.0625 = 0.9375. Elastic and Back leave the 0 to 1 range here, so results must not be
    /// clamped.
    /// </summary>
    public static TheoryData<Ease, float> Halfway => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 1f - MathF.Cos(MathF.PI / 4f) }, { Ease.OutSine, MathF.Sin(MathF.PI / 4f) }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1f - MathF.Sqrt(0.75f) }, { Ease.OutCirc, MathF.Sqrt(0.75f) }, { Ease.InOutCirc, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Halfway))]
    public void Curve_runs_from_0_to_1_through_its_halfway_value(Ease ease, float mid)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(mid, EaseFunctions.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 1e-6f);
    }

    [Fact]
    public void Halfway_table_covers_every_ease()
    {
        var named = Halfway.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), named);
    }

    [Fact]
    public void In_and_out_mirror_each_other()
    {
        for (float t = 0f; t <= 1f; t += 0.05f)
        {
            // An out curve is its in curve turned by half a circle: at t = 0.2, 1 - 0.8^3 = 0.488
            // on both sides.
            Assert.Equal(1f - EaseFunctions.Evaluate(Ease.InCubic, 1f - t), EaseFunctions.Evaluate(Ease.OutCubic, t), 1e-5f);
            Assert.Equal(1f - EaseFunctions.Evaluate(Ease.InBounce, 1f - t), EaseFunctions.Evaluate(Ease.OutBounce, t), 1e-5f);
            Assert.Equal(1f - EaseFunctions.Evaluate(Ease.InElastic, 1f - t), EaseFunctions.Evaluate(Ease.OutElastic, t), 1e-5f);
        }
    }

    [Fact]
    public void Back_overshoot_can_be_set()
    {
        // With overshoot s the curve is t^2 * ((s + 1) * t - s), so s = 3 at 0.5 gives -0.25.
        Assert.Equal(0.25f * (4f * 0.5f - 3f), EaseFunctions.Evaluate(Ease.InBack, 0.5f, 3f), 1e-6f);
        Assert.Equal(0.125f, EaseFunctions.Evaluate(Ease.InBack, 0.5f, 0f), 1e-6f); // no overshoot: a cubic
    }
}
