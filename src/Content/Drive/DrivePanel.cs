using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Content.Ghosts;
using Lumentrack.Content.Sounds;
using Lumentrack.Drive.TrainControlUI;
using PanelMain = Lumentrack.Drive.TrainControlUI.Main;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The control panel: the lever at the bottom left, the horn at the bottom right, the camera button at the
/// top right, the station mark at the right edge and the angle area behind them all. The bottom and top
/// bars slide in by the tween id "TrainUI"; the instruments tremble with the train's speed.
/// </summary>
public static class DrivePanel
{
    public const float SlideSeconds = 0.45f;
    public const float CameraDepth = 10f;
    const float ResultUnit = 0.01f;
    const float ResultFeet = 0.24f;
    static readonly Vector2 BottomHidden = new(0, -300), TopHidden = new(0, 240);

    public sealed class Parts
    {
        public PanelMain Main = null!;
        public Camera Camera = null!;
        public CanvasGroup Group = null!;
        public Accel Accel = null!;
        public DragImage LeverArea = null!;
        public Button Horn = null!;
        public CameraState CameraState = null!;
        public DragImage AngleArea = null!;
        public Attention Mark = null!;
        public Shake Shake = null!;
        public KeyControl Keys = null!;
        public Result Result = null!;
        public Guide Guide = null!;
        public Button ResultClose = null!;
        public RectTransform BottomBar = null!, TopBar = null!;
        /// <summary>Every instrument's touch capture: touches that begin on them do not reach the 3D world.</summary>
        public readonly List<RaycastBlocker> Blockers = new();
    }

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden and not taking touches until it is shown.</summary>
    public static Parts Build(Transform parent, Vector3 cameraPlace)
    {
        var parts = new Parts();

        var camGo = new GameObject("ControlPanelCamera");
        camGo.transform.SetParent(parent, false);
        camGo.transform.position = cameraPlace;
        var (cam, canvasGo) = Ui.CameraCanvas(camGo, parent, "ControlPanel", CameraDepth);
        parts.Camera = cam;
        var group = canvasGo.AddComponent<CanvasGroup>();
        group.interactable = false;
        parts.Group = group;

        // Behind everything: dragging anywhere else on the screen turns the camera.
        var angle = Ui.Stretch("AngleArea", canvasGo.transform);
        var angleImage = angle.AddComponent<DragImage>();
        angleImage.color = Color.Clear;
        angleImage.raycastTarget = true;
        parts.AngleArea = angleImage;

        // The instruments tremble together with the train's speed.
        var shakeGo = Ui.Stretch("Shake", canvasGo.transform);
        shakeGo.AddComponent<Animator>().runtimeAnimatorController = ShakeController();
        shakeGo.AddComponent<Anime>();
        parts.Shake = shakeGo.AddComponent<Shake>();

        var bottom = Bar("BottomBar", shakeGo.transform, anchorY: 0f, height: 260f, hidden: BottomHidden);
        parts.BottomBar = bottom.rectTransform!;
        var top = Bar("TopBar", shakeGo.transform, anchorY: 1f, height: 200f, hidden: TopHidden);
        parts.TopBar = top.rectTransform!;

        BuildLever(parts, bottom.transform, cam);
        BuildHorn(parts, bottom.transform);
        BuildCameraButton(parts, top.transform);
        BuildMark(parts, shakeGo.transform);
        BuildGuide(parts, canvasGo.transform, cam);
        BuildResult(parts, canvasGo.transform);

        var main = canvasGo.AddComponent<PanelMain>();
        main.accel = parts.Accel;
        main.cameraState = parts.CameraState;
        main.angleButton = parts.AngleArea;
        main.shake = parts.Shake;
        main.result = parts.Result;
        main.canvasGroup = group;
        parts.Main = main;

        var keys = canvasGo.AddComponent<KeyControl>();
        keys.accel = parts.Accel;
        keys.horn = parts.Horn;
        keys.cameraButton = parts.CameraState.GetComponent<Button>();
        parts.Keys = keys;
        return parts;
    }

