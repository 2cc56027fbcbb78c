/*
 * Drives the static, channel-addressed calls of MusicPlayer and SoundPlayer on the headless host
 * and reads the outcome from the tracks' AudioSources, from NowPlaying and from the callbacks.
 * Make builds a player with its track children, Track finds a child's source again, and callbacks
 * add their names to calls, so one comparison checks both which ones ran and in what order. Time
 * moves through Host.Step, at an eighth of a second a frame, so fade lengths translate into exact
 * frame counts.
 */
using Ember;
using Fenwick.sound;

namespace Lumentrack.Tests.Libs;

public class PlayersTests : LumenTest
{
    const float Frame = 0.125f;
    readonly List<string> calls = new();

    /// <summary>
    /// The base constructor has already started the engine on Host. At 0.125 seconds a frame, eight
    /// steps make one second, and the value is exact in binary, so fade sums gather no rounding
    /// error.
    /// </summary>
    public PlayersTests() => Host.FrameTime = Frame;

    static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.2f).ToArray(), 1, 8000);

    // A player object whose children carry the tracks; the player is added after them, as a scene authors it.
    static T Make<T>(int channel, params string[] tracks) where T : Behaviour
    {
        var root = new GameObject(typeof(T).Name + channel);
        // The root stays inactive while it is built, so the player does not wake before its tracks
        // and its channel number are in place.
        root.SetActive(false);
        foreach (var name in tracks)
        {
            var child = new GameObject(name);
            child.transform.SetParent(root.transform);
            var source = child.AddComponent<AudioSource>();
            source.clip = Tone(10f);
            source.loop = true;
            source.playOnAwake = false;
        }
        var player = root.AddComponent<T>();
        // The field is found by its exact, public name, spelled as it is in the players. Renaming
        // it there makes GetField return null and this line throw.
        typeof(T).GetField("ChanneIndex")!.SetValue(player, channel);
        root.SetActive(true);
        return player;
    }

    static AudioSource Track(Behaviour player, string name) =>
        player.transform.Find(name)!.GetComponent<AudioSource>()!;

    [Fact]
    public void Playing_the_current_track_changes_nothing_and_calls_back_at_once()
    {
        var music = Make<MusicPlayer>(1, "A", "B");
        MusicPlayer.Play(1, "A", 0.5f);
        Host.Step(2);
        // The volume of 1 and the two-second fade are ignored because A is already current. The
        // callback is checked with no step in between, so it must run inside the call.
        MusicPlayer.Play(1, "A", 1f, 2f, () => calls.Add("again"));
        Assert.Equal(new[] { "again" }, calls);
        Assert.Equal(0.5f, Track(music, "A").volume, 3);
        Assert.True(Track(music, "A").isPlaying);
    }

    [Fact]
    public void A_new_track_with_a_fade_cuts_the_old_one_and_rises_to_its_volume()
    {
        var music = Make<MusicPlayer>(1, "A", "B");
        MusicPlayer.Play(1, "B");
        MusicPlayer.Play(1, "A", 1f, 2f, () => calls.Add("up"));
        Assert.False(Track(music, "B").isPlaying);
        Assert.True(Track(music, "A").isPlaying);
        Assert.Equal(0f, Track(music, "A").volume, 3);
        // Eight frames are one second, half of the two-second fade, so the volume is 0.5 and the
        // callback is still due. The next eight finish it.
        Host.Step(8);
        Assert.Equal(0.5f, Track(music, "A").volume, 2);
        Assert.Empty(calls);
        Host.Step(8);
        Assert.Equal(1f, Track(music, "A").volume, 3);
        Assert.Equal(new[] { "up" }, calls);
        Assert.Equal("A", music.NowPlaying);
    }

    [Fact]
    public void A_fade_out_cut_short_by_another_track_leaves_the_old_one_half_faded_and_never_calls_back()
    {
        var music = Make<MusicPlayer>(1, "A", "B");
        MusicPlayer.Play(1, "A");
        MusicPlayer.Stop(1, 1f, () => calls.Add("stopped"));
        // Four frames are half of the one-second fade, which leaves A at 0.5. The 20 frames after
        // B starts are 2.5 seconds, long enough to show that the abandoned fade does not resume.
        Host.Step(4);
        MusicPlayer.Play(1, "B", 1f, 1f, () => calls.Add("B up"));
        Host.Step(20);
        Assert.Equal(new[] { "B up" }, calls);
        Assert.True(Track(music, "A").isPlaying);
        Assert.Equal(0.5f, Track(music, "A").volume, 2);
    }

    [Fact]
    public void Fading_to_silence_stops_the_track()
    {
        var music = Make<MusicPlayer>(1, "A");
        MusicPlayer.Play(1, "A");
        // An empty track name fades whatever is current. Half a second is four frames, and the
        // fifth is a spare.
        MusicPlayer.FadeTo(1, "", 0f, 0.5f, () => calls.Add("silent"));
        Host.Step(5);
        Assert.False(Track(music, "A").isPlaying);
        Assert.Equal(new[] { "silent" }, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_channel_with_no_player_only_calls_back(int channel)
    {
        var music = Make<MusicPlayer>(1, "A");
        // No frame is stepped in this test, so even the one-second fade has to call back at once
        // when the channel has no player.
        MusicPlayer.Play(channel, "A", 1f, 0f, () => calls.Add("play"));
        MusicPlayer.FadeTo(channel, "A", 1f, 1f, () => calls.Add("fade"));
        MusicPlayer.Stop(channel, 0f, () => calls.Add("stop"));
        SoundPlayer.Play(channel, "A");
        Assert.Equal(new[] { "play", "fade", "stop" }, calls);
        Assert.False(Track(music, "A").isPlaying);
    }

    [Fact]
    public void A_player_that_goes_away_leaves_the_other_channels_where_they_were()
    {
        var one = Make<MusicPlayer>(1, "A");
        var two = Make<MusicPlayer>(2, "A");
        EngineObject.Destroy(one.gameObject);
        Host.Step();
        MusicPlayer.Play(1, "A");
        Assert.False(Track(two, "A").isPlaying);
        MusicPlayer.Play(2, "A");
        Assert.True(Track(two, "A").isPlaying);
    }

    [Fact]
    public void A_music_player_switched_back_on_plays_its_track_again()
    {
        var music = Make<MusicPlayer>(1, "A");
        MusicPlayer.Play(1, "A");
        music.gameObject.SetActive(false);
        // The source is stopped by hand, so the final check can pass only if the player starts it
        // again on being enabled.
        Track(music, "A").Stop();
        music.gameObject.SetActive(true);
        Assert.True(Track(music, "A").isPlaying);
    }

    [Fact]
    public void Effects_without_overwrite_sound_together_and_keep_the_current_name()
    {
        var sound = Make<SoundPlayer>(1, "A", "B", "C");
        SoundPlayer.Play(1, "A");
        SoundPlayer.Play(1, "B", 1f, overwrite: false);
        SoundPlayer.Play(1, "C", 1f, overwrite: false);
        SoundPlayer.Play(1, "C", 1f, overwrite: false);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.True(Track(sound, n).isPlaying, n));
        Assert.Equal("A", sound.NowPlaying);

        // Without the overwrite argument the call replaces the current track, so A stops and B,
        // until now just an extra sound, becomes the current name.
        SoundPlayer.Play(1, "B");
        Assert.False(Track(sound, "A").isPlaying);
        Assert.Equal("B", sound.NowPlaying);
        SoundPlayer.Stop(1);
        Assert.False(Track(sound, "B").isPlaying);
        Assert.Null(sound.NowPlaying);
    }
}
