/*
 * Runs three measurements in a row on one headless engine and prints a line for each. Measure
 * meters a fixed number of host steps, first without a camera as the baseline, then with the test
 * pattern playing. The ffmpeg feed is metered over a span of wall time instead, because its
 * pictures arrive from another process. The camera source is static state switched between the
 * steps, so their order matters. Without an ffmpeg program the last step is skipped and the run
 * still returns 0.
 */
using System.Diagnostics;
using Ember;

namespace Lumentrack.Bench;

/// <summary>
/// The native layer's running costs on the headless host: the network check, the built-in test pattern
/// (30 pictures a second painted on the main thread) and a feed read by ffmpeg (decoded in its process,
/// turned upright on a reader thread; the main thread only swaps buffers).
/// </summary>
static class Camera
{
    public static int Run(string[] args)
    {
        Engine.Reset(clearRegistries: true);
        var host = new HeadlessHost();
        Engine.Start(host);

        var sw = Stopwatch.StartNew();
        var network = new double[200];
        for (int i = 0; i < network.Length; i++)
        {
            sw.Restart();
            _ = Application.internetReachability;
            network[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(network);
        // Index 100 of the 200 sorted times is the upper of the two middle values, and the last is
        // the slowest.
        Console.WriteLine($"network check: median {network[100]:F3} ms, max {network[^1]:F3} ms ({Application.internetReachability})");

        var idle = Measure(host, 600, null);
        CameraDevices.Source = CameraSource.TestPattern;
        var pattern = new WebCamTexture();
        var withPattern = Measure(host, 600, pattern);
        pattern.Stop();
        Console.WriteLine($"test pattern 640x480: frame p50 {withPattern.Percentile(50):F3} ms, p99 {withPattern.Percentile(99):F3} ms " +
            $"(no camera: p50 {idle.Percentile(50):F3} ms), allocation {withPattern.AllocPerFrame:F0} B/frame");

        CameraDevices.Source = CameraSource.System;
        CameraDevices.DeviceClassFolder = Path.Combine(Path.GetTempPath(), "lt-bench-no-sysfs");
        if (CameraDevices.Ffmpeg() == null)
        {
            Console.WriteLine("ffmpeg feed: skipped, no ffmpeg program");
            return 0;
        }
        CameraDevices.AddFfmpegDevice("lavfi", false, new[] { "-f", "lavfi", "-i", "testsrc2=size=1024x768:rate=60" });
        var feed = new WebCamTexture("lavfi");
        sw.Restart();
        feed.Play();
        // The host is stepped while waiting so that the main thread can take the first picture.
        // The wait ends after 20 seconds at the latest; the time shown is then about 20,000 ms and
        // the run goes on.
        while (feed.FrameCount == 0 && sw.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Yield(); }
        double first = sw.Elapsed.TotalMilliseconds;
        // The meter stores one time per frame in a fixed array. With a sleep of at least about 1
        // ms per frame, five seconds give some 5,000 frames, far below this size.
        var meter = new FrameMeter(100000);
        int startCount = feed.FrameCount;
        sw.Restart();
        meter.Begin();
        while (sw.Elapsed < TimeSpan.FromSeconds(5) && feed.isPlaying)
        {
            meter.Frame(host.Step);
            // The sleep lies outside the metered step, so it lengthens the run but not the frame
            // times.
            Thread.Sleep(1); // a paced main thread, not a spinning one
        }
        meter.End();
        double rate = (feed.FrameCount - startCount) / sw.Elapsed.TotalSeconds;
        feed.Stop();
        Console.WriteLine($"ffmpeg feed 1024x768 (lavfi, unpaced): first picture {first:F0} ms, {rate:F0} pictures/s taken, " +
            $"main-thread frame p50 {meter.Percentile(50):F3} ms, p99 {meter.Percentile(99):F3} ms, allocation {meter.AllocPerFrame:F0} B/frame");
        return 0;
    }

    static FrameMeter Measure(HeadlessHost host, int frames, WebCamTexture? cam)
    {
        cam?.Play();
        // Thirty steps go by unmetered, so the cost of starting the camera stays out of the
        // figures.
        host.Step(30);
        var meter = new FrameMeter(frames);
        meter.Begin();
        for (int i = 0; i < frames; i++) meter.Frame(host.Step);
        meter.End();
        return meter;
    }
}
