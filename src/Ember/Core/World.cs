/*
 * Moves components through their lifecycle using static queues shared by the passes below. Adding
 * a component or activating an object leads to Activate, which wakes a behaviour once, enables it
 * and queues its start; RunStarts later runs the start and puts behaviours with per-frame
 * callbacks into the list that the fixed, normal and late update passes walk. Destruction requests
 * collect until FlushDestroy, which disables, notifies and then marks the objects. User callbacks
 * run through Guard and may re-enter this class, so state flags are set before the calls and list
 * removals are postponed.
 */
namespace Ember;

/// <summary>The lifecycle of components: wake, enable, start, per-frame lists, disable, destroy.</summary>
internal static class World
{
    static readonly List<Behaviour> startQueue = new();
    static readonly List<Behaviour> startPass = new();
    static readonly List<Behaviour> updatables = new();
    /// <summary>
    /// Set when a behaviour in updatables is being destroyed; the entry itself stays until Compact,
    /// so indices remain valid during a pass.
    /// </summary>
    static bool updatablesDirty;
    static readonly List<EngineObject> pendingDestroy = new();
    static readonly List<(EngineObject obj, float at)> timedDestroy = new();
    static readonly List<Component> deferred = new();
    static readonly List<Action> nextFrameStart = new();
    static int deferDepth;

    /// <summary>
    /// Counts disabled behaviours too, and destroyed ones until the next Compact.
    /// </summary>
    internal static int UpdatableCount => updatables.Count;

    // ---- creation and activation ----

    internal static void BeginDefer() => deferDepth++;

