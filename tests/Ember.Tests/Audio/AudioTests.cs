/*
 * Tests audio clips, sources and the shared mixer by their effects: playhead positions, playing
 * state and the mixed samples themselves. Time moves in two ways. Stepping the host advances
 * playheads by game frames while no device is attached, and pulling from the mixer advances them
 * by the number of frames mixed, as an audio device would. Most tests build a constant-level clip,
 * put it on a source, play it, then step or pull and compare with a sum worked out by hand. The
 * mixer and the listener settings are static state, so the order of attaching, playing and
 * cleaning up matters.
 */
using Ember;

namespace Ember.Tests.Audio;

public class AudioTests : EngineTest
{
    /// <summary>
    /// A clip at this rate and normal pitch gives one sample per output frame, so tests can compare
    /// clip and buffer index by index.
    /// </summary>
    const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// Each host step is a tenth of a second, so Host.Step(3) moves a playing source by 0.3 s.
    /// </summary>
    public AudioTests() => Host.FrameTime = 0.1f;

    public override void Dispose()
    {
        // The mixer outlives the test. If a device stayed attached, frame steps would no longer
        // move playheads and later tests that count on them would fail.
        AudioMixer.Main.DetachDevice();
        base.Dispose();
    }

    /// <summary>
    /// The length in samples is per channel, so the array holds n * channels values.
    /// </summary>
    static AudioClip Constant(float value, float seconds, int frequency = Rate, int channels = 1)
    {
        // Rounding matters: 100f / Rate times the rate may land just under 100, and a plain cast
        // would then drop a sample.
        int n = (int)MathF.Round(seconds * frequency);
        var data = new float[n * channels];
        Array.Fill(data, value);
        return AudioClip.Create($"const{value}", n, channels, frequency, data);
    }

