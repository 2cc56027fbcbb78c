/*
 * Tests Tween.Path by moving a point along waypoints and comparing its position with distances
 * worked out by hand. The point's current position acts as the start of the path, so each test
 * sets pos before creating the tween. Most paths use linear easing and a duration that makes the
 * speed easy to follow, often one unit per second, so elapsed time can be read as distance
 * travelled.
 */
using System.Numerics;
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class PathTests : TweenTestBase
{
    /// <summary>
    /// The moving point, read and written by the lambdas given to Tween.Path. xUnit creates a new
    /// instance for each test, so no position carries over.
    /// </summary>
    Vector3 pos;

    [Fact]
    public void Linear_path_moves_at_constant_speed_through_its_corners()
    {
        // 3 m along x, then 4 m up: 7 m in 7 s.
        pos = Vector3.Zero;
        var path = Tween.Path(() => pos, p => pos = p, new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7f)
            .SetEase(Ease.Linear);
        for (int i = 1; i <= 70; i++)
        {
            TweenEngine.Update(0.1f, 0.1f);
            // Elapsed time equals distance here; the clamp keeps float rounding from asking for a
            // point beyond the end.
            float s = MathF.Min(7f, i * 0.1f);
            var expected = s <= 3f ? new Vector3(s, 0, 0) : new Vector3(3, s - 3f, 0);
            Assert.True(Vector3.Distance(expected, pos) < 1e-3f, $"at {s}: {pos}, expected {expected}");
        }
        Assert.Equal(new Vector3(3, 4, 0), pos);
        Assert.Equal(7f, path.PathLength, 1e-5f);
    }

    [Fact]
    public void Catmull_rom_path_keeps_an_even_pace_and_passes_its_waypoints()
    {
        pos = new Vector3(1, 0, 0);
        var points = new[] { new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(4, 0, 2), new Vector3(4, 3, 2) };
        var path = Tween.Path(() => pos, p => pos = p, points, 2f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear);
        var trail = new List<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            TweenEngine.Update(0.02f, 0.02f);
            trail.Add(pos);
        }
        Assert.Equal(new Vector3(4, 3, 2), pos);
        // The first waypoint is where the point already was, so it adds no segment.
        float[] steps = new float[trail.Count - 1];
        for (int i = 1; i < trail.Count; i++) steps[i - 1] = Vector3.Distance(trail[i - 1], trail[i]);
        // 100 equal time steps should each cover about a hundredth of the length. The 10%
        // tolerance allows for chords cutting the curve and for its sampled length.
        float mean = path.PathLength / 100f;
        Assert.All(steps, s => Assert.InRange(s, mean * 0.9f, mean * 1.1f));
        // Samples need not land on a waypoint, but at an even pace one must pass within a step of
        // it.
        foreach (var w in points)
            Assert.Contains(trail, p => Vector3.Distance(p, w) < mean);
        // A curve through the corners is longer than the straight lines between them.
        float straight = Vector3.Distance(points[0], points[1]) + Vector3.Distance(points[1], points[2]) + Vector3.Distance(points[2], points[3]);
        // The straight lines add up to 1.414 + 3 + 3 = 7.414.
        Assert.True(path.PathLength > straight);
    }

    [Fact]
    public void Closed_path_returns_to_its_start()
    {
        pos = Vector3.Zero;
        Tween.Path(() => pos, p => pos = p, new[] { new Vector3(2, 0, 0), new Vector3(2, 2, 0), new Vector3(0, 2, 0) }, 8f,
            PathType.Linear, closed: true).SetEase(Ease.Linear);
        RunFor(7f, 0.1f);
        // Closing adds a fourth side from (0, 2, 0) to the origin, making 8 units in 8 s; at 7 s
        // the point is halfway down that side.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), pos) < 1e-3f, pos.ToString());
        RunFor(1f, 0.1f);
        Assert.Equal(Vector3.Zero, pos);
    }

    [Fact]
    public void Relative_path_waypoints_are_offsets_from_the_start()
    {
        pos = new Vector3(10, 0, 0);
        Tween.Path(() => pos, p => pos = p, new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 1) }, 1f).SetRelative();
        RunFor(1f);
        // Both offsets count from the start, not from one another; chained offsets would end at
        // (10, 2, 1).
        Assert.Equal(new Vector3(10, 1, 1), pos);
    }

    [Fact]
    public void Look_ahead_reports_the_direction_along_the_path()
    {
        pos = Vector3.Zero;
        Vector3 forward = default;
        Tween.Path(() => pos, p => pos = p, new[] { new Vector3(0, 0, 5), new Vector3(5, 0, 5) }, 10f)
            .SetEase(Ease.Linear).SetOrientation(d => forward = d);
        // The corner is 5 units in, so 2 s is on the z leg and 8 s on the x leg.
        RunFor(2f, 0.1f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-4f, forward.ToString());
        RunFor(6f, 0.1f);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
        RunFor(2f, 0.1f);
        // At the very end nothing lies ahead, and the last direction must still be reported rather
        // than a zero vector.
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void Boarding_jump_lands_on_the_seat()
    {
        // A local path from where the ghost is, over a raised midpoint, to the seat's origin.
        var p = new Vector3(0.4f, 0.2f, -0.3f);
        // 35% of p remains, (0.14, 0.07, -0.105), and the lift brings the midpoint to (0.14, 0.16,
        // -0.105).
        var m = Vector3.Lerp(p, Vector3.Zero, 0.65f) + new Vector3(0, 0.09f, 0);
        pos = p;
        bool done = false;
        Tween.Path(() => pos, v => pos = v, new[] { p, m, Vector3.Zero }, 0.75f, PathType.CatmullRom, 10)
            .SetEase(Ease.OutSine).OnComplete(() => done = true);
        float highest = float.MinValue;
        // 50 frames last 0.83 s, enough to pass the 0.75 s duration and fire OnComplete.
        for (int i = 0; i < 50; i++)
        {
            TweenEngine.Update(Frame, Frame);
            highest = MathF.Max(highest, pos.Y);
        }
        Assert.True(done);
        Assert.Equal(Vector3.Zero, pos);
        Assert.True(highest >= m.Y - 1e-3f);
    }

    [Fact]
    public void Yoyo_path_comes_back()
    {
        pos = Vector3.Zero;
        Tween.Path(() => pos, p => pos = p, new[] { new Vector3(4, 0, 0) }, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        RunFor(1.5f, 0.1f);
        // At 1.5 s the second loop is halfway back: 4 * 0.5 = 2.
        Assert.Equal(2f, pos.X, 1e-4f);
        RunFor(0.5f, 0.1f);
        Assert.Equal(Vector3.Zero, pos);
    }

    [Fact]
    public void From_path_runs_from_the_last_waypoint_back_to_the_current_point()
    {
        pos = new Vector3(1, 1, 1);
        Tween.Path(() => pos, p => pos = p, new[] { new Vector3(1, 1, 3), new Vector3(5, 1, 3) }, 6f).From().SetEase(Ease.Linear);
        // An update of zero length starts the tween without advancing it, which shows that From
        // puts the point at the last waypoint first.
        Run(1, 0f);
        Assert.Equal(new Vector3(5, 1, 3), pos);
        RunFor(5f, 0.1f);
        // The path is 2 + 4 = 6 units long. Five units back from the end cover the 4 along x and 1
        // of the 2 along z.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), pos) < 1e-3f, pos.ToString());
        RunFor(1f, 0.1f);
        Assert.Equal(new Vector3(1, 1, 1), pos);
    }
}
