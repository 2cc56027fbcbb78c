/*
 * Pins down how an animation curve is evaluated between, at and outside its keys, and how its key
 * list is edited. Each test builds a curve through a factory or from keyframes and compares
 * Evaluate with values worked out by hand. The tests share no state, so their order does not
 * matter.
 */
using Ember;

namespace Ember.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(-1f, 0f)] // held before the first key
    [InlineData(3f, 2f)] // and after the last
    public void Linear_runs_straight_between_its_keys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 2f).Evaluate(t), 5);

    /// <summary>
    /// At 0.25 the basis gives 0.1875 - 0.03125 = 0.15625, and 0.75 mirrors it about the middle.
    /// </summary>
    [Theory]
    // Flat tangents: the Hermite basis 3s² - 2s³
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void Tangents_shape_the_span_and_scale_with_its_duration()
    {
        // Over 2 s from 0 to 0 with slope 1 out and 1 in: h10·m0 + h11·m1 with m = slope · 2.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 0f, 1f, 0f));
        // The span lasts 2 s, so 0.5 s is a quarter of it. The sum is 0.28125 - 0.09375 = 0.1875;
        // without scaling the slopes by the duration it would be half that.
        float s = 0.25f; // t = 0.5
        float expected = (s * s * s - 2f * s * s + s) * 2f + (s * s * s - s * s) * 2f;
        Assert.Equal(expected, c.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Infinite_tangents_step_and_keys_are_kept_in_time_order()
    {
        // Given out of order on purpose. A step holds the earlier value right up to the next key
        // and takes the new one exactly on it.
        var c = AnimationCurve.Steps((1f, 5f), (0f, 1f), (2f, 9f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time).ToArray());
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(5f, c.Evaluate(1.5f));
        Assert.Equal(9f, c.Evaluate(2f));
    }

    [Fact]
    public void Polyline_passes_through_every_point_in_straight_pieces()
    {
        var c = AnimationCurve.Polyline((0f, 0f), (1f, 10f), (3f, 0f));
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        Assert.Equal(10f, c.Evaluate(1f), 4);
        Assert.Equal(5f, c.Evaluate(2f), 4);
    }

    /// <summary>
    /// A ping-pong cycle lasts two spans: 1.25 is 0.25 back from the end, and 2.25 is 0.25 into the
    /// second cycle.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.Clamp, 2.5f, 1f)]
    public void Wrap_modes_repeat_the_curve_outside_its_keys(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.preWrapMode = c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Keys_can_be_added_moved_and_removed()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(1f));
        Assert.Equal(0, c.AddKey(1f, 4f));
        Assert.Equal(4f, c.Evaluate(7f));
        Assert.Equal(0, c.AddKey(0f, 2f));
        Assert.Equal(-1, c.AddKey(0f, 3f)); // a key already stands there
        // Both AddKey and MoveKey return the index where the key ends up. Moving the key from time
        // 0 to 2 carries it past the one at 1, hence index 1.
        Assert.Equal(1, c.MoveKey(0, new Keyframe(2f, 8f)));
        Assert.Equal(new[] { 1f, 2f }, c.keys.Select(k => k.time).ToArray());
        c.RemoveKey(0);
        Assert.Equal(1, c.length);
        Assert.Equal(8f, c[0].value);
    }
}
