using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;

namespace Wicket.Quill.Button.UI;

/// <summary>A UI button that swells while the pointer is over it or pressing it, and reports its release by name.</summary>
public class UIScaleButton : Behaviour, IPointerEnterHandler, IPointerDownHandler, IPointerClickHandler, IPointerExitHandler
{
    /// <summary>The pressed size, as a factor of the rest size.</summary>
    public float scale = 1.1f;
    /// <summary>Seconds of the swell.</summary>
    public float time = 0.15f;
    public bool isDown;
    public bool isOver;
    public Vector3 baseScale = Vector3.One;
    /// <summary>Called with the button object's name when a press is released on it.</summary>
    public Action<string>? ButtonUpEvent;

    public Image? image => GetComponent<Image>();
    public float baseScaleX => baseScale.X;
    public float baseScaleY => baseScale.Y;

    /// <summary>Whether the button takes touches (its image is a touch target).</summary>
    public virtual bool Enabled
    {
        get => image is { } img && img.raycastTarget;
        set
        {
            if (image is { } img) img.raycastTarget = value;
        }
    }

    protected override void Awake() => baseScale = transform.localScale;

    protected override void OnDestroy()
    {
        Tween.Kill(transform);
        ButtonUpEvent = null;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isOver = true;
        Swell(scale);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        Swell(scale);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        isDown = false;
        Swell(1f);
        ButtonUpEvent?.Invoke(gameObject.name);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isOver = false;
        Swell(1f);
    }

    void Swell(float factor)
    {
        var now = transform.localScale;
        transform.TweenScale(new Vector3(baseScale.X * factor, baseScale.Y * factor, now.Z), time);
    }
}

/// <summary>A button inside a scrolling list: a touch on it halts the list's coasting, and it shows pressed and disabled looks.</summary>
public class UIScrollChildButton : UIScaleButton
{
    public UIScrollButton? sliderParent;
    public Sprite? deactive;
    public Sprite? on;
    public Sprite? off;

    public override bool Enabled
    {
        get => base.Enabled;
        set
        {
            base.Enabled = value;
            var look = value ? off : deactive;
            if (look != null && image is { } img) img.sprite = look;
        }
    }

    /// <summary>Takes the button into a list: remembered, and moved under the list's object.</summary>
    public void SetParent(UIScrollButton list)
    {
        sliderParent = list;
        transform.SetParent(list.transform, false);
    }

    /// <summary>Back from the pressed look to the normal one.</summary>
    public void OnReturn()
    {
        if (on != null && image is { } img && img.sprite == on) Enabled = true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (on != null && image is { } img) img.sprite = on;
        if (Enabled && sliderParent != null) sliderParent.OnChildMouseDown();
    }

    protected override void OnDestroy()
    {
        sliderParent = null;
        base.OnDestroy();
    }
}
