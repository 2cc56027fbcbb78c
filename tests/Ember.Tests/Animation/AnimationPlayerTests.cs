/*
 * Checks the component that plays named clips directly, without a state controller: starting,
 * stopping, switching, reversing, wrapping and copying. The constructor builds one object and two
 * clips, Player attaches the component and wakes it, and Host.Step then advances time by 0.1 s a
 * frame. The "In" clip rises by 0.2 per frame, so the expected heights can be read as a count of
 * frames. xUnit makes a new instance for each test, so the object and clips are not carried from
 * one to the next.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Animation;

using Animation = Ember.Animation;

public class AnimationPlayerTests : EngineTest
{
    readonly GameObject logo;
    readonly AnimationClip fadeIn, spin;

    public AnimationPlayerTests()
    {
        Host.FrameTime = 0.1f;
        logo = new GameObject("logo");
        // Rises from y 0 to 1 over half a second.
        fadeIn = new AnimationClip("In");
        // No wrap mode is set on this clip, which leaves the choice to the player; "Spin" below
        // brings its own.
        fadeIn.SetCurve("", "localPosition.y", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        spin = new AnimationClip("Spin") { wrapMode = WrapMode.Loop };
        spin.SetCurve("", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 360f));
    }

    /// <summary>
    /// Returns a player that has already woken. The clip and playAutomatically must be set before
    /// the object is activated, since waking is what starts the default clip.
    /// </summary>
    Animation Player(bool auto = true)
    {
        logo.SetActive(false); // wake with the authored values in place, as a built scene does
        var a = logo.AddComponent<Animation>();
        a.clip = fadeIn;
        a.AddClip(spin, "Spin");
        a.playAutomatically = auto;
        logo.SetActive(true);
        return a;
    }

    [Fact]
    public void A_once_clip_plays_to_its_end_pose_and_stops()
    {
        var a = Player();
        Assert.True(a.isPlaying);
        Assert.True(a.IsPlaying("In"));
        Host.Step(2);
        Assert.Equal(0.4f, logo.transform.localPosition.Y, 4);
        Assert.True(a.isPlaying);
        // Six frames make 0.6 s, so the last one runs beyond the clip and must still land exactly
        // on the end pose.
        Host.Step(4); // past the end at 0.5 s
        Assert.False(a.isPlaying);
        Assert.Equal(1f, logo.transform.localPosition.Y);
        Assert.Equal(0f, a["In"]!.time); // rewound for the next play
        Host.Step(2);
        Assert.Equal(1f, logo.transform.localPosition.Y);
    }

    [Fact]
    public void Without_play_automatically_nothing_moves_until_played()
    {
        var a = Player(auto: false);
        Host.Step(3);
        Assert.False(a.isPlaying);
        Assert.Equal(0f, logo.transform.localPosition.Y);
        Assert.True(a.Play("In"));
        Host.Step(1);
        Assert.Equal(0.2f, logo.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Playing_another_clip_stops_the_first_and_playing_the_same_goes_on()
    {
        var a = Player();
        Host.Step(2);
        // Play on the running clip returns true but leaves its playhead alone: the third frame
        // reads 0.6, where a restart would read 0.2.
        Assert.True(a.Play("In"));
        Host.Step(1);
        Assert.Equal(0.6f, logo.transform.localPosition.Y, 4); // not restarted
        Assert.True(a.Play("Spin"));
        Assert.False(a.IsPlaying("In"));
        Assert.True(a.IsPlaying("Spin"));
        // 1.5 s of a 1 s loop is one and a half rounds, and half a round of 360 degrees is 180.
        Host.Step(15);
        Assert.True(a.isPlaying); // a loop never ends
        Assert.Equal(1.5f, a["Spin"]!.normalizedTime, 3);
        Assert.Equal(180f, logo.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Stop_then_play_starts_over()
    {
        var a = Player();
        Host.Step(3);
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.Equal(0.6f, logo.transform.localPosition.Y, 4); // the pose stays
        // Stop has rewound the playhead though not the pose, so one frame from the start gives 0.2
        // instead of 0.8.
        a.Play();
        Host.Step(1);
        Assert.Equal(0.2f, logo.transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_reversed_clip_plays_from_its_end_back_to_its_start()
    {
        var a = Player(auto: false);
        var s = a["In"]!;
        s.speed = -1f;
        // Backward play needs the playhead at the end first. From 0.5 s, two frames lead to 0.3 s,
        // which is a height of 0.6; four more pass the start and end the play there.
        s.normalizedTime = 1f;
        a.Play("In");
        Host.Step(2);
        Assert.Equal(0.6f, logo.transform.localPosition.Y, 4);
        Host.Step(4);
        Assert.False(a.isPlaying);
        Assert.Equal(0f, logo.transform.localPosition.Y);
    }

    [Theory]
    [InlineData(WrapMode.ClampForever, true, 1f)]
    [InlineData(WrapMode.Loop, true, 0.4f)] // 0.7 s into a 0.5 s clip, twice round: 0.2 s
    [InlineData(WrapMode.PingPong, true, 0.6f)] // 0.2 s back from the end
    [InlineData(WrapMode.Once, false, 1f)]
    public void The_player_wrap_mode_decides_for_clips_that_do_not(WrapMode mode, bool stillPlaying, float y)
    {
        // Played by hand so that the player's wrap mode is set before the clip starts. Seven
        // frames are 0.7 s, past the clip's 0.5 s end in each case.
        var a = Player(auto: false);
        a.wrapMode = mode;
        a.Play("In");
        Host.Step(7);
        Assert.Equal(stillPlaying, a.isPlaying);
        Assert.Equal(y, logo.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        var a = Player();
        // A refused name must not disturb the clip already playing, which the later check on "In"
        // confirms.
        Assert.False(a.Play("Out"));
        Assert.Null(a["Out"]);
        Assert.False(a.IsPlaying("Out"));
        Assert.True(a.IsPlaying("In"));
        Assert.Equal(2, a.GetClipCount());
        Assert.Same(spin, a.GetClip("Spin"));
    }

    [Fact]
    public void Setting_a_state_time_while_playing_jumps_the_pose()
    {
        var a = Player();
        a["In"]!.time = 0.25f;
        // Sample applies the new time to the object at once, with no frame in between.
        a.Sample();
        Assert.Equal(0.5f, logo.transform.localPosition.Y, 4);
        a["In"]!.speed = 0.5f;
        // At half speed a frame adds 0.05 s, so the time goes from 0.25 to 0.3 s and the height to
        // 0.6.
        Host.Step(1);
        Assert.Equal(0.6f, logo.transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_copy_plays_its_clips_on_itself()
    {
        Player();
        // If the copy's clips still moved the source object, the copy would stay at 0 instead of
        // rising along with it.
        var copy = EngineObject.Instantiate(logo);
        Host.Step(1);
        Assert.True(copy.GetComponent<Animation>()!.IsPlaying("In"));
        Assert.Equal(0.2f, copy.transform.localPosition.Y, 4);
        Assert.Equal(0.2f, logo.transform.localPosition.Y, 4);
    }
}
