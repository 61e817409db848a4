using Engine;
using Trevik.Tools.Class;
using Trevik.Services.UI.UltimateConsole;
using static Trevik.Services.UI.UltimateConsole.ShellLog;

/// <summary>
/// Turns the player's A/B groups into the game's switches: the daily race's variant (points or
/// percent), the banner, the new chest room and the new steering sensitivity. It also starts the clock.
/// Created early in the game scene, before the controllers that read its switches.
/// </summary>
public class MyABTestController : SceneSingleton<MyABTestController>
{
    public const string DailyRaceTest = "DailyRace";
    public const string BannersTest = "IAPBanners";
    public const string ChestSensiTest = "ChestSensi";

    [NonSerialized] private bool _withPoint;
    [NonSerialized] private bool _withNerf;
    [NonSerialized] private bool _haveBanner;
    [NonSerialized] private bool _newChestRoom;
    [NonSerialized] private bool _newSensibility;
    [NonSerialized] private bool _init;

    public bool WithPoint => _withPoint;
    public bool WithNerf => _withNerf;
    public bool HaveBanner => _haveBanner;
    public bool NewChestRoom { get => _newChestRoom; set => _newChestRoom = value; }
    public bool NewSensibility { get => _newSensibility; set => _newSensibility = value; }

    protected override void Awake()
    {
        // The scene's own instance: found here, not looked up (which would keep it across scenes).
        Instance = this;
        Init();
    }

    public void Init()
    {
        if (_init) return;
        Clock.Init();
        GameObject.SetActive(true);
        StartDelayed();
        _init = true;
    }

    public void StartDelayed()
    {
        var ab = ABTestGroups.Source;
        Log(LogSource.ABTesting, "[MyABTestController] reading the game's switches");
        _withPoint = false;
        _haveBanner = false;

        string daily = ab.GetABGroupDataCache(DailyRaceTest);
        if (!string.IsNullOrEmpty(daily))
        {
            Log(LogSource.ABTesting, "DailyRace group : " + daily);
            if (daily == "WithPoint")
            {
                _withPoint = true;
                _withNerf = false;
            }
            else
            {
                _withPoint = false;
                _withNerf = true;
                if (daily == "WithoutPointAndNerf") _withNerf = false;
            }
            var banners = ab.ABTestingConfigs?.FirstOrDefault(c => c.ABTestName == BannersTest);
            if (banners == null) Log(LogSource.ABTesting, "No AB test with name : " + BannersTest);
            else if (banners.groups.Count > 3)
            {
                // Only the groups of the variant this player already had can be drawn.
                int from = _withPoint ? 2 : 0;
                banners.groups[from].probability = 0;
                banners.groups[from + 1].probability = 0;
            }
        }

        string banner = ab.GetGroup(BannersTest);
        Log(LogSource.ABTesting, "IAPBanners group : " + banner);
        _withNerf = false;
        (_withPoint, _haveBanner) = banner switch
        {
            "PointBanner" => (true, true),
            "PointNoBanner" => (true, false),
            "NoPointBanner" => (false, true),
            _ => (false, false),
        };

        string chest = ab.GetGroup(ChestSensiTest);
        Log(LogSource.ABTesting, "ChestSensi group : " + chest);
        _withNerf = false;
        switch (chest)
        {
            case "ChestASensiA": (_newChestRoom, _newSensibility) = (false, false); break;
            case "ChestASensiB": (_newChestRoom, _newSensibility) = (false, true); break;
            case "ChestBSensiA": (_newChestRoom, _newSensibility) = (true, false); break;
            case "ChestBSensiB": (_newChestRoom, _newSensibility) = (true, true); break;
        }
    }
}
