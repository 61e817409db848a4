/*
 * Checks the colour palettes, which keep a list of named materials and a list of saves, each save
 * giving one colour per name. Applying a save paints the shared materials, and every graphic that
 * uses them changes with it. The tests cover the upkeep of those parallel lists, the palettes with
 * a fixed set of names, the authored palettes of the screens, and the colours derived from a text.
 */
using Engine;
using Engine.UI;
using TestSupport;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.PopupsManager;
using Trevik.QOR.Shop;
using Trevik.Tools.Extensions;
using Trevik.Tools.UI.ColorPalette;

namespace SkarnelRace.Tests.foundation.extensions;

public class ColorPaletteTests
{
    /// <summary>
    /// The materials start black, so a test can tell when a save has painted them white.
    /// </summary>
    private static ColorPaletteScriptable Palette(params string[] names)
    {
        var p = ScriptableAsset.CreateInstance<ColorPaletteScriptable>();
        foreach (var n in names) p.AddMaterial(n, new Material(Color.Black, n));
        return p;
    }

    [Fact]
    public void ValidationGivesAWhiteSaveAndPullsTheSelectionBackInRange()
    {
        var p = Palette("BgMat", "TextMat");
        p.OnValidate();
        // The palette had no save, so validation made one that holds each slot in white.
        var save = Assert.Single(p.saves);
        Assert.Equal("White", save.name);
        Assert.Equal(new[] { "BgMat", "TextMat" }, save.materialNames);
        Assert.All(save.materialColors, c => Assert.Equal(Color.White, c));
        Assert.Equal(0, p.selectedSave);

        p.GetMaterial("BgMat").Color = Color.Black;
        // Only save 0 exists, so 5 is out of range. The material was made black just before to
        // show that the save is applied again and not merely selected.
        p.selectedSave = 5;
        p.OnValidate();
        Assert.Equal(0, p.selectedSave);
        // Pulled back by applying save 0.
        Assert.Equal(Color.White, p.GetMaterial("BgMat").Color);
    }

    [Fact]
    public void SlotsAreAddedAndRemovedOnceAcrossEverySave()
    {
        var p = Palette("BgMat");
        p.CreateSave("A");
        // Passing null for the names gives the save the palette's own slots.
        p.CreateSave("B", Color.Red, null);
        // A name may occur once in a palette, so a second add is refused and the saves stay as
        // they were.
        Assert.False(p.AddMaterial("BgMat", new Material()));
        Assert.All(p.saves, s => Assert.Single(s.materialNames));

        Assert.True(p.AddMaterial("TextMat", new Material()));
        Assert.All(p.saves, s => Assert.Equal(new[] { "BgMat", "TextMat" }, s.materialNames));
        // Save "B" is red, but a slot added later comes in white.
        Assert.Equal(Color.White, p.saves[1].materialColors[1]);

        Assert.False(p.RemoveMaterial("Nope"));
        Assert.True(p.RemoveMaterial("BgMat"));
        Assert.Equal(new[] { "TextMat" }, p.materialNames);
        Assert.Single(p.materials);
        Assert.All(p.saves, s => Assert.Equal(new[] { "TextMat" }, s.materialNames));
        // Index 0 now holds the white of "TextMat". The red of "BgMat" left together with its
        // name, so names and colours still match by index.
        Assert.Equal(Color.White, p.saves[1].materialColors[0]);

        // A repeated name is dropped, since a colour is looked up by the position of its name.
        var twice = new ColorPaletteScriptable.ColorPaletteSave("x", Color.Red, new[] { "a", "a", "b" });
        Assert.Equal(new[] { "a", "b" }, twice.materialNames);
    }

