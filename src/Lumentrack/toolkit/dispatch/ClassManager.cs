using System.Collections.ObjectModel;
using Ember;

namespace Kiln;

/// <summary>
/// A registry of objects by string key, one per element type. Registries of a kind (sounds, cameras)
/// derive from it with static operations and share its table.
/// </summary>
public class ClassManager<T> where T : class
{
    sealed class Entry
    {
        public readonly List<T> List = new();
        public readonly ReadOnlyCollection<T> View;

        public Entry() => View = List.AsReadOnly();
    }

    // Keys in the order of their first registration; never removed within a run.
    static readonly OrderedDictionary<string, Entry> dic = new();

    static ClassManager() => ResetHook.Register(dic.Clear);

    protected ClassManager() { }

    public static void Add(string key, T? value)
    {
        if (key == null || value == null) return;
        if (!dic.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            dic.Add(key, entry);
        }
        if (IndexOf(entry.List, value) == -1) entry.List.Add(value);
    }

    public static void Remove(string key, T? value)
    {
        if (key == null || value == null) return;
        if (!dic.TryGetValue(key, out var entry)) return;
        int index = IndexOf(entry.List, value);
        if (index != -1) entry.List.RemoveAt(index);
    }

    /// <summary>
    /// The first live element registered under the key (under any key for a null or empty one), or null.
    /// A destroyed engine object counts as none, so a registration its owner failed to remove never answers.
    /// </summary>
    public static T? Get(string? key = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            for (int k = 0; k < dic.Count; k++)
                if (FirstLive(dic.GetAt(k).Value.List) is { } found) return found;
            return null;
        }
        return dic.TryGetValue(key, out var entry) ? FirstLive(entry.List) : null;
    }

    /// <summary>
    /// For a null or empty key, a new list of every key's elements (keys in order of first registration).
    /// Otherwise a read-only live view of the key's list, or an empty list for a key never registered.
    /// </summary>
    public static IReadOnlyList<T> GetList(string? key = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            var all = new List<T>();
            for (int k = 0; k < dic.Count; k++) all.AddRange(dic.GetAt(k).Value.List);
            return all.AsReadOnly();
        }
        return dic.TryGetValue(key, out var entry) ? entry.View : ReadOnlyCollection<T>.Empty;
    }

    static T? FirstLive(List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is EngineObject o && o.IsDestroyed) continue;
            return e;
        }
        return null;
    }

    // Engine objects by identity: destroyed ones all compare equal to none.
    static int IndexOf(List<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is EngineObject || value is EngineObject ? ReferenceEquals(e, value) : EqualityComparer<T>.Default.Equals(e, value))
                return i;
        }
        return -1;
    }
}
