/*
 * Turns a stage number into a row of course pieces and a finish line. Init checks the content,
 * fills the pool of random pieces and calls SpawnStage, which picks a stage record, places every
 * piece at the end point of the one before and moves the finish to the last end point. The pieces
 * carry a PatternBehaviour that knows its end and its spawn points. The pool of unused pieces and
 * the index of the built stage outlive a single stage, so the order of calls affects what is
 * drawn.
 */
using Engine;

/// <summary>The root of a course piece: where the next piece begins and where chase rivals spawn on it.</summary>
public class PatternBehaviour : Behaviour
{
    internal Transform[] _playersSpawnPosition = Array.Empty<Transform>();
    /// <summary>
    /// Must be set on every piece, since SpawnStage reads it to place the next piece and the
    /// finish.
    /// </summary>
    internal Transform _endPoint;

    public Vector3 GetEndPointPosition() => _endPoint.Position;

    public Transform[] GetPlayerSpawnTransform() => _playersSpawnPosition;

    public Vector3 GetPlayerSpawnByIndex(int index) => _playersSpawnPosition[index].Position;
}

/// <summary>A stage record: the three pieces of its course, or none for three random pieces.</summary>
[Serializable]
public class Stage
{
    /// <summary>
    /// Empty means random pieces. Otherwise Validate asks for at least three valid indices, and the
    /// first three are used.
    /// </summary>
    public int[] PatternIndex = Array.Empty<int>();
}

/// <summary>
/// Builds the course of a stage: one tutorial piece on stages 0 and 1, else three pieces placed end to
/// start along z, fixed by the stage's record or drawn from a pool that lasts across stages; every other
/// block of stages past the end of the list is mirrored. It keeps the finish at the course's end.
/// </summary>
public class PatternController : Behaviour
{
    public static PatternController Instance;

    internal int _stageIndexToDebug;
    internal int _patternIndexToDebug;
    internal bool _debugStage;
    internal bool _debugPattern;
    internal GameObject[] _tutoPattern = Array.Empty<GameObject>();
    internal GameObject[] _listPattern = Array.Empty<GameObject>();
    internal List<Stage> _listStages = new();
    internal Transform _initSpawnPoint;
    internal Transform _endPatternTransf;
    internal Transform _normalParentTransf;
    [NonSerialized] internal List<PatternBehaviour> _currentPatternSpawned = new();
    /// <summary>
    /// Indices of pieces not drawn since the last refill. It is kept between stages, so a random
    /// piece does not come back until the others have been drawn.
    /// </summary>
    [NonSerialized] internal List<int> _listPatternUnused = new();
    /// <summary>
    /// Starts at -1 so that stage 0 is not taken for a stage already built.
    /// </summary>
    [NonSerialized] internal int _currentStageIndex = -1;
    [NonSerialized] internal int _currentIndexPattern;
    [NonSerialized] internal int _nbStageMax;
    [NonSerialized] internal int _currentNbPatternToSpawn;
    [NonSerialized] internal int _firstPlaceCurrentPattern;
    [NonSerialized] internal float _endGameZPosition;
    [NonSerialized] internal Stage _currentStage;

    /// <summary>Uniform index draws into the pool; tests may pin it.</summary>
    [NonSerialized] internal Func<int, int, int> _randomInt = GameRandom.Range;

    static PatternController() => EngineRuntime.AddResetHook(() => Instance = null);

    /// <summary>
    /// Content is checked before anything is spawned, and the stage count and the pool are set
    /// before SpawnStage, which needs both.
    /// </summary>
    public void Init(int currentStage)
    {
        Instance = this;
        Validate();
        _nbStageMax = _listStages.Count;
        RefillPool();
        SpawnStage(currentStage);
    }

    // A broken stage list or template list is a content fault: fail at load, not in the middle of a race.
    private void Validate()
    {
        if (_listStages == null || _listStages.Count == 0) throw new InvalidOperationException("The stage list is empty.");
        if (_listPattern == null || _listPattern.Length == 0) throw new InvalidOperationException("The course piece list is empty.");
        if (_tutoPattern == null || _tutoPattern.Length < 2) throw new InvalidOperationException("Two tutorial pieces are needed.");
        for (int i = 0; i < _listStages.Count; i++)
        {
            // A missing record or a null index list is an error, while an empty list is valid and
            // asks for random pieces.
            var indices = _listStages[i]?.PatternIndex ?? throw new InvalidOperationException($"Stage {i} has no piece list.");
            if (indices.Length == 0) continue;
            if (indices.Length < 3) throw new InvalidOperationException($"Stage {i} names fewer than three pieces.");
            foreach (var k in indices)
                if (k < 0 || k >= _listPattern.Length) throw new InvalidOperationException($"Stage {i} names piece {k}, outside the piece list.");
        }
    }

