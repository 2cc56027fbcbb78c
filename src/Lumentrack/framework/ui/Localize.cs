using System.Runtime.CompilerServices;
using System.Text.Json;
using Ember;
using Ember.UI;

namespace Wicket.UI;

/// <summary>A part of a scene that shows something in the app's language and shows it anew when the language changes.</summary>
public interface ILanguageListener
{
    void OnLanguageChanged();
}

/// <summary>
/// Swaps authored pictures, templates and texts for those of the app's language, found by name under
/// "Localize/Sprite/{language}/{sheet}", "Localize/Prefab/{language}/{name}" and "Localize/Text/{language}/{sheet}".
/// Nothing found keeps the authored one.
/// </summary>
public static class LocalizeExtensions
{
    public const string SpritePath = "Localize/Sprite/{0}/{1}";
    public const string PrefabPath = "Localize/Prefab/{0}/{1}";
    public const string TextPath = "Localize/Text/{0}/{1}";

    /// <summary>The sheet a sprite was cut from: its name up to the first at sign.</summary>
    public static string BaseName(string name)
    {
        int at = name.IndexOf('@');
        return at < 0 ? name : name[..at];
    }

    public static Sprite? LocalizeSprite(this Sprite? target)
    {
        if (target == null) return null;
        foreach (var s in Resources.LoadAll<Sprite>(string.Format(SpritePath, Core.language, BaseName(target.name))))
            if (s.name == target.name) return s;
        return target;
    }

    public static Prefab? LocalizePrefab(this Prefab? target)
    {
        if (target == null) return null;
        var found = Resources.LoadAll<Prefab>(string.Format(PrefabPath, Core.language, target.name));
        return found.Length > 0 ? found[0] : target;
    }

    public static void Localize(this Image? image)
    {
        if (image == null || image.sprite == null) return;
        image.sprite = image.sprite.LocalizeSprite();
    }

    /// <summary>The target graphic's picture and the three sprite-swap pictures.</summary>
    public static void Localize(this Button? button)
    {
        if (button == null || button.targetGraphic == null) return;
        if (button.targetGraphic is Image image) image.Localize();
        var s = button.spriteState;
        s.highlightedSprite = s.highlightedSprite.LocalizeSprite();
        s.pressedSprite = s.pressedSprite.LocalizeSprite();
        s.disabledSprite = s.disabledSprite.LocalizeSprite();
        button.spriteState = s;
    }

    // A text sheet is read once for each loaded resource.
    static readonly ConditionalWeakTable<TextAsset, Dictionary<string, string>> sheets = new();

    static LocalizeExtensions() => ResetHook.Register(sheets.Clear);

    /// <summary>
    /// The entry <paramref name="key"/> of the text sheet <paramref name="sheet"/> of the app's language (a JSON object
    /// of strings at "Localize/Text/{language}/{sheet}"), or null when the language has no such sheet or entry.
    /// </summary>
    public static string? LocalizeString(string sheet, string key)
    {
        var path = string.Format(TextPath, Core.language, sheet);
        if (Resources.Load<TextAsset>(path) is not { } asset) return null;
        return sheets.GetValue(asset, ReadSheet).TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>The entry in the app's language, or <paramref name="authored"/> when there is none.</summary>
    public static string LocalizeString(string sheet, string key, string authored) => LocalizeString(sheet, key) ?? authored;

    static Dictionary<string, string> ReadSheet(TextAsset asset)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(asset.text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var m in doc.RootElement.EnumerateObject())
                    if (m.Value.ValueKind == JsonValueKind.String) table[m.Name] = m.Value.GetString()!;
        }
        catch (JsonException e)
        {
            Log.Error($"the text sheet \"{asset.name}\" cannot be read: {e.Message}");
        }
        return table;
    }
}

/// <summary>
/// A text in the app's language: the entry <see cref="key"/> of the text sheet <see cref="sheet"/>, or the text as
/// authored when the language has none. Set on the object of a <see cref="Text"/>.
/// </summary>
public class LocalizeText : Behaviour, ILanguageListener
{
    public string sheet = "";
    public string key = "";
    string? authored;
    Text? target;

    protected override void Awake() => Localize();

    /// <summary>Shows another entry of the sheet, with the text to show for a language without it.</summary>
    public void Show(string key, string authoredText)
    {
        this.key = key;
        authored = authoredText;
        Localize();
    }

    public void Localize()
    {
        target ??= GetComponent<Text>();
        if (target == null) return;
        authored ??= target.text;
        target.text = LocalizeExtensions.LocalizeString(sheet, key, authored);
    }

    public void OnLanguageChanged() => Localize();
}

/// <summary>
/// The localized components look their pictures up again by name when the language changes; a picture the new
/// language lacks stays as shown.
/// </summary>
public class LocalizeButton : Button, ILanguageListener
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }

    public void OnLanguageChanged() => this.Localize();

    /// <summary>Whether the button's picture is drawn.</summary>
    public virtual bool Visible
    {
        get => targetGraphic != null && targetGraphic.enabled;
        set { if (targetGraphic != null) targetGraphic.enabled = value; }
    }

    /// <summary>Whether the button's picture takes taps.</summary>
    public bool Enabled
    {
        get => targetGraphic != null && targetGraphic.raycastTarget;
        set { if (targetGraphic != null) targetGraphic.raycastTarget = value; }
    }
}

public class LocalizeImage : Image, ILanguageListener
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }

    public void OnLanguageChanged() => this.Localize();
}

/// <summary>A button that shows one picture while selected, takes no taps then, and its own picture otherwise.</summary>
public class SelectedButton : Button
{
    public Sprite? selectedSprite;
    public Sprite? defaultSprite;
    public bool selected;

    protected override void Awake()
    {
        base.Awake();
        if (targetGraphic != null && image is { sprite: { } s }) defaultSprite = s;
    }

    public bool Visible
    {
        get => targetGraphic != null && targetGraphic.enabled;
        set { if (targetGraphic != null) targetGraphic.enabled = value; }
    }

    public bool Enabled
    {
        get => targetGraphic != null && targetGraphic.raycastTarget;
        set { if (targetGraphic != null) targetGraphic.raycastTarget = value; }
    }

    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            if (image is not { sprite: not null } img) return;
            img.raycastTarget = !selected;
            img.sprite = selected ? selectedSprite : defaultSprite;
        }
    }
}

/// <summary>Records the authored picture as the default first, then localizes what is shown.</summary>
public class LocalizeSelectedButton : SelectedButton, ILanguageListener
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }

    public void OnLanguageChanged() => this.Localize();
}

public class LocalizeSpriteRenderer : Behaviour, ILanguageListener
{
    protected override void Awake() => OnLanguageChanged();

    public void OnLanguageChanged()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null && r.sprite != null) r.sprite = r.sprite.LocalizeSprite();
    }
}
