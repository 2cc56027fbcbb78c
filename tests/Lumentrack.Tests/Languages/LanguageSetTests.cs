/*
 * Compares the localized resources of Japanese and English once the constructor has registered
 * them all. Resource paths give kind, language and name; each resource is then opened to compare
 * the names inside it, its texts and the characters they use. Strings flattens the JSON texts for
 * all three tests, while templates are instantiated, read and destroyed again. The glyph test
 * relies on BundledFont to say what the app can draw.
 */
using System.Text;
using System.Text.Json;
using Ember;
using Ember.UI;
using Lumentrack.Content.Languages;
using Lumentrack.Content.Parents;
using Wicket;
using Wicket.UI;

namespace Lumentrack.Tests.Languages;

/// <summary>The localized resources as registered: the same names in every language, and a glyph for every character.</summary>
public sealed class LanguageSetTests : LumenTest
{
    public LanguageSetTests() => LanguageSet.RegisterAll();

    /// <summary>Every localized resource: (kind, language, name) from "Localize/{kind}/{language}/{name}".</summary>
    static List<(string kind, string language, string name, string path)> Localized() =>
        Resources.PathsUnder("Localize").Select(p => p.Split('/')).Select(s => (s[1], s[2], string.Join('/', s[3..]), string.Join('/', s))).ToList();

    /// <summary>What a resource holds, by name: the entries of a text (nested members joined by dots), the sprites of a sheet, the objects of a template.</summary>
    static SortedSet<string> Names(string kind, string path)
    {
        // Ordinal comparison keeps names apart that differ only in case, and the sorted order
        // keeps failure messages stable.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        switch (kind)
        {
            case "Text":
                using (var doc = JsonDocument.Parse(Resources.Load<TextAsset>(path)!.text))
                    foreach (var (name, _) in Strings(doc.RootElement, "")) names.Add(name);
                break;
            case "Sprite":
                foreach (var s in Resources.LoadAll<Sprite>(path)) names.Add(s.name);
                break;
            case "Prefab":
                // A template's objects exist only once it is instantiated. The copy is destroyed
                // at once so that it does not stay in the scene while further resources are
                // examined.
                var go = Resources.Load<Prefab>(path)!.Instantiate();
                foreach (var t in go.GetComponentsInChildren<Transform>(includeInactive: true)) names.Add(PathOf(t));
                EngineObject.DestroyImmediate(go);
                break;
            default:
                // Throwing makes a new kind of resource fail the test until someone decides how
                // its names are compared.
                throw new InvalidOperationException($"unknown localized kind {kind}");
        }
        return names;
    }

