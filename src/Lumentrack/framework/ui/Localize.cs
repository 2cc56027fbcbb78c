using Ember;
using Ember.UI;

namespace Wicket.UI;

/// <summary>
/// Swaps authored pictures and templates for those of the app's language, found by name under
/// "Localize/Sprite/{language}/{sheet}" and "Localize/Prefab/{language}/{name}". Nothing found keeps the authored one.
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
}

public class LocalizeButton : Button
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }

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

public class LocalizeImage : Image
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }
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
public class LocalizeSelectedButton : SelectedButton
{
    protected override void Awake()
    {
        base.Awake();
        this.Localize();
    }
}

public class LocalizeSpriteRenderer : Behaviour
{
    protected override void Awake()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null && r.sprite != null) r.sprite = r.sprite.LocalizeSprite();
    }
}
