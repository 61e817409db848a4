/*
 * Sends events, transactions and user properties through the analytics centre to recording
 * providers and checks what arrives, where and in which order. A test sets the providers, and the
 * configuration if it matters, before it starts the centre, and replaces the static clock when
 * stamps are compared. From there an event is normalised on a copy, sent to the providers its list
 * names, and kept for those that are not ready until they are. The remaining tests call the static
 * helpers for stamps, ids and names directly.
 */
using Engine;
using TestSupport;
using Trevik.Services.ExternalServices.Analytics;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The centre's normalisation, its gates and its provider lists, over recording providers.</summary>
public class AnalyticsCenterTests
{
    private static readonly DateTimeOffset Moment = new(2024, 3, 5, 14, 7, 9, TimeSpan.Zero);

    /// <summary>
    /// The 1234567 ticks are 0.1234567 s, more digits than the four a stamp keeps, so cutting off
    /// can be told from rounding.
    /// </summary>
    private static DateTimeOffset MomentTicks => Moment.AddTicks(1234567);

    [Fact]
    public void AnEventIsNormalisedOnACopyWithTheCentresEntriesAndItsOccurrence()
    {
        using var host = new HeadlessHost();
        var (ga, studio) = (new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsFixture.UseProviders(ga, studio);
        var center = AnalyticsFixture.StartCenter();
        AnalyticsCenter.Clock = new FixedTime(MomentTicks);
        center.lastOpenedMenuName = "Shop";
        // Zero is a real level here and must still be sent as "level".
        center.lastLevelStarted = 0;
        // The map holds one entry of each awkward kind: two keys the centre also writes, one it
        // overwrites, and one with a null value.
        var map = new Dictionary<string, object> { ["Level"] = 5, ["menu"] = "x", ["client_ts"] = "c", ["n"] = null };
        // The entries are copied now, because the map itself would show any change on both sides
        // of the comparison.
        var before = map.ToArray();

        center.SendGamePlayEvent("game_performance", 1f, map);
        center.SendGamePlayEvent("game_performance", 1f, map);

        Assert.Equal(before, map.ToArray());
        foreach (var provider in new[] { ga, studio })
        {
            Assert.Equal(new[] { "game performance", "game performance" }, provider.EventKeys);
            var p = provider.Events[0].Parameters;
            // The caller's "Level" and "menu" move to "custom" names to make room for the centre's
            // own, "client_ts" loses its underscore and its value, and the null "n" is dropped.
            Assert.Equal(new[] { "custom level", "custom menu", "client ts", "id", "date", "menu", "level", "occurence" }.Order(), p.Keys.Order());
            // The client stamp is the Unix second 1709647629 followed by the four digits 1234,
            // with no separator.
            Assert.Equal((5, "x", "Shop", 0, "2024-03-05T14:07:09.1234", "17096476291234", 1),
                ((int)p["custom level"], (string)p["custom menu"], (string)p["menu"], (int)p["level"], (string)p["date"], (string)p["client ts"], (int)p["occurence"]));
            Assert.Matches("^\\d+_[0-9a-f]{32}$", (string)p["id"]);
            // The second send of the same map carries none of the first's entries.
            Assert.Equal(p.Keys.Order(), provider.Events[1].Parameters.Keys.Order());
            Assert.Equal(2, provider.Events[1].Parameters["occurence"]);
        }
        // Each provider gets a dictionary of its own, so what one writes into it cannot reach the
        // other.
        Assert.NotSame(ga.Events[0].Parameters, studio.Events[0].Parameters);
        // Occurrences are counted once per event and not per provider: two sends to two providers
        // store 2, under the harmonised name.
        Assert.Equal(2, StoredPreferences.GetInt("event_occurence_game performance"));
    }

    [Fact]
    public void AnEventWithMoreThanSixtyFourParametersIsStillSent()
    {
        using var host = new HeadlessHost();
        var (ga, _) = (AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"))[0], 0);
        var center = AnalyticsFixture.StartCenter();
        // 65 entries are one more than sixty-four, and the centre's own entries come on top.
        var map = Enumerable.Range(0, 65).ToDictionary(i => "p" + i, i => (object)i);

        center.SendGamePlayEvent("big", 1f, map);

        var e = Assert.Single(ga.Events);
        // Only the caller's entries are compared, as the centre adds others to the same
        // dictionary.
        Assert.All(map, kv => Assert.Equal(kv.Value, e.Parameters[kv.Key]));
        Assert.Equal(1, StoredPreferences.GetInt("event_occurence_big"));
    }

    /// <summary>
    /// Each row names a change made between two events and the providers that must get the second
    /// one.
    /// </summary>
    public static TheoryData<string, string[]> ListChanges => new()
    {
        { "nothing", new[] { "GameAnalytics", "GoogleTrevalytics" } },
        { "a template's flag", new[] { "GoogleTrevalytics" } },
        { "the configuration", new[] { "Adjust", "GameAnalytics", "GoogleTrevalytics" } },
        { "names set in its place", new[] { "Adjust" } },
        { "names set, then cleared", new[] { "GameAnalytics", "GoogleTrevalytics" } },
        { "the handed-out copy", new[] { "GameAnalytics", "GoogleTrevalytics" } },
    };

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void EveryGamePlayEventGoesToTheProvidersTheListNamesAtThatMoment(string change, string[] receivers)
    {
        using var host = new HeadlessHost();
        var providers = AnalyticsFixture.UseProviders(new RecordingProvider("Adjust"), new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsProviderConfig.Instance = AnalyticsProviderConfig.Create();
        var center = AnalyticsFixture.StartCenter();
        // An event goes out before the change, so a list remembered from it would make the second
        // event go astray.
        center.SendGamePlayEvent("before", 1f, null);

        switch (change)
        {
            case "a template's flag":
                AnalyticsProviderConfig.Instance.configurations.Single(t => t.name == "GameAnalytics").useForGamePlay = false;
                break;
            case "the configuration":
                // The given template takes the place of the default one for Adjust, while the
                // other defaults stay, so the list grows by one name.
                AnalyticsProviderConfig.Instance = AnalyticsProviderConfig.Create(new AdjustAnalyticsConfig { useForGamePlay = true });
                break;
            case "names set in its place":
                // A list that is not empty replaces the names from the templates altogether; it
                // does not add to them.
                center.GamePlayProviderNames.Add("Adjust");
                break;
            case "names set, then cleared":
                center.GamePlayProviderNames.Add("Adjust");
                // Sent while the names are set, so that clearing them has to bring the templates'
                // list back after it was out of use.
                center.SendGamePlayEvent("between", 1f, null);
                center.GamePlayProviderNames.Clear();
                break;
            case "the handed-out copy":
                // The returned list is the caller's own: adding to it must leave the centre's
                // routing alone.
                center.GetGamePlayProviders().Add("Adjust");
                break;
        }
        center.SendGamePlayEvent("after", 1f, null);

        Assert.Equal(receivers, providers.Where(p => p.EventKeys.Contains("after")).Select(p => p.Name));
        Assert.Equal(receivers, center.GetGamePlayProviders());
    }

    /// <summary>
    /// The moments sit at the edges of the formatting: a fraction cut to 1234, 2^31 seconds after
    /// 1970 and so past an int, half a second before 1970, the first year with a fraction of 0001,
    /// the last second of the year 9999, and a leap day with no fraction.
    /// </summary>
    public static TheoryData<DateTime> Moments => new()
    {
        new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc).AddTicks(1234567),
        new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc).AddTicks(9_999_999),
        new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc).AddTicks(5_000_000),
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(1000),
        new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc).AddTicks(9_999_999),
        new DateTime(2000, 2, 29, 0, 0, 0, DateTimeKind.Utc),
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void TheStampsReadAsTheInvariantFormatsWouldWriteThem(DateTime now)
    {
        // Floor matters before 1970: half a second before it is -0.5, which becomes -1 and not 0,
        // and with the digits 5000 the stamp reads "-15000".
        long seconds = (long)Math.Floor((now - DateTime.UnixEpoch).TotalSeconds);
        Assert.Equal(now.ToString("yyyy-MM-dd'T'HH:mm:ss.ffff", System.Globalization.CultureInfo.InvariantCulture), AnalyticsCenter.DateText(now));
        Assert.Equal(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + now.ToString("ffff", System.Globalization.CultureInfo.InvariantCulture),
            AnalyticsCenter.ClientTimestamp(now, seconds));
    }

