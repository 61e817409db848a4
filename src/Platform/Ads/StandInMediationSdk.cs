/*
 * Imitates an ad-mediation SDK: calls are recorded, change the state of an ad unit and lead to
 * callbacks chosen by scripts, by a test or by a player. Load, Show and InitializeSdk pick the
 * outcome, Schedule queues it, and Pump runs it on a later frame through a Deliver method, which
 * updates the unit before raising the callback. Scripts marked Sync are the exception and deliver
 * inside the call itself. Units are keyed by format and id, with a null id treated as empty.
 * Operations must run on the main thread, while the script controls that touch units or the
 * schedule post themselves there.
 */
using System.Globalization;
using Engine;

namespace Platform.Ads;

/// <summary>
/// The ad-mediation SDK stand-in. Outcomes follow per-format scripts (queues with defaults), a manual mode
/// where the test completes each operation by hand, or, in on-screen mode, the player's taps on test ads.
/// Callbacks are scheduled on the engine's real-time clock (the SDK ignores the time scale) and delivered
/// by a per-frame pump in the order they fall due, always on a frame after the call that caused them.
/// </summary>
public sealed partial class StandInMediationSdk : IMediationSdk, IDisposable
{
    /// <summary>
    /// Seq is unique within an instance, so removing an entry by record equality hits just that
    /// one. Frame is the frame of scheduling, and Tag is set only for deliveries that CreateBanner
    /// may cancel.
    /// </summary>
    private sealed record Scheduled(double Due, long Seq, int Frame, Action Deliver, string Tag);

    private sealed class Unit
    {
        /// <summary>
        /// Expired is kept apart from State: an expired ad still has the state Loaded but is not
        /// ready to show.
        /// </summary>
        public AdUnitState State;
        public bool Expired;
        /// <summary>
        /// True from the Displayed step until the ad is hidden or fails, so that focus gained is
        /// raised only after a matching focus lost.
        /// </summary>
        public bool Displayed;
    }

    /// <summary>
    /// Counts engine resets. EnsurePump compares it with the instance's own number to learn that
    /// its pump must be added again.
    /// </summary>
    private static int _generation;
    private readonly List<Scheduled> _schedule = new();
    private readonly Dictionary<(AdFormat, string), Unit> _units = new();
    private readonly Dictionary<MediationCallback, Delegate> _handlers = new();
    private readonly Dictionary<AdFormat, Queue<LoadScript>> _loadScripts = new()
    {
        [AdFormat.Interstitial] = new(), [AdFormat.Rewarded] = new(), [AdFormat.Banner] = new(),
    };
    private readonly Dictionary<AdFormat, Queue<ShowScript>> _showScripts = new()
    {
        [AdFormat.Interstitial] = new(), [AdFormat.Rewarded] = new(),
    };
    /// <summary>
    /// The unit most recently loaded per format, used by FireLoaded and FireLoadFailed when no id
    /// is given.
    /// </summary>
    private readonly Dictionary<AdFormat, string> _lastUnit = new();
    private readonly List<MediationCall> _calls = new();
    private readonly List<PendingOperation> _pending = new();
    private long _seq;
    /// <summary>
    /// Starts at a value _generation does not begin with, so the first Schedule registers the pump.
    /// </summary>
    private int _pumpGeneration = -1;
    private Action _removePump;

    static StandInMediationSdk() => EngineRuntime.AddResetHook(() => _generation++);

    // ---- settings ----

