/*
 * Measures frame times while the showcase plays a generated movie. Run serves the movie and a
 * config that points to it from a loopback HTTP server, then starts the app with that config. The
 * FrameDone callback moves through three stages held in opened and timing: wait for the title and
 * open the showcase, wait until the current movie plays, then record laps until the meter is full
 * and quit. The exit code is 0 after a full measurement or when no movie could be made, and 1
 * otherwise.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Ember;
using Ember.Raylib;
using Lumentrack.App;
using Wicket;

namespace Lumentrack.Bench;

/// <summary>
/// The showcase over the title with the centred tile playing its movie (640x480, 25 pictures a second, with
/// sound, streamed from the loopback by ffmpeg) in the window, uncapped: the frame time while it plays.
/// </summary>
static class Showcase
{
    public static int Run(string[] args)
    {
        int frames = 600;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length) frames = int.Parse(args[i + 1]);
        var movie = MakeMovie();
        if (movie == null)
        {
            Console.WriteLine("showcase: skipped, no ffmpeg program");
            return 0;
        }
        using var server = new HttpListener();
        int port = FreePort();
        string root = $"http://127.0.0.1:{port}";
        server.Prefixes.Add(root + "/");
        server.Start();
        var list = new JsonArray();
        for (int n = 0; n < 3; n++)
            list.Add(new JsonObject { ["id"] = "bench" + n, ["movie"] = $"{root}/movie.mp4", ["image"] = "", ["banner"] = "", ["store"] = "" });
        // The value of app_movie is itself JSON text, so the inner object is turned into a string
        // before the outer one is.
        var config = new JsonObject { ["app_movie"] = new JsonObject { ["data"] = list }.ToJsonString() }.ToJsonString();
        var serving = Task.Run(() => Serve(server, config, movie));

        var data = Directory.CreateTempSubdirectory("lt-bench-showcase-").FullName;
        // The frame limit is far above what is needed, so that the full meter or the deadline ends
        // the run.
        var argv = new List<string> { "--data-dir", data, "--frames", "100000000", "--remote-config", root + "/config.json", "--url-opener", "none" };
        var meter = new FrameMeter(frames);
        bool opened = false, timing = false;
        var wait = Stopwatch.StartNew();
        string? failure = null;
        var run = new AppRun(Options.Parse(argv))
        {
            FirstSceneName = "Drive",
            Started = () =>
            {
                Application.targetFrameRate = 100000;
                if (Engine.Host is DesktopHost window) window.FixedFrameTime = 1f / 60f;
            },
            FrameDone = frame =>
            {
                // One deadline of 90 seconds covers both waits and no longer applies once timing
                // has begun; opened tells which wait ran out.
                if (wait.Elapsed > TimeSpan.FromSeconds(90) && !timing)
                {
                    failure = opened ? "the centred movie never played" : "the title never showed";
                    Application.Quit();
                    return;
                }
                var title = Lumentrack.Drive.TitleUI.Main.Instance;
                if (!opened)
                {
                    // Goes on only when the title has its apps and a scene exists with capture
                    // off; until then the next frame checks again.
                    if (title?.AppMovieManager is not { HasApps: true } || Core.Scene?.Capture.Enabled != false) return;
                    opened = true;
                    title.OnBanner();
                    return;
                }
                if (!timing)
                {
                    if (AppMovieContainer.instance?.slider?.currentMovie is not { isPlaying: true }) return;
                    timing = true;
                    // This frame only starts the clock, so the first lap covers a whole frame with
                    // the movie already playing.
                    meter.BeginLaps();
                    return;
                }
                // Ignores frames that may still arrive after the meter has filled and the app was
                // asked to quit.
                if (meter.Full) return;
                meter.Lap();
                if (meter.Full)
                {
                    meter.End();
                    Application.Quit();
                }
            },
        };
        int code = run.Run();
        // Stopping the listener also ends Serve, whose pending wait for a request then throws.
        server.Stop();
        Directory.Delete(data, true);
        if (failure != null || code != 0 || !meter.Full)
        {
            Console.Error.WriteLine($"showcase: {failure ?? $"the run ended early ({meter.Frames} of {frames} frames, exit code {code})"}");
            return 1;
        }
        Console.WriteLine($"showcase: frames={frames} p50_ms={meter.Percentile(50):0.00} p99_ms={meter.Percentile(99):0.00} " +
            $"alloc_bytes_per_frame={meter.AllocPerFrame:0}");
        return 0;
    }

    /// <summary>
    /// Answers one request at a time until the listener stops. Any path other than /config.json
    /// gets the whole movie.
    /// </summary>
    static async Task Serve(HttpListener server, string config, byte[] movie)
    {
        while (server.IsListening)
        {
            HttpListenerContext c;
            try { c = await server.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var body = c.Request.Url!.AbsolutePath == "/config.json" ? System.Text.Encoding.UTF8.GetBytes(config) : movie;
            // A player that closes its connection early spoils only its own response; the loop
            // goes on to the next request.
            try
            {
                c.Response.ContentLength64 = body.Length;
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; the probe is closed again so that the
    /// HTTP listener can take it.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Six seconds of test picture and tone, 150 pictures at 25 a second. The faststart flag puts
    /// the index at the front, so playback can begin before the whole file has arrived.
    /// </summary>
    static byte[]? MakeMovie() =>
        TestSupport.FfmpegMedia.Make("mp4", "-f", "lavfi", "-i", "testsrc2=size=640x480:rate=25",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100", "-t", "6", "-c:v", "mpeg4", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-shortest", "-movflags", "+faststart");
}
