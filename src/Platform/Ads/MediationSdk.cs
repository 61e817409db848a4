/*
 * Defines the contract between the game and an ad-mediation SDK, together with the data that
 * describes how a simulated SDK should answer. Operations return no result; loads, shows and
 * initialisation are answered through the interface's events, which identify the ad unit by their
 * first string argument, except SdkInitialized. LoadScript, InitScript and ShowScript only hold
 * outcomes and times: they run no timers and raise no events themselves. MediationCall records an
 * operation with its arguments, frame and time.
 */
using System.Globalization;

namespace Platform.Ads;

public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>
/// Unknown comes first, so it is also the default value, which InitScript.Never carries.
/// </summary>
public enum ConsentDialogState { Unknown, Applies, DoesNotApply }

public sealed record SdkConfiguration(ConsentDialogState ConsentDialogState);

public enum BannerPosition { TopCenter, BottomCenter }

public enum AdUnitState { NotLoaded, Loading, Loaded, Showing }

/// <summary>What the SDK tells about an ad it served.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue, string Placement)
{
    /// <summary>
    /// The invariant culture and the R format keep the revenue exact and the text the same on every
    /// machine: 0.0123 is never written as 0,0123.
    /// </summary>
    public override string ToString()
        => $"AdInfo(unit {AdUnitIdentifier}, network {NetworkName}, revenue {Revenue.ToString("R", CultureInfo.InvariantCulture)}, placement {Placement})";
}

public sealed record Reward(string Label, int Amount);

/// <summary>The SDK's callbacks, for subscriber counts and inspection.</summary>
public enum MediationCallback
{
    /// <summary>
    /// Each member has the name of one event of IMediationSdk; keep the two in step when adding or
    /// renaming an event.
    /// </summary>
    SdkInitialized,
    InterstitialLoaded, InterstitialLoadFailed, InterstitialFailedToDisplay, InterstitialHidden, InterstitialDisplayed, InterstitialClicked,
    RewardedLoaded, RewardedLoadFailed, RewardedFailedToDisplay, RewardedDisplayed, RewardedClicked, RewardedHidden, RewardedReceivedReward,
    BannerLoaded, BannerClicked, BannerCollapsed, BannerExpanded, BannerLoadFailed,
    InterstitialRevenuePaid, RewardedRevenuePaid, BannerRevenuePaid,
}

/// <summary>
/// The ad-mediation SDK. Operations are made on the main thread; every callback arrives on the main
/// thread on a later frame than the call that caused it.
/// </summary>
public interface IMediationSdk
{
    void SetSdkKey(string key);
    void SetUserId(string userId);
    /// <summary>
    /// Completion is reported by SdkInitialized, which also brings the consent state, so code that
    /// needs either should continue from that event.
    /// </summary>
    void InitializeSdk();
    bool IsInitialized { get; }

