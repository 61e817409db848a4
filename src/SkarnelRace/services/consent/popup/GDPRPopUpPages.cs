/*
 * Holds the pages of the consent pop-up and the controls placed on them. The pop-up calls Init on
 * each page to learn its state, then hides them all and shows the one for the current state. A
 * click on an answering page first sends the answers through PopupManager.SetUserConsentValue and
 * then calls SwitchPage for the next state. Answers are read from ToggleButton.IsEnabled, and a
 * toggle missing from the template counts as on.
 */
using Engine;
using Engine.UI;
using Trevik.ServicesManager;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;

namespace Trevik.Services.ExternalServices.GDPR;

/// <summary>One page of the pop-up: the state it shows and the states its two buttons lead to.</summary>
public class GDPRPopUpPage : Behaviour
{
    public bool needBackground = true;
    public STATE PageState;
    public STATE MainClickState;
    public STATE SecondClickState;

    /// <summary>
    /// Null until Init; clicks and answers before that have no effect.
    /// </summary>
    [NonSerialized] public TrevikGDPRPopUp PopupManager;

    /// <summary>
    /// The returned state becomes the page's key in the pop-up's dictionary, so no two pages of a
    /// template may share it.
    /// </summary>
    public virtual STATE Init(TrevikGDPRPopUp popupManager)
    {
        PopupManager = popupManager;
        return PageState;
    }

    public virtual void Show()
    {
        GameObject.SetActive(true);
        PopupManager?.SetBackgroundStatus(needBackground);
    }

    public virtual void Hide() => GameObject.SetActive(false);

    /// <summary>
    /// SwitchPage ignores the state already shown, so a page whose button leads to itself stays as
    /// it is.
    /// </summary>
    public virtual void MainClick() => PopupManager?.SwitchPage(MainClickState);

    public virtual void SecondaryClick() => PopupManager?.SwitchPage(SecondClickState);

    /// <summary>An answer from a toggle: accepted while on. A page without that toggle accepts.</summary>
    protected void ReportFromToggle(ToggleButton toggle, GDPRManager.CONSENT_TARGET fallbackTarget)
        => PopupManager?.SetUserConsentValue(toggle != null ? toggle.id : fallbackTarget,
            toggle == null || toggle.IsEnabled ? CONSENT_TYPE.ACCEPTED : CONSENT_TYPE.DENIED);

    /// <summary>
    /// Takes only the id from the toggle, not its position.
    /// </summary>
    protected void ReportAccepted(ToggleButton toggle, GDPRManager.CONSENT_TARGET fallbackTarget)
        => PopupManager?.SetUserConsentValue(toggle != null ? toggle.id : fallbackTarget, CONSENT_TYPE.ACCEPTED);
}

/// <summary>The first-run question: accept is offered only while the age and agreement toggles are on.</summary>
public class GDPRFirstPage : GDPRPopUpPage
{
    public ToggleButton YearOldToggle;
    public ToggleButton AgreeToggle;
    public ToggleButton AdsToggle;
    public ToggleButton AnalyticsToggle;
    public Button AcceptButton;

    /// <summary>
    /// Each showing puts age and agreement back to on, while the ads and analytics toggles keep
    /// their last position.
    /// </summary>
    public override void Show()
    {
        base.Show();
        // Picture and flag together, so the toggles look the way they count.
        YearOldToggle?.SetStatus(true);
        AgreeToggle?.SetStatus(true);
        // SetStatus raises no event, so CheckAccept has not run for the two calls above and the
        // button must be set here.
        if (AcceptButton != null) AcceptButton.Interactable = true;
        foreach (var toggle in new[] { YearOldToggle, AgreeToggle })
        {
            if (toggle == null) continue;
            // Show runs again whenever the page comes back; removing first keeps a single
            // subscription per toggle.
            toggle.OnChangedValue -= CheckAccept;
            toggle.OnChangedValue += CheckAccept;
        }
    }

    /// <summary>
    /// The argument covers only the toggle that changed, so both are read again: age on with
    /// agreement off disables the button.
    /// </summary>
    private void CheckAccept(bool value)
    {
        if (AcceptButton == null) return;
        AcceptButton.Interactable = (YearOldToggle == null || YearOldToggle.IsEnabled) && (AgreeToggle == null || AgreeToggle.IsEnabled);
    }

    /// <summary>
    /// The answers must go out before the page switches. If the next state is NONE, closing lets
    /// the container start the next service, which would otherwise find no answers stored.
    /// </summary>
    public override void MainClick()
    {
        ReportAccepted(YearOldToggle, GDPRManager.CONSENT_TARGET.COPPA);
        ReportAccepted(AgreeToggle, GDPRManager.CONSENT_TARGET.ALREADY_READ);
        // The ads and analytics answers follow their toggles when the page offers them.
        ReportFromToggle(AdsToggle, GDPRManager.CONSENT_TARGET.ADS);
        ReportFromToggle(AnalyticsToggle, GDPRManager.CONSENT_TARGET.ANALYTICS);
        base.MainClick();
    }
}

/// <summary>The first-run confirmation: its main button accepts.</summary>
public class GDPRFirstSurePage : GDPRPopUpPage
{
    public ToggleButton YearOldToggle;
    public ToggleButton AgreeToggle;
    public ToggleButton AdsToggle;
    public ToggleButton AnalyticsToggle;

