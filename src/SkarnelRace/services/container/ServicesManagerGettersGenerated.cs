using Engine;
using Trevik.Attribution;
using Trevik.IDFA;
using Trevik.QOR.ABTesting;
using Trevik.RemoteSettings;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.Location;
using Trevik.Services.MetaGame.CrossPromotion;
using Trevik.Services.Monetization.Ads;

namespace Trevik.ServicesManager;

/// <summary>
/// Typed getters on the container, one per service of its settings, each caching its answer (a
/// missing answer is not cached, and the cache is never cleared within a run).
/// </summary>
public static partial class ServicesManagerGettersGenerated
{
    public static GDPRManager GetGDPRManager(this ServicesManager manager) => Cached<GDPRManager>(manager);

    public static ABTesting GetABTesting(this ServicesManager manager) => Cached<ABTesting>(manager);

    public static IdfaManager GetIdfaManager(this ServicesManager manager) => Cached<IdfaManager>(manager);

    public static AnalyticsCenter GetAnalyticsCenter(this ServicesManager manager) => Cached<AnalyticsCenter>(manager);

    public static DeviceLocationManager GetDeviceLocationManager(this ServicesManager manager) => Cached<DeviceLocationManager>(manager);

    public static TrevikRemoteSettings GetTrevikRemoteSettings(this ServicesManager manager) => Cached<TrevikRemoteSettings>(manager);

    public static AttributionManager GetAttributionManager(this ServicesManager manager) => Cached<AttributionManager>(manager);

    public static AdsManager GetAdsManager(this ServicesManager manager) => Cached<AdsManager>(manager);

    public static CrossPromotionManager GetCrossPromotionManager(this ServicesManager manager) => Cached<CrossPromotionManager>(manager);

    /// <summary>
    /// The cached service, else the container's answer. A cached scene component counts only while
    /// it is alive; a destroyed one is looked up again.
    /// </summary>
    internal static T Cached<T>(ServicesManager manager) where T : class
    {
        var cached = Slot<T>.Value;
        bool set = cached is EngineObject component ? component : cached != null;
        if (set) return cached;
        var found = manager.GetService<T>();
        if (found != null) Slot<T>.Value = found;
        return found;
    }

    private static class Slot<T> where T : class
    {
        public static T Value;

        static Slot() => EngineRuntime.AddResetHook(static () => Value = null);
    }
}
