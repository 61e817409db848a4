/*
 * Draws 3D objects into square textures that interface raw images show. StartRendering finds or
 * creates a renderer record, sizes its texture, then attaches the raw image, which activates the
 * object. Each LateUpdate moves one shared camera to the ready objects in turn and renders them on
 * demand. StopRendering detaches the image, and a frame later an object with no display left is
 * switched off or destroyed, depending on the controller's setting. The controller's dictionary
 * and its two ordered lists describe the same set of renderers and must change together.
 */
using Engine;
using Engine.UI;
using Trevik.Services.DevTools;

namespace Trevik.Tools.UI;

public enum CameraProjectionType
{
    Perspective = 0,
    Orthographic = 1,
}

/// <summary>How the off-screen camera frames one object.</summary>
[Serializable]
public class CameraSettings
{
    /// <summary>
    /// False marks a record whose stored values are not to be used: OnAfterDeserialize then
    /// overwrites the other fields with the defaults and sets it to true.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// Added to the object's position in world axes: the default puts the camera 5 units in front
    /// of it on the negative z side.
    /// </summary>
    public Vector3 offset = new(0f, 0f, -5f);
    public Vector3 rotation = Vector3.Zero;
    /// <summary>
    /// Rotation of the rendered object, not of the camera; it is applied at creation and again
    /// before each render.
    /// </summary>
    public Vector3 Item3DRotation = Vector3.Zero;
    public float nearClipPlane = 0.01f;
    public float farClipPlane = 100f;
    public float orthographicSize = 5f;
    public float fieldOfView = 45f;
    public Color backgroundColor = new(1f, 1f, 1f, 0f);
    public CameraProjectionType projectionType = CameraProjectionType.Perspective;

    /// <summary>Records stored before these fields existed come back zeroed: give them the defaults.</summary>
    public void OnAfterDeserialize()
    {
        // A record saved with the flag set keeps its own values, so a stored zero survives there.
        if (initialized) return;
        offset = new Vector3(0f, 0f, -5f);
        rotation = Vector3.Zero;
        Item3DRotation = Vector3.Zero;
        nearClipPlane = 0.01f;
        farClipPlane = 100f;
        orthographicSize = 5f;
        fieldOfView = 45f;
        backgroundColor = new Color(1f, 1f, 1f, 0f);
        projectionType = CameraProjectionType.Perspective;
        initialized = true;
    }

    public void OnBeforeSerialize() { }

    /// <summary>
    /// Expects the camera to stand on the object already, as ForceRender arranges.
    /// </summary>
    public void SetupCamera(Camera camera)
    {
        if (camera == null) return;
        camera.BackgroundColor = backgroundColor;
        // The offset is added, not assigned, so a second call without resetting the position would
        // move the camera twice. With an object at z -210 and the default offset the camera ends
        // at z -215.
        camera.Transform.Position += offset;
        camera.Transform.Rotation = Rotations.Euler(rotation);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.NearClipPlane = nearClipPlane;
        camera.FarClipPlane = farClipPlane;
        camera.Orthographic = projectionType == CameraProjectionType.Orthographic;
        camera.FieldOfView = fieldOfView;
        camera.OrthographicSize = orthographicSize;
    }
}

/// <summary>One object rendered into its own square texture, with the interface rectangles that show it.</summary>
public class RenderObjectData
{
    public string id;
    /// <summary>
    /// Necessary for rendering but not sufficient: a new renderer is enabled while its object is
    /// still inactive, and IsReadyToRender rejects it until a display is added.
    /// </summary>
    public bool enabled;
    public CameraSettings cameraSettings;
    public GameObject object3D;
    /// <summary>
    /// The prefab the object was copied from; GetRendererFor compares it to find a renderer to
    /// reuse.
    /// </summary>
    public GameObject object3DTemplate;
    public Renderer3DController rendererController;
    /// <summary>
    /// Borrowed from the temporary texture pool; null while the renderer is disabled or not yet
    /// sized.
    /// </summary>
    public RenderTexture renderTexture;
    /// <summary>
    /// The interface rectangles that show the texture. Their count acts as a use count: when it
    /// reaches zero the object may be switched off.
    /// </summary>
    public List<RectTransform> rectTransforms = new();

