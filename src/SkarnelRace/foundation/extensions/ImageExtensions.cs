using Engine;
using Engine.UI;

namespace Trevik.Tools.Extensions;

/// <summary>Cutting, copying, rescaling, tinting, reading back and encoding textures and the sprites over them.</summary>
public static class ImageExtensions
{
    /// <summary>The pivot of sprites that <see cref="Rescale(Sprite, int, int, RESCALE_MODE)"/> builds.</summary>
    public static readonly Vector2 PIVOT = new(0.5f, 0.5f);

    public const string EncodingError = "Problem with image. Go to the Console to get details.";

    /// <summary>The texture of exactly the sprite's rectangle: its own texture when the rectangle is all of it, else a cut copy.</summary>
    public static Texture2D GetSpecificTexture(this Sprite sprite, bool canDecompress)
    {
        if (sprite == null) return null;
        var texture = sprite.Texture as Texture2D;
        if (texture == null) return null;
        var rect = sprite.Rect;
        // Only a rectangle covering the whole texture may hand the texture itself out: a full-width
        // strip is still a part of it.
        if (CoversWhole(rect, texture)) return texture;
        if (texture.FormatName.Contains("PVRTC", StringComparison.Ordinal))
        {
            if (!canDecompress)
            {
                Log.Error("Sprite's texture '" + texture.Name + "' is compressed!");
                return null;
            }
            try { return DecompressTexture2D(sprite); }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
                return null;
            }
        }
        try
        {
            int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
            var cut = new Texture2D(w, h) { Name = texture.Name };
            cut.SetPixels(texture.GetPixels(x, y, w, h));
            cut.Apply();
            return cut;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    private static bool CoversWhole(Rect rect, Texture texture)
        => rect.X == 0 && rect.Y == 0 && (int)rect.Width == texture.Width && (int)rect.Height == texture.Height;

    public static Texture2D DecompressTexture2D(this Sprite sprite)
        => sprite == null ? null : DecompressTexture2D(sprite.Texture as Texture2D, sprite.Rect);

    public static Texture2D DecompressTexture2D(this Texture2D texture)
        => texture == null ? null : DecompressTexture2D(texture, new Rect(0, 0, texture.Width, texture.Height));

    /// <summary>A readable, uncompressed copy of a rectangle of the texture, made through a temporary render texture.</summary>
    public static Texture2D DecompressTexture2D(this Texture2D texture, Rect rect)
    {
        if (texture == null) return null;
        var temporary = RenderTexture.GetTemporary(texture.Width, texture.Height, 0, RenderTextureFormat.Default);
        var previous = RenderTexture.Active;
        try
        {
            TextureCopy.Blit(texture, temporary);
            RenderTexture.Active = temporary;
            var copy = new Texture2D((int)rect.Width, (int)rect.Height) { Name = texture.Name };
            copy.ReadPixels(rect, 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(temporary);
        }
    }

    public static Texture2D DecompressFullTexture2D(this Sprite sprite)
        => sprite == null ? null : DecompressTexture2D(sprite.Texture as Texture2D);

    /// <summary>A new texture holding the render texture's pixels.</summary>
    public static Texture2D GetTexture2D(this RenderTexture renderTexture)
    {
        if (renderTexture == null) return null;
        var previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = renderTexture;
            var texture = new Texture2D(renderTexture.Width, renderTexture.Height) { Name = renderTexture.Name };
            texture.ReadPixels(new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally { RenderTexture.Active = previous; }
    }

    /// <summary>Resamples the texture in place to its size times the smaller (FIT) or larger (COVER) factor, truncated.</summary>
    public static Texture2D Rescale(this Texture2D texture, int width, int height, RESCALE_MODE fit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float fx = width / (float)texture.Width, fy = height / (float)texture.Height;
        float factor = fit == RESCALE_MODE.COVER ? MathF.Max(fx, fy) : MathF.Min(fx, fy);
        texture.Resample((int)(texture.Width * factor), (int)(texture.Height * factor));
        texture.Apply();
        return texture;
    }

    /// <summary>Rescales the sprite's texture, then a new sprite over the whole rescaled texture.</summary>
    public static Sprite Rescale(this Sprite sprite, int width, int height, RESCALE_MODE fit)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var texture = Rescale((Texture2D)sprite.Texture, width, height, fit);
        // Over the texture's own new size: with FIT it is smaller than asked on one side, and a
        // rectangle of the asked size would reach past it.
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), PIVOT);
    }

    /// <summary>A copy with red, green and blue multiplied by the colour's; alpha kept.</summary>
    public static Texture2D Colorize(this Texture2D texture, Color color)
    {
        if (texture == null) return null;
        try
        {
            var pixels = texture.GetPixels();
            for (int i = 0; i < pixels.Length; i++)
            {
                var p = pixels[i];
                pixels[i] = new Color(p.R * color.R, p.G * color.G, p.B * color.B, p.A);
            }
            var result = new Texture2D(texture.Width, texture.Height) { Name = texture.Name };
            result.SetPixels(pixels);
            result.Apply();
            return result;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Error(ex.Message);
            return texture;
        }
    }

    /// <summary>A texture decoded from PNG or JPEG bytes; null for no bytes, or bytes that are not an image (logged).</summary>
    public static Texture2D LoadTexture(byte[] bytes)
    {
        if (bytes == null) return null;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            Log.Error("LoadTexture: the " + bytes.Length + " bytes are not a PNG or JPEG image.");
            return null;
        }
        return texture;
    }

    /// <summary>The texture as PNG bytes; throws when it cannot be encoded (the cause is logged).</summary>
    public static byte[] GetBytes(this Texture2D texture)
    {
        byte[] bytes = null;
        try { bytes = texture?.EncodeToPNG(); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Error("GetBytes: " + ex.Message);
        }
        if (bytes == null || bytes.Length == 0) throw new Exception(EncodingError);
        return bytes;
    }
}
