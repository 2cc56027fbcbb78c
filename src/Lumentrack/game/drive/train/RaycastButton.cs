using Kiln;
using Lumentrack.Drive.Field;

namespace Lumentrack.Drive.Train;

/// <summary>
/// The drive's touch scanner: touches reach the ghosts only while the child drives and only near the train,
/// and not while a finger rests on the control panel.
/// </summary>
public class RaycastButton : Kiln.RaycastButton
{
    bool isPress;

    /// <summary>A finger is on the control panel; written by the panel's raycast blockers.</summary>
    public bool IsPress
    {
        get => isPress;
        set => isPress = value;
    }

    protected override void OnUpdate()
    {
        if (!isPress) base.OnUpdate();
    }

    protected override void Notify(RaycastButtonReceiver receiver, ButtonState state)
    {
        if (!Reach.Accepts(receiver)) return;
        base.Notify(receiver, state);
    }
}