    public RenderObjectData(string id, Renderer3DController controller)
    {
        this.id = id;
        rendererController = controller;
    }

    /// <summary>The object that is positioned and activated.</summary>
    public virtual GameObject rootObject => object3D;

    public Vector3 GetPosition() => rootObject != null ? rootObject.Transform.Position : Vector3.Zero;

    /// <summary>
    /// Needs the flag, a root active in its hierarchy and a texture; the screen test, which walks
    /// the displays, runs only when the controller asks for it.
    /// </summary>
    public bool IsReadyToRender(bool checkIfVisibleOnScreen)
    {
        if (!enabled) return false;
        var root = rootObject;
        if (root == null || !root.ActiveInHierarchy) return false;
        if (checkIfVisibleOnScreen && !AnyDisplayOnScreen()) return false;
        return renderTexture != null;
    }

    // A display on a hidden page or category is not on screen, whatever its corners say.
    private bool AnyDisplayOnScreen()
    {
        for (int i = 0; i < rectTransforms.Count; i++)
        {
            var rect = rectTransforms[i];
            if (rect != null && rect.GameObject.ActiveInHierarchy && CornersOnScreen(rect)) return true;
        }
        return false;
    }

    /// <summary>
    /// Scratch array kept per thread. It is created at first use because the initializer of a
    /// thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Vector3[] _corners;

    private static bool CornersOnScreen(RectTransform rect)
    {
        var corners = _corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        // World corners are compared directly with pixel bounds, which fits an overlay canvas,
        // where both use the same units.
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var corner in corners)
            if (screen.Contains(new Vector2(corner.X, corner.Y))) return true;
        return false;
    }

    /// <summary>
    /// Enabling creates no texture, so CreateRenderTextureIfNeeded has to come first for anything
    /// to be drawn. Disabling gives the texture back and forgets the displays.
    /// </summary>
    public virtual void Enable(bool enable)
    {
        enabled = enable;
        var root = rootObject;
        if (root != null) root.SetActive(enable);
        if (!enable)
        {
            ReleaseRenderTexture();
            rectTransforms.Clear();
        }
        // Told last, because the controller switches its camera object according to the enabled
        // flags as they now stand.
        if (rendererController != null) rendererController.OnRendererStatusChange();
    }

    public void Disable() => Enable(false);

    public void AddRenderDisplay(RectTransform rect)
    {
        if (rect == null) return;
        // Runs even for a rectangle already listed, so showing again wakes a renderer that was
        // switched off.
        Enable(true);
        // Each rectangle is held once, so one RemoveRenderDisplay undoes any number of adds.
        if (!rectTransforms.Any(r => ReferenceEquals(r, rect))) rectTransforms.Add(rect);
    }

    public void RemoveRenderDisplay(RectTransform rect)
    {
        if (rect == null) return;
        // A rectangle that is not listed ends the call here, so stopping twice does not schedule a
        // second check.
        int index = rectTransforms.FindIndex(r => ReferenceEquals(r, rect));
        if (index < 0) return;
        rectTransforms.RemoveAt(index);
        // A display handed from one cell to another in the same frame must not switch the object off.
        if (Application.IsPlaying) Sequence.Create().AddFrameDelay(1).AddAction(RemoveRenderDisplayAction).Run();
        else RemoveRenderDisplayAction();
    }

    /// <summary>
    /// Decides from the displays present when it runs, not from those at the time of the removal.
    /// </summary>
    private void RemoveRenderDisplayAction()
    {
        var controller = rendererController;
        // Renderers that share this root count too. With 0 displays here and 2 on another renderer
        // of the same object the result is 2, and the object stays on.
        int displays = rectTransforms.Count;
        if (controller != null)
            foreach (var other in controller.GetAllRenderers())
                if (!ReferenceEquals(other, this) && other.rootObject != null && other.rootObject == rootObject)
                    displays = Math.Max(displays, other.rectTransforms.Count);
        if (displays > 0) return;
        // Destroying also drops the id from the map, so the next request builds a new object.
        // Otherwise the disabled renderer stays registered and can be reused.
        if (controller != null && controller.DestroyNonrenderedObjects)
        {
            ReleaseRenderTexture();
            if (rootObject != null) EngineObject.Destroy(rootObject);
            controller.RemoveRenderer(id);
        }
        else Disable();
    }

    /// <summary>Grows the texture to the next power of two of the larger size; textures never shrink.</summary>
    public void CreateRenderTextureIfNeeded(Vector2 renderTextureSize)
    {
        // With a 512 texture held, a request for 300 by 200 gives 512 and changes nothing; one for
        // 600 by 200 gives 1024 and replaces it.
        int p = Renderer3DController.TextureSideFor(renderTextureSize);
        var old = renderTexture;
        if (old != null && !old.IsDestroyed && (long)old.Width * old.Height >= (long)p * p) return;
        var fresh = RenderTexture.GetTemporary(p, p, 24, RenderTextureFormat.Default);
        fresh.Name = id;
        renderTexture = fresh;
        // A first texture has no image to move over; Show assigns it.
        if (old == null) return;
        // Images still showing the old texture move to the new one before the old goes back to the
        // pool, which may hand it out for something else. Images that show another texture by now
        // are left alone.
        foreach (var rect in rectTransforms)
        {
            var raw = rect != null ? rect.GameObject.GetComponent<RawImage>() : null;
            if (raw != null && ReferenceEquals(raw.Texture, old)) raw.Texture = fresh;
        }
        RenderTexture.ReleaseTemporary(old);
    }

    /// <summary>
    /// Without an argument it releases the renderer's own texture.
    /// </summary>
    public void ReleaseRenderTexture(RenderTexture texture = null)
    {
        texture ??= renderTexture;
        if (texture == null) return;
        RenderTexture.ReleaseTemporary(texture);
        // Clearing the field keeps a later call from returning the same texture to the pool twice.
        if (ReferenceEquals(texture, renderTexture)) renderTexture = null;
    }
}

