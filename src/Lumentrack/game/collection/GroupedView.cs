using Ember;
using Ember.UI;

namespace Lumentrack.Collection;

/// <summary>A part of the gallery that takes touches through the canvas group on its own object.</summary>
public abstract class GroupedView : Behaviour
{
    CanvasGroup? canvasGroup;

    public CanvasGroup? CanvasGroup
    {
        get
        {
            if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    public virtual bool interactable
    {
        get => CanvasGroup is { } g && g.interactable;
        set
        {
            if (CanvasGroup is { } g) g.interactable = value;
        }
    }
}
