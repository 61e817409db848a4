/*
 * Runs the field of a race from set-up to finish and back to a new start. Init gathers the runners
 * into one list, with the player at index 0, then the race rivals, then the chase runners, and the
 * other methods rely on that order. Spawn lists are shuffled before SpawnOf maps a runner's index
 * to a place. During play the update calls go through the same list, and CheckPositions
 * periodically turns z positions into places, rival speeds and the display. Stages 0 and 1 form a
 * tutorial in which rivals are neither ranked nor given spawn points. Init must come before the
 * other race calls.
 */
using Engine;
using Engine.UI;
using Trevik.Tools.Extensions;

/// <summary>
/// Owns every runner: places them on their spawn points, dresses them, hands them the frame and physics
/// calls, ranks them every 0.34 s, shows the player's place and progress, and reacts at the finish line.
/// </summary>
public class PlayerController : Behaviour
{
    internal GameController _gameController;
    internal PatternController _patternController;
    internal NameController _nameController;
    internal PlayerBehaviour[] _playerBehaviours = Array.Empty<PlayerBehaviour>();
    internal PlayerBehaviour[] _playerBehavioursChase = Array.Empty<PlayerBehaviour>();
    /// <summary>
    /// Index 0 is reserved for the player; the rest are shuffled among the race rivals, so outside
    /// the tutorial there must be at least as many spawns as entries in _playerBehaviours.
    /// </summary>
    internal Transform[] _raceSpawns = Array.Empty<Transform>();
    [NonSerialized] internal List<Transform> _chaseSpawns = new();
    internal Text _textPlayerRank;
    internal Slider _sliderPlayerZ;
    internal GameObject _chasedEnemiesGo;
    internal GameObject _raceEnemiesGo;
    internal Material _matPlayer1;
    internal Material _matPlayer2;
    internal bool _chaseMode = true;
    internal bool _controlNormal = true;
    [NonSerialized] internal int _nbPlayer = 5;
    [NonSerialized] internal int _nbChasePlayer = 5;
    /// <summary>
    /// Recomputed by Init as race runners plus chase runners, for example 5 + 5 = 10, to match the
    /// length of _allPlayers.
    /// </summary>
    [NonSerialized] internal int _nbAllPlayer = 5;
    [NonSerialized] internal List<PlayerBehaviour> _allPlayers = new();
    [NonSerialized] internal List<PatternBehaviour> _patternSpawneds;
    [NonSerialized] internal PatternBehaviour _dailyPattern;
    [NonSerialized] internal PlayerBehaviour[] _playerOrderBy = Array.Empty<PlayerBehaviour>();
    [NonSerialized] internal float _timer;
    /// <summary>
    /// Kept so that Reset can stop the player's win sequence if it is still running.
    /// </summary>
    [NonSerialized] internal Routine _winRoutine;
    [NonSerialized] private List<Transform> _r = new();
    [NonSerialized] private List<Transform> _c = new();

    /// <summary>Random source of the looks and spawn shuffles, seeded from the engine's: seeding those pins it.</summary>
    [NonSerialized] internal System.Random _random = new(GameRandom.Range(0, int.MaxValue));

    /// <summary>
    /// Without a game controller the stage reads 0, which also selects the tutorial. It is read
    /// afresh on each use, so a stage change takes effect at the next call.
    /// </summary>
    private int Stage => _gameController != null ? _gameController.GetCurrentStage() : 0;
    private bool Tutorial => Stage <= 1;

