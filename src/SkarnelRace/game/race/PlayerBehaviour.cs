/*
 * Moves one runner by a small state machine fed from rays. UpdatePlayer turns the pointer into a
 * drag once a frame; FixedUpdatePlayer uses it once a physics step to steer, sets the forward
 * velocity and then casts the rays that belong to the current state. What they hit leads to
 * SetState, AddBoost or Tyrolienne, which change state, speed and animation. Init has to come
 * first, since it keeps the settings that later steps overwrite and restore, and Play starts the
 * run. Death and Win end it by flags that both update methods test first.
 */
using System.Collections;
using Engine;

/// <summary>
/// One runner, driven by its rigid body: it runs forward along world z, is steered sideways by the drag
/// (or, for rivals, by their own choice), and decides jumps, wall runs, climbs, landings, boosts,
/// ziplines and glass from rays cast around it every physics step.
/// </summary>
public class PlayerBehaviour : Behaviour
{
    // ---- settings ----
    internal float _initSpeed = 4f;
    /// <summary>
    /// Top speed. AddBoost cuts the speed off here, and a runner at this speed also jumps a third
    /// higher through SpeedFactor.
    /// </summary>
    internal float _maxSpeed = 8f;
    internal float _coefBoost = 1.2f;
    internal float _climbingSpeed = 4f;
    internal float _xSmoothness = 1f;
    internal float _xSpeed = 1f;
    internal float _rotationLerp = 1f;
    internal float _rotationMax = 25f;
    /// <summary>
    /// Current sideways limits, not just settings: the probes narrow them beside a wall and put
    /// back plus and minus _initXMax where there is none.
    /// </summary>
    internal float _xMax = 10f;
    internal float _xMin = -10f;
    internal float _joystickLength = 0.1f;
    internal float _jumpForce = 4f;
    internal Vector3 _jumpVector = new(0f, 1f, 0f);
    internal float _yToDie = -7f;
    internal float _holdDownDecceleration = 0.9f;
    internal bool _isPlayer;

    // ---- references ----
    internal Transform _transform;
    internal Rigidbody _rigidbody;
    internal Transform _playerVisual;
    internal GameObject _currentSkinGo;
    internal GameObject _crownGo;
    internal Animator _animator;
    internal Camera _mainCamera;
    internal int _groundLayer;
    internal int _jumpOverLayer;
    internal int _tyrolienneLayer;
    internal int _glassLayer;
    internal ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    internal ParticleSystem _particleSystemWin;
    internal GameObject _breakingGlassGO;

    // ---- run-time state ----
    [NonSerialized] internal PlayerState _currentState;
    [NonSerialized] internal float _currentSpeed;
    [NonSerialized] internal int _currentPlace = 1;
    [NonSerialized] internal bool _isDead;
    /// <summary>
    /// The side of the wall last run on. It picks the animation flag to clear, the diagonal ray and
    /// the direction of the jump away.
    /// </summary>
    [NonSerialized] internal bool _wallJumpingRight;
    /// <summary>
    /// While set, FixedUpdatePlayer overwrites the forward velocity in every step; climbing clears
    /// it so that the upward speed can stand.
    /// </summary>
    [NonSerialized] internal bool _isGoingForward;
    [NonSerialized] internal bool _canRotate;
    [NonSerialized] internal bool _stopMoving;
    [NonSerialized] internal bool _winning;
    /// <summary>
    /// True for the whole ride, the approach included, and _onTyrolienne for its second half alone.
    /// Steering is off while this is set.
    /// </summary>
    [NonSerialized] internal bool _goingToTyrolienne;
    [NonSerialized] internal bool _onTyrolienne;
    /// <summary>
    /// Keeps the zipline probes quiet so that the runner does not catch the line he is on or has
    /// just left.
    /// </summary>
    [NonSerialized] internal bool _tookTyrolienne;
    [NonSerialized] internal bool _launchingAttack;
    [NonSerialized] internal RaycastHit _hit;
    [NonSerialized] internal Vector3 _mouseDownPosition;
    [NonSerialized] internal Vector3 _currentMousePosition;
    [NonSerialized] internal Vector3 _movementMousePosition;
    /// <summary>
    /// The positions of the zipline's points at the moment it was taken, with the line's direction
    /// added as the last entry. Index 1 is the end that TyrolienneStep flies to.
    /// </summary>
    [NonSerialized] internal Vector3[] _currentTyrolienneVectors;
    [NonSerialized] internal Vector3 _nearestPointToTyrolienne;
    [NonSerialized] internal Vector3 _initPos;
    [NonSerialized] internal float _initXMax;
    [NonSerialized] internal float _initJoystickLength;
    [NonSerialized] internal float _initXSmoothness;
    [NonSerialized] internal float _initRotationLerp = 10f;
    /// <summary>
    /// The share of speed taken off when moving forward: 0 is full speed, 0.25 leaves three
    /// quarters.
    /// </summary>
    [NonSerialized] internal float _coefReduceSpeed;
    /// <summary>
    /// The last piece of ground, ledge or wall touched out of a jump; RespawnNearBy looks for its
    /// marker there.
    /// </summary>
    [NonSerialized] internal Transform _lastPlatform;
    /// <summary>
    /// The object that gave the last boost. The probes see the same obstacle for many steps, and
    /// this keeps it from boosting again each time.
    /// </summary>
    [NonSerialized] internal GameObject _lastBoost;
    [NonSerialized] internal GameObject _lastGlass;
    [NonSerialized] internal SkinReferences _skinRef;

