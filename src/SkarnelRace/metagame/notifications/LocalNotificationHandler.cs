/*
 * Holds the messages to show the player after the game is left, and hands them to the platform's
 * scheduler at that moment. Other code fills the list through AddNotification or registers
 * close-time actions; SendLocalNotifications then cancels what is pending, runs the actions, turns
 * each entry into a delay and schedules it. Entries marked as runtime leave the list after a full
 * send and are made anew by the actions at the next one. Pause, focus loss and quit share this
 * path, so one departure may take it more than once. The permission answer arrives separately,
 * through _OnNotificationsSettingsChanged.
 */
using System.Globalization;
using Engine;
using Platform;
using Platform.Phone;
using Shell.Tools.Extensions;
using Trevik.Libs.JSON;
using Trevik.Services.DevTools.Cache;
using Trevik.Services.MetaGame.LocalNotification;
using Trevik.Tools.Class;
using static Trevik.Services.UI.UltimateConsole.ShellLog;

#pragma warning disable CS0618 // the permission answer's flag lives in the data cache's JSON layer

namespace Trevik.Services.MetaGame.LocalNotification
{
    /// <summary>
    /// A value without a case of its own counts as seconds in both GetDate and GetDelay, so a new
    /// unit needs a case in each of them.
    /// </summary>
    public enum LOCALNOTIFICATION_UNIT
    {
        Seconds = 0,
        Minutes = 1,
        Hours = 2,
        Days = 3,
        Months = 4,
        Years = 5,
    }
}

namespace Trevik.Services.MetaGame.LocalNotifications
{
    /// <summary>One local notification: at a fixed local date, or after a duration.</summary>
    [Serializable]
    public class Notif
    {
        /// <summary>
        /// Chooses which fields count: date when true, duration with timeUnit when false.
        /// </summary>
        public bool fixedDate;
        public DateTime date;
        /// <summary>
        /// True means the entry is removed at the end of a full send; false keeps it in the list,
        /// to be considered again at each later departure.
        /// </summary>
        public bool isRuntimeNotif;
        public int duration;
        public LOCALNOTIFICATION_UNIT timeUnit;
        public string message;
        /// <summary>
        /// Null or empty goes out as "default", so the request carries some text in either case.
        /// </summary>
        public string callbackData;
        public bool sound = true;
        public bool vibrate = true;
        public bool light;
        public string smallIcon = "star";
        public Color color = Color.Black;
        public bool Multiline = true;
        public NotificationImportance importance = NotificationImportance.Default;
        public Color lightColor = Color.Red;

        public Notif(int duration, LOCALNOTIFICATION_UNIT timeUnit, string message, string callbackData, bool isRuntimeNotif)
        {
            fixedDate = false;
            this.duration = duration;
            this.timeUnit = timeUnit;
            this.message = message;
            this.callbackData = callbackData;
            this.isRuntimeNotif = isRuntimeNotif;
        }

        public Notif(DateTime date, string message, string callbackData, bool isRuntimeNotif)
        {
            fixedDate = true;
            this.date = date;
            this.message = message;
            this.callbackData = callbackData;
            this.isRuntimeNotif = isRuntimeNotif;
        }
    }

    [Serializable] public class NotificationSettingsCallbackEvent : BoolEvent { }
    [Serializable] public class NotificationCallBackEvent : StringEvent { }

    /// <summary>
    /// Schedules the game's local notifications only while the game is not in front: each pause, focus
    /// loss or quit cancels everything, runs the close-time actions (which add the notifications of that
    /// moment) and schedules the list; each return cancels everything.
    /// </summary>
    public class LocalNotificationHandler : SceneSingleton<LocalNotificationHandler>
    {
        public const string iosNotificationInfosKey = "NotifKey";
        public const string iosUserNotificationPermissionEnabledKey = "iosUserNotificationPermissionEnabled";
        public const string NotificationSettingsStatusChangedKey = "NotificationSettingsStatusChangedKey";

        /// <summary>
        /// When false, SendLocalNotifications still cancels what is pending but returns before it
        /// runs the actions or touches the list.
        /// </summary>
        public bool AreNotificationsEnabled = true;
        public bool autoAskNotifications = true;
        private float _delayBeforeAskingForNotifications = 0.5f;
        public string notifTitle = "Skarnel Race";
        public bool addBadgeCount = true;
        public NotificationSettingsCallbackEvent OnNotificationsSettingsChanged = new();
        public NotificationCallBackEvent OnAppLaunchedFromNotification = new();
        /// <summary>
        /// Stays in order of adding, since the send sorts a copy.
        /// </summary>
        public List<Notif> notifs = new();
        [NonSerialized] private List<Action> actions = new();
        /// <summary>
        /// True only while SendLocalNotifications runs the actions; AddNotification reads it to
        /// mark what they add as runtime.
        /// </summary>
        [NonSerialized] private bool isAdingRuntime;
        [NonSerialized] private bool _isInit;
        [NonSerialized] private bool _launchReported;

