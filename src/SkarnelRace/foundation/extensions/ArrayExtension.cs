using System.Text;

namespace Trevik.Tools.Extensions;

public static class ArrayExtension
{
    public static T First<T>(this T[] array) => array is { Length: > 0 } ? array[0] : default;

    public static T Last<T>(this T[] array) => array is { Length: > 0 } ? array[^1] : default;

    public static int IndexOf<T>(this T[] array, T element)
    {
        for (int i = 0; i < array.Length; i++)
            if (Equals(array[i], element)) return i;
        return -1;
    }

    public static string GetString<T>(this T[] array) => array == null ? null : TextForm(array);

    public static void Print<T>(this T[] array) => Engine.Log.Info(array.GetString());

    /// <summary>"[count]:" then one tab-indented element a line, separated by commas.</summary>
    internal static string TextForm<T>(IReadOnlyList<T> items)
    {
        var sb = new StringBuilder();
        sb.Append('[').Append(items.Count).Append("]:\n");
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append('\t').Append(items[i]?.ToString());
        }
        return sb.ToString();
    }
}
