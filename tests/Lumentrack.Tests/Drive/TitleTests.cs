/*
 * Runs the drive scene through its title screen: launch, the play press, the return after an idle
 * time and the way to the parents' area. Each test opens the drive through the fixture, presses a
 * button by calling its handler on Rig.Title, then steps the host by seconds and reads the groups,
 * bars and Main.IsPlaying. The tests that need a running drive start with Play, which leaves the
 * idle count already going. Waits are cut to land shortly before and shortly after a deadline, so
 * a changed delay shows up on one side or the other.
 */
using Ember;
using Kiln;
using Lumentrack.Drive.TitleUI;
using Wicket;

namespace Lumentrack.Tests.Drive;

public class TitleTests : SceneFixture
{
    /// <summary>
    /// Brings the scene to a settled drive. The 0.2 s passes the 0.16 s delay of the playing flag,
    /// and the second wait lets the panel finish its slide. The idle count runs meanwhile, so
    /// callers must work with Left rather than a whole IdleSeconds.
    /// </summary>
    void Play()
    {
        OpenDrive();
        Rig.Title.OnPlay();
        Host.StepSeconds(0.2f);
        Assert.True(Main.IsPlaying);
        Host.StepSeconds(PanelSlide + 0.1f);
    }

    /// <summary>Seconds the idle count still has to go.</summary>
    float Left => IdleSeconds - Rig.Title.Timer!.Current;

    /// <summary>
    /// The position is compared exactly, so this is true only once the slide has ended, not while
    /// the title is still moving.
    /// </summary>
    bool TitleShown => Rig.TitleCamera.enabled && Rig.TitleGroup.interactable && Rig.TitleContent.anchoredPosition == DriveRig.TitleShown;

    [Fact]
    public void At_launch_the_title_shows_over_a_field_and_a_train_that_take_no_touches()
    {
        OpenDrive();
        Assert.False(Main.IsPlaying);
        Assert.True(TitleShown);
        Assert.False(Rig.FieldGroup.interactable);
        Assert.False(Rig.TrainGroup.interactable);
        Assert.False(Rig.PanelGroup.interactable);
        Assert.Equal(DriveRig.PanelHidden, Rig.PanelBar.anchoredPosition);
        Assert.False(Rig.Title.Timer!.IsRunning);
        Assert.Equal(new[] { "home" }, Screens());
    }

    [Fact]
    public void Play_slides_the_title_away_and_the_panel_in_then_opens_the_field_and_the_train()
    {
        OpenDrive();
        Rig.Title.OnPlay();
        // Checked before any frame has run: the press itself must close the title, or a second tap
        // could land during the slide.
        Assert.False(Rig.TitleGroup.interactable);
        Assert.False(Rig.TitleGroup.blocksRaycasts);
        Host.StepSeconds(0.1f);
        Assert.False(Main.IsPlaying, "the flag turns only 0.16 s after the press");
        Host.StepSeconds(0.1f);
        Assert.True(Main.IsPlaying);
        Assert.True(Rig.Title.Timer!.IsRunning);
        Assert.True(Rig.Shake.IsShow);
        Assert.False(Rig.FieldGroup.interactable, "the field opens once the panel is in place");
        Host.StepSeconds(PanelSlide + 0.1f);
        Assert.Equal(DriveRig.PanelShown, Rig.PanelBar.anchoredPosition);
        Assert.True(Rig.PanelGroup.interactable);
        Assert.True(Rig.FieldGroup.interactable);
        Assert.True(Rig.TrainGroup.interactable);
        Assert.Equal(DriveRig.TitleHidden, Rig.TitleContent.anchoredPosition);
        Assert.False(Rig.TitleCamera.enabled);
        Assert.Equal(new[] { "home", "field" }, Screens());
    }

    [Fact]
    public void Standing_untouched_for_the_idle_time_brings_the_title_back_and_the_panel_away()
    {
        Play();
        // Left is read once, before stepping, so this stops 0.2 s short of the deadline; the 0.4 s
        // below then ends 0.2 s past it.
        Host.StepSeconds(Left - 0.2f);
        Assert.True(Main.IsPlaying);
        Host.StepSeconds(0.4f);
        Assert.False(Main.IsPlaying);
        Assert.False(Rig.Title.Timer!.IsRunning);
        Assert.False(Rig.PanelGroup.interactable);
        Host.StepSeconds(0.5f + TitleSlide + 0.1f);
        Assert.True(TitleShown);
        Assert.True(Rig.TitleGroup.blocksRaycasts);
        Assert.Equal(DriveRig.PanelHidden, Rig.PanelBar.anchoredPosition);
        Assert.Equal(new[] { "home", "field", "home" }, Screens());
    }

