using Trevik.Tools.Extensions;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>Where the game's own seams hand their analytics to the centre.</summary>
public static class AnalyticsRoutes
{
    /// <summary>A user property for the game-play providers, in the overload of its value's type; nothing without a centre.</summary>
    public static void SetGamePlayUserProperty(string key, object value)
    {
        var services = global::Trevik.ServicesManager.ServicesManager.Instance;
        var center = services != null && services.IsInstantiated ? services.GetService<AnalyticsCenter>() : null;
        if (center == null || key == null) return;
        var providers = center.GetGamePlayProviders();
        var sent = value switch
        {
            int i => center.SetUserProperty(key, i, providers),
            bool b => center.SetUserProperty(key, b, providers),
            float f => center.SetUserProperty(key, f, providers),
            _ => center.SetUserProperty(key, value?.ToString() ?? string.Empty, providers),
        };
        sent.HandleBackgroundException();
    }
}
