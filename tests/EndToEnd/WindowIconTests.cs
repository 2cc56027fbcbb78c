/*
 * Starts the app in a window, steps two frames and compares the icon sizes it reports with the
 * expected five.
 */
namespace Lumentrack.EndToEnd;

/// <summary>The game's window carries the game's icon, as the window system holds it.</summary>
public class WindowIconTests
{
    [SkippableFact]
    public void The_window_shows_the_games_icon_in_the_sizes_of_task_bars_and_title_bars()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        Skip.IfNot(OperatingSystem.IsLinux(), "the icon is read back from the X server");
        using var app = AppClient.Start(windowed: true);
        app.Step(2);

        var sizes = app.GetStatic("Ember.Raylib.DesktopHost", "WindowIconSizes")!.GetValue<string>();

        // The sizes arrive as one space-separated text; sorting makes their order irrelevant,
        // while a missing or extra size fails.
        Assert.Equal(new[] { 16, 32, 48, 64, 128 }, sizes.Split(' ').Select(int.Parse).Order());
        Assert.Equal(0, app.Quit());
    }
}