/// <summary>
/// Renders 3D objects kept far from the game world, on the "Renderer3D" layer, with one shared
/// off-screen camera, each into its own square texture shown by interface raw images.
/// </summary>
public class Renderer3DController : Behaviour
{
    /// <summary>
    /// Base distance from the origin used by GetPositionToCreateObject on the three axes.
    /// </summary>
    public const int STARTING_OFFSET_3D_OBJECTS = 200;
    public const int OFFSET_X_ON_PAGE = 50;
    public const int OFFSET_Y_BETWEEN_STATUSES = 50;
    public static int currentRenderersCount;

    /// <summary>
    /// Number of frames over which the renderers are spread; 1 or less renders all ready ones every
    /// frame.
    /// </summary>
    public int nbDispatch = 1;
    /// <summary>
    /// The first list index of this frame's share when dispatching; it runs from 0 to nbDispatch -
    /// 1.
    /// </summary>
    public int currentDispatchFrame;
    [NonSerialized] protected RenderTexture _defaultTexture;
    public int RendererCount;
    /// <summary>
    /// False stops the per-frame loop; ForceRender does not look at it.
    /// </summary>
    public bool ready = true;
    [NonSerialized] protected Camera _renderCamera;
    public bool ReuseExistingObjects = true;
    public bool DestroyNonrenderedObjects;
    public bool CheckIfRawImageIsVisibleOnScreen;
    /// <summary>
    /// Lookup by id. AddRenderer, RemoveRenderer and ClearAll keep it in step with the two lists
    /// below.
    /// </summary>
    [NonSerialized] protected readonly Dictionary<string, RenderObjectData> activeRenderers = new();
    /// <summary>
    /// Ids in order of registration: the id at index i belongs to the renderer at index i of
    /// _ordered.
    /// </summary>
    [NonSerialized] private readonly List<string> _order = new();
    // The renderers in the order of their ids, so a frame walks them without a lookup by id each.
    [NonSerialized] private readonly List<RenderObjectData> _ordered = new();
    /// <summary>
    /// Negative until numbered; the number then selects the controller's own row on the y axis,
    /// apart from other controllers' objects.
    /// </summary>
    public int rendererIndex = -1;
    /// <summary>
    /// Stays negative while the layer name has not been found, so the next read looks it up again.
    /// </summary>
    [NonSerialized] protected int _rendererLayer = -1;
    [NonSerialized] private readonly Random _random = new();

