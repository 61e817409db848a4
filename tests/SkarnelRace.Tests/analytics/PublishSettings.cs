/*
 * Builds a PubSubSettings asset from the stub's addresses and the key path and sets it, with
 * matching credentials, on PubSubWrapper's static properties; it must run before Init.
 */
using Engine;
using TestSupport;
using Trevik.Cloud.Sdk.Google;

namespace SkarnelRace.Tests.Analytics;

internal static class PublishSettings
{
    /// <summary>Points the publish client at the loopback service, with its key in <paramref name="keyFile"/>.</summary>
    public static void UseStub(StubCloudPublish cloud, string keyFile, string password = StubCloudPublish.Password)
    {
        var settings = ScriptableAsset.CreateInstance<PubSubSettings>();
        settings.PublishBase = cloud.BaseUrl;
        settings.TokenEndpoint = cloud.TokenUrl;
        settings.Scope = cloud.Scope;
        settings.KeyFile = keyFile;
        // Both properties are static, so each call replaces the previous setup.
        PubSubWrapper.Settings = settings;
        PubSubWrapper.Credentials = new PubSubCredentials { serviceAccount = StubCloudPublish.Issuer, keyFilePassword = password };
    }
}
