using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>
/// The one rule of nearness on the drive: while the child drives, a place is near the train when the train's
/// distance point is closer to it than a stage distance. The ghosts' and the stations' searches measure with it,
/// and the touch scanner asks a waiting ghost's own search, so a ghost takes a tap exactly while its mark may show.
/// </summary>
public static class Reach
{
    /// <summary>True only while the title overlay exists and the child is driving.</summary>
    public static bool IsPlaying => TitleUI.Main.Instance != null && TitleUI.Main.IsPlaying;

    /// <summary>
    /// Whether the train's distance point is nearer than <paramref name="distance"/> to <paramref name="position"/>
    /// (a place just at the distance is out of it); false when there is no train to measure from.
    /// </summary>
    public static bool TryNear(Vector3 position, float distance, out bool near)
    {
        near = false;
        var target = Train.Main.Instance?.DistanceTarget;
        if (target == null) return false;
        near = Vector3.Distance(position, target.position) < distance;
        return true;
    }

    /// <summary>Near enough for a tap: a waiting ghost here shows its mark and may board.</summary>
    public static bool TryTapReach(Vector3 position, out bool near) => TryNear(position, So.Stage.Instance.TapDistance, out near);

    /// <summary>Near enough to stand at the station measured from here.</summary>
    public static bool TryStationReach(Vector3 position, out bool near) => TryNear(position, So.Stage.Instance.StationDistance, out near);

    /// <summary>
    /// Whether a touch on <paramref name="receiver"/> counts: only while the child drives; for a ghost with a search,
    /// exactly while that search has the train near (what its mark shows); for anything else, while it is in tap reach.
    /// </summary>
    public static bool Accepts(Component receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!IsPlaying || Train.Main.Instance == null) return false;
        if (receiver.GetComponent<TapSerach>() is { } search) return search.IsFind;
        return TryTapReach(receiver.transform.position, out bool near) && near;
    }
}
