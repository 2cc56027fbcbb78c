using System.Numerics;
using Ember;
using Ember.UI;
using Wicket;
using Wicket.Contents;
using Wicket.UI;

namespace Lumentrack.Content.Parents;

/// <summary>
/// The parents' area, scene "support": a starry night page with the about section on the left, the four
/// actions that leave the app on the right (contact, review, licence, trade rules) and the home button.
/// </summary>
public static class SupportScene
{
    public const string Name = "support";
    public const string ParentName = "Parent";
    public const string AboutName = "About";

    static readonly Color Cream = Color.FromHex("#FFF6DA");

    public static Prefab ParentPage { get; } = new(ParentName, BuildParent);

    /// <summary>The about section as authored, for a language without its own.</summary>
    public static Prefab About { get; } = new(AboutName, () => BuildAbout(AboutTexts.English));

    /// <summary>The Japanese about section, found by the page under "Localize/Prefab/ja/About".</summary>
    public static Prefab AboutJa { get; } = new(AboutName, () => BuildAbout(AboutTexts.Japanese));

    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static Wicket.Contents.Support Build()
    {
        var camGo = new GameObject("SupportCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Ui.DeepBlue;
        cam.cullingMask = 0;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = Ui.Canvas("SupportCanvas", sortingOrder: 0);
        Ui.Cover("Sky", canvasGo.transform, ParentsArt.Sky(), Color.White);
        Ui.Moon(canvasGo.transform, ParentsArt.Moon(), 192f, new Vector2(-168, -128));
        var content = Ui.Stretch("Container", canvasGo.transform);
        var dialogs = Ui.Stretch("Dialogs", canvasGo.transform);

        var support = canvasGo.AddComponent<Wicket.Contents.Support>();
        support.main.raycaster = canvasGo.GetComponent<GraphicRaycaster>();
        support.main.canvas = canvasGo.GetComponent<Canvas>();
        support.main.container = content.transform;
        var childlock = canvasGo.AddComponent<ChildlockManager>();
        childlock.prefab = ChildlockDialog.Template;
        childlock.container = dialogs.transform;
        support.childlock = childlock;
        support.parent = ParentPage;
        support.banner = Promo.Showcase.SupportBannerPage;
        return support;
    }

    static GameObject BuildParent()
    {
        var root = GameObject.CreateUI(ParentName);
        root.layer = 5;
        root.rectTransform!.Stretch();
        root.AddComponent<CanvasGroup>();
        var page = root.AddComponent<Parent>();

        // The page keeps together in the middle of any screen (the design screen's area); only home keeps its corner.
        var title = Ui.Box("Title", root.transform, new Vector2(600, 70));
        Centred(title, new Vector2(0.5f, 1), new Vector2(0, 384 - 40));
        Ui.Text(title, "おうちの かたへ", 46, Ui.LanternGold);

        var home = Ui.Box("HomeButton", root.transform, new Vector2(112, 112));
        var hrt = home.rectTransform!;
        hrt.anchorMin = hrt.anchorMax = new Vector2(0, 1);
        hrt.pivot = new Vector2(0, 1);
        hrt.anchoredPosition = new Vector2(20, -20);
        var homeImage = home.AddComponent<LocalizeImage>();
        homeImage.sprite = ParentsArt.Home();
        homeImage.raycastTarget = true;
        home.AddComponent<LocalizeButton>().onClick.AddListener(page.OnHome);

        // The about column: sections stacked from the top of the container.
        var column = Ui.Box("AboutColumn", root.transform, new Vector2(470, 0));
        Centred(column, new Vector2(0, 1), new Vector2(-512 + 40, 384 - 150));
        page.container = column.transform;
        page.about = About;

        var actions = Ui.Box("Actions", root.transform, new Vector2(470, 400));
        Centred(actions, new Vector2(1, 1), new Vector2(512 - 40, 384 - 150));
        page.inquiry = Action(actions.transform, "InquiryButton", "mail", "おといあわせ", new Vector2(-118, 100), page.OnInquiry);
        page.review = Action(actions.transform, "ReviewButton", "star", "レビューを かく", new Vector2(118, 100), page.OnReview);
        Action(actions.transform, "LicenseButton", "scroll", "ライセンス", new Vector2(-118, -100), page.OnLicense);
        Action(actions.transform, "TraderuleButton", "shop", "特定商取引法の表記", new Vector2(118, -100), page.OnTraderule);

        var note = Ui.Box("Note", root.transform, new Vector2(900, 40));
        Centred(note, new Vector2(0.5f, 0.5f), new Vector2(0, -384 + 40));
        Ui.Text(note, "ボタンを おすと アプリの そとの ページを 開きます", 24, Cream.WithAlpha(0.7f));
        return root;
    }

    static LocalizeButton Action(Transform parent, string name, string icon, string label, Vector2 at, Action handler)
    {
        var go = Ui.Box(name, parent, new Vector2(220, 180), at);
        go.AddComponent<CanvasGroup>();
        var plate = go.AddComponent<LocalizeImage>();
        plate.sprite = ParentsArt.ActionPlate();
        plate.type = Image.Type.Sliced;
        plate.raycastTarget = true;
        var button = go.AddComponent<LocalizeButton>();
        button.colors = Pressed();
        button.onClick.AddListener(handler);
        Ui.Image(Ui.Box("Icon", go.transform, new Vector2(80, 80), new Vector2(0, 28)), ParentsArt.Icon(icon), Color.White);
        Ui.Text(Ui.Box("Label", go.transform, new Vector2(210, 40), new Vector2(0, -50)), label, label.Length > 7 ? 21 : 26, Cream);
        return button;
    }

    static ColorBlock Pressed()
    {
        var c = ColorBlock.defaultColorBlock;
        c.pressedColor = new Color(0.8f, 0.78f, 0.7f);
        c.disabledColor = new Color(0.75f, 0.75f, 0.8f);
        return c;
    }

    /// <summary>Anchored to the middle of the page; <paramref name="pivot"/> is the point of the element placed at <paramref name="at"/>.</summary>
    static void Centred(GameObject go, Vector2 pivot, Vector2 at)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = Ui.Middle;
        rt.pivot = pivot;
        rt.anchoredPosition = at;
    }

