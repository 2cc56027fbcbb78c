using System.Collections;
using Ember;

namespace Kiln;

/// <summary>
/// Drives the audio source beside it: a start delay, a counted number of plays, pause and resume that keep
/// their place, volume fades, and callbacks at each of these moments. With a key it can be found by name
/// in <see cref="SoundManager"/>. Playing and fading cost a step per frame only while they run.
/// </summary>
public class Sound : Behaviour, ISound
{
    [SerializeField] string key = "";
    AudioSource? audioSource;
    int loopCount;
    int loopLength = 1;
    bool isPauseing;
    IEnumerator? playSystem;
    IEnumerator? fadeSystem;

    readonly Action playStep;
    readonly Action fadeStep;

    public Sound()
    {
        playStep = PlayStep;
        fadeStep = FadeStep;
    }

    public Action? OnPlayStart { get; set; }
    public Action? OnPlayStep { get; set; }
    public Action? OnPlayComplete { get; set; }
    public Action? OnFadeStart { get; set; }
    public Action? OnFadeComplete { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsFadeing { get; private set; }
    public bool IsPaused { get; private set; }
    public float Delay { get; set; }

    /// <summary>The registry name; set it before the object wakes (a scene's authored value).</summary>
    public string Key
    {
        get => key;
        set => key = value ?? "";
    }

    /// <summary>The audio source on this object, looked up on first use.</summary>
    public AudioSource? AudioSource
    {
        get
        {
            if (audioSource == null) audioSource = GetComponent<AudioSource>();
            return audioSource;
        }
    }

    public float Volume
    {
        get => AudioSource is { } s ? s.volume : 0f;
        set { if (AudioSource is { } s) s.volume = value; }
    }

    public float Time
    {
        get => AudioSource is { } s ? s.time : 0f;
        set { if (AudioSource is { } s) s.time = value; }
    }

    public bool Mute
    {
        get => AudioSource is { } s && s.mute;
        set { if (AudioSource is { } s) s.mute = value; }
    }

    public float Length => AudioSource is { } s && s.clip is { } c ? c.length : -1f;

    public int Loop
    {
        get => AudioSource is { loop: true } ? -1 : loopLength;
        set
        {
            loopLength = value;
            if (AudioSource is { } s) s.loop = value < 0;
        }
    }

    bool Audible => AudioSource is { } s && s.isPlaying;

    protected override void Awake()
    {
        if (AudioSource is { } s)
        {
            // The sound decides when its source plays; a source woken just before it may have started by itself.
            bool selfStarted = s.playOnAwake && s.isPlaying;
            s.playOnAwake = false;
            if (selfStarted) s.Stop();
        }
        if (!string.IsNullOrEmpty(key)) SoundManager.Add(key, this);
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(key)) SoundManager.Remove(key, this);
        Stop();
        KillFade();
        key = "";
        audioSource = null;
        playSystem = null;
        fadeSystem = null;
        OnPlayStart = OnPlayStep = OnPlayComplete = OnFadeStart = OnFadeComplete = null;
    }

    public void Load(AudioClip? clip)
    {
        Stop();
        if (AudioSource is { } s) s.clip = clip;
    }

    public void Load(string path)
    {
        Stop();
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Log.Warning($"sound on '{name}': no audio clip at '{path}'");
        if (AudioSource is { } s) s.clip = clip;
    }

    /// <summary>
    /// Starts a stopped sound, resumes a paused one where it stood, and with <paramref name="stop"/> restarts a
    /// playing one from its delay. The source starts at the next dispatch.
    /// </summary>
    public void Play(bool stop = true)
    {
        if (stop) Stop();
        if (IsPlaying) return;
        bool wasPaused = IsPaused;
        IsPlaying = true;
        if (wasPaused && IsFadeing && fadeSystem != null) UpdateManager.Add(fadeStep);
        IsPaused = false;
        if (wasPaused && isPauseing) AudioSource?.UnPause();
        playSystem ??= PlayRoutine();
        UpdateManager.Add(playStep);
    }

