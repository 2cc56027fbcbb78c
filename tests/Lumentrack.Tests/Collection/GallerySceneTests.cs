/*
 * Drives the gallery scene from start to finish on a headless host and checks what a player would
 * see, touch and have saved. A test first sets up caught characters, cameras and files, then calls
 * Open, which steps the host until the grid takes input, and from there acts through simulated
 * taps and answers to dialogs. The Scene and Main properties give the live scene parts that the
 * assertions read, while StartCamera and ZoomOn carry a test from the grid to the zoom and on to
 * the running camera. Much of the setup lives in static state (Recode, CameraDevices, Prefs,
 * NativeDialogs), so it has to be in place before the step that reads it.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Collection;
using Lumentrack.Content.Collection;
using Lumentrack.Utility;
using Wicket;
using Wicket.Native;
using CharacterView = Lumentrack.View.Character;
using GalleryMain = Lumentrack.Collection.Main;

namespace Lumentrack.Tests.Collection;

/// <summary>The gallery scene from content on the headless host: the grid, the zoom and the face photo.</summary>
public class GallerySceneTests : ContentTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each one begins with its
    /// own started app.
    /// </summary>
    public GallerySceneTests() => StartApp(log: true);

    /// <summary>
    /// Looked up at each use instead of being stored, so it follows CollectionScene.Last when a
    /// test leaves the gallery and opens it again. The ! checks nothing: used before a gallery
    /// exists, the next member access throws.
    /// </summary>
    CollectionScene.Parts Scene => CollectionScene.Last!;
    GalleryMain Main => Scene.Main;

    /// <summary>
    /// The active scene's name alone is not enough: the capture must be off and the loading
    /// finished as well. Without a Core.Scene the answer is false, so it can be polled from the
    /// first step.
    /// </summary>
    static bool Shown(string scene) =>
        SceneManager.GetActiveScene()?.name == scene && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    /// <summary>
    /// Marks the given characters as caught and leaves the others as they are. Call it before the
    /// gallery opens, so that the cells are set up with this state.
    /// </summary>
    static void Catch(params CharacterCode[] codes)
    {
        foreach (var c in codes) Recode.Instance.GetCharacterData(c).State = CharacterState.New;
    }

    /// <summary>
    /// Works both from a fresh start and from the drive, where Core.Scene already exists and the
    /// first wait ends at once. Grid.interactable is awaited on top of Shown, because the tests tap
    /// as soon as this returns.
    /// </summary>
    void Open()
    {
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload(CollectionScene.Name);
        Assert.True(Host.StepUntil(() => Shown(CollectionScene.Name) && Scene.Grid.interactable, 900), "the gallery never came up");
        Host.Step(5);
    }

    /// <summary>
    /// The enum value serves as the index, which holds because thumbnails lie in code order; the
    /// first test checks this for 0 to 19.
    /// </summary>
    Thumbnail Cell(CharacterCode code) => Scene.Grid.thumbnails[(int)code];

    /// <summary>A tap on the middle of a figure's body, through the gallery camera, as a finger would.</summary>
    void TapFigure(CharacterView figure)
    {
        // The capsule's centre is in the figure's own space, so it goes to world space first and
        // then through the camera to the screen. This keeps the tap on the body when the figure is
        // scaled or moved to the zoom stage.
        var capsule = figure.CapsuleCollider!;
        var p = Scene.Camera.WorldToScreenPoint(figure.transform.TransformPoint(capsule.center));
        TapAt(new Vector2(p.X, p.Y));
    }

    void TapAt(Vector2 at) => Host.Tap(at);

    void Tap(Button button)
    {
        var rt = (RectTransform)button.transform;
        // Corners 0 and 2 are opposite each other, so their average is the middle: (100, 40) and
        // (180, 100) give (140, 70). They are used as screen points directly, without the camera
        // that figures and cells need.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        TapAt(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
    }

    /// <summary>
    /// Needs a caught character and a grid that takes input. The state turns to Zoom with the tap
    /// itself, but the controls wake when the flight is over, so the 40 steps must pass before a
    /// button is tapped.
    /// </summary>
    void ZoomOn(CharacterCode code)
    {
        TapFigure(Cell(code).Character!);
        Assert.Equal(State.Zoom, Main.State);
        Host.Step(40);
        Assert.True(Scene.Navigation.interactable, "the photo controls wake when the zoom has ended");
    }

    /// <summary>Opens the camera on the zoomed ghost, answering the permission dialog the first time.</summary>
    void StartCamera()
    {
        Tap(Scene.Start);
        Host.Step();
        // The dialog appears when no answer is stored yet; with a remembered permission Top is
        // null and the camera starts without a question.
        if (NativeDialogs.Top is { } d)
        {
            Assert.Equal(Permission.CameraQuestion, d.Spec.Message);
            NativeDialogs.Answer(true);
        }
        Assert.True(Host.StepUntil(() => Main.State == State.Camera, 30), "the camera never started");
        // Reaching the Camera state does not mean there is a picture. A tap on the shutter before
        // this second wait would hit a control that is still asleep.
        Assert.True(Host.StepUntil(() => Scene.Shoot.interactable, 30), "the shutter never woke with the camera's first picture");
    }

    /// <summary>
    /// Call it before zooming: the start control picks its picture when a zoom begins, so a camera
    /// added later is noticed at the next zoom.
    /// </summary>
    static void UseCameras(int count)
    {
        CameraDevices.Source = CameraSource.TestPattern;
        CameraDevices.TestPatternCount = count;
    }

    /// <summary>
    /// Codes 1 and 19 are caught and code 0 is not, so cells 1 and 19 stand for known ghosts and
    /// cell 0 for a mystery one, which must show the shared WhoData name and body.
    /// </summary>
    [Fact]
    public void The_grid_has_all_twenty_in_code_order_and_mystery_ghosts_cannot_be_touched()
    {
        Catch(CharacterCode.Yok_m_02, CharacterCode.Yok_l_04);
        Open();
        var cells = Scene.Grid.thumbnails;
        Assert.Equal(20, cells.Length);
        for (int i = 0; i < 20; i++) Assert.Equal((CharacterCode)i, cells[i].Code);
        var grid = Scene.Grid.transform;
        // Twenty cells in rows of three make six full rows and one of two: 6 × 3 + 2 = 20.
        Assert.Equal(7, grid.childCount);
        Assert.Equal(2, grid.GetChild(6).childCount);
        Assert.Same(cells[19].transform.parent, grid.GetChild(6));
        Assert.Equal("collection", Core.Analytics!.Events().Last(e => e.Kind == "screen").Name);

        var table = So.Character.Instance;
        Assert.Same(table.WhoData.name, cells[0].nameImage!.sprite);
        Assert.Same(table.GetMainData(CharacterCode.Yok_m_02).name, cells[1].nameImage!.sprite);
        Assert.Same(table.WhoData.normal, cells[0].Character!.BodyTexture);
        Assert.False(cells[0].Character!.RaycastButtonReceiver!.interactable);
        Assert.True(cells[19].Character!.RaycastButtonReceiver!.interactable);
        // The names ride on their figures, so they follow them into the zoom.
        Assert.Same(cells[1].Character!.transform, cells[1].nameImage!.transform.parent);
        Assert.Equal(new Vector3(Thumbnail.TableScale(CharacterCode.Yok_l_04) * CollectionScene.ScaleUnit), cells[19].Character!.transform.localScale);

        TapFigure(cells[0].Character!);
        // The steps give a late reaction time to show, so the checks below would also catch a zoom
        // that starts after a delay.
        Host.Step(30);
        Assert.Equal(State.List, Main.State);
        Assert.Null(Scene.Zoom.thumbnail);
    }

    /// <summary>The corners of a cell on the screen, through the gallery camera: bottom left and top right.</summary>
    (Vector2 min, Vector2 max) OnScreen(Thumbnail cell)
    {
        var corners = new Vector3[4];
        ((RectTransform)cell.transform).GetWorldCorners(corners);
        // The cells are seen through the gallery camera, so their world corners must be projected,
        // unlike the button corners in Tap.
        var a = Scene.Camera.WorldToScreenPoint(corners[0]);
        var b = Scene.Camera.WorldToScreenPoint(corners[2]);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>
    /// Goes the player's way: AddCollection records the catch, OnCollection leads on to the
    /// gallery, and the gallery scrolls to the new cell. The two rows part the cases: one cell can
    /// be centred, the other sits at the end of the scroll and need only be wholly on the screen.
    /// </summary>
    [Theory]
    [InlineData(CharacterCode.Yok_m_13)] // the fifth row: brought to the middle
    [InlineData(CharacterCode.Yok_l_03)] // the last row: as far as the grid goes
    public void After_a_catch_the_gallery_opens_on_the_new_ghost_which_waves(CharacterCode code)
    {
        // These two get the state New as well, yet must stay dark: the glow belongs to the catch
        // just made, not to that state. Assert.Single below relies on them being there.
        Catch(CharacterCode.Yok_m_01, CharacterCode.Yok_m_02);
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload("Drive");
        Assert.True(Host.StepUntil(() => Shown("Drive") && Lumentrack.Drive.Main.Instance != null, 900), "the drive never came up");
        // The catch at the station, then the station mark.
        Assert.True(Lumentrack.Drive.Main.Instance!.AddCollection(Recode.Instance.GetCharacterData(code)));
        Lumentrack.Drive.Main.Instance.OnCollection("station01");
        Assert.True(Host.StepUntil(() => Shown(CollectionScene.Name) && Scene.Grid.interactable, 900), "the gallery never came up");

        var cell = Cell(code);
        var (min, max) = OnScreen(cell);
        Assert.True(min.Y >= 0f && max.Y <= Screen.height, $"the new ghost's cell stands at {min.Y}..{max.Y} on a {Screen.height} high screen");
        // The float 1f is a tolerance of one pixel either way. Where the last argument is an int,
        // as in the scroll check further down, it counts decimal places.
        if (code == CharacterCode.Yok_m_13) Assert.Equal(Screen.height / 2f, (min.Y + max.Y) / 2f, 1f);
        Assert.True(Host.StepUntil(() => cell.IsWaving, 30), "the new friend says hello once the gallery has come in");
        // The gallery clears the mark once it has used it, which is why the second visit below
        // opens at the top with no wave and no glow.
        Assert.Null(Recode.Instance.PlayData.NewCharacter);
        Assert.True(cell.IsHighlighted, "its pedestal glows");
        Assert.Single(Scene.Grid.thumbnails, t => t.IsHighlighted);
        Host.Step(150);
        Assert.False(cell.IsWaving);
        Assert.True(cell.IsHighlighted, "the glow stays until the child looks at the new friend");
        // An exact comparison: the wave must put the resting rotation back, not merely end near
        // it.
        Assert.Equal(Quaternion.Normalize(Mathx.Euler(0f, CollectionScene.FigureYaw, 0f)), cell.Character!.transform.localRotation);

        // Next time, with nothing new, the gallery opens at the top.
        Tap(Scene.Home);
        Assert.True(Host.StepUntil(() => Shown("Drive"), 900));
        Open();
        Assert.Equal(0f, Scene.Grid.scrollRect!.content!.anchoredPosition.Y, 1);
        Assert.False(Cell(code).IsWaving);
        Assert.False(Cell(code).IsHighlighted);
    }

    /// <summary>
    /// Sets NewCharacter directly, so the gallery greets the ghost without a trip through the
    /// drive. The tap comes 20 steps into the wave, and any lean it gave the figure must be gone in
    /// the zoom.
    /// </summary>
    [Fact]
    public void A_tap_on_the_waving_ghost_zooms_it_upright()
    {
        Catch(CharacterCode.Yok_m_06);
        Recode.Instance.PlayData.NewCharacter = CharacterCode.Yok_m_06;
        Open();
        var cell = Cell(CharacterCode.Yok_m_06);
        Assert.True(cell.IsWaving);
        Host.Step(20);
        TapFigure(cell.Character!);
        Assert.Equal(State.Zoom, Main.State);
        Assert.False(cell.IsWaving);
        Assert.False(cell.IsHighlighted, "found");
        Assert.Equal(0f, cell.Character!.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Zooming_a_caught_ghost_and_going_back_puts_everything_exactly_where_it_was()
    {
        Catch(CharacterCode.Yok_m_04, CharacterCode.Yok_m_05);
        Open();
        var cell = Cell(CharacterCode.Yok_m_05);
        var figure = cell.Character!;
        // Position, size and turn are local to the cell, and zooming hangs the figure under the
        // stage. Comparing them at the end makes sense once the cell is the parent again, which is
        // checked first.
        var place = figure.transform.localPosition;
        var size = figure.transform.localScale;
        var turn = figure.transform.localRotation;
        var other = Cell(CharacterCode.Yok_m_04).Character!;
        var otherSize = other.transform.localScale;

        TapFigure(figure);
        Assert.Equal(State.Zoom, Main.State);
        Assert.False(Scene.Grid.interactable);
        Assert.False(Scene.Home.interactable);
        Assert.Same(Scene.Zoom.transform, figure.transform.parent);
        Assert.False(figure.RaycastButtonReceiver!.interactable, "no taps while it flies to the front");
        Host.Step(40);
        var stage = Scene.Zoom.transform;
        Assert.Equal(-170f, stage.localPosition.Y, 2);
        Assert.Equal(0f, Scene.Grid.CanvasGroup!.alpha, 3); // no empty pedestals left behind the big ghost
        Assert.Equal(3.2f, stage.localScale.X, 3);
        // The other ghosts are shrunk to nothing, so going back has to restore each one's own
        // scale; otherSize holds the value to compare with.
        Assert.Equal(Vector3.Zero, other.transform.localScale);
        Assert.True(figure.RaycastButtonReceiver.interactable);
        // The threshold is 0 in the zoom and 50 in the grid; the way back must restore it along
        // with the place and size.
        Assert.Equal(0f, figure.RaycastButtonReceiver.ReactionThreshold);
        Assert.True(Scene.Start.gameObject.activeSelf);
        Assert.False(Scene.Face.gameObject.activeSelf, "no photo, nothing to take off");
        Assert.Equal("photograph", Core.Analytics!.Events().Last(e => e.Kind == "screen").Name);

        // Two quick taps play the turn once; a tap after it has ended plays it again.
        TapFigure(figure);
        Assert.True(Scene.Zoom.isPlayRotate);
        Host.Step(5);
        // Taken five steps into the turn and compared with the resting yaw later, so the test
        // fails if the flag is set while the figure stands still.
        float during = figure.transform.localEulerAngles.Y;
        TapFigure(figure);
        Assert.True(cell.EditCharacter!.IsTurning);
        Host.Step(70);
        Assert.False(Scene.Zoom.isPlayRotate);
        Assert.Equal(CollectionScene.FigureYaw, figure.transform.localEulerAngles.Y, 1);
        Assert.NotEqual(CollectionScene.FigureYaw, during, 1);
        TapFigure(figure);
        Assert.True(Scene.Zoom.isPlayRotate);
        // Back is tapped 20 steps after a new turn began, so the rotation check below also covers
        // leaving the zoom soon after a turn has started.
        Host.Step(20);

        Tap(Scene.Back);
        Assert.Equal(State.List, Main.State);
        Assert.Same(cell.transform, figure.transform.parent);
        Host.Step(50);
        Assert.True(Vector3.Distance(place, figure.transform.localPosition) < 1e-3f, $"{figure.transform.localPosition}");
        Assert.True(Vector3.Distance(size, figure.transform.localScale) < 1e-3f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, figure.transform.localRotation)) > 0.9999f, "it faces front again");
        Assert.True(Vector3.Distance(otherSize, other.transform.localScale) < 1e-3f);
        Assert.Equal(1f, cell.nameImage!.color.a, 3);
        Assert.Equal(1f, Scene.Grid.CanvasGroup!.alpha, 3);
        Assert.True(Scene.Grid.interactable);
        Assert.True(Scene.Home.interactable);
        Assert.Equal(50f, figure.RaycastButtonReceiver.ReactionThreshold);
        Assert.False(Scene.Navigation.interactable);

        Tap(Scene.Home);
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == "Drive", 600), "home never reached the drive");
    }

    /// <summary>
    /// Follows one photo through its whole life: live feed, shot, file, removal, second shot, and
    /// loading after a return to the gallery. The body texture changes along with it, using the
    /// face variant under a photo or feed and the normal one without.
    /// </summary>
    [Fact]
    public void The_camera_face_shot_saved_removed_and_shot_again_leaves_one_whole_file()
    {
        UseCameras(1);
        Catch(CharacterCode.Yok_m_03);
        Open();
        var code = CharacterCode.Yok_m_03;
        var cell = Cell(code);
        var figure = cell.Character!;
        var path = figure.Data!.TexturePath;
        Assert.EndsWith(Path.Combine("Character", "Texture", "yok_m_03.png"), path);
        ZoomOn(code);

        StartCamera();
        Assert.True(Scene.WebCam.IsPlaying);
        // While the camera runs, the figure wears the feed's own render texture, so the picture on
        // the face is live.
        Assert.Same(Scene.WebCam.RenderTexture, figure.FaceTexture);
        Assert.Same(So.Character.Instance.GetMainData(code).face, figure.BodyTexture);
        Assert.True(Scene.Shoot.gameObject.activeSelf);
        Assert.False(Scene.Start.gameObject.activeSelf);
        Assert.False(Scene.Change.gameObject.activeSelf, "one camera: no change control");

        Assert.Equal(0f, Scene.Flash.color.a);
        Tap(Scene.Shoot);
        // No Host.Step stands between the shot and these checks, so the state, the stopped camera
        // and the finished file must all be there when the tap returns.
        Assert.Equal(State.Zoom, Main.State);
        Assert.False(Scene.WebCam.IsPlaying);
        // The shot answers at once: the shutter sounds and the screen flashes, then clears.
        Assert.True(Scene.Shutter.IsPlaying);
        Assert.True(Scene.Flash.color.a > 0.6f, $"flash at {Scene.Flash.color.a}");
        Assert.False(Scene.Flash.raycastTarget);
        AssertWholePhoto(path);
        // The face must now be a still texture of its own, no longer the render texture of the
        // stopped camera.
        Assert.IsType<Texture2D>(figure.FaceTexture);
        Assert.True(Scene.Face.gameObject.activeSelf);
        Host.Step(40);
        Assert.Equal(0f, Scene.Flash.color.a, 3);
        Assert.Equal("yok_m_03", Core.Analytics!.Events().Last(e => e.Name == "selfy")["item_id"]);

        Tap(Scene.Face);
        Assert.False(File.Exists(path));
        Assert.Null(figure.FaceTexture);
        Assert.False(figure.FaceRenderer!.enabled);
        Assert.Same(So.Character.Instance.GetMainData(code).normal, figure.BodyTexture);
        Assert.False(Scene.Face.gameObject.activeSelf);

        // Again: the permission is remembered and the same device's feed is used again.
        StartCamera();
        Tap(Scene.Shoot);
        AssertWholePhoto(path);
        // Counts every file in the folder, so a second photo under another name or a leftover
        // would fail here.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));

        // Home and back: the face comes from the file.
        Tap(Scene.Back);
        Host.Step(40);
        Tap(Scene.Home);
        Assert.True(Host.StepUntil(() => Shown("Drive"), 900));
        Assert.False(Scene.WebCam.isActiveAndEnabled && Scene.WebCam.IsPlaying);
        Open();
        Assert.NotNull(Cell(code).Character!.FaceTexture);
        // The width matches the 1024 that AssertWholePhoto reads from the file, so the face is the
        // saved photo at full size.
        Assert.Equal(1024, Cell(code).Character!.FaceTexture!.width);
    }

    /// <summary>
    /// Back means two things: from the camera it returns to the zoom, from the zoom to the grid.
    /// Here it must undo the live feed both for a ghost without a photo and for one that wears one.
    /// </summary>
    [Fact]
    public void Back_from_the_camera_restores_the_face_worn_before_and_refusal_keeps_it()
    {
        UseCameras(1);
        Catch(CharacterCode.Yok_m_07);
        Open();
        var figure = Cell(CharacterCode.Yok_m_07).Character!;
        ZoomOn(CharacterCode.Yok_m_07);
        StartCamera();
        Tap(Scene.Back);
        Assert.Equal(State.Zoom, Main.State);
        Assert.False(Scene.WebCam.IsPlaying);
        Assert.Null(figure.FaceTexture);
        Assert.Same(So.Character.Instance.GetMainData(CharacterCode.Yok_m_07).normal, figure.BodyTexture);
        Assert.True(Scene.Start.gameObject.activeSelf);

        // With a photo on, the camera's cancel brings the photo back.
        StartCamera();
        Tap(Scene.Shoot);
        var photo = figure.FaceTexture;
        StartCamera();
        Assert.Same(Scene.WebCam.RenderTexture, figure.FaceTexture);
        Tap(Scene.Back);
        // Same compares references: the very texture worn before the camera started must return.
        Assert.Same(photo, figure.FaceTexture);

        // Refused: the dialog says so and nothing changes.
        Prefs.DeleteKey(Permission.KeyPrefix + Access.CameraPermission);
        // The stored permission has just been deleted, so this tap asks again. The refusal then
        // brings a second dialog, which needs its own answer before the zoom is free.
        Tap(Scene.Start);
        Host.Step();
        NativeDialogs.Answer(false);
        Host.Step(3);
        Assert.Equal(GalleryMain.MessagePermission, NativeDialogs.Top!.Spec.Message);
        Assert.Equal(GalleryMain.Close, NativeDialogs.Top.Spec.Affirmative);
        NativeDialogs.Answer(true);
        Host.Step();
        Assert.Equal(State.Zoom, Main.State);
        Assert.Same(photo, figure.FaceTexture);
    }

    [Fact]
    public void The_change_control_shows_only_with_two_cameras_and_toggles_the_device()
    {
        UseCameras(2);
        Catch(CharacterCode.Yok_m_01);
        Open();
        ZoomOn(CharacterCode.Yok_m_01);
        StartCamera();
        Assert.True(Scene.Change.gameObject.activeSelf);
        var first = Scene.WebCam.DeviceName;
        Assert.Equal(CameraDevices.TestPatternName, first);
        // Kept to show that the change control moves to another feed and does not just rename the
        // device. With two cameras the second tap leads back to the first.
        var feed = Scene.WebCam.Feed;
        Tap(Scene.Change);
        Assert.Equal(CameraDevices.TestPatternFrontName, Scene.WebCam.DeviceName);
        Assert.True(Scene.WebCam.IsPlaying, "the other camera runs at once");
        Assert.NotSame(feed, Scene.WebCam.Feed);
        Tap(Scene.Change);
        Assert.Equal(first, Scene.WebCam.DeviceName);
    }

    /// <summary>The machine's own cameras, from folders of this test: none unless a test adds one.</summary>
    string NoSystemCameras()
    {
        // Both folders lie under the test's data path and are not created here, so the search
        // finds no device whatever hardware the machine has. A caller that needs the returned
        // folder must create it.
        var dir = Path.Combine(DataPath, "cameras");
        CameraDevices.Source = CameraSource.System;
        CameraDevices.DeviceClassFolder = Path.Combine(dir, "sys");
        CameraDevices.DeviceNodeFolder = Path.Combine(dir, "dev");
        return dir;
    }

    /// <summary>
    /// Covers a source that is switched off and a real search that finds nothing; both must end the
    /// same way, with no dialog and no stored permission.
    /// </summary>
    [Theory]
    [InlineData(CameraSource.None)]
    [InlineData(CameraSource.System)] // a machine without one
    public void Without_a_camera_the_control_says_so_at_once_and_nothing_is_asked(CameraSource source)
    {
        if (source == CameraSource.System) NoSystemCameras();
        else CameraDevices.Source = source;
        Catch(CharacterCode.Yok_m_08);
        Open();
        var figure = Cell(CharacterCode.Yok_m_08).Character!;
        ZoomOn(CharacterCode.Yok_m_08);
        // Fetched once and read again after the later zoom: the control stays the same object and
        // its sprite is swapped.
        var start = (Image)Scene.Start.targetGraphic!;
        Assert.Same(GalleryArt.NoCamera(), start.sprite);

        Tap(Scene.Start);
        Host.Step(3);
        Assert.Null(NativeDialogs.Top);
        Assert.False(Prefs.HasKey(Permission.KeyPrefix + Access.CameraPermission), "no permission question");
        Assert.Equal(State.Zoom, Main.State);
        Assert.False(figure.FaceRenderer!.enabled, "no empty face hole");
        Assert.False(Scene.Shoot.gameObject.activeSelf);
        // The tap is answered by a tilt of the control, visible after three steps and gone again,
        // exactly, after 40 more.
        Assert.NotEqual(0f, Scene.Start.transform.localEulerAngles.Z, 1);
        Host.Step(40);
        Assert.Equal(Quaternion.Identity, Scene.Start.transform.localRotation);

        // One plugged in later is found at the next zoom.
        UseCameras(1);
        Tap(Scene.Back);
        // Lets the grid come back to rest before the next tap on a figure.
        Host.Step(40);
        ZoomOn(CharacterCode.Yok_m_08);
        Assert.Same(GalleryArt.Camera(), start.sprite);
        StartCamera();
    }

    /// <summary>
    /// A device can be listed and still fail when started. The control shows the normal camera
    /// picture at first and changes to the no-camera one after the failure.
    /// </summary>
    [Fact]
    public void A_listed_camera_that_will_not_start_takes_the_zoom_back_with_the_face_worn_before()
    {
        var dir = NoSystemCameras();
        Directory.CreateDirectory(dir);
        // A text file stands in the place of the ffmpeg program, so starting it fails. The device
        // arguments name ffmpeg's own test source, so they are not the cause.
        var notRunnable = Path.Combine(dir, "ffmpeg");
        File.WriteAllText(notRunnable, "not a program");
        CameraDevices.FfmpegProgram = notRunnable;
        CameraDevices.AddFfmpegDevice("cam", false, new[] { "-f", "lavfi", "-i", "testsrc" });
        Catch(CharacterCode.Yok_m_11);
        Open();
        var figure = Cell(CharacterCode.Yok_m_11).Character!;
        ZoomOn(CharacterCode.Yok_m_11);
        Assert.Same(GalleryArt.Camera(), ((Image)Scene.Start.targetGraphic!).sprite);
        Tap(Scene.Start);
        Host.Step();
        NativeDialogs.Answer(true);
        // The start may fail quickly or get as far as the Camera state, depending on timing. This
        // wait accepts either sign that the attempt has begun, and the check after it applies only
        // in the second case.
        Assert.True(Host.StepUntil(() => Main.State != State.Zoom || !Scene.Start.gameObject.activeSelf, 30));
        if (Main.State == State.Camera) Assert.False(Scene.Shoot.interactable, "no shutter before a picture");
        Assert.True(Host.StepUntil(() => Main.State == State.Zoom, 60 * 10), "the zoom never came back");
        Assert.Null(figure.FaceTexture);
        Assert.False(figure.FaceRenderer!.enabled);
        Assert.False(Scene.Shoot.gameObject.activeSelf);
        Assert.Same(GalleryArt.NoCamera(), ((Image)Scene.Start.targetGraphic!).sprite);
    }

    /// <summary>
    /// Bad content at the photo's path must count as no photo, and the next shot must still
    /// succeed. The file is planted before Open, because the gallery loads the faces as it comes
    /// up.
    /// </summary>
    [Theory]
    [InlineData("random")]
    [InlineData("empty")]
    [InlineData("folder")]
    public void A_face_file_that_is_not_a_photo_shows_the_drawn_face_and_the_shot_replaces_it(string kind)
    {
        UseCameras(1);
        var code = CharacterCode.Yok_m_09;
        Catch(code);
        var path = Recode.Instance.GetCharacterData(code).TexturePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "random":
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes in each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            default:
                // A folder takes the photo's name and is not empty, so a plain delete that expects
                // a file or an empty folder could not clear it. AssertWholePhoto later demands a
                // real file at that path.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
        }
        Open();
        var figure = Cell(code).Character!;
        Assert.Null(figure.FaceTexture);
        Assert.Same(So.Character.Instance.GetMainData(code).normal, figure.BodyTexture);
        ZoomOn(code);
        Assert.False(Scene.Face.gameObject.activeSelf);
        StartCamera();
        Tap(Scene.Shoot);
        Assert.Null(NativeDialogs.Top);
        AssertWholePhoto(path);
    }

    /// <summary>
    /// A failed save must leave the ghost as it was before the shot: no face, no remove control,
    /// and a message to close. The selfy event is still recorded, since it counts the shot and not
    /// the file.
    /// </summary>
    [Fact]
    public void A_shot_that_cannot_be_saved_says_so_and_brings_the_face_before_back()
    {
        UseCameras(1);
        var code = CharacterCode.Yok_m_10;
        Catch(code);
        // The photo folder cannot be made: a file stands where it would go.
        var folder = Path.GetDirectoryName(Recode.Instance.GetCharacterData(code).TexturePath)!;
        // The parent folder must exist for the blocking file to be written; with that file in
        // place the photo folder cannot be created.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        Open();
        var figure = Cell(code).Character!;
        ZoomOn(code);
        StartCamera();
        Tap(Scene.Shoot);
        Host.Step();
        Assert.Equal(GalleryMain.MessageSave, NativeDialogs.Top!.Spec.Message);
        Assert.Null(figure.FaceTexture);
        Assert.False(Scene.Face.gameObject.activeSelf);
        Assert.Equal("yok_m_10", Core.Analytics!.Events().Last(e => e.Name == "selfy")["item_id"]);
        NativeDialogs.Answer(true);
        Host.Step();
        Assert.Null(NativeDialogs.Top);

        // Removing when there is no file succeeds and shows the drawn face.
        Assert.True(Cell(code).EditCharacter!.Delete());
    }

    /// <summary>
    /// Two runs in one test, because a refusal ends the first before any photo is taken. The
    /// blocked photo folder is prepared at the start and serves the failed save in the second run.
    /// </summary>
    [Fact]
    public void In_english_the_camera_question_its_refusal_and_a_failed_save_read_in_english()
    {
        Assert.True(Core.ChangeLanguage("en"));
        UseCameras(1);
        var code = CharacterCode.Yok_m_03;
        Catch(code);
        var folder = Path.GetDirectoryName(Recode.Instance.GetCharacterData(code).TexturePath)!;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        Open();
        ZoomOn(code);

        Tap(Scene.Start);
        Host.Step();
        Assert.Equal(("May this app use the camera?", "Allow", "Don’t allow"), (NativeDialogs.Top!.Spec.Message, NativeDialogs.Top.Spec.Affirmative, NativeDialogs.Top.Spec.Other));
        NativeDialogs.Answer(false);
        Host.Step(3);
        Assert.Equal(("This app is not allowed to use the camera.", "Close"), (NativeDialogs.Top!.Spec.Message, NativeDialogs.Top.Spec.Affirmative));
        NativeDialogs.Answer(true);
        Host.Step();

        // Asked again in a later run, allowed this time; the shot cannot be saved.
        StartAnotherRun();
        StartApp(log: true);
        UseCameras(1);
        // Neither the language nor the catch is set again after the restart, so both must have
        // been kept from the first run; without the catch the zoom below would not open. The
        // camera source, by contrast, is set anew.
        Open();
        ZoomOn(code);
        Tap(Scene.Start);
        Host.Step();
        NativeDialogs.Answer(true);
        Assert.True(Host.StepUntil(() => Main.State == State.Camera, 30), "the camera never started");
        Tap(Scene.Shoot);
        Host.Step();
        Assert.Equal(("The photo could not be saved.", "Close"), (NativeDialogs.Top!.Spec.Message, NativeDialogs.Top.Spec.Affirmative));
    }

    /// <summary>The file is a whole PNG of 1024 × 768 with three 8-bit colour channels, and nothing half-written beside it.</summary>
    static void AssertWholePhoto(string path)
    {
        Assert.True(File.Exists(path), "no photo file");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // PNG stores numbers with the highest byte first. The bytes 0, 0, 4, 0 give 4 << 8 = 1024,
        // and 0, 0, 3, 0 give 768.
        int BigEndian(int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
        // The offsets follow from the PNG layout: 8 bytes of signature, 4 of chunk length and 4 of
        // chunk type put the width at 16, the height at 20, the bit depth at 24 and the colour
        // type at 25.
        Assert.Equal(1024, BigEndian(16));
        Assert.Equal(768, BigEndian(20));
        Assert.Equal(8, bytes[24]);
        Assert.Equal(2, bytes[25]); // colour type 2: RGB, no alpha
        // The last 12 bytes are the closing IEND chunk: zero length, type and checksum. A file cut
        // short while being written would lack them.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, bytes[^12..]);
        var texture = new Texture2D(2, 2);
        // Decoding covers the picture data between the header and the end, which the byte checks
        // above do not look at.
        Assert.True(texture.LoadImage(bytes));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.writing"));
    }
}
