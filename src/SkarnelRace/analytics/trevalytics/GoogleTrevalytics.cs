/*
 * Connects the base client's batching to the cloud publish client, PubSubWrapper. Init limits the
 * settings, starts the publish client with them, then runs the base Init and subscribes to the
 * events it needs. Batches prepared by the base class leave through SendFinalEvents and user
 * properties through SendAllUserProperties. When a failed batch gets through on a retry, the
 * publish client calls back and the success is itself reported as an event to this provider.
 */
using Engine;
using Trevik.Cloud.Sdk.Google;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.ServicesManager;
using Trevik.Tools.Extensions;

namespace Trevik.Services.Analytics;

/// <summary>The studio provider's settings: batching and how much of the failed queue is kept.</summary>
public class GoogleTrevalyticsConfig : AnalyticsConfigTemplate
{
    public const uint MaxBatchesLimit = 50000;
    public const uint MaxBatchInterval = 90;

    public bool debugLogEvents;
    public uint batchingIntervalInSec = 5;
    public uint maxBatchesToKeep = 10000;
    public uint batchesToDeleteAtLimit = 100;

    public GoogleTrevalyticsConfig()
    {
        name = ProvidersNaming.G_TREVALYTICS;
        useForGamePlay = true;
        useForUA = true;
    }

    /// <summary>Brings the authored values within their limits, in place.</summary>
    public void ConfigCheck()
    {
        // The order matters, as the second line uses the limited first value: 60000 kept and 40000
        // to delete become 50000 and 25000. Deleting at the limit thus removes at most half of the
        // queue.
        maxBatchesToKeep = Math.Min(maxBatchesToKeep, MaxBatchesLimit);
        batchesToDeleteAtLimit = Math.Min(batchesToDeleteAtLimit, maxBatchesToKeep / 2);
        batchingIntervalInSec = Math.Min(batchingIntervalInSec, MaxBatchInterval);
    }
}

/// <summary>The studio's own analytics provider: what the client prepares leaves through the cloud publish client.</summary>
public sealed class GoogleTrevalytics : TrevalyticsClient
{
    public const string SUCCEEDED_BATCH_ID = "succeeded_batch_id";
    public const string BATCH_RETRIES = "batch_retries";
    public const string QUEUE_EVENTS_RETRIES = "queue_retries";
    public const string CUMUL_PROP_RETRIES = "batch_cumulated_retries";
    public const int LocationRetrySeconds = 60;

    /// <summary>
    /// Starts at the time of Init, so the first repeated location fetch also has to wait out the
    /// interval.
    /// </summary>
    private long lastLocationFetchTimestamp;
    private bool _initializing;

    /// <summary>
    /// Readiness is the publish client's; the inherited _isReady only keeps Init from running
    /// twice.
    /// </summary>
    public override bool IsReady => PubSubWrapper.IsReady;
    public override string Name => ProvidersNaming.G_TREVALYTICS;
    protected override string DATASTORE_TOTAL_PLAYTIME => Name + "TotalPlaytime";
    protected override string DATASTORE_USER_PROP => Name + "UserProps";

    public override void Init(AnalyticsConfigTemplate config)
    {
        // A second call would subscribe the handlers again, and each retry success would then be
        // reported twice.
        if (_isReady || _initializing) return;
        _initializing = true;
        try
        {
            if (config is not GoogleTrevalyticsConfig settings)
            {
                // Left "initialising", the provider would park every event addressed to it for good.
                Log.Error($"The {Name} provider needs a {nameof(GoogleTrevalyticsConfig)} template, not {config?.GetType().Name ?? "none"}.");
                return;
            }
            // Has to come first, because the publish client and the batch interval take their
            // values from these settings.
            settings.ConfigCheck();
            PubSubWrapper.Init(settings.maxBatchesToKeep, settings.batchesToDeleteAtLimit);
            _batchInterval = settings.batchingIntervalInSec;
            base.Init(config);
            lastLocationFetchTimestamp = GetCurrentUtcTimestampInSeconds();
            ServicesManagerEvents.OnServicesInitialized += OnServicesManagerInitialized;
            debugLogEvents = settings.debugLogEvents;
            PubSubWrapper.Instance.FailedBatchSent += SendEventForRetryBatchSucceed;
            _isReady = true;
        }
        finally
        {
            // Cleared on every way out, including the wrong template and an exception, so that a
            // later Init can try again.
            _initializing = false;
        }
    }

    public override void FlushBatching()
    {
        base.FlushBatching();
        // The retry state is saved only when no batching is under way after the base flush and the
        // publish client is ready.
        if (!_isBatching && PubSubWrapper.IsReady) PubSubWrapper.Instance.SaveDataStoreState();
    }

    protected override void SendFinalEvents(List<(string Name, float Value, Dictionary<string, object> Parameters)> eventTuples, string batchId, bool flushing)
    {
        PubSubWrapper.SendEvents(eventTuples, batchId, flushing);
        // The publish client has copied out what it sends: the centre's maps serve later events.
        foreach (var e in eventTuples) EventMaps.Return(e.Parameters);
    }

    protected override void SendAllUserProperties(Dictionary<string, object> userProp, string batchId) =>
        PubSubWrapper.SetUserProperty(userProp, batchId);

    private void SendEventForRetryBatchSucceed(bool isUserProp, string batchId, int ownRetries, int cumulatedRetries)
    {
        // The last key depends on the kind of batch: cumulated retries for user properties, queue
        // retries for events.
        var parameters = new Dictionary<string, object>
        {
            [SUCCEEDED_BATCH_ID] = batchId,
            [BATCH_RETRIES] = ownRetries,
            [isUserProp ? CUMUL_PROP_RETRIES : QUEUE_EVENTS_RETRIES] = cumulatedRetries,
        };
        long now = GetCurrentUtcTimestampInSeconds();
        // A retry that got through is taken as the moment to ask for a location still missing. The
        // comparison is strict: 60 seconds after the last try does nothing, 61 fetches again.
        if (now - lastLocationFetchTimestamp > LocationRetrySeconds && !_fetchedLocation)
        {
            GetLocationData().HandleBackgroundException();
            lastLocationFetchTimestamp = now;
        }
        // Addressed to this provider by name, so other back ends do not receive its delivery
        // statistics.
        ServicesManager.ServicesManager.Instance?.GetService<AnalyticsCenter>()?.SendEvent(
            isUserProp ? "user_property_retry_succeed" : "user_event_batch_retry_succeed", new List<string> { Name }, 1, parameters);
    }
}
