/*
 * Turns a .NET culture into the engine's language value. FromCulture deals with null and nameless
 * cultures first, then splits Chinese by the full culture name through IsTraditionalChinese, since
 * the two-letter code is the same for both scripts. Other languages go through one fixed table
 * keyed by two-letter code, and a miss gives Unknown instead of an exception.
 */
using System.Globalization;
using Engine;

namespace Platform.Desktop;

/// <summary>The device language of a desktop: the machine's interface culture read as the engine's language.</summary>
public static class DesktopLanguage
{
    /// <summary>
    /// Several codes may share a value: older "iw" and "in" sit beside "he" and "id", and "no",
    /// "nb" and "nn" are all Norwegian. Chinese has no entry because FromCulture answers it before
    /// the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of <paramref name="culture"/>; Chinese by script (traditional for Taiwan, Hong
    /// Kong and Macao), and <see cref="SystemLanguage.Unknown"/> for the invariant culture or a
    /// language the engine does not list.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // The invariant culture is recognised by its empty name.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        string iso = culture.TwoLetterISOLanguageName;
        if (string.Equals(iso, "zh", StringComparison.OrdinalIgnoreCase)) return IsTraditionalChinese(culture.Name)
            ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        // The region plays no part here, so pt-BR and pt-PT both give Portuguese. A language
        // without a two-letter code reports a longer one, such as "fil", which misses the table.
        return ByIsoCode.TryGetValue(iso, out var language) ? language : SystemLanguage.Unknown;
    }

    private static bool IsTraditionalChinese(string name)
    {
        // The script is tested before the region, so zh-Hans-HK is simplified although it ends in
        // -HK.
        if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return true;
        if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase)) return false;
        // With no script in the name the region decides: zh-TW is traditional, while zh-CN and
        // plain zh are not.
        return name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
    }
}
