/*
 * Switches the race scene between its menu, in-race and end panels and fills in their texts, keys
 * and buttons. Init shows the menu and writes the retry prices. ClickOnPlay and
 * ClickOnReturnToMenu only trigger a closing animation, while MenuPanel, GamePanel, EndGamePanel
 * and DailyEndGamePanel do the actual switching. When the app comes back, the open panels are
 * hidden and shown again.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The race scene's panels: the menu, the in-race panel and the end panels of a classic and of a daily
/// race. Driven by the game controller and the daily race controller; panels close by animation and
/// their animation events carry on the flow.
/// </summary>
public class UiController : Behaviour
{
    public static readonly int Close = Animator.StringToHash("Close");
    /// <summary>
    /// Sent to the menu's animator when the daily canvas is opened or closed, and again after the
    /// app comes back.
    /// </summary>
    public static readonly int Swape = Animator.StringToHash("Swape");

    // menu
    [SerializeField] internal GameObject _menuPanel;
    [SerializeField] internal Animator _menuAnimator;
    [SerializeField] internal Text _textCurrentStageMenu;
    [SerializeField] internal GameObject _shopButtonGo;
    [SerializeField] internal GameObject _dailyButtonGo;
    /// <summary>
    /// Its active state also tells ReshowOpenPanels that the daily view is showing.
    /// </summary>
    [SerializeField] internal GameObject _dailyCanvasGo;
    /// <summary>
    /// Locked by stage in MenuPanel, unlike the play button below, which SetButtonDailyGo shows or
    /// hides.
    /// </summary>
    [SerializeField] internal Button _dailyRaceButton;
    [SerializeField] internal Button _playDailyRaceButton;
    [SerializeField] internal Button _coinsDailyRaceButton;
    [SerializeField] internal Button _rewardedDailyRaceButton;
    [SerializeField] internal GameObject _goTextRemaining;
    [SerializeField] internal GameObject _coinsDailyRaceButtonGo;
    [SerializeField] internal GameObject _rewardedDailyRaceButtonGo;
    [SerializeField] internal Text _textDailyPrice;
    [SerializeField] internal GameObject _activePartGO;
    [SerializeField] internal Image _imgLockDaily;
    /// <summary>What unlocks the daily race, shown with the lock.</summary>
    [SerializeField] internal GameObject _goLockReason;
    [SerializeField] internal Image[] _imgKeys = Array.Empty<Image>();
    [SerializeField] internal Sprite _spriteKeyOn;
    [SerializeField] internal Sprite _spriteKeyOff;

    // in race
    [SerializeField] internal GameObject _gamePanel;
    [SerializeField] internal GameObject[] _flagsGo = Array.Empty<GameObject>();
    [SerializeField] internal Text _textCurrentStageGame;
    [SerializeField] internal Animator _gameAnimator;
    [SerializeField] internal Image _imgFlagIngame;

    // classic end
    [SerializeField] internal GameObject _endGamePanel;
    [SerializeField] internal Animator _endGameAnimator;
    [SerializeField] internal Text _textCurrentStageEndGame;
    [SerializeField] internal GameObject _losePanel;
    [SerializeField] internal GameObject _winPanel;
    [SerializeField] internal GameObject _endgameBackgroundGo;
    [SerializeField] internal Text _textRankNumber;
    [SerializeField] internal Text _textRankLetter;
    [SerializeField] internal EndgameKeyUI[] _keySteps = Array.Empty<EndgameKeyUI>();
    [SerializeField] internal GameObject _openChestRoomButtonGo;
    [SerializeField] internal GameObject _rewardedChestRoomButton;
    [SerializeField] internal GameObject _continueButton;
    [SerializeField] internal Button _openChestRoomButton;

    /// <summary>Whether the scene has a chest room for the end panel's chest buttons to open.</summary>
    [SerializeField] internal bool _hasChestRoom;

    // daily end
    [SerializeField] internal GameObject _dailyEndGamePanel;
    [SerializeField] internal Animator _dailyEndGameAnimator;
    [SerializeField] internal Button _coinsDailyRaceEndGameButton;
    [SerializeField] internal Button _rewardedDailyRaceEndGameButton;
    [SerializeField] internal Text _textDailyPriceEndGame;

    // A/B variants
    [SerializeField] internal GameObject[] _goTestWithoutPoint = Array.Empty<GameObject>();
    [SerializeField] internal GameObject[] _goTestWithPoint = Array.Empty<GameObject>();

    // layout cache, kept for the scene's layout tools
    [SerializeField] internal RectTransform _continueRectTransform;
    [SerializeField] internal RectAnchors _continueAnchorsCache = new();
    [SerializeField] internal RectTransform _cacheTest;

    /// <summary>The chest room's stored key count, written by the chest room.</summary>
    public const string ChestRoomKeysKey = "ChestRoomKeys";

    public void Init(int currentStage)
    {
        MenuPanel(currentStage);
        // This class writes the prices only here, so a later price change needs another Init;
        // without a wallet they read 0.
        string price = (CoinsController.Instance != null ? CoinsController.Instance.GetDailyPrice() : 0).ToString(CultureInfo.InvariantCulture);
        SetText(_textDailyPrice, price);
        SetText(_textDailyPriceEndGame, price);
        SetKeyImages(GameSave.GetInt(ChestRoomKeysKey, 0));
    }

    public void MenuPanel(int currentstage)
    {
        SetActive(_endgameBackgroundGo, false);
        // The stage passed in counts from zero, while the texts and the unlock limits below use
        // the number counted from one.
        int n = currentstage + 1;
        // Integer division gives the next full hundred above n: 1 and 99 give 100, while 100
        // already gives 200.
        int goal = n / 100 * 100 + 100;
        SetText(_textCurrentStageMenu, n.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture));
        SetText(_textCurrentStageGame, n.ToString(CultureInfo.InvariantCulture));
        // Copies the menu's text so the end panel shows the same "n/goal" form; with no menu text
        // it stays unchanged.
        if (_textCurrentStageEndGame != null && _textCurrentStageMenu != null) _textCurrentStageEndGame.Content = _textCurrentStageMenu.Content;

        // The keys may have been spent since the end panel lit them (the chest room): show what is stored.
        SetKeyImages(GameSave.GetInt(ChestRoomKeysKey, 0));

        SetActive(_menuPanel, true);
        SetActive(_gamePanel, false);
        SetActive(_endGamePanel, false);
        SetActive(_dailyEndGamePanel, false);

        SetActive(_shopButtonGo, n > 2);
        SetActive(_dailyButtonGo, n > 2);

        // Shown stages 3 and 4 have the daily button visible but locked; stage index 4, shown as
        // 5, unlocks it.
        bool locked = n < 5;
        if (_imgLockDaily != null) _imgLockDaily.Enabled = locked;
        SetActive(_goLockReason, locked);
        if (_dailyRaceButton != null) _dailyRaceButton.Interactable = !locked;
        SetActive(_activePartGO, !locked);
        SetActive(_goTextRemaining, !locked);
    }

    public void ClickOnPlay()
    {
        // Decided at the click, before GamePanel shows the in-race panel. The menu stays active
        // until that call hides it.
        if (_imgFlagIngame != null) _imgFlagIngame.Enabled = IsDailyMode();
        if (_menuAnimator != null) _menuAnimator.SetTrigger(Close);
    }

    public void ClickOnReturnToMenu()
    {
        // With no classic end panel open this falls back to the daily one's animator. The panel
        // itself stays active here; MenuPanel hides it.
        var animator = _endGamePanel != null && _endGamePanel.ActiveInHierarchy ? _endGameAnimator : _dailyEndGameAnimator;
        if (animator != null) animator.SetTrigger(Close);
    }

    /// <summary>
    /// Leaves the end panels as they are: MenuPanel hides both, CloseEndGame only the classic one.
    /// </summary>
    public void GamePanel()
    {
        SetActive(_menuPanel, false);
        SetActive(_gamePanel, true);
    }

    public void EndGamePanel(bool win, int place, int keys, bool chestRoomUnlocked)
    {
        SetActive(_endgameBackgroundGo, true);
        SetText(_textRankNumber, place.ToString(CultureInfo.InvariantCulture));
        SetText(_textRankLetter, RankLetter(place));

        SetActive(_gamePanel, false);
        SetActive(_endGamePanel, true);
        SetActive(_losePanel, !win);
        SetActive(_winPanel, win);

        for (int i = 0; i < _keySteps.Length; i++)
        {
            if (_keySteps[i] == null) continue;
            // With keys at 2, steps 0 and 1 are lit and only step 1 is animated. Zero lights none,
            // and a count above the array's length lights all without animating any.
            _keySteps[i].SetState(i < keys);
            _keySteps[i].ActivateAnim(keys == i + 1);
        }
        SetKeyImages(keys);

        // The chest buttons are offered only with a room to open; without one CONTINUE stays the way on.
        bool open = _hasChestRoom && chestRoomUnlocked;
        SetActive(_openChestRoomButtonGo, open);
        if (_openChestRoomButton != null) _openChestRoomButton.Interactable = open;
        // Without a room only CONTINUE shows; with a locked room the rewarded button joins it;
        // with an unlocked room the open button stands alone.
        SetActive(_rewardedChestRoomButton, _hasChestRoom && !chestRoomUnlocked);
        SetActive(_continueButton, !open);
    }

    public void DailyEndGamePanel(DailyRaceController dailyRaceController)
    {
        // Passing false swaps the play button for the retry buttons and avoids the branch that
        // would start closing an end panel.
        SetButtonDailyGo(false);
        SetActive(_gamePanel, false);
        SetActive(_dailyEndGamePanel, true);
        SetButtonDailyGo(false);
    }

    /// <summary>
    /// The play button and the two retry buttons exclude each other. Passing true while the daily
    /// end panel is open also starts the way back to the menu.
    /// </summary>
    public void SetButtonDailyGo(bool active)
    {
        if (active && IsDailyRaceEndPanelActive()) ClickOnReturnToMenu();
        if (_playDailyRaceButton != null) _playDailyRaceButton.GameObject.SetActive(active);
        SetActive(_coinsDailyRaceButtonGo, !active);
        SetActive(_rewardedDailyRaceButtonGo, !active);
    }

    public void CloseEndGame() => SetActive(_endGamePanel, false);

    public void SetDailyCanvasActive(bool active)
    {
        SetActive(_dailyCanvasGo, active);
        var cam = CameraController.Instance;
        if (cam != null)
        {
            if (active) cam.EnableShopCamera();
            else cam.CloseAllCamera();
        }
        // The same trigger is fired for opening and closing, so the animator's current state has
        // to decide the direction.
        TriggerSwape();
    }

    public void TriggerSwape()
    {
        if (_menuAnimator != null) _menuAnimator.SetTrigger(Swape);
    }

    /// <summary>
    /// Changes only whether the coin buttons of the menu and the daily end panel can be pressed;
    /// SetButtonDailyGo decides whether the menu's one is shown.
    /// </summary>
    public void SetDailyCoinsRetry(bool active)
    {
        foreach (var b in new[] { _coinsDailyRaceButton, _coinsDailyRaceEndGameButton })
        {
            if (b == null) continue;
            b.Interactable = true;
            b.Interactable = active;
        }
    }

    /// <summary>
    /// An active panel under a hidden parent counts as closed.
    /// </summary>
    public bool IsDailyRaceEndPanelActive() => _dailyEndGamePanel != null && _dailyEndGamePanel.ActiveInHierarchy;

    /// <summary>
    /// Only switches objects on; the group not chosen keeps the state the scene gave it.
    /// </summary>
    public void ActiveByABTest(bool withPoint)
    {
        if (!withPoint) foreach (var go in _goTestWithoutPoint) SetActive(go, true);
        else foreach (var go in _goTestWithPoint) SetActive(go, true);
    }

    /// <summary>English ordinal suffix of a place: 1 "ST", 2 "ND", 3 "RD", 11-13 and others "TH".</summary>
    public static string RankLetter(int place)
    {
        // The last two digits catch the teens: 21 gives "ST", but 111 has mod10 1 and mod100 11,
        // so it falls through to "TH".
        int mod10 = place % 10, mod100 = place % 100;
        if (mod10 == 1 && mod100 != 11) return "ST";
        if (mod10 == 2 && mod100 != 12) return "ND";
        if (mod10 == 3 && mod100 != 13) return "RD";
        return "TH";
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) ReshowOpenPanels();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ReshowOpenPanels();
    }

    // Hiding and showing an open panel restarts its animations after the app comes back.
    private void ReshowOpenPanels()
    {
        // The menu is reshown first; if the daily canvas is still up after that, the restarted
        // menu needs its trigger again to match it.
        if (Reshow(_menuPanel) && _dailyCanvasGo != null && _dailyCanvasGo.ActiveInHierarchy) TriggerSwape();
        Reshow(_endGamePanel);
        Reshow(_dailyEndGamePanel);
    }

    /// <summary>
    /// Returns whether the panel was open. A closed panel is left alone, so coming back to the app
    /// does not open it.
    /// </summary>
    private static bool Reshow(GameObject panel)
    {
        if (panel == null || !panel.ActiveInHierarchy) return false;
        panel.SetActive(false);
        panel.SetActive(true);
        return true;
    }

    /// <summary>
    /// Lights images from index 0: two keys light images 0 and 1, zero lights none, and keys beyond
    /// the array's length have no effect.
    /// </summary>
    private void SetKeyImages(int keys)
    {
        for (int i = 0; i < _imgKeys.Length; i++)
            if (_imgKeys[i] != null) _imgKeys[i].Sprite = i < keys ? _spriteKeyOn : _spriteKeyOff;
    }

    private static bool IsDailyMode() => GameController.Instance != null && GameController.Instance.IsDailyModeActive();

    /// <summary>
    /// Lets callers pass scene references that were left unset.
    /// </summary>
    private static void SetActive(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static void SetText(Text text, string content)
    {
        if (text != null) text.Content = content;
    }
}