    /// <summary>Random integers for animation variants; tests may pin it.</summary>
    [NonSerialized] internal Func<int, int, int> _randomInt = GameRandom.Range;

    // Animation parameters, hashed once for all runners.
    internal static readonly int MoveHash = Animator.StringToHash("Move");
    internal static readonly int JumpOverFloatHash = Animator.StringToHash("Jump Over Float");
    internal static readonly int JumpFloatHash = Animator.StringToHash("Jump Float");
    internal static readonly int FallingFloatHash = Animator.StringToHash("Falling Float");
    internal static readonly int WallRunRHash = Animator.StringToHash("Wall Run R");
    internal static readonly int WallRunLHash = Animator.StringToHash("Wall Run L");
    internal static readonly int OnAirHash = Animator.StringToHash("On Air");
    internal static readonly int ClimbHash = Animator.StringToHash("Climb");
    internal static readonly int ZiplineHash = Animator.StringToHash("Zipline");
    internal static readonly int JumpOverHash = Animator.StringToHash("Jump Over");
    internal static readonly int AttackHash = Animator.StringToHash("Attack");

    internal const int GlassLayerNumber = 18;
    internal const int SlideLayerNumber = 12;

    protected override void Awake()
    {
        // References that are already set are kept; the lookup fills the gaps.
        if (_transform == null) _transform = Transform;
        if (_rigidbody == null) _rigidbody = GetComponent<Rigidbody>();
        // Made with the runner rather than at a probe's first cast, so a race allocates none of them.
        if (_probeCaches == null)
        {
            _probeCaches = new RaycastCache[ProbeCount];
            for (int i = 0; i < ProbeCount; i++) _probeCaches[i] = new RaycastCache();
        }
    }

    // ---- the ten virtual operations, in slot order ----

    public virtual void Init(Vector3 position, bool chaseMode)
    {
        // Kept because _xMax is rewritten during the run. The left limit is restored from the same
        // value with its sign turned, so the lane is symmetric about x = 0.
        _initXMax = _xMax;
        _isDead = false;
        _initPos = position;
        _currentState = PlayerState.STANBY;
        _currentSpeed = _initSpeed;
        _initJoystickLength = _joystickLength;
        _initXSmoothness = _xSmoothness;
        _initRotationLerp = _rotationLerp;
        SetAnimFloat(MoveHash, 0f);
        SpawnAtPosition(position);
    }

    public virtual void Play()
    {
        _isDead = false;
        _winning = false;
        SetState(PlayerState.RUNNING);
        SetAnimFloat(MoveHash, 0.35f);
        _rigidbody.UseGravity = true;
        _canRotate = true;
        // With no platform known yet, a fall right after the start leads back to _initPos.
        _lastPlatform = null;
        _lastBoost = null;
        _currentSpeed = _initSpeed;
        _currentMousePosition = _mouseDownPosition;
        if (_skinRef != null) _skinRef.ActivateTrailEffect();
    }

    /// <summary>
    /// Works in viewport units. A press sets the origin, holding measures the drag from it, and
    /// with no pointer the last drag fades by _holdDownDecceleration a frame: at 0.9, about 35% is
    /// left after ten frames.
    /// </summary>
    public virtual void UpdatePlayer()
    {
        if (_isDead || _onTyrolienne || _winning) return;
        var finger = ViewportPointer();
        if (Input.PointerDown)
        {
            _mouseDownPosition = finger;
            _rotationLerp = _initRotationLerp;
        }
        else if (Input.PointerUp)
        {
            _mouseDownPosition = finger;
        }
        else if (Input.PointerHeld)
        {
            _currentMousePosition = finger;
            _movementMousePosition = _currentMousePosition - _mouseDownPosition;
        }
        else
        {
            _movementMousePosition *= _holdDownDecceleration;
        }
    }

    /// <summary>
    /// _currentState still holds the old state until the last line. The drag reset, the choice
    /// between WallJump and Jump, and Jump's own guard all depend on that, so it must not be
    /// assigned earlier.
    /// </summary>
    public virtual void SetState(PlayerState state)
    {
        // Undoes the higher drag that entering a wall run sets.
        if (_currentState == PlayerState.WALL_RUNNING) _rigidbody.Drag = 0.1f;
        _canRotate = true;
        _launchingAttack = false;

        if (state == PlayerState.JUMPING)
        {
            _isGoingForward = true;
            StopParticle(3);
            SetAnimBool(_wallJumpingRight ? WallRunRHash : WallRunLHash, false);
            if (_currentState == PlayerState.WALL_RUNNING) WallJump();
            else Jump(1f);
        }
        else
        {
            StopParticle(2);
            switch (state)
            {
                case PlayerState.STANBY:
                    _isGoingForward = false;
                    if (_animator != null) _animator.Rebind();
                    SetAnimFloat(MoveHash, 0f);
                    break;
                case PlayerState.RUNNING:
                    _tookTyrolienne = false;
                    PlayParticle(3);
                    SetAnimBool(OnAirHash, false);
                    SetAnimBool(ClimbHash, false);
                    SetAnimBool(_wallJumpingRight ? WallRunRHash : WallRunLHash, false);
                    _isGoingForward = true;
                    var v = _rigidbody.Velocity;
                    // Takes nearly all the vertical speed out of a landing, so -5 becomes -0.05
                    // and the runner neither bounces nor digs in.
                    _rigidbody.Velocity = new Vector3(v.X, v.Y / 100f, v.Z);
                    break;
                case PlayerState.WALL_RUNNING:
                    _tookTyrolienne = false;
                    // Makes Move turn the model towards a zero angle, so steering does not twist
                    // it on the wall.
                    _canRotate = false;
                    _rigidbody.Drag = 2f;
                    // A push upwards at the start of the wall run, working against gravity.
                    _rigidbody.AddImpulse(_jumpForce * _jumpVector);
                    _isGoingForward = true;
                    SetAnimBool(_wallJumpingRight ? WallRunRHash : WallRunLHash, true);
                    break;
                case PlayerState.CLIMBING:
                    _tookTyrolienne = false;
                    StopParticle(0);
                    SetAnimBool(ClimbHash, true);
                    SetAnimFloat(MoveHash, 0.35f);
                    _isGoingForward = false;
                    // Climbing costs the runner his boosts; he goes on from the starting speed.
                    _currentSpeed = _initSpeed;
                    SetAnimBool(OnAirHash, false);
                    break;
            }
        }
        _currentState = state;
    }

