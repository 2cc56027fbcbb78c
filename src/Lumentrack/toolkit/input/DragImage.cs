/*
 * Relays the event system's drag callbacks to three serialized events, which listeners reach
 * through the read-only properties. Each callback asks IsInteractable anew, so switching the image
 * off in mid-drag silences the remaining events, the end included. That answer joins the image's
 * own flag with a cached one for the canvas groups, refreshed in OnCanvasGroupChanged.
 */
using Ember.UI;

namespace Kiln;

/// <summary>A UI image that raises drag events, unless switched off here or by canvas groups above.</summary>
public class DragImage : Image, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serializable] public class BeginDragEvent : UIEvent { }
    [Serializable] public class DragEvent : UIEvent { }
    [Serializable] public class EndDragEvent : UIEvent { }

    readonly List<CanvasGroup> m_CanvasGroupCache = new();
    [Ember.SerializeField] bool m_Interactable = true;
    /// <summary>
    /// Stays true until the first canvas group notification, so an image that has had none counts
    /// as allowed.
    /// </summary>
    bool m_GroupsAllowInteraction = true;
    [Ember.SerializeField] BeginDragEvent m_OnBeginDrag = new();
    [Ember.SerializeField] DragEvent m_OnDrag = new();
    [Ember.SerializeField] EndDragEvent m_OnEndDrag = new();

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    public BeginDragEvent onBeginDrag => m_OnBeginDrag;
    public DragEvent onDrag => m_OnDrag;
    public EndDragEvent onEndDrag => m_OnEndDrag;

    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInteractable()) m_OnBeginDrag.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) m_OnDrag.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (IsInteractable()) m_OnEndDrag.Invoke();
    }

    public override void OnCanvasGroupChanged()
    {
        base.OnCanvasGroupChanged();
        // Walking the groups here keeps IsInteractable down to two flag reads during a drag.
        m_GroupsAllowInteraction = CanvasGroupWalk.Allows(gameObject, m_CanvasGroupCache);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnBeginDrag.RemoveAllListeners();
        m_OnDrag.RemoveAllListeners();
        m_OnEndDrag.RemoveAllListeners();
    }
}