    /// <summary>
    /// Blocks nest: with depth 2 the first call only drops it to 1, and the second reaches 0 and
    /// wakes the components. Depth is already 0 in the loop, so a component added by a callback is
    /// activated at once instead of being deferred.
    /// </summary>
    internal static void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Wake everything the builder made, in the order it was made.
        for (int i = 0; i < deferred.Count; i++)
        {
            var c = deferred[i];
            // Components on an inactive object are dropped here without loss, because ActivateTree
            // visits them when the object becomes active.
            if (c.IsDestroyed || c.Owner is not { } go || !go.activeInHierarchy) continue;
            Activate(c);
        }
        deferred.Clear();
    }

    internal static void OnComponentAdded(Component c)
    {
        if (deferDepth > 0) { deferred.Add(c); return; }
        if (c.Owner is { } go && go.activeInHierarchy) Activate(c);
    }

    /// <summary>
    /// A plain component gets InternalAwake on each activation, while a behaviour is guarded by
    /// awoken and gets it once.
    /// </summary>
    static void Activate(Component c)
    {
        if (c is not Behaviour b)
        {
            c.InternalAwake();
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            b.InternalAwake();
            if (b.flags.Awake) Guard(b, static x => x.CallAwake(), "Awake");
            // Awake may have destroyed the behaviour or switched its object off, and then it must
            // not be enabled.
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enabledCalled) Enable(b);
    }

    /// <summary>
    /// Setting enabledCalled first keeps a re-entrant change of enabled from enabling twice. A
    /// startQueuedFrame below zero means not queued, so switching off and on before the start
    /// leaves a single queue entry.
    /// </summary>
    static void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        b.InternalEnable();
        if (b.flags.OnEnable) Guard(b, static x => x.CallOnEnable(), "OnEnable");
        if (!b.started && b.startQueuedFrame < 0)
        {
            b.startQueuedFrame = Time.frameCount;
            startQueue.Add(b);
        }
    }

    static void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        if (b.flags.OnDisable) Guard(b, static x => x.CallOnDisable(), "OnDisable");
        b.InternalDisable();
    }

    /// <summary>
    /// Changes made while the object is inactive or before waking need no action, since Activate
    /// reads enabled later. Comparing enabled with enabledCalled makes a repeated notification
    /// harmless.
    /// </summary>
    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || b.Owner is not { } go || !go.activeInHierarchy || !b.awoken) return;
        if (b.enabled && !b.enabledCalled) Enable(b);
        else if (!b.enabled && b.enabledCalled) Disable(b);
    }

    internal static void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) ActivateTree(go);
        else DeactivateTree(go);
    }

    static void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // OnComponentAdded may have deferred this component already, so the check keeps it
            // from being listed twice.
            if (deferDepth > 0) { if (!deferred.Contains(c)) deferred.Add(c); continue; }
            Activate(c);
            // A callback switched the object off again, so its remaining components and children
            // must stay asleep.
            if (!go.activeInHierarchy) return;
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].gameObject);
    }

    static void DeactivateTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                b.StopAllRoutines();
                if (b.enabledCalled) Disable(b);
            }
        }
        var kids = go.transform.childList;
        // A child that is itself switched off was already inactive, along with its subtree, so
        // there is nothing to disable below it.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeSelf) DeactivateTree(kids[i].gameObject);
    }

    // ---- per-frame passes ----

    internal static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startPass.Clear();
        // Working on a copy lets a Start callback enable other behaviours: they join startQueue
        // and get their start on the next call.
        startPass.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startPass.Count; i++)
        {
            var b = startPass[i];
            // Cleared before the checks below, so that a behaviour skipped as disabled can be
            // queued again by Enable.
            b.startQueuedFrame = -1;
            if (b.IsDestroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when enabled
            b.started = true;
            if (b.flags.Start) Guard(b, static x => x.CallStart(), "Start");
            // Joining only after the start means no update callback comes before Start. The entry
            // survives disabling; the passes skip it through isActiveAndEnabled.
            if (b.flags.AnyPerFrame && !b.inUpdateList && !b.IsDestroyed)
            {
                b.inUpdateList = true;
                updatables.Add(b);
            }
        }
        startPass.Clear();
    }

    internal static void RunFixedUpdate()
    {
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updatables[i];
            if (b.flags.FixedUpdate && b.isActiveAndEnabled) Guard(b, static x => x.CallFixedUpdate(), "FixedUpdate");
        }
        Compact();
    }

    internal static void RunUpdate()
    {
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updatables[i];
            if (b.flags.Update && b.isActiveAndEnabled) Guard(b, static x => x.CallUpdate(), "Update");
        }
        Compact();
    }

    internal static void RunLateUpdate()
    {
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updatables[i];
            if (b.flags.LateUpdate && b.isActiveAndEnabled) Guard(b, static x => x.CallLateUpdate(), "LateUpdate");
        }
        Compact();
    }

    static void Compact()
    {
        if (!updatablesDirty) return;
        updatablesDirty = false;
        updatables.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing callback does not stop the pass
    /// for the others. The caller's flags stay set: a behaviour whose Awake throws still counts as
    /// awoken.
    /// </summary>
    static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.Owner?.name}'");
        }
    }

    internal static void AfterNextFrameStart(Action a) => nextFrameStart.Add(a);

    internal static void RunFrameStartActions()
    {
        if (nextFrameStart.Count == 0) return;
        // Actions added while the batch runs wait for the next call.
        var batch = nextFrameStart.ToArray();
        nextFrameStart.Clear();
        foreach (var a in batch) a();
    }

    // ---- destruction ----

    internal static void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            // The object is not marked pending yet, so an immediate request can still overtake the
            // timed one. At time 10 a delay of 2.5 is due from 12.5, at the first flush that sees
            // that time.
            timedDestroy.Add((o, Time.time + delay));
            return;
        }
        if (o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        pendingDestroy.Add(o);
    }

    /// <summary>Carries out the destruction requested during the frame; called at its very end.</summary>
    internal static void FlushDestroy()
    {
        // Walking backwards keeps RemoveAt from shifting entries not yet visited; entries due
        // together are therefore queued last request first.
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (timedDestroy[i].at <= Time.time)
            {
                var o = timedDestroy[i].obj;
                timedDestroy.RemoveAt(i);
                if (EngineObject.IsAlive(o) && !o.IsDestroyPending) { o.IsDestroyPending = true; pendingDestroy.Add(o); }
            }
        }
        // Destruction may request more (OnDestroy destroying others); those go in the same flush.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go: DestroyTree(go, detach: true); break;
            // A transform cannot go alone: destroying it takes its whole object and children.
            case Transform t: DestroyTree(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
            case Texture tex: tex.Release(); tex.IsDestroyed = true; break;
            default: o.IsDestroyed = true; break;
        }
    }

    /// <summary>
    /// OnDisable comes before OnDestroy, and OnDestroy is skipped for a behaviour that never woke.
    /// IsDestroyed is set only afterwards, so both callbacks still see a live component.
    /// </summary>
    static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.enabledCalled) Disable(b);
            if (b.awoken && b.flags.OnDestroy) Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
            if (b.inUpdateList) updatablesDirty = true;
        }
        c.InternalDestroy();
        c.IsDestroyed = true;
        c.Owner?.RemoveComponentRaw(c);
    }

    /// <summary>
    /// Works in separate walks: disable the tree, call OnDestroy throughout, detach the top, then
    /// mark. Marking last lets OnDestroy code still reach relatives in the tree that are not yet
    /// marked. Only the top is detached; the links inside the tree remain for MarkDestroyed to
    /// follow.
    /// </summary>
    static void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy) DeactivateTree(go);
        CallDestroy(go);
        if (detach)
        {
            var t = go.transform;
            if (t.parentInternal != null) t.parentInternal.childList.Remove(t);
            else go.scene?.RemoveRoot(go);
            t.parentInternal = null;
        }
        MarkDestroyed(go);
    }

    /// <summary>
    /// Unlike DeactivateTree this also enters inactive children, because they may hold behaviours
    /// that woke earlier and are owed OnDestroy.
    /// </summary>
    static void CallDestroy(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                b.StopAllRoutines();
                if (b.awoken && b.flags.OnDestroy) Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
                if (b.inUpdateList) updatablesDirty = true;
            }
            comps[i].InternalDestroy();
        }
        var kids = go.transform.childList;
        for (int i = 0; i < kids.Count; i++) CallDestroy(kids[i].gameObject);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.components) c.IsDestroyed = true;
        foreach (var k in go.transform.childList) MarkDestroyed(k.gameObject);
        go.scene = null;
    }

    // ---- quitting ----

    internal static void CallApplicationQuit()
    {
        var roots = new List<GameObject>();
        SceneManager.CollectRoots(roots);
        foreach (var r in roots) CallQuit(r);
    }

    /// <summary>
    /// Iterates over copies so that a callback may add or remove components and children. Disabled
    /// behaviours are told as well, provided they have woken.
    /// </summary>
    static void CallQuit(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.awoken && b.flags.OnApplicationQuit && !b.IsDestroyed)
                Guard(b, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        foreach (var k in go.transform.childList.ToArray()) CallQuit(k.gameObject);
    }

    /// <summary>
    /// Drops queued work without running any callbacks or destroying the listed objects.
    /// </summary>
    internal static void Reset()
    {
        startQueue.Clear();
        startPass.Clear();
        updatables.Clear();
        pendingDestroy.Clear();
        timedDestroy.Clear();
        deferred.Clear();
        nextFrameStart.Clear();
        deferDepth = 0;
        updatablesDirty = false;
    }
}
