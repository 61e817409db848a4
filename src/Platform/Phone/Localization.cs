namespace Platform.Phone;

/// <summary>A language the localisation package can switch to.</summary>
public sealed record LocaleInfo(string Code, string Name);

/// <summary>The language-switching localisation package: the current language, the ones available, a change event.</summary>
public interface ILocalizationPackage
{
    LocaleInfo Current { get; }
    IReadOnlyList<LocaleInfo> Available { get; }
    /// <summary>Selects a language by code ("fr") or name ("French"), ignoring case; false when none matches.</summary>
    bool SetCurrent(string codeOrName);
    event Action<LocaleInfo> LanguageChanged;
}

public sealed class LocalizationPackage : ILocalizationPackage
{
    public static readonly LocaleInfo[] DefaultLocales =
    {
        new("en", "English"), new("fr", "French"), new("de", "German"), new("es", "Spanish"),
        new("it", "Italian"), new("pt", "Portuguese"), new("ru", "Russian"), new("ja", "Japanese"),
        new("ko", "Korean"), new("zh-Hans", "Chinese (Simplified)"), new("tr", "Turkish"),
    };

    private readonly LocaleInfo[] _locales;

    /// <summary>Starts on <paramref name="initial"/> when given, else the first locale.</summary>
    public LocalizationPackage(IEnumerable<LocaleInfo> locales = null, string initial = null)
    {
        _locales = (locales ?? DefaultLocales).ToArray();
        if (_locales.Length == 0) throw new ArgumentException("At least one locale is needed.", nameof(locales));
        Current = Match(initial) ?? _locales[0];
    }

    public LocaleInfo Current { get; private set; }
    public IReadOnlyList<LocaleInfo> Available => _locales;
    public event Action<LocaleInfo> LanguageChanged;

    public bool SetCurrent(string codeOrName)
    {
        var found = Match(codeOrName);
        if (found == null)
        {
            Engine.Log.Warning($"[Localization] No locale '{codeOrName}'.");
            return false;
        }
        if (found == Current) return true;
        Current = found;
        LanguageChanged?.Invoke(found);
        return true;
    }

    private LocaleInfo Match(string codeOrName)
        => string.IsNullOrEmpty(codeOrName) ? null
            : _locales.FirstOrDefault(l => string.Equals(l.Code, codeOrName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(l.Name, codeOrName, StringComparison.OrdinalIgnoreCase));

    /// <summary>The locale matching the engine's system language, for the desktop start.</summary>
    public static string CodeFor(Engine.SystemLanguage language) => language switch
    {
        Engine.SystemLanguage.French => "fr", Engine.SystemLanguage.German => "de", Engine.SystemLanguage.Spanish => "es",
        Engine.SystemLanguage.Italian => "it", Engine.SystemLanguage.Portuguese => "pt", Engine.SystemLanguage.Russian => "ru",
        Engine.SystemLanguage.Japanese => "ja", Engine.SystemLanguage.Korean => "ko", Engine.SystemLanguage.ChineseSimplified => "zh-Hans",
        Engine.SystemLanguage.Turkish => "tr", _ => "en",
    };
}
