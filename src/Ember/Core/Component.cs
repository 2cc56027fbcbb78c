/*
 * Defines what can be attached to a scene object. Component holds its owner, set through Attach,
 * and forwards name, tag, transform and lookups to it. Behaviour adds the enabled flag, the
 * overridable lifecycle methods and a list of running routines, and reports changes of the flag to
 * World. LifecycleFlags finds by reflection which of those methods a type overrides, and the
 * internal Call methods let engine code reach the protected ones.
 */
using System.Collections;
using System.Reflection;

namespace Ember;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach is called. Until then gameObject, and whatever goes through it, throws,
    /// while Owner returns null and can be tested.
    /// </summary>
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>A component goes by the name of its object.</summary>
    public override string name
    {
        get => owner?.name ?? base.name;
        // Once attached, setting the name renames the object, and so changes the name its other
        // components report.
        set { if (owner != null) owner.name = value; else base.name = value; }
    }
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => owner = go;
    internal GameObject? Owner => owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool TryGetComponent<T>(out T? c) where T : class => (c = GetComponent<T>()) != null;
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called by the engine once, when the component is first created on an active object.</summary>
    internal virtual void InternalAwake() { }
    /// <summary>
    /// Hooks for the engine's own components, apart from the protected methods that game code
    /// overrides. AudioSource, for one, starts playing in InternalEnable and stops in
    /// InternalDisable.
    /// </summary>
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }
    internal virtual bool CanBeDisabled => false;
}

/// <summary>
/// A component with an enabled flag, the lifecycle calls and frame-stepped routines.
/// Override the lifecycle methods you need; the engine calls only those a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled, inUpdateList;
    internal int startQueuedFrame = -1;
    internal List<Routine>? routines;
    internal readonly LifecycleFlags flags;

    /// <summary>
    /// GetType gives the concrete type even in a base constructor, so the flags fit the derived
    /// class. The reflection runs only for the first instance of a type.
    /// </summary>
    protected Behaviour() => flags = LifecycleFlags.For(GetType());

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            // The flag is stored before World is told, so code that reads it during the call sees
            // the new value.
            enabledFlag = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// The pattern on Owner makes an unattached behaviour give false, where gameObject would throw.
    /// </summary>
    public bool isActiveAndEnabled => enabledFlag && Owner is { } go && go.activeInHierarchy && !IsDestroyed;

    internal override bool CanBeDisabled => true;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a frame-stepped routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The behaviour's own enabled flag is not tested: a disabled behaviour on an active object
        // can still start a routine.
        if (Owner is not { } go || !go.activeInHierarchy || IsDestroyed)
            throw new InvalidOperationException($"cannot start a routine on '{name}': its object is inactive or destroyed");
        var r = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(r);
        // The routine is listed before it starts because its first step runs inside this call, and
        // that step may itself call StopAllRoutines.
        Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? r)
    {
        // A null routine, or one that belongs to another behaviour, is ignored.
        if (r is null || r.Owner != this) return;
        r.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        // Goes backwards so that a routine removed from the list while it stops does not shift
        // those still to come: after index 2 goes, 1 and 0 are where they were.
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class LifecycleFlags
{
    /// <summary>
    /// One flags object serves all instances of a type, so its fields must not be changed after For
    /// returns it.
    /// </summary>
    static readonly Dictionary<Type, LifecycleFlags> cache = new();
    public bool Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationQuit;

    public static LifecycleFlags For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            f = new LifecycleFlags
            {
                Awake = Overrides(t, "Awake"),
                OnEnable = Overrides(t, "OnEnable"),
                Start = Overrides(t, "Start"),
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                OnDisable = Overrides(t, "OnDisable"),
                OnDestroy = Overrides(t, "OnDestroy"),
                OnApplicationQuit = Overrides(t, "OnApplicationQuit"),
            };
            cache[t] = f;
            return f;
        }
    }

    static bool Overrides(Type t, string method)
    {
        // Empty parameter types select the method without arguments, so an overload such as
        // Update(int) is not taken for the lifecycle method.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's, which rules out a method that hides it with
        // "new"; the found method must be declared elsewhere, which rules out the empty default.
        // An override in a class between the two counts for its subclasses.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public bool AnyPerFrame => Update || LateUpdate || FixedUpdate;
}
