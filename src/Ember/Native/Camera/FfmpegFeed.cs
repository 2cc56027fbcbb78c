using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ember;

/// <summary>
/// A camera read by the ffmpeg program: it opens the device, decodes its pictures and writes them as raw
/// RGBA frames to its standard output. A reader thread turns each frame bottom row first and hands it
/// over; the main thread only swaps buffers. The frame size is the one ffmpeg reports for its output.
/// </summary>
internal sealed partial class FfmpegFeed : ICameraFeed
{
    const int MaxSide = 8192;
    static readonly TimeSpan FirstPictureTimeout = TimeSpan.FromSeconds(15);

    // The last process of each device: a restart waits for it to let go of the device, or the new one finds it busy.
    static readonly Dictionary<string, Process> lastProcess = new();

    readonly ProcessStartInfo startInfo;
    Process? process;
    readonly object gate = new();
    readonly ManualResetEventSlim sizeKnown = new();
    readonly Queue<string> lastLines = new();
    Color32[]? ready;     // the newest whole frame, not yet taken
    Color32[]? spare;     // a buffer the reader may fill next
    int frameWidth, frameHeight;
    volatile string? failure;
    volatile bool disposed;

    public string DeviceName { get; }
    public string? Failure => failure;

    FfmpegFeed(string deviceName, ProcessStartInfo startInfo)
    {
        DeviceName = deviceName;
        this.startInfo = startInfo;
    }

    /// <summary>The arguments: quiet but for the stream description, the input as given, raw RGBA to the pipe.</summary>
    internal static List<string> Arguments(IReadOnlyList<string> input)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info" };
        args.AddRange(input);
        args.AddRange(new[] { "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" });
        return args;
    }

    /// <summary>Starts the feed; the program starts on the feed's own thread, and a failure to start arrives as its <see cref="Failure"/>.</summary>
    public static FfmpegFeed Start(string ffmpeg, string deviceName, IReadOnlyList<string> input)
    {
        var feed = new FfmpegFeed(deviceName, FfmpegOutput.StartInfo(ffmpeg, Arguments(input)));
        new Thread(feed.Run) { IsBackground = true, Name = "camera frames" }.Start();
        return feed;
    }

    void Run()
    {
        Process? previous;
        lock (lastProcess) lastProcess.TryGetValue(DeviceName, out previous);
        try { previous?.WaitForExit(3000); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        if (disposed) return;
        Process? p;
        try { p = FfmpegLauncher.Start(startInfo); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            End($"cannot start ffmpeg: {e.Message}");
            return;
        }
        if (p == null)
        {
            End("cannot start ffmpeg");
            return;
        }
        lock (lastProcess) lastProcess[DeviceName] = p;
        lock (gate) process = p;
        if (disposed)
        {
            Kill(p);
            return;
        }
        new Thread(ReadMessages) { IsBackground = true, Name = "camera messages" }.Start();
        ReadFrames();
    }

    void ReadMessages()
    {
        bool inOutput = false;
        try
        {
            string? line;
            while ((line = process!.StandardError.ReadLine()) != null)
            {
                // The closing statistics say nothing about why a feed ended.
                if (!line.StartsWith("video:", StringComparison.Ordinal)) lock (lastLines)
                {
                    lastLines.Enqueue(line.Trim());
                    while (lastLines.Count > 3) lastLines.Dequeue();
                }
                if (!FfmpegOutput.TryReadVideoSize(line, ref inOutput, MaxSide, out int w, out int h, out _) || sizeKnown.IsSet) continue;
                frameWidth = w;
                frameHeight = h;
                sizeKnown.Set();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        // No size will come now; let the frame reader see the end.
        sizeKnown.Set();
    }

    void ReadFrames()
    {
        try
        {
            if (!sizeKnown.Wait(FirstPictureTimeout) || frameWidth == 0)
            {
                End("no picture came from the camera");
                return;
            }
            int w = frameWidth, h = frameHeight, row = w * 4;
            var raw = new byte[row * h];
            var stream = process!.StandardOutput.BaseStream;
            while (!disposed)
            {
                if (!FfmpegOutput.ReadAll(stream, raw))
                {
                    End("the camera stopped sending pictures");
                    return;
                }
                Color32[] target;
                lock (gate) { target = spare is { } s && s.Length == w * h ? s : new Color32[w * h]; spare = null; }
                FfmpegOutput.FlipRows(raw, target, w, h);
                lock (gate)
                {
                    // An untaken frame is dropped in favour of the newer one and reused.
                    if (ready != null && ready.Length == w * h) spare = ready;
                    ready = target;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            End($"the camera's pipe failed: {e.Message}");
        }
    }

    void End(string reason)
    {
        if (disposed) return;
        string detail;
        lock (lastLines) detail = lastLines.Count > 0 ? lastLines.Last() : "";
        failure = string.IsNullOrEmpty(detail) ? reason : $"{reason} (ffmpeg: {detail})";
    }

    public bool TryTake(ref Color32[] pixels, out int width, out int height)
    {
        lock (gate)
        {
            width = frameWidth;
            height = frameHeight;
            if (ready == null) return false;
            var old = pixels;
            pixels = ready;
            ready = null;
            if (old.Length == width * height) spare = old;
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Process? p;
        lock (gate) p = process;
        if (p != null) Kill(p);
    }

    static void Kill(Process p)
    {
        FfmpegLauncher.Stop(p);
        // The readers end on the closed pipes; the process object goes once it has exited.
        ThreadPool.QueueUserWorkItem(static p =>
        {
            try { p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
        }, p, preferLocal: false);
    }
}
