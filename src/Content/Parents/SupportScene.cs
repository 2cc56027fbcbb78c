/*
 * Builds the "support" scene in code: Register gives SceneManager the Build method, which makes
 * the camera, event system and canvas and hands the page, child lock and banner prefabs to a
 * Support component. BuildParent makes the page itself and binds its home and action buttons to
 * the handlers of the Parent component on its root. The about column is left empty there and
 * BuildAbout supplies its content, either from the Japanese sections or, through AboutOf, from the
 * set that LanguageSet registers for each language.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Languages;
using Wicket;
using Wicket.Contents;
using Wicket.UI;

namespace Lumentrack.Content.Parents;

/// <summary>
/// The parents' area, scene "support": a starry night page with the about section on the left, the four
/// actions that leave the app on the right (contact, review, licence, trade rules), the home button and the
/// choice of language.
/// </summary>
public static class SupportScene
{
    public const string Name = "support";
    public const string ParentName = "Parent";
    public const string AboutName = "About";

    static readonly Color Cream = Color.FromHex("#FFF6DA");

    /// <summary>The languages a parent can choose, each named in its own language.</summary>
    public static readonly (string code, string name)[] Languages = { (Japanese.Code, "日本語"), (English.Code, "English") };

    public static Prefab ParentPage { get; } = new(ParentName, BuildParent);

    /// <summary>The about section as authored (in Japanese), for a language without its own.</summary>
    public static Prefab About { get; } = new(AboutName, () => BuildAbout(Japanese.Set.About));

    /// <summary>A language's about section, found by the page under "Localize/Prefab/{language}/About".</summary>
    public static Prefab AboutOf(LanguageSet set) => new(AboutName, () => BuildAbout(set.About));

    /// <summary>
    /// The callback's argument is not used; each call of Build makes a fresh set of objects.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ => Build());

    public static Wicket.Contents.Support Build()
    {
        var camGo = new GameObject("SupportCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Ui.DeepBlue;
        // An empty mask means the camera draws no layer and only clears to the deep blue; the
        // picture comes from the canvas.
        cam.cullingMask = 0;
        // Without an event system in the scene, taps would not reach the buttons.
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = Ui.Canvas("SupportCanvas", sortingOrder: 0);
        var sky = Ui.Stretch("Sky", canvasGo.transform);
        Ui.Image(sky, ParentsArt.Sky(), Color.White);
        var content = Ui.Stretch("Container", canvasGo.transform);
        // Siblings draw in the order they are made, so the dialogs must come after the sky and the
        // page container to lie on top of both.
        var dialogs = Ui.Stretch("Dialogs", canvasGo.transform);

        var support = canvasGo.AddComponent<Wicket.Contents.Support>();
        support.main.raycaster = canvasGo.GetComponent<GraphicRaycaster>();
        support.main.canvas = canvasGo.GetComponent<Canvas>();
        support.main.container = content.transform;
        // The lock dialog is given the "Dialogs" layer as its container, apart from the page's
        // own, so that it covers the page and its dim can catch the taps.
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
        // Added before the buttons because their listeners are methods of this very component.
        var page = root.AddComponent<Parent>();

        var title = Ui.Box("Title", root.transform, new Vector2(600, 70));
        Top(title, new Vector2(0, -40));
        Ui.LocalText(title, LanguageSet.Parents, "Title", 46, Ui.LanternGold, minSize: 30);

        var home = Ui.Box("HomeButton", root.transform, new Vector2(112, 112));
        var hrt = home.rectTransform!;
        // Anchor and pivot share the top left corner, so the offset is the margin: 20 right and 20
        // down. The button then reaches 132 down, which leaves 18 above the about column at 150.
        hrt.anchorMin = hrt.anchorMax = new Vector2(0, 1);
        hrt.pivot = new Vector2(0, 1);
        hrt.anchoredPosition = new Vector2(20, -20);
        var homeImage = home.AddComponent<LocalizeImage>();
        homeImage.sprite = ParentsArt.Home();
        homeImage.raycastTarget = true;
        home.AddComponent<LocalizeButton>().onClick.AddListener(page.OnHome);

        // The about column: sections stacked from the top of the container.
        var column = Ui.Box("AboutColumn", root.transform, new Vector2(470, 0));
        // Only a place and a width are set here. The column starts with no height and no children,
        // and the page receives it as its container together with the About prefab.
        var crt = column.rectTransform!;
        crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 1);
        crt.anchoredPosition = new Vector2(40, -150);
        page.container = column.transform;
        page.about = About;

        // Buttons of 220 by 180 centred at 118 and 100 from the middle leave gaps of 16 across and
        // 20 down. Their outer edges, at 228 and 190, stay inside the half size of 235 by 200.
        var actions = Ui.Box("Actions", root.transform, new Vector2(470, 400));
        var art = actions.rectTransform!;
        art.anchorMin = art.anchorMax = new Vector2(1, 1);
        art.pivot = new Vector2(1, 1);
        art.anchoredPosition = new Vector2(-40, -150);
        page.inquiry = Action(actions.transform, "InquiryButton", "mail", "Inquiry", new Vector2(-118, 100), page.OnInquiry);
        page.review = Action(actions.transform, "ReviewButton", "star", "Review", new Vector2(118, 100), page.OnReview);
        page.license = Action(actions.transform, "LicenseButton", "scroll", "License", new Vector2(-118, -100), page.OnLicense);
        page.traderule = Action(actions.transform, "TraderuleButton", "shop", "Traderule", new Vector2(118, -100), page.OnTraderule);

        var note = Ui.Box("Note", root.transform, new Vector2(900, 40));
        var nrt = note.rectTransform!;
        // Anchored to the middle of the bottom edge, so the note keeps its height above that edge
        // when the screen's shape changes.
        nrt.anchorMin = nrt.anchorMax = new Vector2(0.5f, 0);
        nrt.anchoredPosition = new Vector2(0, 40);
        Ui.LocalText(note, LanguageSet.Parents, "Note", 24, Cream.WithAlpha(0.7f), minSize: 16);

        LanguageButtons(root.transform);
        return root;
    }

    /// <summary>
    /// The choice of language in the top right corner, across from the home button: one button per language,
    /// named in that language, the one shown lit. It opens nothing, so it needs no child lock.
    /// </summary>
    static void LanguageButtons(Transform parent)
    {
        const float width = 128, height = 56, gap = 8;
        // One width per language and a gap between neighbours: two languages give 2 * 128 + 8 =
        // 264.
        var box = Ui.Box("LanguageChoice", parent, new Vector2(Languages.Length * width + (Languages.Length - 1) * gap, height));
        var brt = box.rectTransform!;
        brt.anchorMin = brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(1, 1);
        brt.anchoredPosition = new Vector2(-24, -34);
        var choice = box.AddComponent<LanguageChoice>();
        choice.textColor = Cream;
        choice.selectedTextColor = Ui.DeepBlue;
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, name) = Languages[i];
            // Centres the row on the box for whatever number of languages: with two, the factors
            // -0.5 and 0.5 times 136 give -68 and 68, and the outer edges meet the box at 132 on
            // either side.
            var go = Ui.Box("Language@" + code, box.transform, new Vector2(width, height), new Vector2((i - (Languages.Length - 1) / 2f) * (width + gap), 0));
            // Each button starts with the quiet sprite and a cream label. The lit sprite and the
            // dark text colour are handed to SelectedButton and LanguageChoice, so no language is
            // marked as chosen here.
            var image = Ui.Image(go, ParentsArt.LanguageOff(), Color.White, raycastTarget: true);
            image.type = Image.Type.Sliced;
            var button = go.AddComponent<SelectedButton>();
            button.colors = Pressed();
            button.selectedSprite = ParentsArt.LanguageOn();
            var label = Ui.Text(Ui.Box("Label", go.transform, new Vector2(width - 16, height - 8)), name, 26, Cream);
            // The names are plain texts, not sheet entries, so they read the same in each
            // language. A long one shrinks from 26 down to 16 to fit the 112 by 48 label.
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 16;
            label.resizeTextMaxSize = 26;
            choice.options.Add(new LanguageChoice.Option { language = code, button = button, label = label });
        }
    }

    /// <summary>
    /// Makes one action button: plate, icon and label. The key must exist in the Parents sheet. The
    /// icon name goes to ParentsArt.Icon, which draws the shop for a name it has no case for, so a
    /// misspelt one shows a wrong picture and raises no error.
    /// </summary>
    static LocalizeButton Action(Transform parent, string name, string icon, string key, Vector2 at, Action handler)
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
        // The icon spans -12 to 68 and the label -70 to -30 about the plate's centre, which leaves
        // 18 between them.
        Ui.Image(Ui.Box("Icon", go.transform, new Vector2(80, 80), new Vector2(0, 28)), ParentsArt.Icon(icon), Color.White);
        Ui.LocalText(Ui.Box("Label", go.transform, new Vector2(200, 40), new Vector2(0, -50)), LanguageSet.Parents, key, 26, Cream, minSize: 18);
        return button;
    }

    /// <summary>
    /// Shared by the action and language buttons. It starts from the default block and sets just
    /// the pressed and disabled tints, so the other states look as the library has them.
    /// </summary>
    static ColorBlock Pressed()
    {
        var c = ColorBlock.defaultColorBlock;
        c.pressedColor = new Color(0.8f, 0.78f, 0.7f);
        c.disabledColor = new Color(0.75f, 0.75f, 0.8f);
        return c;
    }

    /// <summary>
    /// Hangs an object from the middle of the top edge. Up is positive, so a margin below the edge
    /// is a negative y: the title's -40 puts its top 40 down.
    /// </summary>
    static void Top(GameObject go, Vector2 at)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = at;
    }

    /// <summary>The about column: one panel per section, each kept below the one before.</summary>
    static GameObject BuildAbout(AboutSection[] sections)
    {
        var root = GameObject.CreateUI(AboutName);
        root.layer = 5;
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        // The width repeats that of the "AboutColumn" box in BuildParent, so change the two
        // together. The height starts at zero because it depends on the sections.
        rt.sizeDelta = new Vector2(470, 0);
        root.AddComponent<ContainerSize>();
        for (int i = 0; i < sections.Length; i++)
        {
            // BodyText is read, not Body, so that the version placeholder is replaced by the app's
            // version.
            var (heading, body, height) = (sections[i].Heading, sections[i].BodyText, sections[i].Height);
            var s = GameObject.CreateUI("Section" + i, root.transform);
            s.layer = 5;
            var srt = s.rectTransform!;
            srt.anchorMin = srt.anchorMax = new Vector2(0, 1);
            srt.pivot = new Vector2(0, 1);
            srt.sizeDelta = new Vector2(470, height);
            // Each section is placed at the top of the column. From the second on, ChildPosition
            // carries the spacing of 14; the first has nothing above it and goes without.
            srt.anchoredPosition = Vector2.Zero;
            var bg = Ui.Image(s, ParentsArt.Section(), Color.White);
            bg.type = Image.Type.Sliced;
            if (i > 0) s.AddComponent<ChildPosition>().offsetY = 14f;

            // A width of 430 in a panel of 470 leaves 20 on each side.
            var h = Ui.Box("Heading", s.transform, new Vector2(430, 40));
            var hrt = h.rectTransform!;
            hrt.anchorMin = hrt.anchorMax = new Vector2(0.5f, 1);
            hrt.pivot = new Vector2(0.5f, 1);
            hrt.anchoredPosition = new Vector2(0, -14);
            Ui.Text(h, heading, 28, Ui.LanternGold, TextAnchor.MiddleLeft);

            // The heading takes 14 to 54 from the top and the body starts at 58, so height minus
            // 66 leaves 8 at the bottom: for 165, 58 + 99 = 157. A section must be taller than 66
            // to have room for a body.
            var b = Ui.Box("Body", s.transform, new Vector2(430, height - 66));
            var brt = b.rectTransform!;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1);
            brt.pivot = new Vector2(0.5f, 1);
            brt.anchoredPosition = new Vector2(0, -58);
            // The text wraps at the box's width and, unlike the language labels, is not set to
            // shrink, so the section's height has to suit its length in each language.
            var t = Ui.Text(b, body, 21, Cream, TextAnchor.UpperLeft);
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.lineSpacing = 1.15f;
        }
        return root;
    }
}