    public void Init(List<PatternBehaviour> pieces)
    {
        _chaseMode = true;
        if (_nameController != null) _nameController.Init();
        // With no A/B test controller the new sensibility counts as off, so the player gets true
        // here.
        _playerBehaviours[0].SetABControl(!(MyABTestController.Instance?.NewSensibility ?? false));

        _patternSpawneds = pieces;
        _nbPlayer = _playerBehaviours.Length;
        _nbChasePlayer = _playerBehavioursChase.Length;
        _nbAllPlayer = _nbPlayer;
        _allPlayers = new List<PlayerBehaviour>(_playerBehaviours);
        if (_chasedEnemiesGo != null) _chasedEnemiesGo.SetActive(_chaseMode);
        // A null piece list marks the tutorial for later steps: chase spawns are not collected,
        // and Reset stops after placing the player.
        if (Tutorial) _patternSpawneds = null;

        BuildRaceSpawns();
        if (_chaseMode)
        {
            _nbAllPlayer += _nbChasePlayer;
            // Must precede BuildChaseSpawns, which copies whatever _chaseSpawns holds at that
            // moment.
            if (_patternSpawneds != null) ClassicChaseSpawns();
            _allPlayers.AddRange(_playerBehavioursChase);
            BuildChaseSpawns();
        }

        _playerBehaviours[0].Init(_raceSpawns[0].Position, false);
        if (!Tutorial)
        {
            for (int i = 1; i < _nbAllPlayer; i++) _allPlayers[i].Init(SpawnOf(i), _chaseMode);
            CheckPositions();
            SetIAName();
        }
        else
        {
            if (_raceEnemiesGo != null) _raceEnemiesGo.SetActive(false);
            if (_chasedEnemiesGo != null) _chasedEnemiesGo.SetActive(false);
            // Hidden rivals are still initialised, at the origin, because Play and the update
            // methods go on calling them.
            for (int i = 1; i < _nbAllPlayer; i++) _allPlayers[i].Init(Vector3.Zero, _chaseMode);
            CheckPositions();
        }
    }

    private void BuildRaceSpawns()
    {
        _r = _raceSpawns.Skip(1).ToList();
        _r.Shuffle(_random);
    }

    private void BuildChaseSpawns()
    {
        // Shuffles a copy, so _chaseSpawns keeps the order in which the pieces supplied it.
        _c = new List<Transform>(_chaseSpawns);
        _c.Shuffle(_random);
    }

    private void ClassicChaseSpawns()
    {
        // Takes spawns from the first two pieces only; the list must hold at least one piece,
        // while a missing second is tolerated.
        _chaseSpawns = new List<Transform>();
        _chaseSpawns.AddRange(_patternSpawneds[0].GetPlayerSpawnTransform());
        if (_patternSpawneds.Count > 1) _chaseSpawns.AddRange(_patternSpawneds[1].GetPlayerSpawnTransform());
    }

    /// <summary>
    /// Valid from index 1, as the player has a fixed spawn. With 5 race runners, index 4 gives
    /// _r[3] and index 5 gives _c[0], the first chase spawn.
    /// </summary>
    private Vector3 SpawnOf(int i) => i < _nbPlayer ? _r[i - 1].Position : _c[i - _nbPlayer].Position;

    public void BeforePlay() => _playerBehaviours[0].BeforePlay();

    public void Play()
    {
        _timer = Time.GameTime;
        foreach (var runner in _allPlayers) runner.Play();
    }

    public void PlayersUpdate()
    {
        foreach (var runner in _allPlayers) runner.UpdatePlayer();
        // Runs after the runners have moved, so the ranking uses this frame's positions.
        if (Time.GameTime > _timer + 0.34f) CheckPositions();
    }

    public void PlayersFixedUpdate()
    {
        foreach (var runner in _allPlayers) runner.FixedUpdatePlayer();
    }

    public void ApplyNerf()
    {
        for (int i = 1; i < _allPlayers.Count; i++) _allPlayers[i].ApplyNerf(true);
    }

    public void CheckPositions()
    {
        // Restarting the timer here means that a ranking forced from elsewhere also delays the
        // next periodic one by the full interval.
        _timer = Time.GameTime;
        var player = _allPlayers[0];
        if (Tutorial)
        {
            player.SetPlace(1);
            player.SetCourroneFalseTuto();
        }
        else
        {
            RankByZ();
            // Places start at 1 and must be set before the player's place is read for the text
            // below.
            for (int k = 0; k < _playerOrderBy.Length; k++) _playerOrderBy[k].SetPlace(k + 1);
            float playerZ = player.GetZPosition();
            for (int k = 1; k < _allPlayers.Count; k++) _allPlayers[k].SetSpeedBasedOnPlayerPosition(playerZ);
        }
        if (_textPlayerRank != null) _textPlayerRank.Content = PlaceText.Format(player.GetPlace());
        if (_sliderPlayerZ != null && _patternController != null)
        {
            // A finish at z = 0 would divide by zero; the bar then stays empty.
            float end = _patternController.GetEndGameZPosition();
            _sliderPlayerZ.Value = end != 0f ? player.GetZPosition() / end : 0f;
        }
    }

    [NonSerialized] private float[] _rankZ = Array.Empty<float>();