    static Renderer3DController() => EngineRuntime.AddResetHook(() => currentRenderersCount = 0);

    /// <summary>Renders drawn so far by this controller (for tools and tests).</summary>
    [NonSerialized] public int RenderedCount;

    protected override void Awake()
    {
        if (Application.IsPlaying) DontDestroyOnLoad(GameObject);
        if (rendererIndex < 0) rendererIndex = ++currentRenderersCount;
        // Walks backwards so that removing a child does not shift the indexes still to be visited.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
    }

    public static Renderer3DController GetOrCreate3DRenderer(string id, bool reuseExistingObjects, bool destroyNonrenderedObjects, bool checkIfRawImageIsVisibleOnScreen)
        => GetOrCreate<Renderer3DController>(id, reuseExistingObjects, destroyNonrenderedObjects, checkIfRawImageIsVisibleOnScreen);

    protected static T GetOrCreate<T>(string id, bool reuse, bool destroyNonrendered, bool checkVisible) where T : Renderer3DController
    {
        // The game object's name serves as the key, and the type must match T.
        var found = FindObjectsOfType<T>(true).FirstOrDefault(c => c.GameObject.Name == id && !c.GameObject.IsDestroyed);
        if (found == null)
        {
            found = new GameObject(id).AddComponent<T>();
            found.rendererIndex = ++currentRenderersCount;
        }
        // Applied to a found controller as well, so the latest caller's three settings hold for
        // everyone who shares the id.
        found.SetupRenderer(reuse, destroyNonrendered, checkVisible);
        return found;
    }

    public void SetupRenderer(bool reuseExistingObjects, bool destroyNonrenderedObjects, bool checkIfRawImageIsVisibleOnScreen)
    {
        ReuseExistingObjects = reuseExistingObjects;
        DestroyNonrenderedObjects = destroyNonrenderedObjects;
        CheckIfRawImageIsVisibleOnScreen = checkIfRawImageIsVisibleOnScreen;
    }

    public static void SetLayerToAll(GameObject go, int layer)
    {
        // A negative layer means the name lookup failed; the object then keeps the layer it has.
        if (go == null || layer < 0) return;
        RenderLayers.SetLayerRecursively(go, layer);
    }

    /// <summary>The "Renderer3D" layer, looked up by name until found.</summary>
    public int rendererLayer
    {
        get
        {
            if (_rendererLayer < 0) _rendererLayer = Layers.NameToLayer(RenderLayers.Renderer3DName);
            return _rendererLayer;
        }
    }

    /// <summary>
    /// Created on first read, so a controller that displays nothing has no camera.
    /// </summary>
    public Camera renderCamera
    {
        get
        {
            if (_renderCamera != null) return _renderCamera;
            var go = new GameObject(GameObject.Name + " - Renderer Camera");
            go.Transform.SetParent(Transform, false);
            _renderCamera = go.AddComponent<Camera>();
            // The mask has the single bit of the renderer layer, for example layer 8 gives 256.
            // Without that layer it is 0 and the camera sees nothing, rather than the game world.
            _renderCamera.CullingMask = rendererLayer >= 0 ? 1 << rendererLayer : 0;
            _renderCamera.ClearFlags = CameraClearFlags.SolidColor;
            _renderCamera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
            // Rendered on demand only, never with the game's cameras.
            _renderCamera.Enabled = false;
            // Between renders the camera points at this 1 by 1 texture instead of a renderer's.
            _renderCamera.TargetTexture = DefaultTexture;
            go.SetActive(activeRenderers.Values.Any(r => r.enabled));
            return _renderCamera;
        }
    }

    private RenderTexture DefaultTexture => _defaultTexture ??= new RenderTexture(1, 1, 0) { Name = "Renderer3D default" };

