/*
 * Calls the static hooks that the race and the shop use for user properties and notifications,
 * then checks what comes out at the far end: a recording provider for the properties, the captured
 * shell log for the notification.
 */
using Trevik.QOR.Shop;
using Trevik.Services.ExternalServices.Analytics;
using TestSupport;
using Engine;
using Trevik.Services.UI.UltimateConsole;

namespace SkarnelRace.Tests.Analytics;

/// <summary>The game's seams hand their user properties and notifications to the real receivers.</summary>
public class AnalyticsRoutesTests
{
    [Fact]
    public void TheRaceAndShopPropertiesReachTheProvidersInTheirOwnTypes()
    {
        using var host = new HeadlessHost();
        var ga = AnalyticsFixture.UseProviders(new RecordingProvider("GameAnalytics"))[0];
        AnalyticsFixture.StartCenter();

        GameOutlets.SetUserProperty("haptic enabled", false);
        ShopServices.SetUserProperty("nb items unlocked", 3);
        ShopServices.SetUserProperty("shop item", "skins_coin1");

        // The values are compared as boxed objects, so false must arrive as a bool and 3 as an
        // int; the text "3" would fail. "is Treviker" is filtered out because none of these calls
        // sets it.
        Assert.Equal(new (string, object)[] { ("haptic enabled", false), ("nb items unlocked", 3), ("shop item", "skins_coin1") },
            ga.Properties.Where(p => p.Key != "is Treviker"));
    }

    [Fact]
    public void TheShopsNotificationsGoThroughTheDispatcher()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The log line is the only evidence that the dispatcher was reached, and it is written
        // only while the shell tag is on.
        ShellLog.consoleTagEnablerObject.EnableTag(ShellLog.LogSource.Shell, true);
        ShopServices.Trigger("QOR-ShopItemSelectedNotification", "skins_coin1");
        Assert.Single(log.Of(LogType.Log), l => l.StartsWith("[shell]: Event QOR-ShopItemSelectedNotification triggered but there is no body to listen", StringComparison.Ordinal));
    }
}