    // Runners by z, furthest first, in arrays kept from one ranking to the next (this runs three times a
    // second). The insertion sort is stable: runners level on z keep the field's order.
    private void RankByZ()
    {
        // Both arrays are filled in step: before pass i, slots 0 to i − 1 hold this ranking's
        // sorted runners and later slots may hold old values. For z values 3, 7, 7 the second
        // runner moves ahead of the first, then the third passes the 3 but stops at the equal 7,
        // giving second, third, first. The player, at index 0, therefore wins ties. CompareTo
        // sorts NaN below any number, so such a runner comes last.
        int n = _allPlayers.Count;
        if (_playerOrderBy.Length != n) _playerOrderBy = new PlayerBehaviour[n];
        if (_rankZ.Length != n) _rankZ = new float[n];
        for (int i = 0; i < n; i++)
        {
            var runner = _allPlayers[i];
            float z = runner.GetZPosition();
            int j = i;
            for (; j > 0 && _rankZ[j - 1].CompareTo(z) < 0; j--)
            {
                _rankZ[j] = _rankZ[j - 1];
                _playerOrderBy[j] = _playerOrderBy[j - 1];
            }
            _rankZ[j] = z;
            _playerOrderBy[j] = runner;
        }
    }

    public void PassFinishLine(PlayerBehaviour runner)
    {
        // A rival's crossing only starts its own finish routine; the race ends when the player
        // crosses.
        if (runner != _allPlayers[0])
        {
            if (!runner.IsDead) StartRoutine(runner.EnemyWin());
            return;
        }
        if (_gameController != null && !_gameController.IsInGame()) return;
        // Ranks at once, since the stored place could otherwise be up to about 0.34 s old when
        // passed to EndGame. The tutorial skips this and reports place 1.
        if (!Tutorial) CheckPositions();
        _winRoutine = StartRoutine(runner.Win());
        _gameController?.EndGame(Tutorial ? 1 : runner.GetPlace());
        // Covers the race rivals only; chase runners are not in this array.
        for (int i = 1; i < _playerBehaviours.Length; i++) _playerBehaviours[i].Death();
    }

    public void Reset(List<PatternBehaviour> pieces, bool dailyMode)
    {
        _patternSpawneds = pieces;
        if (_winRoutine != null) StopRoutine(_winRoutine);
        StopAllRoutines();
        if (Tutorial) _patternSpawneds = null;
        // Stage 2 is the first after the tutorial, whose Init hid both rival groups, so they are
        // shown again here.
        if (Stage == 2)
        {
            if (_raceEnemiesGo != null) _raceEnemiesGo.SetActive(true);
            if (_chasedEnemiesGo != null) _chasedEnemiesGo.SetActive(_chaseMode);
        }
        if (_chaseMode && _patternSpawneds != null) ClassicChaseSpawns();
        BuildRaceSpawns();
        BuildChaseSpawns();
        _playerBehaviours[0].Reset(_raceSpawns[0].Position);
        if (_patternSpawneds == null) return;
        for (int i = 1; i < _nbAllPlayer; i++) _allPlayers[i].Reset(SpawnOf(i));
        CheckPositions();
        SetIAName();
        // Moves the field again onto the daily pattern's spawns, so SetDailyPattern has to be
        // called beforehand.
        if (dailyMode) ReplacePlayer(true);
    }

    public void ReplacePlayer(bool dailyRace)
    {
        if (dailyRace)
        {
            _chaseSpawns = _dailyPattern != null ? _dailyPattern.GetPlayerSpawnTransform().ToList() : new List<Transform>();
        }
        else
        {
            if (_patternSpawneds != null) ClassicChaseSpawns();
            if (_patternSpawneds != null && _patternSpawneds.Count > 2)
                _patternController.SetEndGameZPosition(_patternSpawneds[2].GetEndPointPosition());
        }
        BuildRaceSpawns();
        BuildChaseSpawns();
        _playerBehaviours[0].SpawnAtPosition(_raceSpawns[0].Position);
        // A daily pattern may offer fewer spawns than there are chase runners. The loop ends when
        // _c runs out, leaving the remaining runners where they were; with no daily pattern only
        // the race runners move.
        for (int i = 1; i < _nbAllPlayer && (i < _nbPlayer || i - _nbPlayer < _c.Count); i++)
            _allPlayers[i].SpawnAtPosition(SpawnOf(i));
        SetActivePlayers(true);
    }

    public void SetDailyPattern(PatternBehaviour pattern) => _dailyPattern = pattern;

