using System.Collections;
using Ember;

namespace Kiln;

/// <summary>What callers use of a sound: play with a delay and a count of plays, pause, fade, and callbacks.</summary>
public interface ISound
{
    Action? OnPlayStart { get; set; }
    Action? OnPlayStep { get; set; }
    Action? OnPlayComplete { get; set; }
    Action? OnFadeStart { get; set; }
    Action? OnFadeComplete { get; set; }
    bool IsPlaying { get; }
    bool IsFadeing { get; }
    bool IsPaused { get; }
    float Volume { get; set; }
    /// <summary>-1 endless; n of 1 or more, n plays.</summary>
    int Loop { get; set; }
    /// <summary>Seconds to wait before the first play.</summary>
    float Delay { get; set; }
    /// <summary>The playback position in seconds.</summary>
    float Time { get; set; }
    /// <summary>The clip's length in seconds, or -1 without a clip.</summary>
    float Length { get; }
    bool Mute { get; set; }
    void Load(AudioClip? clip);
    void Load(string path);
    void Play(bool stop = true);
    IEnumerator PlayIterator();
    void Stop();
    void Pause();
    void Fade(float to, float duration);
    void KillFade();
    IEnumerator FadeIterator(float to, float duration);
}
