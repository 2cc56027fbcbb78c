/*
 * Drives a knob dragged sideways: the begin handler records the gap between knob and pointer, the
 * drag handler turns the pointer into a clamped knob position, and the release either invokes
 * OnSlide or starts a routine that glides the knob back. SetPosition decides isSlide on each move,
 * and the release reads that last verdict. After a confirm no glide starts, so the knob stays put.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;

namespace Wicket.Quill.Button.UI;

/// <summary>A slide-to-confirm knob: dragged past its travel and released, it confirms; otherwise it glides back.</summary>
public class UISlideButton : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? canvas;
    /// <summary>How far the knob travels.</summary>
    public float maxX = 135f;
    public bool isDrag;
    public bool isSlide;
    public float offsetX;
    public RectTransform? rectTransform;
    public Action? OnSlide;
    Routine? back;

    /// <summary>Whether the knob takes touches.</summary>
    public bool Enabled
    {
        get => GetComponent<Image>() is { } img && img.raycastTarget;
        set
        {
            if (GetComponent<Image>() is { } img) img.raycastTarget = value;
        }
    }

    /// <summary>Canvas units per screen pixel.</summary>
    public float size => canvas != null ? canvas.rect.width / (Screen.width * 2f) * 2f : 1f;

    protected override void Awake() => rectTransform = transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A glide still running would go on halving the position that the drag sets.
        if (back != null) StopRoutine(back);
        back = null;
        isDrag = true;
        var p = transform.localPosition;
        // With size 0.5, a knob at 10 and a pointer at 100 give -40, so a pointer at 160 puts the
        // knob at 40 without a jump.
        offsetX = p.X - eventData.position.X * size;
        transform.localPosition = new Vector3(p.X, 0f, 0f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isDrag) SetPosition(eventData.position.X * size + offsetX);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        if (isSlide && Enabled)
        {
            OnSlide?.Invoke();
            return;
        }
        back = StartRoutine(Return());
    }

    /// <summary>Places the knob; it confirms only when the finger has gone beyond the travel.</summary>
    public void SetPosition(float x)
    {
        // Tested before the clamp, because the clamped value cannot exceed maxX: 135 does not
        // confirm, 136 does.
        isSlide = x > maxX;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(Math.Clamp(x, 0f, maxX), p.Y, p.Z);
    }

    IEnumerator Return()
    {
        var rt = rectTransform!;
        // Halving only approaches zero, so the threshold ends the loop: from 100 it takes 11
        // frames.
        while (rt.anchoredPosition.X > 0.05f)
        {
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X * 0.5f, rt.anchoredPosition.Y);
            yield return null;
        }
        back = null;
    }

    protected override void OnDestroy() => OnSlide = null;
}