    /// <summary>The side of the square texture for a display size: the next power of two of the larger side, at least 1.</summary>
    public static int TextureSideFor(Vector2 size)
    {
        // Fractions are cut off, then the side doubles until it reaches the size: 300 gives 512,
        // 512 stays 512 and 513 gives 1024. The doubling stops at 16384, also for larger sizes.
        int s = (int)MathF.Max(size.X, size.Y);
        if (s <= 1) return 1;
        int p = 1;
        while (p < s && p < 1 << 14) p <<= 1;
        return p;
    }

    /// <summary>
    /// The size a display covers on screen in pixels (an overlay canvas scales its reference units to the
    /// window), so a texture has no more pixels than it is shown with; its own size before it is laid out.
    /// </summary>
    public static Vector2 ScreenSizeOf(RectTransform rect)
    {
        if (rect == null) return Vector2.Zero;
        var corners = _screenCorners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their distance gives width and height. A display 200
        // units wide on a canvas scaled by 1.5 measures 300 pixels. Below one pixel on either side
        // the rectangle's own size is used.
        var size = new Vector2(MathF.Abs(corners[2].X - corners[0].X), MathF.Abs(corners[2].Y - corners[0].Y));
        return size.X >= 1f && size.Y >= 1f ? size : rect.Rect.Size;
    }

    [ThreadStatic] private static Vector3[] _screenCorners;

    // ---- displaying ----

    public RenderObjectData StartRendering(string id, GameObject template, Vector2 renderTextureSize, RawImage rawImage, bool forceCreate, CameraSettings cameraSettings)
    {
        // A null template with no reusable renderer gives null here; Show ignores it and the
        // caller receives null.
        var renderer = GetOrCreateRendererFor(id, template, renderTextureSize, forceCreate, cameraSettings);
        Show(renderer, rawImage);
        return renderer;
    }

    public RenderObjectData StartRendering(GameObject template, Vector2 renderTextureSize, RawImage rawImage, bool forceCreate, CameraSettings cameraSettings)
    {
        // Without an id, a renderer is reused when it has the same template and the same settings
        // object.
        var renderer = GetOrCreateRendererFor(template, renderTextureSize, forceCreate, cameraSettings);
        Show(renderer, rawImage);
        return renderer;
    }

    public string StartRenderingWithID(GameObject template, Vector2 renderTextureSize, RawImage rawImage, bool forceCreate, CameraSettings cameraSettings)
        => StartRendering(template, renderTextureSize, rawImage, forceCreate, cameraSettings)?.id;

    public void StartRendering(string id, RawImage rawImage)
    {
        var renderer = GetRenderer(id);
        if (renderer != null) Show(renderer, rawImage);
    }

    public void StartRendering(RenderObjectData renderer, RawImage rawImage)
    {
        if (renderer == null) return;
        var held = GetRenderer(renderer.id);
        // A different object under the same id takes over the entry. The held renderer is switched
        // off first, then AddRenderer cleans it up and registers the new one.
        if (held == null || held.rootObject != renderer.rootObject)
        {
            held?.Disable();
            AddRenderer(renderer);
        }
        Show(renderer, rawImage);
    }

    private static void Show(RenderObjectData renderer, RawImage rawImage)
    {
        if (renderer == null || rawImage == null) return;
        // The display is added first because that enables the renderer; the texture must already
        // exist, as enabling makes none.
        renderer.AddRenderDisplay(rawImage.RectTransform);
        rawImage.Texture = renderer.renderTexture;
    }

    public void StopRendering(string id, RawImage rawImage) => StopRendering(GetRenderer(id), rawImage);

    public void StopRendering(RenderObjectData renderer, RawImage rawImage)
    {
        if (renderer == null || rawImage == null) return;
        // The image lets go of the texture at once, since the removal below may lead to its
        // release.
        rawImage.Texture = null;
        renderer.RemoveRenderDisplay(rawImage.RectTransform);
    }

