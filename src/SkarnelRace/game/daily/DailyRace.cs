/*
 * Holds the state and scoring rules of one daily race. Init restores the saved progress and calls
 * Reset when it belongs to another day. GetPourcentWithTime scores a finished run: it updates the
 * best and last results, takes the plain percent from GetTruePourcentWithTime and then adjusts it
 * by the number of earlier tries. The resulting percent can be turned into a reward count or into
 * points. Changes stay in memory until QuickSave writes them.
 */
using System.Globalization;
using Engine;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the day's progress is kept in the data cache's JSON layer

/// <summary>
/// One daily race: its course, the four reference times, the three rewards, and the player's progress
/// of the day (kept under "SaveDailyRaceCanPlay" and "SaveDailyRaceArray" followed by the id). It turns a
/// finishing time into a percent of completion, and shapes the percent shown so that the first tries
/// land just short of the next reward.
/// </summary>
public class DailyRace : ScriptableAsset
{
    public const string SaveCanPlayKey = "SaveDailyRaceCanPlay";
    public const string SaveArrayKey = "SaveDailyRaceArray";

    public string Id = "0";
    public bool DebugMode;
    public TownType TownType = TownType.Default;
    public float PlayerLastTime = 200f;
    public float PlayerLastPourcent = 50f;
    public float PlayerBestScore;
    /// <summary>Best time of the day; 0 or less means none yet.</summary>
    public float PlayerBestTime;
    public int PlayerPoint;
    public int NbRewardGet;
    public int NbSkinGet;
    public int NbCoinsReward;
    [NonSerialized] public GameObject Pattern;
    public float BestRewardTime = 20f;
    public float SecondRewardTime = 25f;
    public float ThirdRewardTime = 30f;
    public float FourthRewardTime = 40f;
    public int CurrentNbTry;
    public int DayIndex = -1;
    public float DebugTime;
    public bool CanPlay = true;
    /// <summary>
    /// Not serialized, so it has to be filled before Init or Reset; otherwise both treat the items
    /// as locked and count no skins.
    /// </summary>
    [NonSerialized] public SubShopItem[] ShopItems = Array.Empty<SubShopItem>();
    [NonSerialized] public SubShopItem Skin, Trail, Tag;
    [NonSerialized] internal int _currentIndexReward;
    [NonSerialized] internal bool _pointMode;

    /// <summary>Inclusive float draws of the shaped percents; tests pin it.</summary>
    [NonSerialized] internal Func<float, float, float> _range = GameRandom.Range;

    /// <summary>
    /// Progress is kept per Id, so two races with the same Id would overwrite each other's save.
    /// </summary>
    private string CanPlayKey => SaveCanPlayKey + Id;
    private string ArrayKey => SaveArrayKey + Id;

    public void Init(int dayIndex)
    {
        PlayerLastTime = 0f;
        PlayerLastPourcent = 0f;
        var canPlay = DataCache.GetValue(CanPlayKey);
        // With nothing stored, the race counts as playable.
        CanPlay = JSONNode.IsNullLike(canPlay) || canPlay.AsBool;

        var saved = DataCache.GetJSONArray(ArrayKey);
        // The indices below follow the order written by QuickSave; a shorter array is treated as
        // no save at all.
        if (saved != null && saved.Count >= 7)
        {
            DayIndex = saved[0].AsInt;
            CurrentNbTry = saved[1].AsInt;
            PlayerPoint = saved[2].AsInt;
            // Stored as whole hundredths of a percent, so 9876 reads back as 98.76.
            PlayerBestScore = saved[3].AsInt / 100f;
            NbRewardGet = saved[4].AsInt;
            NbSkinGet = saved[5].AsInt;
            NbCoinsReward = saved[6].AsInt;
        }
        else
        {
            PlayerBestScore = 0f;
            PlayerPoint = NbRewardGet = NbSkinGet = NbCoinsReward = CurrentNbTry = 0;
            DayIndex = -1;
            CanPlay = true;
        }

        // Moves the reward count past items already unlocked, but only in an unbroken run from the
        // current count: from 0, items 0 and 1 unlocked give 2, while item 1 alone leaves 0.
        for (int i = 0; i < 3; i++)
            if (IsItemUnlocked(i) && NbRewardGet == i) NbRewardGet = i + 1;

        // Without a save DayIndex is -1 here, so a first start on day 0 or later also goes through
        // Reset.
        if (dayIndex != DayIndex)
        {
            DayIndex = dayIndex;
            Reset();
        }
    }

    /// <summary>
    /// Changes the day without reading the cache; passing the current day keeps the progress
    /// untouched.
    /// </summary>
    public void SetDay(int dayIndex)
    {
        if (dayIndex == DayIndex) return;
        DayIndex = dayIndex;
        Reset();
    }

    public void Reset()
    {
        CurrentNbTry = 0;
        CanPlay = true;
        PlayerLastTime = PlayerLastPourcent = PlayerBestScore = PlayerBestTime = 0f;
        PlayerPoint = NbRewardGet = NbSkinGet = 0;
        // Skins unlocked earlier stay counted on a new day, whatever their position, although
        // NbRewardGet starts again at 0.
        for (int i = 0; i < 3; i++)
            if (IsItemUnlocked(i)) NbSkinGet++;
        NbCoinsReward = NbSkinGet;
    }

