using System.Collections.Concurrent;
using Ember;
using Lumentrack.Content.Sound;

namespace Lumentrack.Content.Sounds;

/// <summary>
/// The drive's sounds, synthesized: a horn per train, the running loops, the town and tunnel music,
/// the night ambience and the button tap. All mono at 44.1 kHz. Loops are made seamless by folding
/// what rings on past the loop's end back onto its start, and continuous beds cross-fade the same way.
/// </summary>
public static class GameSounds
{
    public const int Rate = Synth.Rate;

    public const string Bgm1 = "Bgm1";
    public const string Bgm2 = "Bgm2";
    public const string SeWarnig = "SeWarnig";
    public const string SeButtonTap = "SeButtonTap";
    /// <summary>The running sounds at low and at high speed.</summary>
    public const string SeRun1 = "SeRun1";
    public const string SeRun2 = "SeRun2";
    /// <summary>The jingle of a ghost caught for the first time.</summary>
    public const string SeNewCharacter = "SeNewCharacter";
    /// <summary>The little "hello" of a waiting ghost too far from the train to come aboard.</summary>
    public const string SeGhostWave = "SeGhostWave";
    /// <summary>The camera's shutter as the face photo is taken.</summary>
    public const string SeShutter = "SeShutter";

    /// <summary>Resource path of a sound's clip: "Sound/" + its name.</summary>
    public const string ResourcePrefix = "Sound/";

    /// <summary>The horn of a train by index (0 for Train_m_01): "SeHorn01".."SeHorn04".</summary>
    public static string HornName(int train) => $"SeHorn{train + 1:00}";

    public static IReadOnlyList<string> Names { get; } = new[]
    {
        Bgm1, Bgm2, SeWarnig, SeButtonTap, SeRun1, SeRun2, SeNewCharacter, SeGhostWave, SeShutter, HornName(0), HornName(1), HornName(2), HornName(3),
    };

    /// <summary>Whether a sound is meant to play looping (its end runs on into its start).</summary>
    public static bool IsLoop(string name) => name is Bgm1 or Bgm2 or SeWarnig or SeRun1 or SeRun2;

    // Each sound is made once, by whichever thread asks first (the start-up's workers, usually); a thread
    // that asks meanwhile waits for that one result, and different sounds are made side by side. They are
    // kept as 16-bit samples: the music alone is tens of seconds, and a float a sample doubles that memory.
    static readonly ConcurrentDictionary<string, Lazy<short[]>> cache = new();

    /// <summary>A copy of a sound's samples (mono, 44.1 kHz), synthesized on first use.</summary>
    public static float[] Samples(string name)
    {
        var pcm = Made(name);
        var s = new float[pcm.Length];
        for (int i = 0; i < s.Length; i++) s[i] = AudioClip.ToFloat(pcm[i]);
        return s;
    }

    /// <summary>Synthesizes a sound now unless it is made already (a worker's job during start-up).</summary>
    public static void Prepare(string name) => Made(name);

    static short[] Made(string name) => cache.GetOrAdd(name, n => new Lazy<short[]>(() => AudioClip.ToPcm16(Make(n)))).Value;

    /// <summary>A new mono clip of a sound, named as the sound.</summary>
    public static AudioClip Clip(string name)
    {
        // The made samples are kept for the process and never written, so every clip reads them where they are.
        return AudioClip.Share(name, Made(name), 1, Rate);
    }