    [Fact]
    public void With_the_train_moving_the_title_never_returns()
    {
        Play();
        // A negative speed is used on purpose: reversing has to hold the count as well as driving
        // forward.
        TrainRig.SetSpeed(Rig.Train, -0.4f);
        float held = Rig.Title.Timer!.Current;
        Host.StepSeconds(IdleSeconds * 10);
        Assert.True(Main.IsPlaying);
        Assert.Equal(held, Rig.Title.Timer.Current);

        // Standing again, the count goes on from where it held.
        TrainRig.SetSpeed(Rig.Train, 0f);
        Host.StepSeconds(Left - 0.2f);
        Assert.True(Main.IsPlaying);
        Host.StepSeconds(0.4f);
        Assert.False(Main.IsPlaying);
    }

    [Fact]
    public void A_finger_held_on_the_screen_keeps_resetting_the_count()
    {
        Play();
        Touch(true);
        Host.StepSeconds(IdleSeconds * 3);
        Assert.True(Main.IsPlaying);
        // Exactly zero after three idle times, so the finger resets the count rather than merely
        // pausing it. After the release a nearly full IdleSeconds must pass again.
        Assert.Equal(0f, Rig.Title.Timer!.Current);
        Touch(false);
        Host.StepSeconds(IdleSeconds - 0.3f);
        Assert.True(Main.IsPlaying);
        Host.StepSeconds(0.5f);
        Assert.False(Main.IsPlaying);
    }

    [Fact]
    public void Without_a_train_the_count_holds_and_the_frame_goes_on()
    {
        Play();
        EngineObject.Destroy(Rig.Train.gameObject);
        Host.Step(); // gone at the end of this frame
        // Read only after the train is gone, since the frame that removes it may still count.
        float held = Rig.Title.Timer!.Current;
        var errors = new List<string>();
        Log.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Host.StepSeconds(IdleSeconds * 2);
        Assert.Empty(errors);
        Assert.True(Main.IsPlaying);
        Assert.Equal(held, Rig.Title.Timer.Current);
    }

    [Fact]
    public void The_ambient_sound_is_silent_on_the_title_and_at_0_16_while_driving()
    {
        OpenDrive();
        Assert.Equal(0f, Rig.SeWarnig.Volume);
        // The source keeps playing at volume 0, so the silence comes from the volume and not from
        // a stopped sound.
        Assert.True(Rig.SeWarnig.AudioSource!.isPlaying);
        Rig.Title.OnPlay();
        Host.StepSeconds(0.6f);
        Assert.Equal(0.16f, Rig.SeWarnig.Volume, 4);
        // The count was already running 0.2 s after the press, so a whole IdleSeconds from the 0.6
        // s mark is sure to pass the deadline. The 1.1 s that follows leaves time for the volume
        // to fall.
        Host.StepSeconds(IdleSeconds);
        Host.StepSeconds(0.5f + 0.6f);
        Assert.Equal(0f, Rig.SeWarnig.Volume, 4);
    }

    [Fact]
    public void The_title_works_in_a_scene_without_the_ambient_sound()
    {
        OpenDrive();
        EngineObject.Destroy(Rig.SeWarnig.gameObject);
        Host.Step();
        // Makes sure that the lookup really finds nothing, otherwise the press below would not
        // exercise the case without a sound.
        Assert.Null(SoundManager.Get(Main.SeWarnig));
        Rig.Title.OnPlay();
        Host.StepSeconds(0.7f);
        Assert.True(Main.IsPlaying);
        Assert.True(Rig.PanelGroup.interactable);
    }

    [Fact]
    public void The_parents_button_asks_for_the_parents_page_and_opens_the_parents_area()
    {
        OpenDrive();
        Rig.Title.OnParent();
        Assert.False(Rig.TitleGroup.interactable);
        // The wanted page is set by the press itself, before the scene changes, so it can be
        // checked without a step.
        Assert.Equal(SelectScene.Parent, Core.Props!.Scene);
        Assert.True(Host.StepUntil(() => ActiveScene == "support" && Settled, 300));
        Assert.Null(Main.Instance);
        Assert.False(Main.IsPlaying);
    }
}
