using System.Collections;
using Ember;

namespace Kiln;

/// <summary>
/// Waits a number of seconds summed from frame time steps. It is also a routine (each step asks once),
/// so an executer can wrap it.
/// </summary>
public class SleepYieldInstruction : CustomWait, IEnumerator
{
    public SleepYieldInstruction(float total) => this.total = total;

    public float current { get; private set; }
    public float total { get; }

    /// <summary>Each ask adds the frame's time step.</summary>
    public override bool keepWaiting
    {
        get
        {
            current += Time.deltaTime;
            return current < total;
        }
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() => current = 0f;
}

/// <summary>Waits until a callback-style operation calls the done-callback it was handed.</summary>
public class ActionYieldInstruction : CustomWait, IEnumerator
{
    readonly Action? onComplete;

    public ActionYieldInstruction(Action<Action> action, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        this.onComplete = onComplete;
        isKeepWaiting = true;
        action(Done);
    }

    public bool isKeepWaiting { get; private set; }

    public override bool keepWaiting => isKeepWaiting;

    void Done()
    {
        // An operation that reports twice must not run the continuation twice.
        if (!isKeepWaiting) return;
        isKeepWaiting = false;
        onComplete?.Invoke();
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}