    /// <summary>
    /// Answered by InterstitialLoaded or InterstitialLoadFailed; LoadRewarded has its own pair. A
    /// caller should also allow for no answer at all, which LoadScript.Never describes.
    /// </summary>
    void LoadInterstitial(string adUnitId);
    void LoadRewarded(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
    void ShowRewarded(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Engine.Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void ShowMediationDebugger();
    void SetDoNotSell(bool doNotSell);
    void SetIsAgeRestrictedUser(bool ageRestricted);
    void SetHasUserConsent(bool hasConsent);

    event Action<SdkConfiguration> SdkInitialized;
    event Action<string, AdInfo> InterstitialLoaded;
    /// <summary>
    /// The failure events carry an int where the others carry an AdInfo.
    /// </summary>
    event Action<string, int> InterstitialLoadFailed;
    event Action<string, int> InterstitialFailedToDisplay;
    event Action<string, AdInfo> InterstitialHidden;
    event Action<string, AdInfo> InterstitialDisplayed;
    event Action<string, AdInfo> InterstitialClicked;
    event Action<string, AdInfo> RewardedLoaded;
    event Action<string, int> RewardedLoadFailed;
    event Action<string, int> RewardedFailedToDisplay;
    event Action<string, AdInfo> RewardedDisplayed;
    event Action<string, AdInfo> RewardedClicked;
    event Action<string, AdInfo> RewardedHidden;
    /// <summary>
    /// The reward has its own event, with no fixed order against RewardedHidden. The scripts below
    /// place it at the same time as the hide, after it, or leave it out, so a hide alone does not
    /// prove that no reward will come.
    /// </summary>
    event Action<string, Reward, AdInfo> RewardedReceivedReward;
    event Action<string, AdInfo> BannerLoaded;
    event Action<string, AdInfo> BannerClicked;
    event Action<string, AdInfo> BannerCollapsed;
    event Action<string, AdInfo> BannerExpanded;
    event Action<string, int> BannerLoadFailed;
    /// <summary>An impression's revenue, per format.</summary>
    event Action<string, AdInfo> InterstitialRevenuePaid;
    event Action<string, AdInfo> RewardedRevenuePaid;
    event Action<string, AdInfo> BannerRevenuePaid;
}

/// <summary>How the stand-in answers one load (or a banner's creation).</summary>
public sealed class LoadScript
{
    /// <summary>
    /// Fail is an answer with a code; Never means no answer comes, which is how a caller's own
    /// timeout can be exercised.
    /// </summary>
    internal enum Kind { Success, Fail, Never }

    /// <summary>
    /// Private, so that only the factories below build scripts and unsuitable combinations, such as
    /// a success with a failure code, cannot be made.
    /// </summary>
    private LoadScript(Kind kind, double after, int code, bool sync)
    {
        Outcome = kind;
        After = after;
        Code = code;
        Sync = sync;
    }

    internal Kind Outcome { get; }
    public double After { get; }
    public int Code { get; }
    /// <summary>Answered inside the call: only for tests of callers that must not rely on a later answer.</summary>
    public bool Sync { get; }

    public static LoadScript Success(double after = 0.5) => new(Kind.Success, after, 0, false);
    public static LoadScript Fail(int code, double after = 0.5) => new(Kind.Fail, after, code, false);
    /// <summary>
    /// One shared instance; this is fine to reuse because a script cannot change once built.
    /// </summary>
    public static LoadScript Never { get; } = new(Kind.Never, 0, 0, false);
    public static LoadScript SyncSuccess { get; } = new(Kind.Success, 0, 0, true);
    public static LoadScript SyncFail(int code) => new(Kind.Fail, 0, code, true);

    /// <summary>
    /// Only a failure shows its code, and a synchronous script shows no delay: Fail(3, 2) gives
    /// "Fail(3) after 2" and SyncFail(3) gives "Fail(3) sync".
    /// </summary>
    public override string ToString() => Outcome + (Outcome == Kind.Fail ? $"({Code})" : "") + (Sync ? " sync" : $" after {After}");
}

/// <summary>How the stand-in answers the SDK's initialisation.</summary>
public sealed class InitScript
{
    /// <summary>
    /// There is no failing initialisation here: a script either answers with a consent state or
    /// never answers.
    /// </summary>
    private InitScript(bool answers, double after, ConsentDialogState state, bool sync)
    {
        Answers = answers;
        After = after;
        ConsentState = state;
        Sync = sync;
    }

    public bool Answers { get; }
    public double After { get; }
    public ConsentDialogState ConsentState { get; }
    public bool Sync { get; }

    /// <summary>
    /// A delay of 0 still leaves Sync false, which keeps this apart from SyncSucceed, whose answer
    /// comes inside the call.
    /// </summary>
    public static InitScript Succeed(double after = 0, ConsentDialogState consent = ConsentDialogState.Applies) => new(true, after, consent, false);
    public static InitScript Never { get; } = new(false, 0, default, false);
    public static InitScript SyncSucceed(ConsentDialogState consent = ConsentDialogState.Applies) => new(true, 0, consent, true);
}

public enum ShowEvent { Displayed, Clicked, Reward, Hidden, FailedToDisplay }

/// <summary>One scheduled callback of a show, <see cref="At"/> seconds after the show call.</summary>
public sealed record ShowStep(double At, ShowEvent Event, int Code = 0);

/// <summary>How the stand-in plays one interstitial or rewarded show, as timed callbacks.</summary>
public sealed class ShowScript
{
    /// <summary>
    /// Keeps the given array itself, without sorting or checking it. Steps should be listed in time
    /// order, and each time counts from the show call, not from the previous step. No arguments
    /// give a show without callbacks.
    /// </summary>
    public ShowScript(params ShowStep[] steps) => Steps = steps;

    public IReadOnlyList<ShowStep> Steps { get; }

    /// <summary>
    /// The label and amount belong to the class, not to one script, so a change reaches all scripts
    /// and lasts until it is set again.
    /// </summary>
    public static string RewardLabel { get; set; } = "coins";
    public static int RewardAmount { get; set; } = 1;

    // Interstitials
    /// <summary>Displayed after <paramref name="displayedAfter"/> s, hidden <paramref name="hiddenAfter"/> s after that.</summary>
    public static ShowScript Play(double displayedAfter = 0.1, double hiddenAfter = 3)
        => new(new ShowStep(displayedAfter, ShowEvent.Displayed), new ShowStep(displayedAfter + hiddenAfter, ShowEvent.Hidden));
    /// <summary>
    /// The failure is the only step: no Displayed comes before it and no Hidden after it.
    /// </summary>
    public static ShowScript FailToDisplay(int code, double after = 0) => new(new ShowStep(after, ShowEvent.FailedToDisplay, code));
    public static ShowScript DisplayedNeverHidden(double displayedAfter = 0.1) => new(new ShowStep(displayedAfter, ShowEvent.Displayed));
    /// <summary>
    /// Both later delays count from the display, not from each other: the defaults give 0.1, 1.1
    /// and 2.1 s. Keep clickAfter below hiddenAfter, or the click falls after the hide.
    /// </summary>
    public static ShowScript DisplayedClickedHidden(double displayedAfter = 0.1, double clickAfter = 1, double hiddenAfter = 2)
        => new(new ShowStep(displayedAfter, ShowEvent.Displayed), new ShowStep(displayedAfter + clickAfter, ShowEvent.Clicked),
            new ShowStep(displayedAfter + hiddenAfter, ShowEvent.Hidden));

    // Rewarded
    /// <summary>Displayed at once; after <paramref name="watch"/> s the reward, then hidden.</summary>
    public static ShowScript RewardThenHide(double watch = 5)
        => new(new ShowStep(0, ShowEvent.Displayed), new ShowStep(watch, ShowEvent.Reward), new ShowStep(watch, ShowEvent.Hidden));
    /// <summary>Hidden after <paramref name="watch"/> s, the reward <paramref name="delay"/> s after the hide.</summary>
    public static ShowScript HideThenReward(double delay, double watch = 5)
        => new(new ShowStep(0, ShowEvent.Displayed), new ShowStep(watch, ShowEvent.Hidden), new ShowStep(watch + delay, ShowEvent.Reward));
    /// <summary>
    /// The viewer leaves early: with the default, displayed at 0 s and hidden at 2 s, and no reward
    /// step.
    /// </summary>
    public static ShowScript HideNoReward(double after = 2)
        => new(new ShowStep(0, ShowEvent.Displayed), new ShowStep(after, ShowEvent.Hidden));
    /// <summary>
    /// Reward and failure share the same time, so only their place in the list puts the reward
    /// first. It tests that a caller copes with a failure after a reward was given.
    /// </summary>
    public static ShowScript RewardThenFailToDisplay(int code, double watch = 5)
        => new(new ShowStep(0, ShowEvent.Displayed), new ShowStep(watch, ShowEvent.Reward), new ShowStep(watch, ShowEvent.FailedToDisplay, code));
    public static ShowScript NeverClose() => new(new ShowStep(0, ShowEvent.Displayed));
    /// <summary>
    /// The click falls halfway: the defaults give a click at 2.5 s, then the reward and the hide,
    /// both at 5 s.
    /// </summary>
    public static ShowScript ClickedDuring(double watch = 5)
        => new(new ShowStep(0, ShowEvent.Displayed), new ShowStep(watch / 2, ShowEvent.Clicked), new ShowStep(watch, ShowEvent.Reward),
            new ShowStep(watch, ShowEvent.Hidden));
}

/// <summary>One operation the SDK received.</summary>
public sealed record MediationCall(string Operation, IReadOnlyList<string> Args, int Frame, double RealTime)
{
    /// <summary>
    /// Reads like the call itself; an operation without arguments gives empty brackets, as in
    /// "InitializeSdk()".
    /// </summary>
    public override string ToString() => $"{Operation}({string.Join(", ", Args)})";
}
