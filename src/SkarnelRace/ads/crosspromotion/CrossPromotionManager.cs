/*
 * Keeps promotions ready per format and shows them on request. BaseInit fetches or reuses a
 * format's catalogue, and Prepare draws a promotion and a creative from it. An image is registered
 * in CrossPromoUIInstances at once; a video goes through DownloadRoutine and CreateVideoPlayer and
 * is registered only when its player is prepared. IsCrossPromoReady and CheckAndShowCrossPromo
 * then look promotions up by an id built from slug, format and current creative. That creative is
 * shared static state, so it must be set before an id is asked for, and changing it changes the
 * id.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine;
using Engine.Net;
using Engine.Promises;
using Platform.Video;
using Shell.Tools.Extensions;
using Trevik.ServicesManager;
using Trevik.Services.UI.UltimateConsole;
using Trevik.Tools.Class;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>
/// Prepares promotions to show: per format, one catalogue request shared by every preparation, a
/// weighted draw, and a display manager registered under the promotion id (an image at once; for
/// videos a player prepared from a downloaded file, a file found locally, or the stream). Views ask
/// whether a format is ready, show it, hide it and send clicks to the store. Nothing is prepared
/// or shown while no-ads is on.
/// </summary>
public class CrossPromotionManager : SceneSingleton<CrossPromotionManager>, IServiceAsync
{
    public const string MediaFolder = "CrossPromoMedias";

    // Each part of a stored file's name: back-office text that must not steer the path.
    private static readonly Regex SafeNamePart = new("^[A-Za-z0-9._-]+$", RegexOptions.CultureInvariant);
    private static readonly Regex PackageName = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    public RenderTexture texture;
    public List<CROSSPROMOTION_FORMAT> preloadFormats = new() { CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434 };

    /// <summary>
    /// Display managers by promotion id. A video enters only after its player is prepared, so
    /// finding its id here means it can be shown.
    /// </summary>
    public static Dictionary<string, ICrossPromotionUIManager> CrossPromoUIInstances = new();
    /// <summary>
    /// Ids of prepared videos by format type name, filled by CreateVideoPlayer. Images are not
    /// listed, so GetRandomLocalCrossPromo returns null for their formats.
    /// </summary>
    public static Dictionary<string, List<string>> CrossPromoIdsPerFormats = new();
    /// <summary>
    /// The creative chosen last for each format type name. It supplies the third part of every
    /// promotion id, so a model's id is only as stable as this entry.
    /// </summary>
    public static Dictionary<string, string> CrossPromoCurrentCreativesIdBeforeInit = new();

    /// <summary>
    /// One catalogue promise per format. A resolved one stays, so later passes draw again from the
    /// same list without a new request; a rejected one is removed, so the next pass asks again.
    /// </summary>
    [NonSerialized] public Dictionary<CROSSPROMOTION_FORMAT, Promise<List<CrossPromotionModel>>> CachedPromises = new();
    /// <summary>
    /// True only while Init is on the stack; Report reads it to decide whether to wait a frame.
    /// </summary>
    [NonSerialized] private bool _inInit;

    public event Action<IServiceAsync, ServiceStatus> OnInitialized;

    /// <summary>The persistent data folder (the engine's data folder); tests point it elsewhere.</summary>
    internal static Func<string> PersistentDataPath = () => Application.PersistentDataPath;

    static CrossPromotionManager() => EngineRuntime.AddResetHook(() =>
    {
        // The static registrations outlive any single instance, so a reset of the engine has to
        // replace them here.
        CrossPromoUIInstances = new Dictionary<string, ICrossPromotionUIManager>();
        CrossPromoIdsPerFormats = new Dictionary<string, List<string>>();
        CrossPromoCurrentCreativesIdBeforeInit = new Dictionary<string, string>();
        PersistentDataPath = () => Application.PersistentDataPath;
    });

    protected override void Awake()
    {
        base.Awake();
        // Every video display manager this instance creates receives this one texture. Its default
        // size is that of the 404 by 434 square video format, and a texture assigned beforehand is
        // kept.
        texture ??= new RenderTexture(404, 434, 0) { Name = "CrossPromotionTexture" };
        DontDestroyOnLoad(GameObject);
        // Seeding comes before BaseInit, so that DownloadRoutine finds the shipped files in place
        // and needs no request for them.
        SeedBuiltInCreatives();
        BaseInit(preloadFormats).Catch(_ => { });
    }

    /// <summary>
    /// The creatives shipped with the game (for the built-in catalogue of an offline start) are put
    /// in the media folder when missing, so they play as downloaded ones do, with no network.
    /// </summary>
    internal static void SeedBuiltInCreatives()
    {
        var shipped = Path.Combine(Resources.RootPath, "CrossPromotion", "Creatives");
        if (!Directory.Exists(shipped)) return;
        var folder = Path.Combine(PersistentDataPath(), MediaFolder);
        foreach (var file in Directory.GetFiles(shipped, "*.mp4"))
        {
            var name = Path.GetFileName(file);
            var target = Path.Combine(folder, name);
            // The name without its four-character ".mp4" must be a full promotion id, as in
            // "abc$popup$12.mp4", because that is the name GetCrossPromoLocalPath looks for. A
            // file already stored is left as it is.
            if (!IsSafeId(name[..^4]) || File.Exists(target)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                // DownloadRoutine takes any file at the final path for a complete video. Copying
                // under another name and then moving keeps a half-written copy from being played.
                var temp = target + ".part";
                File.Copy(file, temp, true);
                File.Move(temp, target, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ShellLog.LogError(ShellLog.LogSource.CrossPromotion, "The built-in creative " + name + " could not be stored: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Repeats the preparation Awake began, sharing its catalogue promises but making a draw of its
    /// own. The return value only says that work is under way; the outcome comes through
    /// OnInitialized.
    /// </summary>
    public ServiceStatus Init()
    {
        _inInit = true;
        try
        {
            BaseInit(preloadFormats).Done(() => Report(ServiceStatus.SUCCESS), error =>
            {
                ShellLog.LogError(ShellLog.LogSource.CrossPromotion, "Cross promotion start-up failed: " + error.Message);
                Report(ServiceStatus.FAILURE);
            });
        }
        finally { _inInit = false; }
        return ServiceStatus.IN_PROGRESS;
    }

    // A report made inside Init would be overwritten by the IN_PROGRESS it returns: it waits a frame.
    private void Report(ServiceStatus status)
    {
        if (_inInit) MainThreadExecutor.ExecuteInUpdate(() => OnInitialized?.Invoke(this, status));
        else OnInitialized?.Invoke(this, status);
    }

    /// <summary>
    /// Drops nothing: prepared promotions stay registered.
    /// </summary>
    public void Reset() { }

    // ---- preparation ----

    public Promise BaseInit(CROSSPROMOTION_FORMAT format) => BaseInit(new List<CROSSPROMOTION_FORMAT> { format });

    /// <summary>
    /// Resolves when each list has been drawn from, which for a video only means that its download
    /// has started; ask IsCrossPromoReady whether it can be shown. With no-ads on it resolves at
    /// once and prepares nothing.
    /// </summary>
    public Promise BaseInit(List<CROSSPROMOTION_FORMAT> formats)
    {
        if (CrossPromotionNoAds.IsEnabled()) return Promise.Resolved();
        var taken = new List<Promise<List<CrossPromotionModel>>>();
        foreach (var format in formats ?? new List<CROSSPROMOTION_FORMAT>())
        {
            if (!CachedPromises.TryGetValue(format, out var promise))
            {
                promise = CrossPromotionController.GetCrossPromos(format);
                CachedPromises[format] = promise;
                var f = format;
                // The promise is stored before this handler is attached, so even an immediate
                // rejection finds its entry. The reference check keeps a late failure from
                // removing a newer promise for the same format.
                promise.Catch(_ => { if (CachedPromises.TryGetValue(f, out var p) && ReferenceEquals(p, promise)) CachedPromises.Remove(f); });
            }
            taken.Add(promise);
        }
        var result = new Promise();
        Promise.All(taken).Done(lists =>
        {
            // An exception from one list rejects the whole pass and leaves the lists after it
            // unprepared; what was registered before it stays.
            try
            {
                foreach (var list in lists) Prepare(list);
                result.Resolve();
            }
            catch (Exception ex) { result.Reject(ex); }
        }, result.Reject);
        return result;
    }

    /// <summary>
    /// The draw also records the model in CrossPromotionController.promotions, which is where the
    /// readiness checks find the current promotion.
    /// </summary>
    private void Prepare(List<CrossPromotionModel> list)
    {
        var model = CrossPromotionController.GetRandomCrossPromo(list);
        // An empty catalogue, or one with only incomplete entries, yields a blank model without a
        // format. The throw becomes the rejection of BaseInit's promise.
        if (model.AdsFormat == null) throw new InvalidOperationException("No cross promotion can be drawn.");
        CrossPromoCurrentCreativesIdBeforeInit.Remove(model.AdsFormat);
        // Must precede the id below, which is built from this entry.
        CrossPromoCurrentCreativesIdBeforeInit[model.AdsFormat] = model.GetRandomCreativeId();
        string id = GetConcatenateCrossPromoIdBeforeInit(model);
        if (model.FormatConfig != null && model.FormatConfig.IsVideo)
        {
            // A video already registered under this id keeps its player, so a repeated draw costs
            // no second download.
            if (id == null || CrossPromoUIInstances.ContainsKey(id) || string.IsNullOrEmpty(CrossPromoCurrentCreativesIdBeforeInit[model.AdsFormat])) return;
            DownloadCrossPromoLocally(model).Done(() => CreateVideoPlayer(model, true), error =>
            {
                ShellLog.Log(ShellLog.LogSource.CrossPromotion, "Cross promotion download failed: " + error.Message);
                // After a failed download a stored video of the same format is preferred, and the
                // stream is used only if none is found. A stored one that is already registered
                // needs nothing more.
                var found = SearchLocalCreative(model);
                if (found == null) CreateVideoPlayer(model, false);
                else if (GetConcatenateCrossPromoIdBeforeInit(found) is { } foundId && !CrossPromoUIInstances.ContainsKey(foundId)) CreateVideoPlayer(found, true);
            });
            return;
        }
        // A later pass that draws the same promotion again keeps the first registration.
        if (id != null) CrossPromoUIInstances.TryAdd(id, new CrossPromotionUIImageManager(model));
    }

    // ---- ids and files ----

    public static string GetConcatenateCrossPromoIdBeforeInit(CrossPromotionModel model)
    {
        // With slug "abc", type "popup" and current creative "12" the id is "abc$popup$12". The
        // creative comes from the shared entry, not from the model, so the same model can give
        // another id after a new draw.
        if (model?.AdsFormat == null || !CrossPromoCurrentCreativesIdBeforeInit.TryGetValue(model.AdsFormat, out var creative)) return null;
        return model.Slug + "$" + model.AdsFormat + "$" + creative;
    }

    /// <summary>
    /// The stored video of the promotion, or null when the id's parts hold anything but letters,
    /// digits, ".", "_" and "-" (or are ".."), so back-office text can never leave the media folder.
    /// </summary>
    public static string GetCrossPromoLocalPath(CrossPromotionModel model)
    {
        var id = GetConcatenateCrossPromoIdBeforeInit(model);
        if (id == null || !IsSafeId(id)) return null;
        var folder = Path.GetFullPath(Path.Combine(PersistentDataPath(), MediaFolder));
        var path = Path.GetFullPath(Path.Combine(folder, id + ".mp4"));
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the media folder's name does not count as inside it.
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    internal static bool IsSafeId(string id)
    {
        var parts = id.Split('$');
        // Exactly slug, format and creative: a "$" inside one of them makes a fourth part and is
        // refused, and an empty part fails the pattern.
        return parts.Length == 3 && parts.All(p => SafeNamePart.IsMatch(p) && p != "." && p != "..");
    }

    private Promise DownloadCrossPromoLocally(CrossPromotionModel model)
    {
        var promise = new Promise();
        MainThreadExecutor.ExecuteRoutine(DownloadRoutine(model, promise));
        return promise;
    }

    /// <summary>
    /// Runs as a routine over several frames and reports through the promise, which each way out
    /// below settles.
    /// </summary>
    private static IEnumerator DownloadRoutine(CrossPromotionModel model, Promise promise)
    {
        var path = GetCrossPromoLocalPath(model);
        if (path == null)
        {
            promise.Reject(new InvalidOperationException("The promotion id '" + GetConcatenateCrossPromoIdBeforeInit(model) + "' cannot name a stored file."));
            yield break;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A stored file is taken as complete and used without any request; this is also how seeded
        // creatives are picked up.
        if (File.Exists(path))
        {
            promise.Resolve();
            yield break;
        }
        // The creative is read when the routine runs, and its address comes from the model's own
        // creatives, so the two must still belong together.
        if (!CrossPromoCurrentCreativesIdBeforeInit.TryGetValue(model.AdsFormat, out var creativeId) || model.Creatives == null
            || !model.Creatives.TryGetValue(creativeId, out var creative))
        {
            Log.Warning("The given key was not present in the dictionary in CrossPromoCurrentCreativesIdBeforeInit or crossPromoModel.Creatives");
            promise.Reject(new KeyNotFoundException("The drawn creative is not in the promotion."));
            yield break;
        }
        // The engine's file download writes a temporary file and moves it into place only after a
        // whole 2xx body, so a failed or cut download leaves nothing at the path.
        using var request = HttpRequest.Download(creative.Url ?? string.Empty, path);
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result != RequestResult.Success)
        {
            promise.Reject(new Exception(request.Error));
            yield break;
        }
        ShellLog.Log(ShellLog.LogSource.CrossPromotion, "Download saved to: " + path.Replace("/", "\\") + "\r\n" + request.Error);
        promise.Resolve();
    }

    /// <summary>
    /// Builds a paused player for the stored file or, when local is false, for the creative's
    /// address. Each early return leaves the promotion unregistered, so the format's readiness does
    /// not change.
    /// </summary>
    private void CreateVideoPlayer(CrossPromotionModel model, bool local)
    {
        // The download may end after this component is gone, and then there is no object to add a
        // player to.
        if (IsDestroyed) return;
        var id = GetConcatenateCrossPromoIdBeforeInit(model);
        if (id == null) return;
        if (!local && Network.Reachability == NetworkReachability.NotReachable) return;
        string path = local ? GetCrossPromoLocalPath(model) : null;
        if (local && (path == null || !File.Exists(path))) return;
        // Read now and kept with the id for the callback below, because another draw may change
        // the shared entry before the player is prepared.
        var creativeId = CrossPromoCurrentCreativesIdBeforeInit[model.AdsFormat];
        string url = local ? path : model.Creatives != null && model.Creatives.TryGetValue(creativeId, out var c) ? c.Url : null;
        if (string.IsNullOrEmpty(url)) return;
        var player = GameObject.AddComponent<VideoPlayer>();
        player.Url = url;
        player.IsLooping = model.FormatConfig.DoesLoop;
        player.PlayOnAwake = false;
        player.AspectRatio = VideoAspectRatio.Stretch;
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        // A promotion freezes the game under it (the interstitial, the store's resume overlay) and still plays.
        player.TimeUpdateMode = VideoTimeUpdateMode.UnscaledGameTime;
        if (model.FormatConfig.DisableSound) player.SetDirectAudioMute(0, true);
        player.Stop();
        player.Prepare();
        // Registration waits for the player, which is parked on its first frame before any view
        // can find it. The first manager registered under an id is kept.
        this.Wait(() => player.IsPrepared, () =>
        {
            player.Pause();
            player.Frame = 0;
            if (!CrossPromoUIInstances.ContainsKey(id))
                CrossPromoUIInstances[id] = new CrossPromotionUIVideoManager(model, player, texture, creativeId, model.AdsFormat);
            if (!CrossPromoIdsPerFormats.TryGetValue(model.AdsFormat, out var ids)) CrossPromoIdsPerFormats[model.AdsFormat] = ids = new List<string>();
            ids.Add(id);
        });
    }

    /// <summary>
    /// Looks for any stored video of the model's format and returns the catalogue entry it belongs
    /// to, or null.
    /// </summary>
    private CrossPromotionModel SearchLocalCreative(CrossPromotionModel model)
    {
        var folder = Path.Combine(PersistentDataPath(), MediaFolder);
        if (!Directory.Exists(folder)) return null;
        var candidates = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n.Contains(".mp4") && n.Contains(model.AdsFormat)).ToList();
        if (candidates.Count == 0) return null;
        // Only one candidate is tried: if its name does not split or its slug is not in the
        // catalogue, the search ends with null and the caller turns to the stream.
        var name = candidates[CrossPromotionController.Random.Next(0, candidates.Count)];
        var parts = name.Split('$');
        if (parts.Length < 3) return null;
        // "abc$video_square_404_434$7.mp4" gives slug "abc" and creative "7".
        string slug = parts[0], creative = parts[2].EndsWith(".mp4", StringComparison.Ordinal) ? parts[2][..^4] : parts[2];
        // Value is read only from a resolved catalogue. The file name alone is not enough, since
        // the player and its display manager need the whole model.
        if (!CachedPromises.TryGetValue(model.AdsFormatEnum, out var catalogue) || catalogue.State != PromiseState.Resolved) return null;
        var found = catalogue.Value.LastOrDefault(m => m.Slug == slug && m.AdsFormat == model.AdsFormat);
        if (found == null) return null;
        // Makes the current creative the one on disk, so that the id and path built for the
        // returned model lead to the file just found.
        CrossPromoCurrentCreativesIdBeforeInit[model.AdsFormat] = creative;
        return found;
    }

    // ---- readiness and showing ----

    public CrossPromotionModel GetCurrentCrossPromoModelBeforeInit(CROSSPROMOTION_FORMAT format) =>
        CrossPromotionController.promotions != null && CrossPromotionController.crossPromotionAdsFormat.TryGetValue(format, out var f)
        && CrossPromotionController.promotions.TryGetValue(f.adsType, out var m) ? m : null;

    public string GetRandomLocalCrossPromo(string typeName)
    {
        if (typeName == null || !CrossPromoIdsPerFormats.TryGetValue(typeName, out var ids) || ids.Count == 0) return null;
        return ids[CrossPromotionController.Random.Next(0, ids.Count)];
    }

    /// <summary>
    /// With a model, asks about that very promotion. Without one, any prepared video of the format
    /// is enough. An image is ready as soon as it is drawn, since Prepare registers it in the same
    /// step.
    /// </summary>
    public bool IsCrossPromoReady(CROSSPROMOTION_FORMAT format, CrossPromotionModel model = null)
    {
        if (CrossPromotionNoAds.IsEnabled()) return false;
        var m = model ?? GetCurrentCrossPromoModelBeforeInit(format);
        if (m == null) return false;
        var id = GetConcatenateCrossPromoIdBeforeInit(m);
        if (id == null) return false;
        bool video = CrossPromotionController.crossPromotionAdsFormat.TryGetValue(format, out var f) && f.isVideo;
        bool waiting = video && !CrossPromoUIInstances.ContainsKey(id);
        if (model != null) return !waiting;
        return !waiting || GetRandomLocalCrossPromo(m.AdsFormat) != null;
    }

    public Promise<CrossPromotionModel> CheckAndShowCrossPromo(CROSSPROMOTION_FORMAT format, string location)
    {
        if (CrossPromotionNoAds.IsEnabled()) return Promise<CrossPromotionModel>.Rejected(new Exception("Cross promo disabled because of No Ads"));
        var model = GetCurrentCrossPromoModelBeforeInit(format);
        if (model == null)
        {
            // This call is rejected at once, but the pass it starts may have a promotion ready for
            // a later one.
            BaseInit(format).Catch(_ => { });
            return Promise<CrossPromotionModel>.Rejected(new Exception("No cross promotions"));
        }
        var id = GetConcatenateCrossPromoIdBeforeInit(model);
        if (id == null)
        {
            BaseInit(format).Catch(_ => { });
            return Promise<CrossPromotionModel>.Rejected(new Exception("No crossPromo id for format : " + format));
        }
        // The early returns above leave a visible promotion alone; from here on everything is
        // hidden, even if nothing can be shown afterwards.
        HideAllCrossPromos();
        if (IsCrossPromoReady(format, model)) return ShowCrossPromoPrintEvent(id, location);
        // Picked before the new pass, so a format with no prepared video at this moment is
        // rejected whatever that pass brings.
        var localId = GetRandomLocalCrossPromo(model.AdsFormat);
        return BaseInit(format).Then(() => localId != null
            ? ShowCrossPromoPrintEvent(localId, location)
            : Promise<CrossPromotionModel>.Rejected(new Exception("No crossPromo locally found")));
    }

    private static Promise<CrossPromotionModel> ShowCrossPromoPrintEvent(string id, string location)
    {
        if (!CrossPromoUIInstances.TryGetValue(id, out var manager))
            return Promise<CrossPromotionModel>.Rejected(new KeyNotFoundException("No cross promotion is registered under " + id + "."));
        // The event is sent only once the manager's promise resolves, so a showing that fails is
        // not reported.
        return manager.ShowCrossPromo(id).Then(model =>
        {
            CrossPromotionEvents.PrintCrossPromotion(model, location);
            return model;
        });
    }

    public void HideCrossPromo(string crossPromoId)
    {
        if (crossPromoId != null && CrossPromoUIInstances.TryGetValue(crossPromoId, out var manager)) manager.HideCrossPromo();
    }

    public void HideAllCrossPromos()
    {
        // Iterates over a copy, so a manager whose hiding changes the registrations cannot break
        // the loop.
        foreach (var manager in CrossPromoUIInstances.Values.ToList()) manager.HideCrossPromo();
    }

    public void ClickGoToStore(CrossPromotionModel model, string crossPromoId, GameObject resumeOverlay)
    {
        if (crossPromoId != null && CrossPromoUIInstances.TryGetValue(crossPromoId, out var manager))
            manager.ClickGoToStore(model, crossPromoId, resumeOverlay);
    }

    // ---- outside addresses ----

    /// <summary>Tracking requests go over https only (or to this machine, where the test peers live).</summary>
    internal static bool IsTrackingUrlAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>A store package name: dot-separated words of letters, digits and "_", each starting with a letter.</summary>
    internal static bool IsPackageName(string id) => id != null && PackageName.IsMatch(id);

    /// <summary>
    /// Fire and forget: an empty link is ignored, a refused one is logged under the name in what,
    /// and a failed request is dropped so that tracking never disturbs the caller.
    /// </summary>
    internal static void SendTracking(string url, string what)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!IsTrackingUrlAllowed(url))
        {
            ShellLog.LogWarning(ShellLog.LogSource.CrossPromotion, "The " + what + " tracking link was not sent: only https links are followed.");
            return;
        }
        Trevik.Tools.Web.WebRequest.GetRequest(url).Catch(_ => { });
    }
}
