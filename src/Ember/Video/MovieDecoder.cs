using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ember;

/// <summary>
/// One pass through a movie, decoded by the ffmpeg program: one process writes its pictures as raw RGBA to a
/// pipe, another its sound as 32-bit float stereo. Reader threads turn each picture bottom row first and keep
/// a few ahead, and keep at most <see cref="SoundAheadSeconds"/> of sound: a long or endless movie then holds
/// ffmpeg back through its pipe instead of filling memory. The main thread takes pictures as their time comes
/// and sound as the audio device needs it.
/// </summary>
internal sealed partial class MovieDecoder : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>The most sound decoded ahead of what was taken.</summary>
    public const int SoundAheadSeconds = 2;

    // Enough sound to start with: a movie is ready when this much is in, or all of it.
    const int SoundPreroll = SampleRate / 4;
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
    // Interleaved stereo samples, a ring of SoundAheadSeconds.
    readonly float[] soundRing = new float[SoundAheadSeconds * SampleRate * 2];
    long soundIn, soundOut;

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
            lock (gate)
                return sizeKnown.IsSet && Width > 0 && (frames.Count > 0 || videoEnded)
                    && (audioDone || soundIn - soundOut >= SoundPreroll * 2);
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

    /// <summary>The movie has sound to give, now or later.</summary>
    public bool HasSound
    {
        get
        {
            lock (gate) return audio != null && (!audioDone || soundIn > soundOut || soundOut > 0);
        }
    }

    /// <summary>All of the sound has been taken.</summary>
    public bool SoundFinished
    {
        get
        {
            lock (gate) return audioDone && soundIn == soundOut;
        }
    }

    /// <summary>Samples decoded and not yet taken (interleaved, two a frame).</summary>
    public int SoundWaiting
    {
        get
        {
            lock (gate) return (int)(soundIn - soundOut);
        }
    }

    /// <summary>Copies up to <paramref name="into"/>'s length of waiting sound (interleaved stereo); gives the samples copied.</summary>
    public int TakeSound(Span<float> into)
    {
        lock (gate)
        {
            int n = (int)Math.Min(into.Length, soundIn - soundOut);
            n -= n % 2;
            for (int done = 0; done < n;)
            {
                int at = (int)(soundOut % soundRing.Length);
                int run = Math.Min(n - done, soundRing.Length - at);
                soundRing.AsSpan(at, run).CopyTo(into[done..]);
                done += run;
                soundOut += run;
            }
            if (n > 0) Monitor.PulseAll(gate);
            return n;
        }
    }

    /// <summary>Drops up to this many waiting samples (the sound fell behind the pictures).</summary>
    public int SkipSound(int samples)
    {
        lock (gate)
        {
            int n = (int)Math.Min(samples, soundIn - soundOut);
            n -= n % 2;
            soundOut += n;
            if (n > 0) Monitor.PulseAll(gate);
            return n;
        }
    }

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
        if (!FfmpegLauncher.IsStreamAddress(url, out var why))
        {
            error = $"the movie address is refused: {why}";
            return null;
        }
        try
        {
            return FfmpegLauncher.StartStream(ffmpeg, url, output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or ArgumentException)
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
        var chunk = new byte[16 * 1024];
        int carry = 0;
        try
        {
            var stream = audio!.StandardOutput.BaseStream;
            while (!disposed)
            {
                int n = stream.Read(chunk, carry, chunk.Length - carry);
                if (n <= 0) break;
                n += carry;
                int whole = n - n % 4;
                var samples = MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole));
                lock (gate)
                {
                    // Waits for the player to take sound: ffmpeg waits on its full pipe meanwhile.
                    while (!disposed && soundRing.Length - (soundIn - soundOut) < samples.Length) Monitor.Wait(gate);
                    if (disposed) return;
                    for (int done = 0; done < samples.Length;)
                    {
                        int at = (int)(soundIn % soundRing.Length);
                        int run = Math.Min(samples.Length - done, soundRing.Length - at);
                        samples.Slice(done, run).CopyTo(soundRing.AsSpan(at, run));
                        done += run;
                        soundIn += run;
                    }
                }
                carry = n - whole;
                if (carry > 0) Array.Copy(chunk, whole, chunk, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        // A movie without sound gives nothing here; it plays silent.
        lock (gate)
        {
            audioDone = true;
            Monitor.PulseAll(gate);
        }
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
            FfmpegLauncher.Stop(p);
            ThreadPool.QueueUserWorkItem(static q =>
            {
                try { q.WaitForExit(5000); }
                catch (InvalidOperationException) { }
                q.Dispose();
            }, p, preferLocal: false);
        }
    }
}
