/*
 * Exercises a train model's view, wheels, seats and smoke against a stepped headless engine. The
 * constructor registers the drive scene and its resources, but the train exists only in tests that
 * go through LoadDrive; the others attach one component to bare game objects. Seat tests compare
 * the component's answers with the records in the shared play data, where -1 marks an empty seat.
 * Smoke tests move time with Host.Step, sixty frames to the second, so frame counts stand for
 * delays.
 */
using System.Numerics;
using Ember;
using Lumentrack.Utility;
using Lumentrack.View;
using static Lumentrack.Tests.Drive.TrainWorld;

namespace Lumentrack.Tests.Drive;

public class TrainViewTests : LumenTest
{
    readonly TrainWorld world;

    public TrainViewTests()
    {
        world = Register();
    }

    /// <summary>
    /// Call this before reading world.Train or world.Move: the scene's build callback fills them,
    /// and they are null until then.
    /// </summary>
    void LoadDrive()
    {
        world.Load();
        Host.Step(2);
    }

    static PlayData Play => Recode.Instance.PlayData;

    [Fact]
    public void The_driven_model_is_set_up_with_its_code_and_horn_delay_and_posed_at_its_first_frame()
    {
        LoadDrive();
        var view = world.Train.View!;
        Assert.Equal(TrainCode.Train_m_01, view.Data!.Code);
        Assert.Equal(HornDelay, view.seHorn!.Delay);
        Assert.False(view.Anime!.IsPlaying);
        // The chimney curve runs from 1 to 2 over HornAnimation, so 1 is its value at time zero; a
        // clip left running would have raised it.
        Assert.Equal(1f, view.transform.Find("Car0/Chimney")!.localScale.Y, 4);
        // The cars follow the route's nodes.
        Assert.Equal(world.Move.vehicles[1].main!.position, view.transform.GetChild(1).position);
    }

