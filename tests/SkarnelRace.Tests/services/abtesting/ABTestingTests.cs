/*
 * Exercises the A/B testing service as a scene component run by the services container: drawing a
 * group, storing it, reporting it to analytics and answering it again. Start builds the service
 * with its test configurations and returns a Run that collects the analytics keys sent from then
 * on. Most checks compare three things: the answer of GetGroup, the group in the data cache and
 * the events. Tests about restarts or returning players open several hosts in turn on one
 * MemoryPreferenceStore, which carries the stored state between them.
 */
using Engine;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.QOR.ABTesting;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.UserDataInfos;
using Trevik.ServicesManager;
using SkarnelRace.Tests.Services.Container;

#pragma warning disable CS0618 // reads the stored envelope as the service writes it

namespace SkarnelRace.Tests.Services.AB;

public class ABTestingTests
{
    /// <summary>
    /// Events holds only the keys sent after Start has subscribed, in the order they were sent.
    /// </summary>
    private sealed class Run
    {
        public ABTesting Service;
        public readonly List<string> Events = new();
    }

    /// <summary>The service in the scene with its tests, then the container with the analytics centre.</summary>
    private static Run Start(params ABTestingConfig[] configs)
    {
        var run = new Run();
        // The component and its configurations exist before the container starts, and the
        // container must adopt this very object, as the check at the end of Start confirms.
        // Otherwise the tests would configure one service and question another.
        run.Service = new GameObject("ABTesting").AddComponent<ABTesting>();
        run.Service.ABTestingConfigs.AddRange(configs);
        var settings = Containers.Settings(typeof(AnalyticsCenter), typeof(ABTesting));
        settings.EnableLogs = false;
        var manager = Containers.Start(settings);
        // Checked inside the handler, so every event of every test must carry the value 1 and no
        // parameters; only the key is kept for comparison.
        manager.GetService<AnalyticsCenter>().GamePlayEventSent += (key, value, p) =>
        {
            Assert.Equal(1f, value);
            Assert.Null(p);
            run.Events.Add(key);
        };
        Assert.Same(run.Service, manager.GetService<ABTesting>());
        return run;
    }

    /// <summary>
    /// The weight becomes the group's probability. With no groups passed the configuration is left
    /// empty, for tests that add their own groups or need a test without any.
    /// </summary>
    private static ABTestingConfig Test(string name, params (string Name, int Weight)[] groups)
    {
        var config = new ABTestingConfig { ABTestName = name };
        foreach (var (n, w) in groups) config.groups.Add(new Group(n, w));
        return config;
    }

    /// <summary>Makes the coming run a returning player's.</summary>
    private static void PlayedBefore(MemoryPreferenceStore store)
    {
        // Opening a host on the store and reading the first-session flag is enough to leave a mark
        // there. The host is disposed before the caller opens its own on the same store, which
        // then counts as a later session.
        using var earlier = new HeadlessHost(store);
        Assert.True(UserDataInfos.Instance.IsFirstSession);
    }

