/*
 * Covers how the Drive scene opens: from cold, on returning from another scene while driving or
 * while on the title, and with a root missing. Each test goes through Core.Scene.Preload and
 * compares Rig with the framework's state as the change of scene runs. The play state,
 * Main.IsPlaying, outlives the scene and decides whether a return goes to the panel or the title.
 */
using Ember;
using Lumentrack.Drive.TitleUI;
using Wicket;

namespace Lumentrack.Tests.Drive;

public class SceneStartTests : SceneFixture
{
    [Fact]
    public void The_scene_opens_to_touches_and_music_five_frames_after_the_last_root_and_before_the_fade_ends()
    {
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload("Drive");
        Assert.True(Host.StepUntil(() => Rig != null && Rig.Title != null && Main.Instance != null, 300));
        int rootsAt = Time.frameCount;
        Assert.False(Rig.DriverGroup.interactable);
        Assert.True(Host.StepUntil(() => Rig.DriverGroup.interactable, 20));
        // Five frames are expected; one either way allows for where in the frame the wait above
        // notices the roots.
        Assert.InRange(Time.frameCount - rootsAt, 4, 6);
        Assert.Same(Rig.Bgm1, Rig.Driver.Bgm);
        Assert.True(Core.Scene.Capture.Enabled, "the music starts while the old picture still covers the scene");
        Host.Step();
        Assert.True(Rig.Bgm1.AudioSource!.isPlaying);
        Assert.True(Rig.SeWarnig.AudioSource!.isPlaying);

        Assert.True(Host.StepUntil(() => Settled, 120));
        Assert.False(Main.IsPlaying);
        Assert.False(Rig.Title.Timer!.IsRunning);
        Assert.False(Rig.PanelGroup.interactable);
    }

    [Fact]
    public void Coming_back_from_the_gallery_while_driving_goes_straight_on_driving_after_the_fade()
    {
        OpenDrive();
        Rig.Title.OnPlay();
        // 0.2 + 0.4 + 0.1 = 0.7 seconds, enough for the panel's slide and well under the 3 seconds
        // of the idle timer.
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        Rig.Driver.OnCollection("station_a");
        Assert.True(Host.StepUntil(() => ActiveScene == "Collection" && Settled, 300));
        Assert.True(Main.IsPlaying);
        Assert.Null(Lumentrack.Drive.Main.Instance);
        Assert.Null(Lumentrack.Drive.TrainControlUI.Main.Instance);

        var back = GameObject.FindObjectOfType<StandInRoot>()!;
        var old = Rig;
        back.OnBack();
        // Rig still holds the old scene's parts until the builder runs again, so a new reference
        // is what shows the scene was rebuilt.
        Assert.True(Host.StepUntil(() => !ReferenceEquals(Rig, old) && Lumentrack.Drive.Main.Instance != null, 300));
        Assert.False(Rig.TitleCamera.enabled);
        Assert.False(Rig.TitleGroup.interactable);
        // Until the picture of the gallery has faded, the panel stays out and nothing counts.
        while (!Settled)
        {
            Assert.False(Rig.Title.Timer!.IsRunning);
            Assert.False(Rig.PanelGroup.interactable);
            Host.Step();
        }
        Host.Step(); // the start resumes on the frame after the fade's callback
        Assert.True(Rig.Title.Timer!.IsRunning);
        Host.StepSeconds(PanelSlide + 0.1f);
        Assert.True(Rig.PanelGroup.interactable);
        Assert.Equal(DriveRig.PanelShown, Rig.PanelBar.anchoredPosition);
        Assert.Equal(DriveRig.TitleHidden, Rig.TitleContent.anchoredPosition);
        Assert.True(Rig.FieldGroup.interactable);
        Assert.True(Rig.TrainGroup.interactable);
        // One home for the first title, one field for OnPlay and another for the return, with no
        // second home between.
        Assert.Equal(new[] { "home", "field", "field" }, Screens());
    }

    [Fact]
    public void Coming_back_on_the_title_shows_the_title_again()
    {
        OpenDrive();
        Rig.Driver.OnTrainSelect();
        Assert.True(Host.StepUntil(() => ActiveScene == "TrainSelect" && Settled, 300));
        GameObject.FindObjectOfType<StandInRoot>()!.OnBack();
        Assert.True(Host.StepUntil(() => ActiveScene == "Drive" && Lumentrack.Drive.Main.Instance != null && Settled, 300));
        Assert.False(Main.IsPlaying);
        Assert.True(Rig.TitleCamera.enabled);
        Assert.True(Rig.TitleGroup.interactable);
        Assert.False(Rig.PanelGroup.interactable);
        Assert.False(Rig.Title.Timer!.IsRunning);
    }

    [Fact]
    public void A_missing_root_keeps_the_scene_closed_to_touches()
    {
        SceneManager.Register("Drive", _ =>
        {
            Rig = DriveRig.Build();
            // Takes away only the panel's main component; its object and canvas group stay.
            EngineObject.Destroy(Rig.Panel);
        });
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload("Drive");
        // Far longer than the five frames a complete scene needs, so a closed scene here is not
        // just a late one.
        Host.StepSeconds(3f);
        Assert.Null(Lumentrack.Drive.Main.Instance);
        Assert.False(Rig.DriverGroup.interactable);
        Assert.Null(Rig.Driver.Bgm);
        Assert.True(Core.Scene.Capture.Enabled);
    }
}
