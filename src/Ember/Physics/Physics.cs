using System.Numerics;

namespace Ember;

/// <summary>Whether a query meets trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, int triangleIndex)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
        this.triangleIndex = triangleIndex;
    }

    public Vector3 point { get; }
    /// <summary>The surface normal at the point, of unit length, facing the ray.</summary>
    public Vector3 normal { get; }
    public float distance { get; }
    public Collider collider { get; }
    /// <summary>The mesh triangle hit on a mesh collider; -1 otherwise.</summary>
    public int triangleIndex { get; }
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the body the collider belongs to, or of the collider when it has none.</summary>
    public Transform transform => rigidbody is { } rb ? rb.transform : collider.transform;
    /// <summary>The object the collider sits on.</summary>
    public GameObject gameObject => collider.gameObject;
}

/// <summary>
/// Ray queries against colliders, and trigger notifications at each fixed step.
/// </summary>
/// <remarks>
/// Trigger rule: a pair of colliders reports when at least one of them is a trigger and at least
/// one of them belongs to a rigidbody (on its object or a parent), and they do not belong to the
/// same rigidbody. Two static colliders never report, as in the usual engines; a trigger with no
/// body of its own still sees bodies pass through it. On entering and leaving, OnTriggerEnter and
/// OnTriggerExit are called on every behaviour of both objects (disabled ones too, so they can
/// wake up in response) and of the body's object when it is a parent of the collider.
/// A collider that is disabled, deactivated or destroyed leaves its pairs at the next fixed step.
/// </remarks>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static readonly PhysicsSystem system = new();
    static readonly List<Collider> colliders = new();
    static readonly List<Rigidbody> bodies = new();
    static readonly List<RaycastHit> hitScratch = new();
    static readonly uint[] ignoredLayerPairs = new uint[32];

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> meet triggers; off by default.</summary>
    public static bool queriesHitTriggers { get; set; }
    /// <summary>Whether rays hit the back faces of mesh triangles; off by default.</summary>
    public static bool queriesHitBackfaces { get; set; }
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Registers the physics step with the engine; safe to call any number of times.</summary>
    public static void Ensure() => Engine.AddSystem(system);

    internal static int ColliderCount => colliders.Count;

    // ---- registry ----

    internal static void Register(Collider c)
    {
        Ensure();
        if (c.registryIndex >= 0) return;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
    }

    internal static void Unregister(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0) return;
        int last = colliders.Count - 1;
        if (i < colliders.Count && ReferenceEquals(colliders[i], c))
        {
            colliders[i] = colliders[last];
            colliders[i].registryIndex = i;
            colliders.RemoveAt(last);
        }
        c.registryIndex = -1;
    }

    internal static void RegisterBody(Rigidbody rb)
    {
        Ensure();
        if (rb.registered) return;
        rb.registered = true;
        bodies.Add(rb);
    }

    internal static void UnregisterBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        bodies.Remove(rb);
    }

    /// <summary>The nearest live rigidbody on the transform or above it.</summary>
    internal static Rigidbody? FindBody(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parentInternal)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    // ---- layers ----

    /// <summary>Stops (or restarts) trigger reports between colliders of two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (ignore)
        {
            ignoredLayerPairs[layer1] |= 1u << layer2;
            ignoredLayerPairs[layer2] |= 1u << layer1;
        }
        else
        {
            ignoredLayerPairs[layer1] &= ~(1u << layer2);
            ignoredLayerPairs[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (ignoredLayerPairs[layer1] & (1u << layer2)) != 0;

    // ---- rays ----

    static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (!c.isTrigger) return true;
        return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    /// <summary>The first collider along the ray within the distance, on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        int bestTriangle = -1;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, queryTriggerInteraction)) continue;
            if (c.RaycastInternal(ray, best, out float d, out var n, out int tri) && (bestCollider is null || d < best))
            {
                best = d;
                bestCollider = c;
                bestNormal = n;
                bestTriangle = tri;
            }
        }
        if (bestCollider is null) return false;
        hitInfo = new RaycastHit(ray.GetPoint(best), bestNormal, best, bestCollider, bestTriangle);
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitScratch.Clear();
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction, hitScratch);
        hitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Fills the array with hits along the ray (in no particular order); returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return 0;
        int n = 0;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, queryTriggerInteraction)) continue;
            if (c.RaycastInternal(ray, maxDistance, out float d, out var nrm, out int tri))
                results[n++] = new RaycastHit(ray.GetPoint(d), nrm, d, c, tri);
        }
        return n;
    }

    static void CollectHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            if (c.RaycastInternal(ray, maxDistance, out float d, out var n, out int tri))
                into.Add(new RaycastHit(ray.GetPoint(d), n, d, c, tri));
        }
    }

    // ---- overlaps ----

    /// <summary>Every collider that touches a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var probe = WorldShape.Sphere(position, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Accepts(c, layerMask, queryTriggerInteraction) && Touches(c, probe, position, radius)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Fills the array with colliders that touch a sphere; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var probe = WorldShape.Sphere(position, radius);
        int n = 0;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (Accepts(c, layerMask, queryTriggerInteraction) && Touches(c, probe, position, radius)) results[n++] = c;
        }
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var probe = WorldShape.Sphere(position, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Accepts(c, layerMask, queryTriggerInteraction) && Touches(c, probe, position, radius)) return true;
        }
        return false;
    }

    static bool Touches(Collider c, in WorldShape probe, Vector3 p, float r)
    {
        var b = c.bounds;
        var lo = b.min - new Vector3(r); var hi = b.max + new Vector3(r);
        if (p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z) return false;
        return Shapes.Overlap(c.shape, probe);
    }

    // ---- the fixed step ----

    sealed class Contact
    {
        public Collider a = null!, b = null!;
        public GameObject? bodyA, bodyB;
        public long stamp;
    }

    enum TriggerCall { Enter, Exit }

    readonly struct TriggerEvent
    {
        public TriggerEvent(Contact c, TriggerCall call)
        {
            a = c.a; b = c.b; bodyA = c.bodyA; bodyB = c.bodyB; this.call = call;
        }

        public readonly Collider a, b;
        public readonly GameObject? bodyA, bodyB;
        public readonly TriggerCall call;
    }

    sealed class PhysicsSystem : IFrameSystem
    {
        // Sized for more touching pairs than a scene has at once, so a step that meets a new pair allocates nothing.
        const int Pairs = 64;
        readonly List<Collider> triggers = new(Pairs);
        readonly Dictionary<long, Contact> contacts = new(Pairs);
        readonly Stack<Contact> pool = new(Enumerable.Range(0, Pairs).Select(_ => new Contact()));
        readonly List<long> ended = new(Pairs);
        readonly List<TriggerEvent> events = new(Pairs);
        long step;

        public void Run(FramePhase phase)
        {
            if (phase != FramePhase.FixedStep) return;
            step++;
            float dt = Time.fixedDeltaTime;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (!rb.IsDestroyed && rb.gameObject.activeInHierarchy) rb.Integrate(dt);
            }
            FindOverlaps();
            Dispatch();
        }

        void FindOverlaps()
        {
            triggers.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                c.Refresh();
                var rb = FindBody(c.transform);
                c.stepBody = rb;
                c.stepIgnored = rb is not null && !rb.detectCollisions;
                if (c.isTrigger && !c.stepIgnored) triggers.Add(c);
            }
            for (int ti = 0; ti < triggers.Count; ti++)
            {
                var t = triggers[ti];
                var tb = t.bounds;
                for (int i = 0; i < colliders.Count; i++)
                {
                    var o = colliders[i];
                    if (ReferenceEquals(o, t) || o.stepIgnored) continue;
                    if (o.isTrigger && o.InstanceId < t.InstanceId) continue; // that pair is met from the other trigger
                    if (t.stepBody is null && o.stepBody is null) continue;
                    if (ReferenceEquals(t.stepBody, o.stepBody)) continue;
                    if (GetIgnoreLayerCollision(t.gameObject.layer, o.gameObject.layer)) continue;
                    if (!tb.Intersects(o.bounds) || !Shapes.Overlap(t.shape, o.shape)) continue;
                    Touch(t, o);
                }
            }
            ended.Clear();
            foreach (var kv in contacts)
                if (kv.Value.stamp != step) ended.Add(kv.Key);
            for (int i = 0; i < ended.Count; i++)
            {
                var c = contacts[ended[i]];
                contacts.Remove(ended[i]);
                events.Add(new TriggerEvent(c, TriggerCall.Exit));
                c.a = c.b = null!;
                c.bodyA = c.bodyB = null;
                pool.Push(c);
            }
        }

        void Touch(Collider x, Collider y)
        {
            var (a, b) = x.InstanceId < y.InstanceId ? (x, y) : (y, x);
            long key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
            if (contacts.TryGetValue(key, out var c))
            {
                c.stamp = step;
                return;
            }
            c = pool.Count > 0 ? pool.Pop() : new Contact();
            c.a = a; c.b = b; c.stamp = step;
            c.bodyA = a.stepBody is { } ra && !ReferenceEquals(ra.gameObject, a.gameObject) ? ra.gameObject : null;
            c.bodyB = b.stepBody is { } rb && !ReferenceEquals(rb.gameObject, b.gameObject) ? rb.gameObject : null;
            contacts[key] = c;
            events.Add(new TriggerEvent(c, TriggerCall.Enter));
        }

        void Dispatch()
        {
            // Leaving first, so a body that moves from one trigger to the next hears it in that order.
            for (int pass = 0; pass < 2; pass++)
            {
                var want = pass == 0 ? TriggerCall.Exit : TriggerCall.Enter;
                for (int i = 0; i < events.Count; i++)
                {
                    var e = events[i];
                    if (e.call != want) continue;
                    Notify(e.a.Owner, e.b, want);
                    if (e.bodyA is not null) Notify(e.bodyA, e.b, want);
                    Notify(e.b.Owner, e.a, want);
                    if (e.bodyB is not null) Notify(e.bodyB, e.a, want);
                }
            }
            events.Clear();
        }

        static void Notify(GameObject? go, Collider other, TriggerCall call)
        {
            if (go is null || go.IsDestroyed || !go.activeInHierarchy) return;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                try
                {
                    if (call == TriggerCall.Enter) b.OnTriggerEnter(other);
                    else b.OnTriggerExit(other);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{(call == TriggerCall.Enter ? "OnTriggerEnter" : "OnTriggerExit")} of {b.GetType().Name} on '{go.name}'");
                }
            }
        }

        public void Reset()
        {
            triggers.Clear();
            contacts.Clear();
            ended.Clear();
            events.Clear();
            foreach (var c in colliders) c.registryIndex = -1;
            colliders.Clear();
            foreach (var b in bodies) b.registered = false;
            bodies.Clear();
            Array.Clear(ignoredLayerPairs);
            queriesHitTriggers = false;
            queriesHitBackfaces = false;
            gravity = new Vector3(0f, -9.81f, 0f);
        }
    }
}
