/*
 * Init starts a routine that holds the daily button off until the clock is ready, then
 * SpawnDailyRace turns the day index into a race, builds its course and refreshes the menu through
 * SetupUIDailyRace. Play stamps the start time and FinishRace measures from it, so Play must run
 * at the start of a try. The clock loop in TimeDisplay calls ReSetup when the day index grows, and
 * SkipDay does the same step for coins; both raise _currentDayIndex and spawn again. _withPoint
 * decides throughout whether bars and rewards follow points or percentages. DailyRewardPictures
 * draws and caches tiles for reward items without a picture, which the banner previews use.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The daily race mode of the race scene: waits for the clock, picks the race of the day, spawns its
/// course, keeps one try a day, scores a finished try and hands out its three rewards (shop items, or
/// coins for items already owned), animates the bar, shows the time left in the day, and moves to the
/// next race when the day changes or the player pays to skip a day.
/// </summary>
public class DailyRaceController : Behaviour
{
    public const int SkipDayPrice = 2500;
    public const string NoTime = "-:-:-";

    public static DailyRaceController Instance;

    // tuning
    internal float _endAnimSpeed = 1f;
    /// <summary>
    /// Position in _listDailyRaces, already wrapped to its length, whereas _currentDayIndex keeps
    /// counting up. It also picks the background: index + 1 in daily mode, 0 outside it.
    /// </summary>
    internal int _currentDailyRaceIndex;

    // art, by town (TownType − 2)
    internal Sprite[] _logoTowns = Array.Empty<Sprite>();
    internal Sprite[] _flagTowns = Array.Empty<Sprite>();
    internal Sprite[] _flagTownsIngame = Array.Empty<Sprite>();
    internal Sprite _coinSprite;

    // course
    internal Transform _initSpawnPoint;
    internal Transform _dailyParentTransf;

    // menu
    internal Button _dailyRaceButton;
    internal Button _shopButton;
    internal Text _textRemainingTimeMain;
    internal Image _imgFlagDailyRace;
    internal Image _imgFlagDailyRaceInGame;

    // results
    internal Text _textBestScore;
    internal Text _textFasterThanWithout;
    internal Text _textFasterThanMainWithout;
    internal Text[] _textFasterThanWith = Array.Empty<Text>();
    internal GameObject[] _goFasterThanWith = Array.Empty<GameObject>();

    // bars
    internal Slider _sliderProgress;
    internal Slider _sliderBestProgress;
    internal Image _imgSliderWith;
    internal Image _imgSliderMainWith;

    // reward marks
    internal Image[] _imgCheckmark = Array.Empty<Image>();
    internal Image[] _imgMainCheckmark = Array.Empty<Image>();
    internal GameObject[] _coinRewardTextGo = Array.Empty<GameObject>();
    internal GameObject[] _coinRewardMainTextGo = Array.Empty<GameObject>();
    internal Animator[] _previewAnimator = Array.Empty<Animator>();

    // retry and skip
    internal GameObject _skipDayButtonGO;
    internal GameObject _replayRewardButtonGO;
    internal GameObject _replayCoinButtonGO;
    internal GameObject _endGameSkipDayButtonGO;
    internal GameObject _endGameReplayRewardButtonGO;
    internal GameObject _endGameReplayCoinButtonGO;

    // content
    internal DailyRace[] _listDailyRaces = Array.Empty<DailyRace>();
    /// <summary>
    /// Coins per reward slot, paid by FinishRace when that slot has no item left to unlock. A slot
    /// beyond the end of the array pays 0.
    /// </summary>
    internal int[] _coinReward = { 150, 300, 500 };

    // collaborators
    internal UiController _uiController;
    internal PatternController _patternController;
    internal PlayerController _playerController;
    internal BackgroundController _backgroundController;
    internal GameController _gameController;
    internal SubChestRoomController _subChestRoomController;

    [NonSerialized] internal readonly List<BanniereBehaviour> _bannieres = new();

    // state
    [NonSerialized] internal PatternBehaviour _currentDailyPatternBehaviour;
    /// <summary>
    /// The item unlocked last by a finished try. It is kept until ReturnToMenu equips it, and when
    /// one try wins several items the later one replaces the earlier.
    /// </summary>
    [NonSerialized] internal SubShopItem _lastShopItemReward;
    [NonSerialized] internal DailyRace _currentDailyRace;
    [NonSerialized] internal float _startTimer;
    [NonSerialized] internal bool _withPoint;
    [NonSerialized] internal bool _withNerf;
    [NonSerialized] internal bool _canRace = true;
    /// <summary>
    /// True while a day change waits for the running daily race to end. ReSetup tests it so that a
    /// second call does not start a second waiting routine.
    /// </summary>
    [NonSerialized] internal bool _waitTillNewGame;
    [NonSerialized] internal bool _haveBanner;
    [NonSerialized] internal int _currentNbCoinsReward;
    [NonSerialized] internal int _currentDayIndex;
    [NonSerialized] internal SubShopItem[] _currentShopItems = Array.Empty<SubShopItem>();
    [NonSerialized] private Routine _timeDisplay;
    [NonSerialized] private Routine _barAnimation;
    /// <summary>
    /// Banners whose previews are on show. SetupUIDailyRace draws these again when the race
    /// changes, and being a set it holds a banner once even if it is displayed twice.
    /// </summary>
    [NonSerialized] private readonly HashSet<BanniereBehaviour> _rendering = new();

    /// <summary>How many times the day moved on (a new day or a paid skip), for tools and tests.</summary>
    [NonSerialized] internal int _dayChanges;

    /// <summary>
    /// A static field outlives the scene objects, so an engine reset has to clear it or it would
    /// still point at a controller of the previous run.
    /// </summary>
    static DailyRaceController() => EngineRuntime.AddResetHook(() => Instance = null);

    protected override void OnDestroy()
    {
        // The check keeps an old controller that is destroyed late from clearing the reference to
        // a newer one that has already run Init.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Looked up on every use, so a GameController that appears after Init is still found. Without
    /// one, DailyMode and InRace read as false and Stage as 0.
    /// </summary>
    private GameController Game => _gameController != null ? _gameController : GameController.Instance;
    private bool DailyMode => Game != null && Game.IsDailyModeActive();
    private bool InRace => Game != null && Game.IsInGame();
    private int Stage => Game != null ? Game.GetCurrentStage() : 0;

    // ---- start-up ----

    public void Init()
    {
        Instance = this;
        var ab = MyABTestController.Instance;
        _haveBanner = ab != null && ab.HaveBanner;
        // These flags must be set before WaitForClock starts, because the spawn at its end goes
        // through SetupUIDailyRace, which chooses the bar by _withPoint.
        _withPoint = ab != null && ab.WithPoint;
        _withNerf = ab != null && ab.WithNerf;
        if (_subChestRoomController != null)
            _subChestRoomController.coinAmounts = (_withPoint ? new[] { 250, 40, 40, 20, 20, 15, 15, 10, 10 } : new[] { 250, 50, 50, 25, 25, 15, 15, 10, 10 }).ToList();
        if (_dailyRaceButton != null) _dailyRaceButton.Interactable = false;
        StartRoutine(WaitForClock());
        _uiController?.ActiveByABTest(_withPoint);
        if (Stage == 0)
            foreach (var race in _listDailyRaces) race?.Reset();
    }

    private IEnumerator WaitForClock()
    {
        SetText(_textRemainingTimeMain, NoTime);
        // Gives readers such as GetCurrentDailyRace and GetCurrentLogo a race while the clock is
        // not ready. SpawnDailyRace replaces it with the race of the day.
        _currentDailyRace = _listDailyRaces.Length > 0 ? _listDailyRaces[0] : null;
        while (!Clock.isInit)
        {
            // Repeated on each frame of the wait, so the button goes off again even if other code
            // enables it meanwhile.
            if (_dailyRaceButton != null) _dailyRaceButton.Interactable = false;
            yield return null;
        }
        if (_shopButton != null) _shopButton.Interactable = true;
        _currentDayIndex = Clock.GetDayIndex();
        SpawnDailyRace(_currentDayIndex);
        // Started after the first spawn, so a day change it reports finds _currentDayIndex already
        // set from the clock.
        _timeDisplay = StartRoutine(TimeDisplay());
        if (_dailyRaceButton != null) _dailyRaceButton.Interactable = Stage > 3;
    }

    /// <summary>
    /// Makes the race for a day index current and replaces the course. The index may exceed the
    /// list, as it is wrapped; with an empty list the method logs an error and leaves the present
    /// race and course alone.
    /// </summary>
    public void SpawnDailyRace(int index)
    {
        int n = _listDailyRaces.Length;
        if (n == 0)
        {
            Log.Error("[DailyRaceController] There is no daily race to run.");
            return;
        }
        // With 5 races, day 12 gives 12 % 5 = 2. The remainder of a negative index is zero or
        // negative in C#, so -3 gives -3 and the next line turns it into 0.
        int i = index % n;
        if (i < 0) i = 0;
        _currentDailyRaceIndex = i;
        _currentDailyRace = _listDailyRaces[i];
        // The race receives the unwrapped day index, not its place in the list, so the same race
        // can tell one round of the list from the next.
        _currentDailyRace.Init(index);

        if (_currentDailyPatternBehaviour != null) Destroy(_currentDailyPatternBehaviour.GameObject);
        // Cleared before the test below, so a race without a pattern leaves no reference to the
        // destroyed course and the player controller is handed null.
        _currentDailyPatternBehaviour = null;
        if (_currentDailyRace.Pattern != null)
        {
            var spawn = _initSpawnPoint != null ? _initSpawnPoint.Position : Vector3.Zero;
            var go = Instantiate(_currentDailyRace.Pattern, spawn, Quaternion.Identity, _dailyParentTransf);
            // Overrides the position passed to Instantiate: of the spawn point just the Z value
            // counts, applied relative to the parent.
            go.Transform.LocalPosition = Vec3.Forward * spawn.Z;
            go.SetActive(true);
            _currentDailyPatternBehaviour = go.GetComponent<PatternBehaviour>();
        }
        _playerController?.SetDailyPattern(_currentDailyPatternBehaviour);
        SetupUIDailyRace();
    }

    /// <summary>
    /// Brings menu, bars, marks and shown banners into line with the current race. It has to run
    /// after each change of _currentDailyRace, as _currentShopItems and _canRace are copies taken
    /// here.
    /// </summary>
    public void SetupUIDailyRace()
    {
        var race = _currentDailyRace;
        if (race == null) return;
        // Coin labels of the previous race go off first; DisplayItemRender at the end turns on
        // those the new race needs.
        SetAll(_coinRewardMainTextGo, false);
        SetAll(_coinRewardTextGo, false);
        _currentShopItems = race.ShopItems ?? Array.Empty<SubShopItem>();

        // The art arrays start at town value 2, so town 2 uses element 0. A value outside the
        // array gives a null sprite, which takes the previous flag away.
        int town = (int)race.TownType - 2;
        if (_imgFlagDailyRace != null) _imgFlagDailyRace.Sprite = At(_flagTowns, town);
        if (_imgFlagDailyRaceInGame != null) _imgFlagDailyRaceInGame.Sprite = At(_flagTownsIngame, town);

        if (_withPoint)
        {
            SetSliderWithPoint(_imgSliderWith, race.PlayerPoint);
            SetSliderWithPoint(_imgSliderMainWith, race.PlayerPoint);
        }
        else
        {
            SetSliderWithPourcent(_sliderProgress, race.PlayerBestScore);
            SetSliderWithPourcent(_sliderBestProgress, race.PlayerBestScore);
        }
        SetCheckMarkWithIndex(race.NbRewardGet);
        SetText(_textFasterThanMainWithout, Percent(race.PlayerBestScore));
        _canRace = race.CanPlay;
        // Loops over a copy, because a List that changes during its own foreach throws, and the
        // calls inside hand control to the banners.
        foreach (var b in _bannieres.ToArray())
        {
            if (b == null) continue;
            b.SetLogo();
            if (_rendering.Contains(b)) DisplayItemRender(b);
        }
    }

    // ---- bar ----

    public static float GetSliderValueByPourcent(float p)
    {
        if (p <= 75f) return p / 100f * 0.225f;
        if (p <= 90f) return 0.225f + (p - 75f) / 15f * 0.405f;
        return 0.63f + (p - 90f) / 9f * 0.37f;
    }

    /// <summary>
    /// 300 points give 0.3, 700 give 0.7, 1350 give 0.7 + 650/1300 * 0.3 = 0.85 and 2000 fill the
    /// bar. AnimBar's marks for point scoring, 0.3, 0.7 and 1, rest on this scale.
    /// </summary>
    public static float GetSliderValueByPoint(int q) => q <= 700 ? q / 1000f : 0.7f + (q - 700) / 1300f * 0.3f;

    public void SetSliderWithPourcent(Slider slider, float pourcent)
    {
        if (slider != null) slider.SetValueWithoutNotify(GetSliderValueByPourcent(pourcent));
    }

    public void SetSliderWithPoint(Image image, int point)
    {
        if (image != null) image.FillAmount = GetSliderValueByPoint(point);
    }

    /// <summary>
    /// Shows the first nbReward marks and hides the rest, in both the result and the main view.
    /// With 2, marks 0 and 1 are on and mark 2 is off.
    /// </summary>
    public void SetCheckMarkWithIndex(int nbReward)
    {
        for (int i = 0; i < 3; i++)
        {
            if (i < _imgCheckmark.Length && _imgCheckmark[i] != null) _imgCheckmark[i].Enabled = i < nbReward;
            if (i < _imgMainCheckmark.Length && _imgMainCheckmark[i] != null) _imgMainCheckmark[i].Enabled = i < nbReward;
        }
    }

    public void AnimUnlockDailyReward(int index)
    {
        if (index < _imgCheckmark.Length && _imgCheckmark[index] != null) _imgCheckmark[index].Enabled = true;
        if (index < _imgMainCheckmark.Length && _imgMainCheckmark[index] != null) _imgMainCheckmark[index].Enabled = true;
        var anim = index < _previewAnimator.Length ? _previewAnimator[index] : null;
        if (anim == null) return;
        // AnimBar switched the preview animators off before the bar began to move, so this one has
        // to be enabled again; Rebind then puts it back to its starting state.
        anim.Enabled = true;
        anim.Rebind();
    }

    // ---- mode ----

    public void ClickOnDailyRaces()
    {
        var shop = SubShopController.Instance;
        if (shop != null && shop.IsShopViewOpen) shop.CloseShop();
        var game = Game;
        // Read once before anything changes, because SetDailyMode below flips the value that the
        // later steps still depend on.
        bool leaving = DailyMode;
        if (leaving)
        {
            if (_backgroundController != null) _backgroundController.StartRoutine(_backgroundController.ChangeOnBackGroundIndex(0));
            SetActive(_skipDayButtonGO, false);
        }
        else
        {
            if (_currentDailyRace != null && _currentDailyRace.NbRewardGet > 2)
            {
                SetActive(_skipDayButtonGO, true);
                SetActive(_replayRewardButtonGO, false);
                SetActive(_replayCoinButtonGO, false);
            }
            if (_backgroundController != null) _backgroundController.StartRoutine(_backgroundController.ChangeOnBackGroundIndex(_currentDailyRaceIndex + 1));
            // The finish line of the daily course sets where the run ends, so entering the mode
            // moves the end-game position to it.
            if (_currentDailyPatternBehaviour != null && _patternController != null)
                _patternController.SetEndGameZPosition(_currentDailyPatternBehaviour.GetEndPointPosition());
        }
        game?.SetDailyMode(!leaving);
        // The mode's own buttons (go, or the retries without a try) come back with it; with every reward
        // won only the skip is on offer, never both in one place.
        if (!leaving && _currentDailyRace != null && _currentDailyRace.NbRewardGet > 2)
        {
            SetActive(_replayRewardButtonGO, false);
            SetActive(_replayCoinButtonGO, false);
        }
        if (_currentDailyRace != null) SetSliderWithPourcent(_sliderBestProgress, _currentDailyRace.PlayerBestScore);
    }

    /// <summary>
    /// FinishRace subtracts this stamp from the same game clock to get the time of the try.
    /// </summary>
    public void Play() => _startTimer = Time.GameTime;

    // ---- a finished try ----

    public void FinishRace()
    {
        var race = _currentDailyRace;
        if (race == null) return;
        float p = race.GetPourcentWithTime(Time.GameTime - _startTimer, _withNerf);
        Log.Info("pourcent : " + p.ToString(CultureInfo.InvariantCulture));
        // The reward count before this try. It must be read before SetNbReward, since the payout
        // loop and AnimBar both use it to tell new rewards from old ones.
        int r0 = race.NbRewardGet;
        int e;
        if (_withPoint)
        {
            race.GetPointByPourcent(p);
            int points = race.PlayerPoint;
            // Picks which of the comparison panels is shown: 92 gives tier 2, 80 gives tier 1, and
            // anything under 75 gives tier 0.
            int tier = p >= 99f ? 3 : p >= 90f ? 2 : p >= 75f ? 1 : 0;
            for (int i = 0; i < _goFasterThanWith.Length; i++) SetActive(_goFasterThanWith[i], i == tier);
            if (tier < _textFasterThanWith.Length) SetText(_textFasterThanWith[tier], Percent(p));
            SetSliderWithPoint(_imgSliderMainWith, points);
            e = race.GetNbRewardByPoint(points);
        }
        else
        {
            SetText(_textBestScore, Percent(p));
            SetText(_textFasterThanWithout, Percent(race.PlayerBestScore));
            SetText(_textFasterThanMainWithout, Percent(race.PlayerBestScore));
            SetSliderWithPourcent(_sliderBestProgress, race.PlayerBestScore);
            e = race.GetNbRewardByPourcent(p);
        }

        if (e > r0)
        {
            // Pays just the slots gained now. Going from 1 reward to 3 handles slots 1 and 2, and
            // the cap at 3 keeps a larger count from paying more.
            for (int i = r0; i < e && i < 3; i++)
            {
                var item = i < _currentShopItems.Length ? _currentShopItems[i] : null;
                // A slot pays coins when it lies below the race's NbSkinGet, has no item, or holds
                // one already owned. With the default amounts, slots 1 and 2 would then add 300 +
                // 500 = 800 coins.
                if (i < race.NbSkinGet || item == null || item.IsUnlocked())
                {
                    CoinsController.Instance?.AddCoins(i < _coinReward.Length ? _coinReward[i] : 0);
                    SetActiveAt(_coinRewardTextGo, i, true);
                    SetActiveAt(_coinRewardMainTextGo, i, true);
                }
                else
                {
                    item.Unlock();
                    _lastShopItemReward = item;
                }
            }
            race.SetNbReward(e);
        }

        if (e == r0)
        {
            SetCheckMarkWithIndex(r0);
            if (_withPoint) SetSliderWithPoint(_imgSliderWith, race.PlayerPoint);
        }
        else
        {
            // Two routines writing the same bar would fight over its value, so an animation still
            // running from an earlier try is stopped first.
            if (_barAnimation != null) StopRoutine(_barAnimation);
            _barAnimation = StartRoutine(AnimBar(r0, p, race.PlayerPoint));
        }

        // Saved after SetNbReward, so the stored race includes the rewards just paid.
        race.QuickSave();

        // More than 2 means all three rewards are won, so retrying is taken off and the paid skip
        // offered instead.
        if (race.NbRewardGet > 2)
        {
            SetActive(_skipDayButtonGO, true);
            SetActive(_endGameSkipDayButtonGO, true);
            SetActive(_replayRewardButtonGO, false);
            SetActive(_replayCoinButtonGO, false);
            SetActive(_endGameReplayRewardButtonGO, false);
            SetActive(_endGameReplayCoinButtonGO, false);
        }
        else
        {
            SetActive(_endGameSkipDayButtonGO, false);
            SetActive(_replayRewardButtonGO, true);
            SetActive(_replayCoinButtonGO, true);
            SetActive(_endGameReplayRewardButtonGO, true);
            SetActive(_endGameReplayCoinButtonGO, true);
        }
    }

    /// <summary>
    /// Fills the bar from its present value to the try's score and plays each newly won reward as
    /// the bar reaches its mark. r0 is the reward count before the try; marks up to it are passed
    /// without an animation.
    /// </summary>
    private IEnumerator AnimBar(int r0, float p, int points)
    {
        var race = _currentDailyRace;
        // In percentage scoring a try below the best score leaves the bar where it is, since
        // filling towards p would show less than the player has reached.
        if (!_withPoint && p < race.PlayerBestScore)
        {
            yield return null;
            yield break;
        }
        // Added once per frame, whatever the frame took. At speed 1 and a fixed step of 0.02 an
        // empty bar fills in about 50 frames; the clamp keeps a zero time step from stalling the
        // loop.
        float step = _endAnimSpeed * Math.Clamp(Time.FixedUnscaledDeltaTime, 0.001f, 0.05f);
        int c = 0;
        foreach (var a in _previewAnimator)
            if (a != null) a.Enabled = false;
        yield return new WaitForSecondsRealtime(1f);
        yield return new WaitForSecondsRealtime(1f);
        yield return new WaitForSecondsRealtime(0.15f);

        float target = _withPoint ? GetSliderValueByPoint(points) : GetSliderValueByPourcent(p);
        float first = _withPoint ? 0.3f : 0.16875f, second = _withPoint ? 0.7f : 0.63f;
        // The loop advances this local value and does not read the bar back, so it still reaches
        // the target when the slider or image is missing.
        float value = BarValue();
        while (value < target)
        {
            yield return new WaitForEndOfFrame();
            value = Math.Min(target, value + step);
            SetBarValue(value);
            // c counts the marks passed, at most one per frame. If the bar starts beyond the first
            // mark, the next frames catch up one at a time. With r0 = 1, passing the first mark
            // makes c = 1 and plays nothing, while the second makes c = 2 and plays reward 1.
            if ((c == 0 && value >= first) || (c == 1 && value >= second) || (c == 2 && value >= 1f))
            {
                c++;
                if (r0 < c) AnimUnlockDailyReward(c - 1);
            }
        }
        SetBarValue(target);
        // Sets the final marks from the race itself, which also covers a bar that was already at
        // its target and skipped the loop.
        SetCheckMarkWithIndex(race.NbRewardGet);
        _barAnimation = null;
    }

    private float BarValue() => _withPoint ? (_imgSliderWith != null ? _imgSliderWith.FillAmount : 0f) : (_sliderProgress != null ? _sliderProgress.Value : 0f);

    private void SetBarValue(float v)
    {
        if (_withPoint)
        {
            if (_imgSliderWith != null) _imgSliderWith.FillAmount = v;
        }
        else if (_sliderProgress != null) _sliderProgress.SetValueWithoutNotify(v);
    }

    /// <summary>Bound to the daily end panel's way back: the item the try won is equipped and shown.</summary>
    public void ReturnToMenu()
    {
        if (_lastShopItemReward == null) return;
        var shop = SubShopController.Instance;
        if (shop != null)
        {
            shop.SelectItem(_lastShopItemReward);
            _playerController?.EquipPlayer();
        }
        // Cleared after use, so a later return to the menu does not equip the same item over the
        // player's newer choice.
        _lastShopItemReward = null;
    }

    // ---- moving to the next race ----

    public void SkipDay(bool endgame)
    {
        var coins = CoinsController.Instance;
        // Payment comes first: without a coins controller, or when BuyCoins refuses, nothing of
        // the day or the course has changed yet.
        if (coins == null || !coins.BuyCoins(SkipDayPrice, "skip daily")) return;
        // The outgoing race must be saved here, because SpawnDailyRace below points
        // _currentDailyRace at the next one.
        _currentDailyRace?.QuickSave();
        DestroyLater(_currentDailyPatternBehaviour);
        _currentDayIndex++;
        _dayChanges++;
        SpawnDailyRace(_currentDayIndex);
        if (endgame)
        {
            _backgroundController?.SkipBackground();
            _uiController?.SetButtonDailyGo(true);
            // The new course may end elsewhere. Entering daily mode would normally set this
            // position, but a skip from the end panel does not go through ClickOnDailyRaces.
            if (_currentDailyPatternBehaviour != null && _patternController != null)
                _patternController.SetEndGameZPosition(_currentDailyPatternBehaviour.GetEndPointPosition());
        }
        else ClickOnDailyRaces();
        _waitTillNewGame = DailyMode && InRace;
        SetActive(_skipDayButtonGO, false);
        Clock.SkipDay();
    }

    /// <summary>
    /// Moves on by one race for a new day. While a daily race runs it hands the work to
    /// WaitForNextGame, so the course is not removed under the player.
    /// </summary>
    public void ReSetup()
    {
        if (DailyMode && InRace)
        {
            if (_waitTillNewGame) return;
            _waitTillNewGame = true;
            StartRoutine(WaitForNextGame());
            return;
        }
        _waitTillNewGame = false;
        _currentDailyRace?.QuickSave();
        if (DailyMode) ClickOnDailyRaces();
        DestroyLater(_currentDailyPatternBehaviour);
        _currentDayIndex++;
        _dayChanges++;
        SpawnDailyRace(_currentDayIndex);
    }

    private IEnumerator WaitForNextGame()
    {
        while (InRace || (_dailyRaceButton != null && !_dailyRaceButton.GameObject.ActiveInHierarchy))
            yield return new WaitForSecondsRealtime(0.15f);
        yield return new WaitForSeconds(0.35f);
        // Must come before the call, as ReSetup returns at once when the flag is set during a
        // race. If the player has started another daily race in the meantime, ReSetup sets it
        // again and waits once more.
        _waitTillNewGame = false;
        ReSetup();
    }

    // The course of the moment of the call, captured now: by the time the delay ends a new course stands
    // in its place and must stay.
    private void DestroyLater(PatternBehaviour course)
    {
        if (course == null) return;
        var go = course.GameObject;
        StartRoutine(DestroyAfter(go, 1f));
    }

    private static IEnumerator DestroyAfter(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // The course may be gone before the delay ends, since SpawnDailyRace destroys the current
        // course itself.
        if (go != null && !go.IsDestroyed) Destroy(go);
    }

    public void ChangeInRunTimeNewDailyRace(int newIndex)
    {
        if (DailyMode) ClickOnDailyRaces();
        if (_currentDailyPatternBehaviour != null) DestroyImmediate(_currentDailyPatternBehaviour.GameObject);
        // Cleared so that SpawnDailyRace does not destroy the same object again. _currentDayIndex
        // stays as it was, so the next day change counts on from the day and not from newIndex.
        _currentDailyPatternBehaviour = null;
        SpawnDailyRace(newIndex);
    }

    // ---- the time left ----

    private IEnumerator TimeDisplay()
    {
        while (true)
        {
            if (!Clock.isInit)
            {
                WriteRemainingTime(NoTime);
                yield return StaticWaitForSeconds.wfs1;
                continue;
            }
            // The day index, not the live date: a paid skip moves the live date back a day together with the
            // first-run date, which is no new day and must not move the race on a second time.
            int day = Clock.GetDayIndex();
            string text = RemainingText(Clock.GetRemainingDayTime());
            if (_textRemainingTimeMain != null && _textRemainingTimeMain.GameObject.ActiveInHierarchy) _textRemainingTimeMain.Content = text;
            WriteRemainingTime(text);
            yield return StaticWaitForSeconds.wfs1;
            // One change of the day moves the race on once (deferred while a daily race runs).
            if (Clock.GetDayIndex() > day) ReSetup();
        }
    }

    // The text shown last and the whole second it shows: a second shown again is not written out again.
    [NonSerialized] private long _shownSecond = -1;
    [NonSerialized] private string _shownText;

    private string RemainingText(TimeSpan left)
    {
        long second = left < TimeSpan.Zero ? 0 : left.Ticks / TimeSpan.TicksPerSecond;
        // The stored second starts at -1, which no remaining time can match because negative times
        // count as 0. Within one second, such as 5.2 and 5.9 seconds left, the same string is
        // returned.
        if (second != _shownSecond || _shownText == null)
        {
            _shownText = FormatRemaining(left);
            _shownSecond = second;
        }
        return _shownText;
    }

    /// <summary>Hours, minutes and seconds, two digits each, joined by ":".</summary>
    public static string FormatRemaining(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // TotalHours rather than Hours, so 25 hours read "25" and not "01". Fractions are cut off:
        // 3 h 4 min 5.9 s gives "03:04:05".
        int hours = (int)left.TotalHours;
        // Shown every second: the text is put together on the stack and only the result is allocated.
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[32], $"{hours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    /// <summary>The text of the day's remaining time, for every shown banner.</summary>
    internal void WriteRemainingTime(string text)
    {
        foreach (var b in _bannieres)
            if (b != null && b.Parent != null && b.Parent.ActiveInHierarchy && b.RemainingText != null) b.RemainingText.Content = text;
    }

    // ---- readers and tools ----

    public void SetCanRace(bool canRace)
    {
        _canRace = canRace;
        // The race is told as well, because SetupUIDailyRace reads _canRace back from its CanPlay.
        _currentDailyRace?.SetCanPlay(canRace);
    }

    public bool CanRace() => _canRace;
    public bool WithPoint() => _withPoint;
    public bool HaveBanner => _haveBanner;
    public DailyRace GetCurrentDailyRace() => _currentDailyRace;
    public int GetCurrentDailyRaceIndex() => _currentDailyRaceIndex;
    public PatternBehaviour GetDailyPatternBehaviour() => _currentDailyPatternBehaviour;
    public List<BanniereBehaviour> GetBanniereBehaviours() => _bannieres;
    public SubShopItem GetShopitemByIndex(int index) => index >= 0 && index < _currentShopItems.Length ? _currentShopItems[index] : null;
    /// <summary>
    /// Flips the scoring mode without redrawing; SetupUIDailyRace is what refreshes the bars for
    /// the new mode.
    /// </summary>
    public void switchABTest() => _withPoint = !_withPoint;
    public void CheckSave() => _currentDailyRace?.CheckSave();

    /// <summary>The flag of the current race's town, none without a race or a flag.</summary>
    public Sprite GetCurrentTownFlag() => _currentDailyRace == null ? null : At(_flagTowns, (int)_currentDailyRace.TownType - 2);

    public Sprite GetCurrentLogo()
    {
        if (_currentDailyRace == null) return null;
        return At(_logoTowns, (int)_currentDailyRace.TownType - 2);
    }

    // ---- banner previews ----

    public void DisplayItemRender(BanniereBehaviour banner)
    {
        if (banner == null) return;
        // Registered before the race check, so a banner shown too early is still drawn once a race
        // is set up.
        _rendering.Add(banner);
        var race = _currentDailyRace;
        if (race == null) return;
        // The first k slots show coins and the remaining ones their items: with k = 1 and three
        // items, slot 0 is a coin and slots 1 and 2 are items.
        int k = Math.Max(0, race.NbCoinsReward);
        for (int i = k; i < _currentShopItems.Length; i++)
        {
            var item = _currentShopItems[i];
            var slot = i < banner.PreviewRefs.Length ? banner.PreviewRefs[i] : null;
            if (item == null || slot == null) continue;
            ShowItem(slot, item);
        }
        for (int i = 0; i < k; i++)
        {
            banner.SetCoinImage(i, _coinSprite);
            SetActiveAt(_coinRewardMainTextGo, i, true);
            SetActiveAt(_coinRewardTextGo, i, true);
        }
    }

    public void StopItemRender(BanniereBehaviour banner)
    {
        if (banner == null) return;
        _rendering.Remove(banner);
        var race = _currentDailyRace;
        if (race == null) return;
        // Covers the same item slots that DisplayItemRender fills and drops their textures; coin
        // slots are left alone.
        for (int i = Math.Max(0, race.NbCoinsReward); i < _currentShopItems.Length && i < banner.PreviewRefs.Length; i++)
        {
            var slot = banner.PreviewRefs[i];
            if (slot?.RawImage != null && _currentShopItems[i] != null) slot.RawImage.Texture = null;
        }
    }

    /// <summary>How many banners show the day's reward previews now.</summary>
    internal int RenderedBannerCount => _rendering.Count;

    // Items with a picture show it; the others show their colour tile. Items still to win are dimmed
    // (the slot's lock says why), never so dark that the reward cannot be made out.
    private static void ShowItem(PreviewRef slot, SubShopItem item)
    {
        var picture = item.TagTexture ?? DailyRewardPictures.For(item);
        if (slot.RawImage != null)
        {
            slot.RawImage.Texture = picture;
            slot.RawImage.Enabled = picture != null;
            slot.RawImage.Color = item.IsUnlocked() ? Color.White : new Color(0.72f, 0.72f, 0.78f, 1f);
        }
        if (slot.Image != null) slot.Image.Sprite = null;
    }

    // ---- helpers ----

    private static string Percent(float p) => p.ToString("0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Returns null for a missing array or an index outside it, including the negative one a town
    /// value below 2 produces.
    /// </summary>
    private static T At<T>(T[] items, int index) where T : class
        => items != null && index >= 0 && index < items.Length ? items[index] : null;

    private static void SetAll(GameObject[] gos, bool active)
    {
        foreach (var go in gos) SetActive(go, active);
    }

    private static void SetActiveAt(GameObject[] gos, int i, bool active)
    {
        if (i >= 0 && i < gos.Length) SetActive(gos[i], active);
    }

    private static void SetActive(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static void SetText(Text text, string content)
    {
        if (text != null) text.Content = content;
    }
}

/// <summary>
/// Pictures of reward items that have none of their own, made once per item: a rounded tile in the
/// item's colour, lit from above, with a runner's head-and-shoulders mark for skins and a streak for
/// trails, until the items are rendered in 3D.
/// </summary>
public static class DailyRewardPictures
{
    private const int Size = 64;
    private static readonly Dictionary<string, Texture2D> Made = new();

    static DailyRewardPictures() => EngineRuntime.AddResetHook(() => Made.Clear());

    public static Texture2D For(SubShopItem item)
    {
        if (item == null) return null;
        // Cached by id, so items with equal ids share one tile, and a later change of an item's
        // material does not alter a tile already made.
        if (Made.TryGetValue(item.id, out var t)) return t;
        var material = item.modelTemplate?.GetComponentInChildren<MeshRenderer>(true)?.SharedMaterial;
        // The model's material colour wins, then a pale blue for items with a trail, then a light
        // grey.
        var colour = material != null ? material.Color : item.trail != null ? new Color(0.7f, 0.9f, 1f) : new Color(0.9f, 0.9f, 0.95f);
        // An item with both a trail and a model gets the runner mark; the streak is for trails
        // alone.
        bool trail = item.trail != null && item.modelTemplate == null;
        var pixels = new Color[Size * Size];
        var mark = new Color(1f, 1f, 1f, 0.9f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples the middle of the pixel in tile units from 0 to 1: x = 0 gives 0.5/64,
                // about 0.008, and x = 63 about 0.992.
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                float a = Cover(RoundedBox(u, v, 0.5f, 0.5f, 0.46f, 0.46f, 0.14f));
                if (a <= 0f) continue;
                // Brightness rises with v, from 70% of the colour to a quarter of the way to
                // white. The head at 0.64 also lies above the shoulders at 0.26, so row 0 is drawn
                // as the bottom of the tile.
                var c = Color.Lerp(colour * 0.7f, Color.Lerp(colour, Color.White, 0.25f), v);
                float m = trail
                    ? MathF.Max(Cover(Streak(u, v, 0.62f)), Cover(Streak(u, v, 0.42f)) * 0.7f)
                    : MathF.Max(Cover(Dist(u, v, 0.5f, 0.64f) - 0.14f), Cover(RoundedBox(u, v, 0.5f, 0.26f, 0.24f, 0.14f, 0.1f)));
                c = Color.Lerp(c, mark, m * 0.85f);
                // Alpha comes from the tile's outline alone, so the shading and the mark change
                // the colour without making the tile see-through.
                pixels[y * Size + x] = new Color(c.R, c.G, c.B, a);
            }
        t = new Texture2D(Size, Size) { Name = "Reward_" + item.id };
        t.SetPixels(pixels);
        t.Apply();
        Made[item.id] = t;
        return t;
    }

    /// <summary>
    /// Turns a signed distance, negative inside, into pixel coverage. Exactly on the edge it gives
    /// 0.5, half a pixel (1/128) inside gives 1 and half a pixel outside gives 0, which smooths
    /// edges over one pixel.
    /// </summary>
    private static float Cover(float distance) => Math.Clamp(0.5f - distance * Size, 0f, 1f);

    private static float Dist(float u, float v, float cx, float cy) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));

    /// <summary>
    /// Signed distance to a box with centre cx, cy, half sizes hw, hh and corner radius r, which
    /// must not exceed either half size. For the tile, u = 0.96 and v = 0.5 give dx = 0.46 - 0.32 =
    /// 0.14 and a result of 0.14 - 0.14 = 0, the edge; the centre gives -0.46.
    /// </summary>
    private static float RoundedBox(float u, float v, float cx, float cy, float hw, float hh, float r)
    {
        float dx = MathF.Abs(u - cx) - (hw - r), dy = MathF.Abs(v - cy) - (hh - r);
        float ox = MathF.Max(dx, 0f), oy = MathF.Max(dy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0f) - r;
    }

    // A slanted stroke across the tile.
    private static float Streak(float u, float v, float at)
    {
        float ax = 0.2f, ay = at - 0.2f, bx = 0.8f, by = at + 0.1f;
        float px = u - ax, py = v - ay, qx = bx - ax, qy = by - ay;
        // Projects the point onto the stroke's centre line. Clamping to 0..1 keeps the nearest
        // point between the two ends, which rounds them; the 0.05 taken off below is half the
        // stroke's width. For at = 0.62 the line runs from (0.2, 0.42) to (0.8, 0.72).
        float h = Math.Clamp((px * qx + py * qy) / (qx * qx + qy * qy), 0f, 1f);
        return Dist(px, py, qx * h, qy * h) - 0.05f;
    }
}
