using Ember;
using Lumentrack.App;
using Lumentrack.Drive.TrainControlUI;

namespace Lumentrack.Bench;

/// <summary>
/// The Drive scene with the lever at full forward, round the loop for a fixed number of frames, in the
/// window (uncapped, so the figure is the frame's real cost) or headless (simulation only).
/// </summary>
static class Drive
{
    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = 3600;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length) frames = int.Parse(args[i + 1]);

        var data = Directory.CreateTempSubdirectory("lt-bench-drive-").FullName;
        var argv = new List<string> { "--data-dir", data, "--frames", "100000000" };
        if (headless) argv.Add("--headless");
        var meter = new FrameMeter(frames);
        int drivingSince = -1;
        bool timing = false;
        int drawCallsMax = 0;

        var run = new AppRun(Options.Parse(argv))
        {
            FirstSceneName = "Drive",
            Started = () => Application.targetFrameRate = headless ? 60 : 100000,
            FrameDone = frame =>
            {
                if (drivingSince < 0)
                {
                    if (!Ready()) return;
                    Lumentrack.Drive.TitleUI.Main.Instance!.OnPlay();
                    var accel = GameObject.FindObjectOfType<Accel>()!;
                    accel.SetRate(1f);
                    Lumentrack.Drive.Train.Main.Instance!.OnAccel(accel);
                    drivingSince = frame;
                    return;
                }
                if (frame < drivingSince + 180) return; // the panel slides in, the train gets up to speed
                if (!timing)
                {
                    timing = true;
                    meter.BeginLaps();
                    return;
                }
                if (meter.Full) return;
                meter.Lap();
                drawCallsMax = Math.Max(drawCallsMax, RenderPipeline.Stats.drawCalls);
                if (meter.Full)
                {
                    meter.End();
                    Application.Quit();
                }
            },
        };
        int code = run.Run();
        Directory.Delete(data, true);
        if (code != 0 || !meter.Full)
        {
            Console.Error.WriteLine($"drive: the run ended early ({meter.Frames} of {frames} frames)");
            return 1;
        }
        Console.WriteLine($"drive: frames={frames} p50_ms={meter.Percentile(50):0.00} p99_ms={meter.Percentile(99):0.00} alloc_bytes_per_frame={meter.AllocPerFrame:0}" +
            $"{(headless ? " headless" : $" draw_calls_max={drawCallsMax}")}");
        return 0;
    }

    static bool Ready() =>
        SceneManager.GetActiveScene()?.name == "Drive"
        && Wicket.Core.isReady
        && Lumentrack.Drive.TitleUI.Main.Instance != null
        && Lumentrack.Drive.Train.Main.Instance != null
        && Wicket.CoreManager.instanceIfAlive?.SceneManager is { } s && !s.Capture.Enabled;
}
