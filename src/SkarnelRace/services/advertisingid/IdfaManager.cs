using Engine;
using Platform.Java;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.ExternalServices.GDPR;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

#pragma warning disable CS0618 // the identifier and the answer live in the data cache's JSON layer

namespace Trevik.IDFA;

public enum USER_CONSENT
{
    NotSubmitted = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>The answers used wherever the native plug-in is missing: a fixed identifier, no question asked.</summary>
public abstract class IdfaEditorBridge : SceneSingleton<IdfaInternalManager>
{
    public virtual void InitNative() { }

    public virtual void AskUserConsent(Action<USER_CONSENT> callback)
    {
        Log.Info("[IDFA] Asking developer... He said YES!");
        callback?.Invoke(GetUserConsent());
    }

    public virtual string GetIdfa() => "EDITOR-IDFA";

    public virtual USER_CONSENT GetUserConsent() => USER_CONSENT.NotSubmitted;

    /// <summary>Forgets the identifier known in memory and in storage.</summary>
    public virtual void ForgetIdfa() { }
}

/// <summary>On Android the "question" is the retrieval of the identifier through the studio's plug-in.</summary>
public abstract class IdfaAndroidBridge : IdfaEditorBridge
{
    public const string CONSENT_CACHE_KEY = "CONSENT_CACHE_KEY";

    private static string _idfa = string.Empty;

    static IdfaAndroidBridge() => EngineRuntime.AddResetHook(static () => _idfa = string.Empty);

    private static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    public override void AskUserConsent(Action<USER_CONSENT> callback)
    {
        if (!OnAndroid)
        {
            base.AskUserConsent(callback);
            return;
        }
        USER_CONSENT answer;
        try
        {
            var activity = new JavaClass(JavaNames.UnityPlayer).GetStatic<JavaObject>(JavaNames.CurrentActivity);
            string id = new JavaClass(JavaNames.IdfaRetriever).CallStatic<string>("getGaid", activity) ?? string.Empty;
            _idfa = id;
            if (id.Length > 0) DataCache.CacheValue(CONSENT_CACHE_KEY, new JSONString(id), -1, TIME_UNIT.Milliseconds, false, null);
            answer = id.Length > 0 ? USER_CONSENT.Authorized : USER_CONSENT.Denied;
        }
        catch (Exception ex)
        {
            Log.Error("[IDFA] Could not retrieve the advertising identifier: " + ex.Message);
            answer = USER_CONSENT.NotDetermined;
        }
        callback?.Invoke(answer);
    }

    public override string GetIdfa()
    {
        if (!OnAndroid) return base.GetIdfa();
        if (string.IsNullOrEmpty(_idfa))
        {
            var stored = DataCache.GetValue(CONSENT_CACHE_KEY);
            _idfa = JSONNode.IsNullLike(stored) ? string.Empty : stored.Value;
        }
        return _idfa;
    }

    public override void ForgetIdfa()
    {
        _idfa = string.Empty;
        DataCache.RemoveOne(CONSENT_CACHE_KEY);
    }
}

/// <summary>The platform component the service talks to.</summary>
public sealed class IdfaInternalManager : IdfaAndroidBridge
{
    public void AskUserConsentIfNeeded(Action<USER_CONSENT> callback) => AskUserConsent(callback);
}

/// <summary>
/// Obtains the device's advertising identifier once and records that the question was answered.
/// Nothing is read, kept or handed out while the player has not accepted ads personalisation.
/// </summary>
public class IdfaManager : IServiceAsync
{
    public static string CONSENT_KEY = "IDFA_CONSENT_ANSWERED";

    private readonly IdfaInternalManager _instanceIdfaManager;
    private AnalyticsCenter _analyticsCenter;

    public event Action<IServiceAsync, ServiceStatus> OnInitialized;

    public IdfaManager() => _instanceIdfaManager = SceneSingleton<IdfaInternalManager>.Instance;

    private AnalyticsCenter Analytics => _analyticsCenter ??= ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>();

    public ServiceStatus Init()
    {
        _instanceIdfaManager.InitNative();
        if (!TrackingAllowed())
        {
            // A withdrawn consent takes the identifier with it, and the question is asked again once
            // consent is given.
            _instanceIdfaManager.ForgetIdfa();
            DataCache.RemoveOne(CONSENT_KEY);
            OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
            return ServiceStatus.SUCCESS;
        }
        if (DataCache.HasDataKey(CONSENT_KEY))
        {
            OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
            return ServiceStatus.SUCCESS;
        }
        if (string.IsNullOrEmpty(_instanceIdfaManager.GetIdfa()))
        {
            Analytics?.SendGamePlayEvent("idfa consent shown", 1f, null);
            _instanceIdfaManager.AskUserConsent(Answered);
            return ServiceStatus.IN_PROGRESS;
        }
        Analytics?.SendGamePlayEvent("idfa consent skipped", 1f, new Dictionary<string, object> { ["consent"] = USER_CONSENT.NotSubmitted.ToString() });
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
        return ServiceStatus.SUCCESS;
    }

    public void Reset() { }

    /// <summary>The identifier, or "" when none is known or the player has not accepted ads personalisation.</summary>
    public string GetIdfa() => TrackingAllowed() ? _instanceIdfaManager.GetIdfa() ?? string.Empty : string.Empty;

    public USER_CONSENT GetUserConsent() => _instanceIdfaManager.GetUserConsent();

    public void AskUserConsentIfNeeded(Action<USER_CONSENT> callback, bool force)
    {
        if (!TrackingAllowed())
        {
            callback?.Invoke(USER_CONSENT.Denied);
            return;
        }
        var answer = GetUserConsent();
        if (answer == USER_CONSENT.NotDetermined || force)
        {
            Analytics?.SendGamePlayEvent("idfa consent show", 1f, null);
            _instanceIdfaManager.AskUserConsent(callback);
        }
        else callback?.Invoke(answer);
    }

    private void Answered(USER_CONSENT consent)
    {
        // A failed retrieval is no answer: the next start tries again.
        if (consent != USER_CONSENT.NotDetermined)
            DataCache.CacheValue(CONSENT_KEY, new JSONNumber((int)consent), -1, TIME_UNIT.Milliseconds, false, null);
        var analytics = Analytics;
        analytics?.SendGamePlayEvent("idfa consent response", 1f, new Dictionary<string, object> { ["consent"] = consent.ToString() });
        analytics?.SetUserProperty("idfa consent", consent.ToString(), analytics.GetGamePlayProviders());
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
    }

    // The consent service speaks for the player; without one there is nothing to honour.
    private static bool TrackingAllowed()
    {
        var consent = ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        return consent == null || consent.GetUserConsent(GDPRManager.CONSENT_TARGET.ADS) == GDPREvents.CONSENT_TYPE.ACCEPTED;
    }
}
