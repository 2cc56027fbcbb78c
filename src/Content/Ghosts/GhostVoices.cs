using Ember;
using Lumentrack.Content.Sound;

namespace Lumentrack.Content.Ghosts;

/// <summary>Each ghost's voice: a short, bright hello of a few notes, its own tune, pitch and timbre.</summary>
internal static class GhostVoices
{
    /// <summary>The voice's samples, mono at the synth's rate.</summary>
    public static float[] Samples(GhostLook look)
    {
        var v = look.Voice;
        float step = v.NoteSeconds;
        float seconds = v.Steps.Length * step + 0.35f;
        var s = new Synth(seconds, seed: (int)look.Code + 1);
        for (int i = 0; i < v.Steps.Length; i++)
        {
            float start = 0.01f + i * step;
            float note = v.Note + v.Steps[i];
            float f = Synth.Midi(note);
            bool last = i == v.Steps.Length - 1;
            float glide = last && v.Glide != 0f ? Synth.Midi(note + v.Glide) : 0f;
            float hold = step * (last ? 1.4f : 0.8f);
            s.Note(start, f, hold, 0.42f, v.Wave, attack: 0.008f, decay: 0.05f, sustain: 0.75f, release: last ? 0.16f : 0.05f,
                vibratoHz: 9f, vibratoDepth: v.Vibrato, glideTo: glide);
            // A soft octave above makes it sparkle.
            s.Note(start, f * 2f, hold * 0.6f, 0.08f, Wave.Sine, attack: 0.005f, decay: 0.04f, sustain: 0.5f, release: 0.06f);
        }
        return s.Finish(1.2f);
    }
}
