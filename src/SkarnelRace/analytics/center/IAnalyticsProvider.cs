using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>The step of a purchase a transaction reports.</summary>
public enum PURCHASE_STATUS
{
    START = 0,
    CANCELLED = 1,
    FAILED = 2,
    SUCCEED = 3,
    IMPRESSION = 4,
}

/// <summary>
/// One analytics destination behind the centre. The centre creates one instance of every concrete
/// subclass (a parameterless constructor is required), initialises those with a template of the same
/// name, and hands each event to a provider once it reports ready, in the order sent. While the player
/// has not given consent the centre hands it only the consent's own records.
/// </summary>
public abstract class IAnalyticsProvider
{
    public AnalyticsConfigTemplate configuration;
    public List<Action> initCallBacks = new();

    public abstract bool IsReady { get; }

    /// <summary>Unique among providers; templates and provider lists name it.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// True once the provider knows it will never become ready (a failed dependency check): the centre
    /// then drops what waits for it instead of keeping it.
    /// </summary>
    public virtual bool HasFailed => false;

    /// <summary>The player's analytics answer as last given; false until the centre gives one.</summary>
    public bool HasUserConsent { get; private set; }

    public abstract void Init(AnalyticsConfigTemplate config);

    public abstract Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode,
        int quantity, double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos);

    /// <summary>A normalised event; the map is the provider's own copy.</summary>
    public abstract void SendEvent(string key, float value, Dictionary<string, object> parameters);

    /// <summary>Overrides pass the answer on to their SDK and call this base.</summary>
    public virtual void SetUserConsent(bool consent) => HasUserConsent = consent;

    public virtual void SetUserProperty(string key, int value) { }
    public virtual void SetUserProperty(string key, float value) { }
    public virtual void SetUserProperty(string key, string value) { }
    public virtual void SetUserProperty(string key, bool value) { }
    public virtual void SaveUserProperties() { }

    public virtual void WarningAboutNullConfig()
        => ShellLog.LogWarning(ShellLog.LogSource.Analytics, "No AnalyticsConfigTemplate attached to the " + Name + " provider.");

    /// <summary>Runs the callback now when ready, else keeps it for <see cref="FlushInitCallBacks"/>.</summary>
    public void RegisterInitializationCallBack(Action callback)
    {
        if (!IsReady)
        {
            initCallBacks.Add(callback);
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Runs every kept callback in order; the list is kept, so a later flush runs them again.</summary>
    public void FlushInitCallBacks()
    {
        foreach (var callback in initCallBacks.ToArray()) callback?.Invoke();
    }
}

/// <summary>
/// Where providers read the studio's pseudonymous user id; the studio analytics client sets it. None
/// (or an empty answer) means the id is not known yet.
/// </summary>
public static class AnalyticsUserId
{
    public static Func<string> Source;

    static AnalyticsUserId() => Engine.EngineRuntime.AddResetHook(static () => Source = null);

    public static string Get()
    {
        try
        {
            return Source?.Invoke() ?? string.Empty;
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex);
            return string.Empty;
        }
    }
}
