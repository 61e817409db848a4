/*
 * Tests how translated words are loaded, looked up and shown: device language codes, reading a
 * JSON document into word keys, the fallback between languages, and the component that puts a
 * translation on a label. Tests that need words create a host with a document stored under
 * "translations", then call LocalizedTranslate.Init, which reads it from there. The loaded
 * instance is reached through static calls, so storing the document, Init and GetLocalized must
 * come in that order. Labels and back office loads also need frames to be stepped before their
 * results can be read.
 */
using Engine;
using Engine.Promises;
using Engine.UI;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Language;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.ShellData.Localisation;

public class LocalisationTests
{
    /// <summary>
    /// A key joins a word's name to the group directly above it: menu/play gives menu_play, a/b/c
    /// gives b_c with the outer a dropped, and quit at the root stays quit. The fallback tests rely
    /// on the languages that some words lack, and other tests count these six words, so an added
    /// word changes their expected values.
    /// </summary>
    private const string Document = "{\"menu\":{\"play\":{\"en\":\"Play\",\"fr\":\"Jouer\"}},\"quit\":{\"en\":\"Quit\"}," +
        "\"a\":{\"b\":{\"c\":{\"en\":\"C\"}}},\"score\":{\"en\":\"Score {0}\",\"de\":\"Punkte {0}\"},\"brace\":{\"en\":\"Bonus {x\"}," +
        "\"only_fr\":{\"fr\":\"Seulement\"}}";

    /// <summary>
    /// The document is stored before the caller runs Init, which would otherwise find no content.
    /// English is set because labels are given no language of their own. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static HeadlessHost Host(string document = Document)
    {
        var host = new HeadlessHost();
        Application.SystemLanguage = SystemLanguage.English;
        ShellStaticData.Instance.Set("translations", document);
        return host;
    }

    /// <summary>
    /// Both codes derive from Application.SystemLanguage, which each row sets over the English of
    /// Host. The second code is narrower: German gives de, then en, while French gives fr for both.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "de", "en")]
    [InlineData(SystemLanguage.French, "fr", "fr")]
    [InlineData(SystemLanguage.Hebrew, "iw", "en")]
    [InlineData(SystemLanguage.Belarusian, "by", "en")]
    [InlineData(SystemLanguage.Indonesian, "in", "en")]
    [InlineData(SystemLanguage.SerboCroatian, "sh", "en")]
    [InlineData(SystemLanguage.ChineseSimplified, "en", "en")]
    [InlineData(SystemLanguage.ChineseTraditional, "en", "en")]
    [InlineData(SystemLanguage.Unknown, "en", "en")]
    public void DeviceLanguagesReadAsTheirCodes(SystemLanguage language, string local, string back)
    {
        using var host = Host();
        Application.SystemLanguage = language;
        Assert.Equal(local, LanguageConverter.GetSystemLanguageFormated());
        Assert.Equal(back, LanguageConverter.GetSystemLanguageFormatedForBack());
        // Pins the size of the table, so adding or dropping an entry means changing this number.
        Assert.Equal(41, LanguageConverter.GetDictionary(true).Count);
    }

    /// <summary>
    /// The asked language is tried first, then English, then the key itself is returned. For
    /// example, menu_play has no German text and gives Play, while nope matches no word and comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("quit", "fr", "Quit")]
    [InlineData("menu_play", "fr", "Jouer")]
    [InlineData("menu_play", "de", "Play")]
    [InlineData("b_c", "en", "C")]
    [InlineData("nope", "en", "nope")]
    [InlineData("only_fr", "de", "only_fr")] // neither the asked language nor English: the key
    [InlineData("only_fr", "fr", "Seulement")]
    public void WordsAreFoundByGroupKeyAndLanguage(string key, string language, string expected)
    {
        using var host = Host();
        LocalizedTranslate.Init(null, "translations");
        Assert.Equal(expected, LocalizedTranslate.GetLocalized(key, language));
    }

    [Fact]
    public void InitialisationMakesOneInstance()
    {
        using var host = Host();
        // Must run before a successful Init, since the lookup throws only while no instance
        // exists.
        Assert.Equal("LocalizedTranslate not initialized.", Assert.Throws<InvalidOperationException>(() => LocalizedTranslate.GetLocalized("quit")).Message);
        // Init without a path returns null and does not stop the next call from loading the words.
        Assert.Null(LocalizedTranslate.Init(null, null));
        var first = LocalizedTranslate.Init("r", "translations");
        // Different arguments are ignored once an instance exists: the keys checked below are
        // still those of "translations", in document order.
        Assert.Same(first, LocalizedTranslate.Init("r2", "p2"));
        Assert.Equal(new[] { "menu_play", "quit", "b_c", "score", "brace", "only_fr" }, LocalizedTranslate.Keys);
    }

    /// <summary>
    /// Reading stops at the first error and keeps the earlier words. In the first row, one and g_x
    /// are read, the second g_x clashes with word x of group g, and late is not reached, which
    /// leaves 2. A null document means that nothing is stored under the path.
    /// </summary>
    [Theory]
    [InlineData("{\"one\":{\"en\":\"1\"},\"g\":{\"x\":{\"en\":\"a\"}},\"g_x\":{\"en\":\"dup\"},\"late\":{\"en\":\"l\"}}", "appears twice", 2)]
    [InlineData("{\"one\":\"x}", "Quotation marks seems to be messed up", 0)]
    [InlineData("[1]", "not a JSON object", 0)]
    [InlineData(null, "Invalid Content.", 0)]
    public void ALoadErrorIsLoggedAndKeepsWhatWasRead(string document, string error, int words)
    {
        using var host = new HeadlessHost();
        if (document != null) ShellStaticData.Instance.Set("translations", document);
        using var log = new LogCapture();
        Assert.NotNull(LocalizedTranslate.Init(null, "translations"));
        host.Step();
        Assert.Contains(error, Assert.Single(log.Of(LogType.Error)));
        Assert.Equal(words, LocalizedTranslate.Keys.Count);
    }