    /// <summary>
    /// Ads and analytics still follow their toggles, so a confirmation can store a refusal:
    /// AdsToggle off reports DENIED for its id.
    /// </summary>
    public override void MainClick()
    {
        ReportAccepted(YearOldToggle, GDPRManager.CONSENT_TARGET.COPPA);
        ReportAccepted(AgreeToggle, GDPRManager.CONSENT_TARGET.ALREADY_READ);
        ReportFromToggle(AdsToggle, GDPRManager.CONSENT_TARGET.ADS);
        ReportFromToggle(AnalyticsToggle, GDPRManager.CONSENT_TARGET.ANALYTICS);
        base.MainClick();
    }
}

/// <summary>The per-target choice: ads and analytics as their toggles say; a refusal asks to confirm.</summary>
public class GDPRChooseConsentPage : GDPRPopUpPage
{
    public ToggleButton YearOldToggle;
    public ToggleButton AgreeToggle;
    public ToggleButton AdsToggle;
    public ToggleButton AnalyticsToggle;
    public GameObject BackButton;

    [NonSerialized] private GDPRManager _consent;

    /// <summary>
    /// The manager can be found here because the container creates its services before it starts
    /// the first one, and the pop-up is made during that start at the earliest. The back button
    /// shows when consent is no longer needed or there is no manager to ask.
    /// </summary>
    public override STATE Init(TrevikGDPRPopUp popupManager)
    {
        _consent = ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>();
        BackButton?.SetActive(_consent == null || !_consent.IsGDPRNeeded);
        return base.Init(popupManager);
    }

    public override void Show()
    {
        // The toggles start from what is stored, so the page never shows a refusal as given.
        ShowStored(AdsToggle, GDPRManager.CONSENT_TARGET.ADS);
        ShowStored(AnalyticsToggle, GDPRManager.CONSENT_TARGET.ANALYTICS);
        base.Show();
    }

    private void ShowStored(ToggleButton toggle, GDPRManager.CONSENT_TARGET fallbackTarget)
    {
        if (toggle == null || _consent == null) return;
        var stored = _consent.GetUserConsent(toggle != null ? toggle.id : fallbackTarget);
        // A target without an answer leaves its toggle as it stands; a stored DENIED turns it off.
        if (stored != CONSENT_TYPE.UNKNOWN) toggle.SetStatus(stored == CONSENT_TYPE.ACCEPTED);
    }

    /// <summary>
    /// Answers are stored before the page changes, even when confirmation follows. With ads on and
    /// analytics off, ads is reported ACCEPTED and analytics DENIED, and then the SURE page opens.
    /// Only when both are on, or missing, does the page go to MainClickState.
    /// </summary>
    public override void MainClick()
    {
        ReportAccepted(YearOldToggle, GDPRManager.CONSENT_TARGET.COPPA);
        ReportAccepted(AgreeToggle, GDPRManager.CONSENT_TARGET.ALREADY_READ);
        ReportFromToggle(AdsToggle, GDPRManager.CONSENT_TARGET.ADS);
        ReportFromToggle(AnalyticsToggle, GDPRManager.CONSENT_TARGET.ANALYTICS);
        bool all = (AdsToggle == null || AdsToggle.IsEnabled) && (AnalyticsToggle == null || AnalyticsToggle.IsEnabled);
        if (all)
        {
            // Init runs only when the pop-up is made, so the button is switched on here for later
            // showings.
            BackButton?.SetActive(true);
            base.MainClick();
        }
        else PopupManager?.SwitchPage(STATE.SURE);
    }
}

public delegate void ChangedToggleValue(bool value);

/// <summary>An on/off switch for one consent target, with its two pictures and its caption.</summary>
public class ToggleButton : Behaviour
{
    public bool IsEnabled = true;
    public GDPRManager.CONSENT_TARGET id;
    public string Text = string.Empty;
    public Image Image;
    public Text Label;
    public Sprite EnabledTexture;
    public Sprite DisabledTexture;

    public event ChangedToggleValue OnChangedValue;

    /// <summary>
    /// Repaints from the flag, so a value a page set before Start is kept.
    /// </summary>
    protected override void Start()
    {
        SetStatus(IsEnabled);
        if (!string.IsNullOrEmpty(Text) && Label != null) Label.Content = Text;
    }

    /// <summary>
    /// Changes flag and picture without telling listeners, which lets pages preset a toggle;
    /// SwitchStatus is the one that raises OnChangedValue.
    /// </summary>
    public void SetStatus(bool status)
    {
        IsEnabled = status;
        if (Image != null) Image.Sprite = status ? EnabledTexture : DisabledTexture;
    }

    public void SwitchStatus()
    {
        SetStatus(!IsEnabled);
        OnChangedValue?.Invoke(IsEnabled);
    }

    public void SetText(string text)
    {
        Text = text;
        if (Label != null) Label.Content = text;
    }
}

/// <summary>A link the player can follow in the system's browser.</summary>
public class URLLinkBehaviour : Behaviour
{
    public string url = string.Empty;
    public Text Label;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(url) && Label != null) Label.Content = url;
    }

    /// <summary>
    /// Changes the caption only; GoToUrl still opens url.
    /// </summary>
    public void SetText(string text)
    {
        if (Label != null) Label.Content = text;
    }

    public void GoToUrl() => Application.OpenURL(url);
}
