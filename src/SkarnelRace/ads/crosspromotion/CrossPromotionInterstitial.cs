using Engine;
using Engine.Promises;
using Trevik.Services.DevTools;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Extensions;

namespace Trevik.Services.MetaGame.CrossPromotion
{
    public static partial class CrossPromotionController
    {
        public const string InterstitialSceneName = "CrossPromoInterstitial";

        /// <summary>
        /// Shows the full-screen promotion over the game, frozen meanwhile: true once the player closed
        /// it, false when it could not be shown. Rejects only when the format is not ready. Every way
        /// out after the freeze gives the game its time back.
        /// </summary>
        public static Promise<bool> GetInterstitial(string location)
        {
            var service = EngineObject.FindObjectOfType<CrossPromotionManager>();
            if (service == null || !service.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570))
                return Promise<bool>.Rejected(new Exception("CrossPromo is not ready"));
            var result = new Promise<bool>();
            bool frozen = false;
            void Settle(bool shown, Exception error)
            {
                if (frozen) Time.TimeScale = 1f;
                frozen = false;
                if (error != null) ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, "The promotion interstitial was not shown: " + error.Message);
                if (result.State == PromiseState.Pending) result.Resolve(shown);
            }
            Promise<Transform> loading;
            try { loading = ASceneController.LoadSceneAsync(InterstitialSceneName, false); }
            catch (ArgumentException ex)
            {
                Settle(false, ex);
                return result;
            }
            loading.Done(root =>
            {
                Time.TimeScale = 0f;
                frozen = true;
                var scene = root != null ? root.GameObject.GetComponent<SceneCrossPromoInterstitial>() : null;
                if (scene == null || scene.AdClosed == null)
                {
                    Settle(false, new Exception("No Root SceneCrossPromoInterstitial Found"));
                    return;
                }
                scene.InterstitialView?.SetLocation(location);
                scene.AdClosed.Done(() => Settle(true, null), error => Settle(false, error));
            }, error => Settle(false, error));
            return result;
        }
    }

    /// <summary>
    /// The root of the promotion interstitial's scene: it takes over from the game's camera, shows its
    /// close button only after <see cref="timeAbleToCloseInter"/> seconds of real time (the game is
    /// frozen meanwhile), and on close gives the camera back and unloads its scene.
    /// </summary>
    public sealed class SceneCrossPromoInterstitial : ASceneController
    {
        public Camera InterstitialCamera;
        public GameObject CloseButton;
        public float timeAbleToCloseInter = 3f;
        public Engine.UI.RectTransform adTransform;
        public CrossPromotionInter interstitialView;
        [NonSerialized] private Camera sceneCamera;
        [NonSerialized] private Promise _adClosed;
        [NonSerialized] private bool _closing;

        public CrossPromotionInter InterstitialView => interstitialView;

        /// <summary>Settles when the interstitial closes; rejected if its scene goes away unclosed.</summary>
        public Promise AdClosed => _adClosed;

        protected override void Awake()
        {
            if (adTransform != null) adTransform.Rescale(Screen.Width, Screen.Height, RESCALE_MODE.FIT);
        }

        public override void InitScene()
        {
            _adClosed = new Promise();
            sceneCamera = Camera.Main;
            if (sceneCamera != null) sceneCamera.GameObject.SetActive(false);
            if (InterstitialCamera != null) InterstitialCamera.GameObject.SetActive(true);
            if (CloseButton == null) return;
            CloseButton.SetActive(false);
            Sequence.Create().AddRealTimeDelay(timeAbleToCloseInter).AddAction(() =>
            {
                if (CloseButton) CloseButton.SetActive(true);
            }).Run(0);
        }

        public void CloseAd()
        {
            if (_adClosed == null || _closing) return;
            _closing = true;
            if (InterstitialCamera != null) InterstitialCamera.GameObject.SetActive(false);
            if (sceneCamera) sceneCamera.GameObject.SetActive(true);
            var closed = _adClosed;
            SceneManager.UnloadSceneAsync(GameObject.Scene).Completed += _ =>
            {
                if (closed.State == PromiseState.Pending) closed.Resolve();
            };
        }

        // A scene unloaded under it (a scene change) must not leave its caller, and the game, waiting.
        protected override void OnDestroy()
        {
            if (!_closing && _adClosed?.State == PromiseState.Pending) _adClosed.Reject(new Exception("The promotion interstitial went away without being closed."));
        }
    }
}
