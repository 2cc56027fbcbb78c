/*
 * Checks the train's two cameras in the small TrainWorld: their angle limits, drags and coasting,
 * distances, fields of view, and what the play record restores. The constructor registers and
 * loads that world for each test and runs two frames. Tests then act through the same entry points
 * as the game: the camera button's change event reaches the train, OnBegin, OnDrag and OnEnd carry
 * a finger's drag, and Engine.Rate sets the speed. Results are read from the transforms and
 * cameras, and from Recode.Instance.PlayData, which outlives a scene load.
 */
using System.Numerics;
using Ember;
using Lumentrack.Drive.Train;
using Lumentrack.Utility;
using static Lumentrack.Tests.Drive.TrainWorld;

namespace Lumentrack.Tests.Drive;

public class TrainCameraTests : LumenTest
{
    /// <summary>
    /// Its fields are filled anew by each scene load, so anything taken from it before a Load has
    /// to be fetched again afterwards.
    /// </summary>
    readonly TrainWorld world;

    public TrainCameraTests()
    {
        // Register has to come first, because Load finds the scene by the name registered there.
        world = Register();
        world.Load();
        Host.Step(2);
    }

    /// <summary>
    /// Angles read back in 0 to 360 while the limits are signed, so the sum must be taken as a
    /// signed angle before clamping. For example, 340 counts as -20; adding -5 gives -25, inside
    /// the limits, and reads back as 335. From 0, adding -40 is held at -30 and reads 330. With the
    /// limits off, 350 + 20 simply wraps to 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, true, 30f)]
    [InlineData(0f, -40f, true, 330f)]
    [InlineData(20f, 5f, true, 25f)]
    [InlineData(350f, 20f, false, 10f)]
    [InlineData(10f, -20f, false, 350f)]
    [InlineData(340f, -5f, true, 335f)]
    public void A_turn_adds_to_one_angle_within_its_limits(float start, float add, bool enable, float expected)
    {
        var node = new GameObject("node").transform;
        node.localEulerAngles = new Vector3(0f, start, 0f);
        var limits = new CameraBase.Restriction { enable = enable, min = -30f, max = 30f };
        world.Inside.SetAngle(node, add, limits, CameraBase.Axis.Y);
        Assert.Equal(expected, node.localEulerAngles.Y, 2);
        Assert.Equal(0f, node.localEulerAngles.X, 3);
    }

    [Fact]
    public void The_train_starts_on_the_outside_camera_and_its_scanner_looks_through_it()
    {
        Assert.Same(world.Outside, world.Cameras.Current);
        Assert.True(world.Outside.camera!.enabled);
        Assert.True(world.Outside.bgcamera!.enabled);
        Assert.False(world.Inside.camera!.enabled);
        Assert.False(world.Inside.bgcamera!.enabled);
        Assert.Same(world.Outside.camera, world.Scanner.Camera);
        Assert.Equal(float.PositiveInfinity, world.Scanner.RayDistance);
    }

    /// <summary>
    /// Reads in 0 to 360, so a small turn to the negative side appears just under 360.
    /// </summary>
    float RigY => world.Outside.transform.localEulerAngles.Y;

    /// <summary>
    /// One whole drag of dx pixels. The first step settles the pointer at its starting place, so
    /// the second step sees a movement of dx alone. OnEnd follows OnDrag in the same frame, so the
    /// finger is let go while still moving.
    /// </summary>
    void Drag(float dx)
    {
        Host.ScriptedInput.PointerPosition = new Vector2(500f, 400f);
        Host.Step();
        world.Cameras.OnBegin();
        Host.ScriptedInput.PointerPosition = new Vector2(500f + dx, 400f);
        Host.Step();
        world.Cameras.OnDrag();
        world.Cameras.OnEnd();
    }

    [Fact]
    public void A_flick_coasts_for_89_frames()
    {
        Drag(-60f); // delta 60 px, past the magnitude of 2
        Assert.True(world.Outside.IsCoasting);
        int turning = 0;
        for (int i = 0; i < 120; i++)
        {
            float before = RigY;
            Host.Step();
            // Counts frames that really turned the rig, which is stricter than watching the
            // coasting flag.
            if (RigY != before) turning++;
            // Index 88 is the 89th frame: the coast must still be flagged there and be over by the
            // end of the 120.
            if (i == 88) Assert.True(world.Outside.IsCoasting);
        }
        Assert.Equal(89, turning);
        Assert.False(world.Outside.IsCoasting);
        Assert.True(world.Outside.camera!.enabled);
    }

    [Fact]
    public void A_slow_drag_stops_dead_when_released()
    {
        // One pixel stays under the threshold of 2 that the flick above passes.
        Drag(-1f);
        Assert.False(world.Outside.IsCoasting);
        float at = RigY;
        Host.Step(10);
        Assert.Equal(at, RigY);
    }

