/*
 * Puts the drive in play through the fixture, then calls the UpdateManager's frame steps directly
 * and sums the bytes this thread allocates across eight cases: at or away from a station, touched
 * or not, and the wisp seen or not.
 */
using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Drive.Field;

namespace Lumentrack.Tests.Drive;

public class SceneAllocationTests : SceneFixture
{
    [Fact]
    public void The_drives_frame_steps_allocate_nothing()
    {
        OpenDrive();
        Rig.Title.OnPlay();
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        var wisp = new GameObject("wisp");
        var seen = wisp.AddComponent<CameraRenderer>();
        wisp.AddComponent<Hitodama>();
        Host.Step(2);

        var steps = UpdateManager.Monitor.Instance.Iterator;
        long allocated = 0;
        // At a station and away, touched and not, seen and unseen: every branch of the steps runs.
        foreach (var at in new[] { new Vector3(50, 0, 0), Vector3.Zero })
            foreach (bool touched in new[] { true, false })
            {
                Rig.DistanceTarget.position = at;
                Touch(touched);
                Host.Step(2); // the change of place raises its event (and its tween) here, outside the count
                for (int i = 0; i < 2; i++)
                {
                    seen.Enable = i == 0;
                    // An uncounted pass lets one-time work, such as JIT compilation and the change
                    // of visibility, happen before the first reading.
                    foreach (var step in steps.Next()) step();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int k = 0; k < 50; k++)
                    {
                        seen.Enable = i == 0;
                        foreach (var step in steps.Next()) step();
                    }
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
        Assert.True(Rig.Title.Timer!.IsRunning);
        // The last place tried is the origin, 50 units from either search and far outside
        // StationDistance, so no station is left current.
        Assert.Null(StationSerach.Current);
        Assert.Equal(0, allocated);
    }
}
