using Engine;

/// <summary>
/// The win view's aim: while the camera's win animation plays, the camera turns (after the animation has
/// set its angles) so the player's runner stands in the end panel's free band, whatever way the rig
/// still glides. Its own turn, so the race's follow code keeps moving the rig alone.
/// </summary>
public sealed class RaceViewFraming : Behaviour
{
    /// <summary>Where the runner shows, in viewport units (0..1 from the bottom-left).</summary>
    public static readonly Vector2 WinViewPoint = new(0.5f, 0.56f);

    /// <summary>How fast the aim settles, per second.</summary>
    private const float Rate = 6f;

    [SerializeField] internal CameraController _controller;

    protected override void LateUpdate()
    {
        var c = _controller;
        if (c == null || c.Animator == null || !c.Animator.Enabled || c.TargetRigidBody == null || c.MainCamera == null) return;
        var camera = c.MainCamera;
        var t = camera.Transform;
        var target = c.TargetRigidBody.Transform.Position + new Vector3(0f, 0.3f, 0f);
        var want = Aim(t.Position, target, camera.FieldOfView, camera.Aspect, WinViewPoint);
        t.Rotation = Quaternion.Slerp(t.Rotation, want, Mathf.Clamp01(Rate * Time.UnscaledDeltaTime));
    }

    /// <summary>The rotation, world up kept up, that shows <paramref name="target"/> at <paramref name="viewport"/> from <paramref name="eye"/>.</summary>
    public static Quaternion Aim(Vector3 eye, Vector3 target, float fovDegrees, float aspect, Vector2 viewport)
    {
        var to = target - eye;
        if (to.LengthSquared() < 1e-6f) return Quaternion.Identity;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg;
        float tanHalf = MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
        // Turning the view down by an angle lifts what it looks at by that angle on screen.
        pitch += MathF.Atan((viewport.Y - 0.5f) * 2f * tanHalf) * Mathf.Rad2Deg;
        yaw -= MathF.Atan((viewport.X - 0.5f) * 2f * tanHalf * aspect) * Mathf.Rad2Deg;
        return Rotations.Euler(pitch, yaw, 0f);
    }
}