    /// <summary>
    /// Interpolates linearly between the reference times. With the defaults 20, 25, 30 and 40, a
    /// time of 22.5 gives 94.5, 27.5 gives 82.5, 35 gives 62.5 and 60 gives 25.
    /// </summary>
    public float GetTruePourcentWithTime(float playerTime)
    {
        float b = BestRewardTime, s = SecondRewardTime, th = ThirdRewardTime, f = FourthRewardTime;
        // Capping at twice the fourth time keeps the last formula from going below 0.
        float t = Math.Min(playerTime, 2f * f);
        // At or under the best reward time the percent is drawn at random, starting from the best
        // score when the time equals or beats the day's best.
        if (t <= b) return HasBestTime && t <= PlayerBestTime ? _range(PlayerBestScore, 99.88f) : _range(99f, 99.72f);
        if (t > th && t <= f) return 50f + 25f * (f - t) / (f - th);
        if (t > s && t <= th) return 75f + 15f * (th - t) / (th - s);
        if (t > b && t <= s) return 90f + 9f * (s - t) / (s - b);
        return 50f * (2f * f - t) / f;
    }

    private bool HasBestTime => PlayerBestTime > 0f;

    /// <summary>
    /// Scores one run and records it, so call it once per finish: each call raises CurrentNbTry,
    /// which selects the shaping of the next run.
    /// </summary>
    public float GetPourcentWithTime(float playerTime, bool withNerf)
    {
        float t = playerTime;
        bool nerfed = withNerf && t < BestRewardTime;
        if (nerfed && DebugMode)
        {
            // Debug mode moves the reference times to fit the run: a time of 10 sets 10.5, 13.965,
            // 17.43 and 21.
            BestRewardTime = t + 0.5f;
            SecondRewardTime = BestRewardTime * 1.33f;
            ThirdRewardTime = BestRewardTime * 1.66f;
            FourthRewardTime = BestRewardTime * 2f;
        }
        // Takes one second off per earlier try, at most five: 19 seconds after three tries counts
        // as 16. The shortened time is also what is kept as best and last time.
        if (nerfed) t -= Math.Min(CurrentNbTry, 5);
        // Has to come before the percent is computed, which compares the time with this best.
        if (!HasBestTime || t <= PlayerBestTime) PlayerBestTime = t;

        float p = GetTruePourcentWithTime(t);
        Log.Info("True pourcent : " + p.ToString("0.00", CultureInfo.InvariantCulture));

        float b = BestRewardTime, th = ThirdRewardTime;
        switch (CurrentNbTry)
        {
            // Any time slower than the third reference still gets at least 75, enough for one
            // reward, while a time within the best one stays below the 99 of the third reward.
            case 0:
                if (t > th) p = _range(75f, 78.4f);
                if (t <= b) p = _range(96f, 98.8f);
                break;
            case 1:
                if (t > th && t < PlayerLastTime) p = _range(75f, 77.8f);
                else if (t <= b) p = PlayerBestScore > 95f ? _range(PlayerBestScore, 98.8f) : _range(95f, 98.8f);
                break;
            default:
                // Drawing from the previous best score upwards keeps an equal or better time from
                // showing a lower percent.
                if (t <= b && t <= PlayerBestTime) p = _range(PlayerBestScore, 99.88f);
                break;
        }

        PlayerLastTime = t;
        CurrentNbTry++;
        PlayerLastPourcent = p;
        Log.Info("Fake pourcent : " + p.ToString("0.00", CultureInfo.InvariantCulture));
        if (p > PlayerBestScore) PlayerBestScore = p;
        return p;
    }

    /// <summary>
    /// Limits are inclusive and match the reference times: exactly the third time gives 75 and one
    /// reward, exactly the second gives 90 and two.
    /// </summary>
    public int GetNbRewardByPourcent(float pourcent) => (pourcent >= 75f ? 1 : 0) + (pourcent >= 90f ? 1 : 0) + (pourcent >= 99f ? 1 : 0);

    public int GetPointByPourcent(float pourcent)
    {
        int points = pourcent >= 99f ? 2000 : pourcent >= 90f ? 400 : pourcent >= 75f ? 300 : 200;
        // Only the running total is capped; at 1900 points a 92 percent run still returns 400
        // while the total stops at 2000.
        PlayerPoint = Math.Min(2000, PlayerPoint + points);
        return points;
    }

    public int GetNbRewardByPoint(float point) => (point >= 300f ? 1 : 0) + (point >= 700f ? 1 : 0) + (point >= 2000f ? 1 : 0);

    public void SetNbReward(int nb)
    {
        NbRewardGet = nb;
        // The skin count only rises here, even when nb lowers the reward count.
        if (NbSkinGet < nb) NbSkinGet = nb;
    }

    public void SetCanPlay(bool canPlay) => CanPlay = canPlay;

    public void QuickSave()
    {
        DataCache.CacheValue(CanPlayKey, CanPlay);
        var array = new JSONArray();
        // The order must match the indices read in Init. The cast drops anything beyond two
        // decimals of the score.
        foreach (int v in new[] { DayIndex, CurrentNbTry, PlayerPoint, (int)(PlayerBestScore * 100f), NbRewardGet, NbSkinGet, NbCoinsReward })
            array.Add(v);
        DataCache.CacheJSONArray(ArrayKey, array);
    }

    public void Save() => QuickSave();

    public void CheckSave()
    {
        var saved = DataCache.GetJSONArray(ArrayKey);
        if (saved == null) return;
        foreach (var v in saved) Log.Info("Save : " + v.Value);
    }

    public void TestCalcul() => GetTruePourcentWithTime(DebugTime);

    /// <summary>
    /// Counts as a real try: it changes the try count and the best and last results.
    /// </summary>
    public void FakeTestCalcul() => GetPourcentWithTime(DebugTime, false);

    private bool IsItemUnlocked(int i) => ShopItems != null && i < ShopItems.Length && ShopItems[i] != null && ShopItems[i].IsUnlocked();
}
