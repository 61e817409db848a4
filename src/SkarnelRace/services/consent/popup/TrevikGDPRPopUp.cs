using Engine;
using Engine.UI;
using Trevik.Services.UI.UltimateConsole;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;

namespace Trevik.Services.ExternalServices.GDPR;

/// <summary>
/// The pop-up: a dimmed background and one page per state. Each page's buttons move it to the next
/// state; <see cref="STATE.NONE"/> closes it (and says so), <see cref="STATE.ANYTHING"/> hides it quietly.
/// </summary>
public class TrevikGDPRPopUp : Behaviour
{
    public enum KEY_TO_REPLACE
    {
        APP_NAME = 0,
        ORGANISATION = 1,
        ACCOUNT_PRIVACY_LINK = 2,
    }

    public enum TEXT_FORMAT
    {
        NO_MODIF = 0,
        FORCE_UPPER = 1,
        FORCE_LOWER = 2,
    }

    /// <summary>Texts in which every "@%" becomes the application's name, the company's or the privacy link.</summary>
    [Serializable]
    public class FieldApplier
    {
        public List<Text> texts = new();
        public KEY_TO_REPLACE KeytoReplace;
        public TEXT_FORMAT TextFormat;

        public void Replace()
        {
            string value = KeytoReplace switch
            {
                KEY_TO_REPLACE.APP_NAME => Application.ProductName,
                KEY_TO_REPLACE.ORGANISATION => Application.CompanyName,
                KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK => GDPRConfig.Instance.linkToPrivacy,
                _ => "KEY NOT FOUND",
            } ?? string.Empty;
            value = TextFormat switch
            {
                TEXT_FORMAT.FORCE_UPPER => value.ToUpperInvariant(),
                TEXT_FORMAT.FORCE_LOWER => value.ToLowerInvariant(),
                _ => value,
            };
            foreach (var text in texts)
                if (text != null && text.Content != null) text.Content = text.Content.Replace("@%", value);
        }
    }

    public GameObject Background;
    public List<GDPRPopUpPage> Pages = new();
    public List<FieldApplier> Fields = new();

    [NonSerialized] public Dictionary<STATE, GDPRPopUpPage> pageDictionary = new();
    [NonSerialized] public STATE ActualState = STATE.FIRST_OPEN;

    public event GDPRProviderConsentChangedDelegate OnProviderChangedConsent;
    public event Action OnPopUpClosed;

    public void Init()
    {
        Application.TargetFrameRate = 60;
        pageDictionary.Clear();
        foreach (var page in Pages)
        {
            if (page == null) continue;
            // A template with two pages for one state is broken: this throws.
            pageDictionary.Add(page.Init(this), page);
        }
        ApplyFields();
        UpdatePage();
    }

    /// <summary>Fills the placeholders again, after the texts were set anew (a language change).</summary>
    public void ApplyFields()
    {
        foreach (var field in Fields) field?.Replace();
    }

    public void UpdatePage()
    {
        foreach (var page in Pages) page?.Hide();
        switch (ActualState)
        {
            case STATE.NONE:
                OnPopUpClosed?.Invoke();
                SetBackgroundStatus(false);
                break;
            case STATE.ANYTHING:
                SetBackgroundStatus(false);
                break;
            default:
                if (pageDictionary.TryGetValue(ActualState, out var shown) && shown != null) shown.Show();
                else ShellLog.LogError(ShellLog.LogSource.GDPR, "No Page for GDPR popup state : " + ActualState);
                break;
        }
    }

    public void SwitchPage(STATE state)
    {
        if (state == ActualState) return;
        ActualState = state;
        UpdatePage();
    }

    public void SwitchPage(int stateIndex) => SwitchPage((STATE)stateIndex);

    public void SetBackgroundStatus(bool isActive) => Background?.SetActive(isActive);

    public void SetUserConsentValue(GDPRManager.CONSENT_TARGET key, GDPREvents.CONSENT_TYPE type)
        => OnProviderChangedConsent?.Invoke(key, type);
}
