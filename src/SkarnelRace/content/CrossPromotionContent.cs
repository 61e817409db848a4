/*
 * Builds the two cross-promotion surfaces in code: a square card on the menu and a full-screen
 * interstitial scene. Build creates the card's visuals first, then attaches the view component,
 * assigns its references and connects the taps to the view's methods. RegisterInterstitialScene
 * passes the interstitial's builder to the scene manager, so that registration has to come before
 * the scene is loaded. Both surfaces pair a video with a resume overlay that starts hidden, and
 * neither fetches or plays a promotion here; that is left to the components they wire up.
 */
using Engine;
using Engine.UI;
using Trevik.Services.MetaGame.CrossPromotion;
using static SkarnelRace.Content.InterfaceKit;

namespace SkarnelRace.Content;

/// <summary>
/// The menu's square promotion: a white rounded card on a shadow holding the promoted game's video,
/// its title under it, an "AD" mark and the studio badge; a tap opens the store, and the resume
/// overlay (shown while the store is open) gives the game back on a tap.
/// </summary>
internal static class CrossPromotionContent
{
    /// <summary>
    /// Shrinks only the video, not the margins around it: 404 x 434 becomes 242.4 x 260.4 units.
    /// The card and the video both use it, so they resize together.
    /// </summary>
    private const float Scale = 0.6f;
    private static readonly Color Card = new(1f, 1f, 1f, 1f);
    private static readonly Color CardShadow = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Badge = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.82f);

    /// <summary>Builds the square on the menu; returns the view and the object that shows and hides it all.</summary>
    public static (CrossPromotionSquare Square, GameObject All) Build(RectTransform menu)
    {
        // The card is the scaled video plus fixed margins: 242.4 + 24 = 266.4 wide and 260.4 + 96
        // = 356.4 high. With the video starting 12 below the top edge, 356.4 - 12 - 260.4 = 84
        // units stay free beneath it for the title.
        var all = Rect(menu, "CrossPromoAll", new Vector2(0f, 0.5f), new Vector2(40, -120), new Vector2(404 * Scale + 24, 434 * Scale + 96), new Vector2(0f, 0.5f));
        var size = all.SizeDelta;
        var shadow = Box(all, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -10), size, CardShadow);
        Round(shadow, CardShadow, 36);
        var white = Box(all, "WhiteContainer", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Card);
        Round(white, Card, 36);
        var button = white.GameObject.AddComponent<Button>();
        button.TargetGraphic = white;

        var video = Rect(all, "Video", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(404 * Scale, 434 * Scale), new Vector2(0.5f, 1f)).GameObject.AddComponent<RawImage>();
        // The video covers most of the white card, which carries the button, so it must not catch
        // the tap itself. The "AD" mark and the logo box are switched off for the same reason.
        video.RaycastTarget = false;
        // Starts empty; the view receives this label through gameTitle below.
        var title = Label(all, "GameTitle", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(size.X - 24, 64), string.Empty, 44);
        title.Color = new Color(0.12f, 0.14f, 0.3f, 1f);
        title.OutlineWidth = 0f;
        // The text size may vary between 24 and 44, so a long title shrinks to fit the label
        // instead of staying at full size.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = 44;

        var ad = Box(all, "AdIcon", new Vector2(1f, 1f), new Vector2(-26, -26), new Vector2(76, 48), Badge);
        Round(ad, Badge, 14);
        ad.RaycastTarget = false;
        Label(ad, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 48), "AD", 30).OutlineWidth = 2f;
        var logo = Box(all, "StudioLogo", new Vector2(0f, 1f), new Vector2(34, -34), new Vector2(64, 64), new Color(0.12f, 0.14f, 0.3f, 1f));
        // A radius of 32 is half of the 64-unit side, which turns the box into a circle.
        Round(logo, new Color(0.12f, 0.14f, 0.3f, 1f), 32);
        logo.RaycastTarget = false;
        Label(logo, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), "S", 40).OutlineWidth = 2f;

        // Parented to the menu rather than to the card, so it can cover the whole screen and its
        // visibility does not depend on the card's. Hiding the returned All object therefore
        // leaves the overlay as it was.
        var overlay = Box(menu, "ResumeOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), Dim);
        Label(overlay, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160), "TAP TO RESUME", 72);
        var resume = overlay.GameObject.AddComponent<Button>();
        resume.TargetGraphic = overlay;
        overlay.GameObject.SetActive(false);

        var square = all.GameObject.AddComponent<CrossPromotionSquare>();
        // The format has to agree with the 404 x 434 proportions used for the video rectangle
        // above; change both together.
        square.crossPromoFormat = CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434;
        square.location = "menu";
        square.videoContainer = video;
        square.whiteContainer = white.GameObject;
        square.shadow = shadow;
        square.gameTitle = title;
        square.adIcon = ad.GameObject;
        square.trevikLogoBackground = logo.GameObject;
        square.resumeOverlay = overlay.GameObject;
        // Listeners are bound by method name on the view. Using nameof makes a rename of the
        // method show up at compile time rather than as a dead button.
        button.OnClick.AddPersistentListener(square, nameof(CrossPromotionSquare.GoToStore));
        resume.OnClick.AddPersistentListener(square, nameof(CrossPromotionSquare.ClickToResume));
        // Hidden until the game shows it (at the stage it promotes at).
        all.GameObject.SetActive(false);
        return (square, all.GameObject);
    }

    public const int InterstitialSceneIndex = 60;

    public static void RegisterInterstitialScene() =>
        SceneManager.Register(InterstitialSceneIndex, CrossPromotionController.InterstitialSceneName, BuildInterstitialScene);

    /// <summary>
    /// The full-screen promotion: its own camera, a dimmed screen holding the promoted game's video
    /// (a tap opens the store) and a round close button that appears after a few seconds.
    /// </summary>
    private static void BuildInterstitialScene(Scene scene)
    {
        // The scene's first root: the loader initialises its controller.
        var root = new GameObject("SceneCrossPromoInterstitial");
        // Kept inactive while the tree is assembled, so that components do not start running
        // before their references are set. The last line of the method activates it.
        root.SetActive(false);
        var cameraObject = new GameObject("InterstitialCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.04f, 0.05f, 0.12f, 1f);
        // Switched off on its own, so activating the root at the end does not turn the camera on;
        // the controller gets a reference to it for that.
        cameraObject.SetActive(false);

        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(root.Transform, false);
        // Order 50 puts this canvas above those with a lower sorting order.
        canvasObject.AddComponent<Canvas>().SortingOrder = 50;
        canvasObject.AddComponent<CanvasScaler>();
        var canvas = (RectTransform)canvasObject.Transform;
        Box(canvas, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), Dim);

        var ad = Rect(canvas, "Ad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 570));
        // Anchors stretched from corner to corner with a zero size make the video fill its parent
        // exactly, here 320 x 570, and follow it if the parent is resized.
        var video = Rect(ad, "Video", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        video.AnchorMin = Vector2.Zero;
        video.AnchorMax = Vector2.One;
        var raw = video.GameObject.AddComponent<RawImage>();
        var tap = video.GameObject.AddComponent<Button>();
        tap.TargetGraphic = raw;

        var overlay = Box(canvas, "ResumeOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), Dim);
        Label(overlay, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160), "TAP TO RESUME", 72);
        var resume = overlay.GameObject.AddComponent<Button>();
        resume.TargetGraphic = overlay;
        overlay.GameObject.SetActive(false);

        var close = Box(canvas, "CloseButton", new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(120, 120), Card);
        // Half of the 120-unit side, so the button is round.
        Round(close, Card, 60);
        var cross = Box(close, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Color.White);
        cross.Sprite = Icons.Get(Icons.Close, 70);
        // Lets a tap on the cross reach the round button behind it.
        cross.RaycastTarget = false;
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;

        // The view sits on the ad rectangle, while the controller added below sits on the root and
        // refers to both.
        var view = ad.GameObject.AddComponent<CrossPromotionInter>();
        view.crossPromoFormat = CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570;
        view.videoContainer = raw;
        view.resumeOverlay = overlay.GameObject;
        tap.OnClick.AddPersistentListener(view, nameof(CrossPromotionInter.GoToStore));
        resume.OnClick.AddPersistentListener(view, nameof(CrossPromotionInter.ClickToResume));

        var controller = root.AddComponent<SceneCrossPromoInterstitial>();
        controller.InterstitialCamera = camera;
        controller.CloseButton = close.GameObject;
        controller.adTransform = ad;
        controller.interstitialView = view;
        closeButton.OnClick.AddPersistentListener(controller, nameof(SceneCrossPromoInterstitial.CloseAd));
        // Must stay last: by now the view and the controller have their references and the
        // listeners are attached. The camera and the resume overlay remain off because each was
        // deactivated itself.
        root.SetActive(true);
    }
}
