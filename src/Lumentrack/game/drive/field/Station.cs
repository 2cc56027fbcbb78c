using Ember;

namespace Lumentrack.Drive.Field;

/// <summary>The spots of one station where alighting ghosts stand, handed out in order of preference.</summary>
public class Station : Behaviour
{
    public Transform[] points = Array.Empty<Transform>();
    readonly List<Transform> used = new();

    /// <summary>The first spot not taken, now marked taken; none when every spot is taken.</summary>
    public Transform? Add()
    {
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null || Contains(p)) continue;
            used.Add(p);
            return p;
        }
        return null;
    }

    /// <summary>Frees a spot taken by <see cref="Add"/>; any other node is ignored.</summary>
    public void Remove(Transform? point)
    {
        if (point is null) return;
        for (int i = 0; i < used.Count; i++)
        {
            if (!ReferenceEquals(used[i], point)) continue;
            used.RemoveAt(i);
            return;
        }
    }

    /// <summary>How many spots are taken now.</summary>
    public int UsedCount => used.Count;

    // By identity: a destroyed node compares equal to every other destroyed node.
    bool Contains(Transform point)
    {
        for (int i = 0; i < used.Count; i++)
            if (ReferenceEquals(used[i], point)) return true;
        return false;
    }
}
