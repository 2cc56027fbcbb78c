/*
 * Tests how sprites, prefabs and texts are swapped for those of the current language. Resources
 * are registered under a path made of the kind, the language and a base name, and lookups either
 * find an entry there or hand back what was authored. The extension methods are tested first, then
 * the components that call them on creation, and last the live change of language. Sprites are
 * compared by reference, because the authored and the translated ones carry the same names.
 */
using Ember;
using Ember.UI;
using Kiln;
using Wicket.UI;

namespace Lumentrack.Tests.Parents;

public sealed class LocalizeTests : LumenTest
{
    /// <summary>
    /// Makes a new sprite at each call, so two results with the same name are still different
    /// objects and Assert.Same can tell which one was picked.
    /// </summary>
    static Sprite Named(string name) => Sprite.Create(new Texture2D(4, 4), 100f).Chain(s => s.name = name);

    /// <summary>
    /// Field initialisers run before the base constructor, so these sprites are made before the
    /// engine is reset and started for the test.
    /// </summary>
    readonly Sprite sheet1 = Named("Sign@1"), sheet2 = Named("Sign@2"), plain = Named("Plain");

    public LocalizeTests()
    {
        // One sheet holds several sprites. The part of the name before the @ finds the sheet, and
        // the full name finds the sprite in it.
        Resources.Register("Localize/Sprite/ja/Sign", () => new[] { Named("Sign@0"), sheet1, sheet2 });
        Resources.Register("Localize/Sprite/ja/Plain", () => plain);
        Resources.Register("Localize/Prefab/ja/Page", () => new Prefab("Page", () => new GameObject("ja page")));
    }

    [Fact]
    public void Sprites_are_found_by_full_name_in_the_sheet_of_their_base_name_or_kept()
    {
        Assert.Same(sheet2, Named("Sign@2").LocalizeSprite());
        Assert.Same(plain, Named("Plain").LocalizeSprite());
        // The sheet exists but has no sprite of this name, while Other@1 below has no sheet at
        // all; both come back unchanged.
        var unmatched = Named("Sign@7");
        Assert.Same(unmatched, unmatched.LocalizeSprite());
        var noFolder = Named("Other@1");
        Assert.Same(noFolder, noFolder.LocalizeSprite());
        Assert.Null(((Sprite?)null).LocalizeSprite());

        var page = new Prefab("Page", () => new GameObject("page"));
        Assert.NotSame(page, page.LocalizePrefab());
        var none = new Prefab("None", () => new GameObject("none"));
        Assert.Same(none, none.LocalizePrefab());
        Assert.Null(((Prefab?)null).LocalizePrefab());
    }

    [Fact]
    public void Components_localize_when_they_are_made_and_keep_what_has_no_translation()
    {
        var authored = Named("Sign@1");
        var pressed = Named("Sign@2");
        var other = Named("Other@1");
        // The template only describes the objects; the components do their lookup when Instantiate
        // builds them, with no call to Localize here.
        var template = new Prefab("Buttons", () =>
        {
            var root = new GameObject("root");
            var b = GameObject.CreateUI("b", root.transform);
            b.AddComponent<Image>().sprite = authored;
            var button = b.AddComponent<LocalizeButton>();
            button.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = other };
            var kept = GameObject.CreateUI("kept", root.transform);
            kept.AddComponent<Image>().sprite = other;
            kept.AddComponent<LocalizeButton>();
            GameObject.CreateUI("img", root.transform).AddComponent<LocalizeImage>().sprite = Named("Plain");
            var r = new GameObject("renderer");
            r.transform.SetParent(root.transform, false);
            r.AddComponent<SpriteRenderer>().sprite = Named("Sign@2");
            r.AddComponent<LocalizeSpriteRenderer>();
            return root;
        });
        var go = template.Instantiate();
        var lb = go.transform.Find("b")!.GetComponent<LocalizeButton>()!;
        Assert.Same(sheet1, lb.image!.sprite);
        // The pictures of the button states are looked up one by one: the pressed one is
        // translated, the disabled one has no sheet and is kept, and an unset one stays null.
        Assert.Same(sheet2, lb.spriteState.pressedSprite);
        Assert.Same(other, lb.spriteState.disabledSprite);
        Assert.Null(lb.spriteState.highlightedSprite);
        Assert.Same(other, go.transform.Find("kept")!.GetComponent<Image>()!.sprite);
        Assert.Same(plain, go.transform.Find("img")!.GetComponent<LocalizeImage>()!.sprite);
        Assert.Same(sheet2, go.transform.Find("renderer")!.GetComponent<SpriteRenderer>()!.sprite);

