using Engine;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;

namespace Trevik.Services.ExternalServices.GDPR;

public delegate void GDPRConsentChangedDelegate(GDPRManager.CONSENT_TARGET target, GDPREvents.CONSENT_TYPE oldType, GDPREvents.CONSENT_TYPE newType);

public delegate void GDPRInitializedDelegate();

public delegate void GDPRPopUpShownDelegate(string location, bool isForced, string provider);

public delegate void GDPROnPopUpClosedDelegate();

public delegate void GDPRProviderConsentChangedDelegate(GDPRManager.CONSENT_TARGET target, GDPREvents.CONSENT_TYPE type);

public static class GdprManagerVersion
{
    public static string Version = "2.0.5-preview.4";
}

/// <summary>One answer: the target's name and what the player said.</summary>
public class Consent
{
    [SerializeField] private string _serviceId;
    [SerializeField] private GDPREvents.CONSENT_TYPE _consentType;

    public Consent() { }

    public Consent(string serviceId, GDPREvents.CONSENT_TYPE consentType)
    {
        _serviceId = serviceId;
        _consentType = consentType;
    }

    public string ServiceId => _serviceId;

    public GDPREvents.CONSENT_TYPE ConsentType
    {
        get => _consentType;
        set => _consentType = value;
    }
}

/// <summary>The player's answers, at most one per target.</summary>
public class UserData
{
    [SerializeField] private List<Consent> _consents = new();

    public IReadOnlyList<Consent> Consents => _consents;

    /// <summary>Outside Europe every target counts as accepted.</summary>
    public GDPREvents.CONSENT_TYPE GetConsent(string serviceId)
    {
        if (!GDPRBridge.Instance.IsUserInEurope) return GDPREvents.CONSENT_TYPE.ACCEPTED;
        var found = Find(serviceId);
        return found?.ConsentType ?? GDPREvents.CONSENT_TYPE.UNKNOWN;
    }

    /// <summary>Records an answer; false when it was already the stored one.</summary>
    public bool SetConsent(string serviceId, GDPREvents.CONSENT_TYPE consentType)
    {
        var found = Find(serviceId);
        if (found == null)
        {
            _consents.Add(new Consent(serviceId, consentType));
            return true;
        }
        if (found.ConsentType == consentType) return false;
        found.ConsentType = consentType;
        return true;
    }

    public bool IsGDPRNeeded => (_consents == null || _consents.Count == 0) && GDPRBridge.Instance.IsUserInEurope;

    public bool NotAllAccepted => _consents != null && _consents.Any(c => c != null && c.ConsentType != GDPREvents.CONSENT_TYPE.ACCEPTED);

    // A stored list read back from a damaged file may hold gaps; they count as no answer.
    private Consent Find(string serviceId)
    {
        _consents ??= new List<Consent>();
        _consents.RemoveAll(c => c == null);
        return _consents.FirstOrDefault(c => c.ServiceId == serviceId);
    }
}

/// <summary>Analytics of the consent: the pop-up shown, and each answer as an event and a user property.</summary>
public static class GDPREvents
{
    public enum CONSENT_TYPE
    {
        UNKNOWN = 0,
        ACCEPTED = 1,
        DENIED = 2,
    }

    public const string PopUpShowEvent = "show popup GDPR";
    public const string ConsentChangeEventPrefix = "set consent GDPR ";
    public const string ConsentPropertyPrefix = "gdpr consent ";

    private static AnalyticsCenter Center => ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public static void PopUpShow(bool isCustom, string location)
        => Center?.SendGamePlayEvent(PopUpShowEvent, 1f, new Dictionary<string, object> { ["custom"] = isCustom, ["location"] = location });

    public static void ConsentChange(GDPRManager.CONSENT_TARGET consentKey, CONSENT_TYPE value)
    {
        var center = Center;
        if (center == null) return;
        center.SendEvent(ConsentChangeEventPrefix + consentKey, center.GetGamePlayProviders(ProvidersNaming.AMPLITUDE), 1f,
            new Dictionary<string, object> { ["consent"] = value });
        center.SetUserProperty(ConsentPropertyPrefix + consentKey, value.ToString(), center.GetGamePlayProviders());
    }

    /// <summary>Whether an analytics record is one of the consent's own, which go out whatever the answer.</summary>
    public static bool IsConsentRecord(string key)
        => key != null && (key == PopUpShowEvent || key.StartsWith(ConsentChangeEventPrefix, StringComparison.Ordinal)
            || key.StartsWith(ConsentPropertyPrefix, StringComparison.Ordinal));
}

/// <summary>The consent's settings: logs of the editor bridge, the pop-up's template, the privacy page.</summary>
public class GDPRConfig : ScriptableAsset
{
    public const string ResourcePath = "GDPR/GDPRConfig";
    public const string DefaultPrivacyLink = "https://www.trevik.com/privacy";

    private static GDPRConfig _instance;

    static GDPRConfig() => EngineRuntime.AddResetHook(static () => _instance = null);

    public bool EnableLogs;
    public string linkToPrivacy = DefaultPrivacyLink;

    /// <summary>An inactive object tree holding a <c>TrevikGDPRPopUp</c>; set by the content, not by the asset file.</summary>
    [NonSerialized] public GameObject PopUpTemplate;

    public static GDPRConfig Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = Resources.Load<GDPRConfig>(ResourcePath) ?? CreateInstance<GDPRConfig>();
            return _instance;
        }
        set => _instance = value;
    }
}