    /// <summary>
    /// The clock starts at 1234567 ticks into the second. Adding 432 gives 1234999 and the same
    /// four digits, 433 gives 1235000 and the next ones, and 8765433 fills the second to exactly
    /// 10000000 ticks.
    /// </summary>
    [Theory]
    [InlineData(0, "2024-03-05T14:07:09.1234", "17096476291234")]
    [InlineData(432, "2024-03-05T14:07:09.1234", "17096476291234")]
    [InlineData(433, "2024-03-05T14:07:09.1235", "17096476291235")]
    [InlineData(8_765_433, "2024-03-05T14:07:10.0000", "17096476300000")]
    public void EventsMomentsApartCarryTheirOwnStamps(long laterTicks, string date, string clientTs)
    {
        using var host = new HeadlessHost();
        var (ga, _) = (AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"))[0], 0);
        var center = AnalyticsFixture.StartCenter();
        var clock = new FixedTime(MomentTicks);
        AnalyticsCenter.Clock = clock;

        center.SendGamePlayEvent("first", 1f, null);
        // The clock moves between two sends of one centre, so a stamp kept from the first event
        // must not be reused once its digits have changed.
        clock.Now = MomentTicks.AddTicks(laterTicks);
        center.SendGamePlayEvent("second", 1f, null);

        Assert.Equal(("2024-03-05T14:07:09.1234", "17096476291234"), ((string)ga.Events[0].Parameters["date"], (string)ga.Events[0].Parameters["client ts"]));
        Assert.Equal((date, clientTs), ((string)ga.Events[1].Parameters["date"], (string)ga.Events[1].Parameters["client ts"]));
    }

    [Fact]
    public void EventIdsEndInDistinctRandomVersionFourIdentifiers()
    {
        // The hashes 1 and 2 add up to 3, so the prefix is "3_" and cutting two characters leaves
        // the identifier. Six hundred of them make a repeated block of random bytes show up.
        var ids = Enumerable.Range(0, 600).Select(_ => AnalyticsCenter.EventId(1, 2)[2..]).ToList();

        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id =>
        {
            var guid = Guid.ParseExact(id, "N");
            Assert.Equal(4, guid.Version);
            // The seventeenth hex digit carries the variant, which for a random identifier is one
            // of 8, 9, a and b.
            Assert.Contains(id[16], "89ab");
        });
    }

