using Ember;
using Kiln;

namespace Lumentrack.Drive.TitleUI;

/// <summary>
/// The idle countdown back to the title: it counts only while the train stands, and any touch on the screen
/// starts it again.
/// </summary>
[Serializable]
public class Timer
{
    /// <summary>Seconds of standing untouched before the title returns.</summary>
    public float duration = 30f;
    float current;
    Action? callback;
    Action? step;
    Train.Main? train;
    TrainControlUI.Main? panel;

    public float Current => current;
    public bool IsRunning => step != null && UpdateManager.Contains(step);

    /// <summary>Starts counting with <paramref name="cbk"/> to call at the end; a count already running goes on.</summary>
    public void Add(Action? cbk)
    {
        callback = cbk;
        step ??= OnUpdate;
        if (UpdateManager.Contains(step)) return;
        current = 0f;
        UpdateManager.Add(step);
    }

    public void Remove()
    {
        if (step != null) UpdateManager.Remove(step);
    }

    public void Reset() => current = 0f;

    /// <summary>The train whose standing is counted and the panel whose catch result stops the count.</summary>
    internal void Join(Train.Main train, TrainControlUI.Main panel)
    {
        this.train = train;
        this.panel = panel;
    }

    public void Dispose()
    {
        Remove();
        callback = null;
    }

    /// <summary>One frame of the count.</summary>
    public void OnUpdate()
    {
        // Without a train there is nothing standing to count.
        if (train == null || train.IsRunning) return;
        // A catch result waits for the child, however long it takes.
        if (panel != null && panel.Result is { IsRunning: true }) return;
        if (Input.GetMouseButton(0))
        {
            current = 0f;
            return;
        }
        current += Time.deltaTime;
        if (current < duration) return;
        Remove();
        callback?.Invoke();
    }
}
