/*
 * Builds the ghost gallery in code: Register hands the scene manager a builder, and running it
 * calls Create, which makes the objects and returns references to them in a Parts. Create works
 * from back to front: the backdrop, then the camera's canvas with the grid and the zoom stage,
 * then a second canvas with the buttons and the flash. Its helpers write what they make into the
 * same Parts, so the wiring at the end, where GalleryMain gets its fields and the buttons their
 * listeners, has to follow them. The sliding controls and the grid carry tweens that wait to be
 * played by id.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Collection;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Sounds;
using GalleryMain = Lumentrack.Collection.Main;
using KilnSound = Kiln.Sound;

namespace Lumentrack.Content.Collection;

/// <summary>
/// The gallery scene: the twenty ghosts as figures on lit pedestals in a scrolling grid of three to a row,
/// the zoom stage in front of it, the photo controls and the back control that slide in with a zoom, the
/// home control at the top left, and the camera feed that paints the face.
/// </summary>
public static class CollectionScene
{
    /// <summary>
    /// Both the key the scene is registered under and the name of its root object.
    /// </summary>
    public const string Name = "Collection";

    /// <summary>Canvas units per unit of the gallery's scale table: a small ghost stands about 120 units tall.</summary>
    public const float ScaleUnit = 120f / (8.5f * 2700f);
    /// <summary>The ghost models face +Z, away from a camera on the canvas; the figures are turned to face the child.</summary>
    public const float FigureYaw = 180f;
    /// <summary>
    /// The button slides and the grid's fade share this length, so tweens started together also end
    /// together.
    /// </summary>
    public const float NavigationSlide = 0.35f;

    /// <summary>
    /// The gallery stands far from the origin and its pieces far from each other: the backdrop
    /// comes out at y -31000 and the webcam at y -40000.
    /// </summary>
    static readonly Vector3 CameraPlace = new(0f, -30000f, 0f);
    static readonly Vector3 WebCamPlace = new(0f, -40000f, 0f);
    /// <summary>
    /// Row and Cell both take their size from this, three cells making a row of 900 by 240 units;
    /// the layout groups are told not to resize their children.
    /// </summary>
    static readonly Vector2 CellSize = new(300f, 240f);

    /// <summary>
    /// The fields start as null and fill up while Create runs: BuildGrid sets Grid and Scroll,
    /// BuildNavigation sets Navigation and the buttons other than Home, and Create sets the rest.
    /// Reading one before its step gives null in spite of its type.
    /// </summary>
    public sealed class Parts
    {
        public GalleryMain Main = null!;
        public ThumbnailGroup Grid = null!;
        public ScrollRect Scroll = null!;
        public Zoom Zoom = null!;
        public PhotoNavigation Navigation = null!;
        public WebCam WebCam = null!;
        public Button Home = null!, Back = null!, Start = null!, Shoot = null!, Change = null!, Face = null!;
        public Camera Camera = null!;
        public KilnSound Bgm = null!, Shutter = null!;
        public Image Flash = null!;
    }

    /// <summary>
    /// Null until the registered builder has run, then the result of its newest run. A direct call
    /// of Create leaves it unchanged.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// Nothing is built here; the objects are made when the scene manager calls the lambda.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ => Last = Create());

    public static Parts Create()
    {
        var parts = new Parts();
        var root = new GameObject(Name);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        Ui.Backdrop("Backdrop", root.transform, CameraPlace + new Vector3(0f, -1000f, 0f), GalleryArt.Backdrop());

        // The grid and the zoom: a canvas in front of an orthographic camera that also draws the 3D figures.
        var camGo = new GameObject("GalleryCamera");
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = CameraPlace;
        var (cam, canvas) = Ui.CameraCanvas(camGo, root.transform, "GalleryCanvas", 0f);
        // This camera draws only layer 0, layer 5 and the button layer. That is why the UI objects
        // created by hand below set their layer to 5: on an unlisted layer they would not be
        // drawn.
        cam.cullingMask = (1 << 0) | (1 << 5) | (1 << Layers.Button);
        parts.Camera = cam;
        var touch = camGo.AddComponent<RaycastButton>();
        touch.Camera = cam;
        touch.RayDistance = 1000f;

        BuildGrid(parts, canvas.transform);
        var stage = Ui.Box("Zoom", canvas.transform, Vector2.Zero);
        parts.Zoom = stage.AddComponent<Zoom>();

        // The controls over everything of the gallery.
        var controls = Ui.Canvas("GalleryControls", sortingOrder: 10);
        controls.transform.SetParent(root.transform, false);
        parts.Home = RoundButton("HomeButton", controls.transform, GalleryArt.Home(), new Vector2(0, 1), new Vector2(24, -24));
        // Runs the opposite way to the back button: Home starts in view and its forward tween
        // takes it out. It is 150 wide with its pivot at the left, so at x -220 its right side is
        // 70 units beyond the screen's edge.
        Slide(parts.Home.gameObject, GalleryMain.TweenHorm, new Vector2(-220, -24));
        BuildNavigation(parts, controls.transform);
        // The photo's flash, over everything of the gallery; it never takes a touch.
        var flash = Ui.Stretch("Flash", controls.transform);
        parts.Flash = Ui.Image(flash, null, Color.White.WithAlpha(0f));

        var webCamGo = new GameObject("WebCam");
        webCamGo.transform.SetParent(root.transform, false);
        webCamGo.transform.position = WebCamPlace;
        parts.WebCam = webCamGo.AddComponent<WebCam>();
        // Joins an object from BuildNavigation with the one made just above, so it can only run
        // after both.
        parts.Navigation.webCam = parts.WebCam;

        var bgm = parts.Bgm = GameSounds.Attach(root.transform, GameSounds.Bgm1, loop: true, volume: 0.2f);
        parts.Shutter = GameSounds.Attach(root.transform, GameSounds.SeShutter, loop: false, volume: 0.8f);

        // Added once the parts exist, because the fields below are copied out of Parts; a part
        // built after this point would be handed over as null.
        var main = root.AddComponent<GalleryMain>();
        main.bgm = bgm;
        main.thumbnailGroup = parts.Grid;
        main.zoom = parts.Zoom;
        main.photoNavigation = parts.Navigation;
        main.webCam = parts.WebCam;
        main.button = parts.Home;
        main.shutter = parts.Shutter;
        main.flash = parts.Flash;
        parts.Main = main;

        parts.Home.onClick.AddListener(main.OnHorm);
        parts.Back.onClick.AddListener(main.OnBack);
        parts.Start.onClick.AddListener(main.OnCamera);
        parts.Shoot.onClick.AddListener(main.OnShoot);
        parts.Change.onClick.AddListener(main.OnCameraChange);
        parts.Face.onClick.AddListener(main.OnFaceUndo);
        return parts;
    }

    /// <summary>
    /// Builds a viewport that fills the canvas and a content column inside it. No cells are made
    /// here: ThumbnailGroup receives Row and Cell as prefabs, along with the scroll view.
    /// </summary>
    static void BuildGrid(Parts parts, Transform canvas)
    {
        var viewport = Ui.Stretch("Scroll", canvas);
        // Invisible but still a raycast target, so a drag that begins between the cells lands on
        // the scroll view.
        Ui.Image(viewport, null, Color.Clear, raycastTarget: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.viewport = viewport.rectTransform;
        parts.Scroll = scroll;

        var grid = GameObject.CreateUI("Grid", viewport.transform);
        grid.layer = 5;
        var rt = grid.rectTransform!;
        // Stretched along the viewport's top edge with no extra width, so the grid is as wide as
        // the viewport. Its height comes from the ContentSizeFitter below, and the pivot at the
        // top makes it grow downward.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = Vector2.Zero;
        var column = grid.AddComponent<VerticalLayoutGroup>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlWidth = false;
        column.childControlHeight = false;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        // Left, right, top, bottom. Twenty ghosts at three to a row need seven rows, so the
        // content is 7 * 240 + 110 + 40 = 1830 units high.
        column.padding = new RectOffset(0, 0, 110, 40);
        grid.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        grid.AddComponent<CanvasGroup>().interactable = false;
        scroll.content = rt;
        // The pedestals, left empty, fade out while a ghost is zoomed, and light again on the way back.
        var dim = grid.AddComponent<TweenAnimation>();
        dim.animationType = TweenAnimationType.Fade;
        dim.endValueFloat = 0f;
        dim.duration = NavigationSlide;
        dim.ease = Ease.OutQuad;
        dim.ignoreTimeScale = true;
        // The back button and the photo column slide under the same id, so playing it runs the
        // fade along with them.
        dim.id = GalleryMain.TweenNavigation;
        dim.autoPlay = false;
        // Keeps the finished tween alive, since the same one has to run backward when the zoom
        // ends.
        dim.autoKill = false;

        var group = grid.AddComponent<ThumbnailGroup>();
        group.scrollRect = scroll;
        group.horizontal = new Prefab("Horizontal", Row);
        group.thumbnail = new Prefab("Thumbnail", Cell);
        parts.Grid = group;
    }

    static GameObject Row()
    {
        var go = GameObject.CreateUI("Horizontal");
        go.layer = 5;
        go.rectTransform!.sizeDelta = new Vector2(CellSize.X * 3, CellSize.Y);
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        return go;
    }

    /// <summary>
    /// Builds one cell without its ghost: the name image, the halo and the figure's scale and turn
    /// are handed to Thumbnail. Children made later are drawn over earlier ones, hence the order
    /// halo, pedestal, name.
    /// </summary>
    static GameObject Cell()
    {
        var go = GameObject.CreateUI("Thumbnail");
        go.layer = 5;
        go.rectTransform!.sizeDelta = CellSize;
        // The new friend's pedestal glows gold until it is looked at.
        var haloGo = Ui.Box("Halo", go.transform, new Vector2(GalleryArt.HaloWidth, GalleryArt.HaloHeight), new Vector2(0, -70));
        // The halo's disc reaches 90 units to each side and the pedestal's 100 * 200 / 256 = 78,
        // so about 12 units of gold show past the pedestal even before the glow spreads.
        var halo = haloGo.AddComponent<GlowImage>();
        halo.sprite = GalleryArt.Halo();
        halo.color = Ui.LanternGold.WithAlpha(0.8f);
        halo.raycastTarget = false;
        halo.glowColor = new Color(1f, 0.85f, 0.45f, 1f);
        halo.glowSize = 20f;
        halo.glowQuality = GlowQuality.High;
        halo.glowIntensitive = 2.2f;
        halo.enabled = false;
        var pedestal = Ui.Box("Pedestal", go.transform, new Vector2(200, 75), new Vector2(0, -70));
        Ui.Image(pedestal, GalleryArt.Pedestal(), Color.White);
        var nameGo = Ui.Box("Name", go.transform, new Vector2(200, 50), new Vector2(0, -98));
        var name = Ui.Image(nameGo, null, Color.White);
        // The name pictures are drawn large; in a cell they stand smaller, under the pedestal.
        nameGo.transform.localScale = new Vector3(0.62f, 0.62f, 1f);
        // No picture is set yet, and whichever one comes keeps its proportions within the box,
        // which covers 124 by 31 units after scaling.
        name.preserveAspect = true;
        var cell = go.AddComponent<Thumbnail>();
        cell.nameImage = name;
        cell.highlight = halo;
        cell.scaleUnit = ScaleUnit;
        cell.figureYaw = FigureYaw;
        return go;
    }

    /// <summary>
    /// Builds the controls that belong to a zoom, all placed outside the screen so that their
    /// forward tweens bring them in.
    /// </summary>
    static void BuildNavigation(Parts parts, Transform canvas)
    {
        var panel = Ui.Stretch("PhotoNavigation", canvas);
        panel.AddComponent<CanvasGroup>();
        var navigation = panel.AddComponent<PhotoNavigation>();
        parts.Navigation = navigation;

        parts.Back = RoundButton("BackButton", panel.transform, GalleryArt.Back(), new Vector2(0, 1), new Vector2(-220, -24));
        // Ends exactly where Home starts, so the two take turns in the same corner.
        Slide(parts.Back.gameObject, GalleryMain.TweenNavigation, new Vector2(24, -24));

        var column = GameObject.CreateUI("PhotoControls", panel.transform);
        column.layer = 5;
        var crt = column.rectTransform!;
        crt.anchorMin = crt.anchorMax = new Vector2(1, 0.5f);
        crt.pivot = new Vector2(1, 0.5f);
        crt.sizeDelta = new Vector2(170, 520);
        // With the pivot on its right side and a width of 170, the column starts 50 units beyond
        // the screen's right edge.
        crt.anchoredPosition = new Vector2(220, 0);
        Slide(column, GalleryMain.TweenNavigation, new Vector2(-24, 0));

        // The four buttons share two places: Start and Shoot above, Change and Face below. The
        // three switched off at the end leave Start alone in view at first; showing both of a pair
        // would stack them.
        parts.Start = RoundButton("StartButton", column.transform, GalleryArt.Camera(), new Vector2(0.5f, 0.5f), new Vector2(0, 90));
        parts.Shoot = RoundButton("ShootButton", column.transform, GalleryArt.Shutter(), new Vector2(0.5f, 0.5f), new Vector2(0, 90));
        parts.Change = RoundButton("ChangeButton", column.transform, GalleryArt.Change(), new Vector2(0.5f, 0.5f), new Vector2(0, -90));
        parts.Face = RoundButton("FaceButton", column.transform, GalleryArt.FaceOff(), new Vector2(0.5f, 0.5f), new Vector2(0, -90));
        navigation.start = parts.Start;
        navigation.shoot = parts.Shoot;
        navigation.change = parts.Change;
        navigation.face = parts.Face;
        // PhotoNavigation gets both pictures so that it can show whether there is a camera.
        navigation.cameraSprite = GalleryArt.Camera();
        navigation.noCameraSprite = GalleryArt.NoCamera();
        parts.Shoot.gameObject.SetActive(false);
        parts.Change.gameObject.SetActive(false);
        parts.Face.gameObject.SetActive(false);
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the offset runs from a point of the parent to the
    /// same point of the button: (0, 1) with (24, -24) leaves 24 units free to the left and above.
    /// </summary>
    static Button RoundButton(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 at)
    {
        var go = Ui.Box(name, parent, new Vector2(150, 150));
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = at;
        Ui.Image(go, sprite, Color.White, raycastTarget: true);
        var button = go.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.78f, 0.8f, 0.9f);
        button.colors = colors;
        return button;
    }

    /// <summary>A slide of the anchored position by a tween id, played forward and backward by the gallery.</summary>
    static void Slide(GameObject go, string id, Vector2 to)
    {
        // The start is not passed in: it is where the object already stands, so callers place it
        // first. The target is a position, not an offset.
        var t = go.AddComponent<TweenAnimation>();
        t.animationType = TweenAnimationType.AnchorPos;
        t.endValueV3 = new Vector3(to, 0);
        t.duration = NavigationSlide;
        // Overshoots by about a tenth of the way before settling: going from -220 to 24, a button
        // briefly reaches about 48.
        t.ease = Ease.OutBack;
        // Keeps the slide moving even when the time scale is 0.
        t.ignoreTimeScale = true;
        t.id = id;
        t.autoPlay = false;
        t.autoKill = false;
    }
}
