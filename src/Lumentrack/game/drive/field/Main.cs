using Ember;
using Ember.UI;

namespace Lumentrack.Drive.Field;

/// <summary>The root of the field: found by the other roots, and its canvas group gates every tap on the field's ghosts.</summary>
public class Main : Behaviour
{
    static Main? instance;

    static Main() => ResetHook.Register(static () => instance = null);
    CanvasGroup? canvasGroup;

    public static Main? Instance => instance;

    public CanvasGroup? CanvasGroup => canvasGroup;

    protected override void Start()
    {
        if (instance == null) instance = this;
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        canvasGroup = null;
    }
}
