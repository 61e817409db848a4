namespace Trevik.Tools.Extensions;

public static class IEnumerableExtensions
{
    /// <summary>A new list of the sequence followed by the element; the input is unchanged.</summary>
    public static IEnumerable<T> Add<T>(this IEnumerable<T> sequence, T element)
    {
        var list = new List<T>(sequence);
        list.Add(element);
        return list;
    }

    /// <summary>Removes, walking backwards, every element the predicate holds for.</summary>
    public static List<T> RemoveFilter<T>(this List<T> list, Func<T, bool> predicate)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (predicate(list[i])) list.Remove(list[i]);
        return list;
    }

    /// <summary>Walking backwards, moves out every matching element and appends the new one in its stead.</summary>
    public static List<T> ReplaceFilter<T>(this List<T> list, T newElement, Func<T, bool> predicate)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!predicate(list[i])) continue;
            list.Remove(list[i]);
            list.Add(newElement);
        }
        return list;
    }
}
