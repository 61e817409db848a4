using Rl = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// What the window shows while a scene is built over several frames: the picture of the scene as it
/// stood when the load began, kept as a texture, with the <see cref="LoadingBar"/> over it.
/// </summary>
public sealed class LoadingPicture : IDisposable
{
    private Rl.Texture2D _picture;
    private bool _held;

    /// <summary>Whether a picture is held (from the load's start to its end).</summary>
    public bool Held => _held;

    /// <summary>Draws the scenes once more through <paramref name="draw"/> and keeps the result.</summary>
    public void Capture(Action draw)
    {
        Release();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        try { draw?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        // The batch holds the last draws until flushed; the read-back must see them.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try { _picture = Rl.Raylib.LoadTextureFromImage(image); }
        finally { Rl.Raylib.UnloadImage(image); }
        _held = _picture.Id != 0;
    }

    /// <summary>The held picture stretched over the window (black without one), then the bar at <paramref name="progress"/>.</summary>
    public void Draw(int width, int height, float progress)
    {
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        if (_held)
            Rl.Raylib.DrawTexturePro(_picture, new Rl.Rectangle(0, 0, _picture.Width, _picture.Height),
                new Rl.Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        if (!LoadingBar.Shown) return;
        var area = LoadingBar.Area;
        float x = area.X * width, w = area.Width * width, h = Math.Max(2f, area.Height * height);
        float y = height - (area.Y * height) - h;
        var track = new Rl.Rectangle(x, y, w, h);
        Rl.Raylib.DrawRectangleRounded(track, 1f, 8, ColorConvert.ToRaylib(LoadingBar.Track));
        float share = Math.Clamp(float.IsFinite(progress) ? progress : 0f, 0f, 1f);
        // Never narrower than its height, so that the rounded ends stay round.
        if (share > 0f) Rl.Raylib.DrawRectangleRounded(new Rl.Rectangle(x, y, Math.Max(h, w * share), h), 1f, 8, ColorConvert.ToRaylib(LoadingBar.Fill));
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        Rl.Raylib.UnloadTexture(_picture);
        _picture = default;
    }

    public void Dispose() => Release();
}
