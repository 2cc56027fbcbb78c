using Ember;
using Ember.Raylib;
using Lumentrack.App;

namespace Lumentrack.Bench;

/// <summary>
/// The Drive scene driven as a child drives it, lever at full forward, round the loop for a fixed number of
/// frames, in the window (uncapped, so the figure is the frame's real cost) or headless (simulation only).
/// The game clock moves a sixtieth of a second each frame, so the frames cover the same stretch of track on
/// any machine; the run fails when the train never moves or the frames do not go once round.
/// </summary>
static class Drive
{
    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = 4200;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length) frames = int.Parse(args[i + 1]);
        double minLaps = args.Contains("--frames") ? 0 : 1;
        int shotAt = Array.IndexOf(args, "--floor-shot");
        bool profile = args.Contains("--profile");
        string? floorShot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;

        var data = Directory.CreateTempSubdirectory("lt-bench-drive-").FullName;
        var argv = new List<string> { "--data-dir", data, "--frames", "100000000" };
        if (headless) argv.Add("--headless");
        var meter = new FrameMeter(frames);
        var phases = new PhaseAllocs();
        var path = new DrivePath();
        int drivingSince = -1;
        bool timing = false;
        int drawCallsMax = 0;
        // The measured frames' draws, replayed afterwards with plain raylib calls: the floor.
        var draws = headless || args.Contains("--no-floor") ? null : new DrawList(frames);
        double[]? floor = null;

        var run = new AppRun(Options.Parse(argv))
        {
            FirstSceneName = "Drive",
            Started = () =>
            {
                Application.targetFrameRate = headless ? 60 : 100000;
                if (Engine.Host is DesktopHost window) window.FixedFrameTime = 1f / 60f;
                if (profile) Engine.AddSystem(phases);
            },
            FrameDone = frame =>
            {
                path.Step();
                if (path.Failure != null)
                {
                    Application.Quit();
                    return;
                }
                if (!path.Driving) return;
                if (drivingSince < 0) drivingSince = frame;
                if (frame < drivingSince + 180) return; // the train gets up to speed
                if (!timing)
                {
                    timing = true;
                    phases.On = true;
                    path.ResetDistance();
                    meter.BeginLaps();
                    return;
                }
                if (meter.Full) return;
                meter.Lap();
                drawCallsMax = Math.Max(drawCallsMax, RenderPipeline.Stats.drawCalls);
                if (draws != null)
                {
                    meter.Pause();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    // The state is as it was drawn: drawing it again into the list gives the same calls.
                    draws.BeginFrame();
                    RenderPipeline.Render(draws, Screen.width, Screen.height);
                    meter.ExcludeAlloc(GC.GetAllocatedBytesForCurrentThread() - before);
                    meter.Resume();
                }
                if (meter.Full)
                {
                    meter.End();
                    phases.On = false;
                    if (draws != null)
                    {
                        if (floorShot != null && Engine.Host is DesktopHost window) window.SaveScreenshot(floorShot + ".game.png");
                        var raw = new RawFloor(draws);
                        raw.Upload();
                        floor = raw.Replay(floorShot);
                        if (profile) FloorProfile.Print(draws, raw);
                    }
                    Application.Quit();
                }
            },
        };
        int code = run.Run();
        Directory.Delete(data, true);
        if (path.Failure != null)
        {
            Console.Error.WriteLine($"drive: {path.Failure}");
            return 1;
        }
        if (code != 0 || !meter.Full)
        {
            Console.Error.WriteLine($"drive: the run ended early ({meter.Frames} of {frames} frames, exit code {code})");
            return 1;
        }
        double p50 = meter.Percentile(50), p99 = meter.Percentile(99);
        string floorPart = "";
        if (floor is { Length: > 0 })
        {
            double f50 = FrameMeter.Percentile(floor, 50), f99 = FrameMeter.Percentile(floor, 99);
            floorPart = $" floor_p50_ms={f50:0.00} floor_p99_ms={f99:0.00} ratio_p50={p50 / f50:0.00} ratio_p99={p99 / f99:0.00}";
        }
        Console.WriteLine($"drive: frames={frames} laps={path.Laps:0.00} p50_ms={p50:0.00} p99_ms={p99:0.00}{floorPart} " +
            $"cpu_ms_per_frame={meter.CpuMsPerFrame:0.00} alloc_bytes_per_frame={meter.AllocPerFrame:0}{(headless ? " headless" : $" draw_calls_max={drawCallsMax}")}");
        if (profile)
            Console.WriteLine("frame times along the run (p50/max ms): " + string.Join(" ", meter.Parts(20).Select(p => $"{p.p50:0.0}/{p.max:0.0}")));
        if (profile) Console.WriteLine($"allocated by part of the frame: {phases}");
        if (profile)
            Console.WriteLine("frames that allocated (frame:bytes): " + string.Join(" ", meter.AllocatingFrames.Select(f => $"{f.frame}:{f.bytes}")));
        if (path.Laps < minLaps)
        {
            Console.Error.WriteLine($"drive: the measured frames covered {path.Laps:0.00} laps, not one");
            return 1;
        }
        return 0;
    }
}
