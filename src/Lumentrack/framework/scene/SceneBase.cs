/*
 * Gives a scene's root component its content container and passes the touch and drawing switches
 * on to it; Unload acts on whichever scene is active at the call.
 */
using Ember;

namespace Wicket;

/// <summary>The base of a scene's root component.</summary>
public class SceneBase : Behaviour
{
    public SceneContainer main = new();

    public Transform? container => main.container;

    public virtual bool isReady => Core.isReady;

    public bool Enabled { get => main.Enabled; set => main.Enabled = value; }
    public bool Visible { get => main.Visible; set => main.Visible = value; }

    public void Unload()
    {
        var active = SceneManager.GetActiveScene();
        if (active != null) Core.Scene?.Unload(active.name, null);
    }
}
