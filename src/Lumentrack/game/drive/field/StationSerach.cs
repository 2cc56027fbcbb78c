using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Drive.Field;

/// <summary>
/// Tells which station the train stands at. Each search measures its distance to the train once a frame
/// while the drive is in play; the station last entered is <see cref="Current"/>, shared by all searches.
/// </summary>
public class StationSerach : TrainSearch
{
    static Station? current;

    static StationSerach() => ResetHook.Register(static () => current = null);

    public Station? station;
    public UIEvent onEnter = new();
    public UIEvent onExit = new();

    /// <summary>The station the train is at now, or none.</summary>
    public static Station? Current => current;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Only this search's own station is forgotten: another search may hold the train right now.
        if (current == null || ReferenceEquals(current, station)) current = null;
        onEnter.RemoveAllListeners();
        onExit.RemoveAllListeners();
    }

    protected override void OnUpdate()
    {
        if (Field.Main.Instance == null || !IsPlaying) return;
        var st = station;
        if (st == null) return;
        if (!Reach.TryStationReach(transform.position, out bool near)) return;
        if (near)
        {
            if (ReferenceEquals(current, st)) return;
            current = st;
            onEnter.Invoke();
        }
        else if (ReferenceEquals(current, st))
        {
            current = null;
            onExit.Invoke();
        }
    }
}
