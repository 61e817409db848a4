using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Promises;
using Engine.UI;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Class;
using Trevik.Tools.Extensions;

#pragma warning disable CS0618 // the version table lives in the JSON layer by design

namespace Trevik.Services.DevTools;

/// <summary>The media hosts, at the resource "Media/MediaSettings".</summary>
public sealed class MediaSettings : ScriptableAsset
{
    public const string ResourcePath = "Media/MediaSettings";

    /// <summary>The media host in its short form, used by the game.</summary>
    public string MediaHost = string.Empty;

    /// <summary>The same host in the form of its storage service, used by the editor.</summary>
    public string MediaStorageHost = string.Empty;

    /// <summary>The social network's host of profile pictures.</summary>
    public string PictureHost = string.Empty;

    public static MediaSettings Load() => Resources.Load<MediaSettings>(ResourcePath) ?? CreateInstance<MediaSettings>();
}

/// <summary>
/// Images, asset bundles and JSON files named by address. Images are served from the records of
/// the shell's static data only; the download queue, bundles and JSON files reach the network.
/// </summary>
public static class Media
{
    public const string ASSET_VERSIONS_CACHE_KEY = "ASSET_VERSIONS_CACHE_KEY";
    public const string PATH_TO_CACHED_MEDIAS = "medias";

    public static readonly Dictionary<string, AssetBundle> ASSET_BUNDLES = new();
    public static readonly Dictionary<string, string> ASSET_BUNDLE_VERSIONS = new();
    public static readonly Dictionary<string, JSONObject> JSON_FILES = new();
    public static readonly Queue<DownloadJob> DOWNLOAD_POOL = new();
    private static bool _initialized;

    /// <summary>One queued image download.</summary>
    public sealed record DownloadJob(string Url, string Etag, Promise<Sprite> Promise);

    static Media() => EngineRuntime.AddResetHook(static () =>
    {
        ASSET_BUNDLES.Clear();
        ASSET_BUNDLE_VERSIONS.Clear();
        JSON_FILES.Clear();
        DOWNLOAD_POOL.Clear();
        _initialized = false;
    });

    public static void Init()
    {
        if (_initialized) return;
        _initialized = true;
        ASSET_BUNDLE_VERSIONS.Clear();
        var table = DataCache.GetJSONObject(ASSET_VERSIONS_CACHE_KEY);
        if (table == null) return;
        foreach (var (key, value) in table) ASSET_BUNDLE_VERSIONS[key] = value.Value;
    }

    // ---- addresses ----

    /// <summary>(id, suffix) of an address: the text after "://" up to "?", less its extension, and the query.</summary>
    public static (string id, string suffix)? GetSplittedURL(string url)
    {
        if (url == null) return null;
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return null;
        string rest = url[(scheme + 3)..];
        int query = rest.IndexOf('?');
        string path = query < 0 ? rest : rest[..query];
        string suffix = query < 0 ? string.Empty : rest[(query + 1)..];
        int dot = path.LastIndexOf('.');
        return (dot < 0 ? path : path[..dot], suffix);
    }

    public static string GetSpritePath(string id) => PATH_TO_CACHED_MEDIAS + "/" + id + ".json";

    /// <summary>(folder, name) of the address's id: its last "/" part, and what comes before it.</summary>
    public static (string folder, string name)? GetAssetBundleInfos(string url)
    {
        var split = GetSplittedURL(url);
        if (split == null) return null;
        string id = split.Value.id;
        int slash = id.LastIndexOf('/');
        return slash < 0 ? (string.Empty, id) : (id[..slash], id[(slash + 1)..]);
    }

    // ---- images ----

