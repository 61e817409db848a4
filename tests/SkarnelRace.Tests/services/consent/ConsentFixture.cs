using Engine;
using Engine.UI;
using Platform;
using Platform.Java;
using SkarnelRace.Content;
using SkarnelRace.Tests.Services.Container;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;

namespace SkarnelRace.Tests.Services.Consent;

/// <summary>What analytics was handed during a run.</summary>
public sealed class AnalyticsRecord
{
    public readonly List<(string Key, List<string> Providers, Dictionary<string, object> Parameters)> Events = new();
    public readonly List<(string Key, string Value, List<string> Providers)> Properties = new();

    public IEnumerable<string> EventKeys => Events.Select(e => e.Key);
}

/// <summary>Starts the container with the consent service (and others) over the shipped pop-up template.</summary>
public static class ConsentFixture
{
    public static readonly string[] GamePlayProviders = { "Amplitude", "GoogleTrevalytics", "Firebase" };

    /// <summary>
    /// On a phone whose geolocation plug-in answers <paramref name="inEurope"/>; the desktop (editor)
    /// answer is "in Europe".
    /// </summary>
    public static IDisposable PhoneInEurope(bool inEurope)
    {
        var phone = OnAndroid();
        var bridge = (JavaBridge)PlatformServices.Java;
        bridge.Register(JavaNames.Geolocation).Constructs(_ => new JavaInstance(JavaNames.Geolocation)
            .Method("isInEurope", _ => inEurope)
            .Method("getIsoCode", _ => inEurope ? "FR" : "US")
            .Method("getTimeZone", _ => "UTC"));
        return phone;
    }

    /// <summary>Runs as on Android until disposed; the platform is not part of the engine's reset.</summary>
    public static IDisposable OnAndroid()
    {
        var before = Application.Platform;
        Application.Platform = RuntimePlatform.Android;
        return new Restore(() => Application.Platform = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public static ServicesManager Start(AnalyticsRecord record, bool template = true, params Type[] after)
    {
        if (template) ConsentPopUpContent.Install();
        // The consent records are what these tests read: the studio provider's own start-up traffic stays out.
        AnalyticsProviderRegistry.Use(() => AnalyticsProviderRegistry.ProviderTypes
            .Where(t => t != typeof(Trevik.Services.Analytics.GoogleTrevalytics))
            .Select(t => (IAnalyticsProvider)Activator.CreateInstance(t)));
        var types = new List<Type> { typeof(GDPRManager), typeof(AnalyticsCenter) };
        types.AddRange(after);
        var settings = Containers.Settings(types.ToArray());
        settings.EnableLogs = false;
        ServicesManagerEvents.OnServicesInstantiated += () =>
        {
            var center = ServicesManager.Instance.GetService<AnalyticsCenter>();
            center.GamePlayProviderNames.AddRange(GamePlayProviders);
            center.EventSent += (key, providers, _, p) => record?.Events.Add((key, providers.ToList(), p));
            center.UserPropertySet += (key, value, providers) => record?.Properties.Add((key, value, providers.ToList()));
        };
        return Containers.Start(settings);
    }

    /// <summary>A player who answered the pop-up in an earlier run, accepting ads and analytics.</summary>
    public static void AnsweredEarlier()
    {
        Trevik.Services.DevTools.Cache.DataCache.SetString(GDPRManager.CONSENT_CACHE_KEY,
            "{\"value\":{\"_consents\":[{\"_serviceId\":\"ADS\",\"_consentType\":1},{\"_serviceId\":\"ANALYTICS\",\"_consentType\":1}]}}");
    }

    public static TrevikGDPRPopUp PopUp() => EngineObject.FindObjectOfType<TrevikGDPRPopUp>();

    public static T Page<T>() where T : GDPRPopUpPage => PopUp().Pages.OfType<T>().Single();

    public static GDPRPopUpPage Page(TrevikGDPRProvider.STATE state) => PopUp().Pages.Single(p => p.PageState == state);

    public static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    public static Button ButtonOf(GDPRPopUpPage page, string name)
        => page.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    public static void Tap(HeadlessHost host, Component c)
    {
        host.Tap(Centre(c));
        host.Step();
    }

    public static void TapToggle(HeadlessHost host, ToggleButton toggle) => Tap(host, toggle.GetComponentInChildren<Button>());

    public static string StoredConsents() => Engine.StoredPreferences.GetString(GDPRManager.CONSENT_CACHE_KEY, "");
}
