namespace Ember;

/// <summary>
/// Writes the preference store soon after it changes, so a crash or a kill loses at most the
/// last moment of play; the write itself is atomic. Quitting saves as well.
/// </summary>
public sealed class PrefsAutosave : IFrameSystem
{
    static readonly PrefsAutosave instance = new();
    float lastSave = float.NegativeInfinity;

    /// <summary>Seconds of real time between two writes at the most.</summary>
    public static float Interval { get; set; } = 0.5f;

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

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || !Prefs.IsDirty || Prefs.FilePath == null) return;
        float now = Time.realtimeSinceStartup;
        if (now - lastSave < Interval) return;
        lastSave = now;
        Prefs.Save();
    }

    public void Reset() => lastSave = float.NegativeInfinity;
}
