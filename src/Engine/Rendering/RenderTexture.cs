namespace Engine;

public enum RenderTextureFormat { Default, ARGB32, ARGBHalf, ARGBFloat, Depth, R8, RFloat, DefaultHDR }

/// <summary>
/// A texture cameras draw into. There is no graphics device headless: the texture keeps its
/// pixels on the CPU (cleared by a camera's clear, filled by <see cref="TextureCopy.Blit(Texture, RenderTexture)"/>)
/// and the list of what its last camera render would have drawn.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height, _depth;
    private RenderTextureFormat _format;
    [NonSerialized] private byte[] _data;
    [NonSerialized] private Color? _pendingClear;   // a clear not yet written into the pixels
    [NonSerialized] internal bool IsTemporary;
    [NonSerialized] internal bool InPool;

    private RenderTexture() : this(1, 1, 0) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} x {height} pixels is not possible.");
        _width = width;
        _height = height;
        _depth = depth;
        _format = format;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0, 16, 24 or 32.</summary>
    public int Depth => _depth;
    public RenderTextureFormat Format => _format;

    public bool IsCreated => _data != null;

    /// <summary>What the last camera render drew into the texture; null before the first.</summary>
    [field: NonSerialized] public RenderRecord LastRender { get; private set; }

    /// <summary>Number of camera renders into this texture.</summary>
    [field: NonSerialized] public int RenderCount { get; private set; }

    /// <summary>Allocates the pixels (transparent black); true when they exist afterwards.</summary>
    public bool Create()
    {
        _data ??= new byte[_width * _height * 4];
        return true;
    }

    /// <summary>Frees the pixels; the texture can be created again.</summary>
    public void Release()
    {
        _data = null;
        _pendingClear = null;
        if (ReferenceEquals(Active, this)) Active = null;
    }

    /// <summary>The target of pixel reads and draws; null means the window.</summary>
    public static RenderTexture Active { get; set; }

    // ---- pixels ----

    internal byte[] Pixels
    {
        get
        {
            Create();
            if (_pendingClear is { } c) Fill(c);
            return _data;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var d = Pixels;
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    /// <summary>
    /// Fills the pixels with a colour, as a camera's solid clear does. The fill waits for the next read of the
    /// pixels: a camera renders far more often than anything reads them back.
    /// </summary>
    public void Clear(Color c)
    {
        Create();
        _pendingClear = c;
        Version++;
    }

    private void Fill(Color c)
    {
        _pendingClear = null;
        Span<byte> pixel = stackalloc byte[] { ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A) };
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_data.AsSpan()).Fill(System.Runtime.InteropServices.MemoryMarshal.Read<uint>(pixel));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal void CopyTo(Texture2D dest, int x, int y, int w, int h, int destX, int destY)
    {
        var d = Pixels;
        for (int row = 0; row < h; row++)
        {
            int sy = y + row, dy = destY + row;
            if (sy < 0 || sy >= _height || dy < 0 || dy >= dest.Height) continue;
            for (int col = 0; col < w; col++)
            {
                int sx = x + col, dx = destX + col;
                if (sx < 0 || sx >= _width || dx < 0 || dx >= dest.Width) continue;
                int i = (sy * _width + sx) * 4;
                dest.WriteRgba(dx, dy, d[i], d[i + 1], d[i + 2], d[i + 3]);
            }
        }
    }

    internal void SetPixels(byte[] rgba)
    {
        Create();
        _pendingClear = null;
        Buffer.BlockCopy(rgba, 0, _data, 0, _data.Length);
        Version++;
    }

    /// <summary>
    /// Replaces the pixels with RGBA bytes, rows bottom-up, as a video frame does. The window uploads
    /// them to the texture's picture on the device at its next draw (<see cref="UploadedPixelsVersion"/>).
    /// </summary>
    public void LoadPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _width * _height * 4)
            throw new ArgumentException($"{_width * _height * 4} bytes are needed, {rgba.Length} were given.", nameof(rgba));
        Create();
        rgba.CopyTo(_data);
        Version++;
        UploadedPixelsVersion++;
    }

    /// <summary>Bumped by <see cref="LoadPixels"/> only: pixels written on the CPU that a device copy must take.</summary>
    [field: NonSerialized] public int UploadedPixelsVersion { get; private set; }

    internal void Record(RenderRecord record)
    {
        LastRender = record;
        RenderCount++;
        Version++;
    }

    // ---- pool of temporary textures ----

    private static readonly List<RenderTexture> Pool = new();

    static RenderTexture() => EngineRuntime.AddResetHook(ResetPool);

    /// <summary>
    /// A texture of exactly this size, depth and format from the pool of temporaries, reused when
    /// one was released, created otherwise. Give it back with <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        foreach (var rt in Pool)
        {
            if (!rt.InPool || rt.Destroyed || rt._width != width || rt._height != height || rt._depth != depthBuffer || rt._format != format) continue;
            rt.InPool = false;
            rt.Create();
            return rt;
        }
        var fresh = new RenderTexture(width, height, depthBuffer, format) { IsTemporary = true, Name = "TempBuffer" };
        fresh.Create();
        Pool.Add(fresh);
        return fresh;
    }

    /// <summary>Returns a temporary texture to the pool; other textures and double releases are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (texture is null || !texture.IsTemporary || texture.InPool) return;
        texture.InPool = true;
        if (ReferenceEquals(Active, texture)) Active = null;
    }

    /// <summary>Temporaries in the pool, taken or free.</summary>
    public static int TemporaryCount => Pool.Count;

    /// <summary>Temporaries released and waiting for reuse.</summary>
    public static int FreeTemporaryCount => Pool.Count(t => t.InPool);

    /// <summary>Frees the pixels of every released temporary and forgets them.</summary>
    public static void ReleaseUnusedTemporaries()
    {
        foreach (var t in Pool.Where(t => t.InPool).ToList())
        {
            t.Release();
            Pool.Remove(t);
        }
    }

    private protected override void OnEngineDestroy()
    {
        Release();
        Pool.Remove(this);
    }

    private static void ResetPool()
    {
        Pool.Clear();
        Active = null;
    }
}

/// <summary>
/// What a camera render would draw: the renderers it sees, in drawing order, and how it clears. A render
/// texture keeps one record and each render into it fills it again.
/// </summary>
public sealed class RenderRecord
{
    internal RenderRecord(Camera camera, IReadOnlyList<Renderer> renderers, CameraClearFlags clear, Color background, int frame)
        => Set(camera, renderers, clear, background, frame);

    internal RenderRecord Set(Camera camera, IReadOnlyList<Renderer> renderers, CameraClearFlags clear, Color background, int frame)
    {
        Camera = camera;
        Renderers = renderers;
        ClearFlags = clear;
        BackgroundColor = background;
        Frame = frame;
        return this;
    }

    public Camera Camera { get; private set; }
    public IReadOnlyList<Renderer> Renderers { get; private set; }
    public CameraClearFlags ClearFlags { get; private set; }
    public Color BackgroundColor { get; private set; }
    public int Frame { get; private set; }

    public bool Contains(GameObject go)
    {
        for (int i = 0; i < Renderers.Count; i++)
            if (Renderers[i].GameObject == go) return true;
        return false;
    }
}
