/*
 * Keeps crash and exception reports in memory, with the current user id and custom keys. Each
 * report copies the UserId of the moment it is made, so the user must be set first and later
 * changes do not touch earlier reports. Custom keys are held apart from the reports and survive
 * ClearUser. The desktop subclass writes each noted line to the engine log.
 */
namespace Platform.Sdk;

/// <summary>The crash-reporting SDK.</summary>
public interface ICrashReporter
{
    string UserId { get; }
    void SetUserId(string userId);
    void ClearUser();
    void SetCustomKey(string key, string value);
    void LogException(Exception exception);
    /// <summary>A report of a crash the application raised on purpose or could not handle.</summary>
    void ReportCrash(string message);
}

public sealed record CrashReport(string Kind, string Message, string UserId);

/// <summary>Records what it receives; sends nothing anywhere.</summary>
public class RecordingCrashReporter : ICrashReporter
{
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public string UserId { get; private set; }
    public IReadOnlyDictionary<string, string> CustomKeys => _keys;
    public RecordList<CrashReport> Reports { get; } = new();
    public int ClearCount { get; private set; }

    public void SetUserId(string userId)
    {
        UserId = userId;
        Note("user id set");
    }

    public void ClearUser()
    {
        UserId = null;
        ClearCount++;
        Note("user cleared");
    }

    public void SetCustomKey(string key, string value)
    {
        // A null or empty key throws; a repeated key overwrites its earlier value.
        ArgumentException.ThrowIfNullOrEmpty(key);
        _keys[key] = value;
        Note($"key {key} = {value}");
    }

    public void LogException(Exception exception)
    {
        // A null exception is ignored, with no report and no log line.
        if (exception == null) return;
        // Keeps the short type name and message, not the stack trace or inner exceptions: an
        // InvalidOperationException saying bad becomes InvalidOperationException: bad.
        Reports.Add(new CrashReport("exception", $"{exception.GetType().Name}: {exception.Message}", UserId));
        Note($"exception {exception.GetType().Name}: {exception.Message}");
    }

    public void ReportCrash(string message)
    {
        Reports.Add(new CrashReport("crash", message, UserId));
        Note("crash " + message);
    }

    protected virtual void Note(string line) { }
}

public sealed class DesktopCrashReporter : RecordingCrashReporter
{
    public DesktopCrashReporter() => Reports.Capacity = 100;

    protected override void Note(string line) => Engine.Log.Info("[CrashReporter] " + line);
}
