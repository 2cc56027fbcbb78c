using Ember;
using Ember.Raylib;
using Lumentrack.App;

namespace Lumentrack.Bench;

/// <summary>
/// The drive in the window from a fresh data folder, uncapped, its game clock moving 1/60 s a frame, with the
/// lever pushed to full forward: the lap that the window benches look at.
/// </summary>
sealed class WindowLap
{
    public readonly DrivePath Path = new();

    /// <summary>
    /// Runs the lap, calling <paramref name="driving"/> after each frame once the train runs, with the number of
    /// frames since it began to; the callback quits the app when it has seen enough. Gives the app's exit code.
    /// </summary>
    public int Run(string[] args, string tempPrefix, Action<int> driving, Action? started = null)
    {
        var data = Directory.CreateTempSubdirectory(tempPrefix).FullName;
        int since = -1;
        var run = new AppRun(Options.Parse(new[] { "--data-dir", data, "--frames", "100000000" }))
        {
            WindowSize = BenchOptions.Window(args),
            FirstSceneName = "Drive",
            Started = () =>
            {
                Application.targetFrameRate = 100000;
                if (Engine.Host is DesktopHost window) window.FixedFrameTime = 1f / 60f;
            },
            FrameDone = frame =>
            {
                Path.Step();
                if (Path.Failure != null) { Application.Quit(); return; }
                if (!Path.Driving) return;
                if (since < 0) { since = frame; started?.Invoke(); }
                driving(frame - since);
            },
        };
        try
        {
            return run.Run();
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