    [Fact]
    public void ApplyingASavePaintsMaterialsWhiteWhereItHasNoColourAndSkipsMissingOnes()
    {
        using var log = LogCapture.OnThisThread();
        var p = Palette("BgMat", "TextMat", "X");
        // A slot may keep its name and lose its material. The save below names this slot but has
        // no entry for "BgMat", so both gaps are met in one call.
        p.materials[2] = null;
        var save = new ColorPaletteScriptable.ColorPaletteSave("s");
        save.AddMaterial("TextMat", Color.Red);
        save.AddMaterial("X", Color.Green);
        p.saves.Add(save);

        // The missing material is only logged; the other slots are painted and the call still
        // succeeds.
        Assert.True(p.ApplySave(save));
        Assert.Equal(Color.White, p.GetMaterial("BgMat").Color);
        Assert.Equal(Color.Red, p.GetMaterial("TextMat").Color);
        Assert.Contains("Color Palette: Material `X` is null, can't apply color.", log.Lines.Select(l => l.Message));

        // An unknown save name changes nothing and is told by the return value.
        Assert.False(p.ApplySave("nope"));
        p.CreateSave("blue", Color.Blue, null);
        Assert.True(p.ApplySave(1));
        Assert.Equal(1, p.selectedSave);
        Assert.Equal(Color.Blue, p.GetMaterial("BgMat").Color);

        p.DuplicateCurrentSave("copy");
        // The copy goes to the end of the list and becomes the current save: "s" is 0, "blue" is
        // 1, "copy" is 2.
        Assert.Equal(2, p.selectedSave);
        Assert.Equal("copy", p.GetCurrentSave().name);
        p.GetCurrentSave().materialColors[0] = Color.Green;
        Assert.Equal(Color.Blue, p.saves[1].materialColors[0]); // a copy, not the same lists
        // Deleting the current save selects save 0 again and leaves the other two in the list.
        p.DeleteCurrentSave();
        Assert.Equal(0, p.selectedSave);
        Assert.Equal(2, p.saves.Count);
    }

    /// <summary>
    /// Pairs a factory with the names its palette requires. A factory is passed and not an
    /// instance, so a test can build one full and one short palette.
    /// </summary>
    public static TheoryData<Func<ColorPaletteScriptable>, IReadOnlyList<string>> Fixed => new()
    {
        { () => ScriptableAsset.CreateInstance<ShopColorPaletteScriptable>(), ShopColorPaletteScriptable.MaterialNames },
        { () => ScriptableAsset.CreateInstance<ChestRoomColorPaletteScriptable>(), ChestRoomColorPaletteScriptable.MaterialNames },
        { () => ScriptableAsset.CreateInstance<PopupColorPaletteScriptable>(), PopupColorPaletteScriptable.MaterialNames },
    };

    [Theory]
    [MemberData(nameof(Fixed))]
    public void AFixedPaletteShortOfOneMaterialIsEmptiedByItsValidation(Func<ColorPaletteScriptable> make, IReadOnlyList<string> names)
    {
        var full = make();
        foreach (var n in names) full.AddMaterial(n, new Material());
        full.OnValidate();
        Assert.Equal(names, full.materialNames);
        Assert.Equal(names.Count, full.materials.Count);

        // One missing name makes the whole set invalid, and validation then clears names and
        // materials together so that the lists stay the same length.
        var short1 = make();
        foreach (var n in names.Skip(1)) short1.AddMaterial(n, new Material());
        short1.OnValidate();
        Assert.Empty(short1.materialNames);
        Assert.Empty(short1.materials);
    }

    /// <summary>
    /// A name added to or taken from these lists changes which palettes survive validation, so
    /// their lengths and last entries are fixed here.
    /// </summary>
    [Fact]
    public void TheFixedNamesAreTheScreensSlots()
    {
        Assert.Equal(17, ShopColorPaletteScriptable.MaterialNames.Count);
        Assert.Equal(10, ChestRoomColorPaletteScriptable.MaterialNames.Count);
        Assert.Equal(12, PopupColorPaletteScriptable.MaterialNames.Count);
        Assert.Equal("SelectedBgMat", ShopColorPaletteScriptable.MaterialNames[^1]);
        Assert.Equal("ButtonBg2Mat", ChestRoomColorPaletteScriptable.MaterialNames[^1]);
        Assert.Equal("TextSecondaryMat", PopupColorPaletteScriptable.MaterialNames[^1]);
    }

    public static TheoryData<Func<ColorPaletteScriptable>> Authored => new()
    {
        () => InterfacePalettes.Shop(),
        () => InterfacePalettes.ChestRoom(),
        () => InterfacePalettes.Popups(),
    };

