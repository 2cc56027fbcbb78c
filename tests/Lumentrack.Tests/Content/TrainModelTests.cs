/*
 * Checks the train models as built and the tables that hand them to the drive. The model tests
 * instantiate a train from one shared TrainModels and look at node names, wheels, clearances and
 * the horn animation, the last by stepping Host frame by frame. The table tests call
 * DriveTables.Register before they read the So instances. The stage test also builds NightWorld,
 * because it casts rays against the floor and wall.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Tables;
using Lumentrack.Content.Trains;
using Lumentrack.Content.World;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Content;

/// <summary>The four train models and the authored tables that point at them.</summary>
public class TrainModelTests : LumenTest
{
    /// <summary>
    /// Shared by the model tests, which instantiate from it and move the copies.
    /// </summary>
    static readonly TrainModels models = new();

    /// <summary>
    /// Joins the world boxes of a vehicle's renderers. The first box replaces the default one
    /// instead of being added to it, since the default would pull the world's origin into the
    /// result. With no renderer the default box comes back.
    /// </summary>
    static Bounds WorldBounds(Transform vehicle)
    {
        bool any = false;
        var b = new Bounds();
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.gameObject.name == TrainModels.HeadLightName) continue; // light on the ground ahead, not the body
            var rb = r.bounds;
            if (!any) { b = rb; any = true; }
            else b.Encapsulate(rb);
        }
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_train_is_an_engine_and_two_carriages_with_the_named_parts(int index)
    {
        var train = models.Get(index).Instantiate();
        // The order of the children matters as much as their names: the tests below reach engine
        // and carriages by index.
        Assert.Equal(3, train.transform.childCount);
        var engine = train.transform.GetChild(0);
        Assert.Equal(TrainModels.EngineName, engine.gameObject.name);
        Assert.Equal(TrainModels.HeadLightName, engine.GetChild(0).gameObject.name);
        Assert.Equal(TrainModels.Carriage1Name, train.transform.GetChild(1).gameObject.name);
        Assert.Equal(TrainModels.Carriage2Name, train.transform.GetChild(2).gameObject.name);

        var all = train.GetComponentsInChildren<Transform>();
        // Counts exact names through the whole tree. Exactly one is asked for, because with two a
        // lookup by name would be ambiguous.
        int Count(string name) => all.Count(t => t.gameObject.name == name);
        for (int s = 1; s <= 6; s++) Assert.Equal(1, Count(TrainModels.SmallSeatPrefix + s));
        Assert.Equal(1, Count(TrainModels.BigSeatName));
        Assert.Equal(1, Count(TrainModels.HornName));
        foreach (var smoke in TrainModels.SmokeNodes[index]) Assert.Equal(1, Count(smoke));
        // The camera node must stand exactly where the InsideCameras entry for this train says, so
        // the two change together.
        Assert.Equal(TrainModels.InsideCameras[index], engine.Find(TrainModels.InsideCameraName)!.localPosition);
        // Ten draw calls: a body and two axles per vehicle, and the headlight.
        Assert.Equal(10, train.GetComponentsInChildren<MeshRenderer>().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Wheels_turn_about_their_own_axle_and_stand_on_the_rails(int index)
    {
        var train = models.Get(index).Instantiate();
        var wheels = train.GetComponentsInChildren<Transform>().Where(t => t.gameObject.name.StartsWith(TrainModels.WheelPrefix)).ToList();
        // One node per axle, two axles on each of three vehicles.
        Assert.Equal(6, wheels.Count);
        foreach (var w in wheels)
        {
            var mesh = w.GetComponent<MeshFilter>()!.sharedMesh!;
            // The axle is the node's z axis: the mesh is centred on it, so turning keeps the wheel in place.
            Assert.InRange(mesh.bounds.center.X, -0.05f, 0.05f);
            Assert.InRange(mesh.bounds.center.Y, -0.05f, 0.05f);
            // Lowest point of the mesh in the coordinates of the node's parent; adding the two
            // heights holds while the node is neither turned nor scaled.
            float bottom = w.localPosition.Y + mesh.bounds.min.Y;
            // The flange dips just inside the rail head; the tread stands on the rail top, 6 below the node.
            Assert.InRange(w.localPosition.Y - TrainModels.WheelRadius, -6.05f, -5.95f);
            Assert.True(bottom < -6f);
            // A positive turn about the node's own z rolls the wheel forward: its lowest point moves back.
            var low = w.TransformPoint(new Vector3(0, -TrainModels.WheelRadius, 0));
            // Turns the lowest point 10 degrees about the axle in world space: the offset from the
            // hub is rotated, then added back to the hub.
            var lowAfter = w.position + Vector3.Transform(low - w.position, Mathx.AngleAxis(10f, w.TransformDirection(Vector3.UnitZ)));
            Assert.True(lowAfter.X < low.X, "a positive turn should roll the wheel forward");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trailing_at_the_follower_s_spacing_the_vehicles_neither_touch_nor_leave_the_tunnel_s_arch(int index)
    {
        var train = models.Get(index).Instantiate();
        // On a straight the vehicles ride 0.46 and 0.84 of a segment behind the head.
        for (int i = 0; i < 3; i++)
            train.transform.GetChild(i).localPosition = new Vector3(-WorldPreview.VehicleOffsets[i], 0, 0);
        // Measured after the vehicles are moved to their offsets, as the boxes are in world space.
        var b = Enumerable.Range(0, 3).Select(i => WorldBounds(train.transform.GetChild(i))).ToArray();
        // The train faces +X, so the engine's rear is its smallest x and the carriage's front its
        // largest. A gap of more than 1 unit must remain.
        Assert.True(b[0].min.X > b[1].max.X + 1f, $"engine and first carriage overlap: {b[0].min.X} vs {b[1].max.X}");
        Assert.True(b[1].min.X > b[2].max.X + 1f, $"the carriages overlap: {b[1].min.X} vs {b[2].max.X}");
        // Every point of every vehicle passes under the tunnel's arch: 18 either side of the centre line,
        // straight sides 22 high and a round top, the node riding 10 above the floor.
        for (int i = 0; i < 3; i++)
        {
            var vehicle = train.transform.GetChild(i);
            foreach (var f in vehicle.GetComponentsInChildren<MeshFilter>())
            {
                if (f.gameObject.name == TrainModels.HeadLightName) continue;
                // System.Numerics multiplies row vectors, so the product reads left to right: mesh
                // to world, then world to vehicle. The vehicle's place along the track drops out.
                var toVehicle = f.transform.localToWorldMatrix * vehicle.worldToLocalMatrix;
                foreach (var v in f.sharedMesh!.vertices)
                {
                    var p = Vector3.Transform(v, toVehicle);
                    float z = MathF.Abs(p.Z);
                    // Keeps 1 unit from the side walls, and keeps the square root below real,
                    // since z stays under 18.
                    Assert.True(z < 17f, $"{vehicle.gameObject.name} is {z:0.0} wide of the centre");
                    // Height of the arch above the floor at this width: 40 on the centre line,
                    // about 37 at z = 10. Adding 10 to the point's height measures it from the
                    // same floor.
                    float arch = 22f + MathF.Sqrt(18f * 18f - z * z);
                    Assert.True(p.Y + 10f < arch - 0.5f, $"{vehicle.gameObject.name} reaches {p.Y + 10f:0.0} at {z:0.0} from the centre, the arch {arch:0.0}");
                }
            }
        }
    }

    [Fact]
    public void The_horn_state_hops_the_train_from_the_engine_back_and_leaves_it_at_rest()
    {
        var train = models.Get(0).Instantiate();
        var animator = train.GetComponent<Animator>()!;
        var engine = train.transform.Find("Engine/Body")!;
        var last = train.transform.Find("Carriage2/Body")!;
        // One frame before the horn shows that the train rests at zero without it.
        Host.Step();
        Assert.Equal(Vector3.Zero, engine.localPosition);
        animator.Play(TrainModels.HornState, 0, 0f);
        float engineTop = 0f, lastTop = 0f;
        int engineAt = 0, lastAt = 0;
        // Notes the height and frame of each peak. The strict comparison keeps the first frame
        // that reaches it. The 90 frames must outlast the whole hop, because the last check wants
        // the engine back at rest.
        for (int f = 1; f <= 90; f++)
        {
            Host.Step();
            if (engine.localPosition.Y > engineTop) { engineTop = engine.localPosition.Y; engineAt = f; }
            if (last.localPosition.Y > lastTop) { lastTop = last.localPosition.Y; lastAt = f; }
        }
        Assert.True(engineTop > 1f && lastTop > 0.5f);
        Assert.True(lastAt > engineAt, "the hop should run from the engine to the last carriage");
        Assert.True(engine.localPosition.Length() < 1e-3f && MathF.Abs(engine.localScale.Y - 1f) < 1e-3f);
    }

    [Fact]
    public void The_tables_give_each_train_its_model_and_a_lap_of_about_a_minute()
    {
        // Must run before the instance is read, as it supplies the tables.
        DriveTables.Register();
        var table = So.Train.Instance;
        Assert.Equal(4, table.mainData.Length);
        for (int i = 0; i < 4; i++)
        {
            // The cast relies on the train codes having the values 0 to 3, in the order of the
            // models; 0 pairs with Train_m_01.
            var data = table.GetMainData((TrainCode)i);
            Assert.Equal($"Train_m_{i + 1:00}", data.View!.name);
            Assert.True(data.BackVelocity > 0f && data.MaxForwardVelocity > data.BackVelocity);
            // Lap time at full forward speed, in seconds.
            Assert.InRange(DriveTables.LapSeconds(data.MaxForwardVelocity), 50f, 70f);
            Assert.True(data.Accel > 0f && data.Boost > 0f && data.SeHornDelay >= 0f);
            Assert.Equal(2, data.Balloons.Length);
            var engine = data.View.Instantiate().transform.GetChild(0);
            // The camera position is held in the table and in the model, and both must agree.
            Assert.Equal(data.InsideCamera, engine.Find(TrainModels.InsideCameraName)!.localPosition);
        }
    }

    [Fact]
    public void The_stage_starts_the_train_on_the_track_facing_along_it()
    {
        DriveTables.Register();
        // The rays below need the world's floor and wall colliders.
        NightWorld.Build();
        var stage = So.Stage.Instance;
        var pose = new GameObject("Head").transform;
        pose.position = stage.StartPosition;
        pose.eulerAngles = stage.StartAngle;
        // Snapping down onto the floor and left onto the wall moves it nowhere: it already rides there.
        Assert.True(Physics.Raycast(new Ray(pose.position, -pose.up), out var floor, float.PositiveInfinity, LayerMask.GetMask("Floor")));
        Assert.InRange(floor.distance, 9.95f, 10.05f);
        Assert.True(Physics.Raycast(new Ray(pose.position, pose.TransformDirection(Vector3.UnitZ)), out var wall, float.PositiveInfinity, LayerMask.GetMask("Wall")));
        Assert.InRange(wall.distance, 9.9f, 10.1f);
        // Distance gives the place along the track nearest to the pose, and Sample gives the
        // track's direction there.
        NightWorld.Track.Distance(pose.position, out float along);
        NightWorld.Track.Sample(along, out _, out var tangent);
        // The train heads along its own right axis; 0.999 allows it to be under 3 degrees off.
        Assert.True(Vector3.Dot(pose.right, tangent) > 0.999f);
        Assert.Equal(Vector3.One, stage.Scale);
        // The number of characters may not exceed the number of field points.
        Assert.True(stage.TapDistance > stage.StationDistance && stage.MaxCharacter is > 0 and <= NightWorld.FieldPointCount);
    }
}
