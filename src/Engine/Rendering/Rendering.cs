/*
 * Holds what a scene is drawn from: meshes, materials, the renderers that use them, cameras,
 * lights and the global look. Much of it is plain state for drawing code to read, while the camera
 * also does the maths between world and screen. Cameras and lights join a static list when enabled
 * and leave it when disabled, and the static lookups filter those lists. Primitives.Create joins
 * the pieces into an object with a shared mesh, a shared default material and a collider. The two
 * lists and the scene look have reset methods; the shared meshes and default material are kept.
 */
namespace Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>Geometry to draw: one of the primitives, or vertices and triangles.</summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// When set, it names the shape and the arrays may be empty: meshes made by Of carry only this
    /// value, so code reading their Vertices finds none.
    /// </summary>
    public PrimitiveType? Primitive { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Bumped whenever the geometry changes, so a drawer can rebuild its copy.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Version moves only here. Assigning the arrays or writing into them does not count as a
    /// change, so call this after an edit.
    /// </summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// One mesh per primitive type, handed to each caller, so editing a mesh from Of shows on all
    /// objects that use it.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared mesh of a primitive (centred on the origin, unit size).</summary>
    public static Mesh Of(PrimitiveType type)
    {
        // The lookup and the insert must be one step, or two threads could each create a mesh for
        // the same type.
        lock (Shared)
        {
            // A destroyed mesh still sits in the dictionary, so it is replaced here instead of
            // being returned.
            if (!Shared.TryGetValue(type, out var m) || m.Destroyed)
                Shared[type] = m = new Mesh { Primitive = type, Name = type.ToString() };
            return m;
        }
    }
}

/// <summary>Surface look: a colour, an optional texture, and named colour and float properties.</summary>
public class Material : EngineObject
{
    /// <summary>
    /// Each value type has its own dictionary, so one name can hold a colour and a float at once
    /// without either replacing the other.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, EngineObject> _textures = new();

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        // Entries are copied one by one, so later Set calls on either material leave the other
        // alone. Textures are copied as references and stay shared.
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public string Shader { get; set; } = "Standard";
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public EngineObject MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetColor(string name, Color c) => _colors[name] = c;
    /// <summary>
    /// A name that was never set reads as white, so a new Material() has a white Color while
    /// HasProperty("_Color") is still false.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Integers share the float dictionary, so SetInt and SetFloat on one name overwrite each
    /// other. Above 16777216 a float cannot hold every integer: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int v) => _floats[name] = v;
    /// <summary>
    /// The cast drops the fraction towards zero, so a stored 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// Setting null keeps the key, so HasProperty stays true while GetTexture returns null.
    /// </summary>
    public void SetTexture(string name, EngineObject t) => _textures[name] = t;
    public EngineObject GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh Mesh { get; set; }
    /// <summary>
    /// Another name for the same reference; unlike a renderer's Material, reading Mesh makes no
    /// copy.
    /// </summary>
    public Mesh SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Base of what draws something for an object.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material[] _materials = Array.Empty<Material>();

    /// <summary>The first material (shared, not copied).</summary>
    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            // An empty array has no slot 0 to write to, so one is made; with several materials
            // only the first is replaced.
            if (_materials.Length == 0) _materials = new Material[1];
            _materials[0] = value;
        }
    }

    public Material[] SharedMaterials
    {
        // The array is a copy but its materials are not: replacing an element changes nothing here
        // until the array is assigned back, while editing a material does.
        get => (Material[])_materials.Clone();
        set => _materials = value?.ToArray() ?? Array.Empty<Material>();
    }

    [NonSerialized] private bool _ownsMaterials;

    /// <summary>The first material, copied for this renderer on first access so changes stay local.</summary>
    public Material Material
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return (Material[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>
    /// Replaces each material with a copy named after it, so "Red" becomes "Red (Instance)", and
    /// leaves null slots null. The flag makes this happen once per renderer; without it each read
    /// of Material would create new copies and lose earlier edits.
    /// </summary>
    private void MakeMaterialsOwn()
    {
        if (_ownsMaterials) return;
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i] != null) _materials[i] = new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
        _ownsMaterials = true;
    }

    public bool CastShadows { get; set; } = true;
    public int SortingOrder { get; set; }

    /// <summary>The named sorting layer the renderer draws in.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Whether the renderer is drawn (enabled, on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

