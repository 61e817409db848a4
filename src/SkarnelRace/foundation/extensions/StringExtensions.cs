using System.ComponentModel;
using System.Reflection;

namespace Trevik.Tools.Extensions;

/// <summary>Text to values through the type's standard converter (device culture).</summary>
public static class StringExtensions
{
    public static T Parse<T>(this string input)
    {
        var converter = TypeDescriptor.GetConverter(typeof(T));
        if (converter == null || !converter.CanConvertFrom(typeof(string))) return default;
        try
        {
            return (T)converter.ConvertFromString(input);
        }
        catch (NotSupportedException)
        {
            return default;
        }
    }

    /// <summary>Like <see cref="Parse{T}"/> but never throws; a number too large for T gives T's limit.</summary>
    public static bool TryParse<T>(this string input, out T result)
    {
        result = default;
        var converter = TypeDescriptor.GetConverter(typeof(T));
        if (converter == null || !converter.CanConvertFrom(typeof(string))) return false;
        try
        {
            result = (T)converter.ConvertFromString(input);
            return true;
        }
        catch (Exception e) when (IsOverflow(e))
        {
            // Blanks around the text are ignored by the conversion, so they must not hide the sign.
            bool negative = input != null && input.TrimStart().StartsWith('-');
            result = Limit<T>(negative ? "MinValue" : "MaxValue");
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool IsOverflow(Exception e)
    {
        for (; e != null; e = e.InnerException)
            if (e is OverflowException) return true;
        return false;
    }

    private static T Limit<T>(string name)
    {
        var field = typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field != null && field.GetValue(null) is T value ? value : default;
    }
}