    [Fact]
    public void A_drag_turns_the_outside_rig_against_the_finger_and_holds_at_the_limit()
    {
        // The outside rig turns by -(dx · dt · magnitude): a drag of 60 px leftwards gives -(60 / 60 · magnitude).
        Drag(-60f);
        world.Cameras.OnBegin(); // stops the coast
        // The yaw wraps, so a turn of minus one magnitude reads as 360 less the magnitude.
        Assert.Equal(360f - world.Outside.magnitude, RigY, 2);
        // Each drag asks for ten magnitudes, so a hundred of them push far beyond the limit, and
        // only the clamp can give the value below.
        for (int i = 0; i < 100; i++) Drag(-600f);
        world.Cameras.OnBegin();
        Assert.Equal(360f + world.Outside.horaizontal.min, RigY, 2);
    }

    [Fact]
    public void The_inside_camera_opens_at_its_start_angles_and_the_outside_one_keeps_its_own()
    {
        // Turned away from its start first, so that coming back to 45 later proves the outside
        // angle was kept and not reset.
        world.Outside.SetAngle(world.Outside.transform, 45f, world.Outside.horaizontal, CameraBase.Axis.Y);
        world.CameraButton.Change();
        Assert.Equal(TrainCamera.Inside, world.CameraButton.Mode);
        Assert.Equal(TrainCamera.Inside, Recode.Instance.PlayData.Camera);
        Assert.Same(world.Inside, world.Cameras.Current);
        Assert.True(world.Inside.camera!.enabled);
        Assert.False(world.Outside.camera!.enabled);
        Assert.Same(world.Inside.camera, world.Scanner.Camera);
        Assert.Equal(InsidePosition, world.Inside.transform.localPosition);

        world.Inside.SetAngle(world.Inside.transform, 20f, world.Inside.horaizontal, CameraBase.Axis.Y);
        world.CameraButton.Change();
        Assert.Same(world.Outside, world.Cameras.Current);
        Assert.Equal(45f, RigY, 2);

        world.CameraButton.Change();
        // The inside rig was left at 20, so reading 0 here shows that its angles are reset on each
        // of these entries.
        Assert.Equal(0f, world.Inside.transform.localEulerAngles.Y, 2);
    }

    /// <summary>
    /// share is how far the view lies between rest and full speed. Half speed gives half the
    /// widening, while reversing at -1 gives 0: the view never narrows below its rest value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    public void The_inside_field_of_view_widens_with_forward_speed(float rate, float share)
    {
        // The inside camera's distances are its fields of view at rest and at full speed.
        float fov = world.Inside.minDistance + (world.Inside.maxDistance - world.Inside.minDistance) * share;
        world.CameraButton.Change();
        world.Train.Engine.Rate = rate;
        // One frame is enough, so the field of view follows the speed without easing, unlike the
        // outside camera's depth.
        Host.Step();
        Assert.Equal(fov, world.Inside.camera!.fieldOfView, 3);
        Assert.Equal(fov, world.Inside.bgcamera!.fieldOfView, 3);
    }

    /// <summary>
    /// Comparable directly with the rig's minDistance, maxDistance, hitDistance and caveDistance,
    /// sign included.
    /// </summary>
    float Depth => world.Outside.camera!.transform.localPosition.Z;

    [Fact]
    public void The_outside_camera_pulls_back_with_speed_and_comes_closer_before_a_mountain()
    {
        Assert.Equal(world.Outside.minDistance, Depth, 3);
        world.Train.Engine.Rate = 1f;
        Assert.True(Host.StepUntil(() => MathF.Abs(Depth - world.Outside.maxDistance) < 0.05f, 600));

        // The train stands still; its camera keeps watching what is behind it.
        world.Train.IsUpdate = false;
        // Placed along the rig's own backward direction, wherever the train has got to by now. The
        // train was halted first, or it would drive away from the mountain while the depth
        // settles.
        world.Mountain.transform.position = world.Outside.transform.position - world.Outside.transform.forward * 150f;
        world.Mountain.SetActive(true);
        Host.Step(240);
        // The engine is still set to full rate, so the distance for a mountain must win over the
        // one for speed.
        Assert.Equal(world.Outside.hitDistance, Depth, 1);
    }

    [Fact]
    public void In_the_cave_the_outside_camera_keeps_its_cave_depth()
    {
        world.Train.Engine.Rate = 1f;
        // The field changes when the train drives through the cave's trigger box, so the test has
        // to travel there before it halts the train.
        Assert.True(Host.StepUntil(() => Recode.Instance.PlayData.Field == TrainField.Cave, 300));
        world.Train.IsUpdate = false;
        Host.Step(240);
        Assert.Equal(world.Outside.caveDistance, Depth, 1);
    }

