using System.Diagnostics;
using Ember;

namespace Kiln;

public static class ExtensionMethod
{
    static int shuffles;

    static ExtensionMethod() => ResetHook.Register(static () => shuffles = 0);

    /// <summary>Runs the action on the element and returns the element, to set an object up inside an expression.</summary>
    public static T Chain<T>(this T t, Action<T>? action = null)
    {
        action?.Invoke(t);
        return t;
    }

    /// <summary>Shuffles in place (Fisher–Yates) and returns the same array.</summary>
    public static T[] Shuffle<T>(this T[] array)
    {
        var random = NewRandom();
        for (int n = array.Length; n > 1; n--)
        {
            int k = random.Next(n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
        }
        return array;
    }

    /// <summary>Shuffles in place (Fisher–Yates) and returns the same list.</summary>
    public static List<T> Shuffle<T>(this List<T> list)
    {
        var random = NewRandom();
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
        return list;
    }

    // Seeded from the clock at each call; the call count keeps two shuffles in one clock tick apart.
    static Random NewRandom() =>
        new(HashCode.Combine(Stopwatch.GetTimestamp(), Interlocked.Increment(ref shuffles)));
}