    /// <summary>
    /// Changes the flag alone: the object's active state, the texture and the displays stay, so
    /// rendering can resume where it stopped. RenderObjectData.Enable does the full switch.
    /// </summary>
    public void EnableRenderer(string id, bool enable)
    {
        var r = GetRenderer(id);
        if (r != null) r.enabled = enable;
    }

    public void DisableRenderer(string id) => EnableRenderer(id, false);

    // ---- the map ----

    /// <summary>Registers a renderer under its id; one already held there is replaced (its root destroyed, its texture released).</summary>
    public void AddRenderer(RenderObjectData renderer)
    {
        if (renderer == null) return;
        if (activeRenderers.TryGetValue(renderer.id, out var old) && !ReferenceEquals(old, renderer))
        {
            // The texture is kept when the new renderer uses the same one.
            if (old.renderTexture != null && !ReferenceEquals(old.renderTexture, renderer.renderTexture)) old.ReleaseRenderTexture();
            var oldRoot = old.rootObject;
            // The old object survives if the new renderer or any other registered one still has it
            // as root.
            if (oldRoot != null && oldRoot != renderer.rootObject && !SharedByOthers(old, oldRoot)) Destroy(oldRoot);
            // A replaced renderer loses its place and the new one joins at the end; adding the
            // same renderer again keeps its index.
            RemoveFromOrder(renderer.id);
        }
        renderer.rendererController = this;
        activeRenderers[renderer.id] = renderer;
        int at = _order.IndexOf(renderer.id);
        if (at < 0)
        {
            _order.Add(renderer.id);
            _ordered.Add(renderer);
        }
        else _ordered[at] = renderer;
    }

    /// <summary>
    /// Removes the same index from both lists, which keeps ids and renderers paired.
    /// </summary>
    private void RemoveFromOrder(string id)
    {
        int at = _order.IndexOf(id);
        if (at < 0) return;
        _order.RemoveAt(at);
        _ordered.RemoveAt(at);
    }

    private bool SharedByOthers(RenderObjectData except, GameObject root)
        => activeRenderers.Values.Any(r => !ReferenceEquals(r, except) && r.rootObject == root);

    /// <summary>
    /// Only forgets the renderer; releasing its texture and destroying its object is left to the
    /// caller, as RemoveRenderDisplayAction does beforehand.
    /// </summary>
    public void RemoveRenderer(string id)
    {
        if (id != null && activeRenderers.Remove(id)) RemoveFromOrder(id);
    }

    public RenderObjectData GetRenderer(string id)
        => id != null && activeRenderers.TryGetValue(id, out var r) ? r : null;

    /// <summary>
    /// Returns the first match in order of registration. Null settings match any; otherwise it must
    /// be the same settings object, so two with equal values count as different.
    /// </summary>
    public RenderObjectData GetRendererFor(GameObject template, CameraSettings cameraSettings)
    {
        foreach (var r in _ordered)
        {
            if (r.object3DTemplate == template && (cameraSettings == null || ReferenceEquals(r.cameraSettings, cameraSettings))) return r;
        }
        return null;
    }

    /// <summary>
    /// A copy, so callers may add or remove renderers while they walk it.
    /// </summary>
    public List<RenderObjectData> GetAllRenderers() => new(_ordered);

    public List<RenderObjectData> GetActiveRenderers() => GetAllRenderers().Where(r => r.IsReadyToRender(CheckIfRawImageIsVisibleOnScreen)).ToList();

    /// <summary>Destroys every renderer's root object, gives their textures back to the pool and empties the map.</summary>
    public void ClearAll()
    {
        foreach (var r in GetAllRenderers())
        {
            r.ReleaseRenderTexture();
            if (r.rootObject != null) Destroy(r.rootObject);
        }
        activeRenderers.Clear();
        _order.Clear();
        _ordered.Clear();
        // Comes after the map is empty, so that no enabled renderer is found and an existing
        // camera is switched off.
        OnRendererStatusChange();
    }

    public int Count => activeRenderers.Count;

    // ---- creating ----

    public RenderObjectData GetOrCreateRendererFor(string id, GameObject template, Vector2 renderTextureSize, CameraSettings cameraSettings)
        => GetOrCreateRendererFor(id, template, renderTextureSize, !ReuseExistingObjects, cameraSettings);

