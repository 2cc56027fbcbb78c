using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>
/// Whether the train is near one waiting ghost: measured once a frame while the child drives, with the same
/// distance that lets a tap through, so a ghost shows its mark exactly while it can be tapped.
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
        var train = Train.Main.Instance;
        if (train == null || train.DistanceTarget == null) return;
        float d = Vector3.Distance(transform.position, train.DistanceTarget.position);
        if (d < So.Stage.Instance.TapDistance)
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
