/*
 * Feeds a computer-chosen steer into the movement field of the shared runner class, in place of
 * player input. SetState picks the steer when a jump begins, and UpdatePlayer copies it to
 * _movementMousePosition for as long as the jump lasts. Play sets the handicap from the stage, and
 * SetSpeedBasedOnPlayerPosition turns the lead over the player into a speed loss. EnemyWin retires
 * the runner, and Play undoes that for the next race.
 */
using System.Collections;
using Engine;

/// <summary>
/// A computer-driven runner: the same physics and probes as the player's, a steer chosen at each
/// take-off from rays at the ground ahead, a wall jump after a second on a wall, and a rubber band
/// that slows it while it is ahead of the player.
/// </summary>
public class EnemyBehaviour : PlayerBehaviour
{
    internal RaceLabel _textRank;
    internal RaceLabel _textName;
    /// <summary>
    /// The steer held for the whole jump. It is replaced at the next jump and cleared on a spawn.
    /// </summary>
    [NonSerialized] internal Vector3 _currentMovementMousePosition;
    [NonSerialized] internal float _wallJumpTimer;
    [NonSerialized] internal bool _chaseMode;
    [NonSerialized] internal bool _nerfFirstStages;
    [NonSerialized] internal int _lastPlace = -1;
    [NonSerialized] internal float _nerfCoef = 2f;

    /// <summary>Float draws inclusive at both ends; tests may script it.</summary>
    [NonSerialized] internal Func<float, float, float> _randomFloat = GameRandom.Range;

    public override void Init(Vector3 position, bool chaseMode)
    {
        // Stored before the base call, so any override reached from there already sees the right
        // mode.
        _chaseMode = chaseMode;
        base.Init(position, chaseMode);
    }

    public override void Play()
    {
        _isDead = false;
        int stage = GameController.Instance != null ? GameController.Instance.GetCurrentStage() : 0;
        ApplyNerf(stage < 6);
        // Stages 0 to 3 use 4, and later ones 2. The value counts only while the handicap is on,
        // so from stage 6 it has no effect. Without a controller the stage is 0, the most
        // handicapped case.
        _nerfCoef = stage < 4 ? 4f : 2f;
        if (_playerVisual != null) _playerVisual.GameObject.SetActive(true);
        _rigidbody.UseGravity = true;
        _lastPlace = -1;
        base.Play();
    }

    public override void UpdatePlayer()
    {
        if (_isDead) return;
        switch (_currentState)
        {
            case PlayerState.WALL_RUNNING:
                // The timer restarts each time SetState receives WALL_RUNNING, so the second is
                // counted from the latest such call.
                if (Time.GameTime > _wallJumpTimer + 1f) SetState(PlayerState.JUMPING);
                break;
            case PlayerState.JUMPING:
                _movementMousePosition = _currentMovementMousePosition;
                break;
            default:
                _movementMousePosition = Vector3.Zero;
                break;
        }
    }

    public override void SetState(PlayerState state)
    {
        if (state == PlayerState.WALL_RUNNING) _wallJumpTimer = Time.GameTime;
        else if (state == PlayerState.JUMPING)
        {
            // Reads the state being left, so this must run before base.SetState. A jump off a wall
            // needs no ground rays: the side comes from _wallJumpingRight alone.
            if (_currentState == PlayerState.WALL_RUNNING)
                _currentMovementMousePosition = _wallJumpingRight
                    ? -Vec3.Right * _randomFloat(0.08f, 0.16f)
                    : Vec3.Right * _randomFloat(0.04f, 0.16f);
            else ChooseTakeOffSteer();
        }
        base.SetState(state);
    }