    public virtual void SpawnAtPosition(Vector3 position)
    {
        _movementMousePosition = Vector3.Zero;
        _transform.Position = position;
        _rigidbody.AngularVelocity = Vector3.Zero;
        _rigidbody.Velocity = Vector3.Zero;
    }

    public virtual void SetPlace(int place)
    {
        _currentPlace = place;
        if (_crownGo != null) _crownGo.SetActive(place == 1);
    }

    /// <summary>
    /// A hook that does nothing for this runner; the same goes for SetName and ApplyNerf below.
    /// </summary>
    public virtual void SetSpeedBasedOnPlayerPosition(float playerZ) { }

    public virtual void SetName(string name) { }

    public virtual void ApplyNerf(bool apply) { }

    public virtual IEnumerator EnemyWin()
    {
        yield return null;
    }

    // ---- non-virtual operations ----

    public void BeforePlay() => _currentMousePosition = _mouseDownPosition;

    /// <summary>
    /// One physics step in a fixed order: the fall check, steering, forward velocity and then the
    /// probes, which may change the state for the next step.
    /// </summary>
    public void FixedUpdatePlayer()
    {
        if (_isDead || _stopMoving || _winning) return;
        if (_transform.Position.Y < _yToDie)
        {
            RespawnNearBy();
            return;
        }
        if (!_goingToTyrolienne) Move();
        // This also runs during a zipline ride, but TyrolienneStep sets the velocity again further
        // down, so the ride's value is the one that holds.
        if (_isGoingForward)
        {
            float vy = _rigidbody.Velocity.Y;
            // The sideways part is zero because Move shifts the position itself; the vertical part
            // is kept so that gravity and jumps go on working.
            _rigidbody.Velocity = new Vector3(0f, vy, _currentSpeed * (1f - _coefReduceSpeed));
        }
        switch (_currentState)
        {
            case PlayerState.RUNNING: RunningProbes(); break;
            case PlayerState.JUMPING:
                if (_goingToTyrolienne) TyrolienneStep();
                else JumpingProbes();
                break;
            case PlayerState.WALL_RUNNING: WallProbes(); break;
            case PlayerState.CLIMBING: ClimbingProbes(); break;
        }
    }

    /// <summary>
    /// Readies the runner for the menu. _isDead is not cleared here, so one who has finished stays
    /// still until Init or Play.
    /// </summary>
    public void Reset(Vector3 position)
    {
        _rigidbody.UseGravity = true;
        _rigidbody.Velocity = Vector3.Zero;
        if (_animator != null) _animator.Rebind();
        SetState(PlayerState.STANBY);
        _currentSpeed = _initSpeed;
        _movementMousePosition = Vector3.Zero;
        _currentMousePosition = _mouseDownPosition;
        _initPos = position;
        SpawnAtPosition(position);
    }

    public void Death()
    {
        if (_isDead) return;
        _isDead = true;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.UseGravity = false;
    }

    /// <summary>The slow-motion finish: time runs down to almost nothing over 50 frames.</summary>
    public IEnumerator Win()
    {
        // Stops both update methods, which is why the loop below calls Move itself.
        _winning = true;
        float s = Time.TimeScale;
        const float force = 2f;
        if (_particleSystemWin != null) _particleSystemWin.Play();
        for (int i = 0; i < _particleSystems.Length; i++) StopParticle(i);
        do
        {
            // A plain frame wait, so the loop keeps going as time slows; a wait in scaled seconds
            // would stretch with it.
            yield return null;
            s -= force * 0.01f;
            // Never negative: single-precision steps from 1 end just above zero, but a start below 1 may not.
            float scale = MathF.Max(s, 0f);
            Time.TimeScale = scale;
            // Shrinks the physics step along with time, so the number of steps per frame stays
            // about the same. Move multiplies by this step, so steering fades out too: at scale
            // 0.5 it is 0.01.
            Time.FixedDeltaTime = scale * 0.02f;
            Move();
            CameraController.Instance?.CameraWinFixedUpdate();
        } while (s > 0.0001f);
        // Time stays slowed down when the loop ends; GameController.RestoreTime brings it back.
        _isDead = true;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.UseGravity = false;
    }