    /// <summary>Log tag for each call; none keeps it quiet (tests).</summary>
    public string LogTag { get; set; }
    /// <summary>Every operation leaves a <see cref="PendingOperation"/> for the test to complete.</summary>
    public bool ManualMode { get; set; }
    /// <summary>Shows become test ads the player closes (<see cref="OnScreenAd"/>).</summary>
    public bool OnScreenMode { get; set; }
    /// <summary>Raise focus lost on a full-screen ad's display and focus gained when it goes, as a device does.</summary>
    public bool SimulateFocus { get; set; }
    /// <summary>
    /// Null is treated as a script that never answers.
    /// </summary>
    public InitScript Init { get; set; } = InitScript.Succeed();
    /// <summary>Latency of the default load answer.</summary>
    public double LoadLatencySeconds { get; set; } = 0.5;
    /// <summary>The default load answer fails with <see cref="NoFillCode"/> (the desktop's "no fill" switch).</summary>
    public bool FailLoads { get; set; }
    public int NoFillCode { get; set; } = 204;
    /// <summary>
    /// Used for an empty id when no load script is queued, and it takes precedence over FailLoads.
    /// </summary>
    public int EmptyAdUnitCode { get; set; } = -1;
    public int NotLoadedDisplayCode { get; set; } = -23;
    public bool RejectEmptySdkKey { get; set; }
    /// <summary>
    /// Goes into the AdInfo of each callback that carries one, not just the revenue callbacks, and
    /// is read at delivery.
    /// </summary>
    public double RevenuePerImpression { get; set; } = 0.001;
    public string NetworkName { get; set; } = "StandIn";
    public ShowScript DefaultInterstitialShow { get; set; } = ShowScript.Play();
    public ShowScript DefaultRewardedShow { get; set; } = ShowScript.RewardThenHide();
    /// <summary>
    /// OnScreenAd reads this and the rewarded countdown afresh on each query, so a change also
    /// affects an ad already on screen.
    /// </summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 2;
    public double RewardedCountdownSeconds { get; set; } = 5;

    // ---- inspection ----