    static AudioSource Source(AudioClip clip, bool loop = false)
    {
        // The object is active, so the component wakes before it has a clip; the source therefore
        // stays silent until a test calls Play.
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Mixes on the calling thread into interleaved stereo: frame i has its left side at 2 * i and
    /// its right side at 2 * i + 1. Pulling also moves the playheads on.
    /// </summary>
    static float[] Pull(int frames)
    {
        var buffer = new float[frames * 2];
        AudioMixer.Main.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void Clips_that_share_samples_read_them_in_place_and_a_write_goes_to_a_copy()
    {
        var made = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var a = AudioClip.Share("a", made, 2, 8000);
        var b = AudioClip.Share("b", made, 2, 8000);
        Assert.Equal((2, 2), (a.samples, a.channels));
        // The offset counts frames, not values: frame 1 of a stereo clip is elements 2 and 3. Clip
        // b and the array made must not see this write.
        Assert.True(a.SetData(new[] { 0.9f, 0.8f }, 1));
        var read = new float[4];
        Assert.True(a.GetData(read, 0));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.9f, 0.8f }, read);
        Assert.True(b.GetData(read, 0));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, read);
        Assert.Equal(0.3f, made[2]);
        // Three values cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Share("odd", new float[3], 2, 8000));
    }

    [Fact]
    public void A_clip_of_shared_16_bit_samples_sounds_as_its_floats_and_a_write_goes_to_a_float_copy()
    {
        var floats = new float[Rate / 10];
        for (int i = 0; i < floats.Length; i++) floats[i] = 0.9f * MathF.Sin(i * 0.05f);
        var pcm = AudioClip.ToPcm16(floats);
        // Conversion clamps out-of-range input, so 1.5 becomes 32767 instead of wrapping round to
        // a negative sample.
        Assert.Equal(short.MaxValue, AudioClip.ToPcm16(new[] { 1.5f })[0]);
        Assert.Equal(short.MinValue, AudioClip.ToPcm16(new[] { -1f })[0]);

        Source(AudioClip.Share("pcm", pcm, 1, Rate)).Play();
        var heard = Pull(256);
        for (int i = 0; i < 256; i++)
        {
            // The tolerance is one 16-bit step, the most that the trip through shorts may cost.
            Assert.Equal(floats[i], heard[2 * i], 1.0 / 32768);
            Assert.Equal(heard[2 * i], heard[2 * i + 1]);
        }

        var clip = AudioClip.Share("written", pcm, 1, Rate);
        var read = new float[3];
        Assert.True(clip.GetData(read, 10));
        Assert.Equal(floats[10], read[0], 1.0 / 32768);
        Assert.True(clip.SetData(new[] { 0.5f }, 0));
        Assert.True(clip.GetData(read, 0));
        Assert.Equal(0.5f, read[0]);
        // Only sample 0 was written; its neighbour keeps the value converted from 16 bits, hence
        // the tolerance here and none for the 0.5.
        Assert.Equal(floats[1], read[1], 1.0 / 32768);
        Assert.Equal(AudioClip.ToPcm16(floats)[0], pcm[0]); // the shared samples are left as they were
        Assert.Throws<ArgumentException>(() => AudioClip.Share("odd", new short[3], 2, 8000));
    }

    [Fact]
    public void Play_pause_resume_and_stop_move_the_playhead_with_the_frames()
    {
        var s = Source(Constant(0.1f, 1f));
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        Host.Step(3);
        Assert.Equal(0.3f, s.time, 3);
        // Pause keeps the position, so the two steps that follow add nothing and UnPause goes on
        // from 0.3 s. Stop, further down, rewinds to zero.
        s.Pause();
        Assert.False(s.isPlaying);
        Host.Step(2);
        Assert.Equal(0.3f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        Host.Step(2);
        Assert.Equal(0.5f, s.time, 3);
        // One sample of slack allows for rounding when five frame steps are added up.
        Assert.Equal((int)(0.5f * Rate), s.timeSamples, 1f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.Play();
        Host.Step(1);
        Assert.Equal(0.1f, s.time, 3);
    }

    [Fact]
    public void A_clip_that_is_not_looping_ends_and_rewinds()
    {
        var s = Source(Constant(0.1f, 0.45f));
        s.Play();
        // Four steps reach 0.4 s of 0.45 s; the fifth passes the end, and the playhead goes back
        // to zero rather than resting there.
        Host.Step(4);
        Assert.True(s.isPlaying);
        Host.Step(1);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_keeps_playing()
    {
        var s = Source(Constant(0.1f, 0.5f), loop: true);
        s.Play();
        Host.Step(7);
        Assert.True(s.isPlaying);
        // 0.7 s played over a 0.5 s loop leaves 0.2 s; the overshoot carries into the next round.
        Assert.Equal(0.2f, s.time, 3);
    }

    [Fact]
    public void A_delayed_play_waits_then_starts_from_the_top()
    {
        var s = Source(Constant(0.1f, 1f));
        s.PlayDelayed(0.25f);
        // A source waiting out its delay already counts as playing.
        Assert.True(s.isPlaying);
        Host.Step(2);
        Assert.Equal(0f, s.time);
        Host.Step(1);
        // The third step spends its first 0.05 s on what is left of the delay and only the other
        // 0.05 s on the clip.
        Assert.Equal(0.05f, s.time, 3);
    }

    [Fact]
    public void Play_restarts_a_paused_source_and_setting_time_seeks()
    {
        var s = Source(Constant(0.1f, 1f));
        s.Play();
        Host.Step(4);
        s.Pause();
        // Unlike UnPause, Play on a paused source starts again from zero.
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.time = 0.75f;
        Host.Step(1);
        Assert.Equal(0.85f, s.time, 3);
    }

    [Fact]
    public void Pitch_changes_how_fast_the_playhead_runs()
    {
        var s = Source(Constant(0.1f, 1f));
        s.pitch = 2f;
        s.Play();
        Host.Step(2);
        // 0.2 s of frames at double pitch covers 0.4 s of the clip.
        Assert.Equal(0.4f, s.time, 3);
    }

    [Fact]
    public void Mixing_sums_the_sources_and_clamps_the_sum()
    {
        Source(Constant(0.3f, 1f)).Play();
        Source(Constant(0.5f, 1f)).Play();
        var two = Pull(64);
        Assert.All(two, x => Assert.Equal(0.8f, x, 5));
        // The sum is now 0.3 + 0.5 + 0.6 = 1.4, above full scale, so the output is held at 1.
        Source(Constant(0.6f, 1f)).Play();
        Assert.All(Pull(64), x => Assert.Equal(1f, x));
        Source(Constant(-0.9f, 1f)).Play();
        Source(Constant(-0.9f, 1f)).Play();
        Source(Constant(-0.9f, 1f)).Play();
        Assert.All(Pull(64), x => Assert.Equal(-1f, x)); // 1.4 - 2.7
    }

    [Fact]
    public void A_clip_at_half_the_rate_is_stretched_with_linear_steps()
    {
        var ramp = new float[4410]; // 0.2 s
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i * 0.0001f;
        var s = Source(AudioClip.Create("ramp", ramp, 1, 22050));
        s.Play();
        var out8 = Pull(8);
        var left = Enumerable.Range(0, 8).Select(i => out8[2 * i]).ToArray();
        var right = Enumerable.Range(0, 8).Select(i => out8[2 * i + 1]).ToArray();
        // Each output frame moves half a clip sample. Output 3 falls midway between samples 1 and
        // 2, so it is 0.00015, the mean of 0.0001 and 0.0002.
        var expected = Enumerable.Range(0, 8).Select(i => i * 0.00005f).ToArray();
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(expected[i], left[i], 6);
            Assert.Equal(left[i], right[i]); // mono goes to both sides
        }
        // Together with the first 8 frames this makes 4410, exactly 0.1 s; the next 4410 reach the
        // end of the 0.2 s clip.
        Pull(4410 - 8);
        Assert.Equal(0.1f, s.time, 4); // 0.1 s of output is 0.1 s of the clip
        Assert.True(s.isPlaying);
        Pull(4410);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        var s = Source(AudioClip.Create("lr", new[] { 0.25f, -0.5f, 0.25f, -0.5f, 0.25f, -0.5f }, 2, Rate));
        s.Play();
        var b = Pull(4);
        // The clip has three stereo frames, so the fourth pulled frame is silence and the source
        // has ended.
        Assert.Equal(new[] { 0.25f, -0.5f, 0.25f, -0.5f, 0.25f, -0.5f, 0f, 0f }, b);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_device_pull_ends_a_clip_midway_through_a_buffer()
    {
        // Attaching hands the playhead over from the frame steps to the pulls.
        AudioMixer.Main.AttachDevice();
        var s = Source(Constant(0.5f, 100f / Rate));
        s.Play();
        Host.Step(5); // frames do not move the playhead while a device pulls
        Assert.Equal(0, s.timeSamples);
        var b = Pull(150);
        // Frame 99 is the last of the 100 and frame 100 the first silent one; doubling the index
        // picks the left side.
        Assert.Equal(0.5f, b[2 * 99]);
        Assert.Equal(0f, b[2 * 100]);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioMixer.Main.ActiveVoiceCount);
    }

    /// <summary>
    /// The factors multiply: 0.8 at source volume 0.5 and listener volume 0.5 gives 0.2, or 0.4
    /// when the source ignores the listener.
    /// </summary>
    [Theory]
    // source volume, mute, listener volume, ignores the listener's volume, expected level of a 0.8 clip
    [InlineData(1f, false, 1f, false, 0.8f)]
    [InlineData(0.5f, false, 1f, false, 0.4f)]
    [InlineData(0.5f, true, 1f, false, 0f)]
    [InlineData(0.5f, false, 0.5f, false, 0.2f)]
    [InlineData(0.5f, false, 0.5f, true, 0.4f)]
    [InlineData(2f, false, 1f, false, 0.8f)] // volume stops at 1
    public void Volume_mute_and_the_listener_scale_the_mix(float volume, bool mute, float listener, bool ignore, float expected)
    {
        var s = Source(Constant(0.8f, 1f));
        s.volume = volume;
        s.mute = mute;
        s.ignoreListenerVolume = ignore;
        AudioListener.volume = listener;
        s.Play();
        Assert.All(Pull(16), x => Assert.Equal(expected, x, 5));
        Assert.Equal(16, s.timeSamples); // a muted source still moves on
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_stop_with_the_source()
    {
        var s = Source(Constant(0.1f, 1f));
        var blip = Constant(0.2f, 0.01f);
        s.PlayOneShot(blip);
        Assert.True(s.isPlaying); // the one-shot sounds
        // A one-shot makes the source count as playing but leaves the clip's own playhead alone.
        Assert.Equal(0f, s.time);
        s.Play();
        s.PlayOneShot(blip, 0.5f);
        var b = Pull(8);
        // Nothing has been mixed yet, so both blips are at their start: the clip's 0.1, the first
        // blip's 0.2, and 0.2 at half volume.
        Assert.Equal(0.1f + 0.2f + 0.1f, b[0], 5);
        s.Stop();
        Assert.All(Pull(8), x => Assert.Equal(0f, x));
        s.PlayOneShot(blip);
        Host.Step(1); // 0.1 s: the 0.01 s blip has ended
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_plays_on_waking()
    {
        var go = new GameObject("bgm");
        // Inactive before the component is added, so waking waits until the clip is set and there
        // is something to play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Constant(0.1f, 1f);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        Host.Step(2);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.playOnAwake = false;
        go.SetActive(true);
        Assert.False(s.isPlaying);
        s.enabled = false;
        s.Play(); // refused on a disabled source
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var s = Source(Constant(0.1f, 1f));
        s.Play();
        s.clip = Constant(0.2f, 1f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_all_but_the_sources_that_ignore_it()
    {
        var held = Source(Constant(0.1f, 1f));
        var menu = Source(Constant(0.1f, 1f));
        menu.ignoreListenerPause = true;
        held.Play();
        menu.Play();
        AudioListener.pause = true;
        Host.Step(2);
        Assert.Equal(0f, held.time);
        Assert.Equal(0.2f, menu.time, 3);
        // With both sources sounding the level would be 0.2; 0.1 shows that the held one is left
        // out of the mix as well as stopped in time.
        Assert.All(Pull(4), x => Assert.Equal(0.1f, x, 5));
        AudioListener.pause = false;
        Host.Step(1);
        Assert.Equal(0.1f, held.time, 3);
    }

    [Fact]
    public void Play_clip_at_point_leaves_an_object_that_goes_when_the_sound_ends()
    {
        AudioSource.PlayClipAtPoint(Constant(0.1f, 0.25f), new System.Numerics.Vector3(1, 2, 3));
        var go = GameObject.Find("One shot audio");
        Assert.NotNull(go);
        Assert.True(go!.GetComponent<AudioSource>()!.isPlaying);
        Host.Step(4);
        // The local variable still holds a reference, so this relies on the engine's own ==
        // treating a destroyed object as null; Assert.Null would look at the bare reference and
        // fail.
        Assert.True(go == null);
    }

    [Fact]
    public void Clips_check_their_data_bounds()
    {
        var c = AudioClip.Create("c", 4, 2, 8000);
        // Length counts samples per channel: 4 / 8000, not 8 / 8000.
        Assert.Equal(0.0005f, c.length);
        Assert.True(c.SetData(new[] { 1f, 2f, 3f, 4f }, 2));
        // Only frame 3 is left from that offset, room for two values, so three are refused with
        // false rather than an exception.
        Assert.False(c.SetData(new[] { 1f, 2f, 3f }, 3));
        var back = new float[4];
        Assert.True(c.GetData(back, 2));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, back);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("empty", 0, 1, 44100));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
    }

    [Fact]
    public void The_audio_thread_can_pull_while_the_game_plays_and_stops()
    {
        var sources = Enumerable.Range(0, 8).Select(_ => Source(Constant(0.01f, 0.05f), loop: true)).ToArray();
        var blip = Constant(0.01f, 0.001f);
        // An exception that escaped the thread would end the test process, so it is kept here and
        // checked after the join.
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        var puller = new Thread(() =>
        {
            try
            {
                var buf = new float[512];
                while (!done.IsSet) AudioMixer.Main.Mix(buf);
            }
            catch (Exception e) { failure = e; }
        });
        AudioMixer.Main.AttachDevice();
        puller.Start();
        for (int i = 0; i < 20000; i++)
        {
            // With 8 sources and 5 actions the pairs repeat every 40 turns, so each source meets
            // each action 500 times.
            var s = sources[i % sources.Length];
            switch (i % 5)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(blip); break;
                case 2: s.Pause(); break;
                case 3: _ = s.isPlaying; s.time = 0.01f; break;
                case 4: s.Stop(); break;
            }
        }
        // Must come before the join, or the puller would loop for ever and the join never return.
        done.Set();
        puller.Join();
        Assert.Null(failure);
        foreach (var s in sources) s.Stop();
        // One more mix after the stops, from this thread now that the puller has gone, before the
        // voices are counted.
        Pull(1024);
        Assert.Equal(0, AudioMixer.Main.ActiveVoiceCount);
    }
}

public class AudioAllocationTests : EngineTest
{
    [Fact]
    public void Mixing_and_frame_steps_allocate_nothing_once_playing()
    {
        var data = new float[44100];
        var clip = AudioClip.Create("tone", data, 1, 22050);
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.Play();
        s.PlayOneShot(clip);
        var buffer = new float[2048];
        // Warm-up: work done only the first time, such as compiling methods, happens before the
        // count begins.
        Host.Step(3);
        AudioMixer.Main.Mix(buffer);
        // The counter covers this thread alone, which is why the mix is called here directly and
        // not from a puller thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Host.Step();
            AudioMixer.Main.Mix(buffer);
            _ = s.isPlaying;
            _ = s.time;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
