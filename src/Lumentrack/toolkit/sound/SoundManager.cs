namespace Kiln;

/// <summary>Sounds by name. A null or empty key means every registered sound.</summary>
public class SoundManager : ClassManager<ISound>
{
    protected SoundManager() { }

    /// <summary>Restarts the sounds, or resumes those that are paused.</summary>
    public static void Play(string? key = null)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++) list[i]?.Play(true);
    }

    public static void Stop(string? key = null)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++) list[i]?.Stop();
    }

    public static void Pause(string? key = null)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++) list[i]?.Pause();
    }

    /// <summary>Goes on with the paused sounds only.</summary>
    public static void Resume(string? key = null)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++)
            if (list[i] is { IsPaused: true } s) s.Play(true);
    }

    public static void Fade(string? key = null, float to = 0f, float duration = 1f)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++) list[i]?.Fade(to, duration);
    }

    public static void KillFade(string? key = null)
    {
        var list = GetList(key);
        for (int i = 0, n = list.Count; i < n && i < list.Count; i++) list[i]?.KillFade();
    }
}
