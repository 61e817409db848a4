using Engine;

// The random members of the shell's collection helpers; their other members live with the rest
// of each class, so every class here is a partial of the same name.
namespace Trevik.Tools.Extensions;

public static partial class ArrayExtension
{
    /// <summary>A uniformly chosen element, or the default when the array is empty.</summary>
    public static T Random<T>(this T[] array)
        => array.Length == 0 ? default : array[GameRandom.Range(0, array.Length)];

    public static void Shuffle<T>(this T[] array) => RandomShuffle.InPlace(array, new System.Random());

    public static T[] Shuffled<T>(this T[] array)
    {
        var copy = (T[])array.Clone();
        copy.Shuffle();
        return copy;
    }
}

public static partial class ListExtension
{
    /// <summary>A uniformly chosen element; an empty list fails with the list's out-of-range error.</summary>
    public static T RandomElement<T>(this IList<T> list, System.Random random = null)
        => list[(random ?? new System.Random()).Next(0, list.Count)];

    public static void Shuffle<T>(this IList<T> list, System.Random random = null)
        => RandomShuffle.InPlace(list, random ?? new System.Random());

    public static List<T> Shuffled<T>(this IList<T> list, System.Random random = null)
    {
        var copy = new List<T>(list);
        copy.Shuffle(random);
        return copy;
    }
}

public static partial class IEnumerableExtensions
{
    /// <summary>A uniform index, or 0 for a missing or empty list.</summary>
    public static int GetRandomIndex<T>(this IList<T> list)
        => list == null || list.Count == 0 ? 0 : GameRandom.Range(0, list.Count);

    public static T GetRandomElement<T>(this IList<T> list)
        => list == null || list.Count == 0 ? default : list[list.GetRandomIndex()];
}

public static partial class EnumUtils<T>
{
    /// <summary>A uniformly chosen value of the enumeration, in the order of its values.</summary>
    public static T RandomElement()
    {
        var values = Enum.GetValues(typeof(T));
        if (values.Length == 0) throw new ArgumentOutOfRangeException(nameof(T), "The enumeration has no values.");
        return (T)values.GetValue(GameRandom.Range(0, values.Length));
    }
}

internal static class RandomShuffle
{
    /// <summary>Fisher-Yates from the end: every order equally likely; 0 or 1 element draws nothing.</summary>
    public static void InPlace<T>(IList<T> items, System.Random source)
    {
        int n = items.Count;
        while (n > 1)
        {
            int k = source.Next(0, n);
            n--;
            (items[k], items[n]) = (items[n], items[k]);
        }
    }
}