    public void SetCourroneFalseTuto()
    {
        if (_crownGo != null) _crownGo.SetActive(false);
    }

    public int GetPlace() => _currentPlace;

    public float GetZPosition() => _transform.Position.Z;

    public void SetABControl(bool normal)
    {
        if (normal) { _xSmoothness = 1.6f; _xSpeed = 13f; _joystickLength = 0.08f; }
        else { _xSmoothness = 1.45f; _xSpeed = 11.4f; _joystickLength = 0.13f; }
    }

    /// <summary>
    /// Replaces the model, then dresses it: a trail goes on both hands, or, without one, the
    /// materials named BC1 and BC2 are swapped for the two given. The last material slot takes the
    /// tag picture. A model without SkinReferences is shown undecorated.
    /// </summary>
    public void EquipSkin(GameObject model, GameObject trail, Texture2D tagPicture, Material material1, Material material2)
    {
        if (_currentSkinGo != null) Destroy(_currentSkinGo);
        _currentSkinGo = Instantiate(model, _playerVisual);
        _currentSkinGo.SetActive(true);
        _currentSkinGo.Transform.LocalPosition = Vector3.Zero;
        _skinRef = _currentSkinGo.GetComponent<SkinReferences>();
        // The old model's animator goes with it: take the new one even when the model has no references.
        _animator = _currentSkinGo.GetComponent<Animator>() ?? _currentSkinGo.GetComponentInChildren<Animator>();
        if (_skinRef == null) return;
        var materials = _skinRef.Materials;
        if (trail != null)
        {
            if (_skinRef._leftHand != null) Instantiate(trail, _skinRef._leftHand).SetActive(true);
            if (_skinRef._rightHand != null) Instantiate(trail, _skinRef._rightHand).SetActive(true);
        }
        else
        {
            for (int i = 0; i < materials.Length; i++)
            {
                var n = materials[i]?.Name;
                // The engine adds the suffix to the name of a material it has copied for one
                // object, so both forms have to match.
                if (n is "BC1" or "BC1 (Instance)") materials[i] = material1;
                else if (n is "BC2" or "BC2 (Instance)") materials[i] = material2;
            }
        }
        if (materials.Length > 0 && tagPicture != null)
        {
            // The tag slot gets its own copy so that one rival's tag does not show on every runner.
            var last = new Material(materials[^1]) { Name = materials[^1].Name };
            last.SetTexture("_MainTex", tagPicture);
            materials[^1] = last;
        }
        // Written back so that the slots changed above reach the model.
        _skinRef.Materials = materials;
    }

    /// <summary>
    /// An empty list means a runner without effects. Otherwise this class uses indices 0 to 8, so
    /// the list needs nine entries; a null entry is skipped.
    /// </summary>
    public void PlayParticle(int index)
    {
        if (_particleSystems == null || _particleSystems.Length == 0) return;
        _particleSystems[index]?.Play();
    }

    public void StopParticle(int index)
    {
        if (_particleSystems == null || _particleSystems.Length == 0) return;
        _particleSystems[index]?.Stop();
    }

    public PlayerState GetState() => _currentState;

    public bool IsDead => _isDead;

    public float CurrentSpeed => _currentSpeed;

    // ---- boosts and ziplines ----

    public void AddBoost(BoostType type, GameObject boostGo)
    {
        // A null object passes, which is how the zipline gives its boost every time.
        if (boostGo != null && boostGo == _lastBoost) return;
        PlayParticle(0);
        PlayParticle(1);
        PlayParticle(6);
        _lastBoost = boostGo;
        // With the default numbers the boosts go 4, 4.8, 5.76, 6.91 and then 8.29, cut to 8. The
        // stronger animation starts above 8 / 1.2 = 6.67, so at the third boost.
        _currentSpeed *= _coefBoost;
        SetAnimFloat(MoveHash, 0.67f);
        if (_currentSpeed > _maxSpeed / _coefBoost)
        {
            SetAnimFloat(MoveHash, 1f);
            if (type == BoostType.JUMP_BOOST) PlayParticle(2);
        }
        if (_currentSpeed > _maxSpeed) _currentSpeed = _maxSpeed;

        switch (type)
        {
            case BoostType.OBSTACLE_BOOST:
                // Draws start at 1 because 0 is the slide's animation, used in the next case.
                SetAnimFloat(JumpOverFloatHash, _randomInt(1, 7));
                SetAnimTrigger(JumpOverHash);
                break;
            case BoostType.SLIDER_BOOST:
                SetAnimFloat(JumpOverFloatHash, 0f);
                SetAnimTrigger(JumpOverHash);
                break;
            case BoostType.JUMP_BOOST:
                if (_currentState == PlayerState.WALL_RUNNING) SetAnimBool(_wallJumpingRight ? WallRunRHash : WallRunLHash, false);
                // Set directly, because SetState would add the impulse of a normal jump to the
                // stronger one below.
                _currentState = PlayerState.JUMPING;
                ZeroVerticalVelocity();
                // With _jumpVector pointing straight up the bracket comes to up times speed over
                // starting speed. At 4.8 that is 3 * 4 * 1.2 = 14.4.
                _rigidbody.AddImpulse(3f * _jumpForce * (_jumpVector - Vec3.Up + Vec3.Up * (_currentSpeed / _initSpeed)));
                PlayParticle(8);
                break;
        }
    }

