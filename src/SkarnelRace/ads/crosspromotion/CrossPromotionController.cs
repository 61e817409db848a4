using Engine;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Services.GamingCloud;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>The catalogue of promoted applications per format, and the weighted draw of one.</summary>
public static partial class CrossPromotionController
{
    public static readonly Dictionary<CROSSPROMOTION_FORMAT, CrossPromotionFormat> crossPromotionAdsFormat = new()
    {
        [CROSSPROMOTION_FORMAT.POPUP] = new("popup", 900, 1500, false),
        [CROSSPROMOTION_FORMAT.HUB_FEATURE] = new("hub_feature", 720, 400, false),
        [CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434] = new("video_square_404_434", 404, 434, true),
        [CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570] = new("video_interstitial_320_570", 320, 570, true),
        [CROSSPROMOTION_FORMAT.BANNER_728_90] = new("banner_728_90", 728, 90, false),
    };

    /// <summary>The model last drawn per type name.</summary>
    public static Dictionary<string, CrossPromotionModel> promotions;

    /// <summary>The random source of draws; tests put a seeded one in.</summary>
    internal static Random Random = new();

    static CrossPromotionController() => EngineRuntime.AddResetHook(() =>
    {
        promotions = null;
        Random = new Random();
    });

    /// <summary>The back office's public API base (ending with "/"): the setting, else the back office's own address.</summary>
    internal static string PublicApiBase()
    {
        var configured = CrossPromotionSettings.Load().publicApiBase;
        var b = string.IsNullOrEmpty(configured) ? RequestHandler.BackOfficeUrl() : configured;
        return b.EndsWith('/') ? b : b + "/";
    }

    public static Promise<List<CrossPromotionModel>> GetCrossPromos(CROSSPROMOTION_FORMAT format, string targetDevice = null, bool forceReset = false, bool adminUse = false)
    {
        string slug = ApplicationSettings.Instance.GetSelectedApplication()?.Slug;
        promotions ??= new Dictionary<string, CrossPromotionModel>();
        if (!crossPromotionAdsFormat.TryGetValue(format, out var f))
            return Promise<List<CrossPromotionModel>>.Rejected(new TrevikError(-1, "Ads Type is not registered in SDK."));
        if (string.IsNullOrEmpty(slug))
            return Promise<List<CrossPromotionModel>>.Rejected(new TrevikError(-1, "App slug is null or empty."));
        string platform = targetDevice ?? "android";
        var parameters = new JSONObject { ["format"] = f.adsType, ["platform"] = platform };
        string route = PublicApiBase() + slug + "/public/cross_promotion/get/promotions";
        string cacheKey = "CROSS_PROMOTION_APPS_" + f.adsType + "_" + platform;
        string file = "cross_promotion_apps_" + f.adsType + "_" + platform + ".json";
        return DataLoader.GetJSONArray(route, "applications", null, parameters, cacheKey, true, true, file, adminUse, false, forceReset, true, null, 7, TIME_UNIT.Days, null)
            .Then(array =>
            {
                var list = new List<CrossPromotionModel>();
                if (array == null) return list;
                foreach (var node in array) list.Add(new CrossPromotionModel(node.AsObject, format));
                return list;
            });
    }

    public static Promise<CrossPromotionModel> GetRandomCrossPromo(CROSSPROMOTION_FORMAT format, string targetDevice, bool forceReset, bool adminUse) =>
        GetCrossPromos(format, targetDevice, forceReset, adminUse).Then(GetRandomCrossPromo);

    /// <summary>
    /// Draws one application by weight and returns a copy of it. Only applications complete for
    /// the format take part (an incomplete one is logged and skipped, so it cannot spoil the draw
    /// of the others), and a negative weight counts as 0. With all weights 0 the last one wins.
    /// </summary>
    public static CrossPromotionModel GetRandomCrossPromo(List<CrossPromotionModel> list)
    {
        if (list == null || list.Count == 0) return new CrossPromotionModel();
        var format = list[0].AdsFormatEnum;
        string type = list[0].AdsFormat;
        var copies = new List<CrossPromotionModel>();
        foreach (var m in list)
        {
            if (!m.IsComplete)
            {
                ShellLog.LogError(ShellLog.LogSource.CrossPromotion, "Cross promotion '" + m.Slug + "' is incomplete for " + type + " and is left out of the draw.");
                continue;
            }
            copies.Add(new CrossPromotionModel(m.ToJSON(), format));
        }
        if (copies.Count == 0) return new CrossPromotionModel();
        long total = copies.Sum(c => (long)Math.Max(0, c.Weight));
        long r = total > 0 ? Random.NextInt64(0, total) + 1 : 1;
        int index = -1;
        while (r > 0 && index + 1 < copies.Count)
        {
            index++;
            r -= Math.Max(0, copies[index].Weight);
        }
        if (total == 0) index = copies.Count - 1;
        var drawn = copies[index];
        promotions ??= new Dictionary<string, CrossPromotionModel>();
        promotions[type] = drawn;
        return drawn;
    }
}
