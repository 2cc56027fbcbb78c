/*
 * Walks a probe round the built night world by ray casts and holds it against the centre line in
 * NightWorld.Track. WalkChecked does the checks of a single step and returns the positions, which
 * the lap, reversing and cave tests go on to use. The cave test moves a trigger body along that
 * path and reads the names logged by TriggerLog. The remaining tests check the nodes found by name
 * and where the mountain covers the track. The constructor builds the world before a test begins.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content;
using Lumentrack.Content.World;

namespace Lumentrack.Tests.Content;

/// <summary>
/// The night world as the train feels it: a probe that snaps down onto "Floor" and left onto "Wall" and
/// steps 25 units, the way the route follower walks ahead of the train, must go round the loop.
/// </summary>
public class WorldTests : LumenTest
{
    const float Step = 25f;

    /// <summary>
    /// TriggerLog is created by AddComponent and reaches the list through this static field. It
    /// outlives a test, so the constructor empties it.
    /// </summary>
    static readonly List<string> entered = new();

    sealed class TriggerLog : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => entered.Add(other.gameObject.name);
    }

    /// <summary>The probe: a free node and the follower's snapping rules.</summary>
    sealed class Probe
    {
        readonly int floorMask = LayerMask.GetMask("Floor");
        readonly int wallMask = LayerMask.GetMask("Wall");
        public readonly Transform Node = new GameObject("Probe").transform;
        public bool Forward = true;

        /// <summary>
        /// Casts a ray along the node's own down, turns the node so its up matches the floor's
        /// normal, and sets it 10 units back from the hit. The direction is taken before the turn,
        /// so the offset follows the ray that was cast. On a miss the node stays as it was.
        /// </summary>
        public bool SetDown(bool angle = true)
        {
            var dir = -Node.up;
            if (!Physics.Raycast(new Ray(Node.position, dir), out var hit, float.PositiveInfinity, floorMask)) return false;
            // The correction multiplies from the left, so it acts in world space on top of the
            // present rotation.
            if (angle) Node.rotation = Mathx.FromToRotation(Node.up, hit.normal) * Node.rotation;
            Node.position = hit.point - dir * 10f;
            return true;
        }

        /// <summary>
        /// The same snap towards the wall along the node's local +Z. The wall's normal points back
        /// at the node, so it is matched with the reverse of the ray.
        /// </summary>
        public bool SetLeft(bool angle = true)
        {
            var dir = Node.TransformDirection(Vector3.UnitZ);
            if (!Physics.Raycast(new Ray(Node.position, dir), out var hit, float.PositiveInfinity, wallMask)) return false;
            if (angle) Node.rotation = Mathx.FromToRotation(-dir, hit.normal) * Node.rotation;
            Node.position = hit.point - dir * 10f;
            return true;
        }

        /// <summary>
        /// Going backward changes the sign but does not turn the node, so its left stays on the
        /// same wall.
        /// </summary>
        public void SetForward(float speed) => Node.position += Node.right * (Forward ? speed : -speed);

        /// <summary>One step of the walk; false when a snap before the step missed.</summary>
        public bool Walk()
        {
            if (!SetDown() || !SetLeft()) return false;
            SetForward(Step);
            // The single & runs SetLeft even when SetDown misses, and a miss of either fails the
            // step too. The floor comes first, because it levels the node from which the wall ray
            // is cast.
            return SetDown() & SetLeft();
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so the log is cleared and the world built
    /// again every time.
    /// </summary>
    public WorldTests()
    {
        entered.Clear();
        Host.FrameTime = 0.02f; // one fixed step a frame, so the trigger body is checked at every move
        NightWorld.Build();
    }

    /// <summary>
    /// Needs the built world, since the start node is found by name. The probe also takes its
    /// rotation, which gives the heading and the side of the wall.
    /// </summary>
    Probe AtStart()
    {
        var probe = new Probe();
        var start = GameObject.Find(NightWorld.StartPointName)!.transform;
        probe.Node.SetPositionAndRotation(start.position, start.rotation);
        return probe;
    }

    /// <summary>Walks and checks each step stays on the centre line, heading along it; returns the positions.</summary>
    static List<Vector3> WalkChecked(Probe probe, int steps)
    {
        var track = NightWorld.Track;
        var path = new List<Vector3> { probe.Node.position };
        // A negative value marks that there is no earlier step to measure from.
        float last = -1f;
        for (int i = 0; i < steps; i++)
        {
            Assert.True(probe.Walk(), $"the probe lost the floor or the wall at step {i + 1}, at {probe.Node.position}");
            var p = probe.Node.position;
            Assert.InRange(p.Y, 9.9f, 10.1f);
            float off = track.Distance(p, out float along);
            Assert.True(off < 2.5f, $"step {i + 1} is {off:0.0} units off the centre line at {p}");
            track.Sample(along, out _, out var tangent);
            float heading = Vector3.Dot(probe.Node.right, tangent);
            // A dot product of 0.97 allows about 14 degrees, the room a 25 unit step needs on a
            // bend.
            Assert.True(heading > 0.97f, $"step {i + 1} heads off the track ({heading:0.000})");
            if (last >= 0f)
            {
                // Wrap handles the seam of the loop: on a loop of 1000 units, going from 990 to 15
                // gives -975, which wraps to 25. The sign makes backward travel count as positive
                // too.
                float moved = track.Wrap((along - last) * (probe.Forward ? 1f : -1f));
                // Progress on the centre line differs from the 25 units stepped, as the probe cuts
                // bends and is snapped sideways.
                Assert.InRange(moved, 18f, 32f);
            }
            last = along;
            path.Add(p);
        }
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_goes_round_the_loop_and_comes_back_to_its_start(bool forward)
    {
        var probe = AtStart();
        probe.Forward = forward;
        var start = probe.Node.position;
        int lap = (int)MathF.Round(NightWorld.Track.Length / Step);
        // Three steps beyond a lap, so the search below covers three positions either side of the
        // expected one. Index i in the path is the position after i steps.
        var path = WalkChecked(probe, lap + 3);
        float nearest = float.MaxValue;
        for (int i = lap - 3; i < path.Count; i++) nearest = MathF.Min(nearest, Vector3.Distance(path[i], start));
        // The start may fall between two steps, so the nearest can be half a step away; with 1
        // unit of slack the limit is 13.5.
        Assert.True(nearest < Step * 0.5f + 1f, $"after a lap the probe passes {nearest:0.0} units from its start");
        // Nowhere half way round is it near the start.
        Assert.True(Vector3.Distance(path[lap / 2], start) > 300f);
    }

    [Fact]
    public void Reversing_mid_way_the_probe_walks_back_over_the_same_track()
    {
        var probe = AtStart();
        var ahead = WalkChecked(probe, 30);
        probe.Forward = false;
        // Starts from where the forward walk ended, so the first position here is the turning
        // point.
        var back = WalkChecked(probe, 30);
        // Each backward position lies close to one of the forward ones (the steps need not coincide).
        foreach (var p in back)
        {
            float d = float.MaxValue;
            foreach (var q in ahead) d = MathF.Min(d, Vector3.Distance(p, q));
            Assert.True(d < Step * 0.5f + 2f, $"backing up, the probe left the track it came on at {p}");
        }
        // As many steps back as forward must end near the start, which following the right track
        // does not prove by itself.
        Assert.True(Vector3.Distance(back[^1], ahead[0]) < 5f);
    }

    [Fact]
    public void A_train_body_going_round_enters_the_cave_once_and_leaves_it_once()
    {
        var probe = AtStart();
        var path = WalkChecked(probe, (int)MathF.Round(NightWorld.Track.Length / Step) + 1);
        var body = new GameObject("TrainTrigger");
        // Kinematic, so the body goes where its transform is put and is not pushed by physics.
        body.AddComponent<Rigidbody>().isKinematic = true;
        var sphere = body.AddComponent<SphereCollider>();
        sphere.radius = 4f;
        sphere.isTrigger = true;
        body.AddComponent<TriggerLog>();
        body.transform.position = path[0];
        Host.Step();
        for (int i = 1; i < path.Count; i++)
            for (int k = 1; k <= 5; k++)
            {
                // Five moves per step are about 5 units each, less than the sphere's diameter of
                // 8, so the body does not jump across a thin trigger.
                body.transform.position = Vector3.Lerp(path[i - 1], path[i], k / 5f);
                Host.Step();
            }
        // Other triggers on the way may log names as well; these two are picked out in the order
        // they were entered.
        var cave = entered.FindAll(n => n is NightWorld.CaveStartName or NightWorld.CaveEndName);
        // Comparing the whole list fails on a missing entry, a repeated one or the wrong order.
        Assert.Equal(new[] { NightWorld.CaveStartName, NightWorld.CaveEndName }, cave);
    }

    [Fact]
    public void The_nodes_the_drive_finds_by_name_are_where_the_train_passes()
    {
        var track = NightWorld.Track;
        // The nodes are numbered from 01 with two digits, so the loop starts at 1.
        for (int i = 1; i <= NightWorld.FieldPointCount; i++)
        {
            var point = GameObject.Find($"{NightWorld.RootName}/{NightWorld.FieldPointsName}/{NightWorld.FieldPointPrefix}{i:00}");
            Assert.NotNull(point);
            float d = track.Distance(point!.transform.position, out float along);
            Assert.InRange(d, 24f, 40f);
            // Facing the track: its +Z points at the nearest centre point.
            var toTrack = track.Position(along) - point.transform.position;
            // Height is left out, so the facing is judged on the ground plane; 0.9 allows about 25
            // degrees.
            toTrack.Y = 0f;
            Assert.True(Vector3.Dot(Vector3.Normalize(toTrack), point.transform.forward) > 0.9f, $"FieldPoint{i:00} faces {point.transform.forward}, the track is towards {Vector3.Normalize(toTrack)}");
        }
        foreach (var station in new[] { "Station01", "Station02", NightWorld.StagingStopName })
        {
            var search = GameObject.Find($"{NightWorld.RootName}/{station}/{NightWorld.StationSerachName}");
            Assert.NotNull(search);
            // The search node must lie on the track itself, unlike the field points, which stand
            // beside it.
            Assert.True(track.Distance(search!.transform.position, out _) < 2.5f);
            Assert.NotNull(GameObject.Find($"{NightWorld.RootName}/{station}/{NightWorld.StandPointPrefix}04"));
        }
        var parked = GameObject.Find(NightWorld.StagingPlaceName)!.transform.position;
        Assert.InRange(track.Distance(parked, out _), 35f, 45f);
        Assert.NotNull(GameObject.Find(NightWorld.KansichiramiName));
        Assert.NotNull(GameObject.Find(NightWorld.HitodamaPrefix + "04"));
        Assert.Equal(LayerMask.NameToLayer("Mountain"), GameObject.Find(NightWorld.MountainName)!.layer);
        Assert.Equal(Layers.Floor, GameObject.Find(NightWorld.FloorName)!.layer);
        Assert.Equal(Layers.Wall, GameObject.Find(NightWorld.WallName)!.layer);
    }

    [Fact]
    public void The_mountain_stands_over_the_tunnel_and_nowhere_over_the_open_track()
    {
        int mountain = LayerMask.GetMask("Mountain");
        var track = NightWorld.Track;
        int covered = 0;
        for (float s = 0f; s < track.Length; s += 10f)
        {
            // From high above, straight down: the mountain's surface faces up and out.
            var p = track.Position(s) + new Vector3(0, 2000f, 0);
            // The ray is long enough to pass the track 2000 units below. Hits at a height of 15 or
            // less are not counted, so low ground beside the mountain does not pass for cover.
            if (Physics.Raycast(new Ray(p, -Vector3.UnitY), out var hit, 3000f, mountain) && hit.point.Y > 15f) covered++;
        }
        // The tunnel is 320 units long: about 32 samples see the mountain overhead, and no others.
        Assert.InRange(covered, 30, 34);
    }
}
