using Engine;
using Engine.UI;

/// <summary>One daily race as the race flow reads it: whether it can be run and its last result.</summary>
public class DailyRace : EngineObject
{
    public string Id = "0";
    public float PlayerLastPourcent = 50f;
    public int NbCoinsReward;
    public bool CanPlay = true;
}

/// <summary>
/// The daily race mode as far as the race flow uses it: today's race, whether it can be run, its index
/// and start time. Its courses, clock, scoring, rewards and interface arrive with the daily race.
/// </summary>
public class DailyRaceController : Behaviour
{
    public static DailyRaceController Instance;

    // There is no daily race to run until its module arrives: offering a try (the menu's go button,
    // the end-of-race invitation) would lead to a race that cannot be run.
    [NonSerialized] internal bool _canRace;
    [NonSerialized] internal int _currentDailyRaceIndex;
    [NonSerialized] internal float _startTimer;
    [NonSerialized] internal DailyRace _currentDailyRace = new() { CanPlay = false };
    [NonSerialized] internal int _finishCount;
    [NonSerialized] internal int _switchCount;

    static DailyRaceController() => EngineRuntime.AddResetHook(() => Instance = null);

    public void Init() => Instance = this;

    public DailyRace GetCurrentDailyRace() => _currentDailyRace;

    public void FinishRace() => _finishCount++;

    public void ClickOnDailyRaces() => _switchCount++;

    // ---- banners ----

    [NonSerialized] internal readonly List<BanniereBehaviour> _bannieres = new();
    [NonSerialized] internal Sprite _currentLogo;
    [NonSerialized] internal int _renderedBanners;

    public List<BanniereBehaviour> GetBanniereBehaviours() => _bannieres;

    /// <summary>Today's town logo; none until the daily race's towns exist.</summary>
    public Sprite GetCurrentLogo() => _currentLogo;

    /// <summary>Renders the day's reward previews into a banner (the renders arrive with the daily race).</summary>
    public void DisplayItemRender(BanniereBehaviour banner) => _renderedBanners++;

    public void StopItemRender(BanniereBehaviour banner) => _renderedBanners = Math.Max(0, _renderedBanners - 1);

    /// <summary>The one-second timer's text of the day's remaining time, for every shown banner.</summary>
    internal void WriteRemainingTime(string text)
    {
        foreach (var b in _bannieres)
            if (b != null && b.Parent != null && b.Parent.ActiveInHierarchy && b.RemainingText != null) b.RemainingText.Content = text;
    }
}
