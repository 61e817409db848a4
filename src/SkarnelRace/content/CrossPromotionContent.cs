using Engine;
using Engine.UI;
using static SkarnelRace.Content.InterfacePieces;

namespace SkarnelRace.Content;

/// <summary>
/// The menu's square promotion: a white rounded card on a shadow holding the promoted game's video,
/// its title under it, an "AD" mark and the studio badge; a tap opens the store, and the resume
/// overlay (shown while the store is open) gives the game back on a tap.
/// </summary>
internal static class CrossPromotionContent
{
    private const float Scale = 0.6f;
    private static readonly Color Card = new(1f, 1f, 1f, 1f);
    private static readonly Color CardShadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Badge = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.82f);

    /// <summary>Builds the square on the menu; returns the view and the object that shows and hides it all.</summary>
    public static (CrossPromotionSquare Square, GameObject All) Build(RectTransform menu)
    {
        var all = Rect(menu, "CrossPromoAll", new Vector2(0f, 0.5f), new Vector2(40, -120), new Vector2(404 * Scale + 24, 434 * Scale + 96), new Vector2(0f, 0.5f));
        var size = all.SizeDelta;
        var shadow = Box(all, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -10), size, CardShadow);
        Round(shadow, CardShadow, 36);
        var white = Box(all, "WhiteContainer", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Card);
        Round(white, Card, 36);
        var button = white.GameObject.AddComponent<Button>();
        button.TargetGraphic = white;

        var video = Rect(all, "Video", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(404 * Scale, 434 * Scale), new Vector2(0.5f, 1f)).GameObject.AddComponent<RawImage>();
        video.RaycastTarget = false;
        var title = Label(all, "GameTitle", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(size.X - 24, 64), string.Empty, 44);
        title.Color = new Color(0.12f, 0.14f, 0.3f, 1f);
        title.OutlineWidth = 0f;
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = 44;

        var ad = Box(all, "AdIcon", new Vector2(1f, 1f), new Vector2(-26, -26), new Vector2(76, 48), Badge);
        Round(ad, Badge, 14);
        ad.RaycastTarget = false;
        Label(ad, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 48), "AD", 30).OutlineWidth = 2f;
        var logo = Box(all, "StudioLogo", new Vector2(0f, 1f), new Vector2(34, -34), new Vector2(64, 64), new Color(0.12f, 0.14f, 0.3f, 1f));
        Round(logo, new Color(0.12f, 0.14f, 0.3f, 1f), 32);
        logo.RaycastTarget = false;
        Label(logo, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), "S", 40).OutlineWidth = 2f;

        var overlay = Box(menu, "ResumeOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), Dim);
        Label(overlay, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160), "TAP TO RESUME", 72);
        var resume = overlay.GameObject.AddComponent<Button>();
        resume.TargetGraphic = overlay;
        overlay.GameObject.SetActive(false);

        var square = all.GameObject.AddComponent<CrossPromotionSquare>();
        square.crossPromoFormat = Trevik.Services.MetaGame.CrossPromotion.CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434;
        square.location = "menu";
        square.videoContainer = video;
        square.whiteContainer = white.GameObject;
        square.shadow = shadow;
        square.gameTitle = title;
        square.adIcon = ad.GameObject;
        square.trevikLogoBackground = logo.GameObject;
        square.resumeOverlay = overlay.GameObject;
        button.OnClick.AddPersistentListener(square, nameof(CrossPromotionSquare.GoToStore));
        resume.OnClick.AddPersistentListener(square, nameof(CrossPromotionSquare.ClickToResume));
        // Hidden until the game shows it (at the stage it promotes at).
        all.GameObject.SetActive(false);
        return (square, all.GameObject);
    }
}
