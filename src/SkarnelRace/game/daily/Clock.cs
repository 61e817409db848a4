using System.Globalization;
using Engine;
using Engine.Net;
using Engine.Promises;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Cache;

#pragma warning disable CS0618 // the first-run time is kept in the data cache's JSON layer

/// <summary>The address of the page whose <c>Date</c> header gives the network time.</summary>
public class ClockSettings : ScriptableAsset
{
    public string TimeUrl = string.Empty;
}

/// <summary>
/// The time source of the daily features. The current time is taken once per run from the <c>Date</c>
/// header of a public page, or from the device when that answer is late or fails, and then advanced by
/// the real time that passes. Days start at local midnight and are counted from the first run.
/// Timestamps are whole seconds of the local wall clock since local 1970-01-01 00:00.
/// </summary>
public static class Clock
{
    public const string FIRST_LOGIN_TIMESTAMP_KEY = "FirstLoginTime";
    public const string LAST_TIME_STAMP = "LastTimeStamp";
    public const string SettingsPath = "Clock/ClockSettings";

    private static readonly DateTime LocalEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static bool _isInit;
    private static double timeStamp = -1;
    // Real time since start-up at the moment timeStamp was taken: the live time adds only what passed after.
    private static double _stampRealtime;
    private static bool timeOutReached;
    // Callbacks of an earlier start (a request still in flight) are ignored.
    private static int _generation;
    // The request of the current start has settled (answered or failed), whatever became of its answer.
    internal static bool _fetchSettled;

    public static float timeOutDelay = 1.5f;

    /// <summary>The device's clock, in UTC. Tests fix it.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's time zone. Tests fix it.</summary>
    public static TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    static Clock() => EngineRuntime.AddResetHook(ResetState);

    private static void ResetState()
    {
        _generation++;
        _isInit = false;
        timeStamp = -1;
        _stampRealtime = 0;
        _fetchSettled = false;
        timeOutReached = false;
        timeOutDelay = 1.5f;
        DeviceUtcNow = () => DateTime.UtcNow;
        TimeZone = TimeZoneInfo.Local;
    }

    public static bool isInit => _isInit;

    /// <summary>The fall-back to the device time was taken because the answer was late.</summary>
    public static bool TimeOutReached => timeOutReached;