    public virtual RenderObjectData GetOrCreateRendererFor(string id, GameObject template, Vector2 renderTextureSize, bool forceCreate, CameraSettings cameraSettings)
    {
        cameraSettings ??= new CameraSettings();
        if (!forceCreate)
        {
            var existing = GetRenderer(id);
            if (existing != null)
            {
                // A reused renderer keeps its own template and camera settings; from this call
                // only the size is applied.
                existing.CreateRenderTextureIfNeeded(renderTextureSize);
                return existing;
            }
        }
        // When creation is forced for an id already held, AddRenderer replaces the old renderer.
        var created = CreateRendererFor(id, template, cameraSettings, renderTextureSize);
        created?.CreateRenderTextureIfNeeded(renderTextureSize);
        return created;
    }

    public RenderObjectData GetOrCreateRendererFor(GameObject template, Vector2 renderTextureSize, CameraSettings cameraSettings)
        => GetOrCreateRendererFor(template, renderTextureSize, !ReuseExistingObjects, cameraSettings);

    public virtual RenderObjectData GetOrCreateRendererFor(GameObject template, Vector2 renderTextureSize, bool forceCreate, CameraSettings cameraSettings)
    {
        cameraSettings ??= new CameraSettings();
        if (!forceCreate)
        {
            var existing = GetRendererFor(template, cameraSettings);
            if (existing != null)
            {
                existing.CreateRenderTextureIfNeeded(renderTextureSize);
                return existing;
            }
        }
        var created = CreateRendererFor(NewRandomId(), template, cameraSettings, renderTextureSize);
        created?.CreateRenderTextureIfNeeded(renderTextureSize);
        return created;
    }

