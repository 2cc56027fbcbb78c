/*
 * Runs the Drive scene from content for a little over one lap while a DrivePath, stepped once per
 * host frame, does the driving. Each theory row pins the camera's two angles, or leaves them alone
 * when null. Findings go into a list instead of failing at once, so one run reports several bad
 * places together with their frame and field.
 */
using System.Numerics;
using Ember;
using Lumentrack.Bench;
using Lumentrack.Content.World;
using Lumentrack.Drive.Train;

namespace Lumentrack.Tests.Drive;

/// <summary>
/// The outside camera all round the loop at full forward, held at the extremes of its swing and tilt: it
/// never stands inside the mountain (under its surface, out of the tunnel) or inside a vehicle of the train.
/// </summary>
public class OutsideCameraLoopTests : ContentTest
{
    public OutsideCameraLoopTests()
    {
        StartApp();
        SceneManager.LoadScene("Drive");
    }

    // Inside the tunnel's tube or the portals' openings, with a little room to the walls.
    static bool InTunnel(Vector3 p)
    {
        // A box in X, then in Z an arch: straight sides up to ArchSide and a half circle of radius
        // ArchHalf above, drawn in by 0.5. At dz = 0 the limit is ArchSide + ArchHalf - 0.5. The
        // dz check must come first, since it keeps the square root's argument from going negative.
        // Y has no lower limit.
        if (p.X < NightWorld.TunnelWestX - 10f || p.X > NightWorld.TunnelEastX + 10f) return false;
        float dz = MathF.Abs(p.Z - NightWorld.TunnelZ);
        if (dz > NightWorld.ArchHalf - 0.5f) return false;
        return p.Y < NightWorld.ArchSide + MathF.Sqrt(NightWorld.ArchHalf * NightWorld.ArchHalf - dz * dz) - 0.5f;
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(110f, 4f)]
    [InlineData(-110f, 35f)]
    [InlineData(60f, 35f)]
    [InlineData(-45f, 4f)]
    public void Round_the_loop_the_camera_is_never_in_the_mountain_or_the_train(float? yaw, float? pitch)
    {
        var path = new DrivePath();
        // The condition itself steps the path, so waiting is what brings the drive to its start. A
        // failure ends the wait too, and the next assert reports it.
        Assert.True(Host.StepUntil(() => { path.Step(); return path.Driving || path.Failure != null; }, 60 * 30), "the drive never started");
        Assert.Null(path.Failure);
        var train = Lumentrack.Drive.Train.Main.Instance!;
        var outside = Assert.IsType<OutsideCamera>(train.cameraManager!.Current);
        var cam = outside.Camera!.transform;
        path.ResetDistance();

        var problems = new List<string>();
        var play = Lumentrack.Utility.Recode.Instance.PlayData;
        int frame = 0;
        while (path.Laps < 1.02 && frame < 60 * 90)
        {
            // Written again before every step, so the angles are held through the lap. A negative
            // yaw is wrapped: -110 becomes 250.
            if (yaw is { } y) outside.transform.localEulerAngles = new Vector3(0f, y < 0 ? y + 360f : y, 0f);
            if (pitch is { } x) outside.childTransform!.localEulerAngles = new Vector3(x, 0f, 0f);
            Host.Step();
            path.Step();
            if (++frame % 3 != 0) continue;
            var c = cam.position;
            var from = new Vector3(c.X, 3000f, c.Z);
            // The ray falls from 3000 to -1000 through the camera's X and Z. A first hit above the
            // camera means it is under the surface, which is allowed only in the tunnel.
            if (Physics.Raycast(from, -Vector3.UnitY, out var top, 4000f, OutsideCamera.MountainMask) && top.point.Y > c.Y && !InTunnel(c))
                problems.Add($"frame {frame} ({play.Field}): in the mountain at {c}, its surface at {top.point.Y:0}");
            var model = train.View!.transform;
            for (int i = 0; i < model.childCount; i++)
            {
                var vehicle = model.GetChild(i);
                foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
                    if (r.enabled && r.bounds.Contains(c))
                        problems.Add($"frame {frame} ({play.Field}): in {r.gameObject.name} of {vehicle.name} at {c}");
            }
        }
        // Checked before the list, because a train that stalls until the frame limit could leave
        // the list empty without having seen the whole loop.
        Assert.True(path.Laps >= 1.0, $"only {path.Laps:0.00} laps");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(12)));
    }
}
