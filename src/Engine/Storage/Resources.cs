/*
 * Turns a path and a type into an asset. Load tries the cache first, then LoadUncached asks a
 * registered factory or, without one, looks for a file under RootPath. A text asset wraps the
 * file's text, while a ScriptableAsset type is created, named and filled through reflection by
 * Populate. Register and Load both pass paths through Normalize, so different spellings of one
 * path meet in the shared static dictionaries.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A text file loaded from resources.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string text) => Text = text ?? string.Empty;
    public string Text { get; }
    /// <summary>
    /// Encoded anew from Text on each read, so a byte order mark dropped when the file was read is
    /// not in it.
    /// </summary>
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}

/// <summary>
/// Assets loaded by path from the Resources folder beside the executable: settings assets from
/// JSON files (fields matched by name), text assets from any file. Assets can also be registered
/// in code. Loaded assets are cached per path.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, EngineObject> Cache = new();
    private static readonly ConcurrentDictionary<string, Func<EngineObject>> Registered = new();

    /// <summary>
    /// These apply to each member's value and what is nested in it; the top level is matched by
    /// Members instead. A quoted "5" is accepted for a number.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Folder the assets are read from.</summary>
    public static string RootPath { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Makes an asset available at a path without a file (content built in code, tests).</summary>
    public static void Register(string path, Func<EngineObject> factory) => Registered[Normalize(path)] = factory;

    public static void Register(string path, EngineObject asset) => Register(path, () => asset);

    public static T Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject Load(string path, Type type)
    {
        // One path can load as several kinds, so the type is in the key: "ui\main/" as a TextAsset
        // gives "ui/main|Engine.TextAsset".
        var key = Normalize(path) + "|" + type.FullName;
        if (Cache.TryGetValue(key, out var cached) && !cached.Destroyed) return cached;
        var asset = LoadUncached(Normalize(path), type);
        // A null result is not kept, so the next call tries again. A cached asset hides a later
        // Register for its path until it is destroyed or the cache is cleared.
        if (asset != null) Cache[key] = asset;
        return asset;
    }

    /// <summary>Every asset of a type loaded so far.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : EngineObject
        => Cache.Values.OfType<T>().Where(a => !a.Destroyed).Distinct().ToArray();

    /// <summary>
    /// Registrations stay, and assets already handed out are not destroyed; a later Load builds or
    /// fetches them again.
    /// </summary>
    public static void UnloadAll() => Cache.Clear();

    private static EngineObject LoadUncached(string path, Type type)
    {
        if (Registered.TryGetValue(path, out var factory))
        {
            var a = factory();
            // A registered path does not fall back to a file, even when the factory's asset is of
            // another type.
            return type.IsInstanceOfType(a) ? a : null;
        }
        var file = FindFile(path);
        if (file == null) return null;
        try
        {
            var text = File.ReadAllText(file);
            if (type == typeof(TextAsset)) return new TextAsset(text) { Name = System.IO.Path.GetFileName(path) };
            if (!typeof(ScriptableAsset).IsAssignableFrom(type)) return null;
            var asset = ScriptableAsset.CreateInstance(type);
            asset.Name = System.IO.Path.GetFileName(path);
            Populate(asset, text);
            // Runs last because it may only rely on the members once Populate has set them.
            asset.OnAfterDeserialize();
            return asset;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"[Resources] '{path}' could not be read as {type.Name}: {ex.Message}");
            return null;
        }
    }

    private static string FindFile(string path)
    {
        // The order decides between files of one name: "a" picks a.json before a.txt. The empty
        // ending lets a path that carries its own extension match.
        foreach (var ext in new[] { ".json", ".txt", ".bytes", "" })
        {
            var f = System.IO.Path.Combine(RootPath, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Fills public fields, [SerializeField] fields and settable properties from a JSON object.</summary>
    public static void Populate(object target, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a settings asset is a JSON object");
        var members = Members(target.GetType());
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            // "speed" is tried as speed, _speed, then m_speed, ignoring case; a name that matches
            // none is skipped.
            if (!members.TryGetValue(prop.Name, out var m) && !members.TryGetValue("_" + prop.Name, out m) && !members.TryGetValue("m_" + prop.Name, out m))
                continue;
            switch (m)
            {
                case FieldInfo f:
                    f.SetValue(target, prop.Value.Deserialize(f.FieldType, Options));
                    break;
                case PropertyInfo p:
                    p.SetValue(target, prop.Value.Deserialize(p.PropertyType, Options));
                    break;
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> MemberCache = new();

    private static Dictionary<string, MemberInfo> Members(Type t) => MemberCache.GetOrAdd(t, static type =>
    {
        var d = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        // Goes from the derived type up, and TryAdd keeps the first hit, so a derived member wins
        // over a base one of the same name. Each level is asked separately because reflection does
        // not list a base's private fields on the derived type. Stopping at ScriptableAsset keeps
        // its own members out of reach of the JSON.
        for (var cur = type; cur != null && cur != typeof(ScriptableAsset) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsNotSerialized || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                d.TryAdd(f.Name, f);
            }
            // CanWrite is also true for a private setter, so such a property is filled too;
            // indexers are left out.
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.CanWrite && p.GetIndexParameters().Length == 0) d.TryAdd(p.Name, p);
        }
        return d;
    });

    /// <summary>
    /// Null becomes an empty path, and case is kept, so "A" and "a" are separate keys.
    /// </summary>
    private static string Normalize(string path) => (path ?? string.Empty).Replace('\\', '/').Trim('/');

    internal static void Reset()
    {
        Cache.Clear();
        Registered.Clear();
    }
}
