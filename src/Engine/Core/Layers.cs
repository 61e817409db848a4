namespace Engine;

/// <summary>Object layers by number and name, and masks of them.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    private static void ResetNames()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>
    /// Names a layer (content does this at start-up). Naming a layer again with its own name is
    /// allowed; a layer that has another name, or a name another layer has, is refused, since
    /// renaming would silently move every object and mask that looks the old name up.
    /// </summary>
    /// <exception cref="InvalidOperationException">The layer has another name, or the name is taken.</exception>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        var current = Names[layer];
        if (current == name) return;
        if (current != null)
            throw new InvalidOperationException($"Layer {layer} is already named \"{current}\"; it cannot be renamed \"{name}\".");
        int other = NameToLayer(name);
        if (other >= 0)
            throw new InvalidOperationException($"The layer name \"{name}\" is already layer {other}; it cannot also name layer {layer}.");
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? string.Empty : string.Empty;

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int Everything = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);

    internal static void Reset() => ResetNames();
}
