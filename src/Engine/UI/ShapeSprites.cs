namespace Engine.UI;

/// <summary>
/// White shapes with smooth edges for tinting: a rounded rectangle sliced so its corners keep their
/// radius at any size (panels, buttons), and a disc. Made once per size and kept.
/// </summary>
public static class ShapeSprites
{
    private static readonly Dictionary<int, Sprite> Rounded = new();
    private static readonly Dictionary<int, Sprite> Discs = new();

    static ShapeSprites() => EngineRuntime.AddResetHook(() => { Rounded.Clear(); Discs.Clear(); });

    /// <summary>A white rounded rectangle whose corners are <paramref name="radius"/> sprite pixels (canvas units) round; draw it sliced.</summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        if (Rounded.TryGetValue(radius, out var s) && !s.Destroyed) return s;
        int size = 2 * radius + 2;
        var texture = new Texture2D(size, size) { Name = $"Rounded{radius}" };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rectangle shrunk by the radius, at the pixel's centre.
                float px = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - 1f, 0f);
                float py = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - 1f, 0f);
                float d = MathF.Sqrt(px * px + py * py) - radius;
                pixels[y * size + x] = Color.White.WithAlpha(Mathf.Clamp01(0.5f - d));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        s = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
        s.Name = texture.Name;
        Rounded[radius] = s;
        return s;
    }

    /// <summary>A white disc <paramref name="diameter"/> pixels across with a smooth rim.</summary>
    public static Sprite Disc(int diameter)
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        if (Discs.TryGetValue(diameter, out var s) && !s.Destroyed) return s;
        var texture = new Texture2D(diameter, diameter) { Name = $"Disc{diameter}" };
        var pixels = new Color[diameter * diameter];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                pixels[y * diameter + x] = Color.White.WithAlpha(Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy)));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        s = Sprite.Create(texture);
        s.Name = texture.Name;
        Discs[diameter] = s;
        return s;
    }
}
