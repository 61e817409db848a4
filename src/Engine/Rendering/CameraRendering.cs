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

    /// <summary>
    /// The renderers a camera sees now: enabled, on active objects, on a layer of its culling mask, in drawing
    /// order (sorting order, then material queue, then the order they were enabled in).
    /// </summary>
    public static List<Renderer> Visible(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = new List<Renderer>();
        RendererRegistry.Collect(camera.CullingMask, list);
        list.Sort(DrawingOrder);
        return list;
    }

    private static readonly Comparison<Renderer> DrawingOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = Queue(a).CompareTo(Queue(b));
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private static int Queue(Renderer r) => r.SharedMaterial?.RenderQueue ?? 2000;

    // Renders in a row (the cells of a shop) mostly look at one unchanged layer: their records share one list
    // while no renderer joined, left, moved layer or changed sorting order, and the material queues (checked
    // once a frame) still keep the list in drawing order.
    private sealed class Seen
    {
        public int Version = -1;
        public int CheckedFrame = -1;
        public Renderer[] Sorted = Array.Empty<Renderer>();
        public IReadOnlyList<Renderer> Shared = Array.Empty<Renderer>();
    }

    private static readonly Dictionary<int, Seen> SeenByMask = new();
    private static readonly List<Renderer> Scratch = new();

    static CameraRendering() => EngineRuntime.AddResetHook(SeenByMask.Clear);

    private static IReadOnlyList<Renderer> VisibleShared(int mask)
    {
        if (!SeenByMask.TryGetValue(mask, out var seen)) SeenByMask[mask] = seen = new Seen();
        if (seen.Version == RendererRegistry.Version)
        {
            if (seen.CheckedFrame == Time.FrameCount) return seen.Shared;
            if (StillHolds(seen.Sorted))
            {
                seen.CheckedFrame = Time.FrameCount;
                return seen.Shared;
            }
        }
        Scratch.Clear();
        RendererRegistry.Collect(mask, Scratch);
        Scratch.Sort(DrawingOrder);
        seen.Sorted = Scratch.ToArray();
        seen.Shared = Array.AsReadOnly(seen.Sorted);
        seen.Version = RendererRegistry.Version;
        seen.CheckedFrame = Time.FrameCount;
        Scratch.Clear();
        return seen.Shared;
    }

    private static bool StillHolds(Renderer[] sorted)
    {
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!sorted[i].IsVisible) return false;
            if (i > 0 && DrawingOrder(sorted[i - 1], sorted[i]) > 0) return false;
        }
        return true;
    }

    internal static RenderRecord Render(Camera camera)
    {
        var target = camera.TargetTexture;
        var seen = VisibleShared(camera.CullingMask);
        var record = target?.LastRender is { } last
            ? last.Set(camera, seen, camera.ClearFlags, camera.BackgroundColor, Time.FrameCount)
            : new RenderRecord(camera, seen, camera.ClearFlags, camera.BackgroundColor, Time.FrameCount);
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