    private void RefillPool()
    {
        _listPatternUnused.Clear();
        for (int i = 0; i < _listPattern.Length; i++) _listPatternUnused.Add(i);
    }

    /// <summary>
    /// With ten stage records, stage 3 uses record 3. Stages 10 to 19 have q = 1, use the last
    /// record, 9, and are mirrored; stages 20 to 29 have q = 2 and use record 9 unmirrored.
    /// </summary>
    public void SpawnStage(int currentStage)
    {
        _firstPlaceCurrentPattern = 0;
        int q = _nbStageMax > 0 ? currentStage / _nbStageMax : 0;
        // The stage already stands, so its pieces are kept; a replay after a loss gets the same
        // course, random pieces included.
        if (currentStage == _currentStageIndex) return;
        DestroyAllPattern();
        _currentStageIndex = currentStage;

        int s = _debugStage ? _stageIndexToDebug : currentStage;
        // Past the end of the list the last record is used over and over. The test s >= 1 leaves 0
        // as it is.
        if (s >= _nbStageMax && s >= 1) s = _nbStageMax - 1;
        _currentIndexPattern = 0;
        _currentStage = _listStages[Math.Max(s, 0)];
        _currentPatternSpawned.Clear();

        if (s <= 1 && !_debugPattern)
        {
            Spawn(_tutoPattern[Math.Max(s, 0)], _initSpawnPoint.Position);
        }
        else
        {
            _currentNbPatternToSpawn = 3;
            var fixedIndices = _currentStage.PatternIndex;
            var position = _initSpawnPoint.Position;
            for (int i = 0; i < _currentNbPatternToSpawn; i++)
            {
                int template;
                // The debug switch wins over both fixed and random pieces and puts the same piece
                // in all three places.
                if (fixedIndices.Length > 0) template = _debugPattern ? _patternIndexToDebug : fixedIndices[i];
                else if (_debugPattern) template = _patternIndexToDebug;
                else
                {
                    // The draw's upper bound has to be exclusive, because k is used as an index
                    // into the pool.
                    int k = _randomInt(0, _listPatternUnused.Count);
                    template = _listPatternUnused[k];
                    _listPatternUnused.RemoveAt(k);
                    // Refilled as soon as it runs dry, so the next draw always finds an entry. A
                    // piece can thus repeat within one course when a refill falls in its middle.
                    if (_listPatternUnused.Count == 0) RefillPool();
                }
                var piece = Spawn(_listPattern[template], position);
                position = piece.GetEndPointPosition();
            }
            // Mirrored after the loop, so that the pieces are lined up by their unmirrored end
            // points.
            if (q % 2 == 1)
                foreach (var piece in _currentPatternSpawned)
                {
                    var scale = piece.Transform.LocalScale;
                    piece.Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
                }
        }

        var end = _currentPatternSpawned[^1].GetEndPointPosition();
        _endPatternTransf.Position = end;
        _endGameZPosition = end.Z;
    }

    private PatternBehaviour Spawn(GameObject template, Vector3 position)
    {
        var go = Instantiate(template, position, Quaternion.Identity, _normalParentTransf);
        // Templates may be kept inactive; the copy has to be switched on.
        go.SetActive(true);
        var piece = go.GetComponent<PatternBehaviour>();
        _currentPatternSpawned.Add(piece);
        return piece;
    }

    /// <summary>
    /// Destroys the objects but leaves the list filled; SpawnStage clears it afterwards. Pieces
    /// already gone are skipped.
    /// </summary>
    public void DestroyAllPattern()
    {
        foreach (var piece in _currentPatternSpawned)
            if (piece != null) Destroy(piece.GameObject);
    }

    public PatternBehaviour GetCurrentPatternSpawned(int index) => _currentPatternSpawned[index];

    /// <summary>
    /// Hands out the list itself, not a copy. SpawnStage clears and refills the same list, so a
    /// holder sees the new pieces.
    /// </summary>
    public List<PatternBehaviour> GetPatternSpawneds() => _currentPatternSpawned;

    public float GetEndGameZPosition() => _endGameZPosition;

    /// <summary>
    /// Takes the z alone: the finish object is put on the axis, with x and y at 0, whatever the
    /// position passed in.
    /// </summary>
    public void SetEndGameZPosition(Vector3 position)
    {
        _endGameZPosition = position.Z;
        _endPatternTransf.Position = Vec3.Forward * position.Z;
    }

    public void ClickOnDailyRace()
    {
        // Puts the finish back at the end of the standing course, on the axis as in
        // SetEndGameZPosition, so it needs a stage that has been spawned.
        var end = _currentPatternSpawned[^1].GetEndPointPosition();
        _endPatternTransf.Position = Vec3.Forward * end.Z;
        _endGameZPosition = _endPatternTransf.Position.Z;
    }

    public void NextPattern(int playerIndex, int currentPattern) { }
}
