namespace Ember;

public enum VideoSource { VideoClip, Url }

public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>
/// Plays a movie from an address into a texture, its sound through an audio source. The movie is decoded by
/// the ffmpeg program off the main thread; pictures reach the texture on the main thread as their time comes.
/// Without the program, or for an address that fails, the player never prepares: one log line, an error
/// event, nothing thrown.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The ffmpeg program; null looks for "ffmpeg" beside the game and on the PATH.</summary>
    public static string? FfmpegProgram { get; set; }

    static bool missingProgramSaid;

    /// <summary>Forgets that a missing program was said (a new run says it again).</summary>
    internal static void ResetRun() => missingProgramSaid = false;

    public VideoSource source { get; set; } = VideoSource.Url;
    /// <summary>The movie's address; a change forgets what was prepared.</summary>
    public string url
    {
        get => address;
        set
        {
            if (address == value) return;
            address = value ?? "";
            Halt();
            isPrepared = false;
            if (soundClip != null) Destroy(soundClip);
            soundClip = null;
        }
    }

    public bool playOnAwake { get; set; } = true;
    public bool waitForFirstFrame { get; set; } = true;
    public bool isLooping { get; set; }
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;
    public ushort controlledAudioTrackCount { get; set; } = 1;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>The picture shown; made when the movie is prepared.</summary>
    public Texture2D? texture { get; private set; }
    public int width => texture?.width ?? 0;
    public int height => texture?.height ?? 0;
    public double frameRate => decoder?.FrameRate ?? 0;

    /// <summary>Seconds played in this pass; writing 0 starts the movie again from its beginning.</summary>
    public double time
    {
        get => clock;
        set
        {
            if (value > 0) return; // only a return to the start is supported by a streamed movie
            if (clock == 0 && (decoder == null || decoder.Taken <= 1)) return;
            Restart();
        }
    }

    /// <summary>The picture shown, counted from 0 in this pass; -1 before the first.</summary>
    public long frame { get; private set; } = -1;

    /// <summary>Why the last movie could not be shown, or null.</summary>
    public string? LastError { get; private set; }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    string address = "";
    MovieDecoder? decoder;
    Color32[] pixels = Array.Empty<Color32>();
    AudioSource? target;
    bool trackEnabled = true;
    bool playWhenPrepared;
    double clock;
    // The sound plays from a short looping clip that is filled just ahead of the audio device, so a movie's
    // sound never sits in memory whole.
    AudioClip? soundClip;
    long soundWritten, soundReadBase;
    int soundLastRead, soundSilenceDebt;
    bool soundStarted;

    const int RingFrames = MovieDecoder.SoundAheadSeconds * MovieDecoder.SampleRate;

    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (trackIndex == 0) trackEnabled = enabled;
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex == 0 && trackEnabled;

    public void SetTargetAudioSource(ushort trackIndex, AudioSource? audioSource)
    {
        if (trackIndex == 0) target = audioSource;
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => trackIndex == 0 ? target : null;

    /// <summary>The sound's volume, through the target audio source.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (trackIndex == 0 && target != null) target.volume = volume;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && address.Length > 0) Play();
    }

    protected override void OnDisable() => Halt();

    protected override void OnDestroy()
    {
        Halt();
        if (texture != null) Destroy(texture);
        if (soundClip != null) Destroy(soundClip);
        texture = null;
        soundClip = null;
    }

    /// <summary>Starts decoding; <see cref="isPrepared"/> turns true when the first picture and the sound are in.</summary>
    public void Prepare()
    {
        if (decoder != null || address.Length == 0) return;
        var ffmpeg = CameraDevices.Locate(FfmpegProgram ?? "ffmpeg");
        if (ffmpeg == null)
        {
            // Every player reports it, but the log says it once a run: a showcase's tiles would each say it again.
            Fail("the ffmpeg program was not found (on the PATH or beside the game; Debian package 'ffmpeg')", log: !missingProgramSaid);
            missingProgramSaid = true;
            return;
        }
        bool withSound = target != null && audioOutputMode != VideoAudioOutputMode.None && trackEnabled && controlledAudioTrackCount > 0;
        ResetSound();
        decoder = MovieDecoder.Start(ffmpeg, address, withSound, out var error);
        if (decoder == null) Fail(error ?? "cannot start ffmpeg");
        clock = 0;
        frame = -1;
    }

    /// <summary>Plays, preparing first when needed; a paused movie goes on where it stood.</summary>
    public void Play()
    {
        if (address.Length == 0) return;
        if (decoder == null) Prepare();
        if (decoder == null) return;
        if (!isPrepared)
        {
            playWhenPrepared = true;
            return;
        }
        if (isPlaying) return;
        isPlaying = true;
        StartSound();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (!isPlaying) return;
        isPlaying = false;
        target?.Pause();
    }

    /// <summary>Stops and forgets the pass; the next play prepares the movie again.</summary>
    public void Stop()
    {
        Halt();
        isPrepared = false;
    }

    protected override void Update()
    {
        var d = decoder;
        if (d == null) return;
        if (d.Failure is { } failure)
        {
            Halt();
            isPrepared = false;
            Fail(failure);
            return;
        }
        if (!isPrepared)
        {
            if (!d.Ready) return;
            PrepareTexture(d);
            if (d.HasSound && soundClip == null) soundClip = AudioClip.Create("movie sound", RingFrames, 2, MovieDecoder.SampleRate);
            PumpSound(d);
            isPrepared = true;
            prepareCompleted?.Invoke(this);
            if (playWhenPrepared)
            {
                playWhenPrepared = false;
                Play();
            }
            return;
        }
        PumpSound(d);
        if (!isPlaying) return;

        // While the next picture is still being fetched the movie waits for it rather than running ahead.
        double next = clock + Time.deltaTime;
        if ((long)(next * d.FrameRate) > frame && !d.HasPicture && !d.Finished) return;
        clock = next;
        // Show the picture whose time has come; ones that came late are passed over.
        long due = (long)(clock * d.FrameRate);
        bool shown = false;
        while (frame < due)
        {
            if (frame < due - 1 ? !d.Skip() : !d.TryTake(pixels)) break;
            frame++;
            shown |= frame == due;
        }
        if (shown)
        {
            texture!.SetPixels32(pixels);
            texture.Apply(false);
        }
        if (d.Finished && frame < due) EndOfMovie();
    }

    void PrepareTexture(MovieDecoder d)
    {
        if (texture == null || texture.width != d.Width || texture.height != d.Height)
        {
            if (texture != null) Destroy(texture);
            texture = new Texture2D(d.Width, d.Height) { name = "movie" };
            pixels = new Color32[d.Width * d.Height];
        }
        if (d.TryTake(pixels))
        {
            frame = 0;
            texture.SetPixels32(pixels);
            texture.Apply(false);
        }
    }

    void StartSound()
    {
        if (target == null || soundClip == null || audioOutputMode == VideoAudioOutputMode.None || !trackEnabled) return;
        if (soundStarted && target.clip == soundClip)
        {
            target.UnPause();
            return;
        }
        target.clip = soundClip;
        target.loop = true;
        target.Play();
        soundStarted = true;
        soundLastRead = 0;
    }

    /// <summary>Where the audio device reads the sound, in frames since the pass began.</summary>
    long SoundReadPosition()
    {
        if (target == null || !soundStarted || target.clip != soundClip) return 0;
        int at = target.timeSamples;
        if (at < soundLastRead) soundReadBase += RingFrames;
        soundLastRead = at;
        return soundReadBase + at;
    }

    /// <summary>Fills the looping clip with decoded sound up to just behind where the device reads.</summary>
    void PumpSound(MovieDecoder d)
    {
        if (soundClip == null) return;
        var data = soundClip.Data;
        long read = SoundReadPosition();
        if (soundWritten < read)
        {
            // The device passed what was written: drop the sound it missed so that it stays with the pictures.
            int missed = (int)Math.Min(int.MaxValue / 2, read - soundWritten);
            soundSilenceDebt += missed - d.SkipSound(missed * 2) / 2;
            soundWritten = read;
        }
        if (soundSilenceDebt > 0) soundSilenceDebt -= d.SkipSound(soundSilenceDebt * 2) / 2;
        long limit = read + RingFrames - MovieDecoder.SampleRate / 8;
        while (soundWritten < limit)
        {
            int at = (int)(soundWritten % RingFrames);
            int frames = (int)Math.Min(limit - soundWritten, RingFrames - at);
            int got = soundSilenceDebt > 0 ? 0 : d.TakeSound(data.AsSpan(at * 2, frames * 2)) / 2;
            if (got > 0)
            {
                soundWritten += got;
                continue;
            }
            // Nothing decoded yet: silence just ahead of the device rather than the last loop's sound.
            int gap = d.SoundFinished ? frames : (int)Math.Min(frames, Math.Max(0, read + MovieDecoder.SampleRate / 15 - soundWritten));
            if (gap == 0) break;
            data.AsSpan(at * 2, gap * 2).Clear();
            soundWritten += gap;
            if (!d.SoundFinished) soundSilenceDebt += gap;
        }
    }

    void ResetSound()
    {
        soundWritten = soundReadBase = 0;
        soundLastRead = soundSilenceDebt = 0;
        if (soundStarted && target != null && target.clip == soundClip) target.Stop();
        soundStarted = false;
        soundClip?.Data.AsSpan().Clear();
    }

    void EndOfMovie()
    {
        if (isLooping)
        {
            Restart();
            return;
        }
        isPlaying = false;
        target?.Stop();
        loopPointReached?.Invoke(this);
    }

    // A stream cannot seek: a new pass starts the decoder again from the beginning, its sound with it.
    void Restart()
    {
        bool wasPlaying = isPlaying;
        decoder?.Dispose();
        decoder = null;
        isPlaying = false;
        isPrepared = false;
        Prepare();
        target?.Stop();
        if (wasPlaying) playWhenPrepared = true;
    }

    void Halt()
    {
        decoder?.Dispose();
        decoder = null;
        isPlaying = false;
        playWhenPrepared = false;
        clock = 0;
        frame = -1;
        target?.Stop();
        soundStarted = false;
    }

    void Fail(string reason, bool log = true)
    {
        LastError = reason;
        if (log) Log.Warning($"movie '{address}': {reason}");
        errorReceived?.Invoke(this, reason);
    }
}
