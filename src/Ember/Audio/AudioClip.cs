namespace Ember;

/// <summary>Sound in memory: interleaved float samples in [-1, 1] at a sample rate (or 16-bit ones, shared).</summary>
public sealed class AudioClip : EngineObject
{
    float[] data;
    // True while the samples are the caller's, shared with other clips: the first write copies them.
    bool shared;
    // Shared 16-bit samples instead of floats: half the memory for long sounds made once (music).
    short[]? pcm16;

    /// <summary>A clip of new silent samples, or reading <paramref name="shared"/> where it is.</summary>
    AudioClip(string name, int lengthSamples, int channels, int frequency, float[]? shared = null)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        data = shared ?? new float[checked(lengthSamples * channels)];
        this.shared = shared != null;
    }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The float samples as the mixer reads them; empty while the clip reads <see cref="Pcm16"/>.</summary>
    internal float[] Data => data;

    /// <summary>The shared 16-bit samples the clip reads, or none (it reads <see cref="Data"/>).</summary>
    internal short[]? Pcm16 => pcm16;

    /// <summary>
    /// A clip of all of an interleaved 16-bit buffer, read where it is, as <see cref="Share(string, float[], int, int)"/>
    /// for floats: for long sounds made once and kept (music), at half the memory. A write through
    /// <see cref="SetData"/> first gives the clip float samples of its own.
    /// </summary>
    public static AudioClip Share(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || interleaved.Length % channels != 0)
            throw new ArgumentException("the samples do not divide into whole frames of the channel count", nameof(interleaved));
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency, Array.Empty<float>()) { pcm16 = interleaved };
        return c;
    }

    /// <summary>16-bit samples as floats in [-1, 1].</summary>
    public static float ToFloat(short sample) => sample / 32768f;

    /// <summary>Float samples as 16-bit ones, rounded, clamped to the 16-bit range.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32768f), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>A clip holding a copy of interleaved samples (the rest stays silent if there are too few).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var c = new AudioClip(name, lengthSamples, channels, frequency);
        Array.Copy(data, c.data, Math.Min(data.Length, c.data.Length));
        return c;
    }

    /// <summary>
    /// A clip of all of an interleaved buffer, read where it is rather than copied: for samples made once and
    /// kept, which the caller must leave unchanged. A write through <see cref="SetData"/> goes to a copy of the clip's own.
    /// </summary>
    public static AudioClip Share(string name, float[] interleaved, int channels, int frequency)
    {
        return new AudioClip(name, Frames(interleaved, channels), channels, frequency, interleaved);
    }

    /// <summary>A clip of decoded sound.</summary>
    public static AudioClip FromPcm(string name, Ember.Audio.PcmData pcm) => Create(name, pcm.Samples, pcm.Channels, pcm.SampleRate);

    /// <summary>A clip holding a copy of all of an interleaved buffer.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency) =>
        Create(name, Frames(interleaved, channels), channels, frequency, interleaved);

    static int Frames(float[] interleaved, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || interleaved.Length % channels != 0)
            throw new ArgumentException("the samples do not divide into whole frames of the channel count", nameof(interleaved));
        return interleaved.Length / channels;
    }

    /// <summary>Writes interleaved samples from a frame offset; false when they would run past the end.</summary>
    public bool SetData(float[] samplesData, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(samplesData);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + samplesData.Length > (long)samples * channels) return false;
        if (pcm16 != null)
        {
            var own = new float[pcm16.Length];
            for (int i = 0; i < own.Length; i++) own[i] = ToFloat(pcm16[i]);
            data = own;
            pcm16 = null;
            shared = false;
        }
        if (shared)
        {
            data = (float[])data.Clone();
            shared = false;
        }
        Array.Copy(samplesData, 0, data, start, samplesData.Length);
        return true;
    }

    /// <summary>Reads interleaved samples from a frame offset; false when they would run past the end.</summary>
    public bool GetData(float[] samplesData, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(samplesData);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + samplesData.Length > (long)samples * channels) return false;
        if (pcm16 != null)
            for (int i = 0; i < samplesData.Length; i++) samplesData[i] = ToFloat(pcm16[start + i]);
        else Array.Copy(data, start, samplesData, 0, samplesData.Length);
        return true;
    }
}
