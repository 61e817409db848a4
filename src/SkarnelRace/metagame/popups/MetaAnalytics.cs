using Trevik.Services.ExternalServices.Analytics;

/// <summary>
/// Where the chest room and the pop-ups report to analytics: the game-play events they send, and the
/// "open menu" event of a screen they open.
/// </summary>
internal static class MetaAnalytics
{
    public static void GamePlayEvent(string name, float value, Dictionary<string, object> parameters)
        => Center?.SendGamePlayEvent(name, value, parameters);

    public static void OpenMenu(string menu) => CommonEvents.OpenMenu(menu);

    private static AnalyticsCenter Center
    {
        get
        {
            var services = Trevik.ServicesManager.ServicesManager.Instance;
            return services != null && services.IsInstantiated ? services.GetService<AnalyticsCenter>() : null;
        }
    }

    public static T Service<T>() where T : class
    {
        var services = Trevik.ServicesManager.ServicesManager.Instance;
        return services != null && services.IsInstantiated ? services.GetService<T>() : null;
    }
}
