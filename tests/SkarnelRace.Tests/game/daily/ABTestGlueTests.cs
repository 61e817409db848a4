/*
 * Checks how stored A/B groups become the flags of MyABTestController. Read writes the groups to
 * DataCache, installs a LocalABTestGroups source with a scripted draw and only then adds the
 * component, whose flags the tests inspect without stepping a frame. The cache and the source are
 * static state, so both must be filled before the component exists. The last test also covers the
 * clock, which is running as soon as the component has been added.
 */
using Engine;
#pragma warning disable CS0618
using Trevik.Services.DevTools.Cache;

namespace SkarnelRace.Tests.Game.Daily;

public class ABTestGlueTests
{
    private static ABTestDefinition Test(string name, params string[] groups)
        => new() { ABTestName = name, groups = groups.Select(g => new ABTestGroupDefinition { groupName = g, probability = 1 }).ToList() };

    private static readonly string[] Banners = { "PointBanner", "PointNoBanner", "NoPointBanner", "NoPointNoBanner" };

    /// <summary>
    /// The draw decides the group for a test that has none in the cache; a stored pair is keyed by
    /// the prefix plus the test's name.
    /// </summary>
    private static MyABTestController Read(Func<int, int, int> draw, params (string test, string group)[] stored)
    {
        foreach (var (test, group) in stored) DataCache.CacheValue(ABTestGroups.StoredGroupPrefix + test, group);
        ABTestGroups.Source = new LocalABTestGroups(new[] { Test("IAPBanners", Banners), Test("ChestSensi", "ChestASensiA", "ChestASensiB", "ChestBSensiA", "ChestBSensiB") }, draw);
        return new GameObject("ab").AddComponent<MyABTestController>();
    }

    [Theory]
    [InlineData("PointBanner", true, true)]
    [InlineData("PointNoBanner", true, false)]
    [InlineData("NoPointBanner", false, true)]
    [InlineData("NoPointNoBanner", false, false)]
    public void TheBannerGroupSetsTheDailyVariantAndTheBanner(string group, bool points, bool banner)
    {
        using var host = new HeadlessHost();
        var ab = Read((_, _) => 0, ("IAPBanners", group));
        Assert.Equal(points, ab.WithPoint);
        Assert.Equal(banner, ab.HaveBanner);
        Assert.False(ab.WithNerf);
    }

    /// <summary>
    /// The last case stores a group that the test definition does not list, and both flags must
    /// then stay false.
    /// </summary>
    [Theory]
    [InlineData("ChestASensiA", false, false)]
    [InlineData("ChestASensiB", false, true)]
    [InlineData("ChestBSensiA", true, false)]
    [InlineData("ChestBSensiB", true, true)]
    [InlineData("Other", false, false)]
    public void TheChestSensiGroupSetsTheChestRoomAndTheSteering(string group, bool chest, bool sensitivity)
    {
        using var host = new HeadlessHost();
        var ab = Read((_, _) => 0, ("ChestSensi", group));
        Assert.Equal(chest, ab.NewChestRoom);
        Assert.Equal(sensitivity, ab.NewSensibility);
    }

    [Theory]
    [InlineData("WithPoint", new[] { "PointBanner", "PointNoBanner" })]
    [InlineData("WithoutPointAndNerf", new[] { "NoPointBanner", "NoPointNoBanner" })]
    [InlineData("Nerf", new[] { "NoPointBanner", "NoPointNoBanner" })]
    public void AnEarlierDailyRaceGroupLimitsTheBannerDrawToItsVariant(string daily, string[] possible)
    {
        // With two candidates left, tickets 0 and 1 give t % n = 0 and 1, so each allowed group is
        // drawn once.
        for (int ticket = 0; ticket < 2; ticket++)
        {
            using var host = new HeadlessHost();
            int t = ticket;
            var ab = Read((_, n) => t % n, ("DailyRace", daily));
            // The drawn group is written back under the same prefix, which is where the test reads
            // it.
            Assert.Contains(DataCache.GetValue(ABTestGroups.StoredGroupPrefix + "IAPBanners").Value, possible);
            Assert.Equal(daily == "WithPoint", ab.WithPoint);
        }
    }

    [Fact]
    public void ANewPlayerWithNoTestsKeepsTheDefaultsAndTheClockStartsOnce()
    {
        using var host = new HeadlessHost();
        ABTestGroups.Source = new LocalABTestGroups();
        var ab = new GameObject("ab").AddComponent<MyABTestController>();
        Assert.True(Clock.isInit);
        double stamp = Clock.GetTimeStamp();
        // Time moves on before the second Init, so a stamp taken again could be told from the
        // first one.
        host.Step(2);
        ab.Init();
        Assert.Equal(stamp, Clock.GetTimeStamp());
        Assert.False(ab.WithPoint || ab.HaveBanner || ab.NewChestRoom || ab.NewSensibility);
    }
}
