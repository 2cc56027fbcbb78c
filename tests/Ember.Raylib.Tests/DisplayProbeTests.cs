/*
 * Checks DisplayProbe.TryOpen both ways: it must return false with a reason naming the problem
 * when no display answers, and true with an empty reason when one does. The failure tests run only
 * on Linux, where the live test is skipped if DISPLAY is unset or empty.
 */
using Ember.Raylib;

namespace Ember.Raylib.Tests;

public class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void NoDisplayNameFailsWithReason(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux needs an X display");

        Assert.False(DisplayProbe.TryOpen(display, out string reason));
        Assert.Contains("DISPLAY", reason);
    }

    [SkippableFact]
    public void DisplayWithoutServerFailsWithReason()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux needs an X display");
        // A local display number that no X server in a test environment listens on.
        const string display = ":4711";
        // An X server on display 4711 would own this socket file, and the failure expected below
        // would not occur.
        Skip.If(File.Exists("/tmp/.X11-unix/X4711"), "an X server runs on " + display);

        Assert.False(DisplayProbe.TryOpen(display, out string reason));
        Assert.Contains(display, reason);
    }

    [SkippableFact]
    public void LiveDisplayOpens()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(display), "no X display in this environment");

        Assert.True(DisplayProbe.TryOpen(out string reason), reason);
        Assert.Equal("", reason);
    }
}
