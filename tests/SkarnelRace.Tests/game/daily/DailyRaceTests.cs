/*
 * Checks the rules of DailyRace: how a time becomes a percent, how tries and the best time change
 * it, what is saved for a day, and how points and owned items become rewards. Each test opens a
 * HeadlessHost, then builds its race with the Race helper, whose fixed midpoint draw makes random
 * results exact. Calls on one race build on each other, because try count, best time and points
 * stay on the object, while the saved day goes through DataCache and is shared by races with the
 * same Id.
 */
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618

namespace SkarnelRace.Tests.Game.Daily;

public class DailyRaceTests
{
    // The middle of each range, so a test sees which range a percent came from.
    private static DailyRace Race(params bool[] owned)
    {
        var race = ScriptableAsset.CreateInstance<DailyRace>();
        // The Id ends the cache key, which is why the save test reads SaveDailyRaceArrayt.
        race.Id = "t";
        race._range = (a, b) => (a + b) / 2f;
        race.ShopItems = Enumerable.Range(0, 3).Select(i => new SubShopItem { id = "r" + i }).ToArray();
        // Flags beyond the third are ignored and missing ones leave the item locked: Race(false,
        // true, true) unlocks r1 and r2.
        for (int i = 0; i < owned.Length && i < 3; i++) if (owned[i]) race.ShopItems[i].Unlock();
        return race;
    }

    /// <summary>
    /// The percent moves in a straight line between reference times: 27.5 is halfway between 30
    /// (75) and 25 (90), so it gives 82.5. 15 draws from [99, 99.72], whose middle is 99.36.
    /// </summary>
    [Theory]
    [InlineData(35f, 62.5f)]
    [InlineData(27.5f, 82.5f)]
    [InlineData(22.5f, 94.5f)]
    [InlineData(80f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(30f, 75f)]
    [InlineData(25f, 90f)]
    [InlineData(15f, 99.36f)]
    public void TheTruePercentFollowsTheReferenceTimes(float t, float percent)
    {
        using var host = new HeadlessHost();
        Assert.Equal(percent, Race().GetTruePourcentWithTime(t), 3);
    }

    /// <summary>
    /// In the fifth row the recorded best is the 76.7 that the first try showed, so the third try
    /// gives (76.7 + 99.88) / 2 = 88.29.
    /// </summary>
    [Theory]
    // first try: slower than the first reward shows it anyway; faster than the best shows two rewards, not three
    [InlineData(new[] { 35f }, 76.7f, 1)]
    [InlineData(new[] { 18f }, 97.4f, 2)]
    // second try slower than the third reward time but faster than the first try
    [InlineData(new[] { 35f, 32f }, 76.4f, 1)]
    [InlineData(new[] { 35f, 18f }, 96.9f, 2)]
    // from the third try on, a recorded best lets a time under B reach [best, 99.88]
    [InlineData(new[] { 35f, 36f, 18f }, 88.29f, 1)]
    [InlineData(new[] { 18f, 19f, 17f }, 98.99f, 2)]
    public void TheShownPercentFollowsTheTryCountAndTheBestTime(float[] times, float last, int rewards)
    {
        using var host = new HeadlessHost();
        var race = Race();
        float p = 0f;
        // Only the last percent is checked; the earlier calls matter because they move the try
        // count and the best time.
        foreach (var t in times) p = race.GetPourcentWithTime(t, false);
        Assert.Equal(last, p, 2);
        Assert.Equal(rewards, race.GetNbRewardByPourcent(p));
        Assert.Equal(times.Length, race.CurrentNbTry);
        Assert.Equal(times[^1], race.PlayerLastTime);
    }

    [Fact]
    public void TheBestTimeOfTheDayIsRecordedAndOnlyReplacedByAFasterOne()
    {
        using var host = new HeadlessHost();
        var race = Race();
        race.GetPourcentWithTime(26f, false);
        Assert.Equal(26f, race.PlayerBestTime);
        race.GetPourcentWithTime(28f, false);
        Assert.Equal(26f, race.PlayerBestTime);
        race.GetPourcentWithTime(19f, false);
        Assert.Equal(19f, race.PlayerBestTime);
        // A repeat under the best time draws from [best score, 99.88], no longer from [99, 99.72].
        Assert.Equal((race.PlayerBestScore + 99.88f) / 2f, race.GetTruePourcentWithTime(19f), 3);
        // Reset drops the best time to 0, and 15 then draws from [99, 99.72] again, as on a race
        // without a record.
        race.Reset();
        Assert.Equal(0f, race.PlayerBestTime);
        Assert.Equal(99.36f, race.GetTruePourcentWithTime(15f), 3);
    }

    [Fact]
    public void TheDayIsStoredAsSevenIntegersAndAShortArrayIsIgnored()
    {
        using var host = new HeadlessHost();
        var race = Race();
        race.Init(4);
        race.PlayerBestScore = 96.507f;
        race.SetNbReward(2);
        race.PlayerPoint = 700;
        race.SetCanPlay(false);
        race.QuickSave();
        // The score is stored times 100 with the remainder cut off: 96.507 becomes 9650 and reads
        // back as 96.5.
        Assert.Equal("[4,0,700,9650,2,2,0]", DataCache.GetJSONArray("SaveDailyRaceArrayt").ToString().Replace(" ", ""));

        // A second object with the same Id takes its values from the cache for day 4; another day
        // index starts with no rewards and play allowed.
        var again = Race();
        again.Init(4);
        Assert.Equal(96.5f, again.PlayerBestScore);
        Assert.Equal(2, again.NbRewardGet);
        Assert.False(again.CanPlay);
        again.Init(5);
        Assert.Equal(0, again.NbRewardGet);
        Assert.True(again.CanPlay);

        var six = new JSONArray();
        foreach (var v in new[] { 4, 1, 2, 3, 1, 1 }) six.Add(v);
        DataCache.CacheJSONArray("SaveDailyRaceArrayt", six);
        var fresh = Race();
        // Starting from 9 proves that Init sets the index: 0 is neither this value nor the 4 in
        // the short array.
        fresh.DayIndex = 9;
        fresh.Init(0);
        Assert.Equal(0, fresh.DayIndex);
        Assert.Equal(0, fresh.NbRewardGet);
    }

    [Fact]
    public void PointsAddUpToTwoThousandAndCountRewards()
    {
        using var host = new HeadlessHost();
        var race = Race();
        Assert.Equal(300, race.GetPointByPourcent(80f));
        // The result is dropped because the call itself adds to PlayerPoint, which the next line
        // reads.
        race.GetPointByPourcent(80f);
        Assert.Equal(1, race.GetNbRewardByPoint(race.PlayerPoint));
        race.GetPointByPourcent(76f);
        Assert.Equal(2, race.GetNbRewardByPoint(race.PlayerPoint));
        Assert.Equal(2000, race.GetPointByPourcent(99.5f));
        // Earlier calls had already added points, yet the total stops at exactly 2000.
        Assert.Equal(2000, race.PlayerPoint);
        Assert.Equal(3, race.GetNbRewardByPoint(race.PlayerPoint));
    }

    [Fact]
    public void ItemsOwnedAtTheStartOfADayPayCoins()
    {
        using var host = new HeadlessHost();
        var race = Race(false, true, true);
        race.Init(0);
        // Init does the counting, so the items must be unlocked before it; owned items do not
        // count as rewards won.
        Assert.Equal(2, race.NbSkinGet);
        Assert.Equal(2, race.NbCoinsReward);
        Assert.Equal(0, race.NbRewardGet);
    }
}
