namespace Ember.Audio;

/// <summary>Decoded sound: float samples in [-1, 1], interleaved by channel (left, right, left, right, ...).</summary>
public sealed class PcmData
{
    public const int MaxChannels = 8;

    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }

    public PcmData(int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels; 1 to {MaxChannels} are supported");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    public double DurationSeconds => (double)FrameCount / SampleRate;
}

/// <summary>Thrown when bytes are not a sound the decoder can read.</summary>
public sealed class AudioFormatException : FormatException
{
    public AudioFormatException(string message) : base(message) { }
    public AudioFormatException(string message, Exception inner) : base(message, inner) { }
}
