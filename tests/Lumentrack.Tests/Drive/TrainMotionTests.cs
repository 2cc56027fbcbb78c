/*
 * Tests how the train moves and sounds: its run round the island loop, the engine's speed, the
 * running sounds, the horn's boost and the cave triggers. Each test starts from a TrainWorld that
 * is loaded and stepped twice. Speed is given through Engine.Rate, which sets it at once, or
 * Engine.ToRate, which the engine approaches over frames, and Move.Velocity is the engine's speed
 * plus the boost. Frame counts rest on 60 frames a second, so changing a rate or a fade length
 * also changes the numbers here.
 */
using System.Numerics;
using Ember;
using Lumentrack.Utility;
using static Lumentrack.Tests.Drive.TrainWorld;
using TrainEngine = Lumentrack.Drive.Train.Engine;

namespace Lumentrack.Tests.Drive;

public class TrainMotionTests : LumenTest
{
    readonly TrainWorld world;

    public TrainMotionTests()
    {
        world = Register();
        world.Load();
        Host.Step(2);
    }

    Transform Vehicle(int i) => world.Move.vehicles[i].main!;

    /// <summary>
    /// Checks a pose of the three vehicles: height and wall distance for all of them, then the
    /// order and gaps of the cars. The dot products take the sign against the locomotive's right
    /// axis, so they hold on any part of the loop, and the gaps are ranges because a curve shortens
    /// the straight line between two cars.
    /// </summary>
    void AssertOnTrack()
    {
        var head = Vehicle(0);
        for (int i = 0; i < 3; i++)
        {
            var p = Vehicle(i).position;
            Assert.InRange(p.Y, Clearance - 0.01f, Clearance + 0.01f);
            Assert.InRange(WallDistance(p), Clearance - 1.5f, Clearance + 1.5f);
        }
        // The cars keep their places on the locomotive's -X side, whichever way the train runs.
        var d1 = Vehicle(1).position - head.position;
        var d2 = Vehicle(2).position - Vehicle(1).position;
        Assert.True(Vector3.Dot(head.right, d1) < 0f);
        Assert.True(Vector3.Dot(head.right, d2) < 0f);
        Assert.True(d1.Length() is > 60f and < 75f, $"first gap {d1.Length()} at {head.position}");
        Assert.True(d2.Length() is > 50f and < 64f, $"second gap {d2.Length()} at {head.position}");
    }

    /// <summary>Runs until the head has gone the given angle round the island (negative: backwards).</summary>
    int RunAround(float degrees, int maxFrames)
    {
        float turned = 0f;
        float last = AngleAround(Vehicle(0).position);
        int frames = 0;
        while (MathF.Abs(turned) < MathF.Abs(degrees) && frames < maxFrames)
        {
            Host.Step();
            frames++;
            AssertOnTrack();
            float a = AngleAround(Vehicle(0).position);
            // Adds the signed shortest turn since the last frame, so crossing the wrap is
            // harmless: 359 to 1 adds 2, not -358. This needs steps well under half a turn.
            turned += Mathx.DeltaAngle(last, a);
            last = a;
        }
        // The loop also ends at maxFrames, so a train that is stuck or too slow fails here and
        // does not run forever.
        Assert.True(MathF.Abs(turned) >= MathF.Abs(degrees), $"turned {turned} of {degrees} degrees in {frames} frames");
        Assert.Equal(MathF.Sign(degrees), MathF.Sign(turned));
        return frames;
    }

    [Fact]
    public void The_train_follows_the_loop_for_a_lap_and_backs_along_it()
    {
        AssertOnTrack();
        world.Train.Engine.Rate = 1f;
        RunAround(360f, 2000);

        world.Train.Engine.Rate = -1f;
        RunAround(-90f, 1000);
    }

    [Fact]
    public void The_cars_trail_at_their_offsets_from_the_first_step()
    {
        // Standing: the curves are built at once and the cars placed 0.46 and 0.84 of a segment behind.
        AssertOnTrack();
        var head = Vehicle(0).position;
        Assert.Equal(StartPosition.X, head.X, 3);
        Assert.Equal(StartPosition.Z, head.Z, 3);
    }

