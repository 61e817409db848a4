/*
 * Keeps a text in step with the coin wallet, which calls UpdateUI on registering and after each
 * balance change. The layout rebuild waits for LateUpdate, so several changes in one frame cost
 * one rebuild.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Shell.Tools.Extensions;

/// <summary>A text showing the coin balance; registers with the wallet while shown.</summary>
public class CurrencyCounterBehaviour : Behaviour
{
    [SerializeField] public Text counterText;

    [NonSerialized] private bool _rebuildLayout;

    protected override void OnEnable()
    {
        this.Wait(static () => CoinsController.Instance != null, () =>
        {
            // If the wait ends once this counter is hidden, registering would leave it in the
            // wallet's list after OnDisable has run.
            if (IsActiveAndEnabled) CoinsController.Instance.AddCounter(this);
        });
    }

    protected override void OnDisable()
    {
        if (CoinsController.Instance != null) CoinsController.Instance.RemoveCounter(this);
    }

    public void UpdateUI(int money)
    {
        if (counterText != null) counterText.Content = money.ToString(CultureInfo.InvariantCulture);
        _rebuildLayout = true;
    }

    protected override void LateUpdate()
    {
        if (!_rebuildLayout) return;
        _rebuildLayout = false;
        if (Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
