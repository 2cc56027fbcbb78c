using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>
/// Whether the train is near one waiting ghost, measured once a frame while the child drives. The touch scanner
/// asks this search whether a tap on its ghost counts, so the ghost shows its mark exactly while it can be tapped.
/// </summary>
public class TapSerach : TrainSearch
{
    bool isFind;
    readonly UIEvent onEnter = new();
    readonly UIEvent onExit = new();

    public UIEvent OnEnter => onEnter;
    public UIEvent OnExit => onExit;
    public bool IsFind => isFind;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onEnter.RemoveAllListeners();
        onExit.RemoveAllListeners();
    }

    protected override void OnUpdate()
    {
        if (Field.Main.Instance == null || !IsPlaying) return;
        if (!Reach.TryTapReach(transform.position, out bool near)) return;
        if (near)
        {
            if (isFind) return;
            isFind = true;
            onEnter.Invoke();
        }
        else if (isFind)
        {
            isFind = false;
            onExit.Invoke();
        }
    }
}