    /// <summary>
    /// Assigning Rate turns the wheels by itself, with no frame stepped. 0.5 × 30 gives 15 degrees,
    /// then -1 × 30 takes that to -15, which reads back as 345. The null entry in the array has to
    /// be passed over.
    /// </summary>
    [Fact]
    public void Wheels_turn_thirty_degrees_a_frame_at_full_rate()
    {
        var wheelNode = new GameObject("wheel").transform;
        var wheel = new GameObject("wheels").AddComponent<TrainWheel>();
        wheel.transforms = new Transform?[] { wheelNode, null };
        wheel.Rate = 0.5f;
        Assert.Equal(15f, wheelNode.localEulerAngles.Z, 3);
        wheel.Rate = -1f;
        Assert.Equal(345f, wheelNode.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// Seats are plain objects, so no scene is loaded. The So.Stage registered here is
    /// default-constructed and uses the same resource path as the one from TrainWorld.Register.
    /// </summary>
    TrainAudience Seats(int smalls)
    {
        var audience = new GameObject("seats").AddComponent<TrainAudience>();
        audience.smalls = Enumerable.Range(0, smalls).Select(i => (Transform?)new GameObject("seat" + i).transform).ToArray();
        audience.big = new GameObject("big").transform;
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage());
        return audience;
    }

    [Fact]
    public void Small_seats_are_taken_in_order_recorded_and_freed()
    {
        var a = Seats(3);
        Assert.Same(a.smalls[0], a.GetSmallNext());
        a.UseSmall(CharacterCode.Yok_m_05, a.smalls[0]);
        a.UseSmall(CharacterCode.Yok_m_06, a.smalls[1]);
        a.UseSmall(CharacterCode.Yok_m_07, a.smalls[1]); // taken: nothing
        // With save off the seat is still taken, so no free seat remains below, yet its record
        // stays at -1.
        a.UseSmall(CharacterCode.Yok_m_08, a.smalls[2], save: false);
        Assert.Null(a.GetSmallNext());
        Assert.Equal((int)CharacterCode.Yok_m_05, Play.GetSmallAudience(0));
        Assert.Equal((int)CharacterCode.Yok_m_06, Play.GetSmallAudience(1));
        Assert.Equal(-1, Play.GetSmallAudience(2));

        a.Unused(a.smalls[1]);
        Assert.Equal(-1, Play.GetSmallAudience(1));
        Assert.Same(a.smalls[1], a.GetSmallNext());
        Assert.Equal(1, a.GetSmallIndex(a.smalls[1]));
        // The two lookups miss differently: a transform that is no small seat gives -1, while an
        // index past the last seat gives null.
        Assert.Equal(-1, a.GetSmallIndex(a.big));
        Assert.Null(a.GetSmallIndex(3));

        a.UseSmall(CharacterCode.Yok_m_09, a.big); // not a small seat
        Assert.Same(a.smalls[1], a.GetSmallNext());
    }

    [Fact]
    public void The_big_seat_is_hidden_while_taken_and_freeing_it_always_clears_its_record()
    {
        var a = Seats(1);
        a.UseBig(CharacterCode.Yok_l_01);
        Assert.Null(a.GetBig());
        Assert.Equal((int)CharacterCode.Yok_l_01, Play.GetBigAudience());
        a.Unused(a.big);
        Assert.Same(a.big, a.GetBig());
        Assert.Equal(-1, Play.GetBigAudience());

        // Only the record is written here; the seat itself is free. Unused must still reset the
        // record.
        Play.SetBigAudience((int)CharacterCode.Yok_l_02);
        a.Unused(a.big);
        Assert.Equal(-1, Play.GetBigAudience());
        // Null and a transform that is no seat must both be accepted without an exception.
        a.Unused(null);
        a.Unused(new GameObject("stranger").transform);
    }

    /// <summary>
    /// Stopped at once, so that emission seen later comes from the smoke component's Play.
    /// </summary>
    static ParticleSystem Particles(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Stop();
        return ps;
    }

    /// <summary>
    /// Frames are sixtieths of a second: the third variant waits half a second, and all three stop
    /// after one second.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 60)]
    [InlineData(2, 0, 60)]
    [InlineData(3, 30, 60)]
    public void Smoke_emits_from_its_start_to_its_stop(int variant, int fromFrame, int toFrame)
    {
        var go = new GameObject("smoke");
        var ps = Particles("particles");
        var second = Particles("second");
        TrainSmokeBase smoke = variant switch
        {
            1 => go.AddComponent<Train_m_01Smoke>(),
            2 => go.AddComponent<Train_m_02Smoke>(),
            _ => go.AddComponent<Train_m_03Smoke>(),
        };
        if (smoke is Train_m_01Smoke s1) s1.particle = ps;
        if (smoke is Train_m_02Smoke s2) s2.particles = new ParticleSystem?[] { ps, second };
        if (smoke is Train_m_03Smoke s3) s3.particle = ps;

        smoke.Play();
        // Five frames past the stop are enough to see emission off at frames 62 to 65, since 59 to
        // 61 are skipped.
        for (int frame = 1; frame <= toFrame + 5; frame++)
        {
            Host.Step();
            // Frames next to a timer's end depend on how the frame times add up: left out.
            if (Math.Abs(frame - fromFrame) <= 1 || Math.Abs(frame - toFrame) <= 1) continue;
            bool expected = frame > fromFrame && frame < toFrame;
            Assert.True(expected == ps.isEmitting, $"frame {frame}: emitting {ps.isEmitting}");
            if (variant == 2) Assert.Equal(ps.isEmitting, second.isEmitting);
        }
        Assert.True(ps.particleCount > 0); // live particles finish their life after the stop
    }

    static Prefab Puff(Vector3 speed) => new("Puff", () =>
    {
        var go = new GameObject("Puff");
        go.AddComponent<SmokeMove>().translationSpeed = speed;
        return go;
    });

    [Theory]
    [InlineData(false, 0f, 1.2f)]
    [InlineData(true, 1f, 0.36f)]
    public void Puffs_spawn_at_each_point_and_drift_slower_the_faster_the_train(bool train, float rate, float drift)
    {
        // Without a drive scene there is no engine to read, and the puffs are expected to get rate
        // 0.
        if (train)
        {
            LoadDrive();
            world.Train.Engine.Rate = rate;
        }
        var points = new[] { new GameObject("p0").transform, new GameObject("p1").transform };
        points[1].position = new Vector3(5f, 0f, 0f);
        points[1].localScale = new Vector3(2f, 2f, 2f);
        var smoke = new GameObject("smoke").AddComponent<Train_m_04Smoke>();
        smoke.particle = Puff(new Vector3(0f, 1f, 0f));
        smoke.points = points;

        smoke.Play();
        // The first puff is due after frame 6 and by frame 10, and exactly one per point.
        Host.Step(6); // 0.1 s
        Assert.Equal(0, points[0].childCount);
        Host.Step(4);
        foreach (var p in points)
        {
            Assert.Equal(1, p.childCount);
            var puff = p.GetChild(0);
            // Local scale stays one even under the point scaled by two, so a puff's world size
            // follows its point.
            Assert.Equal(Vector3.One, puff.localScale);
            Assert.Equal(rate, puff.GetComponent<SmokeMove>()!.Rate);
        }
        // Measured from here because the puff may already have moved since it spawned. Sixty
        // frames at speed 1 make the drift equal the slowdown factor: 1.2 at rate 0, 0.36 at rate
        // 1.
        float y0 = points[0].GetChild(0).localPosition.Y;
        Host.Step(60);
        Assert.Equal(drift, points[0].GetChild(0).localPosition.Y - y0, 3);
    }
}
