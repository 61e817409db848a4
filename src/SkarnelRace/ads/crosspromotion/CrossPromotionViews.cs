using System.Collections;
using Engine;
using Engine.UI;
using Trevik.Services.MetaGame.CrossPromotion;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.MetaGame.CrossPromotion
{
    /// <summary>
    /// A view that shows a promotion of its format while it is active: once the format is ready it
    /// shows it (the print event goes out then), hides it when it becomes inactive, and sends a tap to
    /// the store. Its wait for readiness runs on the view, so it ends when the view goes inactive and
    /// a view never waits twice.
    /// </summary>
    public abstract class CrossPromotionMediasView : Behaviour
    {
        public CROSSPROMOTION_FORMAT crossPromoFormat = CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434;
        public RawImage videoContainer;
        public Image image;
        public GameObject resumeOverlay;
        public string location;
        public CrossPromotionModel PromotedApplication;
        [NonSerialized] protected string _crossPromoId;
        [NonSerialized] private Routine _waiting;

        public string CrossPromoId => _crossPromoId;

        public virtual void BeforeLoadingCrossPromo() { }

        public virtual void AfterCrossPromoIsLoaded() { }

        public void SetLocation(string location) => this.location = location;

        private static CrossPromotionManager Service => FindObjectOfType<CrossPromotionManager>();

        protected override void OnEnable()
        {
            if (videoContainer != null) videoContainer.Enabled = false;
            if (image != null) image.Enabled = false;
            // Hidden until a promotion is shown, service or not: an empty frame would still take taps.
            BeforeLoadingCrossPromo();
            if (Service == null) return;
            CrossPromotionNoAds.OnNoAdsEnabled -= NoAdsEnabled;
            CrossPromotionNoAds.OnNoAdsEnabled += NoAdsEnabled;
            if (_waiting != null) StopRoutine(_waiting);
            _waiting = StartRoutine(WaitAndShow(crossPromoFormat));
        }

        protected override void OnDisable()
        {
            CrossPromotionNoAds.OnNoAdsEnabled -= NoAdsEnabled;
            if (_waiting != null) StopRoutine(_waiting);
            _waiting = null;
            var service = Service;
            if (_crossPromoId != null && service != null) service.HideCrossPromo(_crossPromoId);
        }

        private void NoAdsEnabled()
        {
            if (this) GameObject.SetActive(false);
        }

        private IEnumerator WaitAndShow(CROSSPROMOTION_FORMAT format)
        {
            while (Service is not { } service || !service.IsCrossPromoReady(format)) yield return null;
            _waiting = null;
            Service.CheckAndShowCrossPromo(crossPromoFormat, location).Done(Shown,
                error => ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, error.Message));
        }

        private void Shown(CrossPromotionModel model)
        {
            PromotedApplication = model;
            _crossPromoId = model.LoadedCrossPromoId;
            if (model.FormatConfig != null && model.FormatConfig.IsVideo && videoContainer != null)
            {
                videoContainer.Texture = Service?.texture;
                videoContainer.Enabled = true;
            }
            else if (image != null)
            {
                var creative = model.GetRandomCreativeId();
                if (model.Creatives == null || !model.Creatives.ContainsKey(creative)) return;
                image.Enabled = true;
            }
            AfterCrossPromoIsLoaded();
        }

        public void GoToStore()
        {
            var service = Service;
            if (_crossPromoId != null && PromotedApplication != null && service != null)
                service.ClickGoToStore(PromotedApplication, _crossPromoId, resumeOverlay);
        }

        public void ClickToResume()
        {
            if (resumeOverlay != null)
            {
                Time.TimeScale = 1f;
                resumeOverlay.SetActive(false);
            }
            else ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, "Need to defined a resumeOverlay in the CrossPromotionMediasView script");
        }
    }

    /// <summary>The full-screen promotion's view: the base behaviour as it is.</summary>
    public class CrossPromotionInter : CrossPromotionMediasView { }
}

/// <summary>The menu's square promotion: the video with the promoted game's title, a white frame, a shadow, the ad mark and the studio logo.</summary>
public class CrossPromotionSquare : CrossPromotionMediasView
{
    public GameObject whiteContainer;
    public Text gameTitle;
    public Image shadow;
    public GameObject adIcon;
    public GameObject trevikLogoBackground;

    public override void BeforeLoadingCrossPromo()
    {
        if (whiteContainer != null) whiteContainer.SetActive(false);
        if (gameTitle != null) gameTitle.Enabled = false;
        if (shadow != null) shadow.Enabled = false;
        if (adIcon != null) adIcon.SetActive(false);
        if (trevikLogoBackground != null) trevikLogoBackground.SetActive(false);
    }

    public override void AfterCrossPromoIsLoaded()
    {
        if (gameTitle != null)
        {
            gameTitle.Content = PromotedApplication?.Name ?? string.Empty;
            gameTitle.Enabled = true;
        }
        if (whiteContainer != null) whiteContainer.SetActive(true);
        if (shadow != null) shadow.Enabled = true;
        if (crossPromoFormat != CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434) return;
        if (adIcon != null) adIcon.SetActive(true);
        if (trevikLogoBackground != null) trevikLogoBackground.SetActive(true);
    }
}
