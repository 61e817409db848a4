/*
 * Supplies the slot names for three screens' palettes, leaving the painting, saves and validation
 * to the base classes. Each class exposes a static list through FixedMaterialNames, whose length
 * is the number of materials validation requires before it keeps the slots. A change to a list
 * therefore changes that threshold too.
 */
using Trevik.Tools.UI.ColorPalette;

namespace Trevik.QOR.Shop
{
    /// <summary>The shop screen's palette.</summary>
    public class ShopColorPaletteScriptable : FixedColorPaletteScriptable
    {
        /// <summary>
        /// Seventeen names: a palette holding sixteen materials or fewer has its slots cleared on
        /// validation.
        /// </summary>
        public static readonly IReadOnlyList<string> MaterialNames = new[]
        {
            "BackButtonBgMat", "BgMat", "LockedBorderMat", "LockedBgMat", "MiscUIMat", "PageButtonMat",
            "RandomButtonBorderMat", "RandomButtonLeftMat", "RandomButtonRightMat", "SelectedBorderMat", "ShadowMat",
            "TextMat", "TopBgMat", "UnlockedBgMat", "UnlockedBorderMat", "TitleBgMat", "SelectedBgMat",
        };

        public override IReadOnlyList<string> FixedMaterialNames => MaterialNames;

        /// <summary>
        /// Does nothing, so the validation loop over the names adds no slots.
        /// </summary>
        protected override void SubAddMaterial(string name) { }
    }
}

namespace Trevik.QOR.ChestRoom
{
    /// <summary>The chest room's palette.</summary>
    public class ChestRoomColorPaletteScriptable : FixedColorPaletteScriptable
    {
        /// <summary>
        /// "TextMat", "ShadowMat" and "TitleBgMat" also occur in the shop's list; names are looked
        /// up within one palette instance, so they don't clash.
        /// </summary>
        public static readonly IReadOnlyList<string> MaterialNames = new[]
        {
            "HomeButtonMat", "TextMat", "ShadowMat", "ChestBgMat", "ChestFrameMat", "ChestOpenedBgMat", "TitleBgMat",
            "ChestRoomBgMat", "ButtonBg1Mat", "ButtonBg2Mat",
        };

        public override IReadOnlyList<string> FixedMaterialNames => MaterialNames;

        protected override void SubAddMaterial(string name) { }
    }
}

namespace Trevik.QOR.PopupsManager
{
    /// <summary>The pop-ups' palette.</summary>
    public class PopupColorPaletteScriptable : FixedColorPaletteScriptable
    {
        /// <summary>
        /// Saves find colours by these exact strings, so a renamed slot reads as white in saves
        /// that hold only the old name.
        /// </summary>
        public static readonly IReadOnlyList<string> MaterialNames = new[]
        {
            "BgOverlayMat", "BgPopupMat", "BgShadowMat", "BtnBuyMat", "BtnConfirmMat", "BtnRewardedBg1Mat",
            "BtnRewardedBg2Mat", "BtnRewardedIconMat", "NoAdsSubtitleBgMat", "NoAdsSubtitleTextMat", "TextAndStrokeMat",
            "TextSecondaryMat",
        };

        public override IReadOnlyList<string> FixedMaterialNames => MaterialNames;

        protected override void SubAddMaterial(string name) { }
    }
}