public sealed class MeshRenderer : Renderer { }

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the scene: perspective or orthographic, with a culling mask and a depth order.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>
    /// Enabled cameras in the order they were enabled, which decides which one Main finds first.
    /// </summary>
    private static readonly List<Camera> Live = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    /// <summary>
    /// ~0 has all 32 bits set, so every layer is included by default.
    /// </summary>
    public int CullingMask { get; set; } = ~0;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Where the camera draws; null for the window.</summary>
    public EngineObject TargetTexture { get; set; }

    /// <summary>Part of the window the camera draws into, in viewport units.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Called after the camera drew (post effects).</summary>
    public event Action<Camera> AfterRender;

    /// <summary>
    /// An event can be raised only from inside its own class, so other engine code goes through
    /// this method.
    /// </summary>
    internal void RaiseAfterRender() => AfterRender?.Invoke(this);

    /// <summary>Renders now into <see cref="TargetTexture"/> (a render texture), even when the camera is disabled.</summary>
    public void Render()
    {
        // The drawing must come first, because AfterRender handlers expect the finished picture.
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

    /// <summary>
    /// The floor of 1 avoids a division by zero when the screen has no height.
    /// </summary>
    public float Aspect => Screen.Width / (float)Math.Max(1, Screen.Height);

    /// <summary>
    /// The check keeps a camera listed once even if enabling runs twice, so a single Remove is
    /// enough.
    /// </summary>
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
        // Undoing the camera's position and then its rotation gives view coordinates: X right, Y
        // up, Z forward.
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float w = Screen.Width * ViewportRect.Width, h = Screen.Height * ViewportRect.Height;
        if (Orthographic)
        {
            // OrthographicSize is half the visible height. With size 5 on 1600 x 800, halfW is 10,
            // so a point 5 units to the right lands at (5 / 10 * 0.5 + 0.5) * 1600 = 1200.
            float halfH = OrthographicSize, halfW = OrthographicSize * w / h;
            return new Vector3((local.X / halfW * 0.5f + 0.5f) * w, (local.Y / halfH * 0.5f + 0.5f) * h, local.Z);
        }
        // Keeps the divisions below from hitting zero or a negative depth. The returned Z is the
        // unclamped one, so a caller can recognise a point behind the camera by its negative
        // value.
        float z = MathF.Max(local.Z, 1e-5f);
        // The field of view is vertical. At 60 degrees tanHalf is about 0.577, so a point 10 ahead
        // and 5.77 up gives ny = 1, the top edge.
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
        // Maps pixels to -1..1 across the view: x = 600 of 800 gives 0.5, and the centre gives 0.
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        if (Orthographic)
        {
            // Orthographic rays are parallel, so the screen point shifts the origin across the
            // camera's plane and the direction stays the same.
            var o = t.Position + t.Right * nx * OrthographicSize * w / h + t.Up * ny * OrthographicSize;
            return (o, t.Forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        // Reverses the perspective projection at depth 1; the result is then rotated into world
        // space and normalised, so distances along the ray are in world units.
        var dir = new Vector3(nx * tanHalf * w / h, ny * tanHalf, 1f);
        return (t.Position, Vector3.Transform(dir, t.Rotation).Normalized());
    }

    /// <summary>
    /// Only empties the list; the cameras themselves are not disabled or destroyed.
    /// </summary>
    internal static void ResetAll() => Live.Clear();
}

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

public sealed class Light : Behaviour
{
    private static readonly List<Light> Live = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>
    /// Builds a new list on each read, so a caller can enable or disable lights while looping over
    /// it.
    /// </summary>
    public static IReadOnlyList<Light> All => Live.Where(l => l.IsActiveAndEnabled).ToList();

    private protected override void EngineEnable() { if (!Live.Contains(this)) Live.Add(this); }
    private protected override void EngineDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, fog and sky colours.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; } = 0f;
    public static float FogEndDistance { get; set; } = 300f;
    public static Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);
    public static Color SkyTopColor { get; set; } = new(0.35f, 0.6f, 0.95f, 1f);
    public static Color SkyHorizonColor { get; set; } = new(0.8f, 0.9f, 1f, 1f);
    public static Material Skybox { get; set; }

    /// <summary>
    /// Static values outlive a scene, so a property added above needs a line here or its last value
    /// carries over.
    /// </summary>
    internal static void Reset()
    {
        Fog = false;
        FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.Linear;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        AmbientLight = new(0.4f, 0.4f, 0.45f, 1f);
        SkyTopColor = new(0.35f, 0.6f, 0.95f, 1f);
        SkyHorizonColor = new(0.8f, 0.9f, 1f, 1f);
        Skybox = null;
    }
}

internal static class Primitives
{
    /// <summary>
    /// Created with the first primitive and then shared by all of them; changing it through
    /// SharedMaterial recolours every primitive still using it, while Material copies it first.
    /// </summary>
    private static Material _default;

    public static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().Mesh = Mesh.Of(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = _default ??= new Material(Color.White, "Default-Material");
        // Chooses the collider nearest to the shape. A cylinder gets a capsule, and the flat
        // shapes get a box with zero thickness: along Y for a plane, along Z for a quad. The cube
        // takes the default box.
        switch (type)
        {
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Plane: go.AddComponent<BoxCollider>().Size = new Vector3(10f, 0f, 10f); break;
            case PrimitiveType.Quad: go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0f); break;
            default: go.AddComponent<BoxCollider>(); break;
        }
        return go;
    }
}
