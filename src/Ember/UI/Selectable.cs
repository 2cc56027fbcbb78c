/*
 * Turns pointer events and interactability into a look for one graphic, with a button built on
 * top. The pointer handlers record whether the pointer is down or inside, then call Refresh, which
 * derives the state through ComputeState and, if it differs from the last one shown, hands it to
 * DoStateTransition to tint the graphic or swap its sprite. Setters for the look force that last
 * step, because the state itself has not changed. Enabling shows the state without a fade;
 * disabling clears the pointer flags and the look. Button checks activity and interactability
 * again before it raises its event.
 */
namespace Ember.UI;

/// <summary>The colours of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than default(ColorBlock), whose colorMultiplier of 0 would scale
    /// every state colour down to nothing.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>The sprites of a selectable's states; the normal state shows the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// A control that shows its state (normal, highlighted while the pointer is over it, pressed, disabled)
/// by tinting or swapping the sprite of its target graphic. It is interactable only while its own flag is
/// set and the canvas groups above it allow interaction.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ICanvasGroupChangedHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] bool m_Interactable = true;
    [SerializeField] Transition m_Transition = Transition.ColorTint;
    [SerializeField] ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] SpriteState m_SpriteState;
    [SerializeField] Graphic? m_TargetGraphic;

    /// <summary>
    /// Raw pointer facts, recorded even while the control is not interactable, so the right state
    /// appears as soon as interaction is allowed again.
    /// </summary>
    bool isPointerInside, isPointerDown;
    SelectionState shown = SelectionState.Normal;
    /// <summary>
    /// False until the first Refresh after enabling; that first one skips the fade.
    /// </summary>
    bool shownOnce;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // Gives up the selection only if this object holds it, so disabling one control does
            // not deselect another.
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    public Transition transition { get => m_Transition; set { if (m_Transition != value) { m_Transition = value; Refresh(true); } } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; Refresh(true); } }
    public SpriteState spriteState { get => m_SpriteState; set { m_SpriteState = value; Refresh(true); } }

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        // The fallback is looked up on each read and not stored, so it follows changes to the
        // object's components.
        get => m_TargetGraphic != null ? m_TargetGraphic : GetComponent<Graphic>();
        set { m_TargetGraphic = value; Refresh(true); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>The state now shown.</summary>
    public SelectionState currentSelectionState => ComputeState();

    /// <summary>
    /// Unlike ComputeState, this ignores interactability: a held control that is active counts as
    /// pressed even if its state is Disabled.
    /// </summary>
    protected bool IsPressed() => isActiveAndEnabled && isPointerDown;
    protected bool IsHighlighted() => isActiveAndEnabled && isPointerInside && !isPointerDown;

    /// <summary>Own flag and canvas groups together.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.GroupsAllowInteraction(gameObject);

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>
    /// The order is the priority. Held with the pointer inside gives Pressed, not Highlighted;
    /// blocked by a canvas group gives Disabled whatever the pointer does. Dragging off while held
    /// stays Pressed, since only the release clears isPointerDown.
    /// </summary>
    SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (isPointerDown) return SelectionState.Pressed;
        if (isPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Shows the current state if it changed (or always, when forced).</summary>
    void Refresh(bool force)
    {
        if (!isActiveAndEnabled) return;
        var s = ComputeState();
        if (!force && shownOnce && s == shown) return;
        bool instant = !shownOnce;
        // Recorded before the transition runs, so a Refresh(false) reached from an override with
        // the same state returns at once instead of recursing.
        shown = s;
        shownOnce = true;
        DoStateTransition(s, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var g = targetGraphic;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                if (g == null) return;
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                // The first show after enabling takes 0 seconds; later ones, forced or not, take
                // fadeDuration.
                g.CrossFadeColor(c * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (g is not Image img) return;
                // Null clears the override, so a state without a sprite of its own looks like
                // Normal.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection needs interactability, but the press below is recorded either way.
        if (IsInteractable() && eventData.eventSystem is { } es) es.SetSelectedGameObject(gameObject);
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Refresh(false);
    }

    /// <summary>
    /// A group above may have changed what IsInteractable returns; the image is touched only if the
    /// state differs as a result.
    /// </summary>
    public virtual void OnCanvasGroupChanged() => Refresh(false);

    internal override void InternalEnable()
    {
        shownOnce = false;
        Refresh(true);
    }

    internal override void InternalDisable()
    {
        // Cleared here so that a control enabled again does not start out pressed or highlighted
        // from an earlier touch.
        isPointerDown = false;
        isPointerInside = false;
        // Leave the graphic as it looks when nothing touches it.
        var g = m_TargetGraphic != null ? m_TargetGraphic : Owner?.GetComponent<Graphic>();
        if (g != null)
        {
            // Set directly, not through Refresh, which does nothing on an inactive control and
            // would pick Disabled on a non-interactable one. White, not normalColor, leaves none
            // of this control's colours on the graphic.
            if (m_Transition == Transition.ColorTint) g.CrossFadeColor(Color.White, 0f, true, true);
            else if (m_Transition == Transition.SpriteSwap && g is Image img) img.overrideSprite = null;
        }
        shownOnce = false;
    }
}

/// <summary>A selectable that raises <see cref="onClick"/> on a tap released over it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] ButtonClickedEvent m_OnClick = new();

    /// <summary>
    /// Null becomes an empty event, so Press can invoke without a check.
    /// </summary>
    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    void Press()
    {
        // Asked at the click, not at the press, so a button switched off while held down raises
        // nothing.
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }
}
