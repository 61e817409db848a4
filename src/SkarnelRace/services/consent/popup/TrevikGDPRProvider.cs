/*
 * Creates the pop-up from the configured template and moves it to the page that is asked for. Each
 * show method first calls CreateIfNeeded, then switches the page only if the pop-up is not already
 * on it. Closings and answers from the pop-up are passed on through this class's own events, so
 * the manager deals only with IPopUpProvider.
 */
using Engine;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.ExternalServices.GDPR;

/// <summary>Shows the consent questions and hands the answers back.</summary>
public interface IPopUpProvider
{
    event GDPRPopUpShownDelegate OnPopUpShown;
    /// <summary>
    /// Raised when the pop-up reaches NONE; hiding it through ANYTHING raises nothing.
    /// </summary>
    event GDPROnPopUpClosedDelegate OnPopUpClosed;
    event GDPRProviderConsentChangedDelegate OnProviderChangedConsent;

    string Name { get; }

    void ShowInitPopUp(string location);

    void ReShowPopUp(string location);

    void ShowNotification();
}

/// <summary>The studio's own pop-up, made from the configured template on first need and kept for the run.</summary>
public class TrevikGDPRProvider : IPopUpProvider
{
    /// <summary>
    /// TrevikGDPRPopUp.SwitchPage(int) casts a plain number to this enum, so the values must stay
    /// as they are. NONE and ANYTHING close or hide the pop-up and need no page.
    /// </summary>
    public enum STATE
    {
        FIRST_OPEN = 0,
        FIRST_OPEN_SURE = 1,
        CONSENT_CHOICE = 2,
        SURE = 3,
        SURE_SURE = 4,
        NOTIFICATION = 5,
        NONE = 6,
        ANYTHING = 7,
    }

    public const string ProviderName = "TREVIK";

    private TrevikGDPRPopUp _popupInstance;

    public event GDPRPopUpShownDelegate OnPopUpShown;
    public event GDPROnPopUpClosedDelegate OnPopUpClosed;
    public event GDPRProviderConsentChangedDelegate OnProviderChangedConsent;

    public string Name => ProviderName;

    /// <summary>The pop-up once made, for tools and tests.</summary>
    public TrevikGDPRPopUp PopUp => _popupInstance;

    public void ShowInitPopUp(string location)
    {
        CreateIfNeeded();
        OnPopUpShown?.Invoke(location, false, Name);
        // A new pop-up starts at FIRST_OPEN and its Init has already shown that page, so only a
        // reused one needs the switch.
        if (_popupInstance != null && _popupInstance.ActualState != STATE.FIRST_OPEN) _popupInstance.SwitchPage(STATE.FIRST_OPEN);
    }

    public void ReShowPopUp(string location)
    {
        CreateIfNeeded();
        OnPopUpShown?.Invoke(location, true, Name);
        if (_popupInstance != null && _popupInstance.ActualState != STATE.CONSENT_CHOICE) _popupInstance.SwitchPage(STATE.CONSENT_CHOICE);
    }

    public void ShowNotification()
    {
        CreateIfNeeded();
        if (_popupInstance != null && _popupInstance.ActualState != STATE.NOTIFICATION) _popupInstance.SwitchPage(STATE.NOTIFICATION);
    }

    /// <summary>
    /// On failure _popupInstance stays null, so the next call tries, and logs, again.
    /// </summary>
    private void CreateIfNeeded()
    {
        if (_popupInstance != null) return;
        var template = GDPRConfig.Instance.PopUpTemplate;
        if (template == null)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "No GDPR popup selected in the GDPRConfig!");
            return;
        }
        var copy = EngineObject.Instantiate(template);
        copy.Name = template.Name;
        EngineObject.DontDestroyOnLoad(copy);
        var popup = copy.GetComponent<TrevikGDPRPopUp>();
        if (popup == null)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "The GDPR popup template has no TrevikGDPRPopUp.");
            EngineObject.Destroy(copy);
            return;
        }
        // Templates are kept inactive; the copy wakes here.
        copy.SetActive(true);
        _popupInstance = popup;
        // The lambdas read this class's events when they fire, so handlers added after the pop-up
        // was made are heard too.
        popup.OnPopUpClosed += () => OnPopUpClosed?.Invoke();
        popup.OnProviderChangedConsent += (target, type) => OnProviderChangedConsent?.Invoke(target, type);
        // Comes last because it shows the first page, and the handlers should be in place by then.
        popup.Init();
    }
}
