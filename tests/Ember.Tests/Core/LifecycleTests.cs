/*
 * Pins down when component callbacks run, what destroying or deactivating an object does, how
 * copies are made and how a quit request can be refused. Probe writes each callback it receives to
 * a shared static log, and the tests compare that log with an expected sequence after stepping the
 * host by whole frames. Since xUnit constructs the class anew for each test, the constructor
 * clears the log so that entries do not leak between tests. Finder and Holder serve the copying
 * tests: one runs a hook in Awake, the other carries references for the copy to redirect.
 */
using System.Collections;
using Ember;

namespace Ember.Tests.Core;

public class LifecycleTests : EngineTest
{
    static readonly List<string> log = new();

    /// <summary>
    /// Overrides the callbacks to log "Tag.Callback", so one list shows both their order and any
    /// that are missing.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public string Tag = "p";
        protected override void Awake() => log.Add($"{Tag}.Awake");
        protected override void OnEnable() => log.Add($"{Tag}.OnEnable");
        protected override void Start() => log.Add($"{Tag}.Start");
        protected override void FixedUpdate() => log.Add($"{Tag}.Fixed");
        protected override void Update() => log.Add($"{Tag}.Update");
        protected override void LateUpdate() => log.Add($"{Tag}.Late");
        protected override void OnDisable() => log.Add($"{Tag}.OnDisable");
        protected override void OnDestroy() => log.Add($"{Tag}.OnDestroy");
    }

    public LifecycleTests() => log.Clear();

    [Fact]
    public void Order_from_creation_to_destruction()
    {
        Host.FrameTime = 0.02f; // exactly one fixed step per frame
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log);
        Host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Fixed", "p.Update", "p.Late" }, log);
        log.Clear();
        // Destruction is deferred: the object gets one more complete frame of updates, and
        // OnDisable and OnDestroy follow LateUpdate.
        EngineObject.Destroy(go);
        Assert.True(go); // still alive until the end of the frame
        Host.Step();
        Assert.Equal(new[] { "p.Fixed", "p.Update", "p.Late", "p.OnDisable", "p.OnDestroy" }, log);
        Assert.False(go);
        // The reference itself still points to an object. The engine's own equality operator is
        // what reports it as null.
        Assert.True(go == null);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disable_stops_updates()
    {
        var go = new GameObject("a");
        // Must precede AddComponent, because adding to an active object would run Awake at once.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log);
        Host.Step();
        // Drops the Start entry logged by the first step, so the later check can prove that
        // enabling again does not repeat it.
        log.Clear();
        p.enabled = false;
        Host.Step();
        Assert.Equal(new[] { "p.OnDisable" }, log);
        log.Clear();
        p.enabled = true;
        Host.Step();
        Assert.Contains("p.OnEnable", log);
        Assert.DoesNotContain("p.Start", log); // Start runs once
        Assert.Contains("p.Update", log);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_stops_their_routines()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        int ticks = 0;
        // Counts once when started and once per frame after that, so three frames make 4.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        p.StartRoutine(Tick());
        Host.Step(3);
        Assert.Equal(4, ticks);
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched; it is inactive purely through its parent.
        Assert.True(child.activeSelf);
        Host.Step(3);
        Assert.Equal(4, ticks);
        Assert.Contains("p.OnDisable", log);
    }

    [Fact]
    public void Destroyed_component_and_object_compare_equal_to_null()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // The static type matters here: comparing as Probe selects the engine's operator, whereas
        // a plain object comparison would say the reference is not null.
        Probe? held = p;
        EngineObject.DestroyImmediate(go);
        Assert.True(held == null);
        Assert.False(held != null);
        Assert.Null(GameObject.Find("a"));
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Empty()));
        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void A_component_goes_by_the_name_of_its_object()
    {
        var go = new GameObject("CaveStart");
        var p = go.AddComponent<Probe>();
        Assert.Equal("CaveStart", p.name);
        Assert.Equal("CaveStart", go.transform.name);
        // The component stores no separate name, so the write reaches the GameObject.
        p.name = "CaveEnd";
        Assert.Equal("CaveEnd", go.name);
    }

    [Fact]
    public void Objects_built_together_wake_after_all_exist()
    {
        // A template's components find each other in Awake, whatever their order.
        Probe? seen = null;
        var prefab = new Prefab("t", () =>
        {
            var root = new GameObject("root");
            // OnAwake is assigned after AddComponent returns, and the Probe is added later still.
            // Had Awake run during AddComponent, the hook would have been null and seen would stay
            // null. The test thus passes when waking is held back until the whole template is
            // built.
            root.AddComponent<Finder>().OnAwake = f => seen = f.GetComponentInChildren<Probe>();
            var c = new GameObject("c");
            c.transform.SetParent(root.transform);
            c.AddComponent<Probe>();
            return root;
        });
        var copy = EngineObject.Instantiate(prefab);
        Assert.NotNull(seen);
        Assert.Equal("root", copy.name);
    }

    sealed class Finder : Behaviour
    {
        public Action<Finder>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(this);
    }

    /// <summary>
    /// Offers the kinds of member a copy has to handle: a reference to an object, one to a
    /// component, a list of references, and a private field marked for serialization.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? Child;
        public Probe? Other;
        public List<Transform> Points = new();
        [SerializeField] int hidden = 1;
        public int Hidden { get => hidden; set => hidden = value; }
#pragma warning disable CS0649 // never written: the test shows it stays at its default
        public int Runtime;
#pragma warning restore CS0649
    }

    [Fact]
    public void Instantiating_a_live_object_redirects_inner_references_into_the_copy()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        // Lies outside root's hierarchy, so the copy must keep pointing to this same component
        // rather than a duplicate.
        var outside = new GameObject("outside").AddComponent<Probe>();
        var h = root.AddComponent<Holder>();
        h.Child = child;
        h.Other = outside;
        h.Points.Add(child.transform);
        h.Hidden = 7;
        // Passing a component copies its whole GameObject with the children and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.NotSame(child, copy.Child);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.Child);
        Assert.Same(outside, copy.Other);
        // References inside the list are redirected as well, so the list cannot be shared with the
        // source.
        Assert.Same(copy.Child!.transform, copy.Points[0]);
        Assert.Equal(7, copy.Hidden);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Child.transform.localPosition);
    }

    [Fact]
    public void A_quit_that_a_handler_objects_to_is_withdrawn()
    {
        bool allow = false;
        int asked = 0;
        // Returning false withdraws the request. The handler is consulted again at the next Quit,
        // hence two calls in total.
        Application.wantsToQuit += () => { asked++; return allow; };
        Application.Quit();
        Assert.False(Application.QuitRequested);
        allow = true;
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Equal(2, asked);
    }
}
