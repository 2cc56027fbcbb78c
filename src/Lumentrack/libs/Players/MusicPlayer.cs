using System.Collections;
using Ember;

namespace Fenwick.sound;

/// <summary>
/// Plays one music track at a time from the audio sources of its direct children (a child's name is the
/// track's name), with fade-in, fades between tracks and fade-out. Players are addressed by channel number.
/// </summary>
public class MusicPlayer : Behaviour
{
    static readonly PlayerChannels<MusicPlayer> channels = new();

    static MusicPlayer() => ResetHook.Register(channels.Clear);

    /// <summary>This player's channel, counted from 1.</summary>
    public int ChanneIndex = 1;

    public Dictionary<string, AudioSource> AudioData { get; private set; } = new();
    public string? NowPlaying { get; private set; }

    Routine? fade;
    bool enabledBefore;

    public static void Play(int channel, string name, float volume = 1f, float fade = 0f, Action? callbak = null)
    {
        if (channels.Get(channel) is { } p) p._Play(name, volume, fade, callbak);
        else callbak?.Invoke();
    }

    public static void FadeTo(int channel, string name, float volume, float fade, Action? callbak = null)
    {
        if (channels.Get(channel) is { } p) p._FadeTo(name, volume, fade, callbak);
        else callbak?.Invoke();
    }

    public static void Stop(int channel, float fade = 0f, Action? callbak = null)
    {
        if (channels.Get(channel) is { } p) p._Stop(fade, callbak);
        else callbak?.Invoke();
    }

    protected override void Awake()
    {
        channels.Put(ChanneIndex, this);
        AudioData = PlayerChannels<MusicPlayer>.Tracks(transform, nameof(MusicPlayer));
    }

    protected override void OnEnable()
    {
        // Coming back after being switched off picks the current track up again.
        if (enabledBefore && NowPlaying != null && AudioData.TryGetValue(NowPlaying, out var track)) track.Play();
        enabledBefore = true;
    }

    protected override void OnDestroy()
    {
        AudioData.Clear();
        channels.Take(this);
    }

    /// <summary>Switches to a track; with a fade it rises from silence and the callback comes when it is up.</summary>
    public void _Play(string name, float volume = 1f, float fade = 0f, Action? callbak = null)
    {
        string? target = string.IsNullOrEmpty(name) ? NowPlaying : name;
        bool change = string.IsNullOrEmpty(name) || name != NowPlaying;
        if (change && target != null && AudioData.TryGetValue(target, out var track))
        {
            _Stop();
            NowPlaying = target;
            if (fade > 0f)
            {
                track.volume = 0f;
                StartFade(track, volume, fade, callbak);
                return;
            }
            track.volume = volume;
            track.Play();
        }
        callbak?.Invoke();
    }

    /// <summary>Fades the current track, or names another to fade; the old one is not stopped.</summary>
    public void _FadeTo(string name, float volume, float fade, Action? callbak = null)
    {
        if (NowPlaying == null)
        {
            callbak?.Invoke();
            return;
        }
        string target = string.IsNullOrEmpty(name) ? NowPlaying : name;
        if (!AudioData.TryGetValue(target, out var track))
            throw new ArgumentException($"{nameof(MusicPlayer)} has no track \"{target}\"", nameof(name));
        NowPlaying = target;
        StartFade(track, volume, fade, callbak);
    }

    /// <summary>Stops the current track, at once or by fading it out; the callback comes when it is silent.</summary>
    public void _Stop(float fade = 0f, Action? callbak = null)
    {
        if (NowPlaying != null && AudioData.TryGetValue(NowPlaying, out var track))
        {
            NowPlaying = null;
            if (fade > 0f)
            {
                StartFade(track, 0f, fade, callbak);
                return;
            }
            track.Stop();
        }
        NowPlaying = null;
        callbak?.Invoke();
    }

    /// <summary>Fades a source's volume over game time; a fade to exactly 0 stops it at the end.</summary>
    public IEnumerator FadeTo(AudioSource source, float value, float dulation, Action? callbak = null)
    {
        if (value > 0f && !source.isPlaying) source.Play();
        var volume = new VolumeFade(source.volume, value, dulation);
        while (!volume.Done)
        {
            yield return null;
            source.volume = volume.Advance(Time.deltaTime);
        }
        if (value == 0f && source.isPlaying) source.Stop();
        fade = null;
        callbak?.Invoke();
    }

    // One fade at a time: a fade that is replaced never calls back.
    void StartFade(AudioSource track, float volume, float duration, Action? callbak)
    {
        if (fade != null) StopRoutine(fade);
        fade = null;
        var routine = StartRoutine(FadeTo(track, volume, duration, callbak));
        if (routine.IsRunning) fade = routine;
    }
}
