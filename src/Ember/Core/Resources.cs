namespace Ember;

/// <summary>A template: a builder that makes the same object tree anew each time it is instantiated.</summary>
public sealed class Prefab
{
    readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>Builds a fresh copy, keeps its local pose under the parent, then wakes its components.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        World.BeginDefer();
        GameObject go;
        try
        {
            go = build();
            if (parent != null) go.transform.SetParent(parent, false);
        }
        finally
        {
            World.EndDefer();
        }
        return go;
    }

    public override string ToString() => $"Prefab({name})";
}

/// <summary>Authored resources by path. Content registers factories when the app starts.</summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object>> factories = new();
    static readonly Dictionary<string, object> cache = new();

    /// <summary>Raised when unused assets are released, so the backend can free what it holds for dead objects.</summary>
    public static event Action? UnusedAssetsReleased;

    public static void Register(string path, Func<object> factory) => factories[Normalize(path)] = factory;

    public static bool Exists(string path) => factories.ContainsKey(Normalize(path));

    /// <summary>Every registered path under a folder ("" for all), in ordinal order.</summary>
    public static IReadOnlyList<string> PathsUnder(string folder)
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The resource at the path, made once and then shared, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (!cache.TryGetValue(key, out var obj))
        {
            if (!factories.TryGetValue(key, out var f)) return null;
            obj = f();
            cache[key] = obj;
        }
        return obj as T;
    }

    public static object? Load(string path) => Load<object>(path);

    /// <summary>Every object of the type at the path: the members of a registered collection, or the one object; empty when there is none.</summary>
    public static T[] LoadAll<T>(string path) where T : class
    {
        var obj = Load<object>(path);
        if (obj is T one) return new[] { one };
        if (obj is System.Collections.IEnumerable many)
        {
            var list = new List<T>();
            foreach (var o in many) if (o is T t) list.Add(t);
            return list.ToArray();
        }
        return Array.Empty<T>();
    }

    /// <summary>Releases what nothing uses any more; completes on the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        World.AfterNextFrameStart(() =>
        {
            UnusedAssetsReleased?.Invoke();
            op.Complete();
        });
        return op;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    internal static void Reset()
    {
        cache.Clear();
        UnusedAssetsReleased = null;
    }

    internal static void ClearRegistry()
    {
        factories.Clear();
        cache.Clear();
    }
}

/// <summary>A text resource: authored text held under a path, such as a JSON document of messages.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }

    public override string ToString() => text;
}
