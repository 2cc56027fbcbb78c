using System.Numerics;
using Ember;
using Lumentrack.Content.Drive;
using Lumentrack.Utility;
using Wicket;
using TitleMain = Lumentrack.Drive.TitleUI.Main;
using TrainMain = Lumentrack.Drive.Train.Main;

namespace Lumentrack.Tests.Drive;

/// <summary>The arrows, space and C on the Drive scene from content: the lever, the horn and the camera, as by touch.</summary>
public class KeyControlTests : ContentTest
{
    public KeyControlTests()
    {
        StartApp();
        SceneManager.LoadScene("Splash");
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == "Drive" && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading, 60 * 15));
    }

    DriveScene.Parts Drive => DriveScene.Last!;

    void Press(Key key) => Host.Press(key);

    /// <summary>
    /// Counts over the whole event log, so the 2 expected later stands for both presses of C
    /// together.
    /// </summary>
    int CameraEvents => Core.Analytics!.Events().Count(e => e.Name == "select_content" && e["content_type"] is "tpv" or "fpv");

    [Fact]
    public void On_the_title_the_keys_do_nothing_and_while_driving_they_work_the_lever_horn_and_camera()
    {
        var train = TrainMain.Instance!;
        var accel = Drive.Panel.Accel;
        var knob = accel.children[0]!;
        var neutral = knob.position;
        foreach (var k in new[] { Key.Up, Key.Up, Key.Space, Key.C, Key.Down }) Press(k);
        Assert.False(TitleMain.IsPlaying);
        Assert.Equal(0f, accel.Lever);
        Assert.Equal(0f, train.Engine.ToVelocity);
        Assert.False(train.IsHorn);
        Assert.Equal(TrainCamera.Outside, Drive.Panel.CameraState.Mode);
        Assert.Equal(0, CameraEvents);

        Drive.Title.Main.OnPlay();
        Host.Step(60);
        Assert.True(Drive.Panel.Group.interactable);

        // Each arrow moves the lever one notch; the train takes the rate the lever gives for that position.
        Press(Key.Up);
        Assert.Equal(0.5f, accel.Lever);
        Assert.Equal(1f / 3f, accel.Rate, 4);
        Assert.True(Vector3.Distance(neutral, knob.position) > 0.01f, "the knob moved");
        Press(Key.Up);
        // Two notches already reach 1, so this press and the next check that the lever stops at
        // the top.
        Press(Key.Up);
        Press(Key.Up);
        Assert.Equal(1f, accel.Lever);
        Assert.Equal(1f, accel.Rate);
        Assert.Equal(train.Engine.Forward, train.Engine.ToVelocity, 3);
        var start = Drive.Train.DistanceTarget.position;
        Host.Step(120);
        Assert.True(train.IsRunning);
        Assert.True(Vector3.Distance(start, Drive.Train.DistanceTarget.position) > 10f, "the train did not move");

        Press(Key.Space);
        Assert.True(train.IsHorn);

        Press(Key.C);
        Assert.Equal(TrainCamera.Inside, Drive.Panel.CameraState.Mode);
        Assert.Equal(TrainCamera.Inside, Recode.Instance.PlayData.Camera);
        Press(Key.C);
        Assert.Equal(TrainCamera.Outside, Drive.Panel.CameraState.Mode);
        Assert.Equal(2, CameraEvents);

        // Down past neutral is full reverse, and the bottom notch stays.
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down }) Press(k);
        Assert.Equal(-1f, accel.Lever);
        Assert.Equal(-1f, accel.Rate);
        Assert.Equal(-train.Engine.Back, train.Engine.ToVelocity, 3);

        // While the panel takes no touches (a catch, a change of scene) it takes no keys either.
        Drive.Panel.Group.interactable = false;
        // Up is the telling key here, since at -1 another Down would leave the lever where it is
        // anyway.
        Press(Key.Up);
        Assert.Equal(-1f, accel.Lever);
    }
}
