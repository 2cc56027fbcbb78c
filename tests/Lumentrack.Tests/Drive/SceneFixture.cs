/*
 * Gives the drive tests a small scene to run against. SceneFixture registers resources and scene
 * builders in its constructor; loading Drive then runs DriveRig.Build, which makes the roots,
 * joins them to the driver and leaves the result in Rig. Every load builds a new rig, so a test
 * that leaves and returns must read Rig again. Tests open the scene first, then act through Rig,
 * Touch and Host and read back Events, Screens and Loads. Ui makes the canvases and boxes that
 * Build fills in.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Content.Framework;
using Lumentrack.Drive.Field;
using Lumentrack.Drive.TrainControlUI;
using Microsoft.Data.Sqlite;
using Wicket;

namespace Lumentrack.Tests.Drive;

/// <summary>
/// The framework root from content and a small Drive scene of the five roots, wired like the real one:
/// the music and the ambient sound, a panel and a title that slide by their tween ids, a station mark,
/// and a station search. Stand-in scenes for the three places the drive leaves for.
/// </summary>
public abstract class SceneFixture : LumenTest
{
    public const float StationDistance = 2f;
    /// <summary>
    /// Build writes this into the title's timer in place of its own duration; it outlasts the 0.7
    /// seconds the tests step after OnPlay.
    /// </summary>
    public const float IdleSeconds = 3f;
    public const float PanelSlide = 0.4f;
    public const float TitleSlide = 0.5f;

    protected DriveRig Rig = null!;
    protected readonly List<string> Loads = new();

    protected SceneFixture()
    {
        UseFramework();
        Resources.Register("Core", CoreResource.Build);
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage { maxCharacter = 4, tapDistance = 4f, stationDistance = StationDistance });
        Resources.Register(So.Train.ResourcePath, () => new So.Train { mainData = new[] { new So.TrainData(), new So.TrainData(), new So.TrainData(), new So.TrainData() } });
        // The builder only runs when the scene loads, so Rig stays null until Drive has been
        // loaded once.
        SceneManager.Register("Drive", _ => Rig = DriveRig.Build());
        foreach (var name in new[] { "Collection", "TrainSelect", "support" })
            SceneManager.Register(name, _ => new GameObject(name + "Root").AddComponent<StandInRoot>());
        SceneManager.sceneLoaded += OnLoaded;
    }

    void OnLoaded(Scene s, LoadSceneMode _) => Loads.Add(s.name);

    public override void Dispose()
    {
        // The event is static and would outlive this test, so the handler must come off or it
        // would keep the fixture alive and go on filling Loads.
        SceneManager.sceneLoaded -= OnLoaded;
        base.Dispose();
        // Closed SQLite connections stay in the pool with their database file open; clearing the
        // pools lets go of it before the next test.
        SqliteConnection.ClearAllPools();
    }

    protected static string? ActiveScene => SceneManager.GetActiveScene()?.name;

    /// <summary>No scene change is in progress: the capture and the loading indicator are gone.</summary>
    protected static bool Settled => Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    /// <summary>Opens the Drive scene the way the splash does and waits until it has ended the change.</summary>
    protected void OpenDrive()
    {
        // The splash's way in: the root is made on first use and starts on the next frame.
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload("Drive");
        Assert.True(Host.StepUntil(() => ActiveScene == "Drive" && Lumentrack.Drive.Main.Instance != null && Settled, 600), "the drive scene never came up");
    }

    protected IReadOnlyList<AnalyticsRecord> Events => Core.Analytics!.Events();

    protected List<string> Screens()
    {
        var list = new List<string>();
        foreach (var e in Events) if (e.Kind == "screen") list.Add(e.Name);
        return list;
    }

    /// <summary>
    /// Sets the scripted pointer and button but steps no frame, so callers step the host
    /// afterwards.
    /// </summary>
    protected void Touch(bool down)
    {
        Host.ScriptedInput.PointerPosition = new Vector2(5, 5);
        Host.ScriptedInput.SetButton(0, down);
    }

    /// <summary>A scene the drive leaves for: it shows itself once the framework is ready, and can go back.</summary>
    public sealed class StandInRoot : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            while (!Core.isReady) yield return null;
            Core.Scene!.Loaded();
        }

        public void OnBack() => Core.Scene!.Preload("Drive");
    }
}

/// <summary>The five roots of a small Drive scene and the parts the tests look at.</summary>
public sealed class DriveRig
{
    public Lumentrack.Drive.Main Driver = null!;
    public CanvasGroup DriverGroup = null!;
    public Lumentrack.Drive.Field.Main Field = null!;
    public CanvasGroup FieldGroup = null!;
    public Lumentrack.Drive.Train.Main Train = null!;
    public CanvasGroup TrainGroup = null!;
    public Transform DistanceTarget = null!;
    public Lumentrack.Drive.TrainControlUI.Main Panel = null!;
    public CanvasGroup PanelGroup = null!;
    public RectTransform PanelBar = null!;
    public Attention Mark = null!;
    public Sprite[] MarkSprites = null!;
    public Shake Shake = null!;
    public Lumentrack.Drive.TitleUI.Main Title = null!;
    public CanvasGroup TitleGroup = null!;
    public RectTransform TitleContent = null!;
    public Camera TitleCamera = null!;
    public StationSerach Station = null!;
    public StationSerach Staging = null!;
    public Sound Bgm1 = null!, Bgm2 = null!, SeWarnig = null!;

    public static readonly Vector2 PanelShown = Vector2.Zero;
    /// <summary>
    /// Build places the bar here, so the panel's slide covers 300 units in PanelSlide seconds, 750
    /// a second at linear ease.
    /// </summary>
    public static readonly Vector2 PanelHidden = new(0, -300);
    public static readonly Vector2 TitleShown = Vector2.Zero;
    public static readonly Vector2 TitleHidden = new(0, 800);

    /// <summary>
    /// Order matters: Join needs all four mains, so it follows their creation, and the searches
    /// come last because their listeners hold the mark made with the panel.
    /// </summary>
    public static DriveRig Build()
    {
        var r = new DriveRig();
        var root = new GameObject("Drive");
        r.DriverGroup = root.AddComponent<CanvasGroup>();
        r.Driver = root.AddComponent<Lumentrack.Drive.Main>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        r.Bgm1 = Music(root.transform, "Bgm1");
        r.Bgm2 = Music(root.transform, "Bgm2");
        r.SeWarnig = Music(root.transform, "SeWarnig");
        // Silent but not stopped: the opening test expects this source to be playing along with
        // Bgm1.
        r.SeWarnig.Volume = 0f;
        r.Driver.SeWarnig = r.SeWarnig.AudioSource;

        var field = Child("Field", root.transform);
        r.FieldGroup = field.AddComponent<CanvasGroup>();
        r.Field = field.AddComponent<Lumentrack.Drive.Field.Main>();

        var train = Child("Train", root.transform);
        r.TrainGroup = train.AddComponent<CanvasGroup>();
        r.Train = train.AddComponent<Lumentrack.Drive.Train.Main>();
        r.DistanceTarget = Child("DistanceTarget", train.transform).transform;
        TrainRig.Wire(r.Train, r.DistanceTarget);

        var panel = Lumentrack.Tests.Drive.Ui.Canvas("Panel", root.transform);
        r.PanelGroup = panel.AddComponent<CanvasGroup>();
        r.PanelGroup.interactable = false;
        r.Panel = panel.AddComponent<Lumentrack.Drive.TrainControlUI.Main>();
        r.Panel.canvasGroup = r.PanelGroup;
        var bar = Lumentrack.Tests.Drive.Ui.Box("Bar", panel.transform, new Vector2(1024, 200));
        r.PanelBar = bar.rectTransform!;
        r.PanelBar.anchoredPosition = PanelHidden;
        Slide(bar, Lumentrack.Drive.TrainControlUI.Main.TweenId, PanelShown, SceneFixture.PanelSlide);
        r.Shake = Child("Shake", panel.transform).AddComponent<Shake>();
        r.Panel.shake = r.Shake;

        var mark = Lumentrack.Tests.Drive.Ui.Box("Mark", panel.transform, new Vector2(100, 100));
        var mrt = mark.rectTransform!;
        // With anchor and pivot both on the right edge, an anchoredPosition.X of 0 sets the mark
        // flush with the panel's right side, and 100, its own width, puts it just outside.
        mrt.anchorMin = mrt.anchorMax = new Vector2(1, 0.5f);
        mrt.pivot = new Vector2(1, 0.5f);
        mark.AddComponent<Image>().raycastTarget = true;
        r.Mark = mark.AddComponent<Attention>();
        r.MarkSprites = new[] { Sprite.Create(new Texture2D(160, 120), 100f), Sprite.Create(new Texture2D(200, 140), 100f) };
        r.Mark.sprites = r.MarkSprites;
        mark.AddComponent<Button>().onClick.AddListener(r.Mark.OnClick);

        var title = Lumentrack.Tests.Drive.Ui.Canvas("Title", root.transform);
        r.TitleCamera = title.AddComponent<Camera>();
        r.TitleGroup = title.AddComponent<CanvasGroup>();
        r.Title = title.AddComponent<Lumentrack.Drive.TitleUI.Main>();
        r.Title.canvasGroup = r.TitleGroup;
        r.Title.timer!.duration = SceneFixture.IdleSeconds;
        var content = Lumentrack.Tests.Drive.Ui.Box("Content", title.transform, new Vector2(1024, 768));
        r.TitleContent = content.rectTransform!;
        // Both tweens sit on the same box and move the same property; the id that is played
        // decides whether the title comes in or goes out.
        Slide(content, Lumentrack.Drive.TitleUI.Main.TweenIn, TitleShown, SceneFixture.TitleSlide);
        Slide(content, Lumentrack.Drive.TitleUI.Main.TweenOut, TitleHidden, SceneFixture.TitleSlide);

        r.Driver.Join(r.Field, r.Train, r.Panel, r.Title);

        // The train's DistanceTarget starts at the origin, 50 units from each search; a test
        // arrives by moving it to one of these positions, within the StationDistance of 2.
        r.Station = Search(root.transform, "Station", new Vector3(50, 0, 0), r.Mark, "station_a");
        r.Staging = Search(root.transform, "StagingPlace", new Vector3(-50, 0, 0), r.Mark, null);
        return r;
    }

    /// <summary>
    /// Makes a place that reacts to the train coming near: with an id the mark shows that station,
    /// with null it shows the staging place instead, and leaving hides it either way.
    /// </summary>
    static StationSerach Search(Transform parent, string name, Vector3 at, Attention mark, string? id)
    {
        var go = Child(name, parent);
        go.transform.position = at;
        var s = go.AddComponent<StationSerach>();
        s.station = go.AddComponent<Station>();
        if (id != null) s.onEnter.AddListener(() => mark.ShowStation(id));
        else s.onEnter.AddListener(mark.StagingPlace);
        s.onExit.AddListener(mark.Hide);
        return s;
    }

    /// <summary>
    /// Adds a slide that waits to be played by its id. Turning autoPlay off keeps it from moving at
    /// load, and turning autoKill off keeps the tween after it ends so it can be played again.
    /// </summary>
    static void Slide(GameObject go, string id, Vector2 to, float seconds)
    {
        var t = go.AddComponent<TweenAnimation>();
        t.animationType = TweenAnimationType.AnchorPos;
        t.endValueV3 = new Vector3(to, 0);
        t.duration = seconds;
        t.ease = Ease.Linear;
        t.id = id;
        t.autoPlay = false;
        t.autoKill = false;
    }

    static Sound Music(Transform parent, string key)
    {
        var go = Child(key, parent);
        var src = go.AddComponent<AudioSource>();
        src.loop = true;
        var s = go.AddComponent<Sound>();
        s.Key = key;
        s.Loop = -1;
        // At 8000 samples a second this makes 30 seconds of mono sound. A step of 0.05 radians per
        // sample gives a tone of about 64 Hz (0.05 × 8000 / 2π) at a tenth of full level.
        var data = new float[8000 * 30];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.1f;
        src.clip = AudioClip.Create(key, data, 1, 8000);
        return s;
    }

    static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>UI objects for the fixture: screen canvases and boxes.</summary>
internal static class Ui
{
    public static GameObject Canvas(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        // An overlay canvas needs no camera, and the raycaster beside it is what lets pointer
        // events reach its graphics.
        go.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    public static GameObject Box(string name, Transform parent, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        // sizeDelta equals the real size only while the anchors meet in one point, which holds for
        // Mark, whose anchors Build sets to a single point.
        go.rectTransform!.sizeDelta = size;
        return go;
    }
}
