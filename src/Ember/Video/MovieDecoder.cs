using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ember;

/// <summary>
/// One pass through a movie, decoded by the ffmpeg program: one process writes its pictures as raw RGBA to a
/// pipe, another its sound as 32-bit float stereo. Reader threads turn each picture bottom row first and keep
/// a few ahead; the sound is gathered whole. The main thread takes pictures as their time comes.
/// </summary>
internal sealed partial class MovieDecoder : IDisposable
{
    public const int SampleRate = 44100;
    const int Ahead = 4;
    const int MaxSide = 4096;
    static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(30);

    readonly Process video;
    readonly Process? audio;
    readonly object gate = new();
    readonly Queue<Color32[]> frames = new();
    readonly Stack<Color32[]> spares = new();
    readonly ManualResetEventSlim sizeKnown = new();
    readonly List<string> lastLines = new();
    volatile bool disposed;
    volatile bool videoEnded;
    volatile bool audioDone;
    volatile string? failure;
    float[]? sound;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; } = 25;

    /// <summary>Pictures handed over so far.</summary>
    public long Taken { get; private set; }

    /// <summary>Why the movie cannot be shown, or null.</summary>
    public string? Failure => failure;

    /// <summary>The first picture is waiting and the sound (if any) is gathered.</summary>
    public bool Ready
    {
        get
        {
            lock (gate) return sizeKnown.IsSet && Width > 0 && (frames.Count > 0 || videoEnded) && audioDone;
        }
    }

    /// <summary>A picture is waiting.</summary>
    public bool HasPicture
    {
        get
        {
            lock (gate) return frames.Count > 0;
        }
    }

    /// <summary>Every picture has been handed over.</summary>
    public bool Finished
    {
        get
        {
            lock (gate) return videoEnded && frames.Count == 0;
        }
    }

    /// <summary>The movie's sound, interleaved stereo at <see cref="SampleRate"/>; null without one.</summary>
    public float[]? Sound => audioDone ? sound : null;

    MovieDecoder(Process video, Process? audio)
    {
        this.video = video;
        this.audio = audio;
    }

    public static MovieDecoder? Start(string ffmpeg, string url, bool withSound, out string? error)
    {
        var v = Launch(ffmpeg, url, new[] { "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }, out error);
        if (v == null) return null;
        Process? a = null;
        if (withSound)
        {
            a = Launch(ffmpeg, url, new[] { "-vn", "-f", "f32le", "-ac", "2", "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1" }, out _);
        }
        var d = new MovieDecoder(v, a);
        if (a == null) d.audioDone = true;
        new Thread(d.ReadMessages) { IsBackground = true, Name = "movie messages" }.Start();
        new Thread(d.ReadFrames) { IsBackground = true, Name = "movie pictures" }.Start();
        if (a != null)
        {
            new Thread(d.ReadSound) { IsBackground = true, Name = "movie sound" }.Start();
            // Its messages are not needed, but the pipe must not fill up.
            a.ErrorDataReceived += (_, _) => { };
            a.BeginErrorReadLine();
        }
        return d;
    }

    /// <summary>ffmpeg with the address as one argument: no shell ever sees it.</summary>
    static Process? Launch(string ffmpeg, string url, string[] output, out string? error)
    {
        error = null;
        var psi = FfmpegOutput.StartInfo(ffmpeg, new[] { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-i", url }.Concat(output));
        try
        {
            var p = Process.Start(psi);
            if (p == null) error = "cannot start ffmpeg";
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"cannot start ffmpeg: {e.Message}";
            return null;
        }
    }

    void ReadMessages()
    {
        bool inOutput = false;
        try
        {
            string? line;
            while ((line = video.StandardError.ReadLine()) != null)
            {
                lock (lastLines)
                {
                    lastLines.Add(line.Trim());
                    if (lastLines.Count > 3) lastLines.RemoveAt(0);
                }
                if (!FfmpegOutput.TryReadVideoSize(line, ref inOutput, MaxSide, out int w, out int h, out double fps) || sizeKnown.IsSet) continue;
                if (fps > 0) FrameRate = fps;
                Width = w;
                Height = h;
                sizeKnown.Set();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        sizeKnown.Set();
    }

    void ReadFrames()
    {
        try
        {
            if (!sizeKnown.Wait(OpenTimeout) || Width == 0)
            {
                Fail("the movie could not be opened");
                return;
            }
            int w = Width, h = Height;
            var raw = new byte[w * h * 4];
            var stream = video.StandardOutput.BaseStream;
            while (!disposed)
            {
                if (!FfmpegOutput.ReadAll(stream, raw))
                {
                    lock (gate)
                    {
                        videoEnded = true;
                        if (Taken == 0 && frames.Count == 0) Fail("the movie has no pictures");
                    }
                    return;
                }
                Color32[] target;
                lock (gate)
                {
                    // A few pictures ahead at most: the reader waits for the player.
                    while (frames.Count >= Ahead && !disposed) Monitor.Wait(gate);
                    if (disposed) return;
                    target = spares.Count > 0 ? spares.Pop() : new Color32[w * h];
                }
                FfmpegOutput.FlipRows(raw, target, w, h);
                lock (gate) frames.Enqueue(target);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            Fail($"the movie's pipe failed: {e.Message}");
        }
    }

    void ReadSound()
    {
        var bytes = new MemoryStream();
        try
        {
            audio!.StandardOutput.BaseStream.CopyTo(bytes);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        if (bytes.Length >= 8)
        {
            var samples = new float[bytes.Length / 8 * 2];
            MemoryMarshal.Cast<byte, float>(bytes.GetBuffer().AsSpan(0, samples.Length * 4)).CopyTo(samples);
            sound = samples;
        }
        // A movie without sound gives nothing here; it plays silent.
        audioDone = true;
    }

    void Fail(string reason)
    {
        if (disposed) return;
        string detail;
        lock (lastLines) detail = lastLines.Count > 0 ? lastLines[^1] : "";
        failure = string.IsNullOrEmpty(detail) ? reason : $"{reason} (ffmpeg: {detail})";
    }

    /// <summary>Copies the next picture into <paramref name="into"/>; false when none is waiting.</summary>
    public bool TryTake(Color32[] into)
    {
        lock (gate)
        {
            if (frames.Count == 0) return false;
            var f = frames.Dequeue();
            if (f.Length == into.Length) f.AsSpan().CopyTo(into);
            spares.Push(f);
            Taken++;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Drops the next picture unseen (the player is behind); false when none is waiting.</summary>
    public bool Skip()
    {
        lock (gate)
        {
            if (frames.Count == 0) return false;
            spares.Push(frames.Dequeue());
            Taken++;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (gate) Monitor.PulseAll(gate);
        foreach (var p in new[] { video, audio })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            ThreadPool.QueueUserWorkItem(static q =>
            {
                try { q.WaitForExit(5000); }
                catch (InvalidOperationException) { }
                q.Dispose();
            }, p, preferLocal: false);
        }
    }
}