    [Theory]
    [MemberData(nameof(Authored))]
    public void AuthoredPalettesHoldEverySlotColouredByTheirMainSave(Func<ColorPaletteScriptable> make)
    {
        var p = make();
        p.OnValidate(); // a full palette survives its validation
        Assert.Equal(p.materialNames.Count, p.materials.Count);
        Assert.NotEmpty(p.materialNames);
        Assert.Equal(InterfacePalettes.MainSave, p.GetCurrentSave().name);
        for (int i = 0; i < p.materialNames.Count; i++)
        {
            Assert.Equal(p.materialNames[i], p.materials[i].Name);
            // The authored materials already carry the colours of the first save, before any save
            // is applied by the test.
            Assert.Equal(p.saves[0].materialColors[i], p.materials[i].Color);
        }
        Assert.True(p.ApplySave(InterfacePalettes.DuskSave));
        Assert.Equal(p.saves[1].materialColors[0], p.materials[0].Color);
        // Each call makes its own materials.
        Assert.NotSame(p.materials[0], make().materials[0]);
    }

    [Fact]
    public void ApplyingASaveRecoloursEveryGraphicUsingTheMaterial()
    {
        using var host = new HeadlessHost();
        var palette = InterfacePalettes.Shop();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Builds a laid-out image that takes its material from the palette, so both cells share
        // one material.
        Image Cell(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
            var image = go.AddComponent<Image>();
            image.Material = palette.GetMaterial("UnlockedBgMat");
            // Half transparent white: the drawn colour is the image's colour times the material's,
            // so red gives (1, 0, 0, 0.5).
            image.Color = new Color(1, 1, 1, 0.5f);
            return image;
        }
        var a = Cell("a");
        var b = Cell("b");
        host.Step();

        // Changes a clone, which leaves the palette's own save as authored. The index comes from
        // the name because colours are stored by position.
        var save = palette.GetCurrentSave().Clone("red");
        save.materialColors[save.materialNames.IndexOf("UnlockedBgMat")] = Color.Red;
        palette.ApplySave(save);
        var items = UIDrawList.Build();
        foreach (var image in new[] { a, b })
            Assert.Equal(new Color(1, 0, 0, 0.5f), items.Single(i => i.Graphic == image).Color);
    }

    /// <summary>
    /// The hash starts at 0 and each step is hash * 31 + character, so "ab" gives 97 * 31 + 98 =
    /// 3105. Null and empty text both stay at 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("a", 97)]
    [InlineData("ab", 3105)]
    [InlineData("zzzzzzzz", -1910022912)] // wraps past 32 bits
    public void TextHashIsTimes31PlusEachCharacterWrapping(string text, int expected)
        => Assert.Equal(expected, ColorExtensions.GetHashCode(text));

    /// <summary>
    /// The hue is taken from the text hash, and the band from 220 to 270 degrees (0.611 to 0.75 of
    /// the circle) is left out. A hash of 0 gives hue 0, which is red.
    /// </summary>
    [Fact]
    public void UniqueColoursAreStableAndNeverBlueToViolet()
    {
        Assert.Equal(Color.HSVToRGB(0, 0.7f, 0.9f), ColorExtensions.GetUniqueColor("", 0.7f, 0.9f));
        Assert.Equal(Color.Red, ColorExtensions.GetUniqueColor(null, 1, 1));
        // A fixed seed gives the same texts in each run, so a failure can be repeated.
        var random = new Random(17);
        for (int i = 0; i < 10_000; i++)
        {
            var chars = new char[random.Next(1, 12)];
            for (int k = 0; k < chars.Length; k++) chars[k] = (char)random.Next(32, 0x3000);
            var text = new string(chars);
            var c = ColorExtensions.GetUniqueColor(text, 1, 1);
            // Full saturation and brightness let the hue be read back from the colour; the
            // allowance of 0.0001 at both edges covers rounding.
            Color.RGBToHSV(c, out float h, out _, out _);
            Assert.False(h >= 0.6111111f + 1e-4f && h < 0.75f - 1e-4f, $"hue {h} for \"{text}\"");
            // A second string with the same characters must give the same colour, so the result
            // rests on the content and not on the instance.
            Assert.Equal(c, ColorExtensions.GetUniqueColor(new string(chars), 1, 1));
        }
        Assert.Equal(0.25f, ColorExtensions.WithAlpha(Color.Red, 0.25f).A);
    }
}