    /// <summary>A random id that no renderer holds yet (drawn again on a collision).</summary>
    protected string NewRandomId()
    {
        string id;
        // The upper bound is exclusive, so ids run from 0 to 999998.
        do id = (_randomOverride?.Invoke() ?? _random.Next(0, 999999)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (activeRenderers.ContainsKey(id));
        return id;
    }

    /// <summary>The random source of new ids; tests replace it to force collisions.</summary>
    internal Func<int> RandomIdSource
    {
        set => _randomOverride = value;
    }

    [NonSerialized] private Func<int> _randomOverride;

    protected RenderObjectData CreateRendererFor(string id, GameObject template, CameraSettings cameraSettings, Vector2 size)
    {
        if (template == null) return null;
        return SubCreateRendererFor(new RenderObjectData(id, this), template, cameraSettings, size);
    }

    /// <summary>
    /// Instantiates the template as a child of the controller and registers it; the object stays
    /// hidden until its first display is added.
    /// </summary>
    public virtual RenderObjectData SubCreateRendererFor(RenderObjectData renderer, GameObject template, CameraSettings cameraSettings, Vector2 renderTextureSize)
    {
        if (template == null || renderer == null) return null;
        renderer.cameraSettings = cameraSettings ?? new CameraSettings();
        renderer.object3DTemplate = template;
        renderer.enabled = true;
        // The position is computed before the renderer is registered, so only the others push it
        // to the right.
        var instance = Instantiate(template, GetPositionToCreateObject(), Rotations.Euler(renderer.cameraSettings.Item3DRotation), Transform);
        instance.Name = renderer.id;
        // The shared camera draws only this layer, so all parts of the copy must be on it.
        SetLayerToAll(instance, rendererLayer);
        renderer.object3D = instance;
        // Follows the assignment of object3D because AddRenderer compares root objects when it
        // replaces an entry.
        AddRenderer(renderer);
        instance.SetActive(false);
        return renderer;
    }

    public Vector3 GetPositionToCreateObject()
    {
        float x = 0f;
        bool any = false;
        foreach (var r in activeRenderers.Values)
        {
            float rx = r.rootObject != null ? r.rootObject.Transform.Position.X : 0f;
            x = any ? MathF.Max(x, rx) : rx;
            any = true;
        }
        // Each new object goes 50 to the right of the rightmost: with none it lands at 250, the
        // next at 300.
        x = MathF.Max(x, STARTING_OFFSET_3D_OBJECTS) + OFFSET_X_ON_PAGE;
        // Controller 1 uses y 250 and controller 2 uses y 300.
        float y = STARTING_OFFSET_3D_OBJECTS + rendererIndex * OFFSET_Y_BETWEEN_STATUSES;
        var main = Camera.Main;
        // Lies 200 behind the main camera's z, or behind -10 if that is lower: a camera at -30
        // gives -230, one at 5 or none gives -210.
        float z = MathF.Min(main != null ? main.Transform.Position.Z : 0f, -10f) - STARTING_OFFSET_3D_OBJECTS;
        return new Vector3(x, y, z);
    }

    // ---- rendering ----

    public void OnRendererStatusChange()
    {
        // With no camera yet and nothing enabled it stops here, because reading renderCamera would
        // create one.
        if (_renderCamera == null && !activeRenderers.Values.Any(r => r.enabled)) return;
        var cam = renderCamera;
        bool any = activeRenderers.Values.Any(r => r.enabled);
        if (cam.GameObject.ActiveSelf != any) cam.GameObject.SetActive(any);
    }

    /// <summary>
    /// Reused every frame so that the copy in LateUpdate does not allocate a new list.
    /// </summary>
    [NonSerialized] private readonly List<RenderObjectData> _frame = new();

    protected override void LateUpdate()
    {
        if (!ready || _renderCamera == null || !_renderCamera.GameObject.ActiveSelf) return;
        // The renderers are walked as they stand at the start of the frame; they are copied (a render may
        // change them) only once one is to render, as in a race none is.
        bool dispatched = nbDispatch > 1;
        int stride = dispatched ? nbDispatch : 1;
        var list = _ordered;
        bool copied = false;
        // With nbDispatch 3 and 7 renderers the frames take indexes 0, 3, 6, then 1, 4, then 2, 5,
        // and start over.
        for (int i = dispatched ? currentDispatchFrame : 0; i < list.Count; i += stride)
        {
            var r = list[i];
            if (!r.IsReadyToRender(CheckIfRawImageIsVisibleOnScreen) || RenderedThisFrame(r)) continue;
            if (!copied)
            {
                // The copy has the same order, so the running index stays valid after the switch.
                _frame.Clear();
                _frame.AddRange(list);
                list = _frame;
                copied = true;
            }
            ForceRender(r);
        }
        if (dispatched) currentDispatchFrame = (currentDispatchFrame + 1) % nbDispatch;
        // Leaves no pooled texture attached to the camera after the frame, when a display change
        // may release it.
        _renderCamera.TargetTexture = DefaultTexture;
    }

    // Statuses that share an object share its texture too: one render of it a frame is enough.
    private bool RenderedThisFrame(RenderObjectData r)
    {
        // Both frame and camera must match, so a render by another camera does not count.
        var last = r.renderTexture?.LastRender;
        return last != null && last.Frame == Time.FrameCount && ReferenceEquals(last.Camera, _renderCamera);
    }

    public void ForceRender(RenderObjectData renderer)
    {
        if (renderer == null || renderer.cameraSettings == null) return;
        var cam = renderCamera;
        var root = renderer.rootObject;
        // Sets the position outright on every render, because SetupCamera only adds its offset to
        // it.
        cam.Transform.Position = root != null ? root.Transform.Position : Vector3.Zero;
        cam.TargetTexture = renderer.renderTexture;
        renderer.cameraSettings.SetupCamera(cam);
        // Overrides any turn given to the root itself; a child that turns keeps its motion.
        if (root != null) root.Transform.Rotation = Rotations.Euler(renderer.cameraSettings.Item3DRotation);
        cam.Render();
        RenderedCount++;
    }

    protected override void OnDestroy()
    {
        // Pooled textures outlive the controller unless they are returned here.
        foreach (var r in activeRenderers.Values) r.ReleaseRenderTexture();
        if (_defaultTexture != null) Destroy(_defaultTexture);
    }
}
