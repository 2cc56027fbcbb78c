namespace Ember;

/// <summary>
/// A straight fade of a volume from where it stood to a target over a duration. Whoever fades keeps the clock
/// (real or game time, counted only while audible, and so on) and moves it on; the fade says the volume and when it ends.
/// </summary>
public struct VolumeFade(float from, float to, float duration)
{
    public readonly float From = from;
    public readonly float To = to;
    public readonly float Duration = duration;

    /// <summary>Seconds of the fade gone by, by the fader's clock.</summary>
    public float Elapsed { get; set; }

    /// <summary>The share of the fade done, 0 to 1; a fade of no length is done at once.</summary>
    public readonly float Ratio => Duration > 0f ? Mathx.Clamp01(Elapsed / Duration) : 1f;

    public readonly float Volume => From + (To - From) * Ratio;

    /// <summary>True once the clock has reached the duration.</summary>
    public readonly bool Done => !(Elapsed < Duration);

    /// <summary>Moves the clock on and gives the volume there.</summary>
    public float Advance(float seconds)
    {
        Elapsed += seconds;
        return Volume;
    }
}
