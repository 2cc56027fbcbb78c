/*
 * Starts the app on virtual screens of given sizes and checks the window it reports through the
 * "window" command. Window reads the size and mode, WaitForSize polls them, and Key sends the
 * switching keys. The fullscreen test is a chain of four starts on one data folder, each relying
 * on the choice the one before left there; the other tests start once without a given folder.
 */
using System.Text.Json.Nodes;
using Ember.Imaging;

namespace Lumentrack.EndToEnd;

/// <summary>
/// The window on screens of chosen sizes (each app gets a virtual screen of its own): the first window's size,
/// --window, --fullscreen, F11 and Alt+Enter, and the fullscreen choice remembered on the machine.
/// </summary>
public class WindowOptionTests
{
    static void SkipWithoutScreens()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        Skip.IfNot(AppClient.CanMakeScreens(out reason), $"window test skipped: {reason}");
    }

    internal static (int w, int h, bool fullscreen) Window(AppClient app)
    {
        var r = app.Send("window")!;
        return (r["width"]!.GetValue<int>(), r["height"]!.GetValue<int>(), r["fullscreen"]!.GetValue<bool>());
    }

    /// <summary>Waits until the window reports the size (a window system takes a few frames to resize).</summary>
    internal static void WaitForSize(AppClient app, int w, int h, bool fullscreen)
    {
        // Size and mode are compared together, so the right size in the wrong mode keeps waiting,
        // for up to 300 frames.
        app.WaitUntil(() => Window(app) == (w, h, fullscreen), $"a {(fullscreen ? "fullscreen" : "plain")} window of {w}x{h} (it is {Window(app)})",
            maxFrames: 300, stepFrames: 2);
    }

    static void Key(AppClient app, string key, params string[] with)
    {
        var args = new JsonObject { ["key"] = key };
        // The "with" list is sent only when there are keys to hold: Enter with LeftAlt gives
        // ["LeftAlt"], F11 alone gives no list.
        if (with.Length > 0) args["with"] = new JsonArray(with.Select(w => (JsonNode)w).ToArray());
        app.Send("key", args);
    }

    /// <summary>
    /// Measures the saved PNG itself, a check on what was drawn that does not depend on the size
    /// the window reports.
    /// </summary>
    static (int w, int h) Picture(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        var img = Png.Decode(File.ReadAllBytes(path));
        return (img.Width, img.Height);
    }

    [SkippableFact]
    public void Fullscreen_covers_the_screen_the_keys_switch_it_and_the_last_choice_is_remembered()
    {
        SkipWithoutScreens();
        string data;
        using (var app = AppClient.StartOnScreen(1600, 900, null, "--fullscreen"))
        {
            // Kept past the app's end, so that the later starts open the same folder.
            data = app.DataDir;
            WaitForSize(app, 1600, 900, fullscreen: true);
            Assert.Equal((1600, 900), Picture(app, "window-fullscreen-1600x900.png"));

            // F11 leaves fullscreen for a window that fits the screen, Alt+Enter goes back.
            Key(app, "F11");
            app.WaitUntil(() => !Window(app).fullscreen, "a plain window after F11", maxFrames: 300, stepFrames: 2);
            var (w, h, _) = Window(app);
            // The exact size is left open; it must fit the screen and be 4 to 3, as 1224x918 is:
            // 1224 * 3 and 918 * 4 are both 3672.
            Assert.True(w <= 1600 && h <= 900 && w * 3 == h * 4, $"the window after fullscreen is {w}x{h}");
            Key(app, "Enter", "LeftAlt");
            WaitForSize(app, 1600, 900, fullscreen: true);
            Assert.Equal(0, app.Quit());
        }

        // Chosen with the keys, fullscreen is where the next start opens; an asked size wins over the memory.
        using (var again = AppClient.StartOnScreen(1600, 900, data))
        {
            // No option is given this time, so fullscreen can only come from the remembered
            // choice.
            WaitForSize(again, 1600, 900, fullscreen: true);
            Key(again, "F11");
            again.WaitUntil(() => !Window(again).fullscreen, "a plain window after F11", maxFrames: 300, stepFrames: 2);
            Assert.Equal(0, again.Quit());
        }
        using (var third = AppClient.StartOnScreen(1600, 900, data))
        {
            third.Step(5);
            Assert.False(Window(third).fullscreen, "leaving fullscreen with F11 was not remembered");
            Key(third, "F11");
            WaitForSize(third, 1600, 900, fullscreen: true);
            Assert.Equal(0, third.Quit());
        }
        // The third start ended in fullscreen, so a plain 800x600 window here shows the option
        // beating the memory.
        using (var sized = AppClient.StartOnScreen(1600, 900, data, "--window", "800x600"))
        {
            sized.Step(5);
            Assert.Equal((800, 600, false), Window(sized));
            sized.Quit();
        }
    }

    /// <summary>
    /// Small 4 to 3 screens are filled. On 1920x1080 the height is 918, 85 per cent of 1080, and
    /// the width four thirds of that, 1224. On the upright screen the width is the limit: 768 gives
    /// a height of 576.
    /// </summary>
    [SkippableTheory]
    [InlineData(800, 600, 800, 600)]
    [InlineData(1024, 768, 1024, 768)]
    [InlineData(1920, 1080, 1224, 918)]
    [InlineData(768, 1024, 768, 576)]
    public void Without_options_the_first_window_has_the_design_shape_and_fits_the_screen(int sw, int sh, int w, int h)
    {
        SkipWithoutScreens();
        using var app = AppClient.StartOnScreen(sw, sh);
        WaitForSize(app, w, h, fullscreen: false);
        app.Quit();
    }

    [SkippableFact]
    public void The_window_option_opens_the_window_at_that_size()
    {
        SkipWithoutScreens();
        using var app = AppClient.StartOnScreen(1280, 1024, null, "--window", "1000x700");
        WaitForSize(app, 1000, 700, fullscreen: false);
        app.Quit();
    }
}
