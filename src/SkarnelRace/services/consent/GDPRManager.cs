/*
 * Keeps the player's consent answers, loading them on construction, and reports its start-up to
 * the service container. Init builds the pop-up provider and takes one of three paths: ask and
 * wait, go on with stored answers, or accept everything outside Europe. Each of the three ends by
 * raising the static OnGDPRInitialized, which Initialized turns into the OnInitialized report.
 * Answers from the pop-up arrive through OnUserConsentChanged, which stores, announces and saves
 * them. ShowPopUp needs the provider, so it shows nothing before Init.
 */
using Engine;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.UI.UltimateConsole;
using Trevik.ServicesManager;
using Trevik.Tools.Class;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;

namespace Trevik.Services.ExternalServices.GDPR;

/// <summary>
/// The player's consents. Outside Europe every target counts as accepted and is stored so at once;
/// in Europe the first start waits for the player to go through the pop-up, and a refused consent
/// brings the notification page back after start-up. Every answer is stored and reported.
/// </summary>
public class GDPRManager : IServiceAsync, IServiceTimeoutOverride
{
    /// <summary>
    /// Answers are stored under the member's name, through key.ToString(), so renaming a member
    /// loses the answers already stored for it.
    /// </summary>
    public enum CONSENT_TARGET
    {
        ANALYTICS = 0,
        ADS = 1,
        COPPA = 2,
        ALREADY_READ = 3,
    }

    public const string CONSENT_CACHE_KEY = "consent_key_cache";

    public event Action<IServiceAsync, ServiceStatus> OnInitialized;

    public static event GDPRConsentChangedDelegate OnConsentChanged;
    public static event GDPRInitializedDelegate OnGDPRInitialized;
    public static event GDPRPopUpShownDelegate OnPopUpShown;
    public static event GDPROnPopUpClosedDelegate OnPopUpClosed;

    private readonly UserData _userData;
    private IPopUpProvider _provider;

    static GDPRManager() => EngineRuntime.AddResetHook(static () =>
    {
        OnConsentChanged = null;
        OnGDPRInitialized = null;
        OnPopUpShown = null;
        OnPopUpClosed = null;
    });

    public GDPRManager() => _userData = Load();

    /// <summary>
    /// Negative means the container sets no time limit, so a first start can wait as long as the
    /// player takes to answer.
    /// </summary>
    public int InitTimeoutDelay => -1;

    public bool IsGDPRNeeded => _userData.IsGDPRNeeded;

    public bool IsGDPRNotFullyAccepted => _userData.NotAllAccepted;

