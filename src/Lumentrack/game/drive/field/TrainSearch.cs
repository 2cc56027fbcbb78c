using Ember;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>A search that measures something against the train once a frame, from its start to its end.</summary>
public abstract class TrainSearch : Behaviour
{
    Action? update;

    /// <summary>True only while the title overlay exists and the child is driving.</summary>
    public bool IsPlaying => Reach.IsPlaying;

    protected override void Start()
    {
        update ??= OnUpdate;
        UpdateManager.Add(update);
    }

    protected override void OnDestroy()
    {
        if (update != null) UpdateManager.Remove(update);
    }

    protected abstract void OnUpdate();
}