    /// <summary>
    /// Indexes count from 0, so 1 gives B and 25 gives Z. Negative ones fall back to A, and those
    /// past the alphabet share the name OTHER.
    /// </summary>
    [Theory]
    [InlineData(-5, "A")]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(25, "Z")]
    [InlineData(26, "OTHER")]
    public void GroupsMadeFromAnIndexAreLettered(int index, string name)
        => Assert.Equal(name, new Group(index, 3).groupName);

    [Fact]
    public void FormatterDropsBlanksUnderscoresAndHyphens()
    {
        using var host = new HeadlessHost();
        Assert.Equal("DailyRaceXy", Start().Service.Formatter("Daily_Race-X y"));
    }

    [Fact]
    public void DrawSharesFollowTheWeightsAndTheFirstAnswerIsKept()
    {
        using var host = new HeadlessHost();
        var clock = new SkarnelRace.Tests.ShellData.Cache.TestClock();
        DataCache.Clock = clock;
        var run = Start(Test("Daily_Race", ("A", 1), ("B", 3)));
        string group = run.Service.GetGroup("Daily_Race");

        // Stored for good as a JSON string, and answered again with no second event.
        Assert.Equal(group, DataCache.GetJSONObject("AB_GROUP_Daily_Race")["value"].Value);
        // Ten years of 365 days in milliseconds. The L suffix is needed because the product,
        // 315,360,000,000, does not fit in an int.
        clock.Advance(3650L * 86_400_000);
        Assert.Equal(group, run.Service.GetGroup("Daily_Race"));
        Assert.Equal(group, run.Service.GetABGroupDataCache("Daily_Race"));
        // The event uses the formatted test name, DailyRace, while the cache key above keeps the
        // raw one, Daily_Race.
        Assert.Equal(new[] { "ab DailyRace " + group }, run.Events);

        // Fresh players: the stored group forgotten before each draw.
        int a = 0;
        // Weights 1 and 3 give A an expected share of 1/4, or 1000 of 4000 players. The standard
        // deviation of that share is about 0.007, so the range of 0.03 either side is more than
        // four deviations wide and a chance failure is very rare.
        const int players = 4000;
        for (int i = 0; i < players; i++)
        {
            run.Service.Reset();
            if (run.Service.GetGroup("Daily_Race") == "A") a++;
        }
        // One event from the first draw plus one for each fresh player, so Reset must make the
        // service both draw and report again.
        Assert.Equal(players + 1, run.Events.Count);
        Assert.InRange(a / (double)players, 0.22, 0.28);
    }

    [Fact]
    public void TheGroupSurvivesARestartAndFillsTheGameSeam()
    {
        var store = new MemoryPreferenceStore();
        string first;
        using (var host = new HeadlessHost(store))
        {
            var run = Start(Test("ChestSensi", ("ChestASensiA", 1), ("ChestBSensiB", 1)));
            Assert.Same(run.Service, ABTestGroups.Source);
            first = ABTestGroups.Source.GetGroup("ChestSensi");
        }
        using (var host = new HeadlessHost(store))
        {
            var run = Start(Test("ChestSensi", ("ChestASensiA", 1), ("ChestBSensiB", 1)));
            Assert.Equal(first, run.Service.GetGroup("ChestSensi"));
            // With two equal weights a new draw would match the first half of the time, so the
            // equal name alone proves little. The missing event is what shows that the group was
            // read and not drawn.
            Assert.Empty(run.Events);
        }
    }

    [Fact]
    public void AGroupZeroedByTheGameBeforeTheDrawIsNeverDrawn()
    {
        // Repeated because one draw could avoid the zeroed groups by luck: at equal weights half
        // of all draws would, but 50 in a row practically never.
        for (int i = 0; i < 50; i++)
        {
            using var host = new HeadlessHost();
            Start(Test("IAPBanners", ("PointBanner", 1), ("PointNoBanner", 1), ("NoPointBanner", 1), ("NoPointNoBanner", 1)));
            // The configurations reached through the seam must be the ones the service draws from,
            // not copies. They have to be changed before GetGroup, since the first answer is kept.
            var seen = ABTestGroups.Source.ABTestingConfigs.Single(c => c.ABTestName == "IAPBanners");
            seen.groups[0].probability = 0;
            seen.groups[1].probability = 0;
            Assert.StartsWith("NoPoint", ABTestGroups.Source.GetGroup("IAPBanners"));
        }
    }

    /// <summary>
    /// The index counts from 1, so 2 selects the second group, B. Zero and below mean that no group
    /// was selected: the player gets null, nothing is stored or reported, and an error is logged.
    /// </summary>
    public static TheoryData<int, int, string, bool> OldUsers => new()
    {
        // index of the old users' group, groups, group answered, stored and reported
        { 2, 2, "B", true },
        { 0, 2, null, false },
        { -1, 3, null, false },
    };

    [Theory]
    [MemberData(nameof(OldUsers))]
    public void ReturningPlayersGetTheOldUsersGroup(int index, int groups, string expected, bool stored)
    {
        var store = new MemoryPreferenceStore();
        PlayedBefore(store);
        using var host = new HeadlessHost(store);
        using var log = new LogCapture();
        var config = Test("X");
        for (int i = 0; i < groups; i++) config.groups.Add(new Group(i, 1));
        config.forceGroupToOldUser = true;
        config.indexOldUserGroup = index;
        var run = Start(config);

        Assert.Equal(expected, run.Service.GetGroup("X"));
        Assert.Equal(stored ? expected : "", run.Service.GetABGroupDataCache("X"));
        Assert.Equal(stored ? new[] { "ab X " + expected } : Array.Empty<string>(), run.Events);
        if (!stored)
        {
            Assert.Contains("[ABTesting] You need to select a group for the old users for AB test : X", log.Of(LogType.Error));
        }
    }

    [Fact]
    public void MisconfiguredRunningTestsThrowToTheCaller()
    {
        var store = new MemoryPreferenceStore();
        PlayedBefore(store);
        using var host = new HeadlessHost(store);
        var oldUsers = Test("X", ("A", 1), ("B", 1));
        oldUsers.forceGroupToOldUser = true;
        // Counted from 1, so 5 turns into the zero-based 4 named in the message; the test has only
        // two groups.
        oldUsers.indexOldUserGroup = 5;
        var run = Start(oldUsers, Test("Y", ("A", 0), ("B", 0)), Test("Z"));

        Assert.Equal("Group index 4 does not exist in AB test X",
            Assert.Throws<InvalidOperationException>(() => run.Service.GetGroup("X")).Message);
        // Y has groups, but their weights add up to zero, so there is nothing to draw and it fails
        // with the same message as Z, which has none.
        Assert.Equal("You need to add groups in your AB test : Y",
            Assert.Throws<InvalidOperationException>(() => run.Service.GetGroup("Y")).Message);
        Assert.Equal("You need to add groups in your AB test : Z",
            Assert.Throws<InvalidOperationException>(() => run.Service.GetGroup("Z")).Message);
        Assert.Empty(run.Events);
    }

    /// <summary>
    /// The kept index counts from 1 as well. With 1 a player stored in B is moved to A and the
    /// cache is rewritten. With 0 no option is chosen, so the answer is null but the stored B
    /// stays. With 9 the zero-based 8 is out of range, which gives null and a warning.
    /// </summary>
    public static TheoryData<bool, int, string, string, string> Finished => new()
    {
        // keep their groups, kept index, stored before, answer, stored after
        { true, 0, null, null, "" },
        { true, 0, "B", "B", "B" },
        { false, 1, "B", "A", "A" },
        { false, 0, "B", null, "B" },
        { false, 9, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Finished))]
    public void FinishedTestsKeepOrMoveThePlayers(bool keep, int kept, string before, string answer, string after)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var config = Test("X", ("A", 1), ("B", 1));
        config.finishedConfig = new FinishedConfig { isABTestFinished = true, keepTheirGroups = keep, indexKeepedGroup = kept };
        var run = Start(config);
        // Seeds the stored group without sending an event, so the empty event list at the end
        // covers the finished test's answer too.
        if (before != null) run.Service.SetMyGroup("X", before);

        Assert.Equal(answer, run.Service.GetGroup("X"));
        Assert.Equal(after, run.Service.GetABGroupDataCache("X"));
        Assert.Empty(run.Events);
        if (kept == 9) Assert.Contains("[abtesting]: Group index 8 does not exist in AB testing X", log.Of(LogType.Warning));
        if (!keep && kept <= 0)
            Assert.Contains("[ABTesting] You need to select an option when AB Test is finished, for ab test : X", log.Of(LogType.Error));
    }

    [Fact]
    public void UnknownNamesSetMyGroupAndReset()
    {
        using var host = new HeadlessHost();
        var finished = Test("Done", ("A", 1));
        finished.finishedConfig.isABTestFinished = true;
        finished.finishedConfig.keepTheirGroups = true;
        var run = Start(Test("X", ("A", 1), ("B", 1)), finished);

        Assert.Null(run.Service.GetGroup("Nope"));
        Assert.Equal("", run.Service.GetABGroupDataCache("X"));
        Assert.Equal("AB_GROUP_X", run.Service.GetABDataCacheKey("X"));

        Assert.Equal("B", run.Service.SetMyGroup("X", "B").groupName);
        Assert.Equal("B", run.Service.GetGroup("X"));
        Assert.Null(run.Service.SetMyGroup("X", "unknown"));
        // An unknown group name does more than return null: it also removes the B stored just
        // before.
        Assert.False(DataCache.HasDataKey("AB_GROUP_X"));
        Assert.Null(run.Service.SetMyGroup("Nope", "A"));

        run.Service.SetMyGroup("X", "A");
        run.Service.SetMyGroup("Done", "A");
        // Reset forgets the groups of running tests only; the player of the finished test keeps A.
        run.Service.Reset();
        Assert.Equal("", run.Service.GetABGroupDataCache("X"));
        Assert.Equal("A", run.Service.GetABGroupDataCache("Done"));
        Assert.Empty(run.Events);
    }
}
