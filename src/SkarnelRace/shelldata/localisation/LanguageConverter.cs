using Engine;

namespace Trevik.Services.DevTools.Language;

/// <summary>
/// The device language as a two-letter code: one table for the back office (French or English)
/// and one for the shell's own translations, with the codes the back office expects (legacy
/// ones included). A language missing from a table reads as English.
/// </summary>
public static class LanguageConverter
{
    private static Dictionary<SystemLanguage, string> supportedLanguageByBack;
    private static Dictionary<SystemLanguage, string> supportedLanguageLocal;

    static LanguageConverter() => EngineRuntime.AddResetHook(static () =>
    {
        supportedLanguageByBack = null;
        supportedLanguageLocal = null;
    });

    public static SystemLanguage SystemLanguage => Application.SystemLanguage;

    public static string GetFromDictionnary(bool local)
    {
        if (supportedLanguageByBack == null || supportedLanguageLocal == null) Initialize();
        var table = local ? supportedLanguageLocal : supportedLanguageByBack;
        return table.TryGetValue(SystemLanguage, out var code) ? code : table[SystemLanguage.English];
    }

    public static string GetSystemLanguageFormated() => GetFromDictionnary(true);

    public static string GetSystemLanguageFormatedForBack() => GetFromDictionnary(false);

    public static Dictionary<SystemLanguage, string> GetDictionary(bool local) => local ? supportedLanguageLocal : supportedLanguageByBack;

    public static void Initialize()
    {
        BackInit();
        LocalInit();
    }

    public static void BackInit() => supportedLanguageByBack = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.French] = "fr",
        [SystemLanguage.English] = "en",
    };

    public static void LocalInit() => supportedLanguageLocal = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.Afrikaans] = "af",
        [SystemLanguage.Arabic] = "ar",
        [SystemLanguage.Basque] = "eu",
        [SystemLanguage.Belarusian] = "by",
        [SystemLanguage.Bulgarian] = "bg",
        [SystemLanguage.Catalan] = "ca",
        [SystemLanguage.Chinese] = "zh",
        [SystemLanguage.Czech] = "cs",
        [SystemLanguage.Danish] = "da",
        [SystemLanguage.Dutch] = "nl",
        [SystemLanguage.English] = "en",
        [SystemLanguage.Estonian] = "et",
        [SystemLanguage.Faroese] = "fo",
        [SystemLanguage.Finnish] = "fi",
        [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de",
        [SystemLanguage.Greek] = "el",
        [SystemLanguage.Hebrew] = "iw",
        [SystemLanguage.Hungarian] = "hu",
        [SystemLanguage.Icelandic] = "is",
        [SystemLanguage.Indonesian] = "in",
        [SystemLanguage.Italian] = "it",
        [SystemLanguage.Japanese] = "ja",
        [SystemLanguage.Korean] = "ko",
        [SystemLanguage.Latvian] = "lv",
        [SystemLanguage.Lithuanian] = "lt",
        [SystemLanguage.Norwegian] = "no",
        [SystemLanguage.Polish] = "pl",
        [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Romanian] = "ro",
        [SystemLanguage.Russian] = "ru",
        [SystemLanguage.SerboCroatian] = "sh",
        [SystemLanguage.Slovak] = "sk",
        [SystemLanguage.Slovenian] = "sl",
        [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Swedish] = "sv",
        [SystemLanguage.Thai] = "th",
        [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Ukrainian] = "uk",
        [SystemLanguage.Vietnamese] = "vi",
        [SystemLanguage.Unknown] = "en",
    };
}
