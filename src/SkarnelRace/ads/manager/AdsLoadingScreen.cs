using Engine;
using Engine.UI;
using SkarnelRace.Content;

namespace Trevik.Services.Monetization.Ads;

/// <summary>
/// The loading screen shown while a rewarded ad or an interstitial is still loading: a dimmed screen
/// that takes every press, with a rounded card saying so. Templates are found by the name the ad
/// settings hold; each is built once, kept inactive across scene loads.
/// </summary>
public static class AdsLoadingScreen
{
    public const string DefaultName = "AdsLoadingScreen";
    /// <summary>Above the game's screens and pop-ups, below the platform's own ads and dialogs.</summary>
    public const int SortingOrder = 20000;

    private static readonly Dictionary<string, Func<GameObject>> Builders = new() { [DefaultName] = Build };
    private static readonly Dictionary<string, GameObject> Built = new();

    private static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.7f);
    private static readonly Color CardFill = new(0.2f, 0.26f, 0.52f, 1f);

    static AdsLoadingScreen() => EngineRuntime.AddResetHook(Built.Clear);

    /// <summary>The template of that name, or none when no such template is known.</summary>
    public static GameObject Template(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Built.TryGetValue(name, out var t) && t != null) return t;
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Warning("[Ads] No loading screen template named '" + name + "'.");
            return null;
        }
        return Built[name] = build();
    }

    private static GameObject Build()
    {
        var root = InterfaceKit.OverlayRoot(DefaultName, SortingOrder);

        var back = InterfaceKit.Rect(root.Transform, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        back.AnchorMin = Vector2.Zero;
        back.AnchorMax = Vector2.One;
        back.GameObject.AddComponent<Image>().Color = Dim;
        // Presses behind the screen reach nothing while an ad is on its way.
        back.GameObject.AddComponent<Button>();

        var card = InterfaceKit.Box(back, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420), CardFill);
        InterfaceKit.Round(card, CardFill, 48);
        card.RaycastTarget = false;
        var icon = InterfaceKit.Box(card, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(150, 150), Color.White);
        icon.Sprite = Icons.Get(Icons.Advert, 150);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        InterfaceKit.Label(card, "Label", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(560, 110), "Loading…", 64);
        return root;
    }
}
