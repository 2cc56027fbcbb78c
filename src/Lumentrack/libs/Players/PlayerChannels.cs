using Ember;

namespace Fenwick.sound;

/// <summary>
/// The players of one kind, found by a 1-based channel number. A player that goes away leaves its channel
/// empty, so the players of other channels keep their numbers.
/// </summary>
sealed class PlayerChannels<T> where T : Behaviour
{
    List<T?>? channels;

    public int Count => channels?.Count ?? 0;

    public T? Get(int channel)
    {
        if (channels == null || channel <= 0 || channel > channels.Count) return null;
        // A player the engine destroyed without telling us counts as none.
        var player = channels[channel - 1];
        return EngineObject.IsAlive(player) ? player : null;
    }

    public void Put(int channel, T player)
    {
        if (channel <= 0)
        {
            Log.Warning($"{typeof(T).Name} on channel {channel}: channels start at 1");
            return;
        }
        channels ??= new List<T?>();
        while (channels.Count < channel) channels.Add(null);
        channels[channel - 1] = player;
    }

    public void Take(T player)
    {
        if (channels == null) return;
        int i = channels.IndexOf(player);
        if (i >= 0) channels[i] = null;
        while (channels.Count > 0 && !EngineObject.IsAlive(channels[^1])) channels.RemoveAt(channels.Count - 1);
        if (channels.Count == 0) channels = null;
    }

    public void Clear() => channels = null;

    /// <summary>The audio source of each direct child, by the child's name.</summary>
    public static Dictionary<string, AudioSource> Tracks(Transform root, string owner)
    {
        var tracks = new Dictionary<string, AudioSource>();
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<AudioSource>() is not { } source) continue;
            if (!tracks.TryAdd(child.name, source))
                Log.Warning($"{owner}: two tracks are named \"{child.name}\"; the first is kept");
        }
        return tracks;
    }
}