    [Fact]
    public void The_engine_approaches_the_lever_target_linearly_and_stops_on_it()
    {
        var engine = world.Train.Engine;
        engine.ToRate = 1f; // full forward: 2 units a second, at 2 per second squared
        Host.Step(30);
        Assert.Equal(1f, engine.Velocity, 4);
        // Full speed takes 60 frames; the one extra absorbs rounding. The exact comparisons here
        // and ten frames later show that the engine lands on its target and does not swing around
        // it.
        Host.Step(31);
        Assert.Equal(Forward, engine.Velocity);
        Host.Step(10);
        Assert.Equal(Forward, engine.Velocity);
        Assert.Equal(1f, engine.Rate);

        engine.ToRate = 0f; // lever at rest
        Host.Step(30);
        Assert.Equal(1f, engine.Velocity, 4);
        Host.Step(31);
        Assert.Equal(0f, engine.Velocity);
        Assert.False(world.Train.IsRunning);

        engine.ToRate = -1f;
        Host.Step(60);
        Assert.Equal(-Back, engine.Velocity);
        Assert.Equal(-1f, engine.Rate);
        Assert.Equal(-Back, world.Move.Velocity);
    }

    /// <summary>
    /// Each direction has its own full speed: 0.5 forwards is 0.5 / 2 = 0.25, and 0.5 backwards is
    /// 0.5 / 1. Speeds beyond it are held at 1 or -1, and a full speed of 0 gives 0, not a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, 0.25f)]
    [InlineData(2f, 1f, -0.5f, -0.5f)]
    [InlineData(2f, 1f, 4f, 1f)]
    [InlineData(2f, 1f, -3f, -1f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void The_rate_is_the_speed_over_full_speed_of_its_direction(float forward, float back, float velocity, float rate)
    {
        var engine = new TrainEngine { Forward = forward, Back = back, Velocity = velocity };
        Assert.Equal(rate, engine.Rate);
    }

    /// <summary>
    /// State 0 is silence, 1 the first sound and 2 the second, which takes over between rates of
    /// 0.634 and 0.635. Backing stays on the first sound even at full reverse.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.634f, 1)]
    [InlineData(0.635f, 2)]
    [InlineData(-0.2f, 1)]
    [InlineData(-1f, 1)]
    public void The_running_sound_follows_the_rate(float rate, int state)
    {
        world.Train.Engine.Rate = rate;
        // Forty frames let the fades finish, so only the sound of the final state is left playing,
        // at its full 0.25.
        Host.Step(40);
        Assert.Equal(state, world.Train.SeRunState);
        Assert.Equal(state == 1, world.SeRun1.IsPlaying);
        Assert.Equal(state == 2, world.SeRun2.IsPlaying);
        if (state == 1) Assert.Equal(0.25f, world.SeRun1.Volume, 3);
        if (state == 2) Assert.Equal(0.25f, world.SeRun2.Volume, 3);
    }

    [Fact]
    public void Slowing_and_stopping_fades_the_running_sounds_over_to_silence()
    {
        world.Train.Engine.Rate = 1f;
        Host.Step(40);
        Assert.True(world.SeRun2.IsPlaying);

        world.Train.Engine.Rate = 0.3f;
        Host.Step(40);
        Assert.False(world.SeRun2.IsPlaying);
        Assert.True(world.SeRun1.IsPlaying);

        world.Train.Engine.ToRate = 0f; // 0.6 units to lose at 2 a second
        // Losing 0.6 at 2 a second takes 0.3 s, which is 18 frames. The state drops to 0 as the
        // train stops, but the sound is still fading then and needs the next wait to end.
        Host.Step(18);
        Assert.Equal(0f, world.Train.Engine.Velocity);
        Assert.Equal(0, world.Train.SeRunState);
        Assert.True(world.SeRun1.IsPlaying);
        Host.Step(40);
        Assert.False(world.SeRun1.IsPlaying);
        Assert.False(world.SeRun2.IsPlaying);
    }

    /// <summary>
    /// IsUpdate off freezes the pose and pauses the sound without touching the engine's speed, so
    /// the train moves on at the same rate once released.
    /// </summary>
    [Fact]
    public void A_stopped_train_keeps_its_speed_and_its_sound_comes_back_when_released()
    {
        world.Train.Engine.Rate = 0.3f;
        Host.Step(40);
        var pose = Vehicle(0).position;

        world.Train.IsUpdate = false;
        Host.Step(30);
        Assert.True(world.SeRun1.IsPaused);
        Assert.Equal(pose, Vehicle(0).position);
        Assert.Equal(0.3f * Forward, world.Train.Engine.Velocity, 5);

        world.Train.IsUpdate = true;
        Host.Step(2);
        Assert.True(world.SeRun1.IsPlaying);
        Assert.True(world.SeRun1.AudioSource!.isPlaying);
        Assert.NotEqual(pose, Vehicle(0).position);
    }

    [Fact]
    public void A_horn_at_standstill_sounds_without_a_boost()
    {
        var horn = world.Train.View!.seHorn!;
        world.Train.OnSeHorn();
        Assert.True(world.Train.IsHorn);
        bool heard = false;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            // Gathered over all 60 frames, because the sound starts only after the horn's delay
            // and may already be over at the end.
            heard |= horn.AudioSource!.isPlaying;
            Assert.Equal(0f, world.Train.Boost.Velocity);
            Assert.Equal(0f, world.Move.Velocity);
        }
        Assert.True(heard);
    }

    /// <summary>
    /// The checks follow one press by frame: 5 is inside the delay, 30 is the peak, 63 is past the
    /// animation and 183 past the fall. The steps add up, so changing one of them moves the later
    /// checks as well.
    /// </summary>
    [Fact]
    public void A_horn_while_moving_boosts_once_it_is_heard_and_cannot_sound_again_until_its_animation_ends()
    {
        var train = world.Train;
        var anime = train.View!.anime!;
        train.Engine.Rate = 0.5f;
        Host.Step();
        train.OnSeHorn();

        Host.Step(5); // the horn's delay has not passed: no boost yet
        Assert.Equal(0f, train.Boost.Velocity);

        Host.Step(25); // 0.4 s after the horn was heard: the peak
        Assert.Equal(BoostMax, train.Boost.Velocity, 2);
        Assert.Equal(train.Engine.Velocity + train.Boost.Velocity, world.Move.Velocity, 5);

        // A second press during the animation does nothing: the animation runs on from where it was.
        float before = anime.NormalizedTime;
        // An animation started again would fall back towards zero, so a NormalizedTime above the
        // earlier one shows that the press was ignored.
        train.OnSeHorn();
        Host.Step();
        Assert.True(anime.NormalizedTime > before);
        Assert.True(train.IsHorn);

        Host.Step(32); // the animation has ended
        Assert.False(train.IsHorn);

        Host.Step(120); // 2.5 s of fall after the peak: the boost is gone
        Assert.Equal(0f, train.Boost.Velocity);
        Assert.Equal(train.Engine.Velocity, world.Move.Velocity);

        train.OnSeHorn();
        Assert.True(train.IsHorn);
    }

    /// <summary>
    /// One pass through the cave must raise the start and the end once each. The counters catch a
    /// trigger that fires again for the cars behind the head, which the field value alone would not
    /// show.
    /// </summary>
    [Fact]
    public void The_cave_triggers_switch_the_field_zone()
    {
        var play = Recode.Instance.PlayData;
        Assert.Equal(TrainField.Normal, play.Field);
        world.Train.Engine.Rate = 1f;
        Assert.True(Host.StepUntil(() => play.Field == TrainField.Cave, 300));
        Assert.Equal(1, world.CaveStarts);
        Assert.Equal(0, world.CaveEnds);
        Assert.True(Host.StepUntil(() => play.Field == TrainField.Normal, 300));
        Assert.Equal(1, world.CaveStarts);
        Assert.Equal(1, world.CaveEnds);
    }

    [Fact]
    public void Driving_allocates_nothing_per_frame()
    {
        world.Train.Engine.Rate = 1f;
        // These frames come before the measurement, so what is allocated once on the way to steady
        // driving is not counted.
        Host.Step(120);
        // The counter covers this thread only, so it measures what the steps do here, and a single
        // object made in any of the 120 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
