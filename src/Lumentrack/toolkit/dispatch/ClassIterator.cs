namespace Kiln;

/// <summary>
/// A dense array of distinct entries: appends at the end, a removal moves the last entry into the freed
/// slot. A pass (<see cref="Next"/>) reads the live storage slot by slot, so entries may be added or
/// removed while it runs.
/// </summary>
public class ClassIterator<T> where T : class
{
    public const int size = 16;

    static readonly EqualityComparer<T> comparer = EqualityComparer<T>.Default;

    /// <summary>The number of entries, and the index of the first free slot.</summary>
    public int length;

    public T?[] array = new T?[size];

    /// <summary>The number of slots in the storage (not the number of entries).</summary>
    public int Length => array.Length;

    public void Add(T? t)
    {
        if (t == null || Contains(t)) return;
        if (length == array.Length)
        {
            var grown = new T?[array.Length * 2];
            Array.Copy(array, grown, length);
            array = grown;
        }
        array[length++] = t;
    }

    public void Remove(T? t)
    {
        if (t == null) return;
        int i = IndexOf(t);
        if (i < 0) return;
        array[i] = null;
        Refresh();
    }

    public void RemoveAll()
    {
        array = new T?[size];
        length = 0;
    }

    /// <summary>One pass over the entries as they are when each slot is reached.</summary>
    public IEnumerable<T> Next()
    {
        int slots = array.Length;
        for (int i = 0; i < slots; i++)
        {
            var e = array[i];
            if (e == null) yield break;
            yield return e;
        }
    }

    public bool Contains(T? t) => IndexOf(t) != -1;

    public int IndexOf(T? t)
    {
        if (t == null) return -1;
        var a = array;
        for (int i = 0; i < a.Length; i++)
        {
            var e = a[i];
            if (e != null && comparer.Equals(e, t)) return i;
        }
        return -1;
    }

    /// <summary>Fills an empty slot with the last entry, so slots 0 to length-1 stay filled.</summary>
    public void Refresh()
    {
        int cursor = length - 1;
        for (int i = 0; i < length; i++)
        {
            if (array[i] != null) continue;
            while (cursor > i && array[cursor] == null) cursor--;
            if (cursor > i)
            {
                array[i] = array[cursor];
                array[cursor] = null;
                cursor--;
            }
            else
            {
                length = i;
                return;
            }
        }
    }
}
