/*
 * Checks how a Sound plays, pauses, loops and fades, and how SoundManager reaches sounds by key,
 * by stepping the host in frames of fixed length and comparing clocks and callbacks with
 * worked-out numbers. Make builds an object with a source and a Sound, loads a generated tone and
 * by default has the callbacks write into the heard list, whose order the tests compare. A fresh
 * Play does not sound at once: the source starts in a later step, after any delay, so n frames of
 * sound take n + 1 steps.
 */
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class SoundTests : LumenTest
{
    // An eighth of a second a frame: clocks add up exactly.
    const float Frame = 0.125f;

    readonly List<string> heard = new();

    public SoundTests() => Host.FrameTime = Frame;

    /// <summary>
    /// Makes a clip of one channel with 8000 samples a second, so Tone(1f) has 8000 samples and
    /// lasts eight frames of the test clock.
    /// </summary>
    static AudioClip Tone(float seconds)
    {
        int n = (int)(seconds * 8000);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = MathF.Sin(i * 0.3f) * 0.2f;
        return AudioClip.Create("tone", data, 1, 8000);
    }

    Sound Make(string key = "", float seconds = 1f, bool listen = true)
    {
        var go = new GameObject("sound");
        // The source goes on first, so that it is already on the object when the Sound is added.
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<Sound>();
        sound.Key = key;
        // A scene's authored key is there before the object wakes; here it comes after.
        if (key != "") SoundManager.Add(key, sound);
        sound.Load(Tone(seconds));
        // The callbacks are attached after the clip is loaded, so the heard list starts with what
        // playing raises.
        if (listen)
        {
            sound.OnPlayStart = () => heard.Add("start");
            sound.OnPlayStep = () => heard.Add("step");
            sound.OnPlayComplete = () => heard.Add("complete");
            sound.OnFadeStart = () => heard.Add("fade start");
            sound.OnFadeComplete = () => heard.Add("fade complete");
        }
        return sound;
    }

    static bool Audible(Sound s) => s.AudioSource!.isPlaying;

    [Fact]
    public void A_pause_in_the_middle_of_the_delay_keeps_what_is_left_of_it()
    {
        var sound = Make();
        sound.Delay = 1f;
        sound.Play();
        Host.Step(3); // 0.375 s of the delay
        sound.Pause();
        Assert.True(sound.IsPaused);
        // Twenty frames are 2.5 seconds. A delay that went on counting during the pause would have
        // run out and started the sound.
        Host.Step(20);
        Assert.False(Audible(sound));

        sound.Play();
        Assert.True(sound.IsPlaying);
        // Three frames were counted before the pause, and these five bring the total to eight, the
        // full second.
        Host.Step(5); // 1.0 s counted: the play begins at the next step
        Assert.False(Audible(sound));
        Assert.Empty(heard);
        Host.Step();
        Assert.True(Audible(sound));
        Assert.Equal(new[] { "start" }, heard);
    }

    [Fact]
    public void A_pause_while_sounding_resumes_at_its_place_and_counts_as_one_play()
    {
        var sound = Make();
        sound.Loop = 2;
        sound.Play();
        Host.Step(5); // started at the first step; 0.5 s played
        sound.Pause();
        float at = sound.Time;
        Assert.Equal(0.5f, at, 3);
        // These 1.5 seconds are longer than what is left of the clip, so a clock that ran on would
        // show.
        Host.Step(12);
        Assert.Equal(at, sound.Time);
        Assert.False(Audible(sound));

        // Registered only now, so that the resume goes through SoundManager instead of the sound's
        // own Play.
        SoundManager.Add("paused", sound);
        SoundManager.Resume("paused");
        // A resumed sound is audible without a step in between, unlike one that starts afresh.
        Assert.True(Audible(sound));
        Assert.Equal(at, sound.Time);
        Host.Step(4); // the rest of the first play
        Assert.Equal(new[] { "start", "step" }, heard);
        Host.Step(8);
        // The last play raises both step and complete. No second start is heard, as the pause did
        // not begin a new play.
        Assert.Equal(new[] { "start", "step", "step", "complete" }, heard);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Three_plays_back_to_back_then_one_completion_and_the_sound_stopped()
    {
        var sound = Make();
        sound.Loop = 3;
        var steps = new List<int>();
        int completedAt = -1;
        sound.OnPlayStep = () => steps.Add(Time.frameCount);
        sound.OnPlayComplete = () => completedAt = Time.frameCount;
        sound.Play();
        // The source starts in the step after Play, so frames are counted from there. A one-second
        // play takes eight of them, which puts the three ends at 8, 16 and 24.
        int first = Time.frameCount + 1;
        Host.Step(30);

        Assert.Equal(new[] { first + 8, first + 16, first + 24 }, steps);
        Assert.Equal(first + 24, completedAt); // three seconds after the start
        Assert.False(sound.IsPlaying);
        Assert.False(Audible(sound));
        // Playing does not use up Loop: it still reads the number that was set.
        Assert.Equal(3, sound.Loop);
    }

    [Fact]
    public void An_endless_sound_reports_completion_at_once_and_plays_until_stopped()
    {
        var sound = Make();
        sound.Loop = -1;
        Assert.Equal(-1, sound.Loop);
        sound.Play();
        Host.Step();
        // With no last play to wait for, complete comes in the same step as start and is not
        // raised again later.
        Assert.Equal(new[] { "start", "complete" }, heard);
        // Five seconds cover several rounds of the one-second clip, and none of them raises step.
        Host.Step(40);
        Assert.True(sound.IsPlaying);
        Assert.True(Audible(sound));
        Assert.Equal(new[] { "start", "complete" }, heard);

        // Paused and resumed, it goes on where it was rather than starting over.
        sound.Pause();
        // The argument false asks for no stop first, so a paused sound is picked up where it was.
        sound.Play(false);
        Host.Step();
        Assert.Equal(new[] { "start", "complete" }, heard);
        Assert.True(Audible(sound));

        sound.Stop();
        Assert.False(sound.IsPlaying);
        Assert.False(Audible(sound));
    }

    [Fact]
    public void Play_without_stop_leaves_a_playing_sound_alone_and_with_it_restarts_from_the_delay()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        Host.Step(6);
        sound.Play(false);
        Host.Step();
        // Seven steps, of which the first only starts the source, leave 6 × 0.125 = 0.75; a
        // restart would have set the clock back.
        Assert.Equal(0.75f, sound.Time, 3);

        sound.Delay = 0.5f;
        // Without an argument Play stops the sound first. It falls silent at once, counts four
        // frames of delay and starts in the fifth step.
        sound.Play();
        Assert.False(Audible(sound));
        Host.Step(4);
        Assert.False(Audible(sound));
        Host.Step();
        Assert.True(Audible(sound));
        Assert.Equal(new[] { "start", "start" }, heard);
    }

    [Fact]
    public void A_fade_waits_for_the_source_to_sound()
    {
        var sound = Make(seconds: 4f);
        sound.Volume = 1f;
        sound.Delay = 0.5f;
        sound.Play();
        // Asked for while the delay is still running. A fade that did not wait would have halved
        // the volume by the time the source starts.
        sound.Fade(0f, 1f);
        Host.Step(4);
        Assert.Equal(1f, sound.Volume);
        Assert.False(sound.IsFadeing);
        Assert.DoesNotContain("fade start", heard);

        Host.Step(); // the source starts in this step, the fade with it
        Assert.Equal(new[] { "start", "fade start" }, heard);
        Assert.True(sound.IsFadeing);
        // The step that starts the source already counts for the fade: one of eight frames is
        // done, so 1 - 0.125 = 0.875.
        Assert.Equal(0.875f, sound.Volume, 4);
        // Seven more steps make eight and reach the target, but completion is raised one step
        // later.
        Host.Step(7);
        Assert.Equal(0f, sound.Volume, 4);
        Assert.DoesNotContain("fade complete", heard);
        Host.Step();
        Assert.Equal("fade complete", heard[^1]);
        Assert.False(sound.IsFadeing);
    }

    [Fact]
    public void A_paused_sound_holds_its_fade()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        sound.Fade(0f, 1f);
        Host.Step(4); // 0.5 faded
        sound.Pause();
        // These ten frames would be enough to finish the fade if it ran on during the pause. After
        // the resume two frames take 2 × 0.125 from the 0.5 that was kept.
        Host.Step(10);
        Assert.Equal(0.5f, sound.Volume, 4);
        sound.Play();
        Host.Step(2);
        Assert.Equal(0.25f, sound.Volume, 4);
    }

    [Fact]
    public void A_second_fade_starts_from_the_current_volume_and_only_it_completes()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        sound.Fade(0f, 1f);
        Host.Step(4);
        Assert.Equal(0.5f, sound.Volume, 4);
        // Takes over from the running fade at 0.5. The remaining 0.5 is spread over four frames,
        // so each adds 0.125.
        sound.Fade(1f, 0.5f);
        Host.Step();
        Assert.Equal(0.625f, sound.Volume, 4);
        Host.Step(6);
        Assert.Equal(1f, sound.Volume, 4);
        // Both fades announce their start, but the one that was replaced never reports an end.
        Assert.Equal(2, heard.Count(h => h == "fade start"));
        Assert.Equal(1, heard.Count(h => h == "fade complete"));
    }

    [Fact]
    public void Stop_during_a_fade_ends_it_without_completion()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        sound.Fade(0f, 1f);
        Host.Step(2);
        sound.Stop();
        float left = sound.Volume;
        Host.Step(20);
        // Stop leaves the volume where the fade had brought it, 1 - 2 × 0.125, and does not
        // restore the 1 it began with.
        Assert.Equal(0.75f, left, 4);
        Assert.Equal(left, sound.Volume);
        Assert.DoesNotContain("fade complete", heard);
        Assert.False(sound.IsFadeing);
    }

    [Fact]
    public void A_fade_of_no_duration_completes_at_its_first_step_without_touching_the_volume()
    {
        var sound = Make();
        sound.Volume = 0.7f;
        sound.Play();
        // With no duration the target is not applied either: the volume stays at 0.7, and
        // completion comes without a fade start before it.
        sound.Fade(0f, 0f);
        Host.Step();
        Assert.Equal(0.7f, sound.Volume, 4);
        Assert.Equal(new[] { "start", "fade complete" }, heard);
    }

    [Fact]
    public void A_fade_started_from_the_completion_of_another_goes_on()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        int rounds = 0;
        // The first completion starts another fade and the second only counts. If ending a fade
        // cleared its state after this callback, the fade begun inside it would be lost.
        sound.OnFadeComplete = () => { if (rounds++ == 0) sound.Fade(1f, 0.5f); };
        sound.Fade(0.2f, 0.5f);
        // Each fade takes four frames and its completion comes just after, so twelve steps have
        // room for both.
        Host.Step(12);
        Assert.Equal(2, rounds);
        Assert.Equal(1f, sound.Volume, 4);
    }

    [Fact]
    public void The_fade_routine_waits_for_a_fade_that_has_not_sounded_yet()
    {
        var sound = Make(seconds: 4f);
        sound.Delay = 1f;
        sound.Play();
        bool done = false;
        sound.StartRoutine(Then(sound.FadeIterator(0.16f, 0.5f), () => done = true));
        // Half of the delay has passed and no fade is running yet. A wait that only asked whether
        // one is running would have ended by now.
        Host.Step(4);
        Assert.False(done);
        Assert.True(Host.StepUntil(() => done, 40));
        Assert.Equal(0.16f, sound.Volume, 4);

        // A fade cut short ends the wait too.
        done = false;
        // This fade would need 40 frames by itself, so being done after four shows that KillFade
        // released the waiting routine.
        sound.StartRoutine(Then(sound.FadeIterator(0f, 5f), () => done = true));
        Host.Step(2);
        sound.KillFade();
        Host.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void The_play_routine_ends_when_the_counted_plays_have_ended()
    {
        var sound = Make();
        sound.Loop = 2;
        bool done = false;
        // There is no call to Play before this, so the routine has to start the sound itself.
        sound.StartRoutine(Then(sound.PlayIterator(), () => done = true));
        // Two plays of eight frames need 16 after the start, so 15 steps are too few and 18 are
        // enough.
        Host.Step(15);
        Assert.False(done);
        Host.Step(3);
        Assert.True(done);
    }

    [Fact]
    public void Changing_the_music_crosses_two_sounds_over_two_seconds()
    {
        var bgm1 = Make("Bgm1", 10f, listen: false);
        var bgm2 = Make("Bgm2", 10f, listen: false);
        bgm1.Volume = 0.2f;
        bgm1.Play();
        Host.Step(4);

        var old = SoundManager.Get("Bgm1")!;
        var next = SoundManager.Get("Bgm2")!;
        old.Fade(0f, 2f);
        // Set to 0 before Play, so that the new sound is not heard at full volume ahead of its
        // fade.
        next.Volume = 0f;
        next.Play();
        next.Fade(0.2f, 2f);
        // One of the two seconds has passed, so both are halfway: 0.2 has fallen to 0.1 and 0 has
        // risen to 0.1.
        Host.Step(8);
        Assert.Equal(0.1f, old.Volume, 4);
        Assert.Equal(0.1f, next.Volume, 4);
        Host.Step(9);
        Assert.Equal(0f, old.Volume, 4);
        Assert.Equal(0.2f, next.Volume, 4);
        // The end of one fade may put off the other's last step by a frame (the dispatcher fills the freed slot).
        Host.Step(2);
        Assert.False(old.IsFadeing);
        Assert.False(next.IsFadeing);
    }

    [Fact]
    public void The_registry_with_no_key_restarts_every_sound()
    {
        var a = Make("Bgm1", 4f, listen: false);
        var b = Make("SeButtonTap", 4f, listen: false);
        a.Play();
        b.Play();
        Host.Step(8);
        // No key reaches both sounds. After one step they have only just started again and read 0,
        // where playing on would show about a second.
        SoundManager.Play();
        Host.Step();
        Assert.Equal(0f, a.Time, 3);
        Assert.Equal(0f, b.Time, 3);

        SoundManager.Pause();
        Assert.True(a.IsPaused && b.IsPaused);
        SoundManager.Stop(); // does nothing to paused sounds
        Assert.True(a.IsPaused && b.IsPaused);
        SoundManager.Resume("SeButtonTap");
        Assert.True(b.IsPlaying);
        Assert.True(a.IsPaused);
        // A key that no sound has is passed over without an error.
        SoundManager.Fade("Nobody");
        // A null key addresses every sound, yet only the resumed one changes: the paused one holds
        // its fade and keeps its volume of 1.
        SoundManager.Fade(null, 0f, 0.5f);
        Host.Step(5);
        Assert.Equal(0f, b.Volume, 4);
        Assert.Equal(1f, a.Volume, 4);
    }

    [Fact]
    public void A_named_sound_leaves_the_registry_when_destroyed()
    {
        var go = new GameObject("tap");
        go.AddComponent<AudioSource>();
        var prefab = new Prefab("tap", () =>
        {
            var p = new GameObject("tap");
            p.AddComponent<AudioSource>();
            // The key is set while the prefab is being built, so the sound enters the registry by
            // itself and the test makes no call to Add.
            p.AddComponent<Sound>().Key = "SeButtonTap";
            return p;
        });
        var copy = prefab.Instantiate();
        var sound = copy.GetComponent<Sound>()!;
        Assert.Same(sound, SoundManager.Get("SeButtonTap"));
        Assert.Null(SoundManager.Get("SeWarnig"));
        EngineObject.Destroy(copy);
        // One step lets the destruction go through before the registry is read.
        Host.Step();
        Assert.Null(SoundManager.Get("SeButtonTap"));
        Assert.Empty(SoundManager.GetList("SeButtonTap"));
    }

    [Fact]
    public void A_source_set_to_play_by_itself_is_held_for_the_sound()
    {
        var clip = Tone(1f);
        var prefab = new Prefab("horn", () =>
        {
            var p = new GameObject("horn");
            var src = p.AddComponent<AudioSource>();
            src.clip = clip;
            src.loop = true;
            p.AddComponent<Sound>();
            return p;
        });
        var horn = prefab.Instantiate().GetComponent<Sound>()!;
        // The builder does not touch playOnAwake, so it is the Sound that has to turn it off and
        // keep the source silent until Play is called.
        Assert.False(horn.AudioSource!.playOnAwake);
        Assert.False(horn.AudioSource.isPlaying);
        Assert.Equal(-1, horn.Loop); // an authored looping source reads endless
        Assert.Equal(1f, horn.Length, 3);
    }

    [Fact]
    public void A_sound_without_a_clip_plays_nothing_and_still_completes()
    {
        var go = new GameObject("silent");
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<Sound>();
        // Without a clip the length reads -1, which sets it apart from a clip of no length.
        Assert.Equal(-1f, sound.Length);
        // Nothing is registered under this path, so the sound still has no clip. Completion must
        // come all the same, or code waiting for it would never go on.
        sound.Load("Sound/Missing");
        int complete = 0;
        sound.OnPlayComplete = () => complete++;
        sound.Play();
        Host.Step(3);
        Assert.Equal(1, complete);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void A_clip_loaded_by_path_replaces_the_playing_one()
    {
        var voice = Tone(0.5f);
        Resources.Register("Sound/Voice/yok_m_01", () => voice);
        var sound = Make(seconds: 4f);
        sound.Play();
        Host.Step(2);
        sound.Load("Sound/Voice/yok_m_01");
        // Loading another clip ends the current play, so the new one is heard only after another
        // call to Play.
        Assert.False(sound.IsPlaying);
        Assert.Same(voice, sound.AudioSource!.clip);
        Assert.Equal(0.5f, sound.Length, 3);
    }

    [Fact]
    public void The_callback_set_right_after_play_is_in_time()
    {
        var horn = Make(listen: false);
        horn.Delay = 0.25f;
        horn.Play();
        bool done = false;
        // Even the start is raised in a later step, so a callback set before the next step misses
        // nothing.
        horn.OnPlayComplete = () => done = true;
        Assert.True(Host.StepUntil(() => done, 20));
    }

    [Fact]
    public void A_frame_without_time_does_not_start_a_fade_twice()
    {
        var sound = Make(seconds: 4f);
        sound.Play();
        sound.Fade(0f, 1f);
        // Frames pass but time does not, so the fade begins and its elapsed time stays at 0. Code
        // that read 0 as not yet started would announce the start again in each of these frames.
        Time.timeScale = 0f;
        Host.Step(3);
        Time.timeScale = 1f;
        Host.Step(3);
        Assert.Equal(1, heard.Count(h => h == "fade start"));
        // Only the three frames with time count: 1 - 3 × 0.125 = 0.625.
        Assert.Equal(0.625f, sound.Volume, 4);
    }

    /// <summary>
    /// Yielding the inner routine makes this one wait for its end, so the action runs only once the
    /// inner one is over.
    /// </summary>
    static System.Collections.IEnumerator Then(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }
}
