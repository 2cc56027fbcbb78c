/*
 * Builds the title screen's object tree in one call and returns its pieces in Parts for the scene
 * to join to the driver. Two branches hang under one camera canvas: a veil that fades and a
 * content layer that slides, each carrying an out tween and an in tween under the ids of
 * TitleMain. Build only prepares these tweens; they wait until something plays them by id. The
 * buttons' clicks go to the TitleMain component, which also receives the canvas group and the idle
 * time.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using TitleMain = Lumentrack.Drive.TitleUI.Main;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The title over the standing train: the name plate, a big play button and a quiet parents' button in the
/// corner, on a night veil. It drops away upwards by "TitleUIOut" and comes back down by "TitleUIIn".
/// </summary>
public static class DriveTitle
{
    /// <summary>
    /// Shared by the veil's fade and the content's slide, so both end together.
    /// </summary>
    public const float OutSeconds = 0.45f;
    public const float InSeconds = 0.6f;
    public const float CameraDepth = 20f;
    /// <summary>Seconds of a standing, untouched train before the title comes back.</summary>
    public const float IdleSeconds = 45f;
    static readonly Vector2 Away = new(0, 820);

    public sealed class Parts
    {
        public TitleMain Main = null!;
        public Camera Camera = null!;
        public CanvasGroup Group = null!;
        public Button Play = null!;
        public Button Parents = null!;
        public Lumentrack.Drive.TitleUI.BannerButton Banner = null!;
        public RectTransform Content = null!;
    }

    public static Parts Build(Transform parent, Vector3 cameraPlace)
    {
        var parts = new Parts();
        var root = new GameObject("TitleUI");
        root.transform.SetParent(parent, false);
        // Set after parenting and in world space, so the title stands at cameraPlace wherever the
        // parent is.
        root.transform.position = cameraPlace;
        var (cam, canvasGo) = Ui.CameraCanvas(root, root.transform, "TitleCanvas", CameraDepth);
        parts.Camera = cam;
        var group = canvasGo.AddComponent<CanvasGroup>();
        parts.Group = group;

        var veil = Ui.Stretch("Veil", canvasGo.transform);
        Ui.Image(veil, DriveArt.Veil(), Color.White, raycastTarget: true);
        // The veil has a group of its own, so its fade leaves the alpha of the canvas group given
        // to TitleMain alone.
        var veilGroup = veil.AddComponent<CanvasGroup>();
        Fade(veil, veilGroup, TitleMain.TweenOut, 0f, OutSeconds, Ease.InQuad);
        Fade(veil, veilGroup, TitleMain.TweenIn, 1f, InSeconds, Ease.OutQuad);

        var slide = Ui.Stretch("Content", canvasGo.transform);
        parts.Content = slide.rectTransform!;
        // InBack dips slightly downwards before the rise; OutBack overshoots the resting place at
        // zero and settles back.
        Slide(slide, TitleMain.TweenOut, Away, OutSeconds, Ease.InBack);
        Slide(slide, TitleMain.TweenIn, Vector2.Zero, InSeconds, Ease.OutBack);
        // Away is a whole screen up in a tall window too.
        var content = Ui.Stretch("Lift", slide.transform);
        content.AddComponent<ScreenAway>();

        var sign = Ui.Box("Sign", content.transform, new Vector2(760, 300), new Vector2(0, 200));
        Ui.Image(sign, DriveArt.TitleSign(), Color.White);
        Ui.Text(Ui.Box("Name", sign.transform, new Vector2(600, 100), new Vector2(0, -30)), "Lumentrack", 80, Ui.LanternGold);

        var play = Ui.Box("PlayButton", content.transform, new Vector2(260, 260), new Vector2(0, -130));
        Ui.Image(play, DriveArt.Play(), Color.White, raycastTarget: true);
        parts.Play = play.AddComponent<Button>();
        var pulse = play.AddComponent<TweenAnimation>();
        pulse.animationType = TweenAnimationType.Scale;
        pulse.endValueV3 = new Vector3(1.08f, 1.08f, 1f);
        pulse.duration = 0.8f;
        pulse.ease = Ease.InOutSine;
        // Endless and back and forth: 0.8 s up to 1.08 and 0.8 s down, so a full beat takes 1.6 s.
        // It ignores the time scale and so keeps beating while the game's time is stopped.
        pulse.loops = -1;
        pulse.loopType = LoopType.Yoyo;
        pulse.ignoreTimeScale = true;

        var parents = Ui.Box("ParentButton", content.transform, new Vector2(112, 112));
        var prt = parents.rectTransform!;
        // Anchor and pivot are both the top left corner, so the offset puts the button's own
        // corner 20 units right of and 20 below the canvas corner.
        prt.anchorMin = prt.anchorMax = new Vector2(0, 1);
        prt.pivot = new Vector2(0, 1);
        prt.anchoredPosition = new Vector2(20, -20);
        Ui.Image(parents, DriveArt.Parents(), Color.White, raycastTarget: true);
        parts.Parents = parents.AddComponent<Button>();

        var main = root.AddComponent<TitleMain>();
        main.canvasGroup = group;
        // Needs the timer to exist as soon as AddComponent returns.
        main.timer!.duration = IdleSeconds;
        parts.Play.onClick.AddListener(main.OnPlay);
        parts.Parents.onClick.AddListener(main.OnParent);
        // The banner gets the content layer as its parent argument, like the sign and the buttons.
        parts.Banner = Promo.Showcase.Install(root, cam, content.transform);
        parts.Banner.onClick.AddListener(main.OnBanner);
        parts.Main = main;
        return parts;
    }

    static void Slide(GameObject go, string id, Vector2 to, float seconds, Ease ease)
    {
        var t = go.AddComponent<TweenAnimation>();
        t.animationType = TweenAnimationType.AnchorPos;
        t.endValueV3 = new Vector3(to, 0);
        Authored(t, id, seconds, ease);
    }

    static void Fade(GameObject go, CanvasGroup group, string id, float to, float seconds, Ease ease)
    {
        var t = go.AddComponent<TweenAnimation>();
        t.animationType = TweenAnimationType.Fade;
        t.target = group;
        t.endValueFloat = to;
        Authored(t, id, seconds, ease);
    }

    /// <summary>
    /// Settings common to the slides and fades. With autoPlay off nothing moves when the scene is
    /// built, and with autoKill off a finished tween stays for the next time the title leaves or
    /// returns.
    /// </summary>
    static void Authored(TweenAnimation t, string id, float seconds, Ease ease)
    {
        t.duration = seconds;
        t.ease = ease;
        t.id = id;
        t.ignoreTimeScale = true;
        t.autoPlay = false;
        t.autoKill = false;
    }
}
