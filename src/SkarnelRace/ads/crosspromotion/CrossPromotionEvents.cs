/*
 * Turns a shown promotion into a gameplay analytics event. PrintCrossPromotion gathers the model's
 * name and the location, AdsCrossPromoEvent adds the format, and AdsEvent builds the final event
 * and sends it through the AnalyticsCenter service. When that service is missing the event is
 * dropped silently.
 */
using Trevik.Tools.Extensions;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.ServicesManager;

namespace Trevik.Services.MetaGame.CrossPromotion;

/// <summary>Reports shown promotions to the analytics centre; it stores nothing.</summary>
public static class CrossPromotionEvents
{
    public static void PrintCrossPromotion(CrossPromotionModel model, string location)
    {
        var parameters = new Dictionary<string, object> { ["name"] = model.Name };
        if (!string.IsNullOrEmpty(location)) parameters["location"] = location;
        AdsCrossPromoEvent("print CP", model.AdsFormatEnum, location, parameters);
    }

    public static void AdsCrossPromoEvent(string baseKey, CROSSPROMOTION_FORMAT format, string location, Dictionary<string, object> parameters) =>
        AdsEvent(baseKey, format.ToString(), 1f, location, parameters);

    public static void AdsEvent(string baseKey, string adType, float value, string location, Dictionary<string, object> parameters)
    {
        var eventParameters = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(location)) eventParameters["location"] = location;
        if (parameters != null) eventParameters.Add(parameters, false);
        var center = ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();
        if (center == null) return;
        var providers = center.GetGamePlayProviders().Where(p => p != ProvidersNaming.AMPLITUDE).ToList();
        // The event name joins the key and the lower-cased format: "print CP" with POPUP is sent
        // as "print CP popup".
        center.SendEvent(baseKey + " " + adType.ToLowerInvariant(), providers, value, eventParameters);
    }
}