    /// <summary>
    /// The sum wraps as an int and its absolute value is taken in a wider type: int.MaxValue + 1
    /// wraps to int.MinValue, whose absolute value 2147483648 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(5, 7, "12")]
    [InlineData(int.MinValue, 0, "2147483648")]
    [InlineData(int.MaxValue, 1, "2147483648")]
    [InlineData(-3, -4, "7")]
    public void TheIdsNumberIsTheAbsoluteWrappedSum(int timeHash, int mapHash, string number)
        => Assert.Matches("^" + number + "_[0-9a-f]{32}$", AnalyticsCenter.EventId(timeHash, mapHash));

    /// <summary>
    /// Null means that there is nothing to change. An underscore or a capital from A to Z sets the
    /// work off, and then the whole text is lowered: the T in "ÉTÉ" makes it "été", while "ÉÉ" has
    /// no such letter and gives null.
    /// </summary>
    [Theory]
    [InlineData("game_performance", "game performance")]
    [InlineData("Open_Menu", "open menu")]
    [InlineData("open menu", null)]
    [InlineData("café", null)]
    [InlineData("ÉTÉ", "été")]
    [InlineData("ÉÉ", null)]
    public void HarmonisingTouchesOnlyUnderscoresAndCapitalsAToZ(string text, string expected)
        => Assert.Equal(expected, AnalyticsCenter.HarmonizeString(text));

    [Fact]
    public void WhatIsSentBeforeInitArrivesInOrderSoonAfterWithItsOwnMoment()
    {
        using var host = new HeadlessHost();
        var ga = AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"))[0];
        // The centre is made by hand and not yet initialised, so the events below have to be kept.
        var center = new AnalyticsCenter();
        var clock = new FixedTime(Moment);
        AnalyticsCenter.Clock = clock;
        foreach (var (key, second) in new[] { ("a", 1), ("b", 2), ("c", 3) })
        {
            // Each event gets a second of its own, so a stamp taken at delivery instead of at
            // sending would show.
            clock.Now = Moment.AddSeconds(second);
            center.SendEvent(key, new List<string> { "GameAnalytics" }, 1f, null);
        }
        host.StepSeconds(1);
        // Time alone must not deliver anything; only Init opens the way.
        Assert.Empty(ga.Events);

        center.Init();
        host.StepSeconds(0.25);

        // The test's keys are one letter long, which tells them from any longer event names that
        // arrive with the start.
        Assert.Equal(new[] { "a", "b", "c" }, ga.EventKeys.Where(k => k.Length == 1));
        Assert.Equal(new[] { "2024-03-05T14:07:10.0000", "2024-03-05T14:07:11.0000", "2024-03-05T14:07:12.0000" },
            ga.Events.Where(e => e.Key.Length == 1).Select(e => (string)e.Parameters["date"]));
    }

