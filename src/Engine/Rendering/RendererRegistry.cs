namespace Engine;

/// <summary>
/// The renderers that are drawn now (enabled, on active objects), kept per layer as they are enabled,
/// disabled or moved to another layer, so a camera looks only at the layers of its culling mask.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer>[] ByLayer = CreateLists();
    private static long _sequence;

    /// <summary>Moves on whenever a renderer joins, leaves, changes layer or sorting order.</summary>
    internal static int Version { get; private set; }

    internal static void SortingChanged(Renderer r)
    {
        if (r.RegisteredLayer >= 0) Version++;
    }

    static RendererRegistry() => EngineRuntime.AddResetHook(Reset);

    private static List<Renderer>[] CreateLists()
    {
        var lists = new List<Renderer>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Renderer>();
        return lists;
    }

    internal static void Add(Renderer r)
    {
        if (r.RegisteredLayer >= 0 || r.GameObject == null) return;
        r.RegisteredLayer = r.GameObject.Layer;
        r.EnableSequence = ++_sequence;
        ByLayer[r.RegisteredLayer].Add(r);
        Version++;
    }

    internal static void Remove(Renderer r)
    {
        if (r.RegisteredLayer < 0) return;
        ByLayer[r.RegisteredLayer].Remove(r);
        r.RegisteredLayer = -1;
        Version++;
    }

    /// <summary>Follows an object's renderers to its new layer.</summary>
    internal static void LayerChanged(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || r.RegisteredLayer < 0 || r.RegisteredLayer == go.Layer) continue;
            ByLayer[r.RegisteredLayer].Remove(r);
            r.RegisteredLayer = go.Layer;
            ByLayer[r.RegisteredLayer].Add(r);
            Version++;
        }
    }

    /// <summary>Appends the drawn renderers on the layers of <paramref name="mask"/> to <paramref name="into"/>.</summary>
    internal static void Collect(int mask, List<Renderer> into)
    {
        for (int layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            var list = ByLayer[layer];
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsVisible) into.Add(list[i]);
        }
    }

    private static void Reset()
    {
        foreach (var list in ByLayer)
        {
            foreach (var r in list) r.RegisteredLayer = -1;
            list.Clear();
        }
        _sequence = 0;
        Version++;
    }
}
