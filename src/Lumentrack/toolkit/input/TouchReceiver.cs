using System.Numerics;
using Ember;
using Ember.UI;

namespace Kiln;

/// <summary>
/// What a touchable collider shares, whoever drives it: switched off here or by canvas groups above, it tells its
/// listener of presses and of taps that stayed within the reaction threshold.
/// </summary>
public abstract class TouchReceiver : Behaviour, ICanvasGroupChangedHandler
{
    readonly List<CanvasGroup> m_CanvasGroupCache = new();
    Vector3 position;
    [SerializeField] bool m_Interactable = true;
    [SerializeField] float reactionThreshold;
    bool m_GroupsAllowInteraction = true;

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

    /// <summary>The pointer position at the last accepted press.</summary>
    public Vector3 PressPosition => position;

    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    public virtual void OnCanvasGroupChanged()
    {
        bool allowed = CanvasGroupWalk.Allows(gameObject, m_CanvasGroupCache);
        if (allowed == m_GroupsAllowInteraction) return;
        m_GroupsAllowInteraction = allowed;
        OnState?.Invoke(allowed ? ButtonState.Enable : ButtonState.Disable);
    }

    /// <summary>The pointer was pressed on the collider.</summary>
    protected void Press()
    {
        if (!IsInteractable()) return;
        OnState?.Invoke(ButtonState.Down);
        position = new Vector3(Input.mousePosition, 0f);
    }

    /// <summary>The pointer was released over the collider it was pressed on.</summary>
    protected void Tap()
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