    /// <summary>The about column: one panel per section, each kept below the one before.</summary>
    static GameObject BuildAbout((string heading, string body, float height)[] sections)
    {
        var root = GameObject.CreateUI(AboutName);
        root.layer = 5;
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(470, 0);
        root.AddComponent<ContainerSize>();
        for (int i = 0; i < sections.Length; i++)
        {
            var (heading, body, height) = sections[i];
            var s = GameObject.CreateUI("Section" + i, root.transform);
            s.layer = 5;
            var srt = s.rectTransform!;
            srt.anchorMin = srt.anchorMax = new Vector2(0, 1);
            srt.pivot = new Vector2(0, 1);
            srt.sizeDelta = new Vector2(470, height);
            srt.anchoredPosition = Vector2.Zero;
            var bg = Ui.Image(s, ParentsArt.Section(), Color.White);
            bg.type = Image.Type.Sliced;
            if (i > 0) s.AddComponent<ChildPosition>().offsetY = 14f;

            var h = Ui.Box("Heading", s.transform, new Vector2(430, 40));
            var hrt = h.rectTransform!;
            hrt.anchorMin = hrt.anchorMax = new Vector2(0.5f, 1);
            hrt.pivot = new Vector2(0.5f, 1);
            hrt.anchoredPosition = new Vector2(0, -14);
            Ui.Text(h, heading, 28, Ui.LanternGold, TextAnchor.MiddleLeft);

            var b = Ui.Box("Body", s.transform, new Vector2(430, height - 66));
            var brt = b.rectTransform!;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1);
            brt.pivot = new Vector2(0.5f, 1);
            brt.anchoredPosition = new Vector2(0, -58);
            var t = Ui.Text(b, body, 21, Cream, TextAnchor.UpperLeft);
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.lineSpacing = 1.15f;
        }
        return root;
    }
}
