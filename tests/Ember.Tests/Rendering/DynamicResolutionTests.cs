using Ember;

namespace Ember.Tests.Rendering;

public class DynamicResolutionTests
{
    const double Budget = 1000.0 / 60;

    /// <summary>Reports frames that cost <paramref name="fixedMs"/> plus <paramref name="pixelMs"/> times the share of pixels drawn.</summary>
    static void Run(DynamicResolution r, int frames, double fixedMs, double pixelMs)
    {
        for (int i = 0; i < frames; i++) r.Report(fixedMs + pixelMs * r.Scale * r.Scale, Budget);
    }

    [Theory]
    // fixed ms, pixel ms: the scale it settles at
    [InlineData(2.0, 6.0, 1f)] // 8 ms: well inside the aim of 12
    [InlineData(2.0, 14.0, 0.84f)] // 16 ms at full, 11.9 at 0.84
    [InlineData(2.0, 40.0, 0.7f)] // never inside: the lowest step, no lower
    public void It_settles_at_the_largest_step_that_keeps_the_frames_inside_the_aim(double fixedMs, double pixelMs, float expected)
    {
        var r = new DynamicResolution();
        Run(r, 2000, fixedMs, pixelMs);
        Assert.Equal(expected, r.Scale);
        // and stays there
        var seen = new HashSet<float>();
        for (int i = 0; i < 600; i++)
        {
            r.Report(fixedMs + pixelMs * r.Scale * r.Scale, Budget);
            seen.Add(r.Scale);
        }
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void A_step_down_that_does_not_shorten_the_frame_is_undone_and_not_tried_again_for_a_while()
    {
        var r = new DynamicResolution();
        // Scaling up costs what the fewer pixels save: 20 ms at every scale.
        for (int i = 0; i < DynamicResolution.DownWindow; i++) r.Report(20, Budget);
        Assert.Equal(DynamicResolution.Steps[1], r.Scale);
        for (int i = 0; i < DynamicResolution.JudgeWindow; i++) r.Report(20, Budget);
        Assert.Equal(1f, r.Scale);
        for (int i = 0; i < DynamicResolution.CoolDown - 1; i++)
        {
            r.Report(20, Budget);
            Assert.Equal(1f, r.Scale);
        }
        r.Report(20, Budget);
        Assert.Equal(DynamicResolution.Steps[1], r.Scale);
    }

    [Fact]
    public void When_the_frames_get_light_again_it_climbs_back_to_full_resolution()
    {
        var r = new DynamicResolution();
        Run(r, 1000, 2.0, 40.0);
        Assert.Equal(0.7f, r.Scale);
        Run(r, 3000, 1.0, 4.0);
        Assert.Equal(1f, r.Scale);
    }

    [Theory]
    [InlineData(0.84f)]
    [InlineData(0.95f)] // between steps: the step above it
    public void It_never_goes_below_its_lowest_scale(float min)
    {
        var r = new DynamicResolution { MinScale = min };
        Run(r, 2000, 2.0, 40.0);
        Assert.Equal(DynamicResolution.Steps.Where(s => s >= min - 1e-4f).Min(), r.Scale);
    }

    [Fact]
    public void Switched_off_or_held_it_does_not_move()
    {
        var off = new DynamicResolution { Enabled = false };
        Run(off, 500, 2.0, 40.0);
        Assert.Equal(1f, off.Scale);

        var held = new DynamicResolution { Fixed = 0.8f };
        Run(held, 500, 2.0, 40.0);
        Assert.Equal(0.8f, held.Scale);
        held.Fixed = null;
        Assert.Equal(1f, held.Scale);
    }

    [Fact]
    public void Reporting_allocates_nothing()
    {
        var r = new DynamicResolution();
        Run(r, 100, 2.0, 40.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(r, 1000, 2.0, 40.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