    public IEnumerator PlayIterator()
    {
        Play(true);
        while (IsPlaying || IsPaused) yield return null;
    }

    /// <summary>Stops a playing sound (a paused one stays paused) without calling <see cref="OnPlayComplete"/>.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPaused = false;
        IsPlaying = false;
        AudioSource?.Stop();
        UpdateManager.Remove(playStep);
        playSystem = null;
        KillFade();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        isPauseing = Audible;
        if (isPauseing) AudioSource!.Pause();
        UpdateManager.Remove(playStep);
        if (IsFadeing) UpdateManager.Remove(fadeStep);
    }

    /// <summary>Fades the volume while the source sounds; a running fade starts over from the current volume.</summary>
    public void Fade(float to, float duration)
    {
        if (fadeSystem == null) UpdateManager.Add(fadeStep);
        fadeSystem = FadeRoutine(to, duration);
    }

    /// <summary>Ends a fade where it stands, without <see cref="OnFadeComplete"/>.</summary>
    public void KillFade()
    {
        if (fadeSystem != null) UpdateManager.Remove(fadeStep);
        fadeSystem = null;
        // A fade cut short is no longer fading; waiting code would otherwise wait for ever.
        IsFadeing = false;
    }

    /// <summary>Fades, then waits until the fade has ended (completed, cut short, or replaced and that one ended).</summary>
    public IEnumerator FadeIterator(float to, float duration)
    {
        Fade(to, duration);
        // The fading flag rises only once the source sounds; the fade itself is what is waited for.
        while (fadeSystem != null) yield return null;
    }

    void PlayStep()
    {
        var routine = playSystem;
        if (routine == null)
        {
            UpdateManager.Remove(playStep);
            return;
        }
        // An ended routine stays: a paused endless sound resumes into it instead of starting over.
        if (!routine.MoveNext() && ReferenceEquals(playSystem, routine)) UpdateManager.Remove(playStep);
    }

    void FadeStep()
    {
        var routine = fadeSystem;
        if (routine == null)
        {
            UpdateManager.Remove(fadeStep);
            return;
        }
        routine.MoveNext();
    }

    IEnumerator PlayRoutine()
    {
        loopCount = 0;
        if (Delay > 0f)
        {
            float t = 0f;
            while (t < Delay)
            {
                t += Ember.Time.deltaTime;
                yield return null;
            }
        }
        OnPlayStart?.Invoke();
        var source = AudioSource;
        if (Loop <= 0)
        {
            source?.Play();
            OnPlayComplete?.Invoke();
            yield break;
        }
        while (true)
        {
            if (loopCount >= loopLength)
            {
                Stop();
                KillFade();
                OnPlayComplete?.Invoke();
                yield break;
            }
            source?.Play();
            bool sounded = false;
            while (Audible)
            {
                sounded = true;
                yield return null;
            }
            if (source != null && source.loop)
            {
                // Made endless while counting: a silent source would spin here within one step.
                if (!sounded) yield return null;
            }
            else loopCount++;
            OnPlayStep?.Invoke();
        }
    }

    IEnumerator FadeRoutine(float to, float duration)
    {
        var fade = new VolumeFade(Volume, to, duration);
        bool started = false;
        while (!fade.Done)
        {
            if (Audible)
            {
                // Once per fade, even when a frame without time (time scale 0) leaves the clock at 0.
                if (!started)
                {
                    started = true;
                    IsFadeing = true;
                    OnFadeStart?.Invoke();
                }
                // The clock runs only while the source sounds.
                Volume = fade.Advance(Ember.Time.deltaTime);
            }
            yield return null;
        }
        IsFadeing = false;
        var self = fadeSystem;
        OnFadeComplete?.Invoke();
        // A fade started from the callback is the new one and goes on.
        if (ReferenceEquals(fadeSystem, self)) KillFade();
    }
}
