/*
 * Drives the attribution manager and its conversion value controller with a formula served from
 * memory. Start installs the recording provider and, on request, the accepting bridge before it
 * creates the manager. Tests of the remote formula then set ConfigSource, plus the country or
 * clock where it matters, before CreateController. From there a value goes from the decision tree
 * through the manager to the bridge, the cache and the provider, and the asserts compare those
 * ends.
 */
#pragma warning disable CS0618 // the conversion value lives in the data cache's envelope layer
using Engine;
using Platform;
using Platform.Sdk;
using TestSupport;
using Trevik.Attribution;
using Trevik.Attribution.ConversionValue;
using Trevik.Attribution.ConversionValue.Config;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The conversion value from the remote formula, and the attribution milestones.</summary>
public class AttributionTests
{
    /// <summary>
    /// Node 0 compares rpm with 1.5 and names the next node for each outcome; a node with a single
    /// number is a leaf. An rpm of 1.5 leads to node 1 and gives 10, while 1.6 leads to node 2 and
    /// gives 20.
    /// </summary>
    private const string Tree = "{\"0\":[\"rpm\",1.5,1,2],\"1\":[10],\"2\":[20]}";

    /// <summary>A platform that takes every value.</summary>
    private sealed class Accepting : INativeAttribution
    {
        public readonly List<int> Sent = new();
        public bool IsAffected => true;
        public void Init() { }
        public int SetConversionValue(int value)
        {
            Sent.Add(value);
            // The returned number is what the platform now holds, so echoing it back makes the
            // manager keep the value.
            return value;
        }
    }

    private static JSONObject Config(int trackedHours = 48, string tree = Tree)
        => (JSONObject)JSONNode.Parse("{\"version\":\"v7\",\"tracked_time\":" + trackedHours + ",\"rpm\":{\"US\":2.0,\"DE\":1.0},\"tree\":" + tree + ",\"parameters\":[\"rpm\"]}");

    private static (AttributionManager manager, RecordingProvider ga, Accepting bridge) Start(bool accepting)
    {
        var ga = AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"))[0];
        var bridge = new Accepting();
        // The factory must be set before the manager is created and initialised. Without it the
        // returned bridge stays unconnected and the desktop platform answers instead.
        if (accepting) AttributionManager.BridgeFactory = () => bridge;
        AnalyticsFixture.StartCenter();
        var manager = new AttributionManager();
        manager.Init();
        return (manager, ga, bridge);
    }

    /// <summary>
    /// A plain "&lt;=" is false for NaN and would lead to 20, so the NaN row pins the choice of the
    /// true branch.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 10)]
    [InlineData(1.6f, 20)]
    [InlineData(float.NaN, 10)]
    public void TheTreeTakesTheTrueBranchAtOrBelowTheThresholdAndForNaN(float rpm, int value)
    {
        var config = new ConfigFile(Config());
        Assert.Equal(value, config.UpdateConversionValue(rpm, 0, 0));
        Assert.Equal(("NODE: if rpm <= 1.5 ? 1 : 2", "LEAF: 10"), (config.tree[0].ToString(), config.tree[1].ToString()));
        // A leaf has no next node, so asking it for one throws.
        Assert.Throws<InvalidOperationException>(() => config.tree[1].NextNodeCalculus(1f));
    }

    [Fact]
    public void TheDesktopPlatformKeepsTheValueAtMinusOneAndStillReportsEachUpdate()
    {
        using var host = new HeadlessHost();
        var (manager, ga, _) = Start(accepting: false);
        Assert.Equal(-1, manager.GetConversionValue());

        manager.SetConversionValue(12);

        var e = Assert.Single(ga.Events, x => x.Key == "conversion value update");
        // The event carries -1, the value in force, and not the 12 that was asked for. With no
        // formula loaded the version reads "N/D".
        Assert.Equal((-1, "decision tree", "N/D"), ((int)e.Parameters["conversion value"], (string)e.Parameters["formula"], (string)e.Parameters["version"]));
        Assert.False(DataCache.HasDataKey(AttributionManager.conversionValueCacheKey));
    }

