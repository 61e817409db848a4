/*
 * Turns a feedback kind into a vibration on the device. Trigger checks the player's setting, runs
 * the one-time Init, then passes the kind as an int to TriggerFeedbackGenerator, which logs it and
 * lets HandleAndroidVibration choose a duration or pattern. Both AndroidVibrate overloads end in
 * Vibrate, which fetches the cached vibrator and calls it through the bridge. All state is static,
 * so a reset hook puts it back to its starting values.
 */
using Platform;
using Platform.Java;
using Trevik.Services.UI.UltimateConsole;

namespace Trevik.Services.GameTools.FeedbackHaptic
{
    /// <summary>
    /// The numbers matter: kinds travel as int ids and are cast back in HandleAndroidVibration and
    /// KindName.
    /// </summary>
    public enum FeedbackHapticType
    {
        SelectionChange = 0,
        ImpactLight = 1,
        ImpactMedium = 2,
        ImpactHeavy = 3,
        Success = 4,
        Warning = 5,
        Failure = 6,
        None = 7,
    }

    /// <summary>
    /// Haptic feedback by kind, played on the device's vibrator through the Java bridge as a fixed duration
    /// or pattern per kind. The player's vibration setting switches it off.
    /// </summary>
    public static class FeedbackHapticHandler
    {
        /// <summary>
        /// Milliseconds, alternating pause and vibration and starting with a pause: wait 0, buzz
        /// 70, rest 50, buzz 70, so 190 in total.
        /// </summary>
        private static readonly long[] DoubleTap = { 0, 70, 50, 70 };
        private static readonly long[] TripleTap = { 0, 75, 50, 75, 50, 75 };

        private static bool _canHaptic = true;
        private static IJavaBridge _bridge;
        private static JavaInstance _vibrator;
        public static bool Debug = true;
        private static bool _feedbackGeneratorsSetUp;

        /// <summary>
        /// Registered once, when the class is first used. Dropping the bridge and vibrator together
        /// makes the next vibration look both up again.
        /// </summary>
        static FeedbackHapticHandler() => Engine.EngineRuntime.AddResetHook(static () =>
        {
            _canHaptic = true;
            _bridge = null;
            _vibrator = null;
            Debug = true;
            _feedbackGeneratorsSetUp = false;
        });

        public static bool CanHaptic => _canHaptic;

        public static bool IsSupportedForPlateform => true;

        public static void SetCanHaptic(bool canHaptic) => _canHaptic = canHaptic;

        public static void Trigger(FeedbackHapticType type)
        {
            if (!_canHaptic) return;
            Init();
            TriggerFeedbackGenerator((int)type, false);
        }

        public static void Init()
        {
            // Runs once until the reset hook clears the flag. The loop only writes log lines while
            // Debug is on; no vibration depends on it.
            if (_feedbackGeneratorsSetUp) return;
            for (int id = 0; id <= 4; id++) InstantiateFeedbackGenerator(id);
            _feedbackGeneratorsSetUp = true;
        }

        public static void TriggerFeedbackGenerator(int id, bool advanced)
        {
            if (Debug) ShellLog.Log("Trigger iOS feedback generator " + KindName(id) + ", advanced mode: " + (advanced ? "True" : "False"));
            HandleAndroidVibration(id);
        }

        public static void InstantiateFeedbackGenerator(int id)
        {
            if (Debug) ShellLog.Log("Instantiate iOS feedback generator " + KindName(id));
        }

        public static void PrepareFeedbackGenerator(int id)
        {
            if (Debug) ShellLog.Log("Prepare iOS feedback generator " + KindName(id));
        }

        public static void ReleaseFeedbackGenerator(int id)
        {
            if (Debug) ShellLog.Log("Release iOS feedback generator " + KindName(id));
        }

        public static void HandleAndroidVibration(int id)
        {
            // Checked again because this method and TriggerFeedbackGenerator can be called without
            // going through Trigger.
            if (!_canHaptic) return;
            // None and undefined ids match no case, so they end here without vibrating.
            switch ((FeedbackHapticType)id)
            {
                case FeedbackHapticType.SelectionChange:
                case FeedbackHapticType.Success:
                    AndroidVibrate(DoubleTap);
                    break;
                case FeedbackHapticType.ImpactLight: AndroidVibrate(300); break;
                case FeedbackHapticType.ImpactMedium: AndroidVibrate(500); break;
                case FeedbackHapticType.ImpactHeavy: AndroidVibrate(1000); break;
                case FeedbackHapticType.Warning:
                case FeedbackHapticType.Failure:
                    AndroidVibrate(TripleTap);
                    break;
            }
        }

        public static void AndroidVibrate(long milliseconds) => Vibrate(new object[] { milliseconds });

        /// <summary>
        /// The copy keeps the shared pattern arrays out of the bridge's reach, and -1 plays the
        /// pattern once without repeating. The pattern must not be null, since it is cloned before
        /// Vibrate's try block begins.
        /// </summary>
        public static void AndroidVibrate(long[] pattern) => Vibrate(new object[] { (long[])pattern.Clone(), -1 });

        // A device without the vibrator service, or a bridge that fails, gives no feedback; the game goes on.
        private static void Vibrate(object[] args)
        {
            try
            {
                // Must come before the use of _bridge, which this call sets whenever it returns a
                // vibrator.
                var vibrator = Vibrator();
                if (vibrator != null) _bridge.Call(vibrator, "vibrate", args);
            }
            catch (Exception ex)
            {
                ShellLog.LogWarning("Haptic feedback failed: " + ex.Message);
            }
        }

        private static JavaInstance Vibrator()
        {
            var bridge = PlatformServices.Java;
            if (bridge == null) return null;
            // A vibrator is kept only for the bridge it came from. A lookup that gave null is not
            // remembered as final, so the next call tries again.
            if (!ReferenceEquals(bridge, _bridge) || _vibrator == null)
            {
                _bridge = bridge;
                var activity = bridge.GetStatic(JavaNames.UnityPlayer, JavaNames.CurrentActivity) as JavaInstance;
                _vibrator = activity != null ? bridge.Call(activity, "getSystemService", new object[] { "vibrator" }) as JavaInstance : null;
            }
            return _vibrator;
        }

        /// <summary>
        /// Gives the name for a defined id and the plain number otherwise: 4 becomes "Success", 9
        /// becomes "9".
        /// </summary>
        private static string KindName(int id) => Enum.IsDefined(typeof(FeedbackHapticType), id) ? ((FeedbackHapticType)id).ToString() : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
