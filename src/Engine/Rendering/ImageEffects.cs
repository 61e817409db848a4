namespace Engine;

/// <summary>
/// A component on a camera's object that post-processes each picture the camera draws: it copies
/// <c>source</c> into <c>destination</c>, usually through a material with <see cref="TextureCopy.Blit(Texture, RenderTexture, Material)"/>.
/// </summary>
public interface IImageEffect
{
    bool IsActiveAndEnabled { get; }

    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>Runs a camera's image effects, in component order.</summary>
public static class ImageEffects
{
    private static bool HasAny(Camera camera)
    {
        if (camera == null || camera.GameObject == null) return false;
        foreach (var c in camera.GameObject.Components)
            if (c is IImageEffect e && e.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The enabled image effects on the camera's object.</summary>
    public static List<IImageEffect> Of(Camera camera)
    {
        var list = new List<IImageEffect>();
        if (camera == null || camera.GameObject == null) return list;
        foreach (var c in camera.GameObject.Components)
            if (c is IImageEffect e && e.IsActiveAndEnabled) list.Add(e);
        return list;
    }

    /// <summary>
    /// Passes the picture in <paramref name="target"/> through every effect of the camera on the CPU,
    /// ending in <paramref name="target"/>; the window's drawer does the same on the graphics device.
    /// </summary>
    public static void Apply(Camera camera, RenderTexture target)
    {
        if (target == null || !HasAny(camera)) return;
        var effects = Of(camera);
        if (effects.Count == 0 || target == null) return;
        var a = RenderTexture.GetTemporary(target.Width, target.Height);
        RenderTexture b = null;
        try
        {
            TextureCopy.Blit(target, a);
            var source = a;
            for (int i = 0; i < effects.Count; i++)
            {
                var dest = i == effects.Count - 1 ? target : source == a ? (b ??= RenderTexture.GetTemporary(target.Width, target.Height)) : a;
                try { effects[i].OnRenderImage(source, dest); }
                catch (Exception ex) { Log.Exception(ex); }
                source = dest;
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}

/// <summary>
/// The engine's full-screen effect shaders, by name, with their CPU versions (what a blit through a
/// material with one of them computes when no graphics device does). Coordinates are 0..1 from the
/// picture's bottom-left; masks are sampled at coordinate x scale + offset, repeating; no mask reads as white.
/// </summary>
public static class ImageEffectShaders
{
    /// <summary>Blends towards "_DissolveColor" where the mask's red is below a threshold that rises with "_Progress"; "_Gradient" softens the edge.</summary>
    public const string Dissolve = "Hidden/Dissolve";

    /// <summary>Displaces the picture by the mask's red and green (0.5 is still), times "_Force" x "_Progress" ^ "_Gradient".</summary>
    public const string Deform = "Hidden/Deform";

    /// <summary>Inverts the colours inside a circle round ("_centerX", "_centerY") whose radius grows with "_Progress" to the screen's diagonal.</summary>
    public const string Inverter = "Hidden/Inverter";

    public delegate Color PixelProgram(Material material, Texture2D source, Vector2 uv);

    private static readonly Dictionary<string, PixelProgram> Programs = new(StringComparer.Ordinal)
    {
        [Dissolve] = DissolvePixel,
        [Deform] = DeformPixel,
        [Inverter] = InverterPixel,
    };

    public static bool IsEffect(string shader) => shader != null && Programs.ContainsKey(shader);

    /// <summary>Fills <paramref name="destination"/> from <paramref name="source"/> (sampled at the same coordinates) through the material's program.</summary>
    public static bool TryRun(Material material, Texture2D source, Texture2D destination)
    {
        if (material?.Shader == null || !Programs.TryGetValue(material.Shader, out var program)) return false;
        int w = destination.Width, h = destination.Height;
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = program(material, source, new Vector2((x + 0.5f) / w, (y + 0.5f) / h));
        destination.SetPixels(pixels);
        destination.Apply();
        return true;
    }

    private static Color Source(Texture2D source, Vector2 uv)
        => source.GetPixelBilinear(Math.Clamp(uv.X, 0f, 1f), Math.Clamp(uv.Y, 0f, 1f));

    private static Color Mask(Material m, string name, Vector2 uv)
    {
        if (m.GetTexture(name) is not Texture2D mask || !mask.IsReadable) return Color.White;
        var offset = m.GetVector("_Offset");
        var scale = m.HasProperty("_Scale") ? m.GetVector("_Scale") : Vector4.One;
        float u = Fract(uv.X * scale.X + offset.X), v = Fract(uv.Y * scale.Y + offset.Y);
        return mask.GetPixelBilinear(u, v);
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    private static Color DissolvePixel(Material m, Texture2D source, Vector2 uv)
    {
        float value = Mask(m, "_Mask", uv).R;
        float g = MathF.Max(m.GetFloat("_Gradient"), 1e-4f);
        float k = Math.Clamp((m.GetFloat("_Progress") * (1f + g) - value) / g, 0f, 1f);
        var target = m.HasProperty("_DissolveColor") ? m.GetColor("_DissolveColor") : Color.Clear;
        return Color.Lerp(Source(source, uv), target, k);
    }

    private static Color DeformPixel(Material m, Texture2D source, Vector2 uv)
    {
        var mask = Mask(m, "_DeformTexture", uv);
        float progress = Math.Clamp(m.GetFloat("_Progress"), 0f, 1f);
        float s = m.GetFloat("_Force") * MathF.Pow(progress, MathF.Max(m.GetFloat("_Gradient"), 1e-4f));
        var d = new Vector2(mask.R * 2f - 1f, mask.G * 2f - 1f) * s;
        return Source(source, uv + d);
    }

    private static Color InverterPixel(Material m, Texture2D source, Vector2 uv)
    {
        var c = Source(source, uv);
        float progress = Math.Clamp(m.GetFloat("_Progress"), 0f, 1f);
        if (progress <= 0f) return c;
        var screen = new Vector2(MathF.Max(m.GetFloat("_screenW"), 1f), MathF.Max(m.GetFloat("_screenH"), 1f));
        var d = (uv - new Vector2(m.GetFloat("_centerX"), m.GetFloat("_centerY"))) * screen;
        return d.Length() <= progress * screen.Length() ? new Color(1f - c.R, 1f - c.G, 1f - c.B, c.A) : c;
    }
}