    [Fact]
    public void TheRemoteFormulaSetsTheValueHalfASecondInOnTheMainThreadAndRaisesItOnlyUpwards()
    {
        using var host = new HeadlessHost();
        var (manager, ga, bridge) = Start(accepting: true);
        ConversionValueController.ConfigSource = () => Config();
        ConversionValueController.CountrySource = () => "FR";
        ga.Events.Clear();
        var controller = manager.CreateController();
        // "FR" is missing from the rpm table and still gets 2, the same figure as "US". Since 2 is
        // above 1.5, the tree ends at 20.
        Assert.Equal(2f, controller.rpm);
        // Creating the controller sends nothing yet; the value appears only after the host has
        // been stepped.
        Assert.Empty(bridge.Sent);

        host.StepSeconds(0.6);

        Assert.Equal(new[] { 20 }, bridge.Sent);
        Assert.Equal(20, manager.GetConversionValue());
        Assert.Equal(20, DataCache.GetValue(AttributionManager.conversionValueCacheKey).AsInt);
        var e = Assert.Single(ga.Events, x => x.Key == "conversion value update");
        Assert.Equal((20, "v7"), ((int)e.Parameters["conversion value"], (string)e.Parameters["version"]));
        Assert.Contains(("conversion value", (object)20), ga.Properties);

        // 5 is below the current 20, so it is dropped before it reaches the bridge. The purchase
        // that follows lifts the value by 32, from 20 to 52, and does get through.
        manager.DirectSetConversionValue(5);
        Assert.Equal(new[] { 20 }, bridge.Sent);
        controller.IAPPurchased("gems");
        Assert.Equal(new[] { 20, 52 }, bridge.Sent);
    }

    /// <summary>
    /// The rows sit one hour either side of the limit. In milliseconds 2000 hours are
    /// 7,200,000,000, more than an Int32 can hold, whereas 48 hours are 172,800,000 and fit; the
    /// long rows would therefore expose 32-bit arithmetic.
    /// </summary>
    [Theory]
    [InlineData(48, 47, false)]
    [InlineData(48, 49, true)]
    [InlineData(2000, 1999, false)]
    [InlineData(2000, 2001, true)]
    public void TheFormulaStopsAfterItsTrackedHoursCountedWithoutOverflow(int tracked, int hoursLater, bool expired)
    {
        using var host = new HeadlessHost();
        var (manager, _, bridge) = Start(accepting: true);
        var clock = new FixedTime(DateTimeOffset.UnixEpoch.AddYears(50));
        DataCache.Clock = clock;
        // With no rewarded ad the count 0 is at most 0.5 and gives 10; one ad makes it 1 and gives
        // 30. A second value at the bridge thus means that the formula was still running.
        ConversionValueController.ConfigSource = () => Config(tracked, "{\"0\":[\"cnt_rewarded\",0.5,1,2],\"1\":[10],\"2\":[30]}");
        var controller = manager.CreateController();
        host.StepSeconds(0.6);
        clock.Now = clock.Now.AddHours(hoursLater);

        controller.RewardedShown("shop");

        Assert.Equal(expired, controller.HasExpired(-1));
        Assert.Equal(expired ? new[] { 10 } : new[] { 10, 30 }, bridge.Sent);
        // The ad is counted even after expiry; only the value stops changing.
        Assert.Equal(1, DataCache.GetInt(ConversionValueController.CountRewardedKey, 0));
    }

    [Fact]
    public void AnUnreadableFormulaIsLoggedAndTheValueIsZeroWithinTheFirstDay()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (manager, _, bridge) = Start(accepting: true);
        // The node name "x" is not a number, so the tree cannot be built. Zero is then sent during
        // CreateController itself, without any stepping of the host.
        ConversionValueController.ConfigSource = () => Config(tree: "{\"x\":[1]}");
        manager.CreateController();

        Assert.Contains(log.Of(LogType.Error), l => l.Contains("could not be read"));
        Assert.Contains("No \"conversion_value\" field was found in the remote settings.", log.Of(LogType.Warning));
        Assert.Equal(new[] { 0 }, bridge.Sent);
    }

    [Fact]
    public void ALoopingTreeEndsWithTheValueZeroInsteadOfHanging()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (manager, _, bridge) = Start(accepting: true);
        // Both branches of node 0 lead back to node 0, so no leaf can ever be reached and the walk
        // has to end by itself.
        ConversionValueController.ConfigSource = () => Config(tree: "{\"0\":[\"rpm\",1.5,0,0]}");
        manager.CreateController();
        host.StepSeconds(0.6);
        Assert.Equal(new[] { 0 }, bridge.Sent);
    }
}