    public ServiceStatus Init()
    {
        // The failure is both reported and returned; the container notices a report made during
        // Init and does not count the returned one again.
        if (IsGDPRNeeded && GDPRConfig.Instance.PopUpTemplate == null)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "No GDPR popup selected in the GDPRConfig!");
            OnInitialized?.Invoke(this, ServiceStatus.FAILURE);
            return ServiceStatus.FAILURE;
        }
        // A second Init without a Reset raises no event; the container takes the returned SUCCESS
        // as the report.
        if (_provider != null) return ServiceStatus.SUCCESS;

        _provider = new TrevikGDPRProvider();
        _provider.OnPopUpClosed += PopUpClosed;
        _provider.OnPopUpShown += PopUpShown;
        _provider.OnProviderChangedConsent += OnUserConsentChanged;
        // Must come before the branches below: two of them raise OnGDPRInitialized inside this
        // call, and the report would be lost.
        OnGDPRInitialized += Initialized;

        if (GDPRBridge.Instance.IsUserInEurope)
        {
            // No stored answer at all marks a first start. FirstAnswer is subscribed after
            // PopUpClosed, so on that close OnPopUpClosed goes out before OnGDPRInitialized.
            if (_userData.Consents.Count == 0)
            {
                _provider.OnPopUpClosed += FirstAnswer;
                ShowPopUp("Init", false);
                return ServiceStatus.IN_PROGRESS;
            }
            NotificationCheck();
            OnGDPRInitialized?.Invoke();
            return ServiceStatus.IN_PROGRESS;
        }

        // All four are stored before OnGDPRInitialized is raised, because that event lets the
        // container start the next service, which may read them.
        OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.ACCEPTED);
        OnUserConsentChanged(CONSENT_TARGET.COPPA, CONSENT_TYPE.ACCEPTED);
        OnUserConsentChanged(CONSENT_TARGET.ANALYTICS, CONSENT_TYPE.ACCEPTED);
        OnUserConsentChanged(CONSENT_TARGET.ALREADY_READ, CONSENT_TYPE.ACCEPTED);
        OnGDPRInitialized?.Invoke();
        return ServiceStatus.IN_PROGRESS;
    }

    /// <summary>Forgets the pop-up provider; the stored consents stay.</summary>
    public void Reset() => _provider = null;

    public CONSENT_TYPE GetUserConsent(CONSENT_TARGET key) => _userData.GetConsent(key.ToString());

    public CONSENT_TYPE GetUserConsent(string key) => _userData.GetConsent(key);

    /// <summary>Reopens the pop-up at the consent choice.</summary>
    public void ShowPopUp(string location) => ShowPopUp(location, true);

    /// <summary>
    /// With force the pop-up opens at the consent choice, without it at the first-run question.
    /// </summary>
    public void ShowPopUp(string location, bool force)
    {
        if (!GDPRBridge.Instance.IsUserInEurope) return;
        if (_provider == null)
        {
            // Only when start-up could not make the pop-up (no template): that was logged then.
            ShellLog.LogWarning(ShellLog.LogSource.GDPR, "The consent pop-up is not available.");
            return;
        }
        PopUpShow(true, location);
        if (force) _provider.ReShowPopUp(location);
        else _provider.ShowInitPopUp(location);
    }

    /// <summary>
    /// The old value is read first because SetConsent replaces it. When SetConsent returns false,
    /// nothing is announced or saved.
    /// </summary>
    public void OnUserConsentChanged(CONSENT_TARGET key, CONSENT_TYPE consentType)
    {
        var old = GetUserConsent(key);
        if (!_userData.SetConsent(key.ToString(), consentType)) return;
        ConsentChange(key, consentType);
        OnConsentChanged?.Invoke(key, old, consentType);
        Save();
    }

    /// <summary>Stores the answers, and writes them out at once: they are the player's word.</summary>
    public void Save()
    {
        DataCache.SetObject(CONSENT_CACHE_KEY, _userData);
        DataCache.Save();
    }

    /// <summary>
    /// Removes the stored copy only; _userData keeps its answers, and a later Save writes them
    /// back.
    /// </summary>
    public void ClearCache() => DataCache.DeleteKey(CONSENT_CACHE_KEY);

    /// <summary>
    /// Unsubscribes before reporting, so a later OnGDPRInitialized does not report this Init twice.
    /// </summary>
    private void Initialized()
    {
        OnGDPRInitialized -= Initialized;
        OnInitialized?.Invoke(this, ServiceStatus.SUCCESS);
    }

    private void FirstAnswer()
    {
        _provider.OnPopUpClosed -= FirstAnswer;
        NotificationCheck();
        OnGDPRInitialized?.Invoke();
    }

    private void PopUpClosed()
    {
        NotificationCheck();
        OnPopUpClosed?.Invoke();
    }

    private static void PopUpShown(string location, bool isForced, string provider) => OnPopUpShown?.Invoke(location, isForced, provider);

    /// <summary>
    /// The check is queued because the pop-up is still closing when it calls back: it switches its
    /// background off after OnPopUpClosed returns, which would undo a notification shown at once.
    /// On a first answer two checks are queued, and the second finds the notification already
    /// showing. A page leading to NONE triggers this check again, one leading to ANYTHING does not.
    /// </summary>
    private void NotificationCheck()
    {
        var provider = _provider;
        MainThreadExecutor.ExecuteInUpdate(() =>
        {
            if (_userData.NotAllAccepted) provider?.ShowNotification();
        });
    }

    private static UserData Load()
    {
        // Only the exceptions that mean unreadable data are handled; others leave the constructor,
        // and the container then marks the service as failed.
        try
        {
            return DataCache.GetObject<UserData>(CONSENT_CACHE_KEY, null) ?? new UserData();
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException or InvalidCastException)
        {
            // Asked again; the unreadable text is kept beside the key, not overwritten.
            string raw = DataCache.GetString(CONSENT_CACHE_KEY);
            Log.Error("[GDPR] The stored consents could not be read (" + ex.Message + "); consent will be asked again.");
            DataCache.SetString(CONSENT_CACHE_KEY + "_unreadable", raw);
            DataCache.DeleteKey(CONSENT_CACHE_KEY);
            return new UserData();
        }
    }
}
