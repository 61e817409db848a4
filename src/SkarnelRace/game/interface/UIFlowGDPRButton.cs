using Engine;
using Engine.UI;
using Trevik.Services.ExternalServices.GDPR;

/// <summary>Asks the consent service to show its pop-up again, from the settings.</summary>
public class UIFlowGDPRButton : Behaviour
{
    // One listener shared by every consent button.
    private static readonly Action ShowPopUp = static () =>
    {
        Trevik.ServicesManager.ServicesManager.Instance?.GetService<GDPRManager>()?.ShowPopUp("settings");
        GameOutlets.ShowConsentPopUp("settings");
    };

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(ShowPopUp);
    }
}
