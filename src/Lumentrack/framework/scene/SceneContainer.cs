using Ember;
using Ember.UI;

namespace Wicket;

/// <summary>What a scene root holds of its own UI: the raycaster (touches), the canvas (drawing), the content container.</summary>
[Serializable]
public class SceneContainer
{
    public GraphicRaycaster? raycaster;
    public Canvas? canvas;
    public Transform? container;

    public bool Enabled
    {
        get => raycaster != null && raycaster.enabled;
        set { if (raycaster != null) raycaster.enabled = value; }
    }

    public bool Visible
    {
        get => canvas != null && canvas.enabled;
        set { if (canvas != null) canvas.enabled = value; }
    }
}
