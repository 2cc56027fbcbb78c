/*
 * Checks how rotation tweens turn a quaternion over time and how Euler angles in degrees map to
 * and from quaternions. Most tests start a linear tween on the shared rot field, step the engine
 * through the base class, then compare where the forward axis points with a direction worked out
 * by trigonometry. With a linear ease the angle grows in proportion to time, so the expected yaw
 * at each check is the start yaw plus the turn times the elapsed fraction.
 */
using System.Numerics;
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class RotationTests : TweenTestBase
{
    /// <summary>
    /// Read and written by the tweens through their getter and setter. xUnit builds a new instance
    /// for each test, so it starts at identity unless the test sets it before creating the tween.
    /// </summary>
    Quaternion rot = Quaternion.Identity;

    /// <summary>
    /// Shows yaw and pitch but not roll: a turn about Z leaves UnitZ where it is.
    /// </summary>
    static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward direction after a turn about Y, so Yaw(90) is UnitX. It repeats every 360 degrees,
    /// which lets callers pass sums such as 375, equal to 15.
    /// </summary>
    static Vector3 Yaw(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        Near(Vector3.UnitX, Forward(Mathx.Euler(new Vector3(0, 90, 0))));
        Near(-Vector3.UnitY, Forward(Mathx.Euler(new Vector3(90, 0, 0))));
        // Pitch down first, then yaw: still looking down; yaw first would have turned the pitch axis.
        Near(-Vector3.UnitY, Forward(Mathx.Euler(new Vector3(90, 90, 0))));
        var q = Mathx.Euler(new Vector3(30, 50, 70));
        // In a System.Numerics quaternion product the right-hand factor acts first, so this turns
        // about Z, then X, then Y.
        var byAxes = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50 * MathF.PI / 180) *
                     Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180) *
                     Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 70 * MathF.PI / 180);
        // q and -q are the same rotation, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, byAxes)) > 0.99999f);
    }

    [Theory]
    [InlineData(30, 50, 70)]
    [InlineData(0, 350, 0)]
    [InlineData(330, 10, 200)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(new Vector3(x, y, z)));
        // Angles come back in the 0 to 360 range: 350 must read as 350, not as -10.
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
    }

    [Fact]
    public void Beyond_360_turns_the_whole_way_while_fast_takes_the_short_way()
    {
        var slow = Quaternion.Identity;
        Tween.Rotate(() => rot, q => rot = q, new Vector3(0, 720, 0), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Tween.Rotate(() => slow, q => slow = q, new Vector3(0, 720, 0), 2f, RotateMode.Fast).SetEase(Ease.Linear);
        var yaws = new List<float>();
        for (int i = 1; i <= 16; i++)
        {
            // 720 degrees in 2 s is 45 degrees per 0.125 s update, so 16 updates cover both turns.
            // For Fast, 720 degrees is the same orientation as the start, so slow must not move at
            // all.
            TweenEngine.Update(0.125f, 0.125f);
            Near(Yaw(i * 45f), Forward(rot));
            Near(Vector3.UnitZ, Forward(slow));
        }
    }

    [Fact]
    public void Fast_turns_270_degrees_as_90_the_other_way()
    {
        Tween.Rotate(() => rot, q => rot = q, new Vector3(0, 270, 0), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        RunFor(0.5f, 0.1f);
        // 270 degrees is the same orientation as -90, and the shorter way there passes -45 at half
        // time.
        Near(Yaw(-45f), Forward(rot));
        RunFor(0.5f, 0.1f);
        Near(Yaw(-90f), Forward(rot));
    }

    [Fact]
    public void Quaternion_tween_slerps_to_its_end()
    {
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Tween.To(() => rot, q => rot = q, end, 1f).SetEase(Ease.Linear);
        RunFor(0.5f, 0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, Quaternion.Slerp(Quaternion.Identity, end, 0.5f))) > 0.99999f);
        RunFor(0.5f, 0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, end)) > 0.99999f);
    }

    [Fact]
    public void Relative_beyond_360_adds_the_turn_to_the_start_yaw()
    {
        // A stand at yaw 300 turns on by 150 degrees to face 90.
        rot = Mathx.Euler(new Vector3(0, 300, 0));
        Tween.Rotate(() => rot, q => rot = q, new Vector3(0, 150, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);
        RunFor(0.5f, 0.1f);
        // Half of the 150 degree turn on top of 300 gives 375, which looks along yaw 15.
        Near(Yaw(375f), Forward(rot));
        RunFor(0.5f, 0.1f);
        Near(Yaw(90f), Forward(rot));
    }

    [Fact]
    public void Endless_full_turn_restarts_from_the_start_angles()
    {
        rot = Mathx.Euler(new Vector3(0, 30, 0));
        var start = Mathx.ToEuler(rot);
        Tween.Rotate(() => rot, q => rot = q, start + new Vector3(0, 360, 0), 4f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1);
        RunFor(5f, 0.1f);
        // At 90 degrees per second, 5 s is 1 s into the second cycle: 30 + 90 = 120. Two more
        // seconds add 180 and give 300.
        Near(Yaw(120f), Forward(rot));
        RunFor(2f, 0.1f);
        Near(Yaw(300f), Forward(rot));
    }

    [Fact]
    public void Local_axis_add_turns_about_the_objects_own_axes()
    {
        // Yawed 90 degrees, then pitched 90 about its own x axis: it looks down.
        rot = Mathx.Euler(new Vector3(0, 90, 0));
        Tween.Rotate(() => rot, q => rot = q, new Vector3(90, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        RunFor(1f, 0.1f);
        Near(-Vector3.UnitY, Forward(rot));
        // The forward check alone leaves the spin about that axis open. The yaw carries local X to
        // -Z, and pitching about that same axis must leave it there.
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, rot));
    }

    [Fact]
    public void Spin_off_turns_a_full_turn_backward()
    {
        rot = Mathx.Euler(new Vector3(0, 45, 0));
        var e = Mathx.ToEuler(rot);
        Tween.Rotate(() => rot, q => rot = q, e + new Vector3(0, -360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        RunFor(0.25f, 0.05f);
        // A quarter of -360 takes 45 to -45; a turn the other way would show 135.
        Near(Yaw(-45f), Forward(rot));
        RunFor(0.75f, 0.05f);
        Near(Yaw(45f), Forward(rot));
    }
}
