using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;

namespace Lumentrack.Drive.TrainControlUI;

public enum AttentionMark
{
    Station = 0,
    StagingPlace = 1,
}

/// <summary>
/// The mark that slides in from the screen's edge while the train stands at a station or at the staging place;
/// tapping it leaves for the gallery or for the train select.
/// </summary>
public class Attention : Behaviour
{
    const float SlideSeconds = 0.7f;

    /// <summary>Indexed by <see cref="AttentionMark"/>.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    Image? image;
    int current;
    string? itemId;

    RectTransform? rt;
    // The slide is a per-frame step of its own, not a new tween each time: passing stations allocates nothing.
    readonly Action slideStep;
    bool sliding;
    float slideFrom, slideTo, slideClock;
    Ease slideEase;

    public Attention() => slideStep = SlideStep;

    /// <summary>The mark shown last, an <see cref="AttentionMark"/> value.</summary>
    public int Current => current;

    /// <summary>The id of the station shown, or none.</summary>
    public string? ItemId => itemId;

    protected override void Start()
    {
        image = GetComponent<Image>();
        rt = transform as RectTransform;
        if (rt == null) return;
        rt.anchoredPosition = rt.anchoredPosition with { X = rt.rect.width };
    }

    public void ShowStation(string? id)
    {
        itemId = id;
        Show(AttentionMark.Station);
    }

    public void StagingPlace()
    {
        itemId = null;
        Show(AttentionMark.StagingPlace);
    }

    void Show(AttentionMark mark)
    {
        current = (int)mark;
        if (image != null && current < sprites.Length)
        {
            image.sprite = sprites[current];
            image.SetNativeSize();
        }
        Slide(0f, Ease.OutQuart);
    }

    public void Hide()
    {
        if (rt == null) return;
        Slide(rt.rect.width, Ease.InQuart);
    }

    // A new slide starts from wherever the running one has got to.
    void Slide(float x, Ease ease)
    {
        if (rt == null) return;
        Tween.Kill(rt);
        slideFrom = rt.anchoredPosition.X;
        slideTo = x;
        slideEase = ease;
        slideClock = 0f;
        if (!sliding) Kiln.UpdateManager.Add(slideStep);
        sliding = true;
    }

    void SlideStep()
    {
        if (rt == null)
        {
            StopSlide();
            return;
        }
        slideClock += Time.deltaTime;
        float t = Math.Min(slideClock / SlideSeconds, 1f);
        float x = slideFrom + (slideTo - slideFrom) * EaseFunctions.Evaluate(slideEase, t);
        rt.anchoredPosition = rt.anchoredPosition with { X = x };
        if (t >= 1f) StopSlide();
    }

    void StopSlide()
    {
        if (sliding) Kiln.UpdateManager.Remove(slideStep);
        sliding = false;
    }

    public void OnClick()
    {
        var driver = Drive.Main.Instance;
        if (driver == null) return;
        switch ((AttentionMark)current)
        {
            case AttentionMark.Station:
                driver.OnCollection(itemId);
                break;
            case AttentionMark.StagingPlace:
                driver.OnTrainSelect();
                break;
        }
    }

    protected override void OnDestroy()
    {
        StopSlide();
        if (rt != null) Tween.Kill(rt);
        rt = null;
        image = null;
    }
}
