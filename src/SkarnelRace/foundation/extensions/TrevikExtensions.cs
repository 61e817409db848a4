namespace Trevik.Extensions;

/// <summary>The second library's own copy; not an extension, so it never clashes with the main one.</summary>
public static class ArrayExtension
{
    public static T Last<T>(T[] array) => Trevik.Tools.Extensions.ArrayExtension.Last(array);
}