    private void ChooseTakeOffSteer()
    {
        var p = _transform.Position;
        var origin = p + Vec3.Up * 3f + Vec3.Forward * 3f;
        // The rays grow with speed: 40 units at the initial speed, 60 at one and a half times
        // that.
        float length = _currentSpeed * 40f / _initSpeed;
        bool ahead = Physics.Raycast(origin, Vec3.Forward - 2f * Vec3.Up, length, _groundLayer);
        bool right = Physics.Raycast(origin, Vec3.Forward - Vec3.Up + 3f * Vec3.Right, length, _groundLayer);
        bool left = Physics.Raycast(origin, Vec3.Forward - Vec3.Up - 3f * Vec3.Right, length, _groundLayer);

        _currentMovementMousePosition = Vector3.Zero;
        int o = _randomInt(0, 2);
        // The jitter is drawn whenever the coin falls on 1 over ground, and used only with no side ground.
        float jitter = ahead && o == 1 ? _randomFloat(-0.04f, 0.04f) : 0f;
        float steer = 0f;
        // With ground ahead the steer is small or zero, as going straight will do. Without it, the
        // runner turns hard towards a side that has ground, or picks one by the coin if both have.
        if (ahead)
        {
            if (right && left)
            {
                int k = _randomInt(0, 3);
                steer = k == 1 ? Small() : k == 2 ? -Small() : 0f;
            }
            else if (right) steer = o == 1 ? Small() : 0f;
            else if (left) steer = o == 1 ? -Small() : 0f;
            else steer = jitter;
        }
        else if (right && left) steer = o == 0 ? Large() : -Large();
        else if (right) steer = Large();
        else if (left) steer = -Large();
        else if (!Physics.Raycast(p, Vec3.Forward, 7f, _groundLayer)) steer = _randomFloat(-0.06f, 0.06f);
        _currentMovementMousePosition = Vec3.Right * steer;
    }

    private float Small() => _randomFloat(0f, 0.04f);
    private float Large() => _randomFloat(0.06f, 0.16f);

    public override void SpawnAtPosition(Vector3 position)
    {
        _currentMovementMousePosition = Vector3.Zero;
        base.SpawnAtPosition(position);
    }

    public override void SetPlace(int place)
    {
        // Skips the label work while the place is unchanged. Play resets _lastPlace to -1, so the
        // first place of a race is written even if it equals the last one of the race before.
        if (place == _lastPlace) return;
        _lastPlace = place;
        base.SetPlace(place);
        if (_textRank != null) _textRank.Text = PlaceText.Format(place);
    }

    public override void SetSpeedBasedOnPlayerPosition(float playerZ)
    {
        // Outside chase mode the speed reduction is left as it is.
        if (!_chaseMode) return;
        _coefReduceSpeed = RubberBand(GetZPosition() - playerZ, _nerfFirstStages, _nerfCoef);
    }

    /// <summary>The share of its speed a rival loses when it is <paramref name="d"/> units ahead of the player.</summary>
    public static float RubberBand(float d, bool handicap, float nerfCoef)
    {
        if (d <= 0f) return 0f;
        // The plain band grows evenly: 34 units ahead costs 0.2, and 170 or more costs all the
        // speed. The handicap makes the lead count 1.6 times, so the full loss comes just past 106
        // units.
        float c = handicap ? d * 1.6f / 170f : d / 170f;
        if (c > 1f) return 1f;
        if (!handicap) return c;
        // A handicapped lead between about 10.6 and 53 units costs a flat 0.6. Below that, 5 units
        // gives 0.047 × 4 = 0.19. Above it, either coefficient set by Play reaches the 0.9 cap.
        if (c > 0.1f && c < 0.5f) return 0.6f;
        return MathF.Min(c * nerfCoef, 0.9f);
    }

    public override void SetName(string name)
    {
        if (_textName != null) _textName.Text = name;
    }

    public override void ApplyNerf(bool apply) => _nerfFirstStages = apply;

    public override IEnumerator EnemyWin()
    {
        // Stops UpdatePlayer at once, while the body stays visible and moving until the wait ends.
        _isDead = true;
        yield return StaticWaitForSeconds.wfs3;
        if (_playerVisual != null) _playerVisual.GameObject.SetActive(false);
        // The hidden body would otherwise go on falling. Play switches gravity and the visual back
        // on.
        _rigidbody.UseGravity = false;
        _rigidbody.Velocity = Vector3.Zero;
    }
}
