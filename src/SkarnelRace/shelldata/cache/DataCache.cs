/*
 * Typed setters check the thread, put the value in StoredPreferences and then list its key in the
 * index. Longs, objects and dictionaries also go into the memory mirror, which their getters ask
 * before decoding stored text. Timed setters add an expiry stamp as a second long entry, and the
 * GetTemporary methods compare it with Clock before they hand out the value. The index changes in
 * memory only, so Save must run for it to reach storage; OnGameStart ties Save to focus loss and
 * quitting. An engine reset drops this shared state, and the index is then read again from storage
 * on first use.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Engine;

namespace Trevik.Services.DevTools.Cache;

/// <summary>
/// The persistent key-value store over the engine's stored preferences. This half is the typed
/// layer: values under the caller's key, an index of every key written ("DataCache_Keys"), timed
/// values with their expiry under key + "_date", and a memory mirror of the values that are costly
/// to decode. It runs on the main thread.
/// </summary>
public static partial class DataCache
{
    /// <summary>
    /// A timed value under "offer" has its expiry under "offer_date", so a caller's own key must
    /// not end this way if the rest of it is also a timed key.
    /// </summary>
    public const string TemporaryKeySuffix = "_date";
    public const string CacheKeysKey = "DataCache_Keys";

    /// <summary>
    /// Filled by the long, object and dictionary writers; the typed getters read it but don't add
    /// what they decode. Entries are cast straight to the requested type, so a key must be read
    /// back as the type it was written with: an int stored by SetObject and read by GetLong throws
    /// InvalidCastException.
    /// </summary>
    private static Dictionary<string, object> cache = new();
    private static List<string> _dataCacheKeysList;
    /// <summary>
    /// Tells a list not yet loaded from a loaded one. While it is false, the next use of KeyIndex
    /// reads storage.
    /// </summary>
    private static bool isCacheKeyListInitialized;
    /// <summary>
    /// True while the index may differ from its stored text. Save writes the index only when this
    /// is set.
    /// </summary>
    private static bool updatedKeysList;

    /// <summary><see cref="OnGameStart"/> has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The wall clock behind every time stamp; tests put a controllable one here.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The runtime runs this once, before the first use of the class, so the hooks are registered a
    /// single time even though the state they reset is rebuilt for later runs.
    /// </summary>
    static DataCache()
    {
        EngineRuntime.AddResetHook(ResetForNewRun);
        // Steps queued from other threads join the save of a pause, a focus loss or the quit.
        StoredPreferences.AddSaveHook(ApplyPendingSteps);
    }

    // A new engine run is a new process as far as the cache is concerned.
    private static void ResetForNewRun()
    {
        cache = new Dictionary<string, object>();
        // List and flag go together: with the flag cleared, the next index access loads the stored
        // keys instead of returning this null.
        _dataCacheKeysList = null;
        isCacheKeyListInitialized = false;
        updatedKeysList = false;
        IsInitialized = false;
        // A clock set by a test would otherwise decide expiries in the next run.
        Clock = TimeProvider.System;
        ResetJsonLayer();
    }

    /// <summary>Run once by the game's start-up: a fresh mirror, and a flush whenever focus is lost or the game quits.</summary>
    public static void OnGameStart()
    {
        RequireMainThread();
        // A second call must not subscribe again, or each focus loss and quit would save twice.
        if (IsInitialized) return;
        // Values written before start-up are still found, since the getters fall back to stored
        // text. The key index is a separate field and keeps its keys.
        cache = new Dictionary<string, object>();
        Application.FocusChanged += OnFocusChanged;
        // The index lives in memory until a save: quitting (closing the window too) must write it.
        Application.Quitting += Save;
        IsInitialized = true;
    }

    private static void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) SaveOnUnfocus();
    }

    public static void SaveOnUnfocus() => Save();

    // ---- writers ----

    public static void SetInt(string key, int value) { RequireMainThread(); StoreInt(key, value); AddCacheKey(key); }
    public static void SetFloat(string key, float value) { RequireMainThread(); StoreFloat(key, value); AddCacheKey(key); }
    public static void SetString(string key, string value) { RequireMainThread(); StoreString(key, value); AddCacheKey(key); }
    public static void SetBool(string key, bool value) { RequireMainThread(); StoreBool(key, value); AddCacheKey(key); }
    public static void SetLong(string key, long value) { RequireMainThread(); StoreLong(key, value); AddCacheKey(key); }
    public static void SetObject<T>(string key, T value) { RequireMainThread(); StoreObject(key, value); AddCacheKey(key); }
    public static void SetDictionary<T, U>(string key, Dictionary<T, U> value) { RequireMainThread(); StoreDictionary(key, value); AddCacheKey(key); }

    /// <summary>
    /// The timed setters replace the value first and its expiry after. A later untimed Set on the
    /// same key leaves the old expiry in force for the GetTemporary readers.
    /// </summary>
    public static void SetInt(string key, int value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreInt(key, value); Timed(key, duration, timeUnit); }
    public static void SetLong(string key, long value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreLong(key, value); Timed(key, duration, timeUnit); }
    public static void SetFloat(string key, float value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreFloat(key, value); Timed(key, duration, timeUnit); }
    public static void SetString(string key, string value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreString(key, value); Timed(key, duration, timeUnit); }
    public static void SetBool(string key, bool value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreBool(key, value); Timed(key, duration, timeUnit); }
    public static void SetDictionary<T, U>(string key, Dictionary<T, U> value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreDictionary(key, value); Timed(key, duration, timeUnit); }
    public static void SetObject<T>(string key, T value, int duration, TIME_UNIT timeUnit) { RequireMainThread(); StoreObject(key, value); Timed(key, duration, timeUnit); }

    // The expiry is indexed before the key itself, as callers of the index see it.
    private static void Timed(string key, int duration, TIME_UNIT timeUnit)
    {
        // Going through the public SetLong mirrors the expiry and lists it too, so the index gets
        // "offer_date" and then "offer", and DeleteDataCache removes both. A zero or negative
        // duration gives a value that has already expired.
        SetLong(key + TemporaryKeySuffix, GetTimeStamp(duration, timeUnit));
        AddCacheKey(key);
    }

    private static void StoreInt(string key, int value) => StoredPreferences.SetInt(key, value);
    private static void StoreFloat(string key, float value) => StoredPreferences.SetFloat(key, value);
    private static void StoreString(string key, string value) => StoredPreferences.SetString(key, value);
    /// <summary>
    /// Booleans share the integer storage as 1 or 0; GetBool takes any non-zero number as true.
    /// </summary>
    private static void StoreBool(string key, bool value) => StoredPreferences.SetInt(key, value ? 1 : 0);

    private static void StoreLong(string key, long value)
    {
        cache[key] = value;
        // Invariant text keeps a number readable after the device's language changes, because
        // GetLong parses with the same culture.
        StoredPreferences.SetString(key, value.ToString(CultureInfo.InvariantCulture));
    }

    private static void StoreObject<T>(string key, T value)
    {
        // The mirror keeps the caller's own reference. Changing the object afterwards changes what
        // GetObject returns in this run, but the stored text stays as it was until the next
        // SetObject.
        cache[key] = value;
        // RecordJson writes a record's fields and not its properties, so data held only in
        // properties is answered from the mirror but is gone once the value has to be decoded from
        // text.
        StoredPreferences.SetString(key, RecordJson.Serialize(new Cache<T>(value)));
    }

    private static void StoreDictionary<T, U>(string key, Dictionary<T, U> value)
    {
        cache[key] = value;
        StoredPreferences.SetString(key, RecordJson.Serialize(new DictionaryCache<T, U>(value)));
    }

    // ---- readers ----

    public static int GetInt(string key) { RequireMainThread(); return StoredPreferences.GetInt(key, 0); }
    public static int GetInt(string key, int defaultValue) { RequireMainThread(); return StoredPreferences.GetInt(key, defaultValue); }
    public static float GetFloat(string key) { RequireMainThread(); return StoredPreferences.GetFloat(key, 0f); }
    public static float GetFloat(string key, float defaultValue) { RequireMainThread(); return StoredPreferences.GetFloat(key, defaultValue); }
    public static string GetString(string key) { RequireMainThread(); return StoredPreferences.GetString(key, string.Empty); }
    public static string GetString(string key, string defaultValue) { RequireMainThread(); return StoredPreferences.GetString(key, defaultValue); }
    public static bool GetBool(string key) { RequireMainThread(); return StoredPreferences.GetInt(key, 0) != 0; }
    public static bool GetBool(string key, bool defaultValue) { RequireMainThread(); return StoredPreferences.GetInt(key, defaultValue ? 1 : 0) != 0; }

    public static long GetLong(string key)
    {
        RequireMainThread();
        // Unboxing needs an exact long. Without a mirror entry, missing or empty text gives 0, and
        // text that is not a number throws FormatException.
        if (cache.TryGetValue(key, out var mirrored)) return (long)mirrored;
        var text = StoredPreferences.GetString(key, string.Empty);
        return string.IsNullOrEmpty(text) ? 0L : long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static long GetLong(string key, long defaultValue)
    {
        RequireMainThread();
        if (cache.TryGetValue(key, out var mirrored)) return (long)mirrored;
        // Storage takes a string fallback here, so the default makes a round trip: -5 becomes "-5"
        // and is parsed back to -5.
        var text = StoredPreferences.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static T GetObject<T>(string key) { RequireMainThread(); return GetObject(key, default(T)); }

    public static T GetObject<T>(string key, T defaultValue)
    {
        RequireMainThread();
        // A mirrored null counts as an answer and is returned in place of the default.
        if (cache.TryGetValue(key, out var mirrored)) return (T)mirrored;
        var text = StoredPreferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text)) return defaultValue;
        // Malformed text throws JsonException instead of giving the default. The result isn't
        // mirrored, so repeated reads of stored text build separate objects, and changing one does
        // not affect the next read.
        var wrapper = RecordJson.Deserialize<Cache<T>>(text);
        return wrapper == null ? defaultValue : wrapper.value;
    }

    public static Dictionary<T, U> GetDictionary<T, U>(string key) { RequireMainThread(); return GetDictionary<T, U>(key, null); }

    public static Dictionary<T, U> GetDictionary<T, U>(string key, Dictionary<T, U> defaultValue)
    {
        RequireMainThread();
        // Both type arguments must match the write: a Dictionary<string, int> read as
        // Dictionary<string, long> fails at this cast.
        if (cache.TryGetValue(key, out var mirrored)) return (Dictionary<T, U>)mirrored;
        var text = StoredPreferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text)) return defaultValue;
        var wrapper = RecordJson.Deserialize<DictionaryCache<T, U>>(text);
        return wrapper == null ? defaultValue : wrapper.dict;
    }

    // ---- timed readers ----

    private static bool IsUnexpired(string key) => GetTimeStamp() < GetLong(key + TemporaryKeySuffix);

    /// <summary>
    /// The value counts while now is strictly below the expiry: with an expiry of 1,060,000 it is
    /// returned at 1,059,999 and the default at 1,060,000. A key without an expiry reads as 0 there
    /// and so as expired. Expired values stay in storage; reading does not delete them.
    /// </summary>
    public static int GetTemporaryInt(string key) { RequireMainThread(); return IsUnexpired(key) ? GetInt(key) : 0; }
    public static int GetTemporaryInt(string key, int defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetInt(key, defaultValue) : defaultValue; }
    public static long GetTemporaryLong(string key) { RequireMainThread(); return IsUnexpired(key) ? GetLong(key) : 0L; }
    public static long GetTemporaryLong(string key, long defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetLong(key, defaultValue) : defaultValue; }
    public static float GetTemporaryFloat(string key) { RequireMainThread(); return IsUnexpired(key) ? GetFloat(key) : 0f; }
    public static float GetTemporaryFloat(string key, float defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetFloat(key, defaultValue) : defaultValue; }
    /// <summary>
    /// Gives null once expired, whereas GetString gives an empty string for a missing key.
    /// </summary>
    public static string GetTemporaryString(string key) { RequireMainThread(); return IsUnexpired(key) ? GetString(key) : null; }
    public static string GetTemporaryString(string key, string defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetString(key, defaultValue) : defaultValue; }
    public static bool GetTemporaryBool(string key) { RequireMainThread(); return IsUnexpired(key) && GetBool(key); }
    public static bool GetTemporaryBool(string key, bool defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetBool(key, defaultValue) : defaultValue; }
    public static Dictionary<T, U> GetTemporaryDictionary<T, U>(string key) { RequireMainThread(); return IsUnexpired(key) ? GetDictionary<T, U>(key) : null; }
    public static Dictionary<T, U> GetTemporaryDictionary<T, U>(string key, Dictionary<T, U> defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetDictionary(key, defaultValue) : defaultValue; }
    public static T GetTemporaryObject<T>(string key) { RequireMainThread(); return IsUnexpired(key) ? GetObject<T>(key) : default; }
    public static T GetTemporaryObject<T>(string key, T defaultValue) { RequireMainThread(); return IsUnexpired(key) ? GetObject(key, defaultValue) : defaultValue; }

    // ---- index and storage ----

    private static List<string> KeyIndex
    {
        get
        {
            if (!isCacheKeyListInitialized)
            {
                // The second fallback covers a stored record whose list is null, so users of the
                // index always get a list.
                _dataCacheKeysList = GetObject(CacheKeysKey, new List<string>()) ?? new List<string>();
                isCacheKeyListInitialized = true;
            }
            return _dataCacheKeysList;
        }
    }

    public static void AddCacheKey(string key)
    {
        RequireMainThread();
        var index = KeyIndex;
        // Keys compare by exact characters and keep the place of their first write.
        if (!index.Contains(key, StringComparer.Ordinal)) index.Add(key);
        updatedKeysList = true;
    }

    /// <summary>The index itself, live.</summary>
    public static List<string> GetSavedKeys() { RequireMainThread(); return KeyIndex; }

    /// <summary>
    /// Removes the key from the index and from storage, and drops its memory copy so that a deleted
    /// value is not answered again in this run. The key's expiry companion stays.
    /// </summary>
    public static void DeleteKey(string key)
    {
        RequireMainThread();
        // Only a key that was listed makes the index need saving. The removal from storage is not
        // flushed here; that waits for a save.
        if (KeyIndex.Remove(key)) updatedKeysList = true;
        cache.Remove(key);
        StoredPreferences.DeleteKey(key);
    }

    public static void DeleteDataCache()
    {
        RequireMainThread();
        // Deletes straight from storage because this class's DeleteKey would remove items from the
        // list being enumerated, which throws. Keys that are not in the index are left alone.
        foreach (var key in KeyIndex) StoredPreferences.DeleteKey(key);
        // Named separately since the index need not list its own key.
        StoredPreferences.DeleteKey(CacheKeysKey);
        KeyIndex.Clear();
        // Cleared so that a later Save doesn't write an empty index back.
        updatedKeysList = false;
        cache.Clear();
        StoredPreferences.Save();
    }

    public static void Save()
    {
        RequireMainThread();
        if (updatedKeysList)
        {
            SetObject(CacheKeysKey, KeyIndex);
            // Must follow SetObject, which calls AddCacheKey and raises the flag again. That call
            // also lists the index's own key in memory, after the text was written.
            updatedKeysList = false;
        }
        // Runs even with an unchanged index, because values may have changed without it.
        StoredPreferences.Save();
    }

    // Nothing in the typed layer is locked: another thread's call would race the frame's.
    private static void RequireMainThread([System.Runtime.CompilerServices.CallerMemberName] string operation = null)
    {
        // The compiler fills in the calling method's name, so the message names the operation the
        // caller used.
        if (!MainThread.IsMainThread)
            throw new InvalidOperationException($"DataCache.{operation} was called off the main thread; the typed DataCache operations are main-thread only (the JSON layer, CacheValue and GetValue, accepts any thread).");
    }

    // ---- time stamps ----

    public static long GetTimeStamp() => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public static long GetTimeStamp(long offset) => GetTimeStamp() + offset;
    /// <summary>
    /// The unit's numeric value is taken as milliseconds and multiplied as a long: 3,000,000 of a
    /// unit valued 1000 is 3,000,000,000, which would overflow an int.
    /// </summary>
    public static long GetTimeStamp(int duration, TIME_UNIT timeUnit) => GetTimeStamp() + duration * (long)timeUnit;

    [Obsolete("Use GetTimeStamp(), a 64-bit integer of the same milliseconds.")]
    public static double GetOldTimeStamp() => GetTimeStamp();

    // ---- type check ----

    public static bool isSupportedType<T>() => isSupportedType(typeof(T));

    /// <summary>Whether <see cref="SetObject{T}(string, T)"/> can store a value of this type.</summary>
    public static bool isSupportedType(Type type)
    {
        #pragma warning disable SYSLIB0050 // the serialisable marker is what callers put on their records
        if (type.IsSerializable || typeof(ISerializable).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type))
            return true;
#pragma warning restore SYSLIB0050
        return IsEngineSerializable(type);
    }

    private static bool IsEngineSerializable(Type type)
    {
        // Nested lists are peeled until a plain type remains: List<List<int>> is judged as int.
        // Any other generic type is refused here.
        while (type.IsGenericType)
        {
            if (type.GetGenericTypeDefinition() != typeof(List<>)) return false;
            type = type.GetGenericArguments()[0];
        }
        if (type.IsEnum || type.IsValueType || type.IsAssignableFrom(typeof(EngineObject))) return true;
        if (type.IsArray) type = type.GetElementType();
        // Value types were answered above, so this decides strings and array elements: int[]
        // passes as int, long[] does not, and int[][] fails because only one array level is
        // removed.
        return type == typeof(bool) || type == typeof(byte) || type == typeof(float) || type == typeof(int) || type == typeof(string);
    }
}
