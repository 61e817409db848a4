/*
 * Moves a rig transform after the player's rigidbody and sets the field of view of the camera on
 * it. Init must come first, since it records the resting rotation and camera pose that Reset and
 * the steering return to. Reset puts the rig in its menu state, and Play builds on Reset to start
 * a race. CameraFixedUpdate then drives the rig step by step, while CameraWin and
 * CameraWinFixedUpdate do so after a win; both step methods do nothing without a target body.
 * Shadows are chosen separately, from the frame rate the game controller measures.
 */
using Engine;
using Trevik.Services.DevTools;

/// <summary>
/// The race camera rig: follows the player's runner with a sideways dead zone, widens the view with
/// speed, turns towards a zipline's cable, glides beside the runner after a win, and switches the
/// sun's shadows by the measured frame rate.
/// </summary>
public class CameraController : Behaviour
{
    public static CameraController Instance;

    /// <summary>Dead zone while the menu shows: the rig barely lags the runner.</summary>
    private const float MenuXToStartMoving = 0.1f;
    private const float TyrolienneFov = 50f;
    private const float WinFov = 35f;
    private const int ShadowFpsThreshold = 25;

    [SerializeField] internal Transform _transform;
    [SerializeField] internal Rigidbody _targetRigidBody;
    [SerializeField] internal Camera _mainCamera;
    [SerializeField] internal Animator _animator;
    [SerializeField] internal Vector3 _offSet;
    [SerializeField] internal float _speed = 5f;
    [SerializeField] internal float _velocityToDeZoom = 10f;
    [SerializeField] internal float _dezoomCoef = 1f;
    [SerializeField] internal float _dezoomSpeed = 1f;
    [SerializeField] internal float _initFOV = 60f;
    [SerializeField] internal float _maxFOV = 90f;
    [SerializeField] internal float _XToStartMoving = 5f;
    [SerializeField] internal Light _directionalLight;

    [NonSerialized] internal float _currentXToStartMoving;
    /// <summary>
    /// Chooses the branch in CameraFixedUpdate: look along the cable with a fixed view, or return
    /// to the resting rotation with a view set by speed.
    /// </summary>
    [NonSerialized] public bool _ontyrolienne;
    [NonSerialized] private Quaternion _quaternionToLookAt = Quaternion.Identity;
    [NonSerialized] private Quaternion _initQuaternion = Quaternion.Identity;
    /// <summary>
    /// True once a camera's rest pose has been recorded. Without it Reset would move the camera to
    /// a zero position and identity rotation.
    /// </summary>
    [NonSerialized] private bool _initialised;
    [NonSerialized] private Vector3 _cameraRestPosition;
    [NonSerialized] private Quaternion _cameraRestRotation = Quaternion.Identity;

    public Camera MainCamera { get => _mainCamera; set => _mainCamera = value; }
    public Rigidbody TargetRigidBody { get => _targetRigidBody; set => _targetRigidBody = value; }
    public Animator Animator { get => _animator; set => _animator = value; }
    public Light DirectionalLight { get => _directionalLight; set => _directionalLight = value; }

    /// <summary>The dead zone in force (5 in a race, 0.1 in the menu).</summary>
    public float CurrentXToStartMoving => _currentXToStartMoving;

    /// <summary>
    /// Falls back to this object's own transform when none is assigned, and keeps it for later
    /// calls.
    /// </summary>
    private Transform Rig => _transform ??= Transform;

    public void Init()
    {
        Instance = this;
        // Must be read before any steering turns the rig, because this is the rotation it swings
        // back to after a zipline.
        _initQuaternion = Rig.Rotation;
        if (_mainCamera != null)
        {
            _cameraRestPosition = _mainCamera.Transform.LocalPosition;
            _cameraRestRotation = _mainCamera.Transform.LocalRotation;
            _initialised = true;
        }
        _offSet = Vector3.Zero;
        _currentXToStartMoving = _XToStartMoving;
        CloseAllCamera();
    }

    public void Play()
    {
        Reset();
        _ontyrolienne = false;
        _offSet = Vector3.Zero;
        // Must follow Reset, which sets the narrow menu dead zone.
        _currentXToStartMoving = _XToStartMoving;
        CloseAllCamera();
        EnableShadow();
    }

    public void Reset()
    {
        _currentXToStartMoving = MenuXToStartMoving;
        if (_animator != null)
        {
            _animator.Rebind();
            // While enabled, the animator could write over the pose restored below. CameraWin is
            // what switches it on again.
            _animator.Enabled = false;
        }
        if (_mainCamera != null)
        {
            _mainCamera.FieldOfView = _initFOV;
            // Rebinding does not write the rest pose back: undo the win's tilt here.
            if (_initialised)
            {
                _mainCamera.Transform.LocalPosition = _cameraRestPosition;
                _mainCamera.Transform.LocalRotation = _cameraRestRotation;
            }
        }
        EnableShadow();
        _ontyrolienne = false;
    }

