using Ember;

namespace Kiln;

/// <summary>
/// The hidden component behind a dispatcher: one per dispatcher, made on first registration,
/// surviving scene loads, walking its registrations once per call of its phase.
/// </summary>
public abstract class DispatchMonitor<TSelf> : Behaviour where TSelf : DispatchMonitor<TSelf>
{
    static TSelf? instance;

    ClassIterator<Action> iterator = new();

    static DispatchMonitor() => ResetHook.Register(static () => instance = null);

    /// <summary>The hidden object is named after its dispatcher ("UpdateManager" and so on).</summary>
    static string ObjectName => typeof(TSelf).DeclaringType?.Name ?? typeof(TSelf).Name;

    public static TSelf Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<TSelf>();
                DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    public ClassIterator<Action> Iterator => iterator;

    internal static TSelf? Live => instance == null ? null : instance;

    // A throwing callback ends this pass; the engine logs it and the next pass starts afresh.
    protected void Pass()
    {
        foreach (var action in iterator.Next()) action();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        iterator = new ClassIterator<Action>();
    }
}

/// <summary>Calls registered callbacks once per frame, from one hidden component that lives for the whole run.</summary>
public static class UpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);

    // Without a live monitor nothing is registered; making one here could leave an object behind
    // when a component unregisters while the world is being torn down.
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);
    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;
    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public sealed class Monitor : DispatchMonitor<Monitor>
    {
        protected override void Update() => Pass();
    }
}

/// <summary>Calls registered callbacks once per frame after every per-frame call, from one hidden component that lives for the whole run.</summary>
public static class LateUpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);
    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;
    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public sealed class Monitor : DispatchMonitor<Monitor>
    {
        protected override void LateUpdate() => Pass();
    }
}

/// <summary>Calls registered callbacks in every physics step, from one hidden component that lives for the whole run.</summary>
public static class FixedUpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);
    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;
    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public sealed class Monitor : DispatchMonitor<Monitor>
    {
        protected override void FixedUpdate() => Pass();
    }
}
