using Engine;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Class;
using Trevik.Tools.Web;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.DevTools.Language;

/// <summary>The texts of one word by language code.</summary>
public sealed class WordTranslation : JSONBasedClass
{
    public Dictionary<string, string> translations = new();

    public WordTranslation() { }

    public WordTranslation(JSONObject json) => Init(json);

    public override void Init(JSONObject json)
    {
        translations = new Dictionary<string, string>();
        if (json == null) return;
        foreach (var (code, text) in json) translations[code] = text.Value;
    }

    /// <summary>The text in <paramref name="code"/>, else the English one; a word with neither has no text.</summary>
    public string TryGetTranslation(string code)
    {
        if (code != null && translations.TryGetValue(code, out var text)) return text;
        if (translations.TryGetValue("en", out text)) return text;
        throw new KeyNotFoundException("No \"" + code + "\" nor \"en\" text for this word.");
    }

    internal bool HasTranslation(string code) => (code != null && translations.ContainsKey(code)) || translations.ContainsKey("en");

    public override JSONObject ToJSON() => throw new NotSupportedException("A translation is read, never written.");

    public override string GetPageIndex(string pageIndexKey) => throw new NotSupportedException("A translation has no page index.");

    public override string ToString() => string.Concat(translations.Select(t => "{" + t.Key + ", " + t.Value + "} "));
}

/// <summary>
/// The shell's dictionary of translated words, filled from a document of the shell's static data
/// (or a back-office route). Words nest in groups; a word's key is its group's key, "_", and its own.
/// </summary>
public sealed class LocalizedTranslate
{
    /// <summary>The back-office load waits this long (milliseconds) for its reply.</summary>
    public const int LoadBackTimeout = 5000;

    private static LocalizedTranslate _instance;

    private readonly Dictionary<string, WordTranslation> _translates = new();
    private readonly string _routeToBack;

    static LocalizedTranslate() => EngineRuntime.AddResetHook(static () => _instance = null);

    private LocalizedTranslate(string route) => _routeToBack = route;

    public static LocalizedTranslate Init(string route, string path = null)
    {
        if (_instance != null) return _instance;
        if (route == null && path == null) return null;
        var created = new LocalizedTranslate(route);
        _instance = created;
        created.LoadBack(null)
            .Then(loaded => { if (!loaded) created.LoadLocalFile(path); })
            .Catch(e => ShellLog.LogError(ShellLog.LogSource.Shell, "[LocalizedTranslate] " + e.Message));
        return created;
    }

    public static bool IsInitialized() => _instance != null;

    /// <summary>The keys in the dictionary, in the order they were read.</summary>
    public static IReadOnlyCollection<string> Keys => _instance?._translates.Keys ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    /// <summary>
    /// The word's text in <paramref name="language"/> (the device's by default), else in English;
    /// an unknown key, or a word with neither text, shows the key itself.
    /// </summary>
    public static string GetLocalized(string key, string language = null)
    {
        var self = _instance ?? throw new InvalidOperationException("LocalizedTranslate not initialized.");
        language ??= LanguageConverter.GetSystemLanguageFormated();
        if (key == null || !self._translates.TryGetValue(key, out var word)) return key;
        // A missing text is a gap in the document, not a reason to leave the label blank.
        return word.HasTranslation(language) ? word.TryGetTranslation(language) : key;
    }

    public void LoadLocalFile(string path)
    {
        var document = ShellStaticData.Instance.GetJSON(path);
        if (JSONNode.IsNullLike(document)) throw new InvalidOperationException("Invalid Content.");
        FillDictionary(document as JSONObject ?? throw new FormatException("The translation document is not a JSON object."));
    }

    public Promise<bool> LoadBack(string route)
    {
        if (route == null) return Promise<bool>.Resolved(false);
        return WebRequest.PostRequest(route, null, WebRequest.TimeoutFromMilliseconds(LoadBackTimeout)).Then(reply =>
        {
            var response = new APIResponse(reply as JSONObject ?? throw new FormatException("The translation reply is not a JSON object."));
            // A failure keeps the words already read rather than emptying the dictionary.
            if (!response.IsSuccess)
                throw (Exception)response.Errors.FirstOrDefault() ?? new UncodedBackOfficeError("The translation reply is a failure.");
            if (response.Data == null) throw new FormatException("The translation reply has no data.");
            _translates.Clear();
            FillDictionary(response.Data);
            return true;
        });
    }

    public void FillDictionary(JSONObject document, string upperKey = null)
    {
        foreach (var (key, value) in document)
        {
            if (value is JSONObject member && IsGroup(member))
            {
                FillDictionary(member, key);
                continue;
            }
            string fullKey = upperKey == null ? key : upperKey + "_" + key;
            if (_translates.ContainsKey(fullKey)) throw new InvalidOperationException("The translation key " + fullKey + " appears twice.");
            _translates[fullKey] = new WordTranslation(value as JSONObject);
        }
    }

    private static bool IsGroup(JSONObject member)
    {
        foreach (var (_, first) in member) return first is JSONObject;
        return false;
    }
}