        /// <summary>Identifiers of scheduled notifications; tests may pin them.</summary>
        [NonSerialized] internal Func<int> _randomId = () => GameRandom.Range(0, int.MaxValue);

        public float delayBeforeAskingForNotifications
        {
            get => _delayBeforeAskingForNotifications;
            // A negative delay is stored as 0, so -2 reads back as 0.
            set => _delayBeforeAskingForNotifications = Math.Max(0f, value);
        }

        /// <summary>
        /// Turns true at the end of Start, which replaces the action list. An action registered
        /// earlier is dropped there, so register once this is true.
        /// </summary>
        public bool isInit => _isInit;

        private static INotificationScheduler Scheduler => PlatformServices.Notifications;

        protected override void Awake()
        {
            Instance = this;
            _isInit = false;
        }

        protected override void Start()
        {
            // Listeners bound when the scene was built hear where the game was opened from.
            if (!_launchReported)
            {
                _launchReported = true;
                // Fires at the first Start whether or not a notification opened the game; with no
                // scheduler the listeners get null. The launch data is read before the cancel
                // below.
                OnAppLaunchedFromNotification.Invoke(Scheduler?.LaunchData);
            }
            actions = new List<Action>();
            cancelAllLocalNotifications();
            _isInit = true;
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) SendLocalNotifications();
            else cancelAllLocalNotifications();
        }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            if (hasFocus) cancelAllLocalNotifications();
            else SendLocalNotifications();
        }

        protected override void OnApplicationQuit()
        {
            SendLocalNotifications();
            base.OnApplicationQuit();
        }

        public void AddNotification(Notif n)
        {
            if (n == null) return;
            // The mark is only ever raised here: an entry created as runtime stays so even when it
            // is added outside an action.
            if (isAdingRuntime) n.isRuntimeNotif = true;
            notifs.Add(n);
        }

        public void AddNotification(int duration, LOCALNOTIFICATION_UNIT timeunit, string message, string callbackData)
            => AddNotification(new Notif(duration, timeunit, message, callbackData, isAdingRuntime));

        public void AddNotification(DateTime date, string message, string callbackData)
            => AddNotification(new Notif(date, message, callbackData, isAdingRuntime));

        /// <summary>
        /// The action stays for every later send, not just the next one, until the list is reset.
        /// Registered twice, it runs twice; null is ignored.
        /// </summary>
        public void ExecuteOnApplicationClose(Action a)
        {
            if (a != null) actions.Add(a);
        }

        public void ResetAllActionsOnApplicationClose() => actions = new List<Action>();

        /// <summary>
        /// Empties this object's list only; what the platform has already scheduled stays until
        /// cancelAllLocalNotifications.
        /// </summary>
        public void clearAllNotifications() => notifs.Clear();

        /// <summary>
        /// Clears the platform's pending notifications and leaves notifs alone, so the next
        /// departure can schedule from it again. Without a scheduler it does nothing.
        /// </summary>
        public void cancelAllLocalNotifications() => Scheduler?.CancelAll();

        public void askForNotifications() { }

        private static DateTime Now => Clock.DeviceLocalNow;

        public void SendLocalNotifications()
        {
            var scheduler = Scheduler;
            // Cancelling comes first, even with notifications turned off: a repeated send then
            // replaces the earlier set instead of doubling it.
            scheduler?.CancelAll();
            if (!AreNotificationsEnabled) return;
            isAdingRuntime = true;
            try
            {
                // The loop runs on a copy because an action may register another, and adding to a
                // list under enumeration throws. The newcomer first runs at the next send.
                foreach (var a in actions.ToArray())
                {
                    // Each action has its own catch, so one that fails is logged and the rest
                    // still add their notifications.
                    try { a(); }
                    catch (Exception ex) { Engine.Log.Exception(ex); }
                }
            }
            finally { isAdingRuntime = false; }

            // One reading of the clock serves all the delays below, so they are measured from the
            // same moment.
            var now = Now;
            foreach (var n in notifs.OrderBy(GetDate).ToList())
            {
                // Floor rounds downwards, so a date 0.4 ms in the past gives -1 and is skipped
                // below, where a plain cast would give 0. A date 1500.7 ms ahead gives 1500.
                // Durations come in seconds: 2 minutes is 120, then 120000 ms.
                long delay = n.fixedDate
                    ? (long)Math.Floor((n.date - now).TotalMilliseconds)
                    : (long)(GetDelay(n, now) * 1000d);
                // A delay of 0 is still scheduled. Without a scheduler nothing is sent, yet the
                // clean-up after the loop still runs.
                if (delay < 0 || scheduler == null) continue;
                scheduler.Schedule(new NotificationRequest
                {
                    Id = _randomId(),
                    DelayMilliseconds = delay,
                    Title = notifTitle,
                    Message = n.message ?? string.Empty,
                    Sound = n.sound,
                    Vibrate = n.vibrate,
                    Light = n.light,
                    SmallIcon = n.smallIcon,
                    Color = n.color,
                    Multiline = n.Multiline,
                    Importance = n.importance,
                    LightColor = n.lightColor,
                    LargeIcon = "app_icon",
                    CallbackData = string.IsNullOrEmpty(n.callbackData) ? "default" : n.callbackData,
                });
            }
            // The actions add their entries again at each send, so without this removal the list
            // would grow by one set per departure.
            notifs.RemoveAll(n => n.isRuntimeNotif);
        }

        /// <summary>
        /// Gives the moment an entry falls due, which the send uses only as its sort key. Months
        /// and years follow the calendar: 31 January plus one month is the last day of February. A
        /// null entry counts as due now.
        /// </summary>
        public DateTime GetDate(Notif n)
        {
            var now = Now;
            if (n == null) return now;
            if (n.fixedDate) return n.date;
            return n.timeUnit switch
            {
                LOCALNOTIFICATION_UNIT.Minutes => now.AddMinutes(n.duration),
                LOCALNOTIFICATION_UNIT.Hours => now.AddHours(n.duration),
                LOCALNOTIFICATION_UNIT.Days => now.AddDays(n.duration),
                LOCALNOTIFICATION_UNIT.Months => now.AddMonths(n.duration),
                LOCALNOTIFICATION_UNIT.Years => now.AddYears(n.duration),
                _ => now.AddSeconds(n.duration),
            };
        }

        /// <summary>
        /// An index outside the list gives 0 instead of an exception.
        /// </summary>
        public double GetDelay(int i) => i < 0 || i >= notifs.Count ? 0d : GetDelay(notifs[i], Now);

        /// <summary>
        /// Length of a duration in seconds. A month counts as 30 days, 2592000 s; a year is
        /// measured on the calendar from now, so one that takes in 29 February gives 366 days,
        /// 31622400 s.
        /// </summary>
        private static double GetDelay(Notif n, DateTime now) => n.timeUnit switch
        {
            LOCALNOTIFICATION_UNIT.Minutes => n.duration * 60d,
            LOCALNOTIFICATION_UNIT.Hours => n.duration * 3600d,
            LOCALNOTIFICATION_UNIT.Days => n.duration * 86400d,
            LOCALNOTIFICATION_UNIT.Months => n.duration * 2592000d,
            LOCALNOTIFICATION_UNIT.Years => (now.AddYears(n.duration) - now).TotalSeconds,
            _ => n.duration,
        };

        /// <summary>The player's answer to the permission, from the platform; reported once per installation.</summary>
        public void _OnNotificationsSettingsChanged(string data)
        {
            // This cached flag is what limits the report to one: once an answer has gone through,
            // later calls return here.
            var reported = DataCache.GetValue(NotificationSettingsStatusChangedKey);
            if (!JSONNode.IsNullLike(reported) && reported.AsBool) return;
            string status;
            // "1" raises the event with true and reports "accepted"; "0" raises it with false and
            // reports "denied". Null or text that is no integer raises no event and reports
            // "Error".
            if (int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r))
            {
                Log(LogSource.Notifications, "User " + (r != 0 ? "accepted" : "refused") + " Notifications");
                OnNotificationsSettingsChanged.Invoke(r != 0);
                status = r != 0 ? "accepted" : "denied";
            }
            else status = "Error";
            var services = Trevik.ServicesManager.ServicesManager.Instance;
            if (services != null && services.IsInstantiated)
                services.GetService<Trevik.Services.ExternalServices.Analytics.AnalyticsCenter>()
                    ?.SendGamePlayEvent("notification consent", 1f, new Dictionary<string, object> { ["status"] = status });
            DataCache.CacheValue(NotificationSettingsStatusChangedKey, true);
        }
    }
}
