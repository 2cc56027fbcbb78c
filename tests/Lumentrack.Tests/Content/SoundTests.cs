/*
 * Measures the synthesized sounds as raw samples: format, length and peak, how a loop's end meets
 * its start, how quiet a one-shot's ends are, and how far the horns differ. GameSounds supplies
 * clips and samples by name, and Rms gives the loudness of a stretch. The last theory works on
 * Synth directly and compares a note, sample by sample, with a wave and envelope formula written
 * out in the test, so a change to Synth's phase or envelope must be matched there.
 */
using Ember;
using Lumentrack.Content.Sound;
using Lumentrack.Content.Sounds;

namespace Lumentrack.Tests.Content;

/// <summary>The synthesized sounds: lengths, levels, and loops that run on into themselves.</summary>
public class SoundTests : LumenTest
{
    static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        // The cast makes each product and the sum double, which keeps precision over long
        // stretches. The stretch must lie inside s, and a count of 0 would give NaN.
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    [Theory]
    [InlineData(GameSounds.Bgm1, 30f, 60f)]
    [InlineData(GameSounds.Bgm2, 20f, 60f)]
    [InlineData(GameSounds.SeWarnig, 8f, 30f)]
    [InlineData(GameSounds.SeRun1, 2f, 10f)]
    [InlineData(GameSounds.SeRun2, 2f, 10f)]
    [InlineData(GameSounds.SeButtonTap, 0.05f, 0.4f)]
    [InlineData(GameSounds.SeGhostWave, 0.2f, 0.8f)]
    [InlineData(GameSounds.SeShutter, 0.2f, 0.8f)]
    [InlineData("SeHorn01", 0.8f, 2.5f)]
    [InlineData("SeHorn02", 0.8f, 2.5f)]
    [InlineData("SeHorn03", 0.8f, 2.5f)]
    [InlineData("SeHorn04", 0.8f, 2.5f)]
    public void Each_sound_is_mono_of_its_length_and_never_clips(string name, float minSeconds, float maxSeconds)
    {
        var clip = GameSounds.Clip(name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var s = GameSounds.Samples(name);
        Assert.Equal(clip.samples, s.Length);
        float peak = 0f;
        foreach (var v in s)
        {
            Assert.False(float.IsNaN(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound refuses a silent or very faint sound; the upper one keeps the peak 5%
        // below full scale.
        Assert.InRange(peak, 0.2f, 0.95f);
    }

    [Theory]
    [InlineData(GameSounds.Bgm1)]
    [InlineData(GameSounds.Bgm2)]
    [InlineData(GameSounds.SeWarnig)]
    [InlineData(GameSounds.SeRun1)]
    [InlineData(GameSounds.SeRun2)]
    public void A_loop_runs_on_from_its_end_into_its_start_without_a_jump_or_a_change_of_level(string name)
    {
        Assert.True(GameSounds.IsLoop(name));
        var s = GameSounds.Samples(name);
        int edge = 4410;
        float step = 0f;
        // Finds the largest step between neighbouring samples in the first and last 0.1 s (4410
        // samples at 44100 Hz). That sets the limit for the wrap, so a lively sound may step
        // further there than a smooth one.
        for (int i = 1; i < edge; i++) step = MathF.Max(step, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"the wrap jumps by {MathF.Abs(s[0] - s[^1]):0.0000}, steps near it reach {step:0.0000}");
        // Its loudness, in 50 ms windows round the circle, changes at the wrap no more than somewhere inside it.
        int w = 2205, windows = s.Length / w;
        // Division rounds down, so a remainder shorter than 50 ms has no window here. The wrap
        // check still hears it, because its last window is counted back from the end.
        var level = new float[windows];
        for (int k = 0; k < windows; k++) level[k] = Rms(s, k * w, w);
        float inside = 0f;
        for (int k = 1; k < windows; k++) inside = MathF.Max(inside, MathF.Abs(level[k] - level[k - 1]));
        float atWrap = MathF.Abs(Rms(s, 0, w) - Rms(s, s.Length - w, w));
        Assert.True(atWrap <= inside, $"the level steps by {atWrap:0.000} at the wrap, at most {inside:0.000} inside the loop");
    }

    [Theory]
    [InlineData(GameSounds.SeButtonTap)]
    [InlineData(GameSounds.SeGhostWave)]
    [InlineData("SeHorn01")]
    [InlineData("SeHorn02")]
    [InlineData("SeHorn03")]
    [InlineData("SeHorn04")]
    public void A_one_shot_starts_and_ends_in_silence(string name)
    {
        Assert.False(GameSounds.IsLoop(name));
        var s = GameSounds.Samples(name);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f);
        // The final 441 samples are 10 ms, so the sound must have faded out, not merely crossed
        // zero at its last sample.
        Assert.True(Rms(s, s.Length - 441, 441) < 0.02f);
    }

    [Fact]
    public void Each_train_has_a_horn_of_its_own()
    {
        var horns = Enumerable.Range(0, 4).Select(i => GameSounds.Samples(GameSounds.HornName(i))).ToArray();
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                int n = Math.Min(horns[a].Length, horns[b].Length);
                double dot = 0, na = 0, nb = 0;
                for (int i = 0; i < n; i++) { dot += horns[a][i] * horns[b][i]; na += horns[a][i] * horns[a][i]; nb += horns[b][i] * horns[b][i]; }
                // This is the normalised correlation without any time shift: 1 for the same
                // waveform at any volume, near 0 for unrelated ones. Abs makes an inverted copy
                // count as alike.
                Assert.True(Math.Abs(dot / Math.Sqrt(na * nb)) < 0.3, $"horns {a + 1} and {b + 1} sound alike");
            }
    }

    [Fact]
    public void The_clips_are_resources_by_name()
    {
        GameSounds.Register();
        var clip = Resources.Load<AudioClip>(GameSounds.ResourcePrefix + GameSounds.Bgm1);
        Assert.NotNull(clip);
        Assert.Equal(GameSounds.Bgm1, clip!.name);
        // A name outside the known sounds must throw instead of giving silence.
        Assert.Throws<ArgumentException>(() => GameSounds.Samples("SeHorn05"));
    }

    [Theory]
    [InlineData(Wave.Sine, 55f, 0f)]
    [InlineData(Wave.Sine, 3520f, 0.5f)]
    [InlineData(Wave.Triangle, 220f, 0f)]
    [InlineData(Wave.Sine, 440f, 1.9f)] // runs past the buffer's end
    [InlineData(Wave.Triangle, 330f, -0.5f)] // starts before the buffer
    public void A_steady_note_is_its_wave_at_its_pitch_under_its_envelope(Wave wave, float freq, float start)
    {
        const float hold = 0.6f, release = 0.3f, attack = 0.02f, decay = 0.1f, sustain = 0.7f, volume = 0.5f;
        var synth = new Synth(2f);
        synth.Note(start, freq, hold, volume, wave, attack, decay, sustain, release);
        var s = synth.Samples;
        // A note that starts at -0.5 s has a negative s0, so its range is cut to begin at 0; one
        // that starts at 1.9 s would last until 2.8 s and is cut at the 2 s buffer's end.
        int s0 = (int)(start * Synth.Rate), first = Math.Max(0, s0), end = Math.Min(s.Length, s0 + (int)((hold + release) * Synth.Rate));
        double worst = 0;
        for (int k = 0; k < s.Length; k++)
        {
            double expected = 0;
            if (k >= first && k < end)
            {
                // The envelope counts from the note's own start, even before the buffer: with a
                // start of -0.5 the first sample heard is already 0.5 s in, at the sustain level.
                float t = (k - s0) / (float)Synth.Rate;
                // Rises to 1 by 0.02 s, falls to 0.7 by 0.12 s, holds to 0.6 s and reaches 0 at
                // 0.9 s. At 0.07 s it is 1 - 0.3 * 0.5 = 0.85, and at 0.75 s it is 0.35.
                double env = t < attack ? t / attack : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay : t < hold ? sustain : sustain * Math.Max(0, 1 - (t - hold) / release);
                // The phase counts from the note's first sample inside the buffer.
                double phase = (k - first + 1) * (double)(freq / Synth.Rate);
                double p = phase - Math.Floor(phase);
                // The triangle starts each cycle at its top: p = 0 gives 1, 0.25 gives 0 and 0.5
                // gives -1.
                double w = wave == Wave.Sine ? Math.Sin(p * 2 * Math.PI) : 4 * Math.Abs(p - 0.5) - 1;
                expected = w * env * volume;
            }
            // Samples outside the note are compared with 0, so a stray write before or after it
            // fails as well.
            worst = Math.Max(worst, Math.Abs(s[k] - expected));
        }
        Assert.True(worst < 1e-5, $"off by {worst} at most");
    }
}
