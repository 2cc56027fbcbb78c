/*
 * Builds the object trees of the app showcase as prefabs and hangs their entry point on the title.
 * Each builder creates a root, adds its main component, then fills that component's fields with
 * the child objects it makes, using the shared sprites of PromoArt. Control starts at Install,
 * which gives Panel to the movie manager and Banner to the banner manager along with the
 * containers they use. The panel in turn hands Tile to its slider. Panel and tile are thus linked
 * through the slider's moviePrefab field, while the support page is a separate prefab made by the
 * same banner builder.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Languages;
using Wicket;
using Wicket.Contents;
using Wicket.Quill.Anime;

namespace Lumentrack.Content.Promo;

/// <summary>
/// The templates of the showcase of the maker's other apps: the sliding panel with its carousel, touch band and
/// speaker; the movie tile with its thumbnail, movie, loading lantern, closing door and cover; the banner page.
/// </summary>
public static class Showcase
{
    public const string PanelName = "AppMovieContainer";
    public const string TileName = "AppMovie";
    public const string BannerName = "AppBanner";
    /// <summary>The picture area of a tile: 4:3 inside the frame.</summary>
    public static readonly Vector2 Picture = new(296, 222);
    /// <summary>
    /// Handed to the panel as its HIDE_Y. At 800 units down it is further than the 768 units of the
    /// design screen's height.
    /// </summary>
    const float HideY = -800f;

    static readonly Color Cream = Color.FromHex("#FFF6DA");

    /// <summary>
    /// Static initializers run from top to bottom, so Picture and Cream are set before these
    /// prefabs. BuildPanel also reads Tile, which is set after Panel, so it must not run until the
    /// initializers are through.
    /// </summary>
    public static Prefab Panel { get; } = new(PanelName, BuildPanel);
    public static Prefab Tile { get; } = new(TileName, BuildTile);
    public static Prefab Banner { get; } = new(BannerName, () => BuildBanner(support: false));

    /// <summary>The banner page of the parents' area, which calls the scene's <c>Loaded</c> itself.</summary>
    public static Prefab SupportBannerPage { get; } = new(BannerName, () => BuildBanner(support: true));

    /// <summary>
    /// The root fills its parent and its children are added from back to front: veil, heading,
    /// touch band, tile strip, speaker, hint. Keep the band ahead of the strip, or it would cover
    /// the tiles.
    /// </summary>
    static GameObject BuildPanel()
    {
        var root = GameObject.CreateUI(PanelName);
        root.layer = 5;
        root.rectTransform!.Stretch();
        var panel = root.AddComponent<AppMovieContainer>();
        panel.HIDE_Y = HideY;

        var shade = Ui.Stretch("Shade", root.transform);
        Ui.Image(shade, PromoArt.Shade(), Color.White);

        var heading = Ui.Box("Heading", root.transform, new Vector2(700, 70), new Vector2(0, 250));
        Ui.LocalText(heading, LanguageSet.Showcase, "Heading", 48, Ui.LanternGold, minSize: 32);

        // The band the finger drags: it spans the screen behind the tiles.
        var band = Ui.Box("SliderBase", root.transform, new Vector2(0, 380), new Vector2(0, 10));
        // With the anchors at the left and right edges, the zero width given above means "as wide
        // as the parent". The height stays at 380 because both vertical anchors are at the middle.
        var brt = band.rectTransform!;
        brt.anchorMin = new Vector2(0, 0.5f);
        brt.anchorMax = new Vector2(1, 0.5f);
        Ui.Image(band, null, Ui.NightBlue.WithAlpha(0.45f), raycastTarget: true);
        var surface = band.AddComponent<AppMovieSliderBase>();

        var strip = GameObject.CreateUI("Slider", root.transform);
        strip.layer = 5;
        var srt = strip.rectTransform!;
        // The strip hangs from the middle of the left edge and starts with no width. Tiles use the
        // same left-middle anchor and pivot, so a tile's x is the distance of its left edge from
        // the strip's.
        srt.anchorMin = srt.anchorMax = new Vector2(0, 0.5f);
        srt.pivot = new Vector2(0, 0.5f);
        srt.sizeDelta = new Vector2(0, AppMovieStatus.HEIGHT);
        srt.anchoredPosition = new Vector2(0, 10);
        var slider = strip.AddComponent<AppMovieSlider>();
        slider.moviePrefab = Tile;
        slider.sliderBase = surface;
        // The link goes both ways: the slider knows the band it is dragged by, and the band knows
        // the slider it moves. Both must belong to the same panel.
        surface.slider = slider;
        panel.slider = slider;

        var speakerGo = Ui.Box("Speaker", root.transform, new Vector2(88, 88), new Vector2(0, -225));
        Ui.Image(speakerGo, PromoArt.SpeakerOff(), Color.White);
        var speaker = speakerGo.AddComponent<AppMovieSpeaker>();
        // PaintSpeaker draws one ring more than the number it is given, so frames 0, 1 and 2 show
        // one, two and three waves. The crossed speaker is kept out of this list, as offImage.
        for (int i = 0; i < PromoArt.SpeakerFrames; i++) speaker.list.Add(PromoArt.Speaker(i));
        speaker.interval = 0.22f;
        speaker.loop = 0;
        speaker.offImage = PromoArt.SpeakerOff();
        panel.speaker = speaker;

        var hint = Ui.Box("Hint", root.transform, new Vector2(900, 40), new Vector2(0, -320));
        Ui.LocalText(hint, LanguageSet.Showcase, "Hint", 24, Cream.WithAlpha(0.7f), minSize: 16);
        return root;
    }

    /// <summary>
    /// Thumb, black, movie and door share one size and one position, so each exactly covers the one
    /// before it. Change Picture or the offset of 27 for all of them together.
    /// </summary>
    static GameObject BuildTile()
    {
        var root = GameObject.CreateUI(TileName);
        root.layer = 5;
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(AppMovieStatus.WIDTH, AppMovieStatus.HEIGHT);
        var tile = root.AddComponent<AppMovie>();

        var frame = Ui.Stretch("Frame", root.transform);
        var plate = Ui.Image(frame, PromoArt.TileFrame(), Color.White);
        // The painted corners end 32 pixels in, inside the sprite's 48 pixel border, so slicing
        // stretches the straight edges and leaves the corners round at any tile size.
        plate.type = Image.Type.Sliced;

        var thumb = Ui.Box("Thumb", root.transform, Picture, new Vector2(0, 27));
        tile.thumbImage = thumb.AddComponent<RawImage>();
        tile.thumbImage.raycastTarget = false;

        var black = Ui.Box("Black", root.transform, Picture, new Vector2(0, 27));
        tile.black = Ui.Image(black, null, Color.Black);

        var movie = Ui.Box("Movie", root.transform, Picture, new Vector2(0, 27));
        tile.image = movie.AddComponent<RawImage>();
        // Fully transparent at first, so an empty texture does not show as a white box over the
        // layers below. It is still the picture layer that is set to take touches.
        tile.image.color = new Color(1f, 1f, 1f, 0f);
        tile.image.raycastTarget = true;

        var door = Ui.Box("Door", root.transform, Picture, new Vector2(0, 27));
        Ui.Image(door, PromoArt.Door(0), Color.White);
        tile.door = door.AddComponent<ImageAnime>();
        // The leaves are 37, 74, 111 and 148 wide in turn. Two of the last make 296, the full
        // picture width, so the list must stay in this order to end shut.
        for (int i = 0; i < PromoArt.DoorFrames; i++) tile.door.list.Add(PromoArt.Door(i));
        tile.door.interval = 0.04f;
        // Even frame 0 shows a strip of wood at each side, so the door stays inactive until it is
        // needed.
        door.SetActive(false);

        var loading = Ui.Box("Loading", root.transform, new Vector2(96, 96), new Vector2(0, 27));
        tile.loading = Ui.Image(loading, PromoArt.Loading(), Color.White);

        // The play mark under the picture says the tile can be tapped.
        var tap = Ui.Box("Tap", root.transform, new Vector2(280, 56), new Vector2(0, -122));
        // The picture reaches down to 27 - 111 = -84 and this box begins at -122 + 28 = -94, which
        // leaves 10 units between them.
        Ui.LocalText(tap, LanguageSet.Showcase, "Tap", 30, Ui.LanternGold, minSize: 20);

        tile.player = root.AddComponent<VideoPlayer>();
        tile.audioSource = root.AddComponent<AudioSource>();
        return root;
    }

    /// <summary>
    /// Both variants share one layout and one name; support only adds a SupportBanner that is given
    /// the page.
    /// </summary>
    static GameObject BuildBanner(bool support)
    {
        var root = GameObject.CreateUI(BannerName);
        root.layer = 5;
        root.rectTransform!.Stretch();
        var page = root.AddComponent<AppBanner>();

        var veil = Ui.Stretch("Veil", root.transform);
        // Takes the touches that miss the buttons, so they do not reach what lies behind the page.
        Ui.Image(veil, null, Ui.DeepBlue.WithAlpha(0.88f), raycastTarget: true);

        var plate = Ui.Box("Plate", root.transform, new Vector2(760, 560), new Vector2(0, 10));
        Ui.Image(plate, PromoArt.Plate(), Color.White).type = Image.Type.Sliced;

        var picture = Ui.Box("Banner", plate.transform, new Vector2(640, 320), new Vector2(0, 60));
        page.rawImage = picture.AddComponent<RawImage>();
        page.rawImage.raycastTarget = false;

        var loading = Ui.Box("Loading", plate.transform, new Vector2(96, 96), new Vector2(0, 60));
        page.loading = Ui.Image(loading, PromoArt.Loading(), Color.White);

        // At 240 wide and 140 off the centre, the buttons span 20 to 260 on each side, leaving a
        // gap of 40.
        var next = Button(plate.transform, "NextButton", true, "Next", new Vector2(140, -190));
        var cancel = Button(plate.transform, "CancelButton", false, "Cancel", new Vector2(-140, -190));
        next.onClick.AddListener(page.OnNext);
        cancel.onClick.AddListener(page.OnCancel);
        if (support) root.AddComponent<SupportBanner>().page = page;
        return root;
    }

    /// <summary>
    /// The go flag picks plate and label colour together, so the text stays readable: dark on gold,
    /// cream on blue. The caller adds the click listener.
    /// </summary>
    static Wicket.UI.LocalizeButton Button(Transform parent, string name, bool go, string key, Vector2 at)
    {
        var b = Ui.Box(name, parent, new Vector2(240, 88), at);
        Ui.Image(b, PromoArt.Button(go), Color.White, raycastTarget: true);
        var button = b.AddComponent<Wicket.UI.LocalizeButton>();
        Ui.LocalText(Ui.Box("Label", b.transform, new Vector2(210, 60)), LanguageSet.Showcase, key, 32, go ? Ui.NightBlue : Cream, minSize: 22);
        return button;
    }

    /// <summary>
    /// The title's share of the showcase: a canvas of its own over the title (so the title's group can be shut
    /// while the showcase takes touches), the banner button and the three managers on the title's object.
    /// </summary>
    public static Lumentrack.Drive.TitleUI.BannerButton Install(GameObject title, Camera camera, Transform titleContent)
    {
        var canvasGo = Ui.Canvas("PromoCanvas", sortingOrder: 1);
        canvasGo.transform.SetParent(title.transform, false);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 40f;

        // Creation order sets the layers: backdrop, showcase, banners, then dialogs on top, so a
        // childlock dialog is not hidden by the page it guards.
        var backdrop = Ui.Stretch("Backdrop", canvasGo.transform);
        var backdropImage = Ui.Image(backdrop, null, Color.White, raycastTarget: true);
        var shows = Ui.Stretch("Showcase", canvasGo.transform);
        var banners = Ui.Stretch("Banners", canvasGo.transform);
        var dialogs = Ui.Stretch("Dialogs", canvasGo.transform);

        var movies = title.AddComponent<AppMovieManager>();
        movies.prefab = Panel;
        movies.container = shows.transform;
        movies.image = backdropImage;
        // While enabled, this white full-screen image would cover the title and swallow its
        // touches, so it starts off; the movie manager holds it through its image field.
        backdropImage.enabled = false;
        var bannerManager = title.AddComponent<AppBannerManager>();
        bannerManager.prefab = Banner;
        bannerManager.container = banners.transform;
        var childlock = title.AddComponent<ChildlockManager>();
        childlock.prefab = Parents.ChildlockDialog.Template;
        childlock.container = dialogs.transform;

        // The banner button sits in the top right corner, across from the parents' button.
        var go = Ui.Box("BannerButton", titleContent, new Vector2(220, 96));
        var brt = go.rectTransform!;
        // Anchor and pivot are both the top right corner, so the position is a plain inset: 20
        // from the right, 24 from the top.
        brt.anchorMin = brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(1, 1);
        brt.anchoredPosition = new Vector2(-20, -24);
        Ui.Image(go, PromoArt.BannerButton(), Color.White, raycastTarget: true);
        var button = go.AddComponent<Lumentrack.Drive.TitleUI.BannerButton>();
        var greet = go.AddComponent<Ember.Tweening.TweenAnimation>();
        // Two yoyo loops of 0.3 seconds grow the button to 1.1 and bring it back, 0.6 seconds in
        // all. An odd number of loops would leave it enlarged.
        greet.animationType = Ember.Tweening.TweenAnimationType.Scale;
        greet.endValueV3 = new Vector3(1.1f, 1.1f, 1f);
        greet.duration = 0.3f;
        greet.loops = 2;
        greet.loopType = Ember.Tweening.LoopType.Yoyo;
        greet.ease = Ember.Tweening.Ease.OutQuad;
        greet.id = Lumentrack.Drive.TitleUI.BannerButton.TweenBanner;
        greet.ignoreTimeScale = true;
        // The tween waits to be started through its id, and without autoKill it survives its end
        // and can be played again.
        greet.autoPlay = false;
        greet.autoKill = false;
        return button;
    }
}