    /// <summary>
    /// Starts a ride. The zipline must have at least two points, with the start at index 0 and the
    /// end at 1.
    /// </summary>
    public void Tyrolienne(TyrolienneBehaviour tyrolienne)
    {
        _tookTyrolienne = true;
        SetAnimBool(ZiplineHash, true);
        // Set directly to avoid a jump impulse; the jumping state is where FixedUpdatePlayer hands
        // over to TyrolienneStep.
        _currentState = PlayerState.JUMPING;
        var points = tyrolienne.GetTransfs();
        _currentTyrolienneVectors = new Vector3[points.Length + 1];
        for (int i = 0; i < points.Length; i++) _currentTyrolienneVectors[i] = points[i].Position;
        _currentTyrolienneVectors[points.Length] = (points[1].Position - points[0].Position).Normalized();
        PlayParticle(0);
        if (_currentSpeed > (_maxSpeed - 1f) / _coefBoost) PlayParticle(2);
        if (_isPlayer && CameraController.Instance != null)
        {
            CameraController.Instance.SetTyrolienneToLookAt(points[1]);
            CameraController.Instance.SetOnTyrolienne(true);
        }
        // The runner joins the line where it passes closest to him, not at its start.
        _nearestPointToTyrolienne = ClosestPoint(_currentTyrolienneVectors[0], _currentTyrolienneVectors[1], _transform.Position);
        _rigidbody.UseGravity = false;
        _rigidbody.Constraints = RigidbodyConstraints.None;
        _rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
        _goingToTyrolienne = true;
        _onTyrolienne = false;
    }

    /// <summary>
    /// Projects the point onto the segment and clamps it to the ends. From (0,0,0) to (0,0,10) with
    /// the point (3,0,4), t is 40 / 100 = 0.4 and the result (0,0,4). A segment of almost no length
    /// gives its first end, which avoids dividing by zero.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 limit1, Vector3 limit2, Vector3 point)
    {
        var d = limit2 - limit1;
        float lengthSquared = d.LengthSquared();
        if (lengthSquared < 0.001f) return limit1;
        float t = Mathf.Clamp01(Vector3.Dot(point - limit1, d) / lengthSquared);
        return limit1 + t * d;
    }

    /// <summary>
    /// Two phases: fly to the nearest point at twice the current speed until less than 1 away, then
    /// along the line at 60 until less than 2.5 from the end.
    /// </summary>
    private void TyrolienneStep()
    {
        var end = _currentTyrolienneVectors[1];
        if (_playerVisual != null) _playerVisual.LookAt(end);
        var position = _transform.Position;
        if (_onTyrolienne)
        {
            _rigidbody.Velocity = (end - position).Normalized() * 60f;
            // At 60 and a step of 0.02 the runner covers 1.2 a step, so he cannot skip over a zone
            // of this size.
            if (Vector3.Distance(position, end) < 2.5f)
            {
                _goingToTyrolienne = false;
                _onTyrolienne = false;
                _rigidbody.UseGravity = true;
                _rigidbody.Constraints = RigidbodyConstraints.FreezePositionX;
                _rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
                AddBoost(BoostType.TYROLIENNE_BOOST, null);
                // The state is already JUMPING, so Jump returns at once and no impulse is given
                // here; the hop comes from HopOffTyrolienne a frame later.
                SetState(PlayerState.JUMPING);
                if (_isPlayer) CameraController.Instance?.SetOnTyrolienne(false);
                SetAnimBool(ZiplineHash, false);
                StartRoutine(HopOffTyrolienne());
            }
        }
        else
        {
            _rigidbody.Velocity = (_nearestPointToTyrolienne - position).Normalized() * (2f * _currentSpeed);
            if (Vector3.Distance(position, _nearestPointToTyrolienne) < 1f) _onTyrolienne = true;
        }
    }

    private IEnumerator HopOffTyrolienne()
    {
        yield return null;
        SetAnimFloat(JumpFloatHash, _randomInt(0, 9));
        SetAnimBool(OnAirHash, true);
        ZeroVerticalVelocity();
        _rigidbody.AddImpulse(5f * (_jumpVector - Vec3.Up + Vec3.Up * SpeedFactor()));
        yield return StaticWaitForSeconds.wfs0_5;
        // Held back until after the pause so that the line being left is not caught again;
        // touching ground, wall or ledge sooner clears it too.
        _tookTyrolienne = false;
    }

    // ---- steering ----

    internal void Move()
    {
        // Half the drag is what steers. Beyond _joystickLength the origin is pulled along behind
        // the finger: with 0.1, a drag of 0.3 gives 0.15, and the origin moves to 0.2 behind. A
        // turn of the finger is then felt at once instead of after the way back.
        float h = _movementMousePosition.X * 0.5f;
        if (h > _joystickLength) _mouseDownPosition = _currentMousePosition - Vec3.Right * 2f * _joystickLength;
        else if (h < -_joystickLength) _mouseDownPosition = _currentMousePosition + Vec3.Right * 2f * _joystickLength;

        // With _joystickLength at 0.1 and _rotationMax at 25, a full drag gives 0.1 * 25 * 10 =
        // 25, exactly the largest tilt.
        float s = h * _rotationMax * 10f;
        if (_currentState == PlayerState.CLIMBING) s *= 0.5f;
        float step = Time.FixedDeltaTime;
        float dx = s * _xSmoothness * step;
        var position = _transform.Position;
        var target = position + Vec3.Right * dx;
        target.X = Mathf.Clamp(target.X, _xMin, _xMax);
        // Moves a fraction of the way to the target, clamped to 1 so that a high speed setting
        // cannot overshoot it.
        var moved = Vector3.Lerp(position, target, Mathf.Clamp01(_xSpeed * step));
        if (moved != position) _transform.Position = moved;

        if (_playerVisual == null) return;
        float angle = Mathf.Clamp(_canRotate ? s : 0f, -_rotationMax, _rotationMax);
        _playerVisual.Rotation = Quaternion.Lerp(_playerVisual.Rotation, TiltFor(angle), Mathf.Clamp01(_rotationLerp * step));
    }

