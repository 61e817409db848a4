namespace Engine;

/// <summary>
/// Camera renders on demand. Headless there is no drawing: a render clears the target texture
/// as the camera says, records which renderers the camera sees and calls the host's backend,
/// which draws for real in a window.
/// </summary>
public static class CameraRendering
{
    /// <summary>The host's drawer of an on-demand render (null headless). It gets the texture (null for the window) and the draw list.</summary>
    public static Action<Camera, RenderTexture, RenderRecord> Backend { get; set; }

    /// <summary>The renderers a camera sees now: enabled, on active objects, on a layer of its culling mask, in drawing order.</summary>
    public static List<Renderer> Visible(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int mask = camera.CullingMask;
        var list = new List<Renderer>();
        foreach (var c in SceneManager.EnumerateComponents(typeof(Renderer), false))
        {
            var r = (Renderer)c;
            if (!r.IsVisible || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            list.Add(r);
        }
        // Stable: scene order inside the same sorting order and queue.
        return list.Select((r, i) => (r, i))
            .OrderBy(p => p.r.SortingOrder)
            .ThenBy(p => p.r.SharedMaterial?.RenderQueue ?? 2000)
            .ThenBy(p => p.i)
            .Select(p => p.r).ToList();
    }

    internal static RenderRecord Render(Camera camera)
    {
        var target = camera.TargetTexture as RenderTexture;
        var record = new RenderRecord(camera, Visible(camera), camera.ClearFlags, camera.BackgroundColor, Time.FrameCount);
        if (target != null)
        {
            target.Create();
            if (camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
                target.Clear(camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : RenderSettings.SkyHorizonColor);
            target.Record(record);
        }
        try { Backend?.Invoke(camera, target, record); }
        catch (Exception ex) { Log.Exception(ex); }
        // The window's drawer runs the camera's effects itself, on the graphics device.
        if (Backend == null && target != null) ImageEffects.Apply(camera, target);
        return record;
    }
}

/// <summary>Copies between textures on the CPU, standing in for the graphics device's copies.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, resampled to its size. A null destination (the window) is ignored headless.</summary>
    public static void Blit(Texture source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (dest == null) return;
        byte[] src = source switch
        {
            Texture2D t => t.GetRawTextureData(),
            RenderTexture r => (byte[])r.Pixels.Clone(),
            _ => throw new ArgumentException($"Cannot copy from a {source.GetType().Name}.", nameof(source)),
        };
        if (source.Width == dest.Width && source.Height == dest.Height)
        {
            dest.SetPixels(src);
            return;
        }
        var tmp = new Texture2D(source.Width, source.Height);
        tmp.LoadRawTextureData(src);
        tmp.Resample(dest.Width, dest.Height);
        dest.SetPixels(tmp.Data);
    }

    /// <summary>
    /// The window's copy through a material on the graphics device; it answers false for copies it leaves
    /// to the CPU. Null headless.
    /// </summary>
    public static Func<Texture, RenderTexture, Material, bool> MaterialBackend { get; set; }

    /// <summary>
    /// A copy through a material: on the graphics device when the window takes it, else through the CPU
    /// version of an <see cref="ImageEffectShaders"/> shader; a material with any other shader copies as
    /// <see cref="Blit(Texture, RenderTexture)"/>.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest, Material material)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (material != null && MaterialBackend?.Invoke(source, dest, material) == true) return;
        if (dest == null || !ImageEffectShaders.IsEffect(material?.Shader))
        {
            Blit(source, dest);
            return;
        }
        var input = source as Texture2D ?? ReadBack((RenderTexture)source);
        var output = new Texture2D(dest.Width, dest.Height);
        ImageEffectShaders.TryRun(material, input, output);
        dest.SetPixels(output.Data);
    }

    private static Texture2D ReadBack(RenderTexture rt)
    {
        var t = new Texture2D(rt.Width, rt.Height);
        t.LoadRawTextureData((byte[])rt.Pixels.Clone());
        return t;
    }
}

/// <summary>The layer of objects rendered into the interface by off-screen cameras.</summary>
public static class RenderLayers
{
    /// <summary>Layer number "Renderer3D" is given when content defines it: free in the built-in layers (0-5) and in the game's.</summary>
    public const int Renderer3DLayer = 9;

    public const string Renderer3DName = "Renderer3D";

    /// <summary>
    /// Names layer <see cref="Renderer3DLayer"/> "Renderer3D" unless a layer already has that name
    /// (the layer table is reset with the engine, so call this at start-up); returns its number.
    /// </summary>
    public static int DefineRenderer3D()
    {
        int layer = Layers.NameToLayer(Renderer3DName);
        if (layer >= 0) return layer;
        Layers.Define(Renderer3DLayer, Renderer3DName);
        return Renderer3DLayer;
    }

    /// <summary>Every layer but "Renderer3D" (looked up by name): the culling mask of the game's own cameras.</summary>
    public static int GameCameraMask => ~Renderer3DMask;

    /// <summary>Only "Renderer3D" (looked up by name; no layer while it is not defined): the culling mask of an off-screen item camera.</summary>
    public static int Renderer3DMask => Layers.GetMask(Renderer3DName);

    /// <summary>Sets the layer of an object and all its children.</summary>
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetLayerRecursively(go.Transform.GetChild(i).GameObject, layer);
    }

    /// <summary>Sets a camera up to render "Renderer3D" objects into a texture on demand, over a transparent background.</summary>
    public static void SetupOffscreenCamera(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask = Renderer3DMask;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1, 1, 1, 0);
        camera.TargetTexture = target;
    }
}
