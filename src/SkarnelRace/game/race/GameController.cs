/*
 * Takes the game from the menu through a race and back, with a few flags deciding what each frame
 * does. Awake runs Init, which reads the saved stage, has the course built and then hands its
 * pieces to the runners. A tap leads to LaunchGame, but the race runs from Play on, which sets
 * _inGame so that Update and FixedUpdate pass their calls to the player controller. EndGame clears
 * _inGame, reports the place and, for a classic win, saves the next stage. ReturnToMenu then goes
 * through a possible pop-up and interstitial to GoToMenu, which puts course, runners and camera
 * back in place.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using Platform.Sdk;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.Rating;
using Trevik.Services.Monetization.Ads;

/// <summary>
/// The race scene's controller: start-up, the tap that starts a race, the launch, the race itself
/// (frame and physics calls to the runners and camera), the end with the player's place, and the road
/// back to the menu with at most one pop-up, the interstitial and the rating prompt. It keeps the stage.
/// </summary>
public class GameController : Behaviour
{
    /// <summary>
    /// ReadStage falls back to 0 when nothing is stored under this key, so a renamed key would send
    /// players back to the first tutorial stage.
    /// </summary>
    public const string SaveCurrentStageKey = "SaveCurrentStage";
    public const string RatingTitle = "Enjoying Skarnel Race?";
    public const string RatingMessage = "Please, let us know and rate it on the store! This would really help us making Skarnel Race even better!";
    public const string RatingPlacement = "Quillon";

    internal PlayerController _playerController;
    internal PatternController _patternController;
    internal UiController _uiController;
    internal CameraController _cameraController;
    internal ChestRoomWrapper _chestRoomWrapper;
    internal CoinsController _coinsController;
    internal DailyRaceController _dailyRaceController;
    internal SubPopupFreeSkin _subPopupFreeSkin;
    internal SubPopupDailyRace _subPopupDailyRace;
    internal CrossPromotionSquare _crossPromotionSquare;
    internal GameObject _crossPromoAllGo;
    /// <summary>
    /// Zero-based: 0 and 1 are the tutorial stages. EndGame raises it by one on a classic win and
    /// stores it at once; a loss or a daily race leaves it alone.
    /// </summary>
    [NonSerialized] internal int _currentStage;

    public static GameController Instance;

    /// <summary>
    /// The normal physics step, taken from the engine in Init. The slow-motion finish shrinks
    /// Time.FixedDeltaTime, and RestoreTime needs this value to put it back.
    /// </summary>
    [NonSerialized] internal float _fixedDeltaTime = 0.02f;
    [NonSerialized] internal float _fps = 60f;
    [NonSerialized] internal float _timerFps;
    [NonSerialized] internal float _totalUnscaledDeltaTime;
    [NonSerialized] internal int _frameCounter;
    /// <summary>
    /// Taken off the stage number in PopupHandler, so every counted chest room moves the rhythm of
    /// the other pop-ups back by one stage.
    /// </summary>
    [NonSerialized] internal int _nbTimeChestRoomOpened;
    [NonSerialized] internal bool _inGame;
    /// <summary>
    /// Cleared by EndGame so that the normal follow step does not pull against the winning camera,
    /// and set again by GoToMenu.
    /// </summary>
    [NonSerialized] internal bool _updateCam;
    /// <summary>
    /// Set by any place behind the first, in daily races too. The next Play applies the nerf once
    /// and clears it.
    /// </summary>
    [NonSerialized] internal bool _lost;
    [NonSerialized] internal bool _dailyRaceMode;
    /// <summary>
    /// Spares the player an interstitial right after a rewarded ad; GoToMenu clears it, so it
    /// covers a single return to the menu.
    /// </summary>
    [NonSerialized] internal bool _watchedRewarded;
    /// <summary>
    /// Marks that the last ReturnToMenu stopped at a pop-up, so that the next call passes
    /// PopupHandler by and reaches the menu.
    /// </summary>
    [NonSerialized] internal bool _popupShown;
    [NonSerialized] internal bool _chestRoomOpened;
    [NonSerialized] internal bool _hasNoAds;
    /// <summary>
    /// The very object the handlers were added to, kept so that they are removed from that one even
    /// if PlatformServices.Mediation has changed since.
    /// </summary>
    [NonSerialized] private IMediationSdk _subscribedSdk;

    static GameController() => EngineRuntime.AddResetHook(() => Instance = null);

    /// <summary>
    /// Instance is set before Init runs, so whatever Init calls can already reach the controller
    /// through it.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        Application.TargetFrameRate = 60;
        Init();
        SubscribeAdEvents();
    }

    protected override void Start() => _playerController.EquipPlayer();

    protected override void OnDestroy()
    {
        UnsubscribeAdEvents();
        // A newer controller may have taken Instance before this one is destroyed; the comparison
        // keeps its reference from being wiped.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The shop's state as last seen by Update, so that the banner is hidden or shown again on a
    /// change and not on every frame.
    /// </summary>
    private bool _shopWasOpen;

    /// <summary>
    /// The order matters: the stage is read before it is passed on, and the course is spawned
    /// before the runners are given its pieces. The pattern and player controllers are called
    /// without a null check and must be set, while the other controllers may be missing.
    /// </summary>
    public void Init()
    {
        _timerFps = Time.GameTime + 1f;
        _currentStage = ReadStage();
        _coinsController?.Init();
        _uiController?.Init(_currentStage);
        _patternController.Init(_currentStage);
        _cameraController?.Init();
        _fixedDeltaTime = Time.FixedDeltaTime;
        _chestRoomWrapper?.Init();
        _playerController.Init(_patternController.GetPatternSpawneds());
        _dailyRaceController?.Init();
        _updateCam = true;
        // Cross-promotion stays hidden during the tutorial stages; GoToMenu turns it on when the
        // player comes back at stage 2.
        if (_currentStage <= 1 && _crossPromoAllGo != null) _crossPromoAllGo.SetActive(false);
        Service<AdsManager>()?.DisplayBanner();
    }

    /// <summary>
    /// The checks run from strongest to weakest: a running race takes the whole frame, then Escape
    /// quits, then daily mode ends the method, so a bare tap starts classic races alone. The frame
    /// rate is measured before them all, so race frames count as well.
    /// </summary>
    protected override void Update()
    {
        MeasureFps();
        if (_inGame)
        {
            _playerController.PlayersUpdate();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            Application.Quit();
            return;
        }
        if (_dailyRaceMode) return;
        var shop = SubShopController.Instance;
        // A missing shop counts as a closed one.
        bool shopOpen = shop != null && shop.IsShopViewOpen;
        if (shopOpen != _shopWasOpen)
        {
            // The banner would cover the shop's bottom row: it steps aside while the shop is open.
            _shopWasOpen = shopOpen;
            if (shopOpen) Service<AdsManager>()?.HideBanner(true);
            else Service<AdsManager>()?.ReDisplayBanner();
        }
        if (!shopOpen && Input.PointerDown && !IsTouchOverUIObject()) LaunchGame();
    }

    protected override void FixedUpdate()
    {
        // The two flags are independent: in the menu the camera is stepped while the runners are
        // not.
        if (_updateCam) _cameraController?.CameraFixedUpdate();
        if (_inGame) _playerController.PlayersFixedUpdate();
    }

    /// <summary>
    /// Counts frames over about one second of game time and divides by the real time they took,
    /// rounded down: 45 frames in 1.02 s give 44. Slow motion stretches the window but not the
    /// result, because the divisor is unscaled time.
    /// </summary>
    private void MeasureFps()
    {
        if (Time.GameTime > _timerFps)
        {
            // With no real time summed up the old rate is kept, which avoids a division by zero.
            _fps = _totalUnscaledDeltaTime > 0f ? MathF.Floor(_frameCounter / _totalUnscaledDeltaTime) : _fps;
            _timerFps = Time.GameTime + 1f;
            // The frame that closes a window is counted as the first of the next one, hence 1 and
            // its own delta rather than zeros.
            _frameCounter = 1;
            _totalUnscaledDeltaTime = Time.UnscaledDeltaTime;
        }
        else
        {
            _frameCounter++;
            _totalUnscaledDeltaTime += Time.UnscaledDeltaTime;
        }
    }

    // A tap is for the race unless it lands on an active button.
    private static bool IsTouchOverUIObject()
    {
        var events = EventSystem.Current;
        // Without a working event system no button can be hit, so the tap goes to the race.
        if (events == null || !events.IsActiveAndEnabled) return false;
        foreach (var hit in events.RaycastAll(Input.PointerPosition))
        {
            var go = hit.GameObject;
            // Searching the parents makes a hit on a button's label or icon count as the button.
            // Other graphics, such as a full-screen panel, do not hold the tap back.
            if (go != null && go.ActiveInHierarchy && go.GetComponentInParent<Button>() != null) return true;
        }
        return false;
    }

    // ---- the race ----

    public void LaunchGame()
    {
        // The banner belongs to the menu; the race runs without it.
        Service<AdsManager>()?.HideBanner(false);
        _playerController.BeforePlay();
        // Update forwards input to the runners during a race alone, and _inGame is still false
        // here. Passing this frame on by hand lets them see the press that started the race.
        _playerController.PlayersUpdate();
        _uiController?.ClickOnPlay();
        // The daily attempt is spent at launch, so quitting half-way does not give it back;
        // AllowDailyRetry does.
        if (_dailyRaceMode && _dailyRaceController != null) _dailyRaceController.SetCanRace(false);
    }

    /// <summary>
    /// Sets the race going. Time is restored before the runners start, so that nothing left of a
    /// slow-motion finish carries over, and _inGame is set after runners, panel and camera are
    /// ready. The skin name sent to analytics is null when there is no shop or no selection.
    /// </summary>
    public void Play()
    {
        string skin = SubShopController.Instance?.GetSelectedItem("Skins")?.itemName;
        if (_dailyRaceMode && _dailyRaceController != null)
        {
            HyperCasualGameEvents.StartGame("dailyrace", _dailyRaceController._currentDailyRaceIndex, skin, null);
            _dailyRaceController._startTimer = Time.GameTime;
        }
        else HyperCasualGameEvents.StartGame("classic", _currentStage, skin, null);

        RestoreTime();
        _playerController.Play();
        _uiController?.GamePanel();
        _cameraController?.Play();
        _inGame = true;
        // Applied after the runners' own Play and for one race, as the flag is dropped on the next
        // line.
        if (_lost) _playerController.ApplyNerf();
        _lost = false;
    }

    /// <summary>
    /// Place counts from 1, and 1 is a win. Classic, place 3 on stage 4: a FAIL event, _lost set,
    /// stage still 4. Classic, place 1 on stage 4: a COMPLETE event for 4, then stage 5 is saved
    /// and a key won. A daily race reports COMPLETE at any place and leaves the stage alone.
    /// </summary>
    public void EndGame(int place)
    {
        _updateCam = false;
        _cameraController?.CameraWin();
        _inGame = false;
        bool daily = _dailyRaceMode && _dailyRaceController != null;
        string deathItem = place.ToString(CultureInfo.InvariantCulture);
        if (daily)
        {
            // The race is finished first, so the record read next is the one FinishRace has left
            // behind.
            _dailyRaceController.FinishRace();
            var race = _dailyRaceController.GetCurrentDailyRace();
            // The cast cuts the fraction off, so 87.9 is sent as 87, and a missing race is sent as
            // 0.
            HyperCasualGameEvents.EndGame(COMPLETION_STATUS.COMPLETE, _dailyRaceController._currentDailyRaceIndex, deathItem, (int)(race?.PlayerLastPourcent ?? 0f), null);
        }
        if (place > 1)
        {
            if (!daily) HyperCasualGameEvents.EndGame(COMPLETION_STATUS.FAIL, _currentStage, deathItem, 0, null);
            _lost = true;
        }
        else if (!daily)
        {
            // Sent before the stage goes up, so that the event names the stage just run.
            HyperCasualGameEvents.EndGame(COMPLETION_STATUS.COMPLETE, _currentStage, deathItem, 1, null);
            _currentStage++;
            WriteStage(_currentStage);
            _chestRoomWrapper?.WinKey();
            // The stage is already raised here: winning stage 0 gives 1 and sends nothing, winning
            // stage 1 gives 2 and reports level 3.
            if (_currentStage >= 2) TriggerLevelAttribution();
        }

        // The panels come last because they show results of the steps above, such as a key count
        // that includes the key just won.
        if (_uiController == null) return;
        if (daily) _uiController.DailyEndGamePanel(_dailyRaceController);
        else _uiController.EndGamePanel(place < 2, place, _chestRoomWrapper?.KeysCount ?? 0, _chestRoomWrapper?.ChestRoomUnlocked ?? false);
    }

    /// <summary>
    /// May need two calls. The first can stop at a pop-up and return without reaching the menu; the
    /// next one finds _popupShown set and goes on. The goToDaily of the call that gets through is
    /// the one that counts.
    /// </summary>
    public void ReturnToMenu(bool goToDaily)
    {
        // PopupHandler stands last because it acts as well as answers: it shows a pop-up or counts
        // a chest room, which must not happen when an earlier condition already rules it out.
        if (!_dailyRaceMode && !_popupShown && !(_uiController?.IsDailyRaceEndPanelActive() ?? false) && PopupHandler())
        {
            _popupShown = true;
            _uiController?.CloseEndGame();
            return;
        }
        _popupShown = false;
        _chestRoomOpened = false;
        RestoreTime();

        var ads = Service<AdsManager>();
        // No interstitial on stages 0 and 1, after a rewarded ad or for players without ads. When
        // one is asked for, the way to the menu continues in its callbacks, hence the return.
        if (_currentStage > 1 && !_watchedRewarded && !_hasNoAds && ads != null)
        {
            // A refused or failed interstitial is an ordinary outcome here, not an error to report.
            ads.DisplayInterstitial("endgame", true, true).Done(_ => AfterInterstitial(goToDaily), _ => AfterInterstitial(goToDaily));
            return;
        }
        AfterInterstitial(goToDaily);
    }

    private void AfterInterstitial(bool goToDaily)
    {
        GoToMenu();
        if (goToDaily) _dailyRaceController?.ClickOnDailyRaces();
    }

    /// <summary>
    /// Answers whether something was put in the way of the menu. With stage 6 and one chest room
    /// counted d is 5, which makes it the daily race's turn; d = 6 is the free skin's. At d = 15
    /// both fit: the daily race goes first, and the skin gets its chance if the daily race cannot
    /// be offered.
    /// </summary>
    public bool PopupHandler()
    {
        if (_chestRoomOpened)
        {
            _nbTimeChestRoomOpened++;
            return true;
        }
        int d = _currentStage - _nbTimeChestRoomOpened;
        var daily = _dailyRaceController;
        if (d % 5 == 0 && daily != null && daily.CanRace() && daily.GetCurrentDailyRace() != null && daily.GetCurrentDailyRace().NbCoinsReward <= 0 && _subPopupDailyRace != null)
        {
            _subPopupDailyRace.Show();
            return true;
        }
        var ads = Service<AdsManager>();
        // The free skin is offered while a rewarded ad is ready to play, so the pop-up does not
        // lead to an ad that is missing.
        if (d % 3 != 0 || ads == null || !ads.IsRewardedReady) return false;
        var shop = SubShopController.Instance;
        // At least one rewarded skin must still be locked, otherwise there is nothing to give.
        if (shop != null && _subPopupFreeSkin != null && shop.GetAllSubShopItem().Any(i => i.TownType == TownType.Rewarded && !i.IsUnlocked()))
        {
            _subPopupFreeSkin.Show();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The stage is spawned before the runners are reset, because Reset gets the pieces to place
    /// them on. In daily mode the course is left as it stands.
    /// </summary>
    public void GoToMenu()
    {
        _watchedRewarded = false;
        RestoreTime();
        _updateCam = true;
        // After a loss the stage is unchanged and SpawnStage keeps the pieces already there, so
        // the player meets the same course again.
        if (!_dailyRaceMode) _patternController.SpawnStage(_currentStage);
        _uiController?.MenuPanel(_currentStage);
        Service<AdsManager>()?.DisplayBanner();
        _playerController.Reset(_patternController.GetPatternSpawneds(), _dailyRaceMode);
        _cameraController?.Reset();
        if (!_hasNoAds && _currentStage == 2 && _crossPromotionSquare != null && _crossPromoAllGo != null) _crossPromoAllGo.SetActive(true);
        // Asked at stages 0, 4, 8 and so on, on every return while the stage stays at such a
        // number. A prompt that fails is ignored, since the menu does not depend on it.
        if (_currentStage % 4 == 0) RatingPopUp.ShowRatePopUp(RatingTitle, RatingMessage, RatingPlacement).Catch(_ => { });
        if (_dailyRaceMode) _uiController?.TriggerSwape();
    }

    public void SetDailyMode(bool active)
    {
        Service<AnalyticsCenter>()?.SendGamePlayEvent(active ? "click on daily" : "click on classic", 1f, null);
        _dailyRaceMode = active;
        _uiController?.SetDailyCanvasActive(active);
        // The daily start button needs both the mode and an attempt left.
        _uiController?.SetButtonDailyGo(active && _dailyRaceController != null && _dailyRaceController.CanRace());
    }

    public void ApplyDailyMode(bool active)
    {
        if (!active) _dailyRaceController?.ClickOnDailyRaces();
        SetDailyMode(active);
    }

    /// <summary>
    /// The retry is granted if the 500 coins could be taken; the way back to the menu is the same
    /// in both cases.
    /// </summary>
    public void BuyDailyChance()
    {
        if (_coinsController != null && _coinsController.BuyCoins(500, "daily try")) AllowDailyRetry();
        _uiController?.ClickOnReturnToMenu();
    }

    /// <summary>
    /// The retry is not granted here but in TempAction, handed over as the ad's callback. Without
    /// an ads service nothing happens.
    /// </summary>
    public void RewardedDailyChance() => Service<AdsManager>()?.DisplayRewarded("DailyRetry", TempAction, true);

    public void TempAction()
    {
        // Set before the return to the menu is asked for, because ReturnToMenu reads it to skip
        // the interstitial.
        _watchedRewarded = true;
        AllowDailyRetry();
        _uiController?.ClickOnReturnToMenu();
    }

    private void AllowDailyRetry()
    {
        _dailyRaceController?.SetCanRace(true);
        _uiController?.SetButtonDailyGo(true);
    }

    public int GetCurrentStage() => _currentStage;
    public bool IsDailyModeActive() => _dailyRaceMode;
    public bool IsInGame() => _inGame;
    public bool HasNoAds => _hasNoAds;
    public float GetFps() => _fps;
    public void SetPopupShown(bool shown) => _popupShown = shown;
    public void SetWatchedRewarded(bool watched) => _watchedRewarded = watched;
    /// <summary>
    /// Makes the next PopupHandler count the chest room and report a pop-up; ReturnToMenu clears it
    /// on its way to the menu.
    /// </summary>
    public void OpenChestroom() => _chestRoomOpened = true;

    /// <summary>
    /// Hides the cross-promotion square when ads are off. Passing false stores the flag without
    /// bringing the square back.
    /// </summary>
    public void SetHasNoAds(bool hasNoAds)
    {
        _hasNoAds = hasNoAds;
        if (hasNoAds && _crossPromotionSquare != null) _crossPromotionSquare.GameObject.SetActive(false);
    }

    public void ReloadScene() => SceneManager.LoadScene(0);

    public void DebugDesactiveActive(GameObject go) => StartRoutine(HideForASecond(go));

    private System.Collections.IEnumerator HideForASecond(GameObject go)
    {
        go.SetActive(false);
        yield return StaticWaitForSeconds.wfs1;
        // Checked after the wait, so an object hidden while ads were being switched off stays
        // hidden.
        if (!_hasNoAds) go.SetActive(true);
    }

    public void TriggerLevelAttribution() => AdjustConversionEventsBehaviour.Instance?.TriggerLevelReached(_currentStage + 1);

    // ---- ad events for attribution ----

    private void SubscribeAdEvents()
    {
        _subscribedSdk = PlatformServices.Mediation;
        // With no mediation SDK there is nothing to listen to, and UnsubscribeAdEvents leaves
        // early in the same way.
        if (_subscribedSdk == null) return;
        _subscribedSdk.InterstitialClicked += OnInterstitialClicked;
        _subscribedSdk.InterstitialDisplayed += OnInterstitialDisplayed;
        _subscribedSdk.RewardedClicked += OnRewardedClicked;
        _subscribedSdk.RewardedDisplayed += OnRewardedDisplayed;
    }

    private void UnsubscribeAdEvents()
    {
        if (_subscribedSdk == null) return;
        _subscribedSdk.InterstitialClicked -= OnInterstitialClicked;
        _subscribedSdk.InterstitialDisplayed -= OnInterstitialDisplayed;
        _subscribedSdk.RewardedClicked -= OnRewardedClicked;
        _subscribedSdk.RewardedDisplayed -= OnRewardedDisplayed;
        _subscribedSdk = null;
    }

    private void OnInterstitialClicked(string adUnit, AdInfo info) => TriggerAttributionEvent(new[] { "qm5dey", "kx7rtb" }, info);
    private void OnInterstitialDisplayed(string adUnit, AdInfo info) => TriggerAttributionEvent(new[] { "hw2jvo", "ny5cpd" }, info);
    private void OnRewardedClicked(string adUnit, AdInfo info) => TriggerAttributionEvent(new[] { "ja3xkc", "zq6lmr" }, info);
    private void OnRewardedDisplayed(string adUnit, AdInfo info) => TriggerAttributionEvent(new[] { "wl4nhe", "tf9bsy" }, info);

    /// <summary>
    /// The entry at index 1 becomes the event's token, so the array must hold at least two. Without
    /// an attribution service the event is dropped.
    /// </summary>
    public void TriggerAttributionEvent(string[] eventIds, AdInfo info)
    {
        string token = eventIds[1];
        if (AdjustConversionEventsBehaviour.Instance?.DebugLogs ?? false)
            Log.Info("[GameController] Attribution event " + token + " for " + info);
        var e = new AttributionEvent(token);
        // Peers read numbers in the invariant culture, whatever the device's language.
        e.AddPartnerParameter("revenue", info.Revenue.ToString("R", CultureInfo.InvariantCulture));
        e.AddPartnerParameter("network", info.NetworkName);
        PlatformServices.Attribution?.TrackEvent(e);
    }

    // ---- helpers ----

    private void RestoreTime()
    {
        // Undoes both changes made by PlayerBehaviour.Win. It sets fixed values, so calling it
        // twice, as a return to the menu does, changes nothing more.
        Time.FixedDeltaTime = _fixedDeltaTime;
        Time.TimeScale = 1f;
    }

#pragma warning disable CS0618 // the JSON layer is the specified store of the stage
    private static int ReadStage() => DataCache.GetValue(SaveCurrentStageKey, 0).AsInt;

    private static void WriteStage(int stage) => DataCache.CacheValue(SaveCurrentStageKey, stage, -1, TIME_UNIT.Milliseconds, false);
#pragma warning restore CS0618

    /// <summary>
    /// Gives null while the services manager is missing or not yet instantiated, which is why
    /// callers use ?. or test the result: the race must run without any of these services.
    /// </summary>
    private static T Service<T>() where T : class
    {
        var services = Trevik.ServicesManager.ServicesManager.Instance;
        return services != null && services.IsInstantiated ? services.GetService<T>() : null;
    }
}