    // The tilt the model turns towards, kept for the angle and axis it was made for: most steps repeat
    // them (no steer), and it saves a sine and a cosine each.
    [NonSerialized] private Quaternion _tilt;
    [NonSerialized] private int _tiltAngleBits;
    /// <summary>
    /// _tiltKnown is false until the first tilt is made, so the default quaternion is not used as
    /// one.
    /// </summary>
    [NonSerialized] private bool _tiltKnown, _tiltClimbing;

    private Quaternion TiltFor(float angle)
    {
        bool climbing = _currentState == PlayerState.CLIMBING;
        // Comparing bits asks for exactly the same angle; the worst that a tiny difference can
        // cause is one more calculation.
        int bits = BitConverter.SingleToInt32Bits(angle);
        if (!_tiltKnown || bits != _tiltAngleBits || climbing != _tiltClimbing)
        {
            // On a climb the model leans sideways about the forward axis, with the sign turned;
            // otherwise it turns about the vertical.
            _tilt = climbing ? Rotations.AngleAxis(-angle, Vec3.Forward) : Rotations.AngleAxis(angle, Vec3.Up);
            _tiltAngleBits = bits;
            _tiltClimbing = climbing;
            _tiltKnown = true;
        }
        return _tilt;
    }

    // ---- probes ----

    // Each probe keeps the course's colliders round its last rays: a runner casts it from about the same
    // place step after step, so most casts test a collider or two instead of walking the course.
    private const int ForwardProbe = 0, GroundAheadProbe = 1, RightProbe = 2, LeftProbe = 3, JumpOverProbe = 4,
        ZiplineAheadProbe = 5, GlassProbe = 6, LedgeProbe = 7, ZiplineLowProbe = 8, LandingProbe = 9, ZiplineBelowProbe = 10,
        ZiplineAboveProbe = 11, WallRightProbe = 12, WallLeftProbe = 13, WallDiagonalRightProbe = 14, WallDiagonalLeftProbe = 15,
        WallGroundProbe = 16, WallAheadProbe = 17, ClimbTopProbe = 18, ClimbFaceProbe = 19, ClimbFootProbe = 20, ProbeCount = 21;

    /// <summary>
    /// Indexed by the constants above. A new probe needs its own number and a higher ProbeCount,
    /// from which Awake sizes the array.
    /// </summary>
    [NonSerialized] private RaycastCache[] _probeCaches;

    /// <summary>
    /// Every cast writes _hit, so a caller has to read the result before it probes again.
    /// </summary>
    private bool Probe(int probe, Vector3 origin, Vector3 direction, float length, int mask)
        => Physics.Raycast(origin, direction, out _hit, length, mask, _probeCaches[probe]);

    /// <summary>
    /// Later probes still run after a change of state. Two jump orders in one step are harmless,
    /// because Jump does nothing once the state is JUMPING.
    /// </summary>
    private void RunningProbes()
    {
        var p = _transform.Position;
        // A wall ahead makes the runner jump early, so that he meets it in the air, where
        // JumpingProbes can turn the contact into a climb.
        if (Probe(ForwardProbe, p, Vec3.Forward, 6.5f, _groundLayer)) SetState(PlayerState.JUMPING);
        // Looks down and ahead: no ground there means an edge, so he jumps before running off it.
        if (!Probe(GroundAheadProbe, p, Vec3.Forward - Vec3.Up, 1f, _groundLayer)) SetState(PlayerState.JUMPING);
        // Stops the runner 0.6 short of a wall: with one at x = 3, _xMax becomes 2.4.
        _xMax = Probe(RightProbe, p, Vec3.Right, 1f, _groundLayer) ? _hit.Point.X - 0.6f : _initXMax;
        _xMin = Probe(LeftProbe, p, Vec3.Left, 1f, _groundLayer) ? _hit.Point.X + 0.6f : -_initXMax;

        var low = p - Vec3.Up * 0.3f;
        // The reach grows with speed, 5.7 at the starting speed and 11.4 at twice that, so the
        // time left before an obstacle stays the same.
        float k = _currentSpeed / _initSpeed;
        if (Probe(JumpOverProbe, low, Vec3.Forward, k * 5.7f, _jumpOverLayer))
            AddBoost(_hit.GameObject.Layer == SlideLayerNumber ? BoostType.SLIDER_BOOST : BoostType.OBSTACLE_BOOST, _hit.GameObject);
        if (!_tookTyrolienne && Probe(ZiplineAheadProbe, low, Vec3.Forward, k * 2f, _tyrolienneLayer))
        {
            var zipline = FindTyrolienne(_hit.Collider);
            if (zipline != null) Tyrolienne(zipline);
        }
        // One swing per pane: _launchingAttack holds until the pane breaks or the state changes,
        // and a pane already broken is ignored.
        if (!_launchingAttack && Probe(GlassProbe, p, Vec3.Forward, k * 5f, _glassLayer) && _hit.GameObject != _lastGlass)
        {
            _launchingAttack = true;
            SetAnimTrigger(AttackHash);
        }
    }