    static GameObject Bar(string name, Transform parent, float anchorY, float height, Vector2 hidden)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        var rt = go.rectTransform!;
        rt.anchorMin = new Vector2(0, anchorY);
        rt.anchorMax = new Vector2(1, anchorY);
        rt.pivot = new Vector2(0.5f, anchorY);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = hidden;
        var tween = go.AddComponent<TweenAnimation>();
        tween.animationType = TweenAnimationType.AnchorPos;
        tween.endValueV3 = Vector3.Zero;
        tween.duration = SlideSeconds;
        tween.ease = Ease.OutBack;
        tween.ignoreTimeScale = true;
        tween.id = PanelMain.TweenId;
        tween.autoPlay = false;
        tween.autoKill = false;
        return go;
    }

    static RaycastBlocker Blocker(Parts parts, GameObject go)
    {
        var b = go.AddComponent<RaycastBlocker>();
        parts.Blockers.Add(b);
        return b;
    }

    static void BuildLever(Parts parts, Transform bar, Camera cam)
    {
        var plate = Ui.Box("Lever", bar, new Vector2(DriveArt.LeverWidth, DriveArt.LeverHeight));
        var prt = plate.rectTransform!;
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        prt.pivot = Vector2.Zero;
        prt.anchoredPosition = new Vector2(16, 12);
        var area = plate.AddComponent<DragImage>();
        area.sprite = DriveArt.LeverPlate();
        area.raycastTarget = true;
        parts.LeverArea = area;

        // The lever's pivot is the hub painted on the plate; the knob hangs straight below it at neutral.
        var pivotOffset = DriveArt.LeverPivot - new Vector2(DriveArt.LeverWidth, DriveArt.LeverHeight) * 0.5f;
        var pivot = Ui.Box("Pivot", plate.transform, new Vector2(10, 10), pivotOffset);
        var knob = Ui.Box("Knob", pivot.transform, new Vector2(110, 110), new Vector2(0, -DriveArt.LeverRadius));
        Ui.Image(knob, DriveArt.LeverKnob(), Color.White);
        var accel = pivot.AddComponent<Accel>();
        accel.cam = cam;
        accel.children = new Transform?[] { knob.transform };
        parts.Accel = accel;

        area.onBeginDrag.AddListener(accel.OnUpdate);
        area.onDrag.AddListener(accel.OnUpdate);
        // A touch that lands on the track moves the knob there at once, without a drag.
        Blocker(parts, plate).onPointerDown.AddListener(accel.OnUpdate);
    }

    static void BuildHorn(Parts parts, Transform bar)
    {
        var horn = Ui.Box("HornButton", bar, new Vector2(200, 200));
        var rt = horn.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-24, 24);
        Ui.Image(horn, DriveArt.Horn(), Color.White, raycastTarget: true);
        var button = horn.AddComponent<Button>();
        button.colors = Pressed(new Color(0.78f, 0.72f, 0.6f));
        parts.Horn = button;
        Blocker(parts, horn);
        // A little bounce when it sounds.
        var bounce = horn.AddComponent<TweenAnimation>();
        bounce.animationType = TweenAnimationType.Scale;
        bounce.endValueV3 = new Vector3(1.12f, 1.12f, 1f);
        bounce.duration = 0.12f;
        bounce.loops = 2;
        bounce.loopType = LoopType.Yoyo;
        bounce.autoPlay = false;
        bounce.autoKill = false;
        button.onClick.AddListener(() => bounce.Tween?.Restart());
    }

    static void BuildCameraButton(Parts parts, Transform bar)
    {
        var go = Ui.Box("CameraButton", bar, new Vector2(170, 170));
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-24, -20);
        Ui.Image(go, DriveArt.CameraLook(0, false), Color.White, raycastTarget: true);
        var button = go.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        var state = go.AddComponent<CameraState>();
        state.data = new CameraState.Data?[]
        {
            new() { sprites = new Sprite?[] { DriveArt.CameraLook(0, false), DriveArt.CameraLook(0, true) } },
            new() { sprites = new Sprite?[] { DriveArt.CameraLook(1, false), DriveArt.CameraLook(1, true) } },
        };
        button.onClick.AddListener(state.Change);
        parts.CameraState = state;
        Blocker(parts, go);
    }

    static void BuildMark(Parts parts, Transform parent)
    {
        var go = Ui.Box("Attention", parent, new Vector2(230, 210));
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = new Vector2(0, 30);
        var station = DriveArt.Mark(staging: false);
        Ui.Image(go, station, Color.White, raycastTarget: true);
        var mark = go.AddComponent<Attention>();
        mark.sprites = new[] { station, DriveArt.Mark(staging: true) };
        var button = go.AddComponent<Button>();
        button.colors = Pressed(new Color(0.8f, 0.8f, 0.9f));
        button.onClick.AddListener(mark.OnClick);
        parts.Mark = mark;
        Blocker(parts, go);
    }

    /// <summary>The first play's guiding hand, over the instruments and under the catch result; it takes no touches.</summary>
    static void BuildGuide(Parts parts, Transform canvas, Camera cam)
    {
        var hand = Ui.Box("GuideHand", canvas, new Vector2(DriveArt.HandWidth, DriveArt.HandHeight));
        var rt = hand.rectTransform!;
        rt.pivot = DriveArt.HandTip / new Vector2(DriveArt.HandWidth, DriveArt.HandHeight);
        Ui.Image(hand, DriveArt.Hand(), Color.White);
        var guide = canvas.gameObject.AddComponent<Guide>();
        guide.hand = rt;
        guide.accel = parts.Accel;
        guide.canvasCamera = cam;
        guide.handDirection = DriveArt.HandWrist - DriveArt.HandTip;
        parts.Guide = guide;
    }

    /// <summary>
    /// The catch result over everything: the card in the middle of the screen, the new ghost on it and the
    /// close button at its foot. It answers touches while the rest of the drive is held for the catch.
    /// </summary>
    static void BuildResult(Parts parts, Transform canvas)
    {
        // The card counts in hundredths of a screen pixel, the units its ghost placement is given in.
        var frame = Ui.Box("ResultFrame", canvas, Vector2.Zero, new Vector2(0, 20));
        frame.transform.localScale = new Vector3(ResultUnit, ResultUnit, 1f);
        var card = Ui.Box("Result", frame.transform, new Vector2(DriveArt.ResultCardWidth, DriveArt.ResultCardHeight) / ResultUnit);
        var crt = card.rectTransform!;
        // The ghost stands on the card's origin, low on the card, with its head in the middle.
        crt.pivot = new Vector2(0.5f, ResultFeet);
        crt.anchoredPosition = new Vector2(0, (ResultFeet - 0.5f) * DriveArt.ResultCardHeight / ResultUnit);
        Ui.Image(card, DriveArt.ResultCard(), new Color(1, 1, 1, 0));
        var group = card.AddComponent<CanvasGroup>();
        group.ignoreParentGroups = true;

        // Astride the card's foot, below the ghost.
        var close = Ui.Box("CloseButton", card.transform, new Vector2(170, 170) / ResultUnit, new Vector2(0, 10f / ResultUnit));
        var closeRt = close.rectTransform!;
        closeRt.anchorMin = closeRt.anchorMax = new Vector2(0.5f, 0f);
        Ui.Image(close, DriveArt.ResultClose(), Color.White, raycastTarget: true);
        var button = close.AddComponent<Button>();
        button.colors = Pressed(new Color(0.8f, 0.9f, 0.8f));
        Blocker(parts, close);

        var jingle = new GameObject(GameSounds.SeNewCharacter);
        jingle.transform.SetParent(card.transform, false);
        jingle.AddComponent<AudioSource>();
        var se = jingle.AddComponent<Kiln.Sound>();
        se.Loop = 1;
        se.Load(GameSounds.ResourcePrefix + GameSounds.SeNewCharacter);

        var result = card.AddComponent<Result>();
        result.button = button;
        result.seNewCharacter = se;
        result.foundCount = BuildFoundCount(card.transform);
        button.onClick.AddListener(result.Hide);
        parts.Result = result;
        parts.ResultClose = button;
    }

    /// <summary>
    /// The twenty slots of the found ghosts in two columns inside the card's edges, clear of the ghost and the close
    /// button; each column fills from the bottom up, the left one first.
    /// </summary>
    static FoundCount BuildFoundCount(Transform card)
    {
        var go = GameObject.CreateUI("FoundCount", card);
        go.layer = 5;
        go.rectTransform!.Stretch();
        go.AddComponent<CanvasGroup>().alpha = 0f;
        var count = go.AddComponent<FoundCount>();
        const float Size = 40f, Pitch = 42f, Bottom = 66f, Inset = 60f;
        var icons = new Image?[20];
        var sprite = DriveArt.FoundIcon();
        for (int i = 0; i < icons.Length; i++)
        {
            float x = i < 10 ? Inset : DriveArt.ResultCardWidth - Inset;
            float y = Bottom + (i % 10) * Pitch;
            var icon = Ui.Box("Found" + (i + 1).ToString("00"), go.transform, new Vector2(Size, Size) / ResultUnit);
            var rt = icon.rectTransform!;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y) / ResultUnit;
            icons[i] = Ui.Image(icon, sprite, count.missing);
        }
        count.icons = icons;
        var colors = new Color[GhostLooks.All.Length];
        foreach (var look in GhostLooks.All) colors[(int)look.Code] = look.Body;
        count.colors = colors;
        return count;
    }

    static ColorBlock Pressed(Color pressed)
    {
        var c = ColorBlock.defaultColorBlock;
        c.pressedColor = pressed;
        return c;
    }

    /// <summary>The panel's tremble: a short bumpy loop; the shake plays it at the train's speed.</summary>
    static AnimatorController ShakeController()
    {
        var clip = new AnimationClip(Shake.AnimeState) { wrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.y", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.05f, 3f), new Keyframe(0.1f, -1f), new Keyframe(0.17f, 2f),
            new Keyframe(0.22f, -2.5f), new Keyframe(0.3f, 0f)));
        clip.SetCurve("", "localPosition.x", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.08f, -1.5f), new Keyframe(0.16f, 1f), new Keyframe(0.3f, 0f)));
        var controller = new AnimatorController("Shake");
        controller.AddState(Shake.AnimeState, clip);
        return controller;
    }
}
