using System.Text.Encodings.Web;
using System.Text.Json;
using Ember;
using Lumentrack.Content.Parents;
using Wicket.Project;
using Wicket.UI;

namespace Lumentrack.Content.Languages;

/// <summary>One section of the parents' about column: a heading, a paragraph and the panel's height.</summary>
public sealed record AboutSection(string Heading, string Body, float Height)
{
    /// <summary>A body that shows the app's version, filled in when the section is made.</summary>
    public const string VersionLine = "Lumentrack {version}";

    public string BodyText => Body.Replace("{version}", Application.version, StringComparison.Ordinal);
}

/// <summary>
/// Everything one language shows to a reader: text sheets by name (each a table of entries), the about column
/// and the parents' dialog texts (a JSON document of the "Dialog" shape).
/// </summary>
public sealed record LanguageSet(string Code, Dictionary<string, Dictionary<string, string>> Sheets, AboutSection[] About, string DialogJson)
{
    public const string Parents = "Parents";
    public const string ChildLock = "ChildLock";
    public const string Native = Wicket.Native.Permission.TextSheet;
    public const string Showcase = "Showcase";
    public const string Splash = "Splash";

    /// <summary>Every language the app has, the authored one first.</summary>
    public static IReadOnlyList<LanguageSet> All { get; } = new[] { Japanese.Set, English.Set };

    /// <summary>The authored (Japanese) text of an entry, which a screen shows where its language has none.</summary>
    public static string Authored(string sheet, string key) => Japanese.Set.Sheets[sheet][key];

    static readonly JsonSerializerOptions sheetJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };

    /// <summary>The resources of every language under "Localize/…/{code}/…": text sheets, dialog texts, about column, order pictures.</summary>
    public static void RegisterAll()
    {
        foreach (var set in All) set.Register();
    }

    void Register()
    {
        foreach (var (name, entries) in Sheets)
        {
            var json = JsonSerializer.Serialize(entries, sheetJson);
            Resources.Register(Path(LocalizeExtensions.TextPath, name), () => new TextAsset(name, json));
        }
        Resources.Register(Path(LocalizeExtensions.TextPath, Setting.ResourceName), () => new TextAsset(Setting.ResourceName, DialogJson));
        Resources.Register(Path(LocalizeExtensions.PrefabPath, SupportScene.AboutName), () => SupportScene.AboutOf(this));
        Resources.Register(Path(LocalizeExtensions.SpritePath, ParentsArt.OrderSheet), () => ParentsArt.OrderSheetLit());
    }

    string Path(string format, string name) => string.Format(format, Code, name);
}
