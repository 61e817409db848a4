using Engine;

namespace Trevik.Cloud.Sdk.Google;

/// <summary>
/// Where the studio's analytics are published, at the resource "PubSubGCP/PubSubSettings". The
/// service account and the key file's password are credentials: they never sit in this file but
/// in <see cref="PubSubCredentials"/>, provisioned beside the key file.
/// </summary>
public sealed class PubSubSettings : ScriptableAsset
{
    public const string ResourcePath = "PubSubGCP/PubSubSettings";
    public const string EventTopicPath = "/v1/projects/trevik-api/topics/user_event:publish";
    public const string UserPropertyTopicPath = "/v1/projects/trevik-api/topics/user_property:publish";

    /// <summary>Scheme and host of the publish service.</summary>
    public string PublishBase = "https://pubsub.googleapis.com";

    /// <summary>The token endpoint (the JWT's audience).</summary>
    public string TokenEndpoint = "https://oauth2.googleapis.com/oauth2/v4/token";

    /// <summary>The access scope asked for.</summary>
    public string Scope = "https://www.googleapis.com/auth/pubsub";

    /// <summary>The key file, relative to the streaming-assets folder (or absolute).</summary>
    public string KeyFile = "PubSubGCP/trevik-api.p12";

    /// <summary>Where the credentials file sits, relative to the streaming-assets folder (or absolute).</summary>
    public string CredentialsFile = "PubSubGCP/credentials.json";

    public string EventTopicUrl => PublishBase.TrimEnd('/') + EventTopicPath;
    public string UserPropertyTopicUrl => PublishBase.TrimEnd('/') + UserPropertyTopicPath;

    /// <summary>The build's settings, or the defaults when the resource is missing.</summary>
    public static PubSubSettings Load() => Resources.Load<PubSubSettings>(ResourcePath) ?? CreateInstance<PubSubSettings>();

    /// <summary>The folder of files shipped beside the executable.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(StreamingAssetsPath, path);
}

/// <summary>
/// The service account and the key file's password, read from the credentials file beside the key
/// (never part of the source tree) or from the environment, which wins. A build without them has
/// no way to sign, so its publishing stays off and its messages wait in the bounded queue.
/// </summary>
public sealed class PubSubCredentials
{
    public const string ServiceAccountVariable = "SKARNEL_PUBSUB_SERVICE_ACCOUNT";
    public const string KeyPasswordVariable = "SKARNEL_PUBSUB_KEY_PASSWORD";

    public string serviceAccount = string.Empty;
    public string keyFilePassword = string.Empty;

    public override string ToString() => $"PubSubCredentials({serviceAccount}, password {Platform.Secrets.Mask(keyFilePassword)})";

    public static PubSubCredentials Load(string path)
    {
        var credentials = new PubSubCredentials();
        try
        {
            if (File.Exists(path))
            {
                var read = Trevik.Libs.JSON.JSON.Parse(File.ReadAllText(path));
                if (read != null)
                {
                    credentials.serviceAccount = read["serviceAccount"]?.Value ?? string.Empty;
                    credentials.keyFilePassword = read["keyFilePassword"]?.Value ?? string.Empty;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The publish credentials could not be read: " + e.Message);
        }
        var account = Environment.GetEnvironmentVariable(ServiceAccountVariable);
        if (!string.IsNullOrEmpty(account)) credentials.serviceAccount = account;
        var password = Environment.GetEnvironmentVariable(KeyPasswordVariable);
        if (!string.IsNullOrEmpty(password)) credentials.keyFilePassword = password;
        return credentials;
    }
}