    [Fact]
    public void WordToStringListsItsTexts()
    {
        // Each text is followed by a space, the last one included, so the expected string ends in
        // one.
        Assert.Equal("{en, A} {fr, B} ", new WordTranslation((JSONObject)JSON.Parse("{\"en\":\"A\",\"fr\":\"B\"}")).ToString());
        Assert.Throws<NotSupportedException>(() => new WordTranslation().ToJSON());
    }

    /// <summary>
    /// Puts a text component of type T and the localised component on one object. The settings are
    /// made before the frame is stepped, so that frame already works with them, and the returned
    /// component is ready to be read.
    /// </summary>
    private static T Label<T>(HeadlessHost host, string key, TEXTCASE_TYPE caseType, bool usesValue, string defaultValue = "") where T : Component
    {
        var go = new GameObject("label");
        var target = go.AddComponent<T>();
        var localized = go.AddComponent<LocalizedTextBehaviour>();
        localized.LocalizedKey = key;
        localized.CaseType = caseType;
        localized.UsesEndedValue = usesValue;
        localized.DefaultValue = defaultValue;
        host.Step();
        return target;
    }

    /// <summary>
    /// SetValue(5) takes the place of the default "0", so "Score {0}" shows as SCORE 5 in upper
    /// case. The German text is not picked because Host set the device language to English.
    /// </summary>
    [Theory]
    [InlineData("score", TEXTCASE_TYPE.UPPER_CASE, "SCORE 5")]
    [InlineData("score", TEXTCASE_TYPE.LOWER_CASE, "score 5")]
    [InlineData("brace", TEXTCASE_TYPE.ORIGINAL_CASE, "Bonus {x")] // a stray brace: shown as it is
    [InlineData("only_fr", TEXTCASE_TYPE.ORIGINAL_CASE, "only_fr")]
    public void ALabelShowsTheFormattedTranslation(string key, TEXTCASE_TYPE caseType, string shown)
    {
        using var host = Host();
        using var log = new LogCapture();
        LocalizedTranslate.Init(null, "translations");
        var text = Label<Text>(host, key, caseType, usesValue: true, defaultValue: "0");
        text.GetComponent<LocalizedTextBehaviour>().SetValue(5);
        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void A3DLabelTakesTheTranslationAndItsSortingLayer()
    {
        using var host = Host();
        LocalizedTranslate.Init(null, "translations");
        var go = new GameObject("mesh label");
        var meshRenderer = go.AddComponent<MeshRenderer>();
        var label = go.AddComponent<WorldLabel>();
        var localized = go.AddComponent<LocalizedTextBehaviour>();
        localized.LocalizedKey = "menu_play";
        // The layer is named on the localised component but is expected on the MeshRenderer of the
        // same object.
        localized.TextMeshSortingLayer = "Overlay";
        host.Step();
        Assert.Equal("Play", label.Text);
        Assert.Equal("Overlay", meshRenderer.SortingLayerName);
    }

    [Fact]
    public void AnObjectWithoutATextFailsToStart()
    {
        using var host = Host();
        using var log = new LogCapture();
        var go = new GameObject("bare");
        go.AddComponent<LocalizedTextBehaviour>();
        host.Step();
        host.Step();
        // The failure surfaces in the log while frames run, not as an exception from AddComponent.
        // Either kind of log entry is accepted.
        Assert.Contains(log.Of(LogType.Exception).Concat(log.Of(LogType.Error)), l => l.Contains("LocalizedText need a Text or TextMesh component !"));
    }

    [Fact]
    public void TheBackOfficeLoadPostsToTheRouteAndAFailureKeepsTheWords()
    {
        using var host = Host();
        using var server = new StubHttpServer();
        using var log = new LogCapture();
        server.Route("/translations", "POST").Body("{\"status\":1,\"data\":{\"g\":{\"w\":{\"en\":\"W\"}}}}", "application/json");
        server.Route("/broken", "POST").Body("{\"status\":0,\"errors\":[{\"code\":100,\"message\":\"nope\"}]}", "application/json");
        var instance = LocalizedTranslate.Init(null, "translations");

        // The failing load runs first, while the six words of the document are the loaded ones, so
        // a count of 6 shows that a reply with status 0 left them alone.
        var failed = instance.LoadBack(server.Url("/broken"));
        Until(host, () => failed.State != PromiseState.Pending);
        Assert.Equal("nope", failed.Error.Message);
        Assert.Equal(6, LocalizedTranslate.Keys.Count);

        var loaded = instance.LoadBack(server.Url("/translations"));
        Until(host, () => loaded.State != PromiseState.Pending);
        Assert.True(loaded.Value);
        // Words under "data" follow the same key rule as the stored document: g/w becomes g_w.
        Assert.Equal("W", LocalizedTranslate.GetLocalized("g_w"));
        var sent = Assert.Single(server.RequestsTo("/translations"));
        Assert.Equal(new[] { "Fill=Empty" }, sent.Form.Select(f => f.Key + "=" + f.Value));
    }

    // Requests run as routines over real sockets: step frames, yielding the thread briefly (bounded).
    private static void Until(HeadlessHost host, Func<bool> done, double maxSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before each step, so a promise that has already settled costs
        // neither a frame nor a sleep.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException("Nothing settled in time.");
            host.Step();
            if (!done()) Thread.Sleep(1);
        }
    }
}