    /// <summary>
    /// The order is the priority, and the first contact that changes the state ends the step:
    /// ledge, zipline ahead, ground, zipline below or above, and then walls. A runner touching
    /// ground and wall together therefore runs on the ground.
    /// </summary>
    private void JumpingProbes()
    {
        SetAnimFloat(FallingFloatHash, Mathf.Clamp(_rigidbody.Velocity.Y, -10f, 10f) / 10f);
        var p = _transform.Position;
        var low = p - Vec3.Up * 0.3f;
        if (Probe(LedgeProbe, low, Vec3.Forward, 0.65f, _groundLayer))
        {
            _lastPlatform = _hit.Transform;
            SetState(PlayerState.CLIMBING);
            return;
        }
        if (!_tookTyrolienne && Probe(ZiplineLowProbe, low, Vec3.Forward, 1f, _tyrolienneLayer)) { TakeSeenTyrolienne(); return; }
        if (Probe(LandingProbe, p, Vec3.Down, 0.65f, _groundLayer))
        {
            _lastPlatform = _hit.Transform;
            SetState(PlayerState.RUNNING);
            PlayParticle(4);
            return;
        }
        // The second cast is skipped when the first one hits, so _hit belongs to the line that was
        // found.
        if (!_tookTyrolienne && (Probe(ZiplineBelowProbe, p, Vec3.Down, 1f, _tyrolienneLayer) || Probe(ZiplineAboveProbe, p, Vec3.Up, 2f, _tyrolienneLayer)))
        {
            TakeSeenTyrolienne();
            return;
        }
        if (Probe(WallRightProbe, p, Vec3.Right, 0.65f, _groundLayer))
        {
            _transform.Rotation = Quaternion.Identity;
            _lastPlatform = _hit.Transform;
            _wallJumpingRight = true;
            _xMax = _hit.Point.X - 0.6f;
            SetState(PlayerState.WALL_RUNNING);
            return;
        }
        // Reached when no wall is on the right, so the full width is given back.
        _xMax = _initXMax;
        if (Probe(WallLeftProbe, p, Vec3.Left, 0.65f, _groundLayer))
        {
            _transform.Rotation = Quaternion.Identity;
            _lastPlatform = _hit.Transform;
            _wallJumpingRight = false;
            _xMin = _hit.Point.X + 0.6f;
            SetState(PlayerState.WALL_RUNNING);
            return;
        }
        _xMin = -_initXMax;
    }

    private void TakeSeenTyrolienne()
    {
        var zipline = FindTyrolienne(_hit.Collider);
        if (zipline != null) Tyrolienne(zipline);
    }

    private static TyrolienneBehaviour FindTyrolienne(Collider collider)
        => collider == null ? null : collider.GetComponent<TyrolienneBehaviour>() ?? collider.GetComponentInParent<TyrolienneBehaviour>();

    /// <summary>
    /// A diagonal ray into the wall tells whether it goes on ahead. Where it ends the runner jumps
    /// off; SetState sees the old wall state and picks WallJump.
    /// </summary>
    private void WallProbes()
    {
        var p = _transform.Position;
        var diagonal = _wallJumpingRight ? Vec3.Forward + Vec3.Right : Vec3.Forward - Vec3.Right;
        if (!Probe(_wallJumpingRight ? WallDiagonalRightProbe : WallDiagonalLeftProbe, p - Vec3.Up * 0.4f, diagonal, 2f, _groundLayer))
        {
            SetState(PlayerState.JUMPING);
            return;
        }
        if (Probe(WallGroundProbe, p, Vec3.Down, 0.75f, _groundLayer)) SetState(PlayerState.RUNNING);
        else if (Probe(WallAheadProbe, p, Vec3.Forward, 1.5f, _groundLayer)) SetState(PlayerState.CLIMBING);
    }

    private void ClimbingProbes()
    {
        var p = _transform.Position;
        // Nothing two units up means the top is near, so the climbing animation ends while the
        // body still rises.
        if (!Probe(ClimbTopProbe, p + Vec3.Up * 2f, Vec3.Forward, 2f, _groundLayer)) SetAnimBool(ClimbHash, false);
        var origin = p - Vec3.Up * 0.45f;
        // While there is wall in front of the feet he keeps rising, with the same side limits as
        // in running.
        if (Probe(ClimbFaceProbe, origin, Vec3.Forward, 2f, _groundLayer))
        {
            _xMax = Probe(RightProbe, p, Vec3.Right, 1f, _groundLayer) ? _hit.Point.X - 0.6f : _initXMax;
            _xMin = Probe(LeftProbe, p, Vec3.Left, 1f, _groundLayer) ? _hit.Point.X + 0.6f : -_initXMax;
            _rigidbody.Velocity = Vec3.Up * _climbingSpeed;
            _transform.Rotation = Quaternion.Identity;
            return;
        }
        // The feet are clear of the wall. A second look two units lower tells a climb just topped
        // out, which goes on running after a short freeze, from a wall that is simply gone, which
        // ends in a jump.
        origin += Vec3.Down * 2f;
        if (Probe(ClimbFootProbe, origin, Vec3.Forward, 2f, _groundLayer)) StartRoutine(StopMoving(0.07f, PlayerState.RUNNING));
        else SetState(PlayerState.JUMPING);
    }

