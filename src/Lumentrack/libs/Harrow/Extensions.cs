namespace Wicket.Harrow.Libs;

public static class EnumExtension
{
    /// <summary>One of the declared members of the value's type, each equally likely; the value only names the type.</summary>
    public static T Random<T>(this T value) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[System.Random.Shared.Next(values.Length)];
    }
}

public static class ListExtension
{
    /// <summary>
    /// Swaps every element with one drawn from the whole list. Not uniform over orders: where fairness
    /// matters (a puzzle), use the Fisher–Yates shuffle of <c>Kiln.ExtensionMethod</c>.
    /// </summary>
    public static List<T> Shuffle<T>(this List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = System.Random.Shared.Next(list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}

public static class MathExtension
{
    /// <summary>Quadratic ease-out from 0 at t = 0 to 1 at t = d.</summary>
    public static float EaseOut(float t, float d) => -(t / d) * (t / d - 2f);
}