    /// <summary>The device's current local wall-clock time.</summary>
    public static DateTime DeviceLocalNow => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(DeviceUtcNow(), DateTimeKind.Utc), TimeZone);

    public static void Init()
    {
        if (timeStamp > 0) return;
        timeOutReached = false;
        _isInit = false;
        timeStamp = -1;
        FetchNetworkTime();
    }

    public static double GetTimeStamp() => timeStamp;

    public static double GetLiveTimestamp() => timeStamp + (Time.RealtimeSinceStartupAsDouble - _stampRealtime);

    public static DateTime GetLiveDate() => GetDate(GetLiveTimestamp());

    public static DateTime GetLiveDay() => GetLiveDate().Date;

    public static long GetFirstInstallTimeStamp()
    {
        var node = DataCache.GetValue(FIRST_LOGIN_TIMESTAMP_KEY);
        return JSONNode.IsNullLike(node) ? -1L : node.AsLong;
    }

    public static DateTime GetFirstInstallDate() => GetDate(GetFirstInstallTimeStamp());

    public static int GetDayIndex() => (GetLiveDate() - GetFirstInstallDate().Date).Days;

    public static TimeSpan GetRemainingDayTime() => GetLiveDay().AddDays(1) - GetLiveDate();

    public static double GetRemainingDaySeconds() => GetRemainingDayTime().TotalSeconds;

    /// <summary>The timestamp of a date-time; a UTC one is first taken to the device's local time.</summary>
    public static double ConvertToUnixTimestamp(DateTime date)
    {
        if (date.Kind == DateTimeKind.Utc) date = TimeZoneInfo.ConvertTimeFromUtc(date, TimeZone);
        return Math.Floor((DateTime.SpecifyKind(date, DateTimeKind.Unspecified) - LocalEpoch).TotalSeconds);
    }

    public static DateTime GetDate(double ts) => LocalEpoch.AddSeconds(ts);

    public static DateTime GetDay(double ts) => GetDate(ts).Date;

    public static void FetchNetworkTime()
    {
        int generation = ++_generation;
        Sequence.Run(() =>
        {
            if (generation != _generation || _isInit) return;
            timeOutReached = true;
            FinalizeInit();
        }, timeOutDelay);

        _fetchSettled = false;
        string url = Resources.Load<ClockSettings>(SettingsPath)?.TimeUrl;
        Promise<IReadOnlyDictionary<string, string>> headers;
        if (Network.Reachability == NetworkReachability.NotReachable)
            headers = Promise.Rejected<IReadOnlyDictionary<string, string>>(new InvalidOperationException("the network is not reachable"));
        else if (string.IsNullOrEmpty(url))
            headers = Promise.Rejected<IReadOnlyDictionary<string, string>>(new InvalidOperationException("no time page is set"));
        else
            headers = DownloadHeaders(url);

        headers
            .Then(h =>
            {
                if (generation != _generation) return false;
                return TakeNetworkTime(h);
            })
            .Catch(ex =>
            {
                if (generation == _generation && !timeOutReached) Log.Warning("[Clock] Error fetching time: " + ex.Message);
                return false;
            })
            .Finally(() =>
            {
                if (generation == _generation) _fetchSettled = true;
                if (generation == _generation && !timeOutReached) FinalizeInit();
            })
            .Done();
    }

    // Throws on a date that cannot be parsed: the chain then ends like a failed request.
    private static bool TakeNetworkTime(IReadOnlyDictionary<string, string> headers)
    {
        if (headers == null || timeOutReached) return false;
        string value = ReadDateHeader(headers);
        if (string.IsNullOrEmpty(value))
        {
            Log.Warning("[Clock] Error fetching time: " + string.Join(", ", headers.Select(kv => kv.Key + ": " + kv.Value)));
            return false;
        }
        var local = ParseHttpDate(value);
        SetTimeStamp(ConvertToUnixTimestamp(local));
        Log.Info("[Clock] Success fetching time: " + timeStamp.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>The "date" header, else "Date"; none when neither has a value.</summary>
    public static string ReadDateHeader(IReadOnlyDictionary<string, string> headers)
    {
        if (headers.TryGetValue("date", out var v) && !string.IsNullOrEmpty(v)) return v;
        return headers.TryGetValue("Date", out v) ? v : null;
    }

    /// <summary>An HTTP date (IMF-fixdate, GMT) as the device's local time.</summary>
    public static DateTime ParseHttpDate(string value)
    {
        if (!DateTime.TryParseExact(value.Trim(), "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            throw new FormatException("not an HTTP date: '" + value + "'");
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZone);
    }

    /// <summary>The response headers of a GET of <paramref name="url"/>; rejected on an error or an empty body.</summary>
    public static Promise<IReadOnlyDictionary<string, string>> DownloadHeaders(string url)
    {
        var promise = new Promise<IReadOnlyDictionary<string, string>>();
        HttpRequest request;
        try
        {
            request = HttpRequest.Get(url);
            // The answer only counts within the time-out; this bounds a peer that never answers.
            request.TimeoutSeconds = 10;
        }
        catch (ArgumentException ex)
        {
            promise.Reject(ex);
            return promise;
        }
        request.Send().Done(r =>
        {
            using (r)
            {
                if (r.Result != RequestResult.Success) promise.Reject(new Exception(r.Error ?? "request failed"));
                else if (r.Data.Length == 0) promise.Reject(new Exception("empty body"));
                else promise.Resolve(r.ResponseHeaders ?? new Dictionary<string, string>());
            }
        });
        return promise;
    }

    public static void FinalizeInit()
    {
        if (timeStamp <= 0) SetTimeStamp(ConvertToUnixTimestamp(DeviceLocalNow));
        if (GetFirstInstallTimeStamp() < 0) DataCache.CacheValue(FIRST_LOGIN_TIMESTAMP_KEY, (long)timeStamp, -1, TIME_UNIT.Milliseconds, false);
        _isInit = true;
    }

    private static void SetTimeStamp(double ts)
    {
        timeStamp = ts;
        _stampRealtime = Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>Moves the first-run time and the current time back one day: the next run counts one day more.</summary>
    public static void SkipDay()
    {
        long first = GetFirstInstallTimeStamp();
        DataCache.CacheValue(FIRST_LOGIN_TIMESTAMP_KEY, first - 86400L, -1, TIME_UNIT.Milliseconds, false);
        timeStamp -= 86400;
    }

    public static void DebugPrint()
    {
        var inv = CultureInfo.InvariantCulture;
        double device = ConvertToUnixTimestamp(DeviceLocalNow);
        Log.Info("[Clock] isInit:\t" + _isInit);
        Log.Info("[Clock] online ts:\t" + timeStamp.ToString(inv));
        Log.Info("[Clock] device ts:\t" + device.ToString(inv));
        Log.Info("[Clock] first ts:\t" + GetFirstInstallTimeStamp().ToString(inv));
        Log.Info("[Clock] date:\t" + GetLiveDate().ToString(inv));
        Log.Info("[Clock] day:\t" + GetLiveDay().ToString(inv));
        Log.Info("[Clock] ts diff since first install:\t" + (GetLiveTimestamp() - GetFirstInstallTimeStamp()).ToString(inv));
        Log.Info("[Clock] first date:\t" + GetFirstInstallDate().ToString(inv));
        Log.Info("[Clock] first day:\t" + GetFirstInstallDate().Date.ToString(inv));
        Log.Info("[Clock] day index:\t" + GetDayIndex().ToString(inv));
        Log.Info("[Clock] remaining:\t" + GetRemainingDayTime().ToString());
        Log.Info("[Clock] remaining sec:\t" + GetRemainingDaySeconds().ToString(inv));
    }
}
