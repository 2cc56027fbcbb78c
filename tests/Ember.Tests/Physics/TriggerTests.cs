/*
 * Runs small scenes through the engine host and checks which trigger callbacks arrive, at which
 * object and in which fixed step. Body, TriggerBox and Shape build the objects. Recorders on them
 * write each callback into one shared static log, and the tests compare that log with an exact
 * list, order included. The constructor empties the log and sets one fixed step a frame, so the
 * argument of Host.Step is also the number of physics steps. The allocation test goes around the
 * host and calls the physics system directly, through reflection.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Physics;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// Static because AddComponent creates the Recorders, which leaves no constructor call that
    /// could hand them a list. xUnit runs the tests of one class one after another, so they can
    /// share it.
    /// </summary>
    static readonly List<string> log = new();

    /// <summary>
    /// An entry reads step, own name, + for enter or - for exit, then the other collider's object:
    /// "8:gate+car" means gate heard car enter in step 8.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => log.Add($"{Step}:{gameObject.name}+{other.gameObject.name}");
        protected internal override void OnTriggerExit(Collider other) => log.Add($"{Step}:{gameObject.name}-{other.gameObject.name}");
        /// <summary>
        /// The quotient of two floats can land just below a whole number. Rounding turns 7.9999
        /// into 8, where the cast alone would give 7.
        /// </summary>
        static int Step => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);
    }

    /// <summary>
    /// Sets the position directly instead of using a velocity, so it also moves objects that have
    /// no Rigidbody. The expected logs count the move of a step before the contacts of that same
    /// step.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Vector3 step;
        protected override void FixedUpdate() => transform.position += step;
    }

    public TriggerTests()
    {
        // xUnit builds a new instance for each test, so this runs before each one. Without it,
        // entries from an earlier test would stay in the static list.
        log.Clear();
        Host.FrameTime = 0.02f; // one fixed step a frame
    }

    /// <summary>
    /// A solid box, not a trigger. Its body is kinematic, so the tests place it themselves; with
    /// rigidbody false it is a bare collider.
    /// </summary>
    static GameObject Body(string name, Vector3 at, bool rigidbody = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        if (rigidbody) go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<Recorder>();
        return go;
    }

    /// <summary>
    /// Has no Rigidbody of its own, so it reports only when the other side of the pair brings one.
    /// </summary>
    static GameObject TriggerBox(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void A_body_moving_through_a_trigger_enters_once_and_leaves_once()
    {
        TriggerBox("gate", Vector3.Zero);
        var car = Body("car", new Vector3(-3, 0, 0));
        // Both -3 and 0.25 are exact in binary, so the car stands at exactly -1 in step 8. A step
        // such as 0.1 would leave the touching edge to rounding.
        car.AddComponent<Mover>().step = new Vector3(0.25f, 0, 0);
        Host.Step(30);
        // Unit boxes touch from x = -1 (step 8) to x = 1 (step 16); at step 17 they are apart.
        Assert.Equal(new[] { "8:gate+car", "8:car+gate", "17:gate-car", "17:car-gate" }, log);
    }

    [Fact]
    public void Colliders_without_a_body_do_not_report_each_other()
    {
        TriggerBox("gate", Vector3.Zero);
        // Same path as the car in the test above, so the missing body is the only reason for
        // silence.
        var post = Body("post", new Vector3(-3, 0, 0), rigidbody: false);
        post.AddComponent<Mover>().step = new Vector3(0.25f, 0, 0);
        Host.Step(30);
        Assert.Empty(log);
    }

    [Fact]
    public void A_body_on_a_parent_makes_its_child_colliders_report_and_hears_them_too()
    {
        var gate = TriggerBox("gate", new Vector3(0, 0, 0));
        var train = new GameObject("train");
        train.AddComponent<Rigidbody>().isKinematic = true;
        // The train has a recorder but no collider. What it hears can reach it only because the
        // seat's collider belongs to its body.
        train.AddComponent<Recorder>();
        var seat = new GameObject("seat");
        seat.transform.SetParent(train.transform, false);
        seat.AddComponent<BoxCollider>();
        seat.AddComponent<Recorder>();
        train.transform.position = new Vector3(5, 0, 0);
        Host.Step();
        Assert.Empty(log);
        train.transform.position = new Vector3(0.5f, 0, 0);
        Host.Step();
        // The gate is told once, about the seat's collider. On the other side both the collider's
        // own object and the body's object hear the gate, in that order.
        Assert.Equal(new[] { "2:gate+seat", "2:seat+gate", "2:train+gate" }, log);
        log.Clear();
        // Two colliders of one body never report each other.
        var second = new GameObject("second");
        second.transform.SetParent(train.transform, false);
        // In world space this box spans x = 0.6 to 1.6, the seat 0 to 1 and the gate ends at 0.5.
        // It overlaps the seat only, and as a trigger it would report if the two did not share a
        // body.
        second.transform.localPosition = new Vector3(0.6f, 0, 0); // on the seat, clear of the gate
        second.AddComponent<BoxCollider>().isTrigger = true;
        Host.Step();
        Assert.Empty(log);
        Assert.NotNull(gate);
    }

    [Fact]
    public void Disabling_a_collider_gives_exit_and_enabling_it_again_gives_enter()
    {
        TriggerBox("gate", Vector3.Zero);
        var car = Body("car", new Vector3(0.5f, 0, 0));
        Host.Step();
        Assert.Equal(new[] { "1:gate+car", "1:car+gate" }, log);
        log.Clear();
        car.GetComponent<BoxCollider>()!.enabled = false;
        Host.Step();
        Assert.Equal(new[] { "2:gate-car", "2:car-gate" }, log);
        log.Clear();
        // The exit is given once. A further step with the collider still off adds nothing.
        Host.Step();
        Assert.Empty(log);
        car.GetComponent<BoxCollider>()!.enabled = true;
        Host.Step();
        Assert.Equal(new[] { "4:gate+car", "4:car+gate" }, log);
    }

    [Fact]
    public void A_destroyed_or_deactivated_body_leaves_the_trigger()
    {
        TriggerBox("gate", Vector3.Zero);
        var car = Body("car", new Vector3(0.5f, 0, 0));
        var bus = Body("bus", new Vector3(-0.5f, 0, 0));
        Host.Step();
        log.Clear();
        // The bus leaves in step 2 and, being inactive, hears no exit itself; only the gate does.
        // The car is still there during that step, so its exit comes in step 3, again to the gate
        // alone.
        bus.SetActive(false);
        EngineObject.Destroy(car);
        Host.Step(); // destruction lands at the end of this frame
        Assert.Equal(new[] { "2:gate-bus" }, log);
        log.Clear();
        Host.Step();
        Assert.Equal(new[] { "3:gate-car" }, log);
    }

    [Fact]
    public void Removing_the_body_ends_the_pair()
    {
        TriggerBox("gate", Vector3.Zero);
        var car = Body("car", new Vector3(0.5f, 0, 0));
        Host.Step();
        log.Clear();
        EngineObject.Destroy(car.GetComponent<Rigidbody>());
        // The Rigidbody is still present in step 2 and gone in step 3. The car object lives on, so
        // here both sides hear the exit.
        Host.Step(2);
        Assert.Equal(new[] { "3:gate-car", "3:car-gate" }, log);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_report()
    {
        var gate = TriggerBox("gate", Vector3.Zero);
        gate.layer = 9;
        var car = Body("car", new Vector3(0.5f, 0, 0));
        car.layer = 10;
        Ember.Physics.IgnoreLayerCollision(9, 10);
        Host.Step();
        Assert.Empty(log);
        // The layers are given in the other order on purpose: lifting (10, 9) must also lift (9,
        // 10). The overlap that was there all along then gives one enter to each side.
        Ember.Physics.IgnoreLayerCollision(10, 9, false);
        Host.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_trigger_body_entering_a_trigger_reports_to_both()
    {
        TriggerBox("zone", Vector3.Zero);
        var probe = TriggerBox("probe", new Vector3(0.5f, 0, 0));
        probe.AddComponent<Rigidbody>().isKinematic = true;
        Host.Step();
        Assert.Equal(new[] { "1:zone+probe", "1:probe+zone" }, log);
    }

    [Fact]
    public void A_non_kinematic_body_drifts_with_its_velocity()
    {
        TriggerBox("gate", Vector3.Zero);
        var car = Body("car", new Vector3(-3, 0, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        rb.isKinematic = false;
        // At 0.02 s a step, ten steps cover 2.5, from -3 to -0.5. Contact begins at -1, in step 8.
        rb.velocity = new Vector3(12.5f, 0, 0); // 0.25 a step
        Host.Step(10);
        Assert.Equal(-0.5f, car.transform.position.X, 4);
        Assert.Equal(new[] { "8:gate+car", "8:car+gate" }, log);
    }

    /// <summary>
    /// The offsets sit just inside and just outside the sum of the two reaches. Box to upright
    /// capsule is 0.5 + 0.25 = 0.75, so 0.7 touches and 0.8 does not; box to lying capsule is 0.5 +
    /// 1 = 1.5. Spheres at (0.75, 0.75) are 1.06 apart, more than 1.
    /// </summary>
    [Theory]
    // trigger shape at the origin, moving shape, where it stands, whether they touch
    [InlineData("box", "sphere", 0.99f, 0f, true)]
    [InlineData("box", "sphere", 1.01f, 0f, false)]
    [InlineData("box", "sphere", 0.8f, 0.8f, true)] // a corner: 0.42 from the box
    [InlineData("box", "sphere", 0.9f, 0.9f, false)] // its bounds overlap, the sphere does not
    [InlineData("box", "box45", 1.15f, 0f, true)] // the turned box reaches 0.71 from its centre
    [InlineData("box", "box45", 1.25f, 0f, false)]
    [InlineData("box", "box45", 0.9f, 0.9f, false)] // bounds overlap; the diagonal separates them
    [InlineData("box", "capsuleY", 0.7f, 0.5f, true)]
    [InlineData("box", "capsuleY", 0.8f, 0.5f, false)]
    [InlineData("box", "capsuleX", 1.45f, 0f, true)]
    [InlineData("box", "capsuleX", 1.55f, 0f, false)]
    [InlineData("sphere", "sphere", 0.99f, 0f, true)]
    [InlineData("sphere", "sphere", 0.75f, 0.75f, false)]
    [InlineData("sphere", "capsuleY", 0.74f, 0.5f, true)]
    [InlineData("sphere", "capsuleY", 0.76f, 0f, false)]
    [InlineData("capsuleY", "capsuleX", 1.2f, 0.7f, true)]
    [InlineData("capsuleY", "capsuleX", 1.24f, 0.9f, false)] // 0.51 between the two segments' ends
    [InlineData("capsuleY", "capsuleX", 1.2f, 1.6f, false)]
    [InlineData("mesh", "sphere", 0.3f, 0.45f, true)] // a mesh trigger counts by its bounding box
    [InlineData("mesh", "sphere", 0.3f, 0.55f, false)]
    public void Shapes_touch_as_their_geometry_says(string trigger, string mover, float x, float y, bool touches)
    {
        var t = Shape(trigger, "t", Vector3.Zero);
        t.GetComponent<Collider>()!.isTrigger = true;
        // Only the trigger records, so a touch gives one entry instead of two.
        t.AddComponent<Recorder>();
        var m = Shape(mover, "m", new Vector3(x, y, 0));
        m.AddComponent<Rigidbody>().isKinematic = true;
        Host.Step();
        Assert.Equal(touches ? new[] { "1:t+m" } : Array.Empty<string>(), log);
    }

    /// <summary>
    /// An unlisted kind gives an object without a collider.
    /// </summary>
    static GameObject Shape(string kind, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "box45": go.AddComponent<BoxCollider>(); go.transform.localEulerAngles = new Vector3(0, 0, 45); break;
            case "sphere": go.AddComponent<SphereCollider>(); break; // radius 0.5
            // Height includes the round ends: the inner segment reaches 1 - 0.25 = 0.75 each way
            // from the centre.
            case "capsuleY": { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 2f; break; }
            case "capsuleX": { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 2f; c.direction = 0; break; }
            case "mesh":
                {
                    // A flat square of side 1 at y = 0, lifted into a box only by its bounds.
                    var mesh = new Mesh { vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) } };
                    mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
                    go.AddComponent<MeshCollider>().sharedMesh = mesh;
                    break;
                }
        }
        return go;
    }

    /// <summary>
    /// Counts instead of logging, because the strings a Recorder builds would show up in the
    /// allocation figure.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int enters, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void The_fixed_step_allocates_nothing_once_running()
    {
        var gate = new GameObject("gate");
        gate.AddComponent<BoxCollider>().isTrigger = true;
        var counter = gate.AddComponent<Counter>();
        var cars = new Transform[20];
        for (int i = 0; i < cars.Length; i++)
        {
            var go = new GameObject($"car{i}");
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>().isKinematic = true;
            cars[i] = go.transform;
        }
        // Fetched before measuring, so the reflection and the delegate are not counted.
        var run = FixedStepSystem();
        void Drive()
        {
            // Puts the cars back at the start, all clear of the gate. The last begins at -8.7 and
            // travels 15 to 6.3, so each car crosses the gate fully, once a pass.
            for (int i = 0; i < cars.Length; i++) cars[i].position = new Vector3(-3 - i * 0.3f, 0, 0);
            for (int k = 0; k < 300; k++)
            {
                for (int i = 0; i < cars.Length; i++) cars[i].position += new Vector3(0.05f, 0, 0);
                run();
            }
        }
        Drive(); // the first pass grows the lists and pools
        Assert.Equal(20, counter.enters);
        Assert.Equal(20, counter.exits);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive();
        // The counter is read before the assert is called, so only the second pass lies between
        // the two readings.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, counter.exits);
    }

    /// <summary>
    /// Finds the physics system in the engine's private static list by the type it is nested in,
    /// and returns a call that runs its fixed step alone. Renaming the field or moving the nested
    /// type breaks this lookup at run time, not at compile time.
    /// </summary>
    static Action FixedStepSystem()
    {
        var systems = (System.Collections.IList)typeof(Engine)
            .GetField("systems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        foreach (IFrameSystem s in systems)
            if (s.GetType().DeclaringType == typeof(Ember.Physics)) return () => s.Run(FramePhase.FixedStep);
        throw new InvalidOperationException("physics is not registered");
    }
}
