using Ember;

namespace Kiln;

/// <summary>Calls registered callbacks once per frame, from one hidden component that lives for the whole run.</summary>
public static class UpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);

    // Without a live monitor nothing is registered; making one here could leave an object behind
    // when a component unregisters while the world is being torn down.
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);

    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;

    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public class Monitor : Behaviour
    {
        static Monitor? instance;

        ClassIterator<Action> iterator = new();

        public static Monitor Instance
        {
            get
            {
                if (instance == null)
                {
                    DispatchReset.Install();
                    var go = new GameObject("UpdateManager");
                    instance = go.AddComponent<Monitor>();
                    DontDestroyOnLoad(go);
                }
                return instance;
            }
        }

        public ClassIterator<Action> Iterator => iterator;

        internal static Monitor? Live => instance == null ? null : instance;

        internal static void Forget() => instance = null;

        // A throwing callback ends this pass; the engine logs it and the next pass starts afresh.
        protected override void Update()
        {
            foreach (var action in iterator.Next()) action();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
            iterator = new ClassIterator<Action>();
        }
    }
}

/// <summary>Calls registered callbacks once per frame after every per-frame call, from one hidden component that lives for the whole run.</summary>
public static class LateUpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);

    // Without a live monitor nothing is registered; making one here could leave an object behind
    // when a component unregisters while the world is being torn down.
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);

    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;

    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public class Monitor : Behaviour
    {
        static Monitor? instance;

        ClassIterator<Action> iterator = new();

        public static Monitor Instance
        {
            get
            {
                if (instance == null)
                {
                    DispatchReset.Install();
                    var go = new GameObject("LateUpdateManager");
                    instance = go.AddComponent<Monitor>();
                    DontDestroyOnLoad(go);
                }
                return instance;
            }
        }

        public ClassIterator<Action> Iterator => iterator;

        internal static Monitor? Live => instance == null ? null : instance;

        internal static void Forget() => instance = null;

        // A throwing callback ends this pass; the engine logs it and the next pass starts afresh.
        protected override void LateUpdate()
        {
            foreach (var action in iterator.Next()) action();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
            iterator = new ClassIterator<Action>();
        }
    }
}

/// <summary>Calls registered callbacks in every physics step, from one hidden component that lives for the whole run.</summary>
public static class FixedUpdateManager
{
    public static void Add(Action? action) => Monitor.Instance.Iterator.Add(action);

    // Without a live monitor nothing is registered; making one here could leave an object behind
    // when a component unregisters while the world is being torn down.
    public static void Remove(Action? action) => Monitor.Live?.Iterator.Remove(action);

    public static bool Contains(Action? action) => Monitor.Live?.Iterator.Contains(action) ?? false;

    public static void RemoveAll() => Monitor.Live?.Iterator.RemoveAll();

    public class Monitor : Behaviour
    {
        static Monitor? instance;

        ClassIterator<Action> iterator = new();

        public static Monitor Instance
        {
            get
            {
                if (instance == null)
                {
                    DispatchReset.Install();
                    var go = new GameObject("FixedUpdateManager");
                    instance = go.AddComponent<Monitor>();
                    DontDestroyOnLoad(go);
                }
                return instance;
            }
        }

        public ClassIterator<Action> Iterator => iterator;

        internal static Monitor? Live => instance == null ? null : instance;

        internal static void Forget() => instance = null;

        // A throwing callback ends this pass; the engine logs it and the next pass starts afresh.
        protected override void FixedUpdate()
        {
            foreach (var action in iterator.Next()) action();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
            iterator = new ClassIterator<Action>();
        }
    }
}

/// <summary>Forgets the monitors and registries when the engine is reset, so the next run starts clean.</summary>
internal sealed class DispatchReset : IFrameSystem
{
    static readonly DispatchReset system = new();
    static readonly List<Action> registries = new();

    public static void Install() => Engine.AddSystem(system);

    /// <summary>Also clears a registry's table at each reset.</summary>
    public static void Install(Action clearRegistry)
    {
        registries.Add(clearRegistry);
        Install();
    }

    public void Run(FramePhase phase) { }

    public void Reset()
    {
        foreach (var clear in registries) clear();
        UpdateManager.Monitor.Forget();
        LateUpdateManager.Monitor.Forget();
        FixedUpdateManager.Monitor.Forget();
    }
}
