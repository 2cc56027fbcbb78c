using Ember.Raylib;

namespace Ember.Raylib.Tests;

/// <summary>The first window's size on a desktop's free area.</summary>
public class WindowFitTests
{
    [Theory]
    // no window manager, no bars: a screen of the design size or smaller is used whole
    [InlineData(1024, 768, 0, 0, 1024, 768)]
    [InlineData(800, 600, 0, 0, 800, 600)]
    // a 768-high laptop with a panel and a title bar: the window shrinks to fit, keeping the design's shape
    [InlineData(1366, 741, 8, 40, 934, 701)]
    // a roomy screen: the window grows but leaves some desktop around it
    [InlineData(1920, 1053, 8, 40, 1148, 861)]
    [InlineData(3840, 2160, 0, 0, 2448, 1836)]
    // a tall screen: the width limits
    [InlineData(768, 1024, 0, 0, 768, 576)]
    public void The_window_keeps_the_design_shape_and_fits_the_free_area(int areaW, int areaH, int frameW, int frameH, int w, int h)
    {
        var (width, height) = WindowFit.FirstSize(new DesktopRect(0, 0, areaW, areaH), frameW, frameH);
        Assert.Equal((w, h), (width, height));
        Assert.True(width + frameW <= areaW && height + frameH <= areaH, $"{width}x{height} with its frame does not fit {areaW}x{areaH}");
    }

    [Theory]
    [InlineData(100, 100, 8, 40)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(0, 0, 8, 40)]
    public void A_tiny_area_still_gives_a_window_no_larger_than_the_area(int areaW, int areaH, int frameW, int frameH)
    {
        var (width, height) = WindowFit.FirstSize(new DesktopRect(0, 0, areaW, areaH), frameW, frameH);
        Assert.InRange(width, 1, Math.Max(1, areaW));
        Assert.InRange(height, 1, Math.Max(1, areaH));
    }

    [Fact]
    public void The_work_area_of_one_monitor_is_where_it_meets_the_desktops_free_area()
    {
        // two monitors side by side, a panel along the top of the whole desktop
        var free = new DesktopRect(0, 32, 3840, 1048);
        Assert.Equal(new DesktopRect(1920, 32, 1920, 1048), free.Intersect(new DesktopRect(1920, 0, 1920, 1080)));
        Assert.Equal(default, free.Intersect(new DesktopRect(0, 2000, 100, 100)));
    }
}
