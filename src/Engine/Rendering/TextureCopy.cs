namespace Engine;

/// <summary>Copies between textures on the CPU, standing in for the graphics device's copies.</summary>
public static class TextureCopy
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
