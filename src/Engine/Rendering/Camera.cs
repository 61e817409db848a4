namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the scene: perspective or orthographic, with a culling mask and a depth order.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Live = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = ~0;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Where the camera draws; null for the window.</summary>
    public RenderTexture TargetTexture { get; set; }

    /// <summary>Part of the window the camera draws into, in viewport units.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Called after the camera drew (post effects).</summary>
    public event Action<Camera> AfterRender;

    internal void RaiseAfterRender() => AfterRender?.Invoke(this);

    /// <summary>Renders now into <see cref="TargetTexture"/> (a render texture), even when the camera is disabled.</summary>
    public void Render()
    {
        CameraRendering.Render(this);
        RaiseAfterRender();
    }

    public static Camera Main
    {
        get
        {
            foreach (var c in Live) if (c.IsActiveAndEnabled && c.GameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (lowest depth first).</summary>
    public static IReadOnlyList<Camera> AllCameras => Live.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    public float Aspect => Screen.Width / (float)Math.Max(1, Screen.Height);

    private protected override void EngineEnable() { if (!Live.Contains(this)) Live.Add(this); }
    private protected override void EngineDisable() => Live.Remove(this);
    private protected override void OnEngineDestroy() => Live.Remove(this);

    /// <summary>The view matrix (world to camera), with +Z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    /// <summary>Projects a world point to screen pixels (origin bottom-left) and its distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float w = Screen.Width * ViewportRect.Width, h = Screen.Height * ViewportRect.Height;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = OrthographicSize * w / h;
            return new Vector3((local.X / halfW * 0.5f + 0.5f) * w, (local.Y / halfH * 0.5f + 0.5f) * h, local.Z);
        }
        float z = MathF.Max(local.Z, 1e-5f);
        float tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        float ny = local.Y / (z * tanHalf);
        float nx = local.X / (z * tanHalf * (w / h));
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, local.Z);
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        float w = Screen.Width * ViewportRect.Width, h = Screen.Height * ViewportRect.Height;
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        if (Orthographic)
        {
            var o = t.Position + t.Right * nx * OrthographicSize * w / h + t.Up * ny * OrthographicSize;
            return (o, t.Forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        var dir = new Vector3(nx * tanHalf * w / h, ny * tanHalf, 1f);
        return (t.Position, Vector3.Transform(dir, t.Rotation).Normalized());
    }

    internal static void ResetAll() => Live.Clear();
}
