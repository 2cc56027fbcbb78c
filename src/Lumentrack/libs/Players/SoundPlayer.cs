using Ember;

namespace Fenwick.sound;

/// <summary>
/// Plays sound effects from the audio sources of its direct children (a child's name is the effect's name),
/// cutting the previous effect or letting it sound on. Players are addressed by channel number.
/// </summary>
public class SoundPlayer : Behaviour
{
    static readonly PlayerChannels<SoundPlayer> channels = new();

    static SoundPlayer() => ResetHook.Register(channels.Clear);

    /// <summary>This player's channel, counted from 1.</summary>
    public int ChanneIndex = 1;

    public Dictionary<string, AudioSource> AudioData { get; private set; } = new();
    public string? NowPlaying;

    public static void Play(int channel, string name, float volume = 1f, bool overwrite = true) =>
        channels.Get(channel)?._Play(name, volume, overwrite);

    public static void Stop(int channel) => channels.Get(channel)?._Stop();

    protected override void Awake()
    {
        channels.Put(ChanneIndex, this);
        AudioData = PlayerChannels<SoundPlayer>.Tracks(transform, nameof(SoundPlayer));
    }

    protected override void OnDestroy()
    {
        AudioData.Clear();
        channels.Take(this);
    }

    /// <summary>
    /// Plays an effect; with <paramref name="overwrite"/> the previous one is cut and this one becomes current,
    /// without it the effect is laid over whatever sounds, even over itself.
    /// </summary>
    public void _Play(string name, float volume = 1f, bool overwrite = true)
    {
        if (!AudioData.TryGetValue(name, out var track)) return;
        track.volume = volume;
        if (overwrite)
        {
            _Stop();
            NowPlaying = name;
            track.Play();
        }
        else if (track.clip is { } clip)
        {
            track.PlayOneShot(clip);
        }
    }

    public void _Stop()
    {
        if (NowPlaying == null) return;
        if (AudioData.TryGetValue(NowPlaying, out var track)) track.Stop();
        NowPlaying = null;
    }
}
