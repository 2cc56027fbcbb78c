using System.Diagnostics;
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
        // Each measured frame's draws, replayed with plain raylib calls straight after the game drew them: the
        // floor. Game and floor take turns frame by frame, so a change in the machine's speed reaches both alike.
        var alternation = Alternation.Parse(args);
        var draws = headless || alternation != null || args.Contains("--no-floor") ? null : new DrawList(frames);
        RawFloor? raw = null;
        var floor = new double[frames];
        int floorFrames = 0;
        double rssMb = double.NaN, heapMb = double.NaN;
        // The share of each side the frames' 3D views were drawn at.
        var scales = new double[frames];
        int scaleCount = 0;
        float? fixedScale = null;
        int si = Array.IndexOf(args, "--scale");
        if (si >= 0 && si + 1 < args.Length) fixedScale = float.Parse(args[si + 1], System.Globalization.CultureInfo.InvariantCulture);

        var run = new AppRun(Options.Parse(argv))
        {
            WindowSize = BenchOptions.Window(args),
            FirstSceneName = "Drive",
            Started = () =>
            {
                Application.targetFrameRate = headless ? 60 : 100000;
                if (Engine.Host is DesktopHost window) window.FixedFrameTime = 1f / 60f;
                RenderPipeline.Resolution.Fixed = fixedScale;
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
                    alternation?.Apply(false);
                    return;
                }
                if (meter.Full) return;
                meter.Lap();
                alternation?.Apply(Alternation.IsB(meter.Frames));
                drawCallsMax = Math.Max(drawCallsMax, RenderPipeline.Stats.drawCalls);
                float frameScale = RenderPipeline.Stats.resolutionScale;
                scales[scaleCount++] = frameScale;
                if (draws != null)
                {
                    meter.Pause();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    // The state is as it was drawn: drawing it again into the list, at the frame's resolution, gives the same calls.
                    draws.BeginFrame();
                    var held = RenderPipeline.Resolution.Fixed;
                    RenderPipeline.Resolution.Fixed = frameScale;
                    RenderPipeline.Render(draws, Screen.width, Screen.height);
                    RenderPipeline.Resolution.Fixed = held;
                    raw ??= new RawFloor(draws);
                    raw.Upload(draws.Frames - 1);
                    floor[floorFrames++] = raw.ReplayFrame(draws.Frames - 1);
                    meter.ExcludeAlloc(GC.GetAllocatedBytesForCurrentThread() - before);
                    meter.Resume();
                }
                if (meter.Full)
                {
                    meter.End();
                    phases.On = false;
                    // With --no-floor this is the game's own memory; the floor's copies of meshes and textures add to it.
                    rssMb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
                    heapMb = GC.GetTotalMemory(false) / 1048576.0;
                    if (draws != null && raw != null)
                    {
                        if (floorShot != null && Engine.Host is DesktopHost window) window.SaveScreenshot(floorShot + ".game.png");
                        if (floorShot != null) raw.ReplayFrame(draws.Frames - 1, floorShot);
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
        if (floorFrames == meter.Frames && floorFrames > 0)
        {
            var game = meter.Times;
            double f50 = FrameMeter.Percentile(floor, 50), f99 = FrameMeter.Percentile(floor, 99);
            var (s50, s99) = PairedFloor.Spread(game, floor);
            floorPart = $" floor_p50_ms={f50:0.00} floor_p99_ms={f99:0.00} ratio_p50={p50 / f50:0.00} ratio_p99={p99 / f99:0.00}" +
                $" ratio_p50_spread={s50:0.00} ratio_p99_spread={s99:0.00}";
        }
        var (width, height) = BenchOptions.Window(args);
        string where = "";
        if (!headless)
        {
            var drawn = scales[..scaleCount];
            double s50 = FrameMeter.Percentile(drawn, 50), sMin = drawn.Length > 0 ? drawn.Min() : 1, sMax = drawn.Length > 0 ? drawn.Max() : 1;
            where = $" window={width}x{height} cores={BenchOptions.Cores} drawn_p50={(int)Math.Ceiling(width * s50)}x{(int)Math.Ceiling(height * s50)}" +
                $" scale_p50={s50:0.00} scale_min={sMin:0.00} scale_max={sMax:0.00}";
        }
        Console.WriteLine($"drive: frames={frames} laps={path.Laps:0.00}{where} p50_ms={p50:0.00} p99_ms={p99:0.00}{floorPart} " +
            $"cpu_ms_per_frame={meter.CpuMsPerFrame:0.00} alloc_bytes_per_frame={meter.AllocPerFrame:0} rss_mb={rssMb:0} heap_mb={heapMb:0}{(headless ? " headless" : $" draw_calls_max={drawCallsMax}")}");
        if (alternation != null) Console.WriteLine(alternation.Report(meter.Times));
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
