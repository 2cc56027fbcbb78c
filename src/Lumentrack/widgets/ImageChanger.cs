using Ember;
using Ember.UI;

namespace Wicket.Quill;

/// <summary>A UI image that shows one sprite of a list by index; a negative index hides it.</summary>
public class ImageChanger : Behaviour
{
    public List<Sprite> list = new();
    public int index = -1;
    /// <summary>The image to change; without one, the image on this object.</summary>
    public Image? _cImage;

    public Image? cImage => _cImage != null ? _cImage : GetComponent<Image>();

    public int length => list.Count;
    public bool IsList => list.Count > 0;

    /// <summary>The entry shown. Writing past the end shows the last entry; a negative value hides the image.</summary>
    public int image
    {
        get => index;
        set
        {
            if (list.Count == 0) return;
            index = Math.Min(value, list.Count - 1);
            if (cImage is { } img) img.enabled = index >= 0;
            if (index >= 0) Set(list[index]);
            else index = -1;
        }
    }

    /// <summary>The sprite shown; writing one shows it directly, and only when there is no list.</summary>
    public Sprite? sprite
    {
        get => cImage?.sprite;
        set
        {
            if (list.Count == 0 && value != null) Set(value);
        }
    }

    public string GetImageName(int n) => list[n].name;

    public virtual void Set(Sprite sprite)
    {
        if (cImage is not { } img) return;
        img.sprite = sprite;
        img.SetNativeSize();
    }

    protected override void OnDestroy()
    {
        list.Clear();
        _cImage = null;
    }
}
