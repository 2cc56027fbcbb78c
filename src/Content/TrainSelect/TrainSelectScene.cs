/*
 * Builds the train select scene in code and hands back its working parts. Create makes the sky,
 * the camera, the platform, the slide, the sparkles and the canvas first, then joins the finished
 * pieces through one SelectMain component, which gets the references and the button clicks. The
 * helpers fall into two kinds: some return what they build, while BuildBalloon and BuildSelect
 * also write into the shared Parts, so they must run before the wiring reads it. Register ties
 * Create to the scene's name and keeps the latest result in Last.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Lumentrack.Content.Art;
using Lumentrack.Content.Sounds;
using Lumentrack.TrainSelect;
using KilnSound = Kiln.Sound;
using SelectMain = Lumentrack.TrainSelect.Main;

namespace Lumentrack.Content.TrainSelect;

/// <summary>
/// The train select scene: the yard at night, the four engines on a carousel along a platform, the arrows,
/// the speech balloon over the middle engine and the go or lock control below it.
/// </summary>
public static class TrainSelectScene
{
    public const string Name = "TrainSelect";

    /// <summary>
    /// The train models are in world units (an engine is about 40 long); a stand is scaled down so that the
    /// carousel's 0.24 spacing is 72 units, and the slide scaled up by as much, so the engines keep their size.
    /// </summary>
    public const float StandScale = 1f / 300f;

    static readonly Vector3 SlidePlace = new(0f, 0f, 0f);
    static readonly Vector3 CameraPlace = new(0f, 26f, -118f);
    static readonly Vector3 CameraLookAt = new(0f, 12f, 0f);
    /// <summary>
    /// 20000 units below the stage, well past the train camera's far plane of 2000, so the sky and
    /// the trains keep out of each other's view.
    /// </summary>
    static readonly Vector3 UiCameraPlace = new(0f, -20000f, 0f);

    /// <summary>
    /// What Create built, for callers that need to reach into the scene. The fields start null in
    /// spite of their types and are filled step by step during Create, so read them only once it
    /// has returned.
    /// </summary>
    public sealed class Parts
    {
        public SelectMain Main = null!;
        public CanvasGroup Group = null!;
        public Slide Slide = null!;
        public Balloon Balloon = null!;
        public Select Select = null!;
        public Image LockImage = null!, GoImage = null!;
        public Button Prev = null!, Next = null!, Go = null!, Lock = null!;
        public LockHint LockHint = null!;
        public ParticleSystem Particle = null!;
        public Camera Camera = null!;
        public KilnSound Bgm = null!;
    }

    /// <summary>
    /// Null until the registered scene is first loaded, then replaced on each load. Calling Create
    /// directly does not set it.
    /// </summary>
    public static Parts? Last { get; private set; }

    public static void Register() => SceneManager.Register(Name, _ => Last = Create());

    public static Parts Create()
    {
        var parts = new Parts();

        // The sky behind everything, drawn by its own camera first.
        Ui.Backdrop("Sky", null, UiCameraPlace, TrainSelectArt.Sky());

        var camGo = new GameObject("TrainSelectCamera");
        camGo.transform.position = CameraPlace;
        camGo.transform.rotation = Mathx.LookRotation(CameraLookAt - CameraPlace, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        // Clears depth only: the sky's colours stay on the screen and the trains are drawn over
        // them. A colour clear here would wipe the sky out.
        cam.clearFlags = CameraClearFlags.Depth;
        // Every layer except 5.
        cam.cullingMask = ~(1 << 5);
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 2000f;
        cam.depth = 0f;
        parts.Camera = cam;

        Platform();

        var slideGo = new GameObject("Slide");
        slideGo.transform.position = SlidePlace;
        // The inverse of StandScale, so the two cancel: 300 times 1/300 is 1, while a spacing of
        // 0.24 becomes 72 units. Change the scale through StandScale alone, or the engines change
        // size.
        slideGo.transform.localScale = new Vector3(1f / StandScale);
        var slide = slideGo.AddComponent<Slide>();
        slide.standScale = StandScale;
        parts.Slide = slide;

        parts.Particle = Burst();

        var canvas = Ui.Canvas(Name, sortingOrder: 0);
        parts.Group = canvas.AddComponent<CanvasGroup>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var bgm = parts.Bgm = GameSounds.Attach(canvas.transform, GameSounds.Bgm1, loop: true, volume: 0.2f);

        parts.Balloon = BuildBalloon(canvas.transform, parts);
        BuildSelect(parts, canvas.transform);
        parts.Prev = Arrow(canvas.transform, right: false);
        parts.Next = Arrow(canvas.transform, right: true);

        // Comes after the builders because it copies references out of parts; moved above them, it
        // would copy nulls.
        var main = canvas.AddComponent<SelectMain>();
        main.bgm = bgm;
        main.slide = slide;
        main.balloon = parts.Balloon;
        main.select = parts.Select;
        main.lockHint = parts.LockHint;
        main.lockPlate = parts.LockImage;
        main.particle = parts.Particle;
        parts.Main = main;

        parts.Prev.onClick.AddListener(main.OnPrev);
        parts.Next.onClick.AddListener(main.OnNext);
        parts.Go.onClick.AddListener(main.OnEnter);
        parts.Lock.onClick.AddListener(main.OnLocked);
        return parts;
    }

    /// <summary>
    /// Returns the balloon and, on the way, sets parts.LockHint, which lives inside it.
    /// </summary>
    static Balloon BuildBalloon(Transform parent, Parts parts)
    {
        var go = Ui.Box("Balloon", parent, new Vector2(256, 192), new Vector2(150, 170));
        // The picture starts with no sprite and switched off, so the balloon is invisible until
        // one is given and the image is enabled.
        Ui.Image(go, null, Color.White).enabled = false;
        parts.LockHint = BuildLockHint(go.transform);
        var pop = go.AddComponent<TweenAnimation>();
        pop.animationType = TweenAnimationType.Scale;
        // With isFrom the value below is the starting scale: the balloon grows from 0.3 to its own
        // size, and OutBack carries it slightly past before it settles.
        pop.isFrom = true;
        pop.endValueV3 = new Vector3(0.3f, 0.3f, 1f);
        pop.duration = 0.4f;
        pop.ease = Ease.OutBack;
        pop.id = Balloon.TweenId;
        pop.ignoreTimeScale = true;
        // Nothing plays on its own; the tween is started through its id. Without autoKill it
        // survives its end and can be played again for the next engine.
        pop.autoPlay = false;
        pop.autoKill = false;
        return go.AddComponent<Balloon>();
    }

    /// <summary>
    /// The twenty ghosts in four rows of five inside the locked tram's balloon (its body sits above the tail, a
    /// little above the balloon's middle), lit as they are caught.
    /// </summary>
    static LockHint BuildLockHint(Transform balloon)
    {
        var go = Ui.Box("LockHint", balloon, new Vector2(230, 128), new Vector2(-10, 13));
        var hint = go.AddComponent<LockHint>();
        hint.found = TrainSelectArt.GhostIcon(found: true);
        hint.missing = TrainSelectArt.GhostIcon(found: false);
        var icons = new Image?[20];
        for (int i = 0; i < icons.Length; i++)
        {
            int row = i / 5, col = i % 5;
            // Centred on the box: columns run from -88 to 88 and rows from 46.5 down to -46.5.
            // Index 7 is row 1, column 2, so Ghost08 sits at (0, 15.5). The divisor, the offsets 2
            // and 1.5 and the count of 20 belong together.
            var icon = Ui.Box($"Ghost{i + 1:00}", go.transform, new Vector2(38, 38), new Vector2((col - 2) * 44f, (1.5f - row) * 31f));
            icons[i] = Ui.Image(icon, hint.missing, Color.White);
        }
        hint.icons = icons;
        go.SetActive(false);
        return hint;
    }

    /// <summary>
    /// Fills LockImage, Lock, GoImage, Go and Select in parts. Lock and go are both stretched over
    /// the same box, so they share one place on the screen.
    /// </summary>
    static void BuildSelect(Parts parts, Transform parent)
    {
        var box = Ui.Box("Select", parent, new Vector2(300, 150));
        var rt = box.rectTransform!;
        // Anchor and pivot are both at the bottom centre, which keeps the box 36 above the lower
        // edge whatever the canvas size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0, 36);

        var lockGo = Ui.Stretch("Lock", box.transform);
        // Both pictures start fully transparent; they show only once their alpha is raised.
        parts.LockImage = Ui.Image(lockGo, TrainSelectArt.LockButton(), Color.White.WithAlpha(0f));
        // A tap on the lock answers too: it shakes and the balloon shows again what opens the train.
        var lockButton = lockGo.AddComponent<Button>();
        var lockColors = ColorBlock.defaultColorBlock;
        lockColors.pressedColor = new Color(0.85f, 0.85f, 0.9f);
        lockButton.colors = lockColors;
        parts.Lock = lockButton;
        var goGo = Ui.Stretch("Go", box.transform);
        parts.GoImage = Ui.Image(goGo, TrainSelectArt.GoButton(), Color.White.WithAlpha(0f));
        var go = goGo.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.75f, 0.9f, 0.8f);
        go.colors = colors;
        parts.Go = go;

        var select = box.AddComponent<Select>();
        // The order is lock at 0, go at 1; keep it in step with the code that indexes this array.
        select.images = new Image?[] { parts.LockImage, parts.GoImage };
        parts.Select = select;
    }

    static Button Arrow(Transform parent, bool right)
    {
        var go = Ui.Box(right ? "NextButton" : "PrevButton", parent, new Vector2(170, 170));
        var rt = go.rectTransform!;
        // One number serves as anchor and pivot, so each arrow hangs from its own screen edge, 20
        // units in, and the offset's sign flips with the side.
        float side = right ? 1f : 0f;
        rt.anchorMin = rt.anchorMax = new Vector2(side, 0.5f);
        rt.pivot = new Vector2(side, 0.5f);
        rt.anchoredPosition = new Vector2(right ? -20 : 20, -10);
        Ui.Image(go, TrainSelectArt.Arrow(right), Color.White, raycastTarget: true);
        var button = go.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.75f, 0.8f, 0.95f);
        button.colors = colors;
        return button;
    }

    /// <summary>The platform the engines stand on: planks with a lamp-lit edge and the rails along it.</summary>
    static void Platform()
    {
        var b = new MeshBuilder();
        var wood = Color.FromHex("#5A3A2E");
        var plank = Color.FromHex("#7C5443");
        // The heights stack up: this base ends at -10, the planks sink 0.2 into it and end at -9,
        // and the rails rest there. Moving one layer means moving those above it.
        Shapes.Box(b, new Vector3(0, -13f, 0), new Vector3(900, 6, 80), wood);
        // 41 planks, 14 wide at a pitch of 22, leave gaps of 8 and reach 447 either way, just
        // inside the base's 450.
        for (int i = -20; i <= 20; i++)
            Shapes.Box(b, new Vector3(i * 22f, -9.6f, 0), new Vector3(14, 1.2f, 44), plank);
        var rail = Color.FromHex("#9AA3C8");
        Shapes.Box(b, new Vector3(0, -8.2f, 7.5f), new Vector3(900, 1.6f, 1.6f), rail);
        Shapes.Box(b, new Vector3(0, -8.2f, -7.5f), new Vector3(900, 1.6f, 1.6f), rail);
        // On the side facing the camera, standing out a little from the base's face at z = -40 so
        // that the two surfaces don't coincide.
        Shapes.Box(b, new Vector3(0, -15.6f, -40.5f), new Vector3(900, 1.2f, 1.2f), Ui.LanternGold);
        var go = new GameObject("Platform");
        go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Platform");
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit) { name = "Platform" };
    }

    /// <summary>The sparkles that burst round the middle engine when it is chosen.</summary>
    static ParticleSystem Burst()
    {
        var go = new GameObject("Burst");
        go.transform.position = new Vector3(0f, 10f, -6f);
        // Turns the emitter's forward axis up, so the sparkles spray upward instead of away from
        // the camera.
        go.transform.rotation = Mathx.FromToRotation(Vector3.UnitZ, Vector3.UnitY);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.2f;
        // All 40 sparkles come at once: the steady rate is zero and the system doesn't loop, so
        // each play gives one burst.
        ps.burstCount = 40;
        ps.rateOverTime = 0f;
        ps.startLifetime = 1.2f;
        ps.startSpeed = 45f;
        ps.startSize = 5f;
        ps.endSizeMultiplier = 0.3f;
        ps.startColor = new Color(1f, 0.9f, 0.5f, 1f);
        ps.endColor = new Color(0.7f, 1f, 0.9f, 0f);
        ps.gravityModifier = 1.5f;
        ps.shapeAngle = 60f;
        ps.shapeRadius = 6f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.texture = TrainSelectArt.Sparkle();
        return ps;
    }
}
