/*
 * Pins down the numeric behaviour of Easing.Value, which takes a curve, a time t, a start b, a
 * change c and a duration d. A table of halfway values drives the general test of start, middle
 * and end, and a separate check keeps that table in step with the Ease enumeration. The remaining
 * tests cover what the table can't show: exact ends, the shape between the sampled points, times
 * outside the duration, unknown curves and unusable durations. Everything is a pure calculation,
 * so the tests share no changing state and need no engine.
 */
using Fenwick.math;

namespace Lumentrack.Tests;

public class EasingTests
{
    // Normalised value of each curve halfway through (b = 0, c = 1, d = 1), worked out by hand from the formulas.
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.QuadIn, 0.25f }, { Ease.QuadOut, 0.75f }, { Ease.QuadInOut, 0.5f }, { Ease.QuadOutIn, 0.5f },
        { Ease.ExpoIn, 0.03125f }, { Ease.ExpoOut, 0.96875f }, { Ease.ExpoInOut, 0.5f }, { Ease.ExpoOutIn, 0.5f },
        { Ease.CubicIn, 0.125f }, { Ease.CubicOut, 0.875f }, { Ease.CubicInOut, 0.5f }, { Ease.CubicOutIn, 0.5f },
        { Ease.QuartIn, 0.0625f }, { Ease.QuartOut, 0.9375f }, { Ease.QuartInOut, 0.5f }, { Ease.QuartOutIn, 0.5f },
        { Ease.QuintIn, 0.03125f }, { Ease.QuintOut, 0.96875f }, { Ease.QuintInOut, 0.5f }, { Ease.QuintOutIn, 0.5f },
        { Ease.CircIn, 0.13397460f }, { Ease.CircOut, 0.86602540f }, { Ease.CircInOut, 0.5f }, { Ease.CircOutIn, 0.5f },
        { Ease.SineIn, 0.29289322f }, { Ease.SineOut, 0.70710678f }, { Ease.SineInOut, 0.5f }, { Ease.SineOutIn, 0.5f },
        // 2^-5 · sin(±π/6) around the end value.
        { Ease.ElasticIn, -0.015625f }, { Ease.ElasticOut, 1.015625f }, { Ease.ElasticInOut, 0.5f },
        // The second half starts with Elastic In at t = 0, which is off b by c/2 · 2^-10 · 0.5.
        { Ease.ElasticOutIn, 0.5f - 0.5f / 2048f },
        { Ease.BounceIn, 0.234375f }, { Ease.BounceOut, 0.765625f }, { Ease.BounceInOut, 0.5f }, { Ease.BounceOutIn, 0.5f },
        { Ease.BackIn, -0.0876975f }, { Ease.BackOut, 1.0876975f }, { Ease.BackInOut, 0.5f }, { Ease.BackOutIn, 0.5f },
    };

    /// <summary>
    /// A curve added to Ease fails here until it gets a row in Midpoints, so none can miss the
    /// general test.
    /// </summary>
    [Fact]
    public void Midpoint_table_covers_every_curve()
    {
        var named = Midpoints.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), named);
    }

    /// <summary>
    /// Sample numbers spread over the enumeration catch a reordering or an insertion that shifts
    /// later curves, up to BackOutIn at 40.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0)]
    [InlineData(Ease.QuadOutIn, 4)]
    [InlineData(Ease.CubicIn, 9)]
    [InlineData(Ease.QuartInOut, 15)]
    [InlineData(Ease.SineIn, 25)]
    [InlineData(Ease.ElasticIn, 29)]
    [InlineData(Ease.BackOutIn, 40)]
    public void Curve_numbers_are_fixed(Ease ease, int value) => Assert.Equal(value, (int)ease);

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Curve_starts_at_b_reaches_half_way_value_and_ends_at_b_plus_c(Ease ease, float mid)
    {
        // The cases vary offset, a negative change, and durations below and above one. For CubicIn
        // with (2, 3, 1.5), time 0.75 must give 2 + 3 × 0.125 = 2.375, and time 1.5 must give 5.
        foreach (var (b, c, d) in new[] { (0f, 1f, 1f), (2f, 3f, 1.5f), (-4f, -10f, 0.8f), (100f, 50f, 7f) })
        {
            float start = Easing.Value(ease, 0f, b, c, d);
            // These two curves don't start exactly at b. ElasticIn is off by about c/2048, which
            // fits within c/1000 but not within the rounding allowance used for the others.
            float tolerance0 = ease is Ease.ElasticIn or Ease.ElasticInOut ? MathF.Abs(c) / 1000f : 1e-5f * (1 + MathF.Abs(b));
            Assert.True(MathF.Abs(start - b) <= tolerance0, $"{ease} at 0 with b={b}, c={c}, d={d}: {start}");

            float half = Easing.Value(ease, d / 2f, b, c, d);
            // The allowance grows with b and c because float rounding error grows with the size of
            // the numbers.
            Assert.Equal(b + c * mid, half, 1e-4f * (1 + MathF.Abs(b) + MathF.Abs(c)));

            float end = Easing.Value(ease, d, b, c, d);
            Assert.Equal(b + c, end, 1e-5f * (1 + MathF.Abs(b) + MathF.Abs(c)));
        }
    }

    [Theory]
    [InlineData(Ease.ExpoIn)]
    [InlineData(Ease.ExpoOut)]
    [InlineData(Ease.ExpoInOut)]
    [InlineData(Ease.ElasticOut)]
    [InlineData(Ease.ElasticInOut)]
    [InlineData(Ease.ElasticIn)]
    public void Special_cased_ends_are_exact(Ease ease)
    {
        // Compared without tolerance. A plain 2^-10 tail would leave ExpoOut about 2.25/1024, or
        // 0.0022, short of 7.25.
        Assert.Equal(7.25f, Easing.Value(ease, 3f, 5f, 2.25f, 3f));
        if (ease is Ease.ExpoIn or Ease.ExpoInOut)
            Assert.Equal(5f, Easing.Value(ease, 0f, 5f, 2.25f, 3f));
    }

    [Fact]
    public void Elastic_in_has_no_special_case_at_zero()
    {
        // The expected size is about 1/2048, or 0.00049: not zero, yet below the limit of 1/1000.
        float v = Easing.Value(Ease.ElasticIn, 0f, 0f, 1f, 1f);
        Assert.NotEqual(0f, v);
        Assert.True(MathF.Abs(v) < 1f / 1000f);
    }

    [Theory]
    [InlineData(Ease.QuadInOut)]
    [InlineData(Ease.QuadOutIn)]
    public void Quad_in_out_and_out_in_pass_the_midpoint(Ease ease)
    {
        // Time 1 of 2 is where the two halves meet, so either side must give 12. The tolerance is
        // about one float step at that size.
        Assert.Equal(10f + 4f / 2f, Easing.Value(ease, 1f, 10f, 4f, 2f), 1e-6f);
    }

    [Fact]
    public void Bounce_out_at_half_follows_the_second_arc()
    {
        // Half time lies in the arc centred on 0.54545456 (1.5/2.75). The square term adds
        // 0.015625 to 0.75, giving 0.765625 and a result of 9.125.
        float expected = 3f + 8f * (7.5625f * (0.5f - 0.54545456f) * (0.5f - 0.54545456f) + 0.75f);
        Assert.Equal(expected, Easing.Value(Ease.BounceOut, 1f, 3f, 8f, 2f), 1e-5f);
        Assert.Equal(3f + 8f * 0.765625f, Easing.Value(Ease.BounceOut, 1f, 3f, 8f, 2f), 1e-4f);
    }

    [Fact]
    public void Back_in_dips_about_a_tenth_below_the_start_before_rising()
    {
        float lowest = float.MaxValue, at = -1f;
        // A step of 0.001 is finer than the 0.005 allowed for the position of the lowest point.
        for (int i = 0; i <= 1000; i++)
        {
            float x = i / 1000f;
            float v = Easing.Value(Ease.BackIn, x, 0f, 1f, 1f);
            if (v < lowest) { lowest = v; at = x; }
        }
        Assert.Equal(-0.1f, lowest, 0.002f);
        Assert.Equal(0.42f, at, 0.005f);
        Assert.True(Easing.Value(Ease.BackIn, 0.9f, 0f, 1f, 1f) > 0.5f);
    }

    /// <summary>
    /// 41 and -1 lie just past either end of the enumeration. The result is 0 rather than b,
    /// whatever the other arguments are.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(5f, -1f, 100f, 0.5f)]
    public void Value_outside_the_enumeration_gives_zero(float t, float b, float c, float d)
    {
        Assert.Equal(0f, Easing.Value((Ease)41, t, b, c, d));
        Assert.Equal(0f, Easing.Value((Ease)(-1), t, b, c, d));
    }

    /// <summary>
    /// Times beyond the duration extrapolate: QuadIn at twice the duration gives 2² = 4. A caller
    /// that wants to stay between b and b + c must limit t itself.
    /// </summary>
    [Fact]
    public void Time_is_not_clamped()
    {
        Assert.Equal(3f, Easing.Value(Ease.Linear, 3f, 0f, 1f, 1f), 1e-6f);
        Assert.Equal(4f, Easing.Value(Ease.QuadIn, 2f, 0f, 1f, 1f), 1e-6f);
        Assert.Equal(-1f, Easing.Value(Ease.Linear, -1f, 0f, 1f, 1f), 1e-6f);
    }

    [Fact]
    public void Elastic_in_out_uses_the_longer_single_precision_period()
    {
        // Second half with u = 1.25: w = (0.25·d − p/4)·2π/p with p = d·0.45000002.
        float d = 2f, p = d * 0.45000002f, s = p / 4f, u = 1.25f;
        // With d = 2, p is 0.9 and s is 0.225, so w is about 1.92 and its sine 0.94. The result is
        // near 2.083, an overshoot of the end value 2.
        float w = ((u - 1f) * d - s) * (MathF.PI * 2f) / p;
        float expected = 1f + 1f + 0.5f * MathF.Pow(2f, -10f * (u - 1f)) * MathF.Sin(w);
        Assert.Equal(expected, Easing.Value(Ease.ElasticInOut, u * d / 2f, 1f, 1f, d), 1e-5f);
    }

    [Fact]
    public void Out_in_rests_at_the_midpoint()
    {
        // Cubic Out In is flat at the midpoint: both halves have zero slope there.
        float left = Easing.Value(Ease.CubicOutIn, 0.49f, 0f, 1f, 1f);
        // At 0.49 the cubic gives 0.5 - 0.5 × 0.02³ = 0.499996, where a straight line would give
        // 0.49. The ranges also demand that each half stays on its own side of 0.5.
        float right = Easing.Value(Ease.CubicOutIn, 0.51f, 0f, 1f, 1f);
        Assert.InRange(left, 0.4999f, 0.5f);
        Assert.InRange(right, 0.5f, 0.5001f);
    }

    [Theory]
    [InlineData(Ease.QuartInOut, 0f)]
    [InlineData(Ease.CubicInOut, 0f)]
    [InlineData(Ease.Linear, -1f)]
    [InlineData(Ease.ElasticOut, float.NaN)]
    public void Duration_not_above_zero_gives_the_end_value_instead_of_nan(Ease ease, float d)
    {
        // Time 0 would normally give the start, 2; the end value 5 shows that the duration rule
        // comes first. NaN must count as not above zero, although NaN <= 0 is false.
        Assert.Equal(5f, Easing.Value(ease, 0f, 2f, 3f, d));
        // An unknown curve still gives 0 here, so that rule outranks the one for the duration.
        Assert.Equal(0f, Easing.Value((Ease)41, 0f, 2f, 3f, d));
    }
}
