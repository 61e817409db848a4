namespace Trevik.Tools.Extensions;

public static class ListExtension
{
    public static T ClampElement<T>(this List<T> list, int index)
    {
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return list[Math.Clamp(index, 0, list.Count - 1)];
    }

    /// <summary>The element at index modulo count; a negative index is out of range.</summary>
    public static T LoopElement<T>(this List<T> list, int index)
    {
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return list[index % list.Count];
    }

    /// <summary>Walks the list forth and back: for 3 elements, 0 1 2 2 1 0 0 1 2 ...</summary>
    public static T PingPongElement<T>(this List<T> list, int index)
    {
        int count = list.Count;
        if (count == 0) throw new ArgumentOutOfRangeException(nameof(index));
        int i = index % count;
        if ((index / count) % 2 != 0) i = count - 1 - i;
        return list[i];
    }

    public static bool IsInRange<T>(this List<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>The first <paramref name="count"/> elements as a new list; empty for a count of 0 or less.</summary>
    public static List<T> GetFirstXItem<T>(this List<T> list, int count)
    {
        if (count <= 0) return new List<T>();
        return count < list.Count ? list.GetRange(0, count) : new List<T>(list);
    }

    public static string GetString<T>(this List<T> list) => list == null ? null : ArrayExtension.TextForm(list);

    public static void Print<T>(this List<T> list) => Engine.Log.Info(list.GetString());
}
