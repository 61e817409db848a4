/*
 * Checks that icons are drawn properly and at the pixel size the window needs. Rasterised draws at
 * a given pixel size, while Get takes a height in canvas units and converts it by the window's
 * scale. Sprites from Get are shared and stay the same objects through a resize: their texture is
 * redrawn after the window has been still for Icons.ResizeSettle seconds. Texture sizes therefore
 * have to be read again after stepping the host.
 */
using Engine;
using Engine.UI;

namespace SkarnelRace.Tests.Game;

public class IconTests
{
    [Fact]
    public void EveryIconHasASolidShapeWithClearCornersAndNoTwoAreAlike()
    {
        using var host = new HeadlessHost();
        var seen = new Dictionary<string, string>();
        foreach (var name in Icons.All)
        {
            var texture = (Texture2D)Icons.Rasterised(name, 48).Texture;
            var pixels = texture.GetPixels();
            int solid = pixels.Count(p => p.A > 0.9f), soft = pixels.Count(p => p.A > 0.05f && p.A < 0.9f);
            // At 48 x 48 the limit is 2304 / 20 = 115 pixels, so an icon must cover about a
            // twentieth of its square.
            Assert.True(solid > 48 * 48 / 20, $"{name}: only {solid} solid pixels");
            // Smooth edges: some pixels partly covered.
            Assert.True(soft > 10, $"{name}: {soft} edge pixels, the edges are stair-stepped");
            Assert.Equal(0f, texture.GetPixel(0, 0).A, 2);
            // A fingerprint with one character per pixel. Red and blue are cut to steps 0 to 10,
            // and the factor 11 keeps the pairs apart; mostly clear pixels become a dot, which
            // lies below 'a' and cannot clash. Icons differing only in green would count as alike.
            var key = string.Concat(pixels.Select(p => p.A > 0.5f ? (char)('a' + (int)(p.R * 10) + (int)(p.B * 10) * 11) : '.'));
            Assert.False(seen.TryGetValue(key, out var twin), $"{name} looks the same as {twin}");
            seen[key] = name;
        }
    }

    // Window size, icon height on the 1080 x 1920 canvas, pixels rasterised.
    [Theory]
    [InlineData(540, 960, 100f, 50)]
    [InlineData(1080, 1920, 100f, 100)]
    [InlineData(1280, 720, 120f, 45)]
    public void IconsAreRasterisedAtTheSizeTheWindowShowsThem(int width, int height, float units, int pixels)
    {
        // The smaller of the two window ratios sets the scale. At 1280 x 720 that is 720 / 1920 =
        // 0.375, so 120 units become 45 pixels; the width ratio would have given 142.
        using var host = new HeadlessHost(width: width, height: height);
        var sprite = Icons.Get(Icons.Gear, units);
        Assert.Equal(pixels, ((Texture2D)sprite.Texture).Width);
        // Asking again with the same name and height returns the cached sprite.
        Assert.Same(sprite, Icons.Get(Icons.Gear, units));
    }

    // Window sizes before and after the resize, with the pixels the icon is drawn at in each.
    [Theory]
    [InlineData(540, 960, 1080, 1920, 50, 100)]
    [InlineData(1080, 1920, 540, 960, 100, 50)]
    [InlineData(540, 960, 1280, 720, 50, 38)]
    public void HandedOutIconsAreRedrawnAtTheNewSizeOnceTheResizeSettles(int w0, int h0, int w1, int h1, int before, int after)
    {
        // Going to 1280 x 720 turns 100 units into 37.5 pixels, which are rounded to 38.
        using var host = new HeadlessHost(width: w0, height: h0);
        var sprite = Icons.Get(Icons.Coin, 100f);
        host.Step();
        Assert.Equal(before, sprite.Texture is Texture2D t0 ? t0.Width : 0);

        host.Resize(w1, h1);
        host.Step();
        // Mid-drag: not yet redrawn.
        Assert.Equal(before, ((Texture2D)sprite.Texture).Width);
        // The small extra time carries the steps safely past the settling delay.
        host.StepSeconds(Icons.ResizeSettle + 0.05);

        var texture = (Texture2D)sprite.Texture;
        Assert.Equal(after, texture.Width);
        // The sprite's rectangle must follow the new texture, and its UVs must still span all of
        // it; a stale rectangle would show a cropped or stretched icon.
        Assert.Equal(new Rect(0, 0, after, after), sprite.Rect);
        Assert.Equal(new Rect(0, 0, 1, 1), sprite.UV);
        // Drawn, not just resized: the coin's middle is solid and its corner clear.
        Assert.True(texture.GetPixel(after / 2, after / 2).A > 0.9f);
        Assert.Equal(0f, texture.GetPixel(0, 0).A, 2);
        Assert.Same(sprite, Icons.Get(Icons.Coin, 100f));
    }
}
