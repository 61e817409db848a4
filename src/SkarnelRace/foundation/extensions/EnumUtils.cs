/*
 * Lists an enum's declared values in ascending order and picks one by wrapping an index around
 * that list, beside a flag test on plain ints.
 */
namespace Trevik.Tools.Extensions;

public static class EnumUtils<T> where T : struct, Enum
{
    /// <summary>All declared values in ascending numeric order (negative values first).</summary>
    public static IEnumerable<T> GetValues() => Enum.GetValues<T>().OrderBy(v => Convert.ToDecimal(v)).ToArray();

    public static IEnumerable<T> GetEnumValues(T value) => GetValues();

    public static List<T> GetValuesAsList() => GetValues().ToList();

    /// <summary>
    /// With 3 values, index 4 gives 4 % 3 = 1, the second smallest.
    /// </summary>
    public static T LoopElement(int index)
    {
        var values = GetValuesAsList();
        if (values.Count == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return values[index % values.Count];
    }

    public static bool HasFlag(int me, int flag) => (me & flag) == flag;
}