    /// <summary>
    /// A sound on an object of its own under <paramref name="parent"/>, playing the registered clip
    /// <paramref name="name"/>: a looping one loops for ever, another plays once.
    /// </summary>
    public static Kiln.Sound Attach(Transform parent, string name, bool loop, float volume)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var source = go.AddComponent<AudioSource>();
        source.loop = loop;
        source.volume = volume;
        var s = go.AddComponent<Kiln.Sound>();
        s.Loop = loop ? -1 : 1;
        s.Load(ResourcePrefix + name);
        return s;
    }

    /// <summary>Registers every sound's clip as the resource "Sound/" + name.</summary>
    public static void Register()
    {
        foreach (var n in Names)
        {
            var name = n;
            Resources.Register(ResourcePrefix + name, () => Clip(name));
        }
    }

    static float[] Make(string name) => name switch
    {
        Bgm1 => TownMusic(),
        Bgm2 => TunnelMusic(),
        SeWarnig => NightAmbience(),
        SeButtonTap => ButtonTap(),
        SeNewCharacter => NewCharacter(),
        SeGhostWave => GhostWave(),
        SeShutter => Shutter(),
        SeRun1 => Running(fast: false),
        SeRun2 => Running(fast: true),
        _ when name.StartsWith("SeHorn", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out int n) && n is >= 1 and <= 4 => Horn(n - 1),
        _ => throw new ArgumentException($"no sound named \"{name}\"", nameof(name)),
    };

    // ---- making loops and one-shots ----

    /// <summary>
    /// Composes into a buffer longer than the loop by <paramref name="tail"/> seconds, then adds the tail
    /// onto the start: a note still ringing at the end carries on at the beginning, and a bed that fades
    /// in over the first <paramref name="tail"/> seconds and out over the tail cross-fades into itself.
    /// </summary>
    static float[] Loop(int samples, float tail, int seed, Action<Synth> compose, float peak)
    {
        var synth = new Synth((samples + tail * Rate + 1) / Rate, seed);
        compose(synth);
        var buf = synth.Samples;
        var result = new float[samples];
        Array.Copy(buf, result, samples);
        for (int i = samples; i < buf.Length; i++) result[(i - samples) % samples] += buf[i];
        return Master(result, peak);
    }

    static float[] OneShot(float seconds, int seed, Action<Synth> compose, float peak)
    {
        var synth = new Synth(seconds, seed);
        compose(synth);
        var buf = synth.Samples;
        // A short fade at the very end, so nothing is cut off with a click.
        int fade = Math.Min(buf.Length, Rate / 50);
        for (int i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= i / (float)fade;
        return Master(buf, peak);
    }

    /// <summary>Scales to a peak and rounds the loudest parts off softly.</summary>
    static float[] Master(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * k * 1.2f) / MathF.Tanh(1.2f);
        return s;
    }

    static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>A music-box tone: bright, quick to fade, with a little shimmer.</summary>
    static void MusicBox(Synth s, float t, float note, float volume)
    {
        s.Note(t, Synth.Midi(note), 0.01f, volume, Wave.Sine, 0.002f, 0.08f, 0.55f, 1.6f);
        s.Note(t, Synth.Midi(note + 12), 0.01f, volume * 0.28f, Wave.Sine, 0.002f, 0.05f, 0.4f, 0.7f);
        s.Note(t, Synth.Midi(note) * 4.2f, 0.005f, volume * 0.08f, Wave.Sine, 0.001f, 0.02f, 0.3f, 0.25f);
    }

    // ---- Bgm1: a music-box lullaby for the town, 3/4 at 72 beats a minute, sixteen bars, 40 seconds ----

    static float[] TownMusic()
    {
        const float beat = 60f / 72f;
        const int bars = 16;
        int length = Samples(bars * 3 * beat);
        // One chord a bar (root for the bass, three tones for the harp), as MIDI notes.
        int[][] chords =
        {
            new[] { 53, 65, 69, 72 }, new[] { 50, 62, 65, 69 }, new[] { 46, 62, 65, 70 }, new[] { 48, 64, 67, 72 },
            new[] { 53, 65, 69, 72 }, new[] { 45, 64, 69, 72 }, new[] { 46, 62, 65, 70 }, new[] { 48, 64, 67, 70 },
            new[] { 50, 62, 65, 69 }, new[] { 45, 64, 69, 72 }, new[] { 46, 62, 65, 70 }, new[] { 53, 65, 69, 72 },
            new[] { 43, 62, 67, 70 }, new[] { 48, 64, 67, 72 }, new[] { 53, 65, 69, 72 }, new[] { 48, 64, 67, 70 },
        };
        // The tune: (bar, beat, note, beats held).
        (int bar, float at, int note, float beats)[] tune =
        {
            (0, 0, 72, 1), (0, 1, 69, 1), (0, 2, 72, 1),
            (1, 0, 74, 2), (1, 2, 72, 1),
            (2, 0, 70, 1), (2, 1, 74, 1), (2, 2, 77, 1),
            (3, 0, 76, 2),
            (4, 0, 72, 1), (4, 1, 69, 1), (4, 2, 72, 1),
            (5, 0, 76, 2), (5, 2, 72, 1),
            (6, 0, 74, 1), (6, 1, 72, 1), (6, 2, 70, 1),
            (7, 0, 67, 3),
            (8, 0, 77, 1), (8, 1, 76, 1), (8, 2, 74, 1),
            (9, 0, 76, 1), (9, 1, 72, 2),
            (10, 0, 74, 1), (10, 1, 77, 1), (10, 2, 74, 1),
            (11, 0, 72, 3),
            (12, 0, 70, 1), (12, 1, 74, 1), (12, 2, 79, 1),
            (13, 0, 76, 1), (13, 1, 79, 1), (13, 2, 76, 1),
            (14, 0, 77, 2), (14, 2, 72, 1),
            (15, 0, 76, 1), (15, 1, 67, 2),
        };
        return Loop(length, 3f, 11, s =>
        {
            for (int b = 0; b < bars; b++)
            {
                float t0 = b * 3 * beat;
                var c = chords[b];
                // A soft bass on the first beat, the harp on the second and third.
                s.Note(t0, Synth.Midi(c[0]), beat * 2.6f, 0.22f, Wave.Sine, 0.02f, 0.4f, 0.5f, 0.6f);
                s.Note(t0, Synth.Midi(c[0] + 12), beat * 2.2f, 0.05f, Wave.Triangle, 0.03f, 0.3f, 0.4f, 0.5f);
                for (int k = 1; k <= 3; k++) MusicBox(s, t0 + beat + (k - 1) * beat * 0.5f, c[k], 0.07f);
                MusicBox(s, t0 + beat * 2.5f, c[2] + 12, 0.05f);
                // A warm pad under it all.
                for (int k = 1; k <= 3; k++)
                    s.Note(t0, Synth.Midi(c[k] - 12), 3 * beat, 0.025f, Wave.Triangle, 0.6f, 0.5f, 0.8f, 0.8f);
            }
            foreach (var (bar, at, note, beats) in tune)
            {
                float t = (bar * 3 + at) * beat;
                MusicBox(s, t, note + 12, 0.2f);
                // The same tune an octave lower, very quietly, so it sings a little.
                s.Note(t, Synth.Midi(note), beats * beat * 0.9f, 0.05f, Wave.Sine, 0.04f, 0.2f, 0.6f, 0.4f, vibratoHz: 5f, vibratoDepth: 0.004f);
            }
        }, peak: 0.62f);
    }

    // ---- Bgm2: the tunnel, A minor, slow and echoing, 32 seconds ----

    static float[] TunnelMusic()
    {
        const float beat = 1f;
        const float length = 32f;
        // A minor pentatonic drops with a cave echo, and a slow tune.
        (float at, int note)[] drops =
        {
            (0.5f, 81), (3.25f, 76), (6f, 84), (9.5f, 79), (12.25f, 81), (15f, 88),
            (17.5f, 76), (20.75f, 84), (23.5f, 79), (26f, 83), (29.25f, 76),
        };
        (float at, int note, float beats)[] tune =
        {
            (0, 57, 2), (2, 60, 2), (4, 64, 3), (7, 62, 1),
            (8, 60, 2), (10, 59, 2), (12, 57, 4),
            (16, 57, 2), (18, 60, 2), (20, 64, 2), (22, 65, 2),
            (24, 64, 2), (26, 62, 2), (28, 59, 4),
        };
        return Loop(Samples(length), 4f, 23, s =>
        {
            // The drone: whole numbers of cycles in the loop, so its cross-fade adds up in phase.
            foreach (var (f, v) in new[] { (110f, 0.16f), (165f, 0.07f), (55f, 0.12f) })
                s.Note(0f, f, length, v, Wave.Sine, 4f, 0.01f, 1f, 4f);
            // A slow heartbeat of soft thumps.
            for (float t = 0f; t < length; t += 2f * beat)
            {
                s.Note(t, 70f, 0.12f, 0.3f, Wave.Sine, 0.005f, 0.1f, 0.3f, 0.25f, glideTo: 48f);
                s.Note(t + 0.32f, 62f, 0.1f, 0.18f, Wave.Sine, 0.005f, 0.1f, 0.3f, 0.2f, glideTo: 45f);
            }
            foreach (var (at, note) in drops)
                for (int e = 0; e < 4; e++)
                    MusicBox(s, at + e * 0.42f, note, 0.14f * MathF.Pow(0.45f, e));
            foreach (var (at, note, beats) in tune)
            {
                s.Note(at * beat, Synth.Midi(note), beats * beat * 0.95f, 0.09f, Wave.Triangle, 0.25f, 0.4f, 0.7f, 0.9f, vibratoHz: 4.5f, vibratoDepth: 0.006f);
                s.Note(at * beat + 0.45f, Synth.Midi(note), beats * beat * 0.8f, 0.03f, Wave.Triangle, 0.25f, 0.4f, 0.7f, 0.9f);
            }
        }, peak: 0.55f);
    }

    // ---- SeWarnig: crickets and a soft wind, 12 seconds ----

    static float[] NightAmbience()
    {
        const float length = 12f;
        return Loop(Samples(length), 2f, 31, s =>
        {
            // Wind: low noise swelling twice in the loop (each swell a piece that fades in and out).
            s.Noise(0f, length + 2f, 0.05f, 350f, attack: 2f, release: 2f);
            for (int k = 0; k < 4; k++) s.Noise(k * 3f, 4.5f, 0.07f, 600f, attack: 2f, release: 2.5f);
            // Two crickets: trains of short chirps at their own rates.
            var rng = new Random(5);
            foreach (var (freq, every, pulses) in new[] { (4400f, 0.62f, 3), (3900f, 0.85f, 4) })
            {
                for (float t = (float)rng.NextDouble() * 0.3f; t < length; t += every + (float)rng.NextDouble() * 0.12f)
                    for (int p = 0; p < pulses; p++)
                        s.Note(t + p * 0.045f, freq, 0.012f, 0.07f, Wave.Sine, 0.004f, 0.006f, 0.6f, 0.012f);
            }
            // An owl, once, far off.
            s.Note(6.5f, 410f, 0.28f, 0.09f, Wave.Sine, 0.06f, 0.1f, 0.8f, 0.2f, glideTo: 380f);
            s.Note(7.05f, 420f, 0.5f, 0.1f, Wave.Sine, 0.06f, 0.15f, 0.8f, 0.3f, glideTo: 370f);
        }, peak: 0.45f);
    }

    // ---- SeButtonTap: a soft wooden tap ----

    static float[] ButtonTap() => OneShot(0.16f, 41, s =>
    {
        s.Note(0f, 1250f, 0.015f, 0.5f, Wave.Sine, 0.001f, 0.03f, 0.25f, 0.09f, glideTo: 700f);
        s.Note(0f, 2500f, 0.008f, 0.12f, Wave.Sine, 0.001f, 0.015f, 0.2f, 0.04f);
        s.Noise(0f, 0.012f, 0.1f, 3000f, attack: 0.001f, release: 0.01f);
    }, peak: 0.5f);

    /// <summary>A soft "po-wan": two round notes, up and back down, with a breath of air; quieter than the tap of a button.</summary>
    static float[] GhostWave() => OneShot(0.5f, 47, s =>
    {
        s.Note(0f, Synth.Midi(76), 0.07f, 0.3f, Wave.Sine, 0.01f, 0.05f, 0.6f, 0.1f, glideTo: Synth.Midi(79));
        s.Note(0.14f, Synth.Midi(81), 0.1f, 0.26f, Wave.Triangle, 0.01f, 0.06f, 0.6f, 0.18f, vibratoHz: 6f, vibratoDepth: 0.01f, glideTo: Synth.Midi(76));
        s.Noise(0f, 0.25f, 0.03f, 2200f, attack: 0.03f, release: 0.15f);
    }, peak: 0.35f);

    /// <summary>
    /// The catch jingle: a bright rising arpeggio in C major on bells over a soft triangle line, a little
    /// sparkle on top, and a held chord to land on, about two seconds.
    /// </summary>
    static float[] NewCharacter() => OneShot(2.2f, 53, s =>
    {
        float[] run = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < run.Length; i++)
        {
            s.Bell(i * 0.09f, run[i], 0.34f, 0.9f);
            s.Note(i * 0.09f, Synth.Midi(run[i] - 12), 0.07f, 0.12f, Wave.Triangle, 0.005f, 0.04f, 0.6f, 0.08f);
        }
        // A little hop back down and up again, then the landing chord.
        s.Bell(0.55f, 86, 0.26f, 0.5f);
        s.Bell(0.68f, 84, 0.26f, 0.5f);
        foreach (float n in new float[] { 72, 76, 79, 84 })
        {
            s.Note(0.85f, Synth.Midi(n), 0.7f, 0.11f, Wave.Triangle, 0.02f, 0.2f, 0.6f, 0.6f, vibratoHz: 5f, vibratoDepth: 0.004f);
            s.Bell(0.85f, n + 12, 0.12f, 1.2f);
        }
        for (int i = 0; i < 6; i++) s.Bell(0.9f + i * 0.07f, 96 + (i % 3) * 3, 0.05f, 0.3f);
    }, peak: 0.7f);

    /// <summary>
    /// A toy camera's shutter: the blades snap open with a bright click and a puff of air, then close a moment
    /// later with a softer clack, and a little chime says the picture is taken.
    /// </summary>
    static float[] Shutter() => OneShot(0.5f, 71, s =>
    {
        s.Noise(0f, 0.018f, 0.7f, 6000f, attack: 0.0008f, release: 0.014f);
        s.Note(0f, 3400f, 0.004f, 0.35f, Wave.Sine, 0.0005f, 0.01f, 0.2f, 0.02f, glideTo: 2200f);
        s.Note(0f, 180f, 0.012f, 0.3f, Wave.Sine, 0.001f, 0.02f, 0.3f, 0.03f, glideTo: 90f);
        s.Noise(0.075f, 0.022f, 0.45f, 3200f, attack: 0.001f, release: 0.018f);
        s.Note(0.075f, 1900f, 0.005f, 0.22f, Wave.Sine, 0.0005f, 0.012f, 0.2f, 0.025f, glideTo: 1300f);
        s.Bell(0.16f, 96, 0.12f, 0.3f);
    }, peak: 0.75f);

    // ---- running: the clickety-clack of the wheels over the rail joints, with a rumble ----

    static float[] Running(bool fast)
    {
        float period = fast ? 0.6f : 1.2f;
        int groups = fast ? 6 : 4;
        float length = period * groups;
        float pair = fast ? 0.085f : 0.15f;
        return Loop(Samples(length), 1f, fast ? 52 : 51, s =>
        {
            s.Noise(0f, length + 1f, fast ? 0.28f : 0.2f, fast ? 260f : 170f, attack: 1f, release: 1f);
            if (fast) s.Noise(0f, length + 1f, 0.04f, 1800f, attack: 1f, release: 1f);
            for (int g = 0; g < groups; g++)
            {
                float t = g * period;
                foreach (float at in new[] { t, t + pair, t + period * 0.5f, t + period * 0.5f + pair })
                {
                    s.Noise(at, 0.035f, 0.5f, 1400f, attack: 0.002f, release: 0.03f);
                    s.Note(at, 95f, 0.03f, 0.35f, Wave.Sine, 0.002f, 0.03f, 0.4f, 0.06f, glideTo: 70f);
                }
            }
        }, peak: 0.6f);
    }

    // ---- the horns ----

    /// <summary>The horn of a train: a steam whistle, a tram's two bells, a friendly dragon's call, the express's three notes.</summary>
    static float[] Horn(int train) => train switch
    {
        0 => OneShot(1.5f, 61, s =>
        {
            // Two toots of a chord whistle with a breath of steam.
            foreach (var (at, hold) in new[] { (0f, 0.22f), (0.34f, 0.72f) })
            {
                foreach (var (f, v) in new[] { (880f, 0.3f), (1108f, 0.22f), (1318f, 0.16f) })
                    s.Note(at, f * 0.985f, hold, v, Wave.Sine, 0.03f, 0.06f, 0.85f, 0.12f, vibratoHz: 6f, vibratoDepth: 0.004f, glideTo: f);
                s.Noise(at, hold + 0.1f, 0.12f, 4000f, attack: 0.02f, release: 0.1f);
            }
        }, peak: 0.8f),
        1 => OneShot(1.6f, 62, s =>
        {
            // "Chin-chin": two strikes of a small bell, its partials not quite harmonic.
            foreach (float at in new[] { 0f, 0.26f })
                foreach (var (ratio, v, len) in new[] { (1f, 0.4f, 1.1f), (2.76f, 0.18f, 0.6f), (5.4f, 0.08f, 0.3f), (2f, 0.1f, 0.8f) })
                    s.Note(at, 1320f * ratio, 0.01f, v, Wave.Sine, 0.001f, 0.03f, 0.6f, len);
        }, peak: 0.8f),
        2 => OneShot(1.7f, 63, s =>
        {
            // "Gao!" sung round and low, sliding down, then a happy little sparkle.
            s.Note(0f, 300f, 0.6f, 0.25f, Wave.Saw, 0.06f, 0.15f, 0.8f, 0.2f, vibratoHz: 7f, vibratoDepth: 0.02f, glideTo: 190f);
            s.Note(0f, 150f, 0.6f, 0.3f, Wave.Triangle, 0.06f, 0.15f, 0.8f, 0.2f, vibratoHz: 7f, vibratoDepth: 0.02f, glideTo: 95f);
            s.Note(0f, 600f, 0.5f, 0.06f, Wave.Sine, 0.08f, 0.1f, 0.7f, 0.2f, glideTo: 380f);
            s.Noise(0.05f, 0.5f, 0.06f, 900f, attack: 0.05f, release: 0.3f);
            s.Note(0.85f, Synth.Midi(88), 0.01f, 0.25f, Wave.Sine, 0.002f, 0.05f, 0.5f, 0.6f);
            s.Note(0.98f, Synth.Midi(93), 0.01f, 0.2f, Wave.Sine, 0.002f, 0.05f, 0.5f, 0.6f);
        }, peak: 0.8f),
        _ => OneShot(1.3f, 64, s =>
        {
            // Three bright notes going up, the last one held.
            foreach (var (at, note, hold) in new[] { (0f, 76, 0.14f), (0.18f, 80, 0.14f), (0.36f, 83, 0.5f) })
            {
                s.Note(at, Synth.Midi(note), hold, 0.2f, Wave.Square, 0.01f, 0.05f, 0.7f, 0.12f);
                s.Note(at, Synth.Midi(note), hold, 0.22f, Wave.Triangle, 0.01f, 0.05f, 0.8f, 0.15f);
                s.Note(at, Synth.Midi(note - 12), hold, 0.12f, Wave.Sine, 0.01f, 0.05f, 0.8f, 0.15f);
            }
        }, peak: 0.8f),
    };
}
