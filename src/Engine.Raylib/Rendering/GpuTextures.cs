using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s: uploaded on first use, again when <see cref="Texture.Version"/>
/// or the size changes, unloaded once the texture is destroyed. Rows are turned top-first on upload,
/// as raylib and the mesh texture coordinates expect, so these are never upside down.
/// </summary>
public sealed class GpuTextures : ITextureSource, IDisposable
{
    private sealed class Entry
    {
        public Rl.Texture2D Texture;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _dead = new();
    private byte[] _flipped = Array.Empty<byte>();

    /// <summary>Textures held on the GPU now.</summary>
    public int Count => _entries.Count;

    public bool TryGetTexture(Texture texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture is not Texture2D t || t.Destroyed || t.Data == null) return false;
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Texture = Load(t), Version = t.Version, Filter = t.FilterMode, Wrap = t.WrapMode };
            _entries[t] = e;
            ApplySampling(e);
        }
        else if (e.Version != t.Version || e.Texture.Width != t.Width || e.Texture.Height != t.Height)
        {
            if (e.Texture.Width == t.Width && e.Texture.Height == t.Height) Update(e.Texture, t);
            else
            {
                Rl.Raylib.UnloadTexture(e.Texture);
                e.Texture = Load(t);
                ApplySampling(e);
            }
            e.Version = t.Version;
        }
        if (e.Filter != t.FilterMode || e.Wrap != t.WrapMode)
        {
            e.Filter = t.FilterMode;
            e.Wrap = t.WrapMode;
            ApplySampling(e);
        }
        gpu = new GpuTexture(e.Texture, false);
        return true;
    }

    /// <summary>Unloads the copies of destroyed textures.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _entries) if (kv.Key.Destroyed) _dead.Add(kv.Key);
        foreach (var t in _dead)
        {
            Rl.Raylib.UnloadTexture(_entries[t].Texture);
            _entries.Remove(t);
        }
    }

    private unsafe Rl.Texture2D Load(Texture2D t)
    {
        var rows = TopFirst(t);
        fixed (byte* p = rows)
        {
            var image = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            // The image's pixels stay ours: the texture copies them and the image is not unloaded.
            return Rl.Raylib.LoadTextureFromImage(image);
        }
    }

    private unsafe void Update(Rl.Texture2D gpu, Texture2D t)
    {
        var rows = TopFirst(t);
        fixed (byte* p = rows) Rl.Raylib.UpdateTexture(gpu, p);
    }

    /// <summary>The texture's rows in reverse order, in a buffer reused between uploads.</summary>
    private byte[] TopFirst(Texture2D t)
    {
        var data = t.Data;
        int stride = t.Width * 4;
        if (_flipped.Length < data.Length) _flipped = new byte[data.Length];
        for (int y = 0; y < t.Height; y++)
            Buffer.BlockCopy(data, y * stride, _flipped, (t.Height - 1 - y) * stride, stride);
        return _flipped;
    }

    private static void ApplySampling(Entry e)
    {
        Rl.Raylib.SetTextureFilter(e.Texture, e.Filter == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(e.Texture, e.Wrap switch
        {
            TextureWrapMode.Repeat => Rl.TextureWrap.Repeat,
            TextureWrapMode.Mirror => Rl.TextureWrap.MirrorRepeat,
            _ => Rl.TextureWrap.Clamp,
        });
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Rl.Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}

/// <summary>
/// The raylib render textures behind <see cref="RenderTexture"/>s: made at the texture's size on first use,
/// remade when the size changes, unloaded when the texture is released or destroyed. Their pictures are
/// stored upside down.
/// </summary>
public sealed class GpuRenderTargets : IRenderTargetSource, ITextureSource, IDisposable
{
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, int> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dead = new();

    public int Count => _targets.Count;

    /// <summary>The target a camera draws into, creating the texture if needed (as drawing into it does).</summary>
    public bool TryGetTarget(RenderTexture targetTexture, out Rl.RenderTexture2D target)
    {
        target = default;
        if (targetTexture is not { } rt || rt.Destroyed) return false;
        rt.Create();
        if (_targets.TryGetValue(rt, out target))
        {
            if (target.Texture.Width == rt.Width && target.Texture.Height == rt.Height) return true;
            Rl.Raylib.UnloadRenderTexture(target);
        }
        target = Rl.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (target.Id == 0)
        {
            _targets.Remove(rt);
            return false;
        }
        Rl.Raylib.SetTextureFilter(target.Texture, rt.FilterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        // Nothing drawn yet reads as transparent, as a new render texture is.
        Rl.Raylib.BeginTextureMode(target);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        Rl.Raylib.EndTextureMode();
        _targets[rt] = target;
        return true;
    }

    /// <summary>The picture of a render texture something has drawn into; false before that (nothing to show).</summary>
    public bool TryGetTexture(Texture texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture is not RenderTexture rt || rt.Destroyed || !rt.IsCreated) return false;
        UploadCpuPixels(rt);
        if (!_targets.TryGetValue(rt, out var target) || target.Texture.Width != rt.Width || target.Texture.Height != rt.Height) return false;
        gpu = new GpuTexture(target.Texture, true);
        return true;
    }

    /// <summary>
    /// Pixels written on the CPU (a video frame) go to the device picture once per change: one
    /// texture update of the whole picture, rows bottom-up as the device stores a render texture.
    /// </summary>
    private unsafe void UploadCpuPixels(RenderTexture rt)
    {
        int version = rt.UploadedPixelsVersion;
        if (version == 0) return;
        if (_uploaded.TryGetValue(rt, out int done) && done == version && _targets.ContainsKey(rt)) return;
        if (!TryGetTarget(rt, out var target)) return;
        fixed (byte* p = rt.Pixels) Rl.Raylib.UpdateTexture(target.Texture, p);
        _uploaded[rt] = version;
    }

    /// <summary>Unloads the targets of render textures released or destroyed.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _targets) if (kv.Key.Destroyed || !kv.Key.IsCreated) _dead.Add(kv.Key);
        foreach (var rt in _dead)
        {
            Rl.Raylib.UnloadRenderTexture(_targets[rt]);
            _targets.Remove(rt);
            _uploaded.Remove(rt);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) Rl.Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _uploaded.Clear();
    }
}
