/*
 * Passes events and successful purchases to the app-analytics SDK. Init sets the collection switch
 * and starts the dependency check, whose answer reaches Checked either at once or later through
 * the main thread. Checked then either stores the app, which makes the provider ready, or marks it
 * as failed.
 */
using System.Globalization;
using Engine;
using Platform;
using Platform.Sdk;

namespace Trevik.Services.ExternalServices.Analytics;

/// <summary>The app-analytics SDK as a provider: ready once its dependency check passed; a failed check means never.</summary>
public sealed class FirebaseProvider : IAnalyticsProvider
{
    /// <summary>
    /// Set only when the check reports Available; IsReady rests on it alone.
    /// </summary>
    private AnalyticsApp _app;
    private bool _failed;

    public override bool IsReady => _app != null;

    public override bool HasFailed => _failed;

    public override string Name => "Firebase";

    public override void Init(AnalyticsConfigTemplate config)
    {
        Log.Info("INIT FIREBASE");
        if (config == null)
        {
            WarningAboutNullConfig();
            return;
        }
        configuration = config;
        var sdk = PlatformServices.AppAnalytics;
        // The consent state is applied before the dependency check starts, so collection does not
        // wait for the check's answer to be switched.
        sdk.SetAnalyticsCollectionEnabled(HasUserConsent);
        var check = sdk.CheckAndFixDependenciesAsync();
        // An answer already there is taken at once; a later one on the main thread.
        if (check.IsCompleted) Checked(check);
        else check.ContinueWith(t => MainThread.Post(() => Checked(t)), TaskScheduler.Default);
    }

    private void Checked(Task<DependencyStatus> check)
    {
        // Reading Result of a faulted or cancelled task would throw, so such a check counts as
        // UnavailableOther and ends in the failed branch.
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            _app = PlatformServices.AppAnalytics.DefaultApp;
            FlushInitCallBacks();
        }
        else
        {
            _failed = true;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    public override void SetUserConsent(bool consent)
    {
        base.SetUserConsent(consent);
        // Before Init has stored a configuration the SDK is left alone; Init applies
        // HasUserConsent itself.
        if (configuration != null) PlatformServices.AppAnalytics.SetAnalyticsCollectionEnabled(consent);
    }

    public override void SendEvent(string key, float value, Dictionary<string, object> parameters)
    {
        // Values go out as text in the invariant culture, so 1.5 is "1.5" on a device that writes
        // decimals with a comma. A null value becomes an empty string and a null map an empty
        // list.
        var list = (parameters ?? new Dictionary<string, object>())
            .Select(kv => new AnalyticsParameter(kv.Key, kv.Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : kv.Value?.ToString() ?? ""))
            .ToArray();
        PlatformServices.AppAnalytics.LogEvent(key, list);
    }

    public override Task SendTransaction(PURCHASE_STATUS status, string purchaseFunnelId, string productId, string currencyCode, int quantity,
        double unitPrice, Dictionary<string, object> additionalParameters, string otherInfos)
    {
        // The other states of a purchase, such as START or CANCELLED, are only logged, so the
        // purchase event stands for completed purchases.
        if (status != PURCHASE_STATUS.SUCCEED)
        {
            Log.Info("[Firebase] No event for status: " + status);
            return Task.CompletedTask;
        }
        try
        {
            // Taken only when the entry is a string; a missing map, a missing key or another type
            // gives null.
            string transaction = additionalParameters != null && additionalParameters.TryGetValue("iap_transaction_id", out var id) && id is string s ? s : null;
            PlatformServices.AppAnalytics.LogEvent(AppAnalyticsNames.EventPurchase,
                new AnalyticsParameter(AppAnalyticsNames.ParameterPrice, unitPrice),
                new AnalyticsParameter(AppAnalyticsNames.ParameterCurrency, currencyCode),
                new AnalyticsParameter(AppAnalyticsNames.ParameterQuantity, (long)quantity),
                new AnalyticsParameter(AppAnalyticsNames.ParameterItemId, productId),
                new AnalyticsParameter(AppAnalyticsNames.ParameterTransactionId, transaction));
        }
        catch (Exception ex)
        {
            // An exception from the SDK call ends here as a log entry, so the caller still gets a
            // completed task.
            Log.Error("[Firebase] " + ex.Message);
        }
        return Task.CompletedTask;
    }
}
