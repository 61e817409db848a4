using Engine;
using Trevik.QOR.ChestRoom;
using Trevik.QOR.PopupsManager;
using Trevik.QOR.Shop;
using Trevik.Tools.UI.ColorPalette;

/// <summary>
/// The authored palettes of the shop, the chest room and the pop-ups: one material per slot, named after
/// it, coloured by the "Skarnel" save (a second save, "Dusk", is there for recolouring). Each call makes a
/// new palette with its own materials, which every graphic of that screen then shares.
/// </summary>
public static class InterfacePalettes
{
    public const string MainSave = "Skarnel", DuskSave = "Dusk";

    private static readonly Color Navy = new(0.13f, 0.16f, 0.24f), DeepNavy = new(0.08f, 0.1f, 0.15f);
    private static readonly Color Panel = new(0.2f, 0.24f, 0.36f), Ink = new(0.96f, 0.97f, 1f), Muted = new(0.62f, 0.68f, 0.78f);
    private static readonly Color Accent = new(0.2f, 0.55f, 0.95f), Gold = new(1f, 0.8f, 0.15f), GoldDark = new(0.85f, 0.55f, 0.05f);
    private static readonly Color Green = new(0.25f, 0.78f, 0.42f), GreenDark = new(0.14f, 0.55f, 0.28f), Orange = new(0.95f, 0.55f, 0.15f);
    private static readonly Color Locked = new(0.32f, 0.35f, 0.44f), LockedEdge = new(0.45f, 0.48f, 0.58f), Shadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Overlay = new(0.02f, 0.03f, 0.06f, 0.7f), Rewarded = new(0.62f, 0.3f, 0.95f), RewardedDark = new(0.42f, 0.18f, 0.75f);

    /// <summary>The shop's palette, slots in the shop's order.</summary>
    public static ShopColorPaletteScriptable Shop() => Build<ShopColorPaletteScriptable>(ShopColorPaletteScriptable.MaterialNames, new[]
    {
        Panel,      // BackButtonBgMat
        Navy,       // BgMat
        LockedEdge, // LockedBorderMat
        Locked,     // LockedBgMat
        Muted,      // MiscUIMat
        Accent,     // PageButtonMat
        GoldDark,   // RandomButtonBorderMat
        Gold,       // RandomButtonLeftMat
        Orange,     // RandomButtonRightMat
        Gold,       // SelectedBorderMat
        Shadow,     // ShadowMat
        Ink,        // TextMat
        DeepNavy,   // TopBgMat
        Panel,      // UnlockedBgMat
        Accent,     // UnlockedBorderMat
        Accent,     // TitleBgMat
        new Color(0.26f, 0.34f, 0.52f), // SelectedBgMat
    });

    /// <summary>The chest room's palette.</summary>
    public static ChestRoomColorPaletteScriptable ChestRoom() => Build<ChestRoomColorPaletteScriptable>(ChestRoomColorPaletteScriptable.MaterialNames, new[]
    {
        Panel,      // HomeButtonMat
        Ink,        // TextMat
        Shadow,     // ShadowMat
        new Color(0.55f, 0.33f, 0.16f), // ChestBgMat
        Gold,       // ChestFrameMat
        new Color(0.3f, 0.2f, 0.12f),   // ChestOpenedBgMat
        Accent,     // TitleBgMat
        Navy,       // ChestRoomBgMat
        Green,      // ButtonBg1Mat
        GreenDark,  // ButtonBg2Mat
    });

    /// <summary>The pop-ups' palette.</summary>
    public static PopupColorPaletteScriptable Popups() => Build<PopupColorPaletteScriptable>(PopupColorPaletteScriptable.MaterialNames, new[]
    {
        Overlay,    // BgOverlayMat
        Navy,       // BgPopupMat
        Shadow,     // BgShadowMat
        Gold,       // BtnBuyMat
        Green,      // BtnConfirmMat
        Rewarded,   // BtnRewardedBg1Mat
        RewardedDark, // BtnRewardedBg2Mat
        Ink,        // BtnRewardedIconMat
        Accent,     // NoAdsSubtitleBgMat
        Ink,        // NoAdsSubtitleTextMat
        Ink,        // TextAndStrokeMat
        Muted,      // TextSecondaryMat
    });

    private static T Build<T>(IReadOnlyList<string> names, Color[] colors) where T : ColorPaletteScriptable, new()
    {
        var palette = ScriptableAsset.CreateInstance<T>();
        palette.CreateSave(MainSave);
        palette.CreateSave(DuskSave);
        var main = palette.saves[0];
        var dusk = palette.saves[1];
        for (int i = 0; i < names.Count; i++)
        {
            palette.AddMaterial(names[i], new Material(colors[i], names[i]) { Shader = "UI/Default" });
            main.materialColors[i] = colors[i];
            // Dusk: the same scheme, darker and warmer.
            var c = colors[i];
            dusk.materialColors[i] = new Color(Math.Min(1f, c.R * 0.85f + 0.06f), c.G * 0.78f, c.B * 0.7f, c.A);
        }
        palette.OnValidate();
        palette.ApplySave(0);
        return palette;
    }
}
