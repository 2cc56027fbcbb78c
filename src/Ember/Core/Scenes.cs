namespace Ember;

public enum LoadSceneMode { Single, Additive }

/// <summary>An operation that completes over frames; yield it in a routine to wait for it.</summary>
public class AsyncOperation : CustomWait
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>True when the operation cannot complete (an unknown scene, say).</summary>
    public bool failed { get; internal set; }
    public string? error { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    public override bool keepWaiting => !isDone && !failed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    internal void Fail(string message)
    {
        failed = true;
        error = message;
        Log.Error(message);
    }
}

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    static int nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        handle = ++nextHandle;
        IsPersistent = persistent;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    internal bool IsPersistent { get; }
    internal bool unloading;

    public int rootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"Scene({name})";
}

/// <summary>Scenes by name: a registry of builders, additive asynchronous loads and unloads, the active scene.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> builders = new();
    static readonly List<Scene> loaded = new();
    static readonly List<(Scene scene, AsyncOperation op, int frame, bool activate)> pendingLoads = new();
    static readonly List<(Scene scene, AsyncOperation op)> pendingUnloads = new();
    static Scene? active;
    static Scene? persistent;
    static Scene? building;

    /// <summary>Raised after a scene has been loaded (built and activated).</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers the function that builds a scene's objects; content does this at start.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build;
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in order.</summary>
    public static IReadOnlyList<string> RegisteredNames => builders.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>Loaded scenes, not counting the hidden scene of surviving objects.</summary>
    public static int sceneCount => loaded.Count;
    public static Scene GetSceneAt(int index) => loaded[index];
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.name == name) return s;
        return null;
    }

    public static Scene? GetActiveScene() => active;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene.IsPersistent) return false;
        active = scene;
        return true;
    }

    /// <summary>Makes an empty, loaded scene with that name.</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name) { isLoaded = true };
        loaded.Add(s);
        active ??= s;
        return s;
    }

    /// <summary>Loads a scene over the next frames; additive keeps the loaded ones.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = new AsyncOperation();
        if (!builders.ContainsKey(name))
        {
            op.Fail($"scene '{name}' is not registered");
            return op;
        }
        if (mode == LoadSceneMode.Single)
        {
            for (int i = loaded.Count - 1; i >= 0; i--) UnloadNow(loaded[i]);
        }
        var s = new Scene(name);
        pendingLoads.Add((s, op, Time.frameCount, mode == LoadSceneMode.Single));
        return op;
    }

    /// <summary>Loads a scene at once, replacing every loaded scene.</summary>
    public static Scene LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"scene '{name}' is not registered");
        for (int i = loaded.Count - 1; i >= 0; i--) UnloadNow(loaded[i]);
        var s = new Scene(name);
        Build(s, build);
        active = s;
        sceneLoaded?.Invoke(s, LoadSceneMode.Single);
        return s;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        // Of several scenes with the name (a change of scenes begun while another ends), the one not already on its way out.
        Scene? s = null;
        foreach (var l in loaded)
            if (l.name == name && (s == null || s.unloading)) s = l;
        if (s == null)
        {
            var op = new AsyncOperation();
            op.Fail($"scene '{name}' is not loaded");
            return op;
        }
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        if (!scene.isLoaded || scene.unloading || scene.IsPersistent)
        {
            op.Fail($"scene '{scene.name}' cannot be unloaded");
            return op;
        }
        scene.unloading = true;
        pendingUnloads.Add((scene, op));
        op.progress = 0.1f;
        return op;
    }

    /// <summary>Advances pending loads and unloads; once per frame, before the fixed steps.</summary>
    internal static void Process()
    {
        if (pendingUnloads.Count > 0)
        {
            var batch = pendingUnloads.ToArray();
            pendingUnloads.Clear();
            foreach (var (s, op) in batch)
            {
                UnloadNow(s);
                op.Complete();
            }
        }
        if (pendingLoads.Count > 0)
        {
            int frame = Time.frameCount;
            for (int i = 0; i < pendingLoads.Count; i++)
            {
                var p = pendingLoads[i];
                if (p.op.progress < 0.9f)
                {
                    // first frame: the scene is "read"; it is built on the next one
                    p.op.progress = 0.9f;
                    continue;
                }
                if (p.frame >= frame || !p.op.allowSceneActivation) continue;
                pendingLoads.RemoveAt(i--);
                Build(p.scene, builders[p.scene.name]);
                if (p.activate || active == null) active = p.scene;
                p.op.Complete();
                sceneLoaded?.Invoke(p.scene, p.activate ? LoadSceneMode.Single : LoadSceneMode.Additive);
            }
        }
    }

    static void Build(Scene s, Action<Scene> build)
    {
        s.isLoaded = true;
        loaded.Add(s);
        var previous = building;
        building = s;
        World.BeginDefer();
        try
        {
            build(s);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{s.name}'");
        }
        finally
        {
            building = previous;
            World.EndDefer();
        }
    }

    static void UnloadNow(Scene s)
    {
        if (!loaded.Remove(s)) return;
        var roots = s.roots.ToArray();
        foreach (var r in roots) World.DestroyNow(r);
        s.roots.Clear();
        s.isLoaded = false;
        if (active == s)
        {
            active = null;
            foreach (var other in loaded) { active = other; break; }
        }
        sceneUnloaded?.Invoke(s);
    }

    /// <summary>Where a new top-level object goes: the scene being built, else the active scene.</summary>
    internal static Scene? SceneForNewObjects()
    {
        if (building != null) return building;
        if (active == null)
        {
            // An object made before any scene exists gets a scene to live in.
            active = CreateScene("Untitled");
        }
        return active;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        persistent ??= new Scene("DontDestroyOnLoad", persistent: true) { isLoaded = true };
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        root.scene = persistent;
        persistent.AddRoot(root);
    }

    /// <summary>The loaded scenes, and with <paramref name="includePersistent"/> the scene of objects that survive scene loads.</summary>
    public static List<Scene> GetLoadedScenes(bool includePersistent)
    {
        var list = new List<Scene>(loaded);
        if (includePersistent && persistent != null) list.Add(persistent);
        return list;
    }

    /// <summary>The loaded scenes plus the scene of surviving objects.</summary>
    internal static IEnumerable<Scene> AllLoadedScenes()
    {
        for (int i = 0; i < loaded.Count; i++) yield return loaded[i];
        if (persistent != null) yield return persistent;
    }

    internal static Scene? PersistentScene => persistent;

    /// <summary>Roots of every loaded scene and the persistent one, for systems that walk the world.</summary>
    internal static void CollectRoots(List<GameObject> into)
    {
        for (int i = 0; i < loaded.Count; i++) into.AddRange(loaded[i].roots);
        if (persistent != null) into.AddRange(persistent.roots);
    }

    internal static void Reset()
    {
        foreach (var s in loaded.ToArray()) UnloadNow(s);
        if (persistent != null) foreach (var r in persistent.roots.ToArray()) World.DestroyNow(r);
        loaded.Clear();
        pendingLoads.Clear();
        pendingUnloads.Clear();
        persistent = null;
        active = null;
        building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    internal static void ClearRegistry() => builders.Clear();
}
