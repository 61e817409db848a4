/*
 * Checks the town palettes: that a palette's fields are read from a JSON file found by its name,
 * and that the race offers its palettes in one fixed order.
 */
using Engine;

namespace SkarnelRace.Tests.foundation.extensions;

public class TownPaletteTests
{
    [Fact]
    public void ATownPaletteIsASettingsAssetReadFromItsFile()
    {
        using var res = new TempResources();
        res.Write("Paris.json", """{ "TownName": "Paris", "FogColor": { "R": 0.5, "G": 0.25, "B": 1, "A": 1 }, "SkyboxExponent": 2 }""");
        var p = Resources.Load<ColorPalette>("Paris");
        Assert.NotNull(p);
        Assert.Equal("Paris", p.TownName);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), p.FogColor);
        Assert.Equal(2f, p.SkyboxExponent);
        // The file gives no SkyboxIntensity, so this value can only come from the asset's own
        // default, as Tokyo does for a palette made without a file.
        Assert.Equal(1.414f, p.SkyboxIntensity);
        Assert.Equal("Tokyo", ScriptableAsset.CreateInstance<ColorPalette>().TownName);
    }

    [Fact]
    public void TheRaceHasTheClassicLookThenTheFiveDailyTowns()
    {
        var towns = RaceViewContent.Palettes();
        Assert.Equal(new[] { "Classic", "NewYork", "Paris", "Tokyo", "Rio", "Shanghai" }, towns.Select(t => t.TownName));
        Assert.All(towns, t => Assert.Equal(t.TownName, t.Name));
    }
}
