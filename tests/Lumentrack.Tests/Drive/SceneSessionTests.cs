/*
 * Plays the real Drive content from the splash by tapping and dragging at screen positions, then
 * checks what the live scene does. Each test waits on Shown, reaches the scene's parts through
 * Drive, and turns objects into touch points with ScreenRect for Tap and PushLeverForward. The
 * long test is one continuous run: each stage starts from the train, music and mark state that the
 * stage before it left, so its steps cannot be reordered.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Drive;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;
using Wicket;
using TitleMain = Lumentrack.Drive.TitleUI.Main;

namespace Lumentrack.Tests.Drive;

/// <summary>A short real session of the Drive scene from content: splash, title, play, drive, gallery and back.</summary>
public class SceneSessionTests : ContentTest
{
    public SceneSessionTests()
    {
        StartApp(log: true);
        SceneManager.LoadScene("Splash");
    }

    static bool Shown(string scene) =>
        SceneManager.GetActiveScene()?.name == scene && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    /// <summary>
    /// Read afresh on each use, because going to the gallery and back builds the scene again and
    /// older parts would belong to the scene left behind.
    /// </summary>
    DriveScene.Parts Drive => DriveScene.Last!;

    void Tap(GameObject go)
    {
        var rect = ScreenRect(go);
        Host.Tap(rect.center);
    }

    /// <summary>
    /// Corners 0 and 2 are opposite ends of the rect. On an overlay canvas they are already in
    /// pixels; otherwise the canvas camera projects them. Both callers use only the center, the
    /// midpoint of those two corners.
    /// </summary>
    static Rect ScreenRect(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var a = cam == null ? corners[0] : cam.WorldToScreenPoint(corners[0]);
        var b = cam == null ? corners[2] : cam.WorldToScreenPoint(corners[2]);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>A finger pressed on the lever's knob and drawn along its arc to the far right end.</summary>
    void PushLeverForward()
    {
        var knob = Drive.Panel.Accel.children[0]!.gameObject;
        var from = ScreenRect(knob).center;
        var pivot = ScreenRect(Drive.Panel.Accel.gameObject).center;
        float r = Vector2.Distance(from, pivot);
        Host.Drag(from, t =>
        {
            // The knob keeps its distance r from the pivot while the angle runs from -90 to -4
            // degrees: at t = 0 the offset is (0, -r), at 0.5 it is about (0.68r, -0.73r), at 1
            // nearly (r, 0).
            float a = Mathx.Lerp(-90f, -4f, t) * Mathx.Deg2Rad;
            return pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }, frames: 12);
    }

    [Fact]
    public void The_stop_the_train_stands_at_shows_its_tap_hint_and_the_turning_lantern_has_its_dance()
    {
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 15), "the drive never showed");
        Assert.Equal(3, Drive.TapHints.Count);
        static float Alpha(ClickAttention hint) => hint.GetComponent<SpriteRenderer>()!.color.a;
        Assert.All(Drive.TapHints, h => Assert.Equal(0f, Alpha(h)));

        // The train starts at the town station: once the child drives, its hint comes.
        Tap(Drive.Title.Play.gameObject);
        Host.Step(60);
        var town = Drive.TapHints.Single(h => h.transform.parent!.name == "Station01");
        Assert.Equal(1f, Alpha(town), 2);
        Assert.All(Drive.TapHints.Where(h => h != town), h => Assert.Equal(0f, Alpha(h)));
        // Over the platform the set-down ghosts stand on, above its roof.
        var spots = town.transform.parent!.GetComponent<Station>()!.points;
        Assert.InRange(town.transform.position.Y - spots[0].position.Y, 25f, 40f);

        // The lantern's own animation moves its parts; the decoration plays it on its own once a minute.
        var lantern = Drive.Lantern!;
        Assert.NotNull(lantern.anime);
        var body = lantern.transform.Find("Body")!;
        lantern.anime!.Play("Take 001", 1f, false);
        // After 33 frames the animation is still under way with the body lifted; the 120 that
        // follow outlast it, and the body must be back at rest.
        Host.Step(33);
        Assert.True(body.localPosition.Y > 3f, $"the lantern stayed at {body.localPosition.Y}");
        Host.Step(120);
        Assert.Equal(0f, body.localPosition.Y, 2);
    }

    [Fact]
    public void From_the_title_into_the_drive_to_the_gallery_and_back_into_the_drive()
    {
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 15), "the drive never showed");
        var title = Drive.Title;
        Assert.True(title.Camera.enabled);
        Assert.True(title.Group.interactable);
        Assert.False(Drive.Panel.Group.interactable);
        Assert.Same(Drive.Bgm1, Drive.Driver.Bgm);
        Assert.True(Drive.Bgm1.AudioSource!.isPlaying);
        Assert.NotNull(Lumentrack.Drive.Train.Main.Instance);

        Tap(title.Play.gameObject);
        Host.Step(40);
        Assert.True(TitleMain.IsPlaying);
        Assert.True(Drive.Panel.Group.interactable);
        Assert.False(title.Camera.enabled);

        // The horn of a standing train: sound, animation and smoke, no boost.
        var standing = Lumentrack.Drive.Train.Main.Instance!;
        var view = standing.View!;
        Assert.Equal(6, view.Audience!.smalls.Length);
        Assert.NotNull(view.Audience.big);
        Tap(Drive.Panel.Horn.gameObject);
        Assert.True(standing.IsHorn);
        Host.Step(30);
        Assert.True(((Kiln.Sound)view.seHorn!).AudioSource!.isPlaying);
        Host.Step(60);
        Assert.False(standing.IsHorn, "the horn can sound again once its animation has ended");
        // Only the horn was used so far; the lever is untouched, so the train must still stand.
        Assert.False(standing.IsRunning);

        // The train starts at the town station: the mark has slid in.
        Host.Step(45);
        Assert.NotNull(StationSerach.Current);
        var mark = Drive.Panel.Mark;
        Assert.Equal("station01", mark.ItemId);
        // An X of 0 is the mark's resting place once it has slid in.
        Assert.Equal(0f, ((RectTransform)mark.transform).anchoredPosition.X, 1);

        var train = Lumentrack.Drive.Train.Main.Instance!;
        var start = Drive.Train.DistanceTarget.position;
        PushLeverForward();
        // The drag ends at -4 degrees, not 0, and that must already count as full forward.
        Assert.Equal(1f, Drive.Panel.Accel.Rate);
        Host.Step(120);
        Assert.True(train.IsRunning);
        Assert.True(Vector3.Distance(start, Drive.Train.DistanceTarget.position) > 20f, "the train did not move");

        Assert.True(Host.StepUntil(() => StationSerach.Current == null, 60 * 5), "the train never left the station");

        // Round the loop: into the tunnel, where the music changes, out again, and on to the forest station.
        var play = Recode.Instance.PlayData;
        Assert.True(Host.StepUntil(() => play.Field == TrainField.Cave, 60 * 70), "the train never reached the tunnel");
        Assert.Same(Drive.Bgm2, Drive.Driver.Bgm);
        // These 2.5 seconds let the crossfade finish, so the old tune must be nearly silent and
        // the new one near its level.
        Host.Step(150);
        Assert.InRange(Drive.Bgm2.Volume, 0.15f, 0.2f);
        Assert.InRange(Drive.Bgm1.Volume, 0f, 0.05f);
        Assert.True(Host.StepUntil(() => play.Field == TrainField.Normal, 60 * 40), "the train never left the tunnel");
        Assert.Same(Drive.Bgm1, Drive.Driver.Bgm);
        Assert.True(TitleMain.IsPlaying, "a moving train never goes back to the title");

        // Current alone would accept any stop, so the mark's id is checked too; it tells the
        // forest station from the town one.
        Assert.True(Host.StepUntil(() => StationSerach.Current != null && mark.ItemId == "station02", 60 * 70), "the train never reached the forest station");
        // The mark slides in after arrival; tapping before it has come to rest would aim at a
        // moving rect.
        Host.Step(40);
        Tap(mark.gameObject);
        Assert.True(Host.StepUntil(() => Shown("Collection"), 60 * 5), "the gallery never showed");
        var selected = Core.Analytics!.Events().Last(e => e.Name == "select_content" && e["content_type"] == "station");
        Assert.Equal("station02", selected["item_id"]);
        // Taken before the return, to compare with the vehicle in the rebuilt scene.
        var pose = play.Position;

        Tap(GameObject.Find("HomeButton")!);
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 15), "the drive never came back");
        Assert.False(Drive.Title.Camera.enabled);
        Host.Step(40);
        Assert.True(Drive.Panel.Group.interactable, "back in the drive, the panel is in place");
        // The running timer shows that play went on by itself, with no second tap on the title.
        Assert.True(Drive.Title.Main.Timer!.IsRunning);
        Assert.True(Vector3.Distance(pose, Drive.Train.Move.vehicles[0].main!.position) < 1f, "the train stands where it was left");
    }
}