    /// <summary>A short freeze after a climb tops out, counted in real time.</summary>
    internal IEnumerator StopMoving(float seconds, PlayerState state)
    {
        // Makes FixedUpdatePlayer return early, so no probe can change the state during the
        // freeze.
        _stopMoving = true;
        _rigidbody.UseGravity = false;
        _rigidbody.Velocity = Vector3.Zero;
        float counter = 0f;
        while (counter < seconds)
        {
            yield return StaticWaitForSeconds.wfs0_01;
            counter += 0.01f;
        }
        _stopMoving = false;
        _rigidbody.UseGravity = true;
        SetState(state);
    }

    // ---- jumps ----

    private float SpeedFactor()
    {
        // The ratio to the starting speed, with a bonus at the top: 4 gives 1, 6 gives 1.5, and 8
        // gives 2 * 1.33 = 2.66.
        float k = _currentSpeed / _initSpeed;
        return _currentSpeed >= _maxSpeed ? k * 1.33f : k;
    }

    private void Jump(float force)
    {
        // Keeps repeated orders to jump from adding up impulses in the air.
        if (_currentState == PlayerState.JUMPING) return;
        if (_currentSpeed > (_maxSpeed - 1f) / _coefBoost) PlayParticle(2);
        PlayParticle(8);
        SetAnimFloat(JumpFloatHash, _randomInt(0, 9));
        SetAnimBool(OnAirHash, true);
        // Cleared first so that the height of the jump does not depend on how fast the runner was
        // rising or falling.
        ZeroVerticalVelocity();
        _rigidbody.AddImpulse(_jumpForce * force * (_jumpVector - Vec3.Up + Vec3.Up * SpeedFactor()));
    }

    /// <summary>
    /// Unlike Jump it adds a push away from the wall and leaves out the bonus for top speed.
    /// </summary>
    private void WallJump()
    {
        SetAnimBool(_wallJumpingRight ? WallRunRHash : WallRunLHash, false);
        PlayParticle(_wallJumpingRight ? 7 : 5);
        var side = _wallJumpingRight ? Vec3.Left : Vec3.Right;
        ZeroVerticalVelocity();
        _rigidbody.AddImpulse(_jumpForce * (side + _jumpVector - Vec3.Up + Vec3.Up * (_currentSpeed / _initSpeed)));
    }

    private void ZeroVerticalVelocity()
    {
        var v = _rigidbody.Velocity;
        _rigidbody.Velocity = new Vector3(v.X, 0f, v.Z);
    }

    // ---- respawn ----

    private void RespawnNearBy()
    {
        // Lets the boost just before the fall work again, since the runner will pass it a second
        // time.
        _lastBoost = null;
        _currentSpeed = _initSpeed;
        _rigidbody.Velocity = Vector3.Zero;
        if (_lastPlatform == null)
        {
            SpawnAtPosition(_initPos);
            return;
        }
        // The respawn marker is the first child. A platform without children hands over to its
        // parent, whose first child is used; with neither child nor parent its own position
        // serves.
        if (_lastPlatform.ChildCount == 0 && _lastPlatform.Parent != null) _lastPlatform = _lastPlatform.Parent;
        var marker = _lastPlatform.ChildCount > 0 ? _lastPlatform.GetChild(0) : _lastPlatform;
        SpawnAtPosition(marker.Position);
    }

    // ---- glass ----

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // Each pane breaks once, even if its trigger is entered again.
        if (go.Layer != GlassLayerNumber || go == _lastGlass) return;
        _lastGlass = go;
        _launchingAttack = false;
        if (_breakingGlassGO != null)
        {
            // Switching off and on restarts the effect if it is still running from the last pane.
            _breakingGlassGO.SetActive(false);
            _breakingGlassGO.SetActive(true);
        }
        var paneAnimator = go.GetComponent<Animator>() ?? go.GetComponentInParent<Animator>();
        if (paneAnimator != null) paneAnimator.Enabled = true;
    }

    // ---- helpers ----

    private Vector3 ViewportPointer()
    {
        var v = Input.PointerViewport;
        if (_mainCamera != null)
        {
            var r = _mainCamera.ViewportRect;
            // Turns a screen-wide position into one inside the camera's rectangle: with X = 0.1
            // and Width = 0.8, a pointer at 0.9 becomes 1. An empty rectangle is skipped to avoid
            // dividing by zero.
            if (r.Width > 0 && r.Height > 0) v = new Vector2((v.X - r.X) / r.Width, (v.Y - r.Y) / r.Height);
        }
        return new Vector3(v.X, v.Y, 0f);
    }

    /// <summary>
    /// The animator comes with the skin, so these helpers do nothing until one is equipped.
    /// </summary>
    internal void SetAnimFloat(int id, float value) { if (_animator != null) _animator.SetFloat(id, value); }
    internal void SetAnimBool(int id, bool value) { if (_animator != null) _animator.SetBool(id, value); }
    internal void SetAnimTrigger(int id) { if (_animator != null) _animator.SetTrigger(id); }
}
