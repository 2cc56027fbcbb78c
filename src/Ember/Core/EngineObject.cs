namespace Ember;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null through the
/// == operator and converts to false, so game code can treat "gone" and "never set" alike.
/// Use <c>== null</c> or <c>!obj</c>, not <c>is null</c>, which bypasses the operator.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    string objectName = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

    public virtual string name { get => objectName; set => objectName = value ?? ""; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction has been requested (it takes effect at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        World.RequestDestroy(o!, 0f);
    }

    /// <summary>Destroys an object after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (!IsAlive(o)) return;
        World.RequestDestroy(o!, delay);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        World.DestroyNow(o!);
    }

    /// <summary>Marks a root object to survive scene loads and unloads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go == null) return;
        SceneManager.MoveToPersistent(go!.transform.root.gameObject);
    }

    /// <summary>Makes a copy of a template under a parent.</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Makes a copy of a live object (its whole tree) under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => Cloner.Clone(original, parent);

    /// <summary>Makes a copy of the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.gameObject, parent, out var map);
        return (T)map[original];
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
