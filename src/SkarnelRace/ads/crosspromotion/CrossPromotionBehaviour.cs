using Engine;
using Engine.UI;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Extensions;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>
/// A promotion element of a format that draws its promoted application once, on its first
/// activation, and leaves the showing to its subclass. A tap opens the application's link.
/// </summary>
public abstract class CrossPromotionBehaviour : Behaviour
{
    public CROSSPROMOTION_FORMAT adsFormat;
    public Image Image;
    public Button Button;
    public float widthScale = 0.8f;
    public float heightScale = 0.8f;
    [NonSerialized] protected CrossPromotionModel _promotion;
    [NonSerialized] private bool alreadyEnabled;

    public bool IsLoading { get; set; }

    public CrossPromotionModel Promotion => _promotion;

    public virtual void BeforeLoading() { }

    public virtual void FailedPromotion() { }

    public abstract void DisplayAds(CrossPromotionModel model);

    protected override void OnEnable()
    {
        if (alreadyEnabled) return;
        alreadyEnabled = true;
        if (Image != null) Image.Enabled = false;
        if (Button != null) Button.Enabled = false;
        BeforeLoading();
        IsLoading = true;
        CrossPromotionController.GetRandomCrossPromo(adsFormat, null, false, false)
            .CatchInMainThread(error =>
            {
                ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, error.Message);
                FailedPromotion();
                IsLoading = false;
            })
            .Done(model =>
            {
                _promotion = model;
                DisplayAds(model);
            }, _ => { });
    }

    /// <summary>
    /// Sends the click event and opens the link. The link comes from the back office: only https and
    /// store pages are opened, never another scheme it might hold.
    /// </summary>
    public virtual void OnClickAds()
    {
        var url = _promotion?.ClickTrackingLinks?.GetURL(null, null);
        if (url == null) return;
        if (!IsOpenable(url))
        {
            ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, "The promotion's link was not opened: only https and store links are.");
            return;
        }
        Trevik.ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()?.SendGamePlayEvent("CROSSPROMO_CLICKED", 1f,
            new Dictionary<string, object> { ["APP_NAME"] = _promotion.Name, ["TYPE"] = _promotion.AdsFormat });
        Application.OpenURL(url);
    }

    internal static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "market" or "itms-apps";

    /// <summary>Sizes the rectangle to the promotion's format, as large as the scale factors of the screen allow.</summary>
    public void ResizeElement(RectTransform rect)
    {
        var config = _promotion?.FormatConfig;
        if (rect == null || config == null || config.Width <= 0 || config.Height <= 0) return;
        float s = MathF.Min(widthScale * Screen.Width / config.Width, heightScale * Screen.Height / config.Height);
        rect.SizeDelta = new Vector2(s * config.Width, s * config.Height);
    }
}
