using System.Collections;
using Ember;

namespace Kiln;

/// <summary>
/// A dense array of distinct entries that may be changed while it is being walked. Appends go to the
/// end; a removal moves the last entry into the freed slot, so nothing is ever shifted.
/// </summary>
public class ClassIterator<T> where T : class
{
    const int size = 16;

    int length;
    T?[] array = new T?[size];

    /// <summary>The number of slots in the storage (not the number of entries).</summary>
    public int Length => array.Length;

    /// <summary>The number of entries.</summary>
    public int Count => length;

    public void Add(T? t)
    {
        if (t == null || IndexOf(t) != -1) return;
        if (length == array.Length)
        {
            var grown = new T?[array.Length * 2];
            Array.Copy(array, grown, length);
            array = grown;
        }
        array[length] = t;
        length++;
    }

    public void Remove(T? t)
    {
        if (t == null) return;
        int index = IndexOf(t);
        if (index == -1) return;
        array[index] = null;
        Refresh();
    }

    public void RemoveAll()
    {
        array = new T?[size];
        length = 0;
    }

    /// <summary>
    /// One pass over the entries. The slot count is taken when the pass starts and each slot is read
    /// from the current storage, so entries added or moved during the pass are seen where they land.
    /// </summary>
    public Pass Next() => new(this);

    public bool Contains(T? t) => IndexOf(t) != -1;

    public int IndexOf(T? t)
    {
        if (t == null) return -1;
        var a = array;
        for (int i = 0; i < a.Length; i++)
        {
            var e = a[i];
            if (e != null && Same(e, t)) return i;
        }
        return -1;
    }

    /// <summary>Fills the hole a removal left with the last entry and shortens the used range.</summary>
    public void Refresh()
    {
        int last = length - 1;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i] != null) continue;
            while (last > i && array[last] == null) last--;
            if (last <= i)
            {
                length = i;
                return;
            }
            array[i] = array[last];
            array[last] = null;
            last--;
        }
        length = array.Length;
    }

    // Engine objects are told apart by identity: destroyed ones all compare equal to none.
    static bool Same(T a, T b) =>
        a is EngineObject || b is EngineObject ? ReferenceEquals(a, b) : EqualityComparer<T>.Default.Equals(a, b);

    /// <summary>A pass; a value type so that walking it each frame allocates nothing.</summary>
    public readonly struct Pass : IEnumerable<T>
    {
        readonly ClassIterator<T> owner;

        internal Pass(ClassIterator<T> owner) => this.owner = owner;

        public Enumerator GetEnumerator() => new(owner);
        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct Enumerator : IEnumerator<T>
    {
        readonly ClassIterator<T> owner;
        readonly int slots;
        int index;
        T? current;

        internal Enumerator(ClassIterator<T> owner)
        {
            this.owner = owner;
            slots = owner.array.Length;
            index = 0;
            current = null;
        }

        public readonly T Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            if (index >= slots) return false;
            var a = owner.array;
            // The storage may have been replaced by a smaller one (everything removed) during the pass.
            if (index >= a.Length || a[index] is not { } e)
            {
                index = slots;
                current = null;
                return false;
            }
            current = e;
            index++;
            return true;
        }

        public void Reset()
        {
            index = 0;
            current = null;
        }

        public readonly void Dispose() { }
    }
}
