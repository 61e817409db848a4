using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's scene each frame: cameras with a target texture first, then window cameras by
/// depth (clear, mesh renderers through the lit shader, particles, trails and lines, world drawers),
/// then the overlays. Set <see cref="Draw"/> as <see cref="PlayerLoop.Render"/> and
/// <see cref="RenderOnDemand"/> as <see cref="CameraRendering.Backend"/>; call only while the window is open.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly struct Item
    {
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh;
        public readonly int LayerBit;

        public Item(MeshRenderer renderer, Mesh mesh, int layer)
        {
            Renderer = renderer;
            Mesh = mesh;
            LayerBit = 1 << layer;
        }
    }

    private readonly LitShader _shader;
    private Rl.Material _material;
    private readonly Rl.Texture2D _white;
    private readonly GpuMeshCache _meshes = new();
    private readonly List<Item> _items = new();
    private readonly List<Renderer> _effects = new();
    private readonly EffectsDrawer _effectsDrawer = new();
    private readonly ImageEffectPass _imageEffects;
    private bool _inEffectChain;
    private readonly List<(float distance, Item item, Matrix4x4 model)> _transparent = new();
    private readonly List<IOverlayDrawer> _overlays = new();
    private readonly List<IWorldDrawer> _worldDrawers = new();
    private readonly List<ITextureSource> _textureSources = new();
    private static readonly Material Missing = new(Color.Magenta, "Missing");
    private int _cull = CullBack;
    private int _frames;

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>How far from the camera the sun's shadows reach (beyond, the fog has most of the picture).</summary>
    public const float ShadowDistance = 40f;

    /// <summary>How far behind the shadowed slice towards the sun casters still count.</summary>
    private const float CasterReach = 60f;

    private ShadowMap _shadowMap;
    private bool _shadowMapFailed;
    private Camera _shadowCamera;
    private Matrix4x4 _lightViewProjection;

    public SceneDrawer()
    {
        _shader = new LitShader();
        _material = Rl.Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        unsafe { _white = _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture; }
        AddTextureSource(Textures);
        AddTextureSource(Targets);
        RenderTargets = Targets;
        _imageEffects = new ImageEffectPass(t => TryGetTexture(t, out var g) ? g : null, Targets, _white);
        TextureCopy.MaterialBackend = BlitOnDevice;
    }

    /// <summary>GPU copies of the engine's image textures (a texture source of this drawer).</summary>
    public GpuTextures Textures { get; } = new();

    /// <summary>GPU targets of the engine's render textures (the default <see cref="RenderTargets"/> and a texture source).</summary>
    public GpuRenderTargets Targets { get; } = new();

    /// <summary>Where cameras with a <see cref="Camera.TargetTexture"/> draw; without one they are skipped.</summary>
    public IRenderTargetSource RenderTargets { get; set; }

    /// <summary>A plain white texture, for drawing solid colours through textured paths.</summary>
    public Rl.Texture2D White => _white;

    /// <summary>Particles and strip segments drawn in the last frame, over all cameras.</summary>
    public int EffectsDrawnLastFrame => _effectsDrawer.DrawnLastFrame;

    /// <summary>The GPU texture of an engine texture object from the first source that has it.</summary>
    public bool TryGetTexture(Texture texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture == null || texture.Destroyed) return false;
        foreach (var s in _textureSources)
            if (s.TryGetTexture(texture, out gpu)) return true;
        return false;
    }

    /// <summary>Mesh renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Shadow casters drawn into the sun's map in the last frame (0 when the sun casts none).</summary>
    public int ShadowCastersLastFrame { get; private set; }

    public void AddOverlay(IOverlayDrawer overlay)
    {
        if (_overlays.Contains(overlay)) return;
        _overlays.Add(overlay);
        // Stable: overlays of equal order keep the order they were added in.
        var sorted = _overlays.OrderBy(o => o.Order).ToList();
        _overlays.Clear();
        _overlays.AddRange(sorted);
    }

    public void RemoveOverlay(IOverlayDrawer overlay) => _overlays.Remove(overlay);
    public void AddWorldDrawer(IWorldDrawer drawer) { if (!_worldDrawers.Contains(drawer)) _worldDrawers.Add(drawer); }
    public void RemoveWorldDrawer(IWorldDrawer drawer) => _worldDrawers.Remove(drawer);
    public void AddTextureSource(ITextureSource source) { if (!_textureSources.Contains(source)) _textureSources.Add(source); }
    public void RemoveTextureSource(ITextureSource source) => _textureSources.Remove(source);

    public void Draw()
    {
        int width = Rl.Raylib.GetRenderWidth(), height = Rl.Raylib.GetRenderHeight();
        DrawnLastFrame = 0;
        _effectsDrawer.DrawnLastFrame = 0;
        Textures.Sweep();
        Targets.Sweep();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        Collect();
        DrawShadowMap(width, height);
        var cameras = Camera.AllCameras;
        foreach (var camera in cameras)
            if (camera.TargetTexture != null) DrawIntoTarget(camera, true);
        foreach (var camera in cameras)
            if (camera.TargetTexture == null && !DrawWithImageEffects(camera, null, width, height, true)) DrawCamera(camera, width, height, true);

        foreach (var overlay in _overlays.ToArray())
        {
            try { overlay.DrawOverlay(width, height); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (++_frames % 120 == 0) _meshes.Sweep();
    }

    /// <summary>
    /// Draws a camera's on-demand render (<see cref="Camera.Render"/>) into its render texture now; a render
    /// for the window is left to the next frame, which draws the window anyway.
    /// </summary>
    public void RenderOnDemand(Camera camera, RenderTexture target, RenderRecord record)
    {
        if (camera == null || target == null) return;
        // The record already holds what the camera sees; the whole scene is collected once a frame, in Draw.
        CollectFrom(record);
        // Camera.Render raises AfterRender itself.
        DrawIntoTarget(camera, false);
    }

    private void DrawIntoTarget(Camera camera, bool raiseAfterRender)
    {
        if (RenderTargets == null || !RenderTargets.TryGetTarget(camera.TargetTexture, out var target)) return;
        if (camera.TargetTexture is { } rt && DrawWithImageEffects(camera, rt, target.Texture.Width, target.Texture.Height, raiseAfterRender)) return;
        Rl.Raylib.BeginTextureMode(target);
        try { DrawCamera(camera, target.Texture.Width, target.Texture.Height, raiseAfterRender); }
        finally { Rl.Raylib.EndTextureMode(); }
    }

    /// <summary>
    /// A camera with image effects draws into a temporary texture, each effect copies it on through its shader
    /// (temporaries in turn), and the last writes the camera's target, or is laid over the camera's part of the
    /// window. False, drawing nothing, when the camera has no effect or no temporary can be made.
    /// </summary>
    private bool DrawWithImageEffects(Camera camera, RenderTexture finalTarget, int width, int height, bool raiseAfterRender)
    {
        var effects = ImageEffects.Of(camera);
        if (effects.Count == 0) return false;
        var a = RenderTexture.GetTemporary(width, height);
        RenderTexture b = null;
        try
        {
            if (!Targets.TryGetTarget(a, out var first)) return false;
            Rl.Raylib.BeginTextureMode(first);
            try { DrawCamera(camera, width, height, false); }
            finally { Rl.Raylib.EndTextureMode(); }

            var source = a;
            _inEffectChain = true;
            try
            {
                for (int i = 0; i < effects.Count; i++)
                {
                    bool last = i == effects.Count - 1;
                    var dest = last && finalTarget != null ? finalTarget : source == a ? (b ??= RenderTexture.GetTemporary(width, height)) : a;
                    try { effects[i].OnRenderImage(source, dest); }
                    catch (Exception ex) { Log.Exception(ex); }
                    source = dest;
                }
            }
            finally { _inEffectChain = false; }

            if (finalTarget == null && Targets.TryGetTexture(source, out var picture)) LayOver(camera, picture, width, height);
            if (raiseAfterRender) camera.RaiseAfterRender();
            return true;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    /// <summary>Draws a finished picture over the camera's part of the window.</summary>
    private static void LayOver(Camera camera, GpuTexture picture, int width, int height)
    {
        var rect = camera.ViewportRect;
        int px = (int)MathF.Round(Mathf.Clamp01(rect.X) * width), py = (int)MathF.Round(Mathf.Clamp01(rect.Y) * height);
        int pw = (int)MathF.Round(Mathf.Clamp01(rect.X + rect.Width) * width) - px, ph = (int)MathF.Round(Mathf.Clamp01(rect.Y + rect.Height) * height) - py;
        if (pw <= 0 || ph <= 0) return;
        var t = picture.Texture;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(px, py, pw, ph);
        Rl.Raylib.DrawTexturePro(t, new Rl.Rectangle(0, 0, t.Width, picture.UpsideDown ? -t.Height : t.Height),
            new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableScissorTest();
    }

    /// <summary>The window's side of <see cref="TextureCopy.Blit(Texture, RenderTexture, Material)"/>: only the copies of an effect chain, whose pictures live on the device.</summary>
    private bool BlitOnDevice(Texture source, RenderTexture dest, Material material)
    {
        if (!_inEffectChain) return false;
        if (ImageEffectPass.Handles(material)) return _imageEffects.TryBlit(source, dest, material);
        // A plain copy inside the chain: through the same path with no effect is not possible, so copy the picture as it is.
        return CopyOnDevice(source, dest);
    }

    private bool CopyOnDevice(Texture source, RenderTexture dest)
    {
        if (dest == null || !TryGetTexture(source, out var src) || !Targets.TryGetTarget(dest, out var target)) return false;
        Rl.Raylib.BeginTextureMode(target);
        var t = src.Texture;
        Rl.Raylib.DrawTexturePro(t, new Rl.Rectangle(0, 0, t.Width, src.UpsideDown ? -t.Height : t.Height),
            new Rl.Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Rl.Color.White);
        Rl.Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The mesh renderers and effects of active objects in every loaded scene, in hierarchy order.</summary>
    private void Collect()
    {
        _items.Clear();
        _effects.Clear();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).Roots) Visit(root);
        foreach (var root in SceneManager.HoldingScene.Roots) Visit(root);
    }

    private void CollectFrom(RenderRecord record)
    {
        _items.Clear();
        _effects.Clear();
        if (record == null) return;
        var renderers = record.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is ParticleSystem or StripRenderer) { _effects.Add(r); continue; }
            if (r is not MeshRenderer mesh) continue;
            var go = mesh.GameObject;
            MeshRenderer first = null;
            MeshFilter filter = null;
            foreach (var c in go.Components)
            {
                if (c.Destroyed) continue;
                if (c is MeshRenderer m && m.Enabled) first ??= m;
                else if (c is MeshFilter f) filter ??= f;
            }
            // One mesh per object, drawn by its first renderer, as the scene walk does.
            if (first == mesh && filter?.Mesh != null && !filter.Mesh.Destroyed) _items.Add(new Item(mesh, filter.Mesh, go.Layer));
        }
    }

    private void Visit(GameObject go)
    {
        if (go == null || go.Destroyed || !go.ActiveSelf) return;
        MeshRenderer renderer = null;
        MeshFilter filter = null;
        foreach (var c in go.Components)
        {
            if (c.Destroyed) continue;
            if (c is MeshRenderer r && r.Enabled) renderer ??= r;
            else if (c is MeshFilter f) filter ??= f;
            else if (c is ParticleSystem or StripRenderer && ((Renderer)c).Enabled) _effects.Add((Renderer)c);
        }
        if (renderer != null && filter?.Mesh != null && !filter.Mesh.Destroyed)
            _items.Add(new Item(renderer, filter.Mesh, go.Layer));
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    private void DrawCamera(Camera camera, int targetWidth, int targetHeight, bool raiseAfterRender)
    {
        var rect = camera.ViewportRect;
        float x0 = Mathf.Clamp01(rect.X), y0 = Mathf.Clamp01(rect.Y);
        float x1 = Mathf.Clamp01(rect.X + rect.Width), y1 = Mathf.Clamp01(rect.Y + rect.Height);
        int px = (int)MathF.Round(x0 * targetWidth), py = (int)MathF.Round(y0 * targetHeight);
        int pw = (int)MathF.Round(x1 * targetWidth) - px, ph = (int)MathF.Round(y1 * targetHeight) - py;
        if (pw <= 0 || ph <= 0) return;

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.Viewport(px, py, pw, ph);
        Clear(camera, px, py, pw, ph);

        var t = camera.Transform;
        var projection = GlSpace.Projection(camera, pw / (float)ph);
        var view = GlSpace.View(t.Position, t.Rotation);
        var frustum = new Frustum(view * projection);
        var viewPos = GlSpace.ToGl(t.Position);

        LoadViewAndProjection(view, projection);
        bool shadowed = camera == _shadowCamera && _shadowMap != null;
        try
        {
            SetSceneUniforms(viewPos);
            _shader.SetShadow(shadowed, _lightViewProjection, ShadowMapSize);
            if (shadowed) _shadowMap.Bind();
            DrawRenderers(camera.CullingMask, frustum, viewPos);
            if (shadowed) _shadowMap.Unbind();
            SetCull(CullBack);
            _effectsDrawer.Draw(_effects, camera, t => TryGetTexture(t, out var g) ? g : null);
            foreach (var drawer in _worldDrawers.ToArray())
            {
                try { drawer.DrawWorld(camera); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            SetCull(CullBack);
            Rl.Raylib.EndMode3D();
            Rl.Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
        if (raiseAfterRender) camera.RaiseAfterRender();
    }

    /// <summary>
    /// The sun's depth from the light, when it casts shadows, fitted to the main camera's view (drawn in
    /// the window): opaque lit renderers that cast shadows, on the camera's layers.
    /// </summary>
    private void DrawShadowMap(int width, int height)
    {
        _shadowCamera = null;
        ShadowCastersLastFrame = 0;
        var sun = Sun();
        var camera = Camera.Main;
        if (sun == null || sun.Shadows == LightShadows.None || sun.Intensity <= 0f || camera == null || camera.TargetTexture != null) return;
        if (_shadowMap == null && !_shadowMapFailed)
        {
            _shadowMap = new ShadowMap(ShadowMapSize);
            if (!_shadowMap.IsValid) { _shadowMap.Dispose(); _shadowMap = null; _shadowMapFailed = true; }
        }
        if (_shadowMap == null) return;

        var rect = camera.ViewportRect;
        float aspect = MathF.Max(rect.Width * width, 1f) / MathF.Max(rect.Height * height, 1f);
        var t = camera.Transform;
        var view = GlSpace.View(t.Position, t.Rotation);
        float near = MathF.Max(camera.NearClipPlane, 1e-3f);
        float far = Math.Clamp(camera.FarClipPlane, near + 1e-3f, ShadowDistance);
        var projection = camera.Orthographic
            ? GlSpace.Orthographic(MathF.Max(camera.OrthographicSize, 1e-4f), aspect, near, far)
            : GlSpace.Perspective(Mathf.Clamp(camera.FieldOfView, 1e-2f, 179f), aspect, near, far);
        var (lightView, lightProjection) = ShadowFit.Fit(view, projection, GlSpace.ToGl(sun.Transform.Forward), ShadowMapSize, CasterReach);
        _lightViewProjection = lightView * lightProjection;
        var frustum = new Frustum(_lightViewProjection);

        _shadowMap.Begin(lightView, lightProjection);
        try
        {
            foreach (var item in _items)
            {
                if ((camera.CullingMask & item.LayerBit) == 0 || !item.Renderer.CastShadows) continue;
                var material = item.Renderer.SharedMaterial ?? Missing;
                if (material.Color.A < 0.999f || material.RenderQueue >= 3000) continue;
                if (material.Shader != null && material.Shader.StartsWith("Unlit", StringComparison.Ordinal)) continue;
                var gpu = _meshes.Get(item.Mesh);
                if (gpu.Empty) continue;
                var model = GlSpace.Model(item.Renderer.Transform.LocalToWorldMatrix);
                if (!frustum.Intersects(Vector3.Transform(gpu.Center, model), gpu.Radius * GlSpace.MaxScale(model))) continue;
                _shadowMap.Draw(gpu.Mesh, model);
                ShadowCastersLastFrame++;
            }
        }
        finally
        {
            _shadowMap.End(width, height);
            _cull = -1; // the pass left culling as raylib's default; set it again on the next draw
        }
        _shadowCamera = camera;
    }

    private static Light Sun()
    {
        foreach (var l in Light.All)
            if (l.Type == LightType.Directional) return l;
        return null;
    }

    private void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(x, y, w, h);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Rl.Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                Rl.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Skybox:
                Rl.Rlgl.ClearScreenBuffers();
                DrawSky();
                break;
            case CameraClearFlags.Depth:
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rl.Rlgl.DisableScissorTest();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Pushes <paramref name="projection"/> and loads <paramref name="view"/> with depth testing on;
    /// the projection is popped by the caller. The model-view matrix is not pushed: in rlgl a pushed
    /// model-view matrix is the batch's transform, not the view meshes use.
    /// </summary>
    internal static void LoadViewAndProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(GlSpace.ToRaylib(projection));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MultMatrixf(GlSpace.ToRaylib(view));
        Rl.Rlgl.EnableDepthTest();
    }

    /// <summary>A vertical gradient from the horizon colour up to the sky colour across the viewport.</summary>
    private static void DrawSky()
    {
        var top = ColorConvert.ToRaylib(RenderSettings.SkyTopColor);
        var bottom = ColorConvert.ToRaylib(RenderSettings.SkyHorizonColor);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableBackfaceCulling();
        // The sky is behind everything: it must leave the depth buffer cleared.
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
        Rl.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rl.Rlgl.Vertex2f(-1, -1);
        Rl.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rl.Rlgl.Vertex2f(1, -1);
        Rl.Rlgl.Color4ub(top.R, top.G, top.B, 255); Rl.Rlgl.Vertex2f(1, 1);
        Rl.Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rl.Rlgl.Vertex2f(-1, -1);
        Rl.Rlgl.Color4ub(top.R, top.G, top.B, 255); Rl.Rlgl.Vertex2f(1, 1);
        Rl.Rlgl.Color4ub(top.R, top.G, top.B, 255); Rl.Rlgl.Vertex2f(-1, 1);
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
    }

    private void SetSceneUniforms(Vector3 viewPos)
    {
        var sun = Sun();
        var lightDir = sun != null ? GlSpace.ToGl(sun.Transform.Forward) : -Vector3.UnitY;
        var lightColor = sun != null ? ColorConvert.Rgb(sun.Color) * MathF.Max(sun.Intensity, 0f) : Vector3.Zero;
        int fogMode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        var fogParams = new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
        _shader.SetFrame(viewPos, lightDir, lightColor, ColorConvert.Rgb(RenderSettings.AmbientLight), fogMode, fogParams,
            ColorConvert.Rgb(RenderSettings.FogColor));
        _shader.SetSky(ColorConvert.Rgb(RenderSettings.SkyTopColor));
    }

    private void DrawRenderers(int cullingMask, in Frustum frustum, Vector3 viewPos)
    {
        _transparent.Clear();
        foreach (var item in _items)
        {
            if ((cullingMask & item.LayerBit) == 0) continue;
            var gpu = _meshes.Get(item.Mesh);
            if (gpu.Empty) continue;
            var model = GlSpace.Model(item.Renderer.Transform.LocalToWorldMatrix);
            var center = Vector3.Transform(gpu.Center, model);
            if (!frustum.Intersects(center, gpu.Radius * GlSpace.MaxScale(model))) continue;
            var material = item.Renderer.SharedMaterial ?? Missing;
            if (material.Color.A < 0.999f || material.RenderQueue >= 3000)
            {
                _transparent.Add((Vector3.DistanceSquared(center, viewPos), item, model));
                continue;
            }
            DrawOne(gpu, material, model);
        }
        if (_transparent.Count == 0) return;
        // Far to near, so nearer see-through surfaces blend over farther ones.
        _transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
        Rl.Rlgl.DisableDepthMask();
        try
        {
            foreach (var (_, item, model) in _transparent)
                DrawOne(_meshes.Get(item.Mesh), item.Renderer.SharedMaterial ?? Missing, model);
        }
        finally { Rl.Rlgl.EnableDepthMask(); }
    }

    private unsafe void DrawOne(GpuMesh gpu, Material material, Matrix4x4 model)
    {
        // The GL model matrix includes the mirror into GL, so an ordinary object's front faces are
        // GL's back faces; an object mirrored by its own scale has both flips cancel out.
        SetCull(GlSpace.Mirrors(model) ? CullFront : CullBack);
        var texture = _white;
        bool upsideDown = false;
        if (TryGetTexture(material.MainTexture, out var gpuTexture)) { texture = gpuTexture.Texture; upsideDown = gpuTexture.UpsideDown; }
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(material.Color);
        _shader.SetSurface(material.Shader != null && material.Shader.StartsWith("Unlit", StringComparison.Ordinal), upsideDown);
        Rl.Raylib.DrawMesh(gpu.Mesh, _material, GlSpace.ToRaylib(model));
        DrawnLastFrame++;
    }

    private void SetCull(int face)
    {
        if (_cull == face) return;
        Rl.Rlgl.SetCullFace(face);
        _cull = face;
    }

    public void Dispose()
    {
        if (CameraRendering.Backend == (Action<Camera, RenderTexture, RenderRecord>)RenderOnDemand) CameraRendering.Backend = null;
        if (TextureCopy.MaterialBackend == (Func<Texture, RenderTexture, Material, bool>)BlitOnDevice) TextureCopy.MaterialBackend = null;
        _imageEffects.Dispose();
        _meshes.Dispose();
        _shadowMap?.Dispose();
        _effectsDrawer.Dispose();
        Textures.Dispose();
        Targets.Dispose();
        // Textures belong to their sources; unloading the material then frees only its maps and our shader.
        unsafe { _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = _white; }
        Rl.Raylib.UnloadMaterial(_material);
    }
}