    public void SetIAName()
    {
        if (_nameController == null) return;
        var names = _nameController.GetEnemyNames();
        // Name k goes to runner k + 1, skipping the player. The shorter list decides where it
        // stops, and runners beyond it keep their present name.
        for (int k = 0; k < names.Count && k + 1 < _allPlayers.Count; k++) _allPlayers[k + 1].SetName(names[k]);
        EquipEnemies();
    }

    public void EquipEnemies()
    {
        int s = Stage;
        if (s <= 1) return;
        var shop = SubShopController.Instance;
        if (shop == null) return;
        var skins = shop.GetAllSubShopItem().Where(i => i.categoryName == "Skins").ToList();
        var tags = shop.GetAllSubShopItem().Where(i => i.categoryName == "Tags").ToList();
        if (skins.Count == 0 || tags.Count == 0) return;
        // Higher stages bring more varied looks: count − 1 rivals are drawn without repeats, and
        // the rest wear the first skin and tag.
        int n = _nbAllPlayer, count = Math.Min(n, s);
        int a = _random.Next(3, Math.Max(4, n)); // [3, n − 1]
        var pool = _allPlayers.Skip(1).ToList();
        for (int j = 1; j < count && pool.Count > 0; j++)
        {
            var rival = pool[_random.Next(pool.Count)];
            // Within the draw, a run of count / 5 + 1 turns starting at a also gets the first
            // look. With 10 runners at stage 7, count is 7 and j goes from 1 to 6; if a is 4,
            // turns 4 and 5 are plain, four are random, and the 3 rivals left in the pool are
            // plain.
            if (a <= j && j < a + count / 5 + 1) Dress(rival, skins[0], tags[0]);
            else Dress(rival, skins[_random.Next(skins.Count)], tags[_random.Next(tags.Count)]);
            pool.Remove(rival);
        }
        pool.Shuffle(_random);
        foreach (var rival in pool) Dress(rival, skins[0], tags[0]);
    }

    private void Dress(PlayerBehaviour runner, SubShopItem skin, SubShopItem tag)
        => runner.EquipSkin(skin.modelTemplate, null, tag.TagTexture, _matPlayer1, _matPlayer2);

    public void EquipPlayer()
    {
        var shop = SubShopController.Instance;
        if (shop == null) return;
        var skin = shop.GetSelectedItem("Skins");
        var trail = shop.GetSelectedItem("Trails");
        var tag = shop.GetSelectedItem("Tags");
        // A skin is required, whereas a missing trail or tag is passed on as null.
        if (skin == null) return;
        var trailGo = trail != null ? shop.GetSubShopItem(trail.id)?.trail : null;
        _playerBehaviours[0].EquipSkin(skin.modelTemplate, trailGo, (tag as SubShopItem)?.TagTexture, _matPlayer1, _matPlayer2);
    }

    public void ResetAllSkin()
    {
        var shop = SubShopController.Instance;
        if (shop == null) return;
        var skin = shop.GetAllSubShopItem().FirstOrDefault(i => i.categoryName == "Skins");
        var tag = shop.GetAllSubShopItem().FirstOrDefault(i => i.categoryName == "Tags");
        var trail = shop.GetAllSubShopItem().FirstOrDefault(i => i.categoryName == "Trails");
        if (skin == null) return;
        // Resets the field to the first shop item of each category, with the trail going to the
        // player alone.
        for (int i = 0; i < _allPlayers.Count; i++)
            _allPlayers[i].EquipSkin(skin.modelTemplate, i == 0 ? trail?.trail : null, tag?.TagTexture, _matPlayer1, _matPlayer2);
    }

    public void SetActivePlayers(bool active)
    {
        for (int i = 1; i < _allPlayers.Count; i++) _allPlayers[i].GameObject.SetActive(active);
    }

    public GameObject GetChaseEnemiesGo() => _chasedEnemiesGo;

    public void SwitchABTestControl()
    {
        bool old = _controlNormal;
        _controlNormal = !_controlNormal;
        _playerBehaviours[0].SetABControl(!old);
    }

    public PlayerBehaviour Player => _playerBehaviours.Length > 0 ? _playerBehaviours[0] : null;

    /// <summary>
    /// Exposes the live list; Init replaces it, so a reference taken earlier goes on showing the
    /// former field.
    /// </summary>
    public IReadOnlyList<PlayerBehaviour> AllPlayers => _allPlayers;
}
