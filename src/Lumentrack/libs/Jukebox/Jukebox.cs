using System.Collections;
using Ember;

namespace Wicket.Harrow.Libs;

/// <summary>The kind of a jukebox sound; all sounds of one kind can be stopped at once.</summary>
public enum AudioChannel
{
    NONE = 0,
    BGM = 1,
    ME = 2,
    SE = 3,
    VE = 4,
}

/// <summary>How a sound is registered with the jukebox: its clip and the settings a new source starts with.</summary>
public class AudioData
{
    public string name = "";
    public AudioClip? clip;
    public AudioChannel channel;
    public bool mute;
    public bool loop;
    public float time;
    public float volume = 1f;
}

/// <summary>
/// Plays registered sounds by key with no prepared scene objects: a key's audio source is made on this
/// object on first use and, for a one-shot sound, destroyed again when it has played through.
/// </summary>
public class Jukebox : Behaviour
{
    public Dictionary<string, AudioClip?> AudioClips { get; } = new();
    public Dictionary<string, AudioChannel> AudioChannels { get; } = new();
    public Dictionary<string, bool> AudioMutes { get; } = new();
    public Dictionary<string, bool> AudioLoops { get; } = new();
    public Dictionary<string, float> AudioTimes { get; } = new();
    public Dictionary<string, float> AudioVolumes { get; } = new();
    /// <summary>The registered volume, restored after a fade to silence.</summary>
    public Dictionary<string, float> AudioVolumes1st { get; } = new();
    public Dictionary<string, AudioSource> AudioSources { get; } = new();
    public Dictionary<string, Routine> AudioManagers { get; } = new();
    public Dictionary<string, Routine> AudioFaders { get; } = new();

    protected override void OnDestroy()
    {
        foreach (var key in AudioSources.Keys.ToArray()) _Kill(key);
        AudioSources.Clear();
        foreach (var r in AudioManagers.Values) StopRoutine(r);
        AudioManagers.Clear();
        foreach (var r in AudioFaders.Values) StopRoutine(r);
        AudioFaders.Clear();
        AudioClips.Clear();
        AudioChannels.Clear();
        AudioMutes.Clear();
        AudioLoops.Clear();
        AudioTimes.Clear();
        AudioVolumes.Clear();
        AudioVolumes1st.Clear();
    }

    /// <summary>The key's live source, made from its registered settings when there is none.</summary>
    public virtual AudioSource GetAudio(string key)
    {
        if (AudioSources.TryGetValue(key, out var live) && live != null) return live;
        var source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        if (AudioClips.TryGetValue(key, out var clip)) source.clip = clip;
        if (AudioMutes.TryGetValue(key, out var mute)) source.mute = mute;
        if (AudioLoops.TryGetValue(key, out var loop)) source.loop = loop;
        if (AudioTimes.TryGetValue(key, out var time)) source.time = time;
        if (AudioVolumes.TryGetValue(key, out var volume)) source.volume = volume;
        AudioSources[key] = source;
        return source;
    }

    /// <summary>Registers a key; false when it is registered already (the first registration stays).</summary>
    public virtual bool Add(string key, AudioData data)
    {
        if (AudioClips.ContainsKey(key)) return false;
        AudioClips[key] = data.clip;
        AudioChannels[key] = data.channel;
        AudioMutes[key] = data.mute;
        AudioLoops[key] = data.loop;
        AudioTimes[key] = data.time;
        AudioVolumes[key] = data.volume;
        AudioVolumes1st[key] = data.volume;
        return true;
    }

    /// <summary>Forgets a key's registration; its live source, if any, stays.</summary>
    public virtual bool Remove(string key)
    {
        AudioClips.Remove(key);
        AudioChannels.Remove(key);
        AudioMutes.Remove(key);
        AudioLoops.Remove(key);
        AudioTimes.Remove(key);
        AudioVolumes.Remove(key);
        AudioVolumes1st.Remove(key);
        return true;
    }

    /// <summary>Plays a key; a looping sound that already sounds is not restarted. The callback comes after one clip length.</summary>
    public virtual bool Play(string key, Action? callback = null)
    {
        var source = GetAudio(key);
        if (AudioManagers.Remove(key, out var old)) StopRoutine(old);
        AudioManagers[key] = StartRoutine(OnPlayback(key, callback));
        if (!(Loops(key) && source.isPlaying)) source.Play();
        return true;
    }

