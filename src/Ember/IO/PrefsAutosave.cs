namespace Ember;

/// <summary>
/// Writes the preference store soon after it changes, so a crash or a kill loses at most the
/// last moment of play; the write itself is atomic and runs off the main thread, so a large store
/// never holds a frame up. A save that fails is tried again, less often the longer it keeps failing.
/// Quitting saves as well, and waits for the write.
/// </summary>
public sealed class PrefsAutosave : IFrameSystem
{
    static readonly PrefsAutosave instance = new();
    float lastSave = float.NegativeInfinity;

    /// <summary>Seconds of real time between two writes at the most.</summary>
    public static float Interval { get; set; } = 0.5f;

    /// <summary>The longest wait between two tries while saves keep failing.</summary>
    public static float MaxRetryInterval { get; set; } = 30f;

    public static void Install()
    {
        Engine.AddSystem(instance);
        Application.quitting -= SaveNow;
        Application.quitting += SaveNow;
    }

    static void SaveNow()
    {
        if (Prefs.IsDirty) Prefs.Save();
    }

    /// <summary>The wait before the next try after this many failures in a row.</summary>
    public static float WaitAfter(int failures)
    {
        if (failures <= 0) return Interval;
        return MathF.Min(MaxRetryInterval, Interval * MathF.Pow(2, MathF.Min(failures, 16)));
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || !Prefs.IsDirty || Prefs.FilePath == null || Prefs.IsSaving) return;
        float now = Time.realtimeSinceStartup;
        if (now - lastSave < WaitAfter(Prefs.FailedSaves)) return;
        lastSave = now;
        Prefs.SaveInBackground();
    }

    public void Reset() => lastSave = float.NegativeInfinity;
}