        // Visible switches the drawing of the image, Enabled only whether it takes taps.
        lb.Visible = false;
        Assert.False(lb.image.enabled);
        lb.Enabled = false;
        Assert.False(lb.image.raycastTarget);
    }

    [Fact]
    public void A_selected_button_shows_its_selected_picture_and_takes_no_taps()
    {
        var authored = Named("Sign@1");
        var selected = Named("Tab@on");
        var template = new Prefab("Tab", () =>
        {
            var go = GameObject.CreateUI("tab");
            go.AddComponent<Image>().sprite = authored;
            go.AddComponent<LocalizeSelectedButton>().selectedSprite = selected;
            return go;
        });
        var tab = template.Instantiate().GetComponent<LocalizeSelectedButton>()!;
        // The default is the authored sprite, although the image already shows the translated one.
        Assert.Same(authored, tab.defaultSprite);
        Assert.Same(sheet1, tab.image!.sprite); // localized on creation
        tab.Selected = true;
        Assert.Same(selected, tab.image.sprite);
        Assert.False(tab.image.raycastTarget);
        tab.Selected = false;
        // Deselecting puts the authored sprite back and not sheet1, the one shown before the
        // selection.
        Assert.Same(authored, tab.image.sprite); // the default stays as authored
        Assert.True(tab.image.raycastTarget);
    }

    [Fact]
    public void Texts_come_from_the_sheet_of_the_language_the_authored_text_stands_in_for_a_missing_one_and_a_change_shows_at_once()
    {
        UseFramework();
        Resources.Register("Localize/Text/ja/Card", () => new TextAsset("Card", """{"Hello": "こんにちは", "Count": 3}"""));
        // The comment and the trailing comma are not strict JSON, so this sheet also checks that
        // the reader accepts both.
        Resources.Register("Localize/Text/en/Card", () => new TextAsset("Card", """{"Hello": "Hello", /* a comment */ }"""));
        Resources.Register("Localize/Text/ja/Broken", () => new TextAsset("Broken", "{ \"Hello\": "));
        var enSign = Named("Sign@1");
        Resources.Register("Localize/Sprite/en/Sign", () => new[] { enSign });

        var root = GameObject.CreateUI("root");
        Text Card(string sheet, string key)
        {
            var go = GameObject.CreateUI(sheet + key, root.transform);
            var t = go.AddComponent<Text>();
            // Set before Localize runs, because this text is what the component falls back to when
            // no entry is found.
            t.text = "authored";
            var l = go.AddComponent<LocalizeText>();
            l.sheet = sheet;
            l.key = key;
            l.Localize();
            return t;
        }
        // (sheet, entry) -> shown in Japanese, then in English
        var cases = new (string sheet, string key, string ja, string en)[]
        {
            ("Card", "Hello", "こんにちは", "Hello"),
            ("Card", "Count", "authored", "authored"),   // not a string
            ("Card", "Missing", "authored", "authored"),
            ("Broken", "Hello", "authored", "authored"), // a sheet that does not read
            ("None", "Hello", "authored", "authored"),
        };
        var texts = cases.Select(c => Card(c.sheet, c.key)).ToList();
        var image = GameObject.CreateUI("sign", root.transform).AddComponent<LocalizeImage>();
        image.sprite = Named("Sign@1");
        image.Localize();
        Assert.Equal(cases.Select(c => c.ja), texts.Select(t => t.text));
        Assert.Same(sheet1, image.sprite);

        // No component is asked to localize again; the change itself must reach the texts and the
        // image before the next line, without a host step.
        Assert.True(Wicket.Core.ChangeLanguage("en"));
        Assert.Equal(cases.Select(c => c.en), texts.Select(t => t.text));
        Assert.Same(enSign, image.sprite);
        Assert.Equal("Hello", LocalizeExtensions.LocalizeString("Card", "Hello"));
        // The plain lookup has no authored text to fall back on, so a value that is not a string
        // gives null.
        Assert.Null(LocalizeExtensions.LocalizeString("Card", "Count"));
    }
}