    [Fact]
    public void In_the_cave_a_swung_outside_camera_comes_back_behind_the_train_unless_a_finger_holds_it()
    {
        var outside = world.Outside;
        var child = outside.childTransform!;
        float yaw = RigY, pitch = child.localEulerAngles.X;
        // The larger of the yaw and pitch errors against the starting view. DeltaAngle takes the
        // short way round, so 350 against 10 counts as 20 and not 340.
        float Off() => MathF.Max(MathF.Abs(Mathx.DeltaAngle(yaw, RigY)), MathF.Abs(Mathx.DeltaAngle(pitch, child.localEulerAngles.X)));
        outside.SetAngle(outside.transform, 100f, outside.horaizontal, CameraBase.Axis.Y);
        outside.SetAngle(child, 20f, outside.vertical, CameraBase.Axis.X);
        // In the open the view stays where the child swung it.
        Host.Step(120);
        // The swing was 100 in yaw and 20 in pitch, so the larger, 100, is what remains.
        Assert.Equal(100f, Off(), 1);

        world.Train.Engine.Rate = 1f;
        Assert.True(Host.StepUntil(() => Recode.Instance.PlayData.Field == TrainField.Cave, 300));
        world.Train.IsUpdate = false;
        // A finger on the angle area keeps it where it is.
        world.Cameras.OnBegin();
        Host.Step(60);
        Assert.True(Off() > 95f, $"came back by {100f - Off()} under the finger");
        world.Cameras.OnEnd();
        // Let go, it turns back behind the train within a second or two.
        Host.Step(60);
        // The lower bound rules out a snap back in a single frame, the upper one a return that is
        // too slow.
        Assert.InRange(Off(), 3f, 20f);
        Host.Step(60);
        Assert.True(Off() < 1f, $"still {Off()} off");
    }

    /// <summary>
    /// A quarter turn is the end of the slide: +90 must give maxLocalX and -90 minLocalX.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_outside_rig_slides_sideways_as_it_swings(bool right)
    {
        // The offset is measured between the swings a quarter turn to either side.
        var outside = world.Outside;
        float swing = right ? 90f : -90f;
        outside.SetAngle(outside.transform, swing, outside.horaizontal, CameraBase.Axis.Y);
        Host.Step();
        Assert.Equal(right ? outside.maxLocalX : outside.minLocalX, outside.transform.localPosition.X, 2);
    }

    [Fact]
    public void The_play_record_carries_pose_camera_and_angles_to_the_next_entry()
    {
        world.Train.Engine.Rate = 1f;
        Host.Step(90);
        world.CameraButton.Change();
        world.Inside.SetAngle(world.Inside.transform, 15f, world.Inside.horaizontal, CameraBase.Axis.Y);
        world.Inside.SetAngle(world.Inside.childTransform!, -10f, world.Inside.vertical, CameraBase.Axis.Z);
        Host.Step();
        var head = world.Move.vehicles[0].main!;
        var position = head.position;
        var angles = head.eulerAngles;
        // Guards the test: had the train not moved, a restored pose could not be told from the
        // start pose.
        Assert.NotEqual(StartPosition, position);

        world.Load();
        Host.Step(2);
        // The load built a new train, so the old head transform no longer stands for it.
        head = world.Move.vehicles[0].main!;
        Assert.True(Vector3.Distance(position, head.position) < 0.01f, $"{position} against {head.position}");
        Assert.Equal(angles.Y, head.eulerAngles.Y, 2);
        Assert.Equal(TrainCamera.Inside, world.CameraButton.Mode);
        Assert.Same(world.Inside, world.Cameras.Current);
        Assert.False(world.Outside.camera!.enabled);
        Assert.Equal(15f, world.Inside.transform.localEulerAngles.Y, 2);
        // The -10 set before the load, read back as 350.
        Assert.Equal(350f, world.Inside.childTransform!.localEulerAngles.Z, 2);
        // The speed is not carried over: the train comes back at its place but standing.
        Assert.Equal(0f, world.Train.Engine.Velocity);
    }

    [Fact]
    public void Angles_restored_before_a_rig_starts_do_not_become_its_start_angles()
    {
        // The record says 25 and the rig is built at 10, so the final angle tells which of the two
        // was kept as the start angle.
        var play = Recode.Instance.PlayData;
        play.CameraHoraizonAngle = new Vector3(0f, 25f, 0f);
        play.CameraVerticalAngle = Vector3.Zero;
        var rig = new GameObject("rig");
        rig.transform.localEulerAngles = new Vector3(0f, 10f, 0f);
        var child = new GameObject("child");
        child.transform.SetParent(rig.transform, false);
        var cam = rig.AddComponent<InsideCamera>();
        cam.childTransform = child.transform;

        cam.Load(); // the train restores the view before this rig's own start
        Assert.Equal(25f, rig.transform.localEulerAngles.Y, 2);
        Host.Step();
        cam.Initialize(angleReset: true);
        Assert.Equal(10f, rig.transform.localEulerAngles.Y, 2);
    }
}
