/*
 * Ties one transform and a list of components into a node of the scene tree, and answers searches
 * over that tree. The private constructor builds the transform and enters the object in a scene,
 * after which AddComponent and SetActive change it and report to World. Typed lookups scan the
 * component list, subtree queries recurse through the transform's children, and the static finders
 * start from the roots of the loaded scenes. A destroyed component may still be in the list, so
 * typed lookups test IsDestroyed.
 */
namespace Ember;

/// <summary>A scene object: a transform, a name, an active flag, a layer, a tag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal Scene? scene;

    public Transform transform { get; private set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Makes an object at the top level of the active scene (or of the scene being built).</summary>
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Makes an object with the given components; a RectTransform among them becomes its transform.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, Array.IndexOf(componentTypes, typeof(RectTransform)) >= 0)
    {
        // Transform types are skipped because the private constructor has already made the
        // transform, and AddComponent throws on them.
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    /// <summary>
    /// The transform is attached and listed first, so it is found by component lookups like any
    /// other and the object is complete before the scene receives it. With no scene for new objects
    /// the field stays null, and the static finders, which walk scene roots, do not reach the
    /// object on its own.
    /// </summary>
    GameObject(string name, bool rect)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene = SceneManager.SceneForNewObjects();
        scene?.AddRoot(this);
    }

    /// <summary>Makes a UI object whose transform is a RectTransform.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        // A destroyed parent compares equal to null, so the object then stays where the
        // constructor put it.
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public RectTransform? rectTransform => transform as RectTransform;

    bool activeSelf_ = true;
    public bool activeSelf => activeSelf_;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Walks from this object to the root and stops at the first inactive one, so the cost
            // grows with depth; nothing is cached.
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.gameObject.activeSelf_) return false;
            return true;
        }
    }

    /// <summary>
    /// Reads the field of the root, not of this object, so a child reports the scene its root is
    /// in.
    /// </summary>
    public Scene? Scene => transform.root.gameObject.scene;

    /// <summary>
    /// The effective state is taken before and after the flag changes, and World hears only of a
    /// difference. Under an inactive parent the flag flips but the state goes from false to false,
    /// so no notice is sent.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf_ == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelf_ = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// The component is attached and listed before World is told, so code run by that notice can
    /// already find it and its object. The type needs a parameterless constructor, which may be
    /// non-public; without one, creation throws.
    /// </summary>
    public Component AddComponent(Type t)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{name}'");
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
            throw new ArgumentException($"{t.FullName} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(t)) throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(t, true)!;
        c.Attach(this);
        components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in list order. T may be a base class or an interface, since the test
    /// is a type check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// This is the live list, not a copy: it is not filtered for destroyed components, and adding
    /// one during a foreach makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Searches depth first, this object before its children. Unless inactive objects are included,
    /// an inactive one ends the search of its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends in pre-order to one shared list, so a parent's components come before those of its
    /// children.
    /// </summary>
    static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.transform.children) Collect(child.gameObject, into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            // Skips only this level: an ancestor can still be active when the object below it is
            // switched off.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path of names from a root joined by '/'.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        foreach (var s in SceneManager.AllLoadedScenes())
        {
            foreach (var root in s.roots)
            {
                if (!root.activeInHierarchy) continue;
                // A slash anywhere selects the path search, so "/Menu" matches only a root named
                // Menu, while "Menu" matches at any depth.
                var hit = nameOrPath.Contains('/') ? FindPath(root, nameOrPath) : FindByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// For "A/B/C" the root must be named A, and its transform then looks up "B/C". The target must
    /// be active too; the root was checked by the caller.
    /// </summary>
    static GameObject? FindPath(GameObject root, string path)
    {
        var p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        if (root.name != first) return null;
        if (slash < 0) return root;
        var t = root.transform.Find(p[(slash + 1)..]);
        return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
    }

    /// <summary>
    /// Depth first and pre-order, so with duplicate names a match deep under the first child wins
    /// over a later sibling.
    /// </summary>
    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var hit = FindByName(c.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in SceneManager.AllLoadedScenes())
            foreach (var root in s.roots) CollectTag(root, tag, list);
        return list.ToArray();
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.tag == tag) into.Add(go);
        foreach (var c in go.transform.children) CollectTag(c.gameObject, tag, into);
    }

    /// <summary>
    /// Collects the matches of all loaded scenes before taking the first, so it costs as much as
    /// the full search.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in SceneManager.AllLoadedScenes())
            foreach (var root in s.roots) Collect(root, list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Sets the flag without telling World, unlike SetActive; the caller must deal with any change
    /// of the effective state.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => activeSelf_ = v;
    /// <summary>
    /// Only takes the component off the list; it neither marks it destroyed nor notifies anything.
    /// </summary>
    internal void RemoveComponentRaw(Component c) => components.Remove(c);
}
