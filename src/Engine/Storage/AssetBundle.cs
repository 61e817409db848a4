using System.IO.Compression;
using System.Text;
using Engine.Net;
using Engine.Promises;

namespace Engine;

/// <summary>
/// A bundle of data assets: a zip archive of JSON, text and image files, read into memory. It
/// never carries code: entries of any other kind are skipped, and nothing in it is ever run or
/// written out. Names are the entry paths, compared without regard to case.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The kinds of file a bundle may hold.</summary>
    public static readonly IReadOnlySet<string> DataExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".json", ".txt", ".png", ".jpg", ".jpeg" };

    /// <summary>Bounds on what one archive may unpack to, so a small download cannot fill the memory.</summary>
    public const long MaxUnpackedBytes = 64L * 1024 * 1024;
    public const int MaxEntries = 4096;

    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<EngineObject> _loaded = new();

    private AssetBundle() { }

    public bool IsUnloaded { get; private set; }

    /// <summary>Reads a bundle; an archive that is not a zip, or unpacks past the bounds, throws <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bundle = new AssetBundle { Name = name ?? string.Empty };
        long total = 0;
        using var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        if (archive.Entries.Count > MaxEntries) throw new InvalidDataException($"The bundle holds more than {MaxEntries} entries.");
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue; // a folder
            if (!DataExtensions.Contains(Path.GetExtension(entry.FullName)))
            {
                Log.Warning($"[AssetBundle] {bundle.Name}: '{entry.FullName}' is not a data asset and is skipped.");
                continue;
            }
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Counted as it unpacks: the sizes the archive claims are not to be trusted.
                total += n;
                if (total > MaxUnpackedBytes) throw new InvalidDataException($"The bundle unpacks to more than {MaxUnpackedBytes} bytes.");
                copy.Write(buffer, 0, n);
            }
            bundle._entries[Normalize(entry.FullName)] = copy.ToArray();
        }
        return bundle;
    }

    public static AssetBundle LoadFromFile(string path) => LoadFromMemory(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public string[] GetAllAssetNames() => _entries.Keys.ToArray();

    /// <summary>Whether the bundle holds <paramref name="name"/>, with or without its extension.</summary>
    public bool Contains(string name) => Find(name) != null;

    /// <summary>
    /// An asset as a <see cref="TextAsset"/> (any entry) or a <see cref="Texture2D"/> (an image);
    /// null when absent, of another kind, or after unloading.
    /// </summary>
    public T LoadAsset<T>(string name) where T : EngineObject
    {
        if (IsUnloaded) return null;
        var key = Find(name);
        if (key == null) return null;
        byte[] bytes = _entries[key];
        EngineObject asset = null;
        if (typeof(T) == typeof(Texture2D) || (typeof(T) == typeof(EngineObject) && IsImage(key)))
        {
            if (!IsImage(key)) return null;
            var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(key) };
            if (!texture.LoadImage(bytes)) return null;
            asset = texture;
        }
        else if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
            asset = new TextAsset(Encoding.UTF8.GetString(bytes)) { Name = Path.GetFileNameWithoutExtension(key) };
        if (asset is not T typed) return null;
        _loaded.Add(asset);
        return typed;
    }

    /// <summary>Loads an asset of any kind on the next frame; the request's asset is null when absent.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => new(this, name);

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _entries.Clear();
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded) DestroyImmediate(asset);
        _loaded.Clear();
    }

    private string Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = Normalize(name);
        if (_entries.ContainsKey(key)) return key;
        return _entries.Keys.FirstOrDefault(k => string.Equals(Path.ChangeExtension(k, null), key, StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsImage(string key) => Path.GetExtension(key).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/');
}

/// <summary>
/// Downloaded bundles kept by name and version under the data folder ("bundles/name/version.zip"),
/// so a version is fetched once. A download goes to a temporary file and is moved into place only
/// whole; a cached file that no longer reads as a bundle is removed and fetched again next time.
/// </summary>
public static class AssetBundleCache
{
    private static string _root;

    static AssetBundleCache() => EngineRuntime.AddResetHook(static () => _root = null);

    /// <summary>The cache folder; by default "bundles" in the data folder.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(Application.PersistentDataPath, "bundles");
        set => _root = value;
    }

    public static bool IsReady => true;

    /// <summary>The name a bundle is cached under: the address's file name without extension, safe as a folder name.</summary>
    public static string BundleName(string url)
    {
        string path = url ?? string.Empty;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri)) path = uri.AbsolutePath;
        return SafeName(Path.GetFileNameWithoutExtension(path.TrimEnd('/')));
    }

    public static string CachedPath(string url, int version) => Path.Combine(Root, BundleName(url), version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".zip");

    public static bool IsVersionCached(string url, int version) => File.Exists(CachedPath(url, version));

    /// <summary>The bundle at that version, from the cache or else downloaded into it.</summary>
    public static Promise<AssetBundle> LoadFromCacheOrDownload(string url, int version)
    {
        string file = CachedPath(url, version);
        if (File.Exists(file))
        {
            var cached = TryLoad(file);
            if (cached != null) return Promise<AssetBundle>.Resolved(cached);
        }
        var result = new Promise<AssetBundle>();
        var request = HttpRequest.Download(url, file);
        request.Send().Then(done =>
        {
            using (done)
            {
                if (done.Result != RequestResult.Success)
                {
                    result.Reject(new InvalidOperationException(done.Error));
                    return;
                }
            }
            var bundle = TryLoad(file);
            if (bundle != null) result.Resolve(bundle);
            else result.Reject(new InvalidDataException("The download at " + url + " is not an asset bundle."));
        });
        return result;
    }

    /// <summary>Removes every cached version of the bundle called <paramref name="bundleName"/>.</summary>
    public static bool ClearAllCachedVersions(string bundleName)
    {
        string dir = Path.Combine(Root, SafeName(bundleName));
        if (!Directory.Exists(dir)) return false;
        try
        {
            Directory.Delete(dir, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AssetBundleCache] Could not clear {dir}: {e.Message}");
            return false;
        }
    }

    private static AssetBundle TryLoad(string file)
    {
        try
        {
            return AssetBundle.LoadFromFile(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[AssetBundleCache] '{file}' is not a readable bundle ({e.Message}); it is removed.");
            try { File.Delete(file); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { Log.Warning($"[AssetBundleCache] Could not remove {file}: {d.Message}"); }
            return null;
        }
    }

    // Names come from addresses: keep letters, digits, '-', '_' and '.', never a path or "..".
    private static string SafeName(string name)
    {
        var chars = (name ?? string.Empty).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray();
        var safe = new string(chars).Trim('.');
        return safe.Length == 0 ? "_" : safe;
    }
}
