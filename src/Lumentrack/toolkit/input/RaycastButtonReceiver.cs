using System.Numerics;
using Ember;
using Ember.UI;

namespace Kiln;

/// <summary>
/// The touchable end of a <see cref="RaycastButton"/>: sits on an object with a collider on the "Button"
/// layer and tells its listener of presses and taps, unless switched off here or by canvas groups above.
/// </summary>
public class RaycastButtonReceiver : Behaviour, ICanvasGroupChangedHandler
{
    readonly List<CanvasGroup> m_CanvasGroupCache = new();
    Vector3 position;
    [SerializeField] bool m_Interactable = true;
    bool m_GroupsAllowInteraction = true;
    [SerializeField] float reactionThreshold;

    /// <summary>Called on an accepted tap, before the listener hears <see cref="ButtonState.UpAsButton"/>.</summary>
    public UIEvent onMouseUpAsButton = new();

    public Action<ButtonState>? OnState { get; set; }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>Largest pointer travel in pixels from the press for a release to count; 0 or less counts any.</summary>
    public float ReactionThreshold
    {
        get => reactionThreshold;
        set => reactionThreshold = value;
    }

    /// <summary>The pointer position at this receiver's last accepted press.</summary>
    public Vector3 PressPosition => position;

    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    public virtual void OnCanvasGroupChanged()
    {
        bool allowed = CanvasGroupWalk.Allows(gameObject, m_CanvasGroupCache);
        if (allowed == m_GroupsAllowInteraction) return;
        m_GroupsAllowInteraction = allowed;
        OnState?.Invoke(allowed ? ButtonState.Enable : ButtonState.Disable);
    }

    public void MouseDownNotify()
    {
        if (!IsInteractable()) return;
        OnState?.Invoke(ButtonState.Down);
        position = new Vector3(Input.mousePosition, 0f);
    }

    public void MouseUpAsButtonNotify()
    {
        if (!IsInteractable()) return;
        if (reactionThreshold > 0f && Vector3.Distance(new Vector3(Input.mousePosition, 0f), position) >= reactionThreshold) return;
        onMouseUpAsButton.Invoke();
        OnState?.Invoke(ButtonState.UpAsButton);
    }

    protected override void OnDestroy()
    {
        OnState = null;
        onMouseUpAsButton.RemoveAllListeners();
    }
}
