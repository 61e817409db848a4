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
            Assert.True(solid > 48 * 48 / 20, $"{name}: only {solid} solid pixels");
            // Smooth edges: some pixels partly covered.
            Assert.True(soft > 10, $"{name}: {soft} edge pixels, the edges are stair-stepped");
            Assert.Equal(0f, texture.GetPixel(0, 0).A, 2);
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
        using var host = new HeadlessHost(width: width, height: height);
        var sprite = Icons.Get(Icons.Gear, units);
        Assert.Equal(pixels, ((Texture2D)sprite.Texture).Width);
        Assert.Same(sprite, Icons.Get(Icons.Gear, units));
    }
}