    [Fact]
    public void AProviderThatBecomesReadyLaterGetsEverythingInOrderWhileAReadyOneGetsItAtOnce()
    {
        using var host = new HeadlessHost();
        var (late, ready) = (new RecordingProvider("GameAnalytics", ready: false), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsFixture.UseProviders(late, ready);
        var center = AnalyticsFixture.StartCenter();
        var keys = Enumerable.Range(0, 5).Select(i => "e" + i).ToList();
        foreach (var key in keys.Take(3))
        {
            center.SendGamePlayEvent(key, 1f, null);
            // The ready provider has the event as soon as the call returns, with no frame stepped,
            // even though the other one is still waiting.
            Assert.Equal(key, ready.Events[^1].Key);
        }
        host.StepSeconds(3);
        Assert.Empty(late.Events);

        late.Ready = true;
        // The provider is ready now but its first three events are still waiting, so this one must
        // queue behind them and not overtake.
        center.SendGamePlayEvent(keys[3], 1f, null);
        host.StepSeconds(0.1);
        // By now the waiting events have been delivered, so this one goes straight through and
        // must come last.
        center.SendGamePlayEvent(keys[4], 1f, null);

        Assert.Equal(keys, late.EventKeys);
        Assert.Equal(keys, ready.EventKeys);
    }

    [Fact]
    public void AProviderThatNeverGetsReadyIsReportedAndOneThatFailedGetsNothingKept()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (slow, broken) = (new RecordingProvider("GameAnalytics", ready: false), new RecordingProvider("GoogleTrevalytics", ready: false));
        AnalyticsFixture.UseProviders(slow, broken);
        var center = AnalyticsFixture.StartCenter();
        // Sent before the failure, so it is already waiting for both providers when one of them
        // fails.
        center.SendGamePlayEvent("a", 1f, null);
        broken.Failed = true;
        // One second past the limit, so that the warning about the slow provider is due.
        host.StepSeconds(AnalyticsCenter.NotReadyWarningSeconds + 1);
        center.SendGamePlayEvent("b", 1f, null);
        host.StepSeconds(1);

        var warnings = log.Of(LogType.Warning).ToList();
        // Each warning must come once, although the wait goes on and a second event follows.
        Assert.Single(warnings, w => w.Contains("'GameAnalytics' has not been ready for 30 s"));
        Assert.Single(warnings, w => w.Contains("'GoogleTrevalytics' failed to start"));
        // Both turn ready, but only the slow one still has events waiting: failing dropped "a",
        // and "b" was not kept for the broken one.
        broken.Ready = slow.Ready = true;
        host.StepSeconds(0.2);
        Assert.Equal(new[] { "a", "b" }, slow.EventKeys);
        Assert.Empty(broken.Events);
    }

    [Fact]
    public void DeliveriesWaitingForOneProviderAreCapped()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var slow = AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics", ready: false))[0];
        var center = AnalyticsFixture.StartCenter();
        // Five more than the cap are sent, so e0 to e4 have to go and the first one delivered is
        // e5.
        for (int i = 0; i < AnalyticsCenter.MaxParkedPerProvider + 5; i++) center.SendGamePlayEvent("e" + i, 1f, null);
        slow.Ready = true;
        host.StepSeconds(0.2);

