using Engine;

namespace Trevik.Cloud.Sdk.Google;

/// <summary>A publish that has not gone through yet: where it goes, its body and its retry counts.</summary>
[Serializable]
public sealed class FailedMessage
{
    public string endPoint;
    public string dataString;
    public string batchId;
    public int ownRetryCount;
    public int queueRetryCount;
    // Whole Unix seconds; 64-bit so that the queue's order survives 2038.
    public long creationTs;

    public FailedMessage() { }

    public FailedMessage(string endPoint, string dataString, string batchId)
    {
        this.endPoint = endPoint;
        this.dataString = dataString;
        this.batchId = batchId;
        ownRetryCount = 1;
        queueRetryCount = 0;
        creationTs = PubSubWrapper.NowInSeconds();
    }

    public bool IsEmpty() => string.IsNullOrEmpty(endPoint) || string.IsNullOrEmpty(dataString) || string.IsNullOrEmpty(batchId);
}

/// <summary>The persisted retry state: failed event batches in arrival order and the latest failed user-property set.</summary>
[Serializable]
public sealed class FailedMessagesDataStore
{
    public List<FailedMessage> queue = new();
    public FailedMessage latestUserProp;
}

/// <summary>The one member read from the token endpoint's reply.</summary>
[Serializable]
public sealed class AccessTokenResponse
{
    public string access_token;
}

public static class GcpPubsubSdkVersion
{
    public const string Version = "2.0.3";
}