    public void CameraFixedUpdate()
    {
        if (_targetRigidBody == null) return;
        var rig = Rig;
        Vector3 p = _targetRigidBody.Position + _offSet;
        Vector3 r = rig.Position;
        float dz = _currentXToStartMoving;

        // Sideways, the rig moves only enough to keep the runner at the edge of the zone. With a
        // zone of 5 and the rig at 0, a runner at 4 leaves it at 0, and a runner at 8 gives a
        // target of 3. Height and depth follow directly.
        float x = r.X;
        if (r.X - p.X < -dz) x = p.X - dz;
        else if (r.X - p.X > dz) x = p.X + dz;
        var target = new Vector3(x, p.Y, p.Z);

        float v = _targetRigidBody.Velocity.Z;
        // Only speed above the threshold widens the view. With the defaults, 10 or less gives 60,
        // 30 gives 60 + 20 = 80, and 50 would give 100 but is held at 90.
        float wide = MathF.Min(_maxFOV, _initFOV + _dezoomCoef * (MathF.Max(v, _velocityToDeZoom) - _velocityToDeZoom));
        float unscaledStep = Time.FixedUnscaledDeltaTime;
        float blend = _dezoomSpeed * unscaledStep;

        float fovTarget, fovBlend;
        if (_ontyrolienne)
        {
            rig.Rotation = Rotations.Slerp(rig.Rotation, _quaternionToLookAt, unscaledStep * _dezoomSpeed);
            fovTarget = TyrolienneFov;
            fovBlend = 2f * blend;
            // Aims one unit lower during the ride. The view also changes at twice the usual blend
            // here, whereas off the cable it is the turn that is doubled.
            target += Vec3.Down;
        }
        else
        {
            rig.Rotation = Rotations.Slerp(rig.Rotation, _initQuaternion, 2f * (unscaledStep * _dezoomSpeed));
            fovTarget = wide;
            fovBlend = blend;
        }

        if (_mainCamera != null) _mainCamera.FieldOfView = Mathf.LerpUnclamped(_mainCamera.FieldOfView, fovTarget, fovBlend);
        // The factor is clamped, so a high speed brings the rig onto its target but not past it.
        rig.Position = Vector3.Lerp(r, target, Mathf.Clamp01(_speed * Time.FixedDeltaTime));
    }

    public void CameraWin()
    {
        if (_animator != null) _animator.Enabled = true;
    }

    public void CameraWinFixedUpdate()
    {
        if (_targetRigidBody == null) return;
        var rig = Rig;
        // The glide aims at a point 3 units below and 0.4 to the left of the runner's position,
        // with no dead zone.
        var target = _targetRigidBody.Position + 3f * Vec3.Down + 0.4f * Vec3.Left;
        // The glide's factor grows with the physics clock since start-up, as tuned: early runs approach
        // slowly, after a few minutes the rig jumps to the target in one step.
        float t = Time.FixedUnscaledTime;
        // With a speed of 5, the factor is 0.1 at 22 seconds on the clock and reaches 1 at 220.
        rig.Position = Vector3.Lerp(rig.Position, target, Mathf.Clamp01(_speed * t / 1100f));
        if (_mainCamera != null) _mainCamera.FieldOfView = Mathf.LerpUnclamped(_mainCamera.FieldOfView, WinFov, _dezoomSpeed * t / 2000f);
    }

    public void EnableShadow()
    {
        if (_directionalLight == null) return;
        // The cast drops the fraction, so 25.9 counts as 25 and gets no shadows, while 26 gets
        // hard ones.
        int fps = (int)MeasuredFps();
        _directionalLight.Shadows = fps > ShadowFpsThreshold ? LightShadows.Hard : LightShadows.None;
    }

    /// <summary>
    /// Hands the choice to Sequence with 0.5 seconds, so shadows that the shop or chest room
    /// switched off return only if the frame rate allows them.
    /// </summary>
    public void CloseAllCamera() => Sequence.Run(EnableShadow, 0.5f);

    public void EnableShopCamera() => DisableShadows();

    public void EnableChestRoomCamera() => DisableShadows();

    public void SetOnTyrolienne(bool on) => _ontyrolienne = on;

    public void SetTyrolienneToLookAt(Transform target)
    {
        if (target == null) return;
        var dir = target.Position - Rig.Position;
        // A target at the rig's own position gives no direction, so the previous rotation is kept.
        // The rotation is taken once per call and does not track a moving target.
        if (dir.LengthSquared() > 0f) _quaternionToLookAt = Rotations.LookRotation(dir, Vec3.Up);
    }

    public void EnableCamera(bool enable)
    {
        // The camera itself stays on. A far plane of 5 just cuts away everything more than 5 units
        // off.
        if (_mainCamera != null) _mainCamera.FarClipPlane = enable ? 560f : 5f;
    }

    private void DisableShadows()
    {
        if (_directionalLight != null) _directionalLight.Shadows = LightShadows.None;
    }

    /// <summary>The frame rate the game controller measured; 60 before there is one.</summary>
    private static float MeasuredFps() => GameController.Instance != null ? GameController.Instance.GetFps() : 60f;
}