        // Only keys that begin with e are counted, which leaves out other events that do not.
        Assert.Equal(AnalyticsCenter.MaxParkedPerProvider, slow.Events.Count(e => e.Key.StartsWith('e')));
        Assert.Equal("e5", slow.Events.First(e => e.Key.StartsWith('e')).Key);
        // Five events are dropped but the warning comes once, or a long wait would flood the log.
        Assert.Single(log.Of(LogType.Warning), w => w.Contains("the oldest are dropped"));
    }

    /// <summary>
    /// The columns are the authored change, the game play list and the UA list. GameAnalytics is in
    /// the first list alone by default, and Adjust is in neither until its flags are set.
    /// </summary>
    public static TheoryData<string, string[], string[]> Lists => new()
    {
        { "none", new[] { "GameAnalytics", "GoogleTrevalytics" }, new[] { "GoogleTrevalytics" } },
        { "game analytics off", new[] { "GoogleTrevalytics" }, new[] { "GoogleTrevalytics" } },
        { "adjust on both", new[] { "Adjust", "GameAnalytics", "GoogleTrevalytics" }, new[] { "Adjust", "GoogleTrevalytics" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TheListsFollowTheTemplatesFlagsInNameOrder(string authored, string[] gamePlay, string[] ua)
    {
        using var host = new HeadlessHost();
        AnalyticsProviderConfig.Instance = authored switch
        {
            "game analytics off" => AnalyticsProviderConfig.Create(new GameAnalyticsConfig { useForGamePlay = false }),
            "adjust on both" => AnalyticsProviderConfig.Create(new AdjustAnalyticsConfig { useForGamePlay = true, useForUA = true }),
            _ => AnalyticsProviderConfig.Create(),
        };
        // Init is not called: the lists come from the configuration alone and need no providers.
        var center = new AnalyticsCenter();

        Assert.Equal(gamePlay, center.GetGamePlayProviders());
        // The argument is a name to leave out. This one is not in the list, so nothing changes,
        // while "GameAnalytics" on the next line is removed.
        Assert.Equal(gamePlay, center.GetGamePlayProviders(ProvidersNaming.AMPLITUDE));
        Assert.Equal(gamePlay.Where(n => n != "GameAnalytics"), center.GetGamePlayProviders("GameAnalytics"));
        Assert.Equal(ua, center.GetUAProviders());
        // The full list ignores the flags and holds every known name, those without a template in
        // use included.
        Assert.Equal(new[] { "Adjust", "Facebook", "Firebase", "GameAnalytics", "GoogleTrevalytics", "Tenjin", ProvidersNaming.EDITOR, "WebGL" },
            center.GetAllProviders());
    }

    [Fact]
    public void TheShippedConfigurationReadsWithoutErrorsAndHoldsNoTokens()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var center = new AnalyticsCenter();
        // No configuration is set here, so the shipped one is read; unlike the defaults it also
        // names Firebase.
        Assert.Equal(new[] { "Firebase", "GameAnalytics", "GoogleTrevalytics" }, center.GetGamePlayProviders());
        var adjust = Assert.IsType<AdjustAnalyticsConfig>(AnalyticsProviderConfig.Instance.configurations[0]);
        Assert.Equal(("", ""), (adjust.AdjustAppTokenAndroid, adjust.AdjustIAPEventTokenAndroid));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void AProviderIsInitialisedWithTheTemplateOfItsNameIgnoringCase()
    {
        using var host = new HeadlessHost();
        // The template's name differs from the provider's only in its case, which is enough for
        // the initialisation but not for the routing of events.
        var adjust = new AdjustAnalyticsConfig { name = "adjust", useForGamePlay = true };
        AnalyticsProviderConfig.Instance = AnalyticsProviderConfig.Create(adjust);
        var (provider, nameless) = (new RecordingProvider("Adjust"), new RecordingProvider("Nobody"));
        AnalyticsFixture.UseProviders(provider, nameless);
        var center = AnalyticsFixture.StartCenter();
        center.SendGamePlayEvent("x", 1f, null);

        Assert.Same(adjust, provider.InitTemplate);
        Assert.Contains("adjust", center.GetGamePlayProviders());
        // The list names "adjust"; the provider is "Adjust": the event finds nobody.
        Assert.Empty(provider.Events);
        // A provider without a template of its name is never initialised.
        Assert.Equal(0, nameless.InitCount);
    }

    [Fact]
    public void TwoProvidersOfOneNameFailTheStart()
    {
        using var host = new HeadlessHost();
        AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"), new RecordingProvider("GameAnalytics"));
        // Names are the keys for routing, so a second provider of the same name has to stop the
        // start instead of hiding the first.
        Assert.Throws<InvalidOperationException>(() => new AnalyticsCenter().Init());
    }

    [Fact]
    public void AFailedPurchaseStepIsATransactionForTheStudioAndAnEventForTheOthers()
    {
        using var host = new HeadlessHost();
        var (ga, studio) = (new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsFixture.UseProviders(ga, studio);
        var center = AnalyticsFixture.StartCenter();
        // One entry of the caller's own, to see that it reaches the event and that nothing is
        // added to this map in return.
        var additional = new Dictionary<string, object> { ["screen"] = "shop" };

        center.SendTransaction(PURCHASE_STATUS.FAILED, "f1", "p1", "EUR", 2, 4.99, additional, "o");

        // The studio's provider takes the failed step as a transaction, the other one as a plain
        // event; neither gets both forms of it.
        Assert.Equal(PURCHASE_STATUS.FAILED, Assert.Single(studio.Transactions).Status);
        Assert.Empty(ga.Transactions);
        var e = Assert.Single(ga.Events, x => x.Key == "purchase failed");
        // The purchase's arguments become parameters under harmonised names, beside the caller's
        // "screen".
        Assert.Equal(("p1", 2, 4.99, "f1", "o", "shop"), ((string)e.Parameters["product id"], (int)e.Parameters["quantity"], (double)e.Parameters["unit price"],
            (string)e.Parameters["purchasefunnelid"], (string)e.Parameters["otherinfos"], (string)e.Parameters["screen"]));
        // What the studio's provider wrote into its copy is neither in the event nor in the caller's map.
        Assert.False(e.Parameters.ContainsKey("seen by GoogleTrevalytics"));
        Assert.Equal(new[] { "screen" }, additional.Keys);
    }

    [Fact]
    public void ASuccessfulPurchaseReachesEveryProviderEvenPastOneThatIsNotReady()
    {
        using var host = new HeadlessHost();
        var (adjust, ga, studio) = (new RecordingProvider("Adjust", ready: false), new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"));
        AnalyticsFixture.UseProviders(adjust, ga, studio);
        // This provider's transaction stays open until the test completes it, so the returned task
        // can be caught unfinished.
        ga.PendingTransaction = new TaskCompletionSource();
        var center = AnalyticsFixture.StartCenter();

        var sent = center.SendTransaction(PURCHASE_STATUS.SUCCEED, "f", "p", "EUR", 1, 0.99, null, null);

        // Checked before any time passes: the first provider in the list is not ready and must not
        // hold up the others.
        Assert.Single(ga.Transactions);
        Assert.Single(studio.Transactions);
        Assert.Empty(adjust.Transactions);
        adjust.Ready = true;
        host.StepSeconds(0.1);
        Assert.Single(adjust.Transactions);
        // All three have the transaction by now, but the task also waits for the one that is still
        // open.
        Assert.False(sent.IsCompleted);
        ga.PendingTransaction.SetResult();
        // The end of the task may run on another thread after SetResult, so the test waits up to 5
        // s instead of asking once.
        Assert.True(SpinWait.SpinUntil(() => sent.IsCompletedSuccessfully, 5000));
    }

    [Fact]
    public void AnEmptyPropertyListGoesToTheGamePlayProvidersWithAWarning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (ga, studio, adjust) = (new RecordingProvider("GameAnalytics"), new RecordingProvider("GoogleTrevalytics"), new RecordingProvider("Adjust"));
        AnalyticsFixture.UseProviders(ga, studio, adjust);
        var center = AnalyticsFixture.StartCenter();

        // An empty list is not taken as "nobody": the property goes to the game play providers,
        // and a warning says so.
        center.SetUserProperty("k", 3, new List<string>());

        Assert.Contains("[analytics]: UserProperty k:3 was set to an empty list of providers. It has been sent to gameplay providers by default.", log.Of(LogType.Warning));
        // The value must arrive as the int 3 and not as a text, since the tuples are compared by
        // value.
        Assert.All(new[] { ga, studio }, p => Assert.Contains(("k", (object)3), p.Properties));
        // Adjust is present but not a game play provider by default, so it shows that the property
        // was not sent to all.
        Assert.DoesNotContain(adjust.Properties, p => p.Key == "k");
    }

    [Fact]
    public void InitCallbacksRunWhenReadyAndAgainOnEveryFlush()
    {
        var provider = new RecordingProvider("GameAnalytics", ready: false);
        int ran = 0;
        provider.RegisterInitializationCallBack(() => ran++);
        // A flush runs the callback even though the provider is not ready, and keeps it, so the
        // second flush makes the count 2.
        provider.FlushInitCallBacks();
        provider.FlushInitCallBacks();
        Assert.Equal(2, ran);
        provider.Ready = true;
        // On a ready provider the callback runs at once, and the earlier one does not run again: 2
        // + 10 gives 12.
        provider.RegisterInitializationCallBack(() => ran += 10);
        Assert.Equal(12, ran);
    }
}