    /// <summary>Waits out the clip, destroys a one-shot sound's source, and calls back a frame later.</summary>
    public virtual IEnumerator OnPlayback(string key, Action? callback)
    {
        var source = GetAudio(key);
        if (source.clip is { } clip) yield return new WaitSeconds(clip.length);
        if (!Loops(key)) Kill(key);
        yield return null;
        AudioManagers.Remove(key);
        callback?.Invoke();
    }

    public virtual bool Pause(string key)
    {
        if (!HasSource(key)) return false;
        GetAudio(key).Pause();
        return true;
    }

    public virtual bool Stop(string key)
    {
        if (!HasSource(key)) return false;
        if (AudioManagers.Remove(key, out var watcher)) StopRoutine(watcher);
        GetAudio(key).Stop();
        return true;
    }

    /// <summary>Stops every registered sound of one channel.</summary>
    public virtual void StopAll(AudioChannel channel)
    {
        foreach (var (key, c) in AudioChannels.ToArray())
            if (c == channel) Stop(key);
    }

    /// <summary>Fades a key's volume over real seconds; a fade to silence stops the sound and restores its registered volume.</summary>
    public virtual bool Fade(string key, float value, float duration, Action? callback = null)
    {
        if (AudioFaders.Remove(key, out var old)) StopRoutine(old);
        AudioFaders[key] = StartRoutine(OnFadeback(key, value, duration, callback));
        return true;
    }

    public virtual IEnumerator OnFadeback(string key, float value, float duration, Action? callback)
    {
        var source = GetAudio(key);
        float t0 = Time.realtimeSinceStartup;
        // In real time; a fade of no length arrives at once.
        var fade = new VolumeFade(source.volume, value, duration);
        do
        {
            fade.Elapsed = Time.realtimeSinceStartup - t0;
            source.volume = fade.Volume;
            yield return null;
        }
        while (fade.Ratio < 1f);
        if (value <= 0f)
        {
            source.Stop();
            source.volume = AudioVolumes1st.TryGetValue(key, out var first) ? first : 1f;
        }
        AudioFaders.Remove(key);
        callback?.Invoke();
    }

    /// <summary>Destroys the key's source and forgets it.</summary>
    public virtual bool Kill(string key)
    {
        bool killed = _Kill(key);
        if (killed) AudioSources.Remove(key);
        return killed;
    }

    public virtual bool _Kill(string key)
    {
        if (!AudioSources.TryGetValue(key, out var source) || source == null) return false;
        source.Stop();
        source.clip = null;
        Destroy(source);
        return true;
    }

    public virtual bool GetPlaying(string key) => HasSource(key) && GetAudio(key).isPlaying;

    /// <summary>Whether the key has a live source (not whether it is registered).</summary>
    public virtual bool Exists(string key) => HasSource(key);

    public virtual bool SetMute(string key, bool value) => Set(key, s => s.mute = value);
    public virtual bool GetMute(string key) => HasSource(key) && GetAudio(key).mute;
    public virtual bool SetLoop(string key, bool value) => Set(key, s => s.loop = value);
    public virtual bool GetLoop(string key) => HasSource(key) && GetAudio(key).loop;
    public virtual bool SetTime(string key, float value) => Set(key, s => s.time = value);
    public virtual float GetTime(string key) => HasSource(key) ? GetAudio(key).time : 0f;
    public virtual bool SetVolume(string key, float value) => Set(key, s => s.volume = value);
    public virtual float GetVolume(string key) => HasSource(key) ? GetAudio(key).volume : 0f;

    bool HasSource(string key) => AudioSources.TryGetValue(key, out var s) && s != null;

    bool Loops(string key) => AudioLoops.TryGetValue(key, out var loop) && loop;

    // The settings go on the live source only; the registered defaults apply again to a new source.
    bool Set(string key, Action<AudioSource> set)
    {
        if (!HasSource(key)) return false;
        set(GetAudio(key));
        return true;
    }
}