    public static Promise<Sprite> GetSprite(string url, bool noStreamingAssetsCache = false, bool isEditorUsing = false, string etag = null)
    {
        if (url == null) return Promise<Sprite>.Rejected(new ArgumentException("Missing url"));
        url = RewriteHost(url, isEditorUsing);
        var split = GetSplittedURL(url);
        if (split == null) return Promise<Sprite>.Rejected(new ArgumentException("Wrong url : " + url));
        if (string.IsNullOrEmpty(etag))
        {
            var record = LoadLocalSprite(split.Value.id);
            var image = record?.GetSprite();
            if (image != null) return Promise<Sprite>.Resolved(image);
        }
        return Promise<Sprite>.Rejected(new InvalidOperationException("Not allowed to download distant image: " + url));
    }

    public static CachedImage LoadLocalSprite(string id)
    {
        var json = ShellStaticData.Instance.GetJSON(GetSpritePath(id)) as JSONObject;
        return json == null ? null : new CachedImage(json);
    }

    public static Sprite CacheImage(string url, Sprite sprite, bool noAssetsCache)
    {
        if (sprite == null) return null;
        var split = GetSplittedURL(url);
        if (!noAssetsCache && split != null)
            ShellStaticData.Instance.Set(GetSpritePath(split.Value.id), new CachedImage(split.Value.suffix, sprite).ToJSON().ToString());
        return sprite;
    }

    public static void RemoveImage(string url)
    {
        var split = GetSplittedURL(url);
        if (split != null) ShellStaticData.Instance.Remove(GetSpritePath(split.Value.id));
    }

    public static Promise<Sprite> DownloadProfilePicture(string url) => GetSprite(url);

    public static Promise<Sprite> DownloadProfilePictureFacebook(string facebookId)
        => GetSprite(MediaSettings.Load().PictureHost + "/" + facebookId + "/picture?type=large");

    private static string RewriteHost(string url, bool isEditorUsing)
    {
        var settings = MediaSettings.Load();
        string shortHost = settings.MediaHost, storageHost = settings.MediaStorageHost;
        if (string.IsNullOrEmpty(shortHost) || string.IsNullOrEmpty(storageHost)) return url;
        return isEditorUsing ? url.Replace(shortHost, storageHost, StringComparison.Ordinal) : url.Replace(storageHost, shortHost, StringComparison.Ordinal);
    }

    // ---- download queue ----

    /// <summary>Queues an image download; jobs run one at a time, in order.</summary>
    public static Promise<Sprite> DownloadInPool(string url, string etag = null)
    {
        var job = new DownloadJob(url, etag, new Promise<Sprite>());
        // The queue moves on whatever the outcome: a failed job must not hold up the ones behind it.
        job.Promise.Finally(() => NextJob(job)).Catch(static _ => default(Sprite));
        DOWNLOAD_POOL.Enqueue(job);
        if (DOWNLOAD_POOL.Count == 1) StartJob(job);
        return job.Promise;
    }

    private static void StartJob(DownloadJob job) => MainThreadExecutor.ExecuteRoutine(DownloadImage(job.Url, job.Promise, job.Etag));

    private static void NextJob(DownloadJob finished)
    {
        if (DOWNLOAD_POOL.Count == 0 || DOWNLOAD_POOL.Peek() != finished) return;
        DOWNLOAD_POOL.Dequeue();
        if (DOWNLOAD_POOL.Count > 0) StartJob(DOWNLOAD_POOL.Peek());
    }

