namespace Lumentrack.Content.Sound;

public enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Synthesizes the game's music and effects into mono float samples: notes with envelopes,
/// simple instruments, and a mixer with gentle limiting. Deterministic for a given seed.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;
    readonly float[] buf;
    readonly Random noise;

    public Synth(float seconds, int seed = 1)
    {
        buf = new float[Math.Max(1, (int)(seconds * Rate))];
        noise = new Random(seed);
    }

    public float Seconds => buf.Length / (float)Rate;
    public float[] Samples => buf;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            _ => (float)(noise.NextDouble() * 2 - 1),
        };
    }

    /// <summary>Adds one note: attack, decay to sustain, release after the held time.</summary>
    public void Note(float start, float freq, float hold, float volume, Wave wave = Wave.Sine,
        float attack = 0.01f, float decay = 0.1f, float sustain = 0.7f, float release = 0.2f,
        float vibratoHz = 0f, float vibratoDepth = 0f, float glideTo = 0f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)((hold + release) * Rate);
        // The samples of the note that fall inside the buffer; the phase starts at the first of them.
        int from = Math.Max(0, -s0), to = Math.Min(n, buf.Length - s0);
        if (from >= to) return;
        var env = new Envelope(attack, decay, sustain, hold, release);
        if (glideTo <= 0f && vibratoDepth <= 0f && wave is Wave.Sine or Wave.Triangle)
        {
            // A steady tone, most of the music: the oscillator steps instead of evaluating a sine per sample.
            SteadyTone(s0, from, to, freq / Rate, wave, env, volume);
            return;
        }
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = i / (float)Rate;
            float f = glideTo > 0f ? freq + (glideTo - freq) * MathF.Min(1f, t / MathF.Max(hold, 1e-3f)) : freq;
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(t * vibratoHz * 2 * MathF.PI);
            phase += f / Rate;
            buf[s0 + i] += Osc(wave, phase) * env.At(t) * volume;
        }
    }

    void SteadyTone(int s0, int from, int to, double step, Wave wave, Envelope env, float volume)
    {
        if (wave == Wave.Sine)
        {
            // sin((j + 1) w) by the two-term recurrence, in double: its error stays far below a float's.
            double w = step * 2 * Math.PI, c = 2 * Math.Cos(w), prev = 0, cur = Math.Sin(w);
            for (int i = from; i < to; i++)
            {
                buf[s0 + i] += (float)cur * env.At(i / (float)Rate) * volume;
                double next = c * cur - prev;
                prev = cur;
                cur = next;
            }
            return;
        }
        double p = 0;
        for (int i = from; i < to; i++)
        {
            p += step;
            if (p >= 1) p -= 1;
            buf[s0 + i] += (float)(4 * Math.Abs(p - 0.5) - 1) * env.At(i / (float)Rate) * volume;
        }
    }

    readonly struct Envelope(float attack, float decay, float sustain, float hold, float release)
    {
        public float At(float t) => t < attack ? t / attack
            : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay
            : t < hold ? sustain
            : sustain * MathF.Max(0f, 1f - (t - hold) / release);
    }

    /// <summary>A soft bell: a sine with a quieter octave partial and a long fade.</summary>
    public void Bell(float start, float note, float volume, float length = 1.2f)
    {
        Note(start, Midi(note), 0.02f, volume, Wave.Sine, 0.003f, 0.05f, 0.8f, length);
        Note(start, Midi(note + 12), 0.02f, volume * 0.3f, Wave.Sine, 0.003f, 0.05f, 0.6f, length * 0.6f);
        Note(start, Midi(note + 19), 0.02f, volume * 0.12f, Wave.Sine, 0.003f, 0.05f, 0.5f, length * 0.4f);
    }

    /// <summary>Filtered noise over a span (steam, wind, rumble); cutoff in Hz.</summary>
    public void Noise(float start, float length, float volume, float cutoff, float attack = 0.02f, float release = 0.1f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0f;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k < 0) continue;
            if (k >= buf.Length) break;
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (length - t) / release);
            y += a * ((float)(noise.NextDouble() * 2 - 1) - y);
            buf[k] += y * env * volume;
        }
    }

    /// <summary>Keeps peaks under 1 with a soft curve, so mixes never clip.</summary>
    public float[] Finish(float gain = 1f)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * gain);
        return buf;
    }
}
