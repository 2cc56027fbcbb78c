namespace Ember.UI;

/// <summary>A list of listeners without arguments, as buttons and widgets raise them.</summary>
[Serializable]
public class UIEvent
{
    // Not readonly: copies of an object get a copy of the list with their listeners redirected.
    List<Action> listeners = new();
    [NonSerialized] Action[] snapshot = Array.Empty<Action>();
    [NonSerialized] List<Action>? snapshotOf;
    [NonSerialized] bool changed;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        changed = true;
    }

    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    /// <summary>Calls every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        // Listeners may add or remove listeners while being called; they see the list as it was. A lone
        // listener, the usual case, is its own snapshot, so a new event or a new copy allocates nothing.
        if (listeners.Count == 1)
        {
            var only = listeners[0];
            try { only(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
            return;
        }
        if (changed || snapshotOf != listeners)
        {
            snapshot = listeners.Count == 0 ? Array.Empty<Action>() : listeners.ToArray();
            snapshotOf = listeners;
            changed = false;
        }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
[Serializable]
public class UIEvent<T>
{
    List<Action<T>> listeners = new();
    [NonSerialized] Action<T>[] snapshot = Array.Empty<Action<T>>();
    [NonSerialized] List<Action<T>>? snapshotOf;
    [NonSerialized] bool changed;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        changed = true;
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T arg)
    {
        if (listeners.Count == 1)
        {
            var only = listeners[0];
            try { only(arg); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
            return;
        }
        if (changed || snapshotOf != listeners)
        {
            snapshot = listeners.Count == 0 ? Array.Empty<Action<T>>() : listeners.ToArray();
            snapshotOf = listeners;
            changed = false;
        }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](arg); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
