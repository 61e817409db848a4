/*
 * Shows a prepared promotion as a still image or as a video, and handles the tap that leads to the
 * store. A successful show stamps the caller's id on the model's LoadedCrossPromoId and resolves
 * with the model; the video variant first deals with the impression link and starts its player,
 * and rejects when the player is missing or not prepared. ClickGoToStore is shared by both
 * variants: it reports the click, then opens the store.
 */
using Engine;
using Engine.Promises;
using Platform.Video;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Bridges;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>Shows and hides one prepared promotion, and sends its clicks to the store.</summary>
public abstract class ICrossPromotionUIManager
{
    public abstract Promise<CrossPromotionModel> ShowCrossPromo(string crossPromoId);

    public abstract void HideCrossPromo();

    public void ClickGoToStore(CrossPromotionModel model, string creativeId, GameObject resumeOverlay)
    {
        // The overlay and the stopped clock go together: ClickToResume in the view sets the time
        // scale back to 1 through its overlay. Without an overlay the game is not paused, since
        // that method would not resume it.
        if (resumeOverlay != null)
        {
            resumeOverlay.SetActive(true);
            Time.TimeScale = 0f;
        }
        CrossPromotionManager.SendTracking(model.ClickTrackingLinks?.GetURL(model.AdsFormat, creativeId), "click");
        // The click has been handed to tracking by now, so an id refused here keeps the store
        // closed but does not undo the report.
        if (!CrossPromotionManager.IsPackageName(model.AndroidAppId))
        {
            ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, "The store was not opened: the promoted application's id is not a package name.");
            return;
        }
        AppstoreHandler.Instance.openAppInStore(model.AndroidAppId);
    }
}

public sealed class CrossPromotionUIImageManager : ICrossPromotionUIManager
{
    private readonly CrossPromotionModel _crossPromotionModel;

    public CrossPromotionUIImageManager(CrossPromotionModel model) => _crossPromotionModel = model;

    public override Promise<CrossPromotionModel> ShowCrossPromo(string crossPromoId)
    {
        _crossPromotionModel.LoadedCrossPromoId = crossPromoId;
        return Promise<CrossPromotionModel>.Resolved(_crossPromotionModel);
    }

    /// <summary>
    /// Nothing to stop: this variant holds no player or texture.
    /// </summary>
    public override void HideCrossPromo() { }
}

public sealed class CrossPromotionUIVideoManager : ICrossPromotionUIManager
{
    private readonly CrossPromotionModel _crossPromotionModel;
    private readonly VideoPlayer _videoPlayer;
    private readonly RenderTexture _texture;
    private readonly string _creativeId;
    private readonly string _adsFormat;

    public CrossPromotionUIVideoManager(CrossPromotionModel model, VideoPlayer player, RenderTexture texture, string creativeId, string adsFormat)
    {
        _crossPromotionModel = model;
        _videoPlayer = player;
        _texture = texture;
        _creativeId = creativeId;
        _adsFormat = adsFormat;
    }

    public VideoPlayer Player => _videoPlayer;

    public override Promise<CrossPromotionModel> ShowCrossPromo(string crossPromoId)
    {
        var impression = _crossPromotionModel.ImpressionTrackingLinks?.GetURL(_adsFormat, _creativeId);
        var tenjin = CrossPromotionSettings.Load().tenjinHost;
        if (impression != null && !string.IsNullOrEmpty(tenjin) && impression.Contains(tenjin))
            Log.Warning("Impression tracking was not sent due to Tenjin url: " + impression);
        else CrossPromotionManager.SendTracking(impression, "impression");
        if (_videoPlayer == null) return Promise<CrossPromotionModel>.Rejected(new Exception("Video is not ready to be displayed"));
        _videoPlayer.TargetTexture = _texture;
        _videoPlayer.Play();
        if (!_videoPlayer.IsPrepared) return Promise<CrossPromotionModel>.Rejected(new Exception("Video is not ready to be displayed"));
        // Not waited for, and its failure is swallowed, so it cannot turn a playing video into a
        // rejected show.
        CrossPromotionManager.Instance?.BaseInit(_crossPromotionModel.AdsFormatEnum).Catch(_ => { });
        _crossPromotionModel.LoadedCrossPromoId = crossPromoId;
        return Promise<CrossPromotionModel>.Resolved(_crossPromotionModel);
    }

    public override void HideCrossPromo()
    {
        if (_videoPlayer == null) return;
        // The texture is taken away until the next show assigns it again, and frame 0 makes that
        // show start from the beginning.
        _videoPlayer.TargetTexture = null;
        _videoPlayer.Pause();
        _videoPlayer.Frame = 0;
    }
}