    private static IEnumerator DownloadImage(string url, Promise<Sprite> promise, string etag)
    {
        HttpRequest request;
        try
        {
            request = HttpRequest.GetTexture(url);
            if (!string.IsNullOrEmpty(etag)) request.SetRequestHeader("If-None-Match", etag);
            request.Send();
        }
        catch (Exception e)
        {
            promise.Reject(e);
            yield break;
        }
        while (!request.IsDone) yield return null;
        using (request)
        {
            if (request.Result == RequestResult.ConnectionError)
                promise.Reject(new TrevikError(-1, request.Error));
            else if (request.ResponseCode == 304)
                promise.Resolve(null);
            else if (request.DownloadHandler is DownloadTexture { Texture: { } texture })
            {
                string tag = request.GetResponseHeader("ETag");
                if (tag != null) texture.Name = tag.Trim('"');
                promise.Resolve(Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero));
            }
            else
                promise.Reject(new InvalidOperationException(string.Format("No image found at {0}, responseCode: {1}", url, request.ResponseCode)));
        }
    }

    // ---- asset bundles ----

    /// <summary>The bundle cache's version of an asset id: the first four bytes of its MD5, little-endian.</summary>
    public static int GetVersion(string assetId)
        => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(MD5.HashData(Encoding.UTF8.GetBytes(assetId ?? string.Empty)));

    public static Promise<AssetBundle> DownloadAssetBundle(string url, string assetId)
    {
        var promise = new Promise<AssetBundle>();
        MainThreadExecutor.ExecuteRoutine(LoadBundle(url, assetId, promise));
        return promise;
    }

    private static IEnumerator LoadBundle(string url, string assetId, Promise<AssetBundle> promise)
    {
        while (!AssetBundleCache.IsReady) yield return new WaitForSeconds(0.01f);
        AssetBundleCache.LoadFromCacheOrDownload(url, GetVersion(assetId)).Done(
            bundle =>
            {
                if (bundle == null) promise.Reject(new InvalidOperationException("No asset bundle at " + url));
                else promise.Resolve(bundle);
            },
            e => promise.Reject(new InvalidOperationException(e.Message, e)));
    }

    public static void CacheAssetBundle(string assetKey, string assetId, AssetBundle bundle)
    {
        ASSET_BUNDLES[assetKey] = bundle;
        ASSET_BUNDLE_VERSIONS[assetKey] = assetId;
        DataCache.CacheJSONObject(ASSET_VERSIONS_CACHE_KEY, ASSET_BUNDLE_VERSIONS.ConvertToJSON());
    }

    public static void RemoveAssetBundleVersionName(string assetKey)
    {
        if (ASSET_BUNDLES.TryGetValue(assetKey, out var bundle))
        {
            bundle?.Unload(true);
            ASSET_BUNDLES.Remove(assetKey);
        }
        AssetBundleCache.ClearAllCachedVersions(assetKey);
    }

    // ---- JSON files ----

    public static Promise<JSONObject> GetJSONFile(string url)
    {
        if (url != null && JSON_FILES.TryGetValue(url, out var known)) return Promise<JSONObject>.Resolved(known);
        var infos = GetAssetBundleInfos(url);
        if (infos == null) return Promise<JSONObject>.Rejected(new ArgumentException("Wrong url : " + url));
        string path = PATH_TO_CACHED_MEDIAS + "/" + infos.Value.folder + "/" + infos.Value.name + ".json";
        if (ShellStaticData.Instance.GetJSON(path) is JSONObject stored)
        {
            JSON_FILES[url] = stored;
            return Promise<JSONObject>.Resolved(stored);
        }
        return DownloadJSONFileFromInternet(url).Then(json =>
        {
            ShellStaticData.Instance.Set(path, json.ToString());
            return json;
        });
    }

    public static Promise<JSONObject> DownloadJSONFileFromInternet(string url)
    {
        var promise = new Promise<JSONObject>();
        MainThreadExecutor.ExecuteRoutine(DownloadJSON(url, promise));
        return promise;
    }

    private static IEnumerator DownloadJSON(string url, Promise<JSONObject> promise)
    {
        var request = HttpRequest.Get(url);
        request.Send();
        while (!request.IsDone) yield return null;
        using (request)
        {
            if (request.Result != RequestResult.Success)
            {
                promise.Reject(new InvalidOperationException(request.Error));
                yield break;
            }
            JSONObject json = null;
            try { json = JSONNode.Parse(request.Text) as JSONObject; }
            catch (Exception) { }
            if (json == null) promise.Reject(new FormatException("Fail decode text to JSONObject format."));
            else promise.Resolve(json);
        }
    }
}
