/*
 * Plays short generated tones through a jukebox component and checks its volumes, fades, channels
 * and callbacks. Time moves only through Host.Step, at the fixed frame length set in the
 * constructor, so a one-second clip lasts eight frames. Registering a key stores the clip with its
 * settings; a live source exists only once the key is played. Tests therefore register, play, step
 * a counted number of frames and then look at the source and at the calls list.
 */
using Ember;
using Wicket.Harrow.Libs;

namespace Lumentrack.Tests.Libs;

public class JukeboxTests : LumenTest
{
    // An eighth of a second a frame: clocks add up exactly.
    const float Frame = 0.125f;
    readonly Jukebox box;
    readonly List<string> calls = new();

    public JukeboxTests()
    {
        Host.FrameTime = Frame;
        box = new GameObject("jukebox").AddComponent<Jukebox>();
    }

    /// <summary>
    /// Makes a mono tone at 8000 samples a second, so Tone(1f) has 8000 samples and lasts exactly
    /// one second.
    /// </summary>
    static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.2f).ToArray(), 1, 8000);

    void Register(string key, AudioChannel channel, bool loop = false, float volume = 0.8f) =>
        Assert.True(box.Add(key, new AudioData { clip = Tone(1f), channel = channel, loop = loop, volume = volume }));

    [Fact]
    public void A_one_shot_sound_goes_after_its_length_and_calls_back_a_frame_later()
    {
        Register("se", AudioChannel.SE);
        Assert.False(box.Exists("se"));
        box.Play("se", () => calls.Add("done"));
        Assert.True(box.Exists("se"));
        Assert.True(box.GetPlaying("se"));

        Host.Step(8); // one second: the clip is through and its source destroyed
        Assert.False(box.Exists("se"));
        Assert.Empty(calls);
        // Sources are components on the jukebox's own object, so an empty result means the
        // finished one was removed.
        Assert.Empty(box.GetComponents<AudioSource>());
        Host.Step();
        Assert.Equal(new[] { "done" }, calls);
    }

    [Fact]
    public void A_looping_sound_played_twice_is_not_restarted_and_only_the_second_watcher_calls_back()
    {
        Register("bgm", AudioChannel.BGM, loop: true);
        box.Play("bgm", () => calls.Add("first"));
        Host.Step(4);
        float at = box.GetTime("bgm");
        // Four frames make half a second; 0.3 leaves room for a source that starts late.
        Assert.True(at > 0.3f);
        // The second play leaves the position alone but replaces the watcher, so "first" must stay
        // silent.
        box.Play("bgm", () => calls.Add("second"));
        Assert.True(box.GetTime("bgm") >= at);

        // Thirteen frames have now passed since the first play, long enough for its callback had
        // it survived. The loop itself goes on after the callback.
        Host.Step(9); // one clip length after the second play, and a frame
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(box.Exists("bgm"));
        Assert.True(box.GetPlaying("bgm"));
    }

    [Fact]
    public void A_fade_to_silence_stops_the_sound_and_restores_the_registered_volume()
    {
        Register("bgm", AudioChannel.BGM, loop: true, volume: 0.8f);
        box.Play("bgm");
        box.Fade("bgm", 0f, 2f, () => calls.Add("faded"));
        // Eight frames are one second, half of the fade, so the volume is halfway from 0.8 to 0.
        // Nine more frames pass its end at frame sixteen.
        Host.Step(8);
        Assert.Equal(0.4f, box.GetVolume("bgm"), 2);
        Host.Step(9);
        Assert.Equal(new[] { "faded" }, calls);
        Assert.False(box.GetPlaying("bgm"));
        // Without the restored volume the next play would be silent.
        Assert.Equal(0.8f, box.GetVolume("bgm"), 3);

        box.Play("bgm");
        Assert.Equal(0.8f, box.GetVolume("bgm"), 3);
    }

    [Fact]
    public void A_fade_of_no_length_arrives_at_once()
    {
        Register("bgm", AudioChannel.BGM, loop: true);
        box.Play("bgm");
        box.Fade("bgm", 0.25f, 0f, () => calls.Add("faded"));
        // No frame has run yet: the volume is set inside the Fade call itself.
        Assert.Equal(0.25f, box.GetVolume("bgm"), 3);
        Host.Step();
        Assert.Equal(new[] { "faded" }, calls);
    }

    [Fact]
    public void Settings_go_on_the_live_source_only_and_a_new_source_starts_from_the_registration()
    {
        Register("se", AudioChannel.SE, volume: 0.8f);
        // With no source the setter reports false and the getter answers 0, not the registered
        // 0.8.
        Assert.False(box.SetVolume("se", 0.2f)); // no source yet
        Assert.Equal(0f, box.GetVolume("se"));
        box.Play("se");
        Assert.True(box.SetVolume("se", 0.2f));
        Assert.True(box.SetMute("se", true));
        Assert.True(box.GetMute("se"));
        // Ten frames outlast the eight-frame clip, so its source goes, along with the changed
        // volume and mute.
        Host.Step(10);
        Assert.False(box.Exists("se"));

        box.Play("se");
        Assert.Equal(0.8f, box.GetVolume("se"), 3);
        Assert.False(box.GetMute("se"));
    }

    [Fact]
    public void Stopping_a_channel_leaves_the_others_playing()
    {
        Register("a", AudioChannel.SE, loop: true);
        Register("b", AudioChannel.SE, loop: true);
        Register("music", AudioChannel.BGM, loop: true);
        foreach (var k in new[] { "a", "b", "music" }) box.Play(k, () => calls.Add(k));
        box.StopAll(AudioChannel.SE);
        Assert.False(box.GetPlaying("a"));
        Assert.False(box.GetPlaying("b"));
        Assert.True(box.GetPlaying("music"));
        // One clip length plus a frame would be enough for the callbacks; only the channel left
        // playing gives one.
        Host.Step(10);
        Assert.Equal(new[] { "music" }, calls); // stopped sounds never call back
    }

    [Fact]
    public void A_key_registers_once_and_removal_keeps_the_live_source()
    {
        Register("se", AudioChannel.SE);
        // The key is taken, so the three-second clip is refused and the length stays at one
        // second.
        Assert.False(box.Add("se", new AudioData { clip = Tone(3f) }));
        Assert.Equal(1f, box.AudioClips["se"]!.length, 3);
        box.Play("se");
        // Remove drops only the registration; Kill takes away the live source. After that there is
        // nothing to act on and each call returns false.
        Assert.True(box.Remove("se"));
        Assert.True(box.Exists("se"));
        Assert.True(box.Kill("se"));
        Assert.False(box.Exists("se"));
        Assert.False(box.Kill("se"));
        Assert.False(box.Pause("se"));
        Assert.False(box.Stop("se"));
    }

    [Fact]
    public void Destroying_the_jukebox_ends_its_sounds_without_callbacks()
    {
        Register("bgm", AudioChannel.BGM, loop: true);
        box.Play("bgm", () => calls.Add("done"));
        box.Fade("bgm", 0f, 1f, () => calls.Add("faded"));
        // Fetched before the destroy, so the source itself can be checked afterwards.
        var source = box.GetAudio("bgm");
        EngineObject.Destroy(box.gameObject);
        // Two and a half seconds, well past both the clip and the one-second fade, so any
        // surviving callback would have fired.
        Host.Step(20);
        Assert.Empty(calls);
        Assert.True(source.IsDestroyed);
        Assert.Empty(box.AudioClips);
    }
}
