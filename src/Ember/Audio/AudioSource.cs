using System.Numerics;

namespace Ember;

/// <summary>
/// Plays a clip through the engine's mixer. Sound is 2D: the spatial blend is kept but does not
/// change the mix; the source's position is its object's.
/// </summary>
/// <remarks>
/// <see cref="isPlaying"/> is true from <see cref="Play"/> (or <see cref="PlayDelayed"/>, while it
/// waits) until the clip ends, the source stops, or it is paused; one-shots count while they sound.
/// Disabling the source or its object stops it; with <see cref="playOnAwake"/> it plays again
/// each time it is enabled.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? clipValue;
    [SerializeField] float volumeValue = 1f;
    [SerializeField] float pitchValue = 1f;
    Voice? mainVoice;

    static AudioMixer Mixer => AudioMixer.Main;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            if (mainVoice is not null)
                lock (Mixer.sync) { mainVoice.active = false; mainVoice.paused = false; mainVoice.position = 0; }
            clipValue = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume { get => volumeValue; set => volumeValue = Mathx.Clamp01(value); }
    /// <summary>Playback rate: 1 as recorded, 2 an octave up; 0 to 3.</summary>
    public float pitch { get => pitchValue; set => pitchValue = Mathx.Clamp(value, 0f, 3f); }
    public bool loop { get; set; }
    /// <summary>Silences the source; its playhead goes on.</summary>
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>0 is 2D, 1 fully 3D. Kept for content; every sound mixes as 2D.</summary>
    public float spatialBlend { get; set; }
    /// <summary>Plays on while <see cref="AudioListener.pause"/> holds the others.</summary>
    public bool ignoreListenerPause { get; set; }
    public bool ignoreListenerVolume { get; set; }

    public Vector3 position => transform.position;

    Voice Main()
    {
        if (mainVoice is null)
        {
            mainVoice = new Voice { source = this };
        }
        return mainVoice;
    }

    public bool isPlaying
    {
        get
        {
            lock (Mixer.sync)
                return mainVoice is { active: true, paused: false } || Mixer.AnyOneShotSounding(this);
        }
    }

    /// <summary>Where the clip's playhead stands, in seconds.</summary>
    public float time
    {
        get
        {
            var c = clipValue;
            if (c is null) return 0f;
            lock (Mixer.sync) return mainVoice is null ? 0f : (float)(mainVoice.position / c.frequency);
        }
        set
        {
            if (clipValue is not { } c) return;
            SeekFrames(value * (double)c.frequency);
        }
    }

    /// <summary>Where the clip's playhead stands, in sample frames.</summary>
    public int timeSamples
    {
        get
        {
            lock (Mixer.sync) return mainVoice is null ? 0 : (int)mainVoice.position;
        }
        set
        {
            if (clipValue is null) return;
            SeekFrames(value);
        }
    }

    void SeekFrames(double frames)
    {
        var c = clipValue!;
        if (double.IsNaN(frames)) frames = 0;
        frames = Math.Clamp(frames, 0, c.samples - 1);
        lock (Mixer.sync) Main().position = frames;
    }

    /// <summary>Plays the clip from its start (over itself if it was playing or paused).</summary>
    public void Play() => PlayAfter(0);

    /// <summary>Plays the clip from its start after a wait in seconds; it counts as playing while it waits.</summary>
    public void PlayDelayed(float delay) => PlayAfter(Math.Max(0f, delay));

    void PlayAfter(double delay)
    {
        var c = clipValue;
        if (c is null || c.IsDestroyed) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"cannot play '{c.name}' on '{gameObject.name}': the source is disabled or its object inactive");
            return;
        }
        Engine.AddSystem(AudioSystem.Instance);
        lock (Mixer.sync)
        {
            var v = Main();
            v.clip = c;
            v.position = 0;
            v.delay = delay;
            v.paused = false;
            v.volumeScale = 1f;
            Mixer.Start(v);
        }
    }

    /// <summary>Holds the playhead (and this source's one-shots) where it is.</summary>
    public void Pause()
    {
        lock (Mixer.sync)
        {
            if (mainVoice is { active: true }) mainVoice.paused = true;
            Mixer.SetOneShotsPaused(this, true);
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        lock (Mixer.sync)
        {
            if (mainVoice is not null) mainVoice.paused = false;
            Mixer.SetOneShotsPaused(this, false);
        }
    }

    /// <summary>Stops the clip and its one-shots; the playhead goes back to the start.</summary>
    public void Stop()
    {
        lock (Mixer.sync)
        {
            if (mainVoice is not null)
            {
                mainVoice.active = false;
                mainVoice.paused = false;
                mainVoice.position = 0;
                mainVoice.delay = 0;
            }
            Mixer.StopOneShots(this);
        }
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times a scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"cannot play '{clip.name}' on '{gameObject.name}': the source is disabled or its object inactive");
            return;
        }
        Engine.AddSystem(AudioSystem.Instance);
        lock (Mixer.sync)
        {
            var v = Mixer.RentOneShot();
            v.source = this;
            v.clip = clip;
            v.volumeScale = Math.Max(0f, volumeScale);
            Mixer.Start(v);
        }
    }

    /// <summary>Plays a clip once from a new object at a point, which goes when the clip has played.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.Play();
        // Destruction counts scaled time; the sound does not.
        Destroy(go, clip.length * MathF.Max(Time.timeScale, 0.01f));
    }

    internal override void InternalEnable()
    {
        if (playOnAwake && clipValue is not null) Play();
    }

    internal override void InternalDisable() => Stop();
    internal override void InternalDestroy() => Stop();
}

/// <summary>Where the game hears from; its volume and pause apply to every source.</summary>
public sealed class AudioListener : Behaviour
{
    static float masterVolume = 1f;

    /// <summary>The master volume, 0 to 1.</summary>
    public static float volume { get => masterVolume; set => masterVolume = Mathx.Clamp01(value); }

    /// <summary>Holds every source but those that ignore it; their playheads stand still.</summary>
    public static bool pause { get; set; }
}
