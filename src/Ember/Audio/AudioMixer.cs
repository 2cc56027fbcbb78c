namespace Ember;

/// <summary>One playing sound: a clip, where it stands in it, and whether it waits or is paused.</summary>
internal sealed class Voice
{
    public AudioSource? source;
    public AudioClip? clip;
    /// <summary>Position in the clip's sample frames.</summary>
    public double position;
    /// <summary>Seconds to wait before sounding.</summary>
    public double delay;
    public float volumeScale = 1f;
    public bool oneShot, active, paused, listed;
}

/// <summary>
/// Mixes every playing source into interleaved stereo at 44100 Hz. The audio device pulls with
/// <see cref="Mix"/>; each pull also moves the playheads on. With no device attached, the engine
/// moves them by the frame's real time instead, so playback (and its end) runs the same headless.
/// </summary>
/// <remarks>
/// One lock guards every voice: the device's pull (which may come from the audio thread) and
/// the game's play, pause, stop and position calls take it for a short time each.
/// </remarks>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>The engine's mixer, which every source plays through.</summary>
    public static AudioMixer Main { get; } = new();

    internal readonly object sync = new();
    readonly List<Voice> voices = new(32);
    readonly Stack<Voice> spare = new(16);
    volatile bool deviceAttached;

    internal AudioMixer() { }

    /// <summary>True while an audio device pulls from this mixer.</summary>
    public bool DeviceAttached => deviceAttached;

    /// <summary>Called by the backend once its device runs: from now on only its pulls move playheads.</summary>
    public void AttachDevice() => deviceAttached = true;

    /// <summary>Called by the backend when its device closes: the frame clock moves playheads again.</summary>
    public void DetachDevice() => deviceAttached = false;

    /// <summary>How many voices sound or wait now (sources and one-shots).</summary>
    public int ActiveVoiceCount
    {
        get { lock (sync) return voices.Count; }
    }

    // ---- voices (callers hold the lock) ----

    internal void Start(Voice v)
    {
        v.active = true;
        if (!v.listed)
        {
            v.listed = true;
            voices.Add(v);
        }
    }

    internal Voice RentOneShot()
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.oneShot = true;
        v.paused = false;
        v.position = 0;
        v.delay = 0;
        return v;
    }

    internal bool AnyOneShotSounding(AudioSource s)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.oneShot && v.active && !v.paused && ReferenceEquals(v.source, s)) return true;
        }
        return false;
    }

    internal void StopOneShots(AudioSource s)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.oneShot && ReferenceEquals(v.source, s)) v.active = false;
        }
    }

    internal void SetOneShotsPaused(AudioSource s, bool paused)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.oneShot && ReferenceEquals(v.source, s)) v.paused = paused;
        }
    }

    /// <summary>Takes finished voices off the list; one-shot voices go back to the spares.</summary>
    void Sweep()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.active) continue;
            voices.RemoveAt(i);
            v.listed = false;
            if (v.oneShot)
            {
                v.source = null;
                v.clip = null;
                spare.Push(v);
            }
        }
    }

    static void Finish(Voice v)
    {
        v.active = false;
        v.position = 0;
        v.delay = 0;
    }

    static bool Audible(Voice v, bool listenerPaused) =>
        v.active && !v.paused && v.clip is not null && !v.clip.IsDestroyed
        && !(listenerPaused && v.source is { ignoreListenerPause: false });

    static float Pitch(Voice v) => v.source is { } s ? s.pitch : 1f;

    static float Gain(Voice v)
    {
        var s = v.source;
        if (s is null) return v.volumeScale;
        if (s.mute) return 0f;
        float g = s.volume * v.volumeScale;
        return s.ignoreListenerVolume ? g : g * AudioListener.volume;
    }

    static bool Loops(Voice v) => !v.oneShot && v.source is { loop: true };

    // ---- pulling ----

    /// <summary>
    /// Fills an interleaved stereo buffer (left, right, ...) with the sum of the playing sources,
    /// clamped to [-1, 1], and moves their playheads on by its length.
    /// </summary>
    public void Mix(Span<float> buffer)
    {
        buffer.Clear();
        int frames = buffer.Length / Channels;
        if (frames == 0) return;
        lock (sync)
        {
            bool listenerPaused = AudioListener.pause;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (Audible(v, listenerPaused)) Render(v, buffer, frames);
            }
            Sweep();
        }
        for (int i = 0; i < frames * Channels; i++)
        {
            float x = buffer[i];
            buffer[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }
    }

    static void Render(Voice v, Span<float> buffer, int frames)
    {
        var clip = v.clip!;
        int start = 0;
        if (v.delay > 0)
        {
            double wait = v.delay * SampleRate;
            if (wait >= frames)
            {
                v.delay -= frames / (double)SampleRate;
                return;
            }
            start = (int)Math.Ceiling(wait);
            v.delay = 0;
        }
        var data = clip.Data;
        var pcm = clip.Pcm16;
        int n = clip.samples, ch = clip.channels;
        double step = clip.frequency / (double)SampleRate * Math.Max(0f, Pitch(v));
        float gain = Gain(v);
        bool loop = Loops(v);
        double pos = v.position;
        for (int i = start; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop) { Finish(v); return; }
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : n - 1;
            int a = i0 * ch, b = i1 * ch;
            float l, r;
            if (pcm != null)
            {
                float la = AudioClip.ToFloat(pcm[a]), lb = AudioClip.ToFloat(pcm[b]);
                l = la + (lb - la) * frac;
                r = ch > 1 ? AudioClip.ToFloat(pcm[a + 1]) + (AudioClip.ToFloat(pcm[b + 1]) - AudioClip.ToFloat(pcm[a + 1])) * frac : l;
            }
            else
            {
                l = data[a] + (data[b] - data[a]) * frac;
                r = ch > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * frac : l;
            }
            buffer[2 * i] += l * gain;
            buffer[2 * i + 1] += r * gain;
            pos += step;
        }
        if (pos >= n)
        {
            if (!loop) { Finish(v); return; }
            pos %= n;
        }
        v.position = pos;
    }

    /// <summary>Moves the playheads on by real seconds without sound, as a device pulling that long would.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (sync)
        {
            bool listenerPaused = AudioListener.pause;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!Audible(v, listenerPaused)) continue;
                double t = seconds;
                if (v.delay > 0)
                {
                    if (v.delay >= t) { v.delay -= t; continue; }
                    t -= v.delay;
                    v.delay = 0;
                }
                var clip = v.clip!;
                double pos = v.position + t * clip.frequency * Math.Max(0f, Pitch(v));
                if (pos >= clip.samples)
                {
                    if (!Loops(v)) { Finish(v); continue; }
                    pos %= clip.samples;
                }
                v.position = pos;
            }
            Sweep();
        }
    }

    internal void Reset()
    {
        lock (sync)
        {
            foreach (var v in voices) { v.active = false; v.listed = false; }
            voices.Clear();
            spare.Clear();
        }
    }
}

/// <summary>Moves the playheads by frame time while no device pulls.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    public static readonly AudioSystem Instance = new();

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        var mixer = AudioMixer.Main;
        if (!mixer.DeviceAttached) mixer.Advance(Time.unscaledDeltaTime);
    }

    public void Reset()
    {
        AudioMixer.Main.Reset();
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }
}