    /// <summary>
    /// Walks the JSON depth first and yields each string with its dotted path: {"a": {"b": "x"}}
    /// gives ("a.b", "x"). Numbers, arrays, booleans and nulls are passed over, so they are not
    /// compared.
    /// </summary>
    static IEnumerable<(string name, string value)> Strings(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.String) yield return (at, e.GetString()!);
        else if (e.ValueKind == JsonValueKind.Object)
            foreach (var m in e.EnumerateObject())
                foreach (var s in Strings(m.Value, at.Length == 0 ? m.Name : at + "." + m.Name)) yield return s;
    }

    static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    [Fact]
    public void Every_localized_name_in_japanese_exists_in_english_and_the_other_way_round()
    {
        var all = Localized();
        Assert.Equal(Core.registLangs.Order(), all.Select(r => r.language).Distinct().Order());
        // The path is left out of the pair because it contains the language and would make every
        // entry differ.
        var ja = all.Where(r => r.language == "ja").Select(r => (r.kind, r.name)).ToHashSet();
        var en = all.Where(r => r.language == "en").Select(r => (r.kind, r.name)).ToHashSet();
        // Except works one way only, so both directions are needed to find a name missing on
        // either side.
        Assert.Empty(ja.Except(en));
        Assert.Empty(en.Except(ja));
        // Sheets, dialog texts, the about template and the order pictures.
        Assert.Contains(("Text", Wicket.Project.Setting.ResourceName), ja);
        Assert.Contains(("Prefab", SupportScene.AboutName), ja);
        Assert.Contains(("Sprite", ParentsArt.OrderSheet), ja);

        foreach (var (kind, name) in ja)
        {
            var inJa = Names(kind, $"Localize/{kind}/ja/{name}");
            var inEn = Names(kind, $"Localize/{kind}/en/{name}");
            // Two empty sets would count as equal, so emptiness has to be ruled out first.
            Assert.True(inJa.Count > 0, $"{kind} {name} is empty");
            Assert.True(inJa.SetEquals(inEn),
                $"{kind} {name}: only in ja [{string.Join(", ", inJa.Except(inEn))}], only in en [{string.Join(", ", inEn.Except(inJa))}]");
        }
    }

    [Fact]
    public void Every_text_is_written_out_in_both_languages_and_english_is_not_japanese()
    {
        foreach (var (kind, _, name, path) in Localized().Where(r => r.kind == "Text" && r.language == "en"))
        {
            using var en = JsonDocument.Parse(Resources.Load<TextAsset>(path)!.text);
            using var ja = JsonDocument.Parse(Resources.Load<TextAsset>($"Localize/{kind}/ja/{name}")!.text);
            // Looking up an English entry that has no Japanese partner throws, which fails the
            // test. ToDictionary also throws if a text holds the same entry twice.
            var jaValues = Strings(ja.RootElement, "").ToDictionary(s => s.name, s => s.value);
            foreach (var (entry, value) in Strings(en.RootElement, ""))
            {
                // An empty entry is a button the dialog does not have, in both languages alike.
                Assert.Equal(jaValues[entry].Length == 0, value.Length == 0);
                Assert.False(value.Any(IsJapanese), $"{name}.{entry} is not English: {value}");
            }
        }
    }

    /// <summary>
    /// "and" binds tighter than "or", so these are three ranges: kana, the common CJK ideographs,
    /// and the half-width and full-width forms. A full-width "！" in an English text is therefore
    /// caught too.
    /// </summary>
    static bool IsJapanese(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF';

    [Fact]
    public void Every_character_of_both_languages_has_a_glyph_in_the_bundled_font()
    {
        // Gathers text from JSON entries and from the Text components of templates, inactive ones
        // included. Sprites are skipped, as they carry no text to draw.
        var texts = new List<(string where, string text)>();
        foreach (var (kind, language, name, path) in Localized())
        {
            if (kind == "Text")
            {
                using var doc = JsonDocument.Parse(Resources.Load<TextAsset>(path)!.text);
                texts.AddRange(Strings(doc.RootElement, "").Select(s => ($"{language} {name}.{s.name}", s.value)));
            }
            else if (kind == "Prefab")
            {
                var go = Resources.Load<Prefab>(path)!.Instantiate();
                texts.AddRange(go.GetComponentsInChildren<Text>(includeInactive: true).Select(t => ($"{language} {name} {t.name}", t.text)));
                EngineObject.DestroyImmediate(go);
            }
        }
        // The names in the language choice come from code and not from a localized resource, so
        // they are added by hand.
        texts.AddRange(SupportScene.Languages.Select(l => ("the language choice", l.name)));
        // Guards against a pass for the wrong reason: with hardly any texts gathered, no glyph
        // could be missing.
        Assert.True(texts.Count > 60, $"only {texts.Count} texts found");

        // Every missing character is listed before the test fails, so one run shows them all.
        // Going by runes keeps a surrogate pair together as one code point.
        var missing = new List<string>();
        foreach (var (where, text) in texts)
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsWhiteSpace(rune) && !BundledFont.Draws(rune.Value))
                    missing.Add($"U+{rune.Value:X4} '{rune}' in {where}");
        Assert.True(missing.Count == 0, "not in the bundled font (run tools/subset-font.sh):\n" + string.Join("\n", missing));
    }
}
