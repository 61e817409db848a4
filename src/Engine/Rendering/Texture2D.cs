using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// An image held on the CPU: RGBA bytes, rows from the bottom up, so pixel (0, 0) is the
/// bottom-left corner like the screen's. Decodes PNG and JPEG and encodes PNG and JPEG.
/// </summary>
public sealed class Texture2D : Texture
{
    [NonSerialized] private byte[] _data;
    private int _width, _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        _data = new byte[width * height * 4];
        Name = string.Empty;
    }

    // For copying by Instantiate.
    private Texture2D() : this(1, 1) { }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public string FormatName => Format.ToString();
    public bool MipChain { get; }
    public bool Linear { get; }

    /// <summary>False for compressed formats and after <see cref="Apply(bool, bool)"/> dropped the CPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    public static bool IsCompressed(TextureFormat f) => f >= TextureFormat.DXT1;

    /// <summary>The pixels as RGBA bytes, rows bottom-up (for the drawer's upload).</summary>
    internal byte[] Data => _data;

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} pixels is not possible.");
    }

    private void CheckReadable()
    {
        if (!IsReadable || IsCompressed(Format))
            throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels are not kept on the CPU.");
    }

    // ---- pixels ----

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]);
    }

    /// <summary>The colour at (u, v) in 0..1, blended from the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Write((y * _width + x) * 4, c);
    }

    private void Write(int i, Color c)
    {
        bool alpha = Format != TextureFormat.RGB24;
        if (Format == TextureFormat.Alpha8) c = new Color(1, 1, 1, c.A);
        else if (Format == TextureFormat.R8) c = new Color(c.R, 0, 0, 1);
        _data[i] = ToByte(c.R);
        _data[i + 1] = ToByte(c.G);
        _data[i + 2] = ToByte(c.B);
        _data[i + 3] = alpha ? ToByte(c.A) : (byte)255;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>The pixels of a block, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
            {
                int i = ((y + row) * _width + x + col) * 4;
                result[row * blockWidth + col] = Color.FromBytes(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]);
            }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{blockWidth * blockHeight} colours are needed, {colors.Length} were given.", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                Write(((y + row) * _width + x + col) * 4, colors[row * blockWidth + col]);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        CheckReadable();
        for (int i = 0; i < _data.Length; i += 4) Write(i, c);
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentOutOfRangeException(nameof(x), $"The block ({x}, {y}, {w} x {h}) is outside the texture of {_width} x {_height}.");
    }

    /// <summary>The raw RGBA bytes, rows bottom-up (a copy).</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        return (byte[])_data.Clone();
    }

    /// <summary>Replaces the pixels with RGBA bytes, rows bottom-up.</summary>
    public void LoadRawTextureData(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != _width * _height * 4) throw new ArgumentException($"{_width * _height * 4} bytes are needed, {rgba.Length} were given.", nameof(rgba));
        CheckReadable();
        Buffer.BlockCopy(rgba, 0, _data, 0, rgba.Length);
    }

    /// <summary>Commits pixel changes for drawing; optionally drops the CPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    // ---- size ----

    /// <summary>Gives the texture a new size (and format); the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format, MipChain);

    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _data = new byte[width * height * 4];
        IsReadable = true;
        Version++;
        return true;
    }

    /// <summary>The same as <see cref="Reinitialize(int, int)"/>: the pixels are not kept.</summary>
    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>
    /// Resizes the texture keeping its picture: each axis is shrunk by averaging the pixels a new
    /// pixel covers, or grown by blending the nearest two, with colours weighted by alpha.
    /// </summary>
    public void Resample(int width, int height)
    {
        CheckReadable();
        CheckSize(width, height);
        if (width == _width && height == _height) return;
        var src = ToPremultiplied();
        var mid = ResampleAxis(src, _width, _height, width, horizontal: true);
        var dst = ResampleAxis(mid, width, _height, height, horizontal: false);
        _width = width;
        _height = height;
        _data = new byte[width * height * 4];
        FromPremultiplied(dst);
        Version++;
    }

    /// <summary>A new texture holding this one's picture at another size.</summary>
    public Texture2D Resampled(int width, int height)
    {
        var copy = Copy();
        copy.Resample(width, height);
        return copy;
    }

    /// <summary>A readable copy of this texture.</summary>
    public Texture2D Copy()
    {
        CheckReadable();
        var t = new Texture2D(_width, _height, Format, MipChain, Linear) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };
        Buffer.BlockCopy(_data, 0, t._data, 0, _data.Length);
        return t;
    }

    private float[] ToPremultiplied()
    {
        var f = new float[_data.Length];
        for (int i = 0; i < _data.Length; i += 4)
        {
            float a = _data[i + 3] / 255f;
            f[i] = _data[i] / 255f * a;
            f[i + 1] = _data[i + 1] / 255f * a;
            f[i + 2] = _data[i + 2] / 255f * a;
            f[i + 3] = a;
        }
        return f;
    }

    private void FromPremultiplied(float[] f)
    {
        for (int i = 0; i < f.Length; i += 4)
        {
            float a = f[i + 3];
            float k = a > 1e-6f ? 1f / a : 0f;
            _data[i] = ToByte(f[i] * k);
            _data[i + 1] = ToByte(f[i + 1] * k);
            _data[i + 2] = ToByte(f[i + 2] * k);
            _data[i + 3] = ToByte(a);
        }
    }

    /// <summary>Resamples one axis of an RGBA float image (box filter down, linear up).</summary>
    internal static float[] ResampleAxis(float[] src, int w, int h, int newLen, bool horizontal)
    {
        int oldLen = horizontal ? w : h;
        int other = horizontal ? h : w;
        int outW = horizontal ? newLen : w, outH = horizontal ? h : newLen;
        var dst = new float[outW * outH * 4];
        if (oldLen == newLen)
        {
            Array.Copy(src, dst, src.Length);
            return dst;
        }
        float scale = oldLen / (float)newLen;
        for (int o = 0; o < other; o++)
        {
            for (int n = 0; n < newLen; n++)
            {
                int di = Index(horizontal, n, o, outW);
                if (scale > 1f)
                {
                    // Average the source span [n * scale, (n + 1) * scale), with partial end pixels weighted.
                    float start = n * scale, end = start + scale, total = 0f;
                    int first = (int)MathF.Floor(start), last = Math.Min(oldLen - 1, (int)MathF.Ceiling(end) - 1);
                    for (int s = first; s <= last; s++)
                    {
                        float wgt = MathF.Min(end, s + 1) - MathF.Max(start, s);
                        if (wgt <= 0f) continue;
                        int si = Index(horizontal, s, o, w);
                        for (int c = 0; c < 4; c++) dst[di + c] += src[si + c] * wgt;
                        total += wgt;
                    }
                    if (total > 0f) for (int c = 0; c < 4; c++) dst[di + c] /= total;
                }
                else
                {
                    float pos = (n + 0.5f) * scale - 0.5f;
                    int s0 = (int)MathF.Floor(pos);
                    float t = pos - s0;
                    int a = Math.Clamp(s0, 0, oldLen - 1), b = Math.Clamp(s0 + 1, 0, oldLen - 1);
                    int ai = Index(horizontal, a, o, w), bi = Index(horizontal, b, o, w);
                    for (int c = 0; c < 4; c++) dst[di + c] = src[ai + c] + (src[bi + c] - src[ai + c]) * t;
                }
            }
        }
        return dst;
    }

    private static int Index(bool horizontal, int along, int across, int rowWidth)
        => (horizontal ? across * rowWidth + along : along * rowWidth + across) * 4;

    // ---- encoding ----

    /// <summary>Decodes PNG or JPEG bytes into the texture, which takes the image's size; false when they are not an image.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex)
        {
            Log.Warning($"Texture '{Name}': the bytes are not an image ({ex.Message}).");
            return false;
        }
        if (img == null || img.Width <= 0 || img.Height <= 0) return false;
        bool hasAlpha = img.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        Reinitialize(img.Width, img.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, MipChain);
        FlipRows(img.Data, _data, img.Width, img.Height);
        Version++;
        if (markNonReadable) IsReadable = false;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        var top = TopDown();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG bytes at a quality of 1 to 100 (alpha is dropped).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var top = TopDown();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(top, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private byte[] TopDown()
    {
        CheckReadable();
        var top = new byte[_data.Length];
        FlipRows(_data, top, _width, _height);
        return top;
    }

    private static void FlipRows(byte[] src, byte[] dst, int w, int h)
    {
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, y * stride, dst, (h - 1 - y) * stride, stride);
    }

    /// <summary>Reads a block of the active render texture into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var rt = RenderTexture.Active;
        if (rt == null)
        {
            Log.Error("ReadPixels: no render texture is active, and the window's pixels are not kept.");
            return;
        }
        rt.CopyTo(this, (int)source.X, (int)source.Y, (int)source.Width, (int)source.Height, destX, destY);
    }

    internal void WriteRgba(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = (y * _width + x) * 4;
        _data[i] = r; _data[i + 1] = g; _data[i + 2] = b; _data[i + 3] = Format == TextureFormat.RGB24 ? (byte)255 : a;
    }

    private protected override void OnCloned(EngineObject original)
    {
        if (original is Texture2D t) _data = (byte[])t._data.Clone();
    }
}
