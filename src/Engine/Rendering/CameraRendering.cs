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
        var target = camera.TargetTexture;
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
