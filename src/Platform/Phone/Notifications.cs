namespace Platform.Phone;

public enum NotificationImportance { Default, None, Low, High }

public enum NotificationPermission { NotDetermined, Granted, Denied }

/// <summary>What a local notification is scheduled with.</summary>
public sealed class NotificationRequest
{
    public int Id { get; set; }
    /// <summary>Milliseconds from scheduling to firing.</summary>
    public long DelayMilliseconds { get; set; }
    public string Title { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    public bool Sound { get; set; } = true;
    public bool Vibrate { get; set; } = true;
    public bool Light { get; set; }
    public string SmallIcon { get; set; } = "star";
    public string LargeIcon { get; set; } = "app_icon";
    public Engine.Color Color { get; set; } = new(0, 0, 0, 1);
    public Engine.Color LightColor { get; set; } = new(1, 0, 0, 1);
    public bool Multiline { get; set; } = true;
    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;
    /// <summary>Handed back to the game when it is opened from this notification.</summary>
    public string CallbackData { get; set; }
}

/// <summary>A scheduled notification with the local date and time it fires.</summary>
public sealed record PendingNotification(NotificationRequest Request, DateTime FireDate);

/// <summary>The device's local-notification scheduler.</summary>
public interface INotificationScheduler
{
    /// <summary>Schedules a notification; one with the same id replaces it. Returns the id.</summary>
    int Schedule(NotificationRequest request);
    bool Cancel(int id);
    void CancelAll();
    /// <summary>Scheduled and not yet fired, earliest first.</summary>
    IReadOnlyList<PendingNotification> Pending { get; }
    NotificationPermission Permission { get; }
    /// <summary>Asks the player; the answer comes on a later frame.</summary>
    void RequestPermission(Action<NotificationPermission> answered);
    /// <summary>The callback data of the notification that opened the application, or none.</summary>
    string LaunchData { get; }
}

/// <summary>
/// A scheduler kept in memory against a local clock: notifications whose date has passed drop out of
/// <see cref="Pending"/> as fired.
/// </summary>
public class InMemoryNotificationScheduler : INotificationScheduler
{
    private readonly List<PendingNotification> _pending = new();
    private readonly List<PendingNotification> _fired = new();

    public InMemoryNotificationScheduler(Func<DateTime> now = null) => Now = now ?? (() => DateTime.Now);

    /// <summary>The device's local time.</summary>
    public Func<DateTime> Now { get; set; }

    public NotificationPermission Permission { get; set; } = NotificationPermission.NotDetermined;
    /// <summary>What a request answers; <see cref="NotificationPermission.NotDetermined"/> means it is never answered.</summary>
    public NotificationPermission PermissionAnswer { get; set; } = NotificationPermission.Granted;
    public string LaunchData { get; set; }
    public int CancelAllCount { get; private set; }

    public IReadOnlyList<PendingNotification> Pending
    {
        get
        {
            FireDue();
            return _pending.OrderBy(p => p.FireDate).ToList();
        }
    }

    /// <summary>Notifications whose time has come since they were scheduled.</summary>
    public IReadOnlyList<PendingNotification> Fired
    {
        get
        {
            FireDue();
            return _fired;
        }
    }

    public int Schedule(NotificationRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.DelayMilliseconds < 0) throw new ArgumentOutOfRangeException(nameof(request), "A notification cannot fire in the past.");
        _pending.RemoveAll(p => p.Request.Id == request.Id);
        var entry = new PendingNotification(request, Now().AddMilliseconds(request.DelayMilliseconds));
        _pending.Add(entry);
        Note($"scheduled #{request.Id} \"{request.Title}\" at {entry.FireDate:yyyy-MM-dd HH:mm:ss} data '{request.CallbackData}'");
        return request.Id;
    }

    public bool Cancel(int id)
    {
        bool removed = _pending.RemoveAll(p => p.Request.Id == id) > 0;
        if (removed) Note($"cancelled #{id}");
        return removed;
    }

    public void CancelAll()
    {
        CancelAllCount++;
        if (_pending.Count > 0) Note($"cancelled all ({_pending.Count})");
        _pending.Clear();
    }

    public void RequestPermission(Action<NotificationPermission> answered)
    {
        if (PermissionAnswer == NotificationPermission.NotDetermined) return;
        var answer = PermissionAnswer;
        Frames.After(1, () =>
        {
            Permission = answer;
            answered?.Invoke(answer);
        });
    }

    private void FireDue()
    {
        var now = Now();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].FireDate > now) continue;
            _fired.Add(_pending[i]);
            _pending.RemoveAt(i);
        }
    }

    protected virtual void Note(string line) { }
}

/// <summary>The desktop scheduler: the player has granted permission; each change is logged.</summary>
public sealed class DesktopNotificationScheduler : InMemoryNotificationScheduler
{
    public DesktopNotificationScheduler() => Permission = NotificationPermission.Granted;

    protected override void Note(string line) => Engine.Log.Info("[Notifications] " + line);
}

/// <summary>For tests: set <see cref="InMemoryNotificationScheduler.Now"/>, the permission answer and the launch data.</summary>
public sealed class FakeNotificationScheduler : InMemoryNotificationScheduler
{
    public FakeNotificationScheduler(Func<DateTime> now = null) : base(now) { }
}
