/*
 * Checks which lines ShellLog lets through, how it prefixes them and where its switches come from.
 * Plain lines pass only if their source, or the group of custom tags, is switched on; warnings and
 * errors skip the switches. The switches and their loader are static, so the constructor and
 * Dispose reset them around each test, and a LogCapture collects the lines for comparison.
 */
using EngineLogType = Engine.LogType;
using Trevik.Services.UI.UltimateConsole;
using static Trevik.Services.UI.UltimateConsole.ShellLog;

namespace SkarnelRace.Tests.Devtools.Log;

public sealed class ShellLogTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = TestSupport.LogCapture.OnThisThread();

    public ShellLogTests()
    {
        // No switch asset in resources: each test starts from the fresh defaults.
        consoleTagEnablerObject = null;
    }

    /// <summary>
    /// Restores a loader that finds nothing, so neither a stored asset nor a throwing loader set by
    /// one test reaches the next.
    /// </summary>
    public void Dispose()
    {
        consoleTagEnablerObject = null;
        LoadSettingsAsset = _ => null;
        _log.Dispose();
    }

    [Fact]
    public void DefaultsDropSourceLinesAndKeepFreeTextTags()
    {
        ShellLog.Log(LogSource.Shop, "dropped");
        ShellLog.Log("dropped too");
        // Empty and null tags count as the Shell source, which is off by default, so both lines
        // are dropped rather than printed as custom tags.
        ShellLog.Log("", "empty tag is the shell source");
        ShellLog.Log(null, "so is a null tag");
        LogWarning(LogSource.Ads, "x");
        ShellLog.Log("MyTag", "t");
        LogError("y");
        // With two arguments the first is the tag, so this prints "[w]: 1"; the single argument
        // above is a message under the shell tag.
        LogWarning("w", 1);
        LogError(new InvalidOperationException("boom"));
        Assert.Equal(new[]
        {
            ("[ads]: x", EngineLogType.Warning),
            ("[MyTag]: t", EngineLogType.Log),
            ("[shell]: y", EngineLogType.Error),
            ("[w]: 1", EngineLogType.Warning),
            ("[shell]: boom", EngineLogType.Error),
        }, _log.Lines);
    }

    /// <summary>
    /// Each argument brings its own blank, even an empty one: "a" with "" ends as "a " with a
    /// trailing space, while no arguments add nothing.
    /// </summary>
    [Theory]
    [InlineData(new object[0], "[crosspromotion]: a")]
    [InlineData(new object[] { 1, "b" }, "[crosspromotion]: a 1 b")]
    [InlineData(new object[] { "" }, "[crosspromotion]: a ")]
    public void MessageIsTheTextAndEachArgumentAfterABlank(object[] args, string line)
    {
        // The constructor set this to null, yet it can be used at once: reading it supplies fresh
        // switches. CrossPromotion must be turned on, or the plain line would be dropped.
        consoleTagEnablerObject.EnableTag(LogSource.CrossPromotion, true);
        ShellLog.Log(LogSource.CrossPromotion, "a", args);
        Assert.Equal(line, Assert.Single(_log.Lines).Message);
    }

    [Fact]
    public void SwitchesGateOnlyPlainLines()
    {
        var settings = consoleTagEnablerObject;
        settings.EnableTag(LogSource.Shell, true);
        settings.CustomTagsEnabled = false;
        ShellLog.Log("untagged");
        ShellLog.Log("Free", "off");
        LogError("Free", "errors pass");
        Assert.Equal(new[] { "[shell]: untagged", "[Free]: errors pass" }, _log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void FreshSwitchesListEverySourceOffAndSetAllLeavesCustomAlone()
    {
        var settings = new ConsoleTagEnablerObject { CustomTagsEnabled = false };
        Assert.False(settings.IsTagEnabled(LogSource.Web));
        Assert.Equal(14, settings.TagsEnabled.Count);
        // The first query fills the list with one entry for each source, in numeric order from 0
        // to 13.
        Assert.Equal(Enumerable.Range(0, 14), settings.TagsEnabled.Select(t => (int)t.source));
        Assert.True(settings.AreCustomTagsEnabled()); // building the list turns custom tags on

        // Cleared again because building the list set it. The list now exists, so SetAllTags has
        // no reason to build it and must leave this flag false.
        settings.CustomTagsEnabled = false;
        settings.SetAllTags(true);
        Assert.All(settings.GetTags().Values, Assert.True);
        Assert.False(settings.CustomTagsEnabled);
    }

    [Fact]
    public void HandAuthoredListsAnswerFromTheFirstEntryAndReportTheLast()
    {
        var settings = new ConsoleTagEnablerObject
        {
            TagsEnabled = new()
            {
                new(LogSource.Ads, true),
                new(LogSource.Ads, false),
            },
        };
        // With duplicates the two lookups differ: IsTagEnabled stops at the first entry, true,
        // while GetTags lets the last one win, false. A source without an entry counts as off.
        Assert.True(settings.IsTagEnabled(LogSource.Ads));
        Assert.False(settings.GetTags()[LogSource.Ads]);
        Assert.False(settings.IsTagEnabled(LogSource.Shop));

        // Enabling a source that has no entry appends one at the end.
        settings.EnableTag(LogSource.Shop, true);
        Assert.Equal(LogSource.Shop, settings.TagsEnabled[^1].source);
        Assert.True(settings.GetTags()[LogSource.Shop]);
    }

    [Fact]
    public void SwitchAssetIsLoadedOnceAndOnlyForPlainLines()
    {
        int loads = 0;
        var stored = new ConsoleTagEnablerObject();
        stored.EnableTag(LogSource.Web, true);
        LoadSettingsAsset = path =>
        {
            Assert.Equal("Console/ConsoleTagEnablerObject", path);
            loads++;
            return stored;
        };
        // A warning needs no switches, so it must not trigger a load. The first plain line loads
        // the asset, and the second uses the one already held.
        LogWarning(LogSource.Web, "w");
        Assert.Equal(0, loads);
        ShellLog.Log(LogSource.Web, "a");
        ShellLog.Log(LogSource.Web, "b");
        Assert.Equal(1, loads);
        Assert.Same(stored, consoleTagEnablerObject);
        Assert.Equal(new[] { "[web]: w", "[web]: a", "[web]: b" }, _log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void SwitchesSetInOneEngineRunDoNotCarryIntoTheNext()
    {
        using (new Engine.HeadlessHost())
        {
            consoleTagEnablerObject.EnableTag(LogSource.Shop, true);
            // If this loader outlived its run, the first plain line under the next host would
            // throw; if the switch did, "dropped" would appear in the log.
            LoadSettingsAsset = _ => throw new InvalidOperationException("a seam left from an earlier run");
        }
        using var host = new Engine.HeadlessHost();
        using var log = TestSupport.LogCapture.OnThisThread(); // the new run's log
        ShellLog.Log(LogSource.Shop, "dropped");
        LogWarning(LogSource.Shop, "kept");
        Assert.Equal(new[] { "[shop]: kept" }, log.Lines.Select(l => l.Message));
        Assert.False(consoleTagEnablerObject.IsTagEnabled(LogSource.Shop));
    }
}