    public IReadOnlyList<MediationCall> Calls => _calls;
    /// <summary>
    /// Evaluated lazily over the live list: copy it before making further calls if you need a fixed
    /// record.
    /// </summary>
    public IEnumerable<string> CallNames => _calls.Select(c => c.Operation);
    public string SdkKey { get; private set; }
    public string UserId { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool? HasUserConsent { get; private set; }
    public bool? DoNotSell { get; private set; }
    public bool? IsAgeRestrictedUser { get; private set; }
    public int DebuggerShownCount { get; private set; }
    public bool DebuggerVisible { get; private set; }
    public OnScreenBanner Banner { get; private set; }
    /// <summary>The test ad on screen in on-screen mode, or none.</summary>
    public OnScreenAd Current { get; private set; }
    public IReadOnlyList<PendingOperation> PendingOperations => _pending;
    public int ScheduledCount => _schedule.Count;

    /// <summary>
    /// Does not create a unit. After Expire this can still return Loaded while the ready check
    /// returns false.
    /// </summary>
    public AdUnitState StateOf(AdFormat format, string adUnitId)
        => _units.TryGetValue((format, adUnitId ?? ""), out var u) ? u.State : AdUnitState.NotLoaded;

    /// <summary>
    /// Counts a handler once for each time it was added. The null check covers a key whose last
    /// handler was removed.
    /// </summary>
    public int SubscriberCount(MediationCallback callback)
        => _handlers.TryGetValue(callback, out var d) && d != null ? d.GetInvocationList().Length : 0;

    public void CloseDebugger() => DebuggerVisible = false;

    // ---- script controls ----

    public void EnqueueLoad(AdFormat format, params LoadScript[] scripts)
    {
        // Each later load of the format takes one script, oldest first; CreateBanner counts as a
        // load. Manual mode leaves the queue untouched.
        foreach (var s in scripts) _loadScripts[format].Enqueue(s);
    }

    public void EnqueueShow(AdFormat format, params ShowScript[] scripts)
    {
        // _showScripts has no banner queue, so without this check the lookup below would fail with
        // a less helpful exception.
        if (format == AdFormat.Banner) throw new ArgumentException("Banners have no show script.", nameof(format));
        foreach (var s in scripts) _showScripts[format].Enqueue(s);
    }

    /// <summary>Makes a loaded ad not ready, as an ad that has expired.</summary>
    public void Expire(AdFormat format, string adUnitId) => OnMain(() => GetUnit(format, adUnitId).Expired = true);

    /// <summary>A second report of initialisation.</summary>
    public void FireInitAgain(ConsentDialogState state = ConsentDialogState.Applies) => OnMain(() => ScheduleInit(0, state));

    /// <summary>A load report the SDK sends on its own.</summary>
    public void FireLoaded(AdFormat format, string adUnitId = null)
        => OnMain(() => Schedule(0, () => DeliverLoaded(format, adUnitId ?? LastUnit(format)), Tag(format, adUnitId ?? LastUnit(format))));

    /// <summary>
    /// With no id given, the unit is looked up again at delivery, so a load started in between
    /// decides which unit is reported.
    /// </summary>
    public void FireLoadFailed(AdFormat format, int code, string adUnitId = null)
        => OnMain(() => Schedule(0, () => DeliverLoadFailed(format, adUnitId ?? LastUnit(format), code), Tag(format, adUnitId ?? LastUnit(format))));

    /// <summary>
    /// Reads Banner at delivery, so the report is for whichever banner exists then. The three
    /// methods below fix the id at the time of the call.
    /// </summary>
    public void RefreshBanner() => OnMain(() => { if (Banner != null) Schedule(0, () => DeliverLoaded(AdFormat.Banner, Banner.AdUnitId), null); });
    public void CollapseBanner() => OnMain(() => { if (Banner != null) { var id = Banner.AdUnitId; Schedule(0, () => RaiseInfo(MediationCallback.BannerCollapsed, id), null); } });
    public void ExpandBanner() => OnMain(() => { if (Banner != null) { var id = Banner.AdUnitId; Schedule(0, () => RaiseInfo(MediationCallback.BannerExpanded, id), null); } });
    public void ClickBanner() => OnMain(() => { if (Banner != null) { var id = Banner.AdUnitId; Schedule(0, () => RaiseInfo(MediationCallback.BannerClicked, id), null); } });

    // ---- operations ----

    public void SetSdkKey(string key)
    {
        // Recorded before the check, so a rejected key still shows up in Calls, in masked form.
        Record("SetSdkKey", Secrets.Mask(key));
        if (RejectEmptySdkKey && string.IsNullOrEmpty(key)) throw new ArgumentException("The SDK key is empty.", nameof(key));
        SdkKey = key;
    }

    public void SetUserId(string userId)
    {
        Record("SetUserId", userId);
        UserId = userId;
    }

    public void InitializeSdk()
    {
        Record("InitializeSdk");
        // The format is only a filler for an init operation; the null id is what makes
        // CompletePending leave it untagged.
        if (ManualMode) { _pending.Add(new PendingOperation(this, PendingKind.Init, AdFormat.Banner, null)); return; }
        var script = Init ?? InitScript.Never;
        if (!script.Answers) return;
        // A Sync script raises SdkInitialized before this method returns, so handlers must be
        // subscribed beforehand.
        if (script.Sync) DeliverInit(script.ConsentState);
        else ScheduleInit(script.After, script.ConsentState);
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId, "LoadInterstitial");
    public void LoadRewarded(string adUnitId) => Load(AdFormat.Rewarded, adUnitId, "LoadRewarded");

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId, "IsInterstitialReady");
    public bool IsRewardedReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId, "IsRewardedReady");

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId, "ShowInterstitial");
    public void ShowRewarded(string adUnitId) => Show(AdFormat.Rewarded, adUnitId, "ShowRewarded");

    /// <summary>
    /// Queued deliveries are cancelled by tag, which contains the unit id: those of a banner with
    /// another id stay queued, as do untagged ones from RefreshBanner.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        Record("CreateBanner", adUnitId, position.ToString());
        adUnitId ??= "";
        _lastUnit[AdFormat.Banner] = adUnitId;
        // A banner made again replaces the old one and whatever it still had coming.
        _schedule.RemoveAll(s => s.Tag == Tag(AdFormat.Banner, adUnitId));
        // The new banner starts hidden, not loaded and with a transparent background, so
        // ShowBanner and the colour call have to be repeated.
        Banner = new OnScreenBanner(adUnitId, position);
        GetUnit(AdFormat.Banner, adUnitId).State = AdUnitState.Loading;
        if (ManualMode) { _pending.Add(new PendingOperation(this, PendingKind.Load, AdFormat.Banner, adUnitId)); return; }
        Answer(AdFormat.Banner, adUnitId, NextLoad(AdFormat.Banner, adUnitId));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        Record("SetBannerBackgroundColor", adUnitId, $"{Byte(color.R)},{Byte(color.G)},{Byte(color.B)},{Byte(color.A)}");
        // A call for a unit other than the current banner is recorded but changes nothing.
        if (Banner != null && Banner.AdUnitId == (adUnitId ?? "")) Banner.BackgroundColor = color;
    }

    public void ShowBanner(string adUnitId)
    {
        Record("ShowBanner", adUnitId);
        // May come before the load has answered; the strip is drawn once Loaded is true as well.
        if (Banner != null && Banner.AdUnitId == (adUnitId ?? "")) Banner.Visible = true;
    }

    public void HideBanner(string adUnitId)
    {
        Record("HideBanner", adUnitId);
        if (Banner != null && Banner.AdUnitId == (adUnitId ?? "")) Banner.Visible = false;
    }

    public void ShowMediationDebugger()
    {
        Record("ShowMediationDebugger");
        DebuggerShownCount++;
        DebuggerVisible = true;
    }

    public void SetDoNotSell(bool doNotSell) { Record("SetDoNotSell", Bool(doNotSell)); DoNotSell = doNotSell; }
    public void SetIsAgeRestrictedUser(bool ageRestricted) { Record("SetIsAgeRestrictedUser", Bool(ageRestricted)); IsAgeRestrictedUser = ageRestricted; }
    public void SetHasUserConsent(bool hasConsent) { Record("SetHasUserConsent", Bool(hasConsent)); HasUserConsent = hasConsent; }

    public void Dispose()
    {
        _removePump?.Invoke();
        // Clearing the remover makes a second Dispose do nothing here, and lets a later Schedule
        // register the pump again. Units, handlers and pending operations are kept.
        _removePump = null;
        _schedule.Clear();
    }

    // ---- internals ----

    private void Load(AdFormat format, string adUnitId, string op)
    {
        // Runs first because it throws off the main thread, before any state has changed. It also
        // logs the id as the caller passed it, ahead of the null conversion.
        Record(op, adUnitId);
        adUnitId ??= "";
        _lastUnit[format] = adUnitId;
        var unit = GetUnit(format, adUnitId);
        // An ad loaded earlier for this unit stops being ready until the new answer arrives.
        unit.State = AdUnitState.Loading;
        unit.Expired = false;
        if (ManualMode) { _pending.Add(new PendingOperation(this, PendingKind.Load, format, adUnitId)); return; }
        Answer(format, adUnitId, NextLoad(format, adUnitId));
    }

    private LoadScript NextLoad(AdFormat format, string adUnitId)
    {
        // A queued script beats every default. With none queued and the default settings, an empty
        // id fails with -1 after 0.5 seconds, even if FailLoads is on; with FailLoads on, any
        // other id fails with 204.
        if (_loadScripts[format].Count > 0) return _loadScripts[format].Dequeue();
        if (adUnitId.Length == 0) return LoadScript.Fail(EmptyAdUnitCode, LoadLatencySeconds);
        return FailLoads ? LoadScript.Fail(NoFillCode, LoadLatencySeconds) : LoadScript.Success(LoadLatencySeconds);
    }

    private void Answer(AdFormat format, string adUnitId, LoadScript script)
    {
        // The unit stays in the Loading state until another load or a fired report changes it.
        if (script.Outcome == LoadScript.Kind.Never) return;
        Action deliver = script.Outcome == LoadScript.Kind.Success
            ? () => DeliverLoaded(format, adUnitId)
            : () => DeliverLoadFailed(format, adUnitId, script.Code);
        // A Sync script runs the subscribers inside the load call, before it returns to its
        // caller.
        if (script.Sync) deliver();
        else Schedule(script.After, deliver, Tag(format, adUnitId));
    }

    private bool IsReady(AdFormat format, string adUnitId, string op)
    {
        Record(op, adUnitId);
        // Reads the unit without creating one, so an id that was never loaded is simply not ready.
        return _units.TryGetValue((format, adUnitId ?? ""), out var u) && u.State == AdUnitState.Loaded && !u.Expired;
    }

    private void Show(AdFormat format, string adUnitId, string op)
    {
        Record(op, adUnitId);
        adUnitId ??= "";
        var unit = GetUnit(format, adUnitId);
        // A show without a ready ad is reported through the failure callback on a later frame, not
        // by an exception. No show script is used up.
        if (unit.State != AdUnitState.Loaded || unit.Expired)
        {
            // Copied now, so changing the setting before delivery does not alter this failure.
            int code = NotLoadedDisplayCode;
            Schedule(0, () => DeliverShowStep(format, adUnitId, new ShowStep(0, ShowEvent.FailedToDisplay, code)), Tag(format, adUnitId));
            return;
        }
        // Showing uses up the ad: from here it is not ready, and a second show needs a new load.
        unit.State = AdUnitState.Showing;
        unit.Displayed = false;
        if (ManualMode) { _pending.Add(new PendingOperation(this, PendingKind.Show, format, adUnitId)); return; }
        if (OnScreenMode)
        {
            Schedule(0, () =>
            {
                // The display callbacks run before Current is set, so the close delay or reward
                // countdown starts only after they have returned.
                DeliverShowStep(format, adUnitId, new ShowStep(0, ShowEvent.Displayed));
                Current = new OnScreenAd(this, format, adUnitId, Time.RealtimeSinceStartupAsDouble);
            }, Tag(format, adUnitId));
            return;
        }
        var queue = _showScripts[format];
        var script = queue.Count > 0 ? queue.Dequeue() : format == AdFormat.Rewarded ? DefaultRewardedShow : DefaultInterstitialShow;
        foreach (var step in script.Steps)
        {
            var s = step;
            // Each step's time counts from the show call, not from the step before. Steps at 1 and
            // 3 seconds come two seconds apart, and steps with equal times keep their script
            // order.
            Schedule(s.At, () => DeliverShowStep(format, adUnitId, s), Tag(format, adUnitId));
        }
    }

    internal void CloseOnScreen(OnScreenAd ad, bool rewarded)
    {
        // Ignores an ad that is no longer on screen, such as one closed twice before the Hidden
        // step is delivered.
        if (Current != ad) return;
        Current = null;
        // Scheduled before Hidden, so its lower sequence number puts the reward first even when
        // both fall due at the same moment.
        if (rewarded) Schedule(0, () => DeliverShowStep(ad.Format, ad.AdUnitId, new ShowStep(0, ShowEvent.Reward)), Tag(ad.Format, ad.AdUnitId));
        Schedule(0, () => DeliverShowStep(ad.Format, ad.AdUnitId, new ShowStep(0, ShowEvent.Hidden)), Tag(ad.Format, ad.AdUnitId));
    }

    private void ScheduleInit(double after, ConsentDialogState state) => Schedule(after, () => DeliverInit(state), null);

    private void DeliverInit(ConsentDialogState state)
    {
        // Set before the callback so that handlers already see the SDK as initialised.
        IsInitialized = true;
        var config = new SdkConfiguration(state);
        RaiseEach(MediationCallback.SdkInitialized, d => ((Action<SdkConfiguration>)d)(config));
    }

    private void DeliverLoaded(AdFormat format, string adUnitId)
    {
        var unit = GetUnit(format, adUnitId);
        // A load report that arrives during a show must not make the unit ready again while its ad
        // is on screen.
        if (unit.State != AdUnitState.Showing) unit.State = AdUnitState.Loaded;
        unit.Expired = false;
        switch (format)
        {
            case AdFormat.Interstitial: RaiseInfo(MediationCallback.InterstitialLoaded, adUnitId); break;
            case AdFormat.Rewarded: RaiseInfo(MediationCallback.RewardedLoaded, adUnitId); break;
            default:
                // Only the current banner is marked as loaded, though the callbacks below go out
                // for any id.
                if (Banner != null && Banner.AdUnitId == adUnitId) Banner.Loaded = true;
                RaiseInfo(MediationCallback.BannerLoaded, adUnitId);
                RaiseInfo(MediationCallback.BannerRevenuePaid, adUnitId);
                break;
        }
    }

    private void DeliverLoadFailed(AdFormat format, string adUnitId, int code)
    {
        var unit = GetUnit(format, adUnitId);
        // An ad on screen keeps its state when a load fails. Banner.Loaded is not touched either,
        // so a failed refresh leaves the strip drawn.
        if (unit.State != AdUnitState.Showing) unit.State = AdUnitState.NotLoaded;
        var cb = format switch
        {
            AdFormat.Interstitial => MediationCallback.InterstitialLoadFailed,
            AdFormat.Rewarded => MediationCallback.RewardedLoadFailed,
            _ => MediationCallback.BannerLoadFailed,
        };
        RaiseCode(cb, adUnitId, code);
    }

    internal void DeliverShowStep(AdFormat format, string adUnitId, ShowStep step)
    {
        bool rewarded = format == AdFormat.Rewarded;
        var unit = GetUnit(format, adUnitId);
        switch (step.Event)
        {
            case ShowEvent.Displayed:
                unit.Displayed = true;
                // Focus is lost before the display callback, and revenue is reported after it.
                if (SimulateFocus) PlayerLoop.RaiseFocus(false);
                RaiseInfo(rewarded ? MediationCallback.RewardedDisplayed : MediationCallback.InterstitialDisplayed, adUnitId);
                RaiseInfo(rewarded ? MediationCallback.RewardedRevenuePaid : MediationCallback.InterstitialRevenuePaid, adUnitId);
                break;
            case ShowEvent.Clicked:
                RaiseInfo(rewarded ? MediationCallback.RewardedClicked : MediationCallback.InterstitialClicked, adUnitId);
                break;
            case ShowEvent.Reward:
                var reward = new Reward(ShowScript.RewardLabel, ShowScript.RewardAmount);
                var info = InfoFor(adUnitId);
                RaiseEach(MediationCallback.RewardedReceivedReward, d => ((Action<string, Reward, AdInfo>)d)(adUnitId, reward, info));
                break;
            case ShowEvent.Hidden:
            case ShowEvent.FailedToDisplay:
                // Read before the flag is cleared below. A show that fails without a Displayed
                // step therefore raises no focus change.
                bool wasShown = unit.Displayed;
                // Only Showing is reset. If the unit was loaded again during the show, it is
                // already Loading or Loaded, and that newer load survives the close.
                if (unit.State == AdUnitState.Showing) unit.State = AdUnitState.NotLoaded;
                unit.Displayed = false;
                if (Current != null && Current.Format == format && Current.AdUnitId == adUnitId) Current = null;
                if (SimulateFocus && wasShown) PlayerLoop.RaiseFocus(true);
                // Raised last, after state and focus are settled; a handler that loads again here
                // would otherwise have its Loading state overwritten.
                if (step.Event == ShowEvent.Hidden) RaiseInfo(rewarded ? MediationCallback.RewardedHidden : MediationCallback.InterstitialHidden, adUnitId);
                else RaiseCode(rewarded ? MediationCallback.RewardedFailedToDisplay : MediationCallback.InterstitialFailedToDisplay, adUnitId, step.Code);
                break;
        }
    }

    internal void CompletePending(PendingOperation op, Action deliver, bool final)
    {
        MainThread.Check("Completing a mediation operation");
        if (!_pending.Contains(op)) throw new InvalidOperationException("This operation is already complete.");
        // Steps that are not final keep the operation open, so a test can call Display, Reward and
        // Hide in turn. After a final one, any further completion throws.
        if (final) _pending.Remove(op);
        // Init has no id and must stay untagged; a tag of "banner:" would let CreateBanner with an
        // empty id cancel it.
        Schedule(0, deliver, op.AdUnitId == null ? null : Tag(op.Format, op.AdUnitId));
    }

    internal void DeliverInitFor(ConsentDialogState state) => DeliverInit(state);
    internal void DeliverLoadedFor(AdFormat f, string id) => DeliverLoaded(f, id);
    internal void DeliverLoadFailedFor(AdFormat f, string id, int code) => DeliverLoadFailed(f, id, code);

    private void Schedule(double after, Action deliver, string tag)
    {
        EnsurePump();
        // A negative delay counts as zero.
        double due = Time.RealtimeSinceStartupAsDouble + Math.Max(0, after);
        _schedule.Add(new Scheduled(due, _seq++, Time.FrameCount, deliver, tag));
    }

    private void EnsurePump()
    {
        // Registers again after an engine reset or after Dispose; otherwise the existing pump is
        // kept, so callbacks are not pumped twice.
        if (_pumpGeneration == _generation && _removePump != null) return;
        _pumpGeneration = _generation;
        _removePump = PlayerLoop.AddSystem(LoopPhase.EarlyUpdate, Pump);
    }

    /// <summary>Delivers every callback that is due, earliest first, ties in the order they were scheduled.</summary>
    private void Pump()
    {
        if (_schedule.Count == 0) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        int frame = Time.FrameCount;
        // The frame test holds back anything scheduled in this frame: an entry made on frame 10
        // with no delay runs on frame 11 at the earliest. The copied list lets deliveries schedule
        // or cancel entries during the loop, and the tiny margin absorbs rounding in the times.
        var due = _schedule.Where(s => s.Due <= now + 1e-9 && s.Frame < frame).OrderBy(s => s.Due).ThenBy(s => s.Seq).ToList();
        foreach (var s in due)
        {
            if (!_schedule.Remove(s)) continue; // cancelled by an earlier delivery
            // The entry has already left the schedule, so a delivery that throws is logged and not
            // tried again.
            try { s.Deliver(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private Unit GetUnit(AdFormat format, string adUnitId)
    {
        var key = (format, adUnitId ?? "");
        if (!_units.TryGetValue(key, out var u)) _units[key] = u = new Unit();
        return u;
    }

    private string LastUnit(AdFormat format) => _lastUnit.TryGetValue(format, out var id) ? id : "";

    /// <summary>
    /// Only banners get a tag, since CreateBanner is the only code that cancels by tag. Null means
    /// the delivery cannot be cancelled that way.
    /// </summary>
    private static string Tag(AdFormat format, string adUnitId) => format == AdFormat.Banner ? "banner:" + adUnitId : null;

    private AdInfo InfoFor(string adUnitId) => new(adUnitId, NetworkName, RevenuePerImpression, null);

    private void RaiseInfo(MediationCallback cb, string adUnitId)
    {
        var info = InfoFor(adUnitId);
        RaiseEach(cb, d => ((Action<string, AdInfo>)d)(adUnitId, info));
    }

    private void RaiseCode(MediationCallback cb, string adUnitId, int code)
        => RaiseEach(cb, d => ((Action<string, int>)d)(adUnitId, code));

    /// <summary>Each subscriber runs on its own: one that throws is logged and the others still hear.</summary>
    private void RaiseEach(MediationCallback cb, Action<Delegate> invoke)
    {
        if (!_handlers.TryGetValue(cb, out var d) || d == null) return;
        // The invocation list is a snapshot, so handlers added or removed during a callback count
        // from the next raise.
        foreach (var h in d.GetInvocationList())
        {
            try { invoke(h); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void Record(string op, params string[] args)
    {
        MainThread.Check("The mediation SDK's " + op);
        // Keeps the newest 10,000 calls by dropping the oldest, so positions in Calls shift once
        // the limit is reached.
        if (_calls.Count >= 10_000) _calls.RemoveAt(0);
        _calls.Add(new MediationCall(op, args, Time.FrameCount, Time.RealtimeSinceStartupAsDouble));
        if (LogTag != null) Log.Info($"{LogTag} {op}({string.Join(", ", args)})");
    }

    private static void OnMain(Action a)
    {
        // On the main thread the action runs before the caller continues; from another thread it
        // is posted.
        if (MainThread.IsMainThread) a();
        else MainThread.Post(a);
    }

    private static string Bool(bool b) => b ? "true" : "false";
    /// <summary>
    /// Clamps first, so out-of-range channels log as 0 or 255; 0.5 gives 127.5, which rounds to
    /// 128.
    /// </summary>
    private static string Byte(float c) => ((int)Math.Round(Math.Clamp(c, 0f, 1f) * 255)).ToString(CultureInfo.InvariantCulture);

    private void Sub(MediationCallback cb, Delegate d)
    {
        // For a key not seen before, old is null and Combine returns the new handler alone.
        _handlers.TryGetValue(cb, out var old);
        _handlers[cb] = Delegate.Combine(old, d);
    }

    private void Unsub(MediationCallback cb, Delegate d)
    {
        // Removes the last matching handler only, and stores null when none is left, which readers
        // of _handlers must allow for.
        if (_handlers.TryGetValue(cb, out var old)) _handlers[cb] = Delegate.Remove(old, d);
    }
}
