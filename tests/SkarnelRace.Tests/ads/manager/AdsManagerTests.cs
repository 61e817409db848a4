/*
 * Checks the ad manager's rules from request to result: the spacing of interstitials, when a
 * reward is granted, whether a banner comes back, and how the start-up ends when the SDK or the
 * configuration fails. A test queues the SDK's answers, brings the manager up through AdsFixture,
 * asks for ads and steps time until the scripted callbacks have fired. Results are read from the
 * returned promises, the SDK's call list, the sent events and the service reports. Scripts and
 * settings must be in place before the start-up or display that uses them.
 */
using Engine;
using Platform.Ads;
using Trevik.NoAds;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.Monetization.AdType;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>The ad manager over the scripted mediation SDK: pacing, the reward rule, the banner memory, start-up.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// The paired rows put the limit between 29.9 and 30.05 s, both after start-up and after an ad
    /// that was seen. An interstitial closed with an error does not restart the wait.
    /// </summary>
    public static TheoryData<string, double, bool> Pacing => new()
    {
        { "none", 10.0, false },
        { "none", 30.05, true },
        { "clean interstitial close", 29.9, false },
        { "clean interstitial close", 30.05, true },
        { "interstitial closed with an error", 0.1, true },
        { "granted reward", 29.9, false },
        { "granted reward", 30.05, true },
    };

    // "at" is play time since start-up for "none", else seconds after the earlier ad closed.
    [Theory]
    [MemberData(nameof(Pacing))]
    public void AConditionalInterstitialWaitsTheTimeBetweenAdsSinceTheLastAdSeen(string before, double at, bool allowed)
    {
        using var f = new AdsFixture().Ready();
        float since = 0;
        if (before != "none")
        {
            // Brings play time to 31 s, past the first wait, because the earlier interstitial is
            // itself conditional and would otherwise be refused.
            f.Advance(31 - GameTimer.GetTime());
            bool done = false;
            if (before == "granted reward")
            {
                f.Sdk.EnqueueShow(AdFormat.Rewarded, ShowScript.RewardThenHide(1));
                f.Ads.DisplayRewarded("shop_x", () => { }, true).Done(_ => done = true);
            }
            else
            {
                if (before.Contains("error")) f.Sdk.EnqueueShow(AdFormat.Interstitial, ShowScript.FailToDisplay(5));
                f.Ads.DisplayInterstitial("endgame", true, true).Done(_ => done = true);
            }
            Assert.True(f.Host.StepUntil(() => done, 600, 0.05f));
            // A failed ad leaves lastTimeAdsSeen at 0, so the wait still counts from the start of
            // play; a seen ad moves it to the moment of its close.
            since = before.Contains("error") ? 0 : GameTimer.GetTime();
            if (before.Contains("error")) Assert.Equal(0f, f.Ads.lastTimeAdsSeen);
            else Assert.Equal(since, f.Ads.lastTimeAdsSeen, 3);
        }
        // Frames of 0.01 s land close enough to tell 29.9 from 30.05. In the error row since is 0
        // and over 31 s have been played, so the amount is negative, Advance does nothing and the
        // request follows at once.
        f.Advance(since + at - GameTimer.GetTime(), 0.01);
        f.Sent.Clear();

        var shown = f.Ads.DisplayInterstitial("endgame", true, true);

        // The click event is sent only for a request that passes the pacing check. A refused one
        // returns a promise already resolved to false and sends nothing.
        if (allowed) Assert.Equal("endgame", f.ParametersOf("button clicked interstitial").Single()["location"]);
        else
        {
            Assert.Equal(PromiseStateOf(shown), (Engine.Promises.PromiseState.Resolved, false));
            Assert.Empty(f.Sent);
        }
    }

    /// <summary>
    /// Reads Value only once the promise is resolved, so a pending promise shows up as a differing
    /// state in the comparison.
    /// </summary>
    private static (Engine.Promises.PromiseState, bool) PromiseStateOf(Engine.Promises.Promise<bool> p)
        => (p.State, p.State == Engine.Promises.PromiseState.Resolved && p.Value);

    [Fact]
    public void ARewardReportedBeforeTheCloseGrantsAtTheCloseAfterTheNextPreloadAndTheCallersContinuation()
    {
        using var f = new AdsFixture().Ready();
        f.Sdk.EnqueueShow(AdFormat.Rewarded, ShowScript.RewardThenHide(1));
        var order = new List<string>();
        // Subscribed after Ready, so the start-up preload stays out of the list and "next preload"
        // can only be the load that follows the close.
        f.Container.GetService<Trevik.Services.ExternalServices.Analytics.AnalyticsCenter>().EventSent += (k, p, _, _) =>
        {
            if (k == "start load rewarded" && p.Contains("Amplitude")) order.Add("next preload");
        };
        AdsManager.RewardedClosed += e => order.Add("closed '" + e + "'");

        f.Ads.DisplayRewarded("DailyRetry", () => order.Add("callback"), true).Done(v => order.Add("caller " + v));
        f.Advance(2);

        // All four steps happen on the close: the next load is requested first, then the promise's
        // continuation runs, then the reward callback, and the closed event comes last.
        Assert.Equal(new[] { "next preload", "caller True", "callback", "closed ''" }, order);
        var success = f.Sent.Single(e => e.Name == "success display rewarded" && e.Providers.Contains("Amplitude"));
        Assert.Equal(1f, success.Value);
        // The delay is -1 when the reward came before the close; otherwise it is the seconds from
        // close to reward, as the two-second case in the next theory shows.
        Assert.Equal(-1f, success.Parameters["rewardedEventDelay"]);
        Assert.Equal("DailyRetry", success.Parameters["location"]);
    }

    /// <summary>
    /// Columns are the script, whether the reward is granted and how many skipped events are sent.
    /// A reward 7 s after the close gives both, since the skipped event goes out after 5 s and the
    /// late reward still counts. A failure to display serves as the close, so an earlier reward is
    /// granted, and it sends no skipped event.
    /// </summary>
    public static TheoryData<string, bool, int> EitherOrder => new()
    {
        { "reward then hide", true, 0 },
        { "hide, reward 2 s later", true, 0 },
        { "hide, reward 7 s later", true, 1 },
        { "hide without reward", false, 1 },
        { "reward, then a failure to display", true, 0 },
        { "failure to display", false, 0 },
    };

    [Theory]
    [MemberData(nameof(EitherOrder))]
    public void TheRewardIsGrantedOnlyOnceBothTheCloseAndTheRewardAreIn(string script, bool granted, int skipped)
    {
        using var f = new AdsFixture().Ready();
        f.Sdk.EnqueueShow(AdFormat.Rewarded, script switch
        {
            "reward then hide" => ShowScript.RewardThenHide(1),
            "hide, reward 2 s later" => ShowScript.HideThenReward(2, 1),
            "hide, reward 7 s later" => ShowScript.HideThenReward(7, 1),
            "hide without reward" => ShowScript.HideNoReward(1),
            "reward, then a failure to display" => ShowScript.RewardThenFailToDisplay(5, 1),
            _ => ShowScript.FailToDisplay(5),
        });
        int calls = 0;
        f.Ads.DisplayRewarded("ChestRoomMoreKeys", () => calls++, true);
        // Covers the slowest script, where the close comes at 1 s and the reward 7 s later, with
        // the five-second skipped event in between.
        f.Advance(20);

        Assert.Equal(granted ? 1 : 0, calls);
        var skips = f.ParametersOf("skipped rewarded");
        Assert.Equal(skipped, skips.Count);
        Assert.All(skips, p => Assert.Equal("ChestRoomMoreKeys", p["location"]));
        // The bounds leave room for 0.05 s frames around the scripted two seconds.
        if (script == "hide, reward 2 s later")
            Assert.InRange((float)f.ParametersOf("success display rewarded").Single()["rewardedEventDelay"], 1.95f, 2.1f);
    }

    [Fact]
    public void TheSkippedEventWaitsFiveSecondsOfGameTimeAndStandsStillAtTimeScaleZero()
    {
        using var f = new AdsFixture().Ready();
        // Two scripts are queued, one for each of the two displays below.
        f.Sdk.EnqueueShow(AdFormat.Rewarded, ShowScript.HideNoReward(1), ShowScript.HideNoReward(1));
        f.Ads.DisplayRewarded("FreeSkin", () => { }, true);
        f.Advance(1.05);
        // The close comes at about 1 s, so the event is due at about 6 s. This stops at 5.9 s, and
        // the next 0.2 s carries time past it.
        f.Advance(4.85);
        Assert.Empty(f.ParametersOf("skipped rewarded"));
        f.Advance(0.2);
        Assert.Single(f.ParametersOf("skipped rewarded"));

        f.Ads.DisplayRewarded("FreeSkin", () => { }, true);
        f.Advance(1.05);
        // Set after the close, so the wait is already running; 20 s of real time then add nothing
        // to it.
        Time.TimeScale = 0;
        f.Advance(20);
        Assert.Single(f.ParametersOf("skipped rewarded"));
        Time.TimeScale = 1;
        // The wait resumes rather than being lost, and 5.1 s of game time are enough to finish it,
        // giving the second event.
        f.Advance(5.1);
        Assert.Equal(2, f.ParametersOf("skipped rewarded").Count);
    }

    [Fact]
    public void ASecondRewardedAskWhileOneShowsJoinsItAndTheFirstPlacementKeepsItsReward()
    {
        using var f = new AdsFixture().Ready();
        // The reward is in at 1 s but the ad is still open at 2 s, when the second request
        // arrives.
        f.Sdk.EnqueueShow(AdFormat.Rewarded, new ShowScript(new ShowStep(0, ShowEvent.Displayed), new ShowStep(1, ShowEvent.Reward), new ShowStep(3, ShowEvent.Hidden)));
        var granted = new List<string>();
        var first = f.Ads.DisplayRewarded("shop_a", () => granted.Add("shop_a"), true);
        f.Advance(2);
        var second = f.Ads.DisplayRewarded("shop_b", () => granted.Add("shop_b"), true);
        f.Advance(3);

        // The second request gets the promise of the running display. Its click is still sent, but
        // its callback is dropped and the SDK is not asked to show again.
        Assert.Same(first, second);
        Assert.Equal(new[] { "shop_a" }, granted);
        Assert.Equal(1, f.Count("ShowRewarded"));
        Assert.Equal(2, f.ParametersOf("button clicked rewarded").Count);
        Assert.Equal("shop_a", f.ParametersOf("success display rewarded").Single()["location"]);
    }

    [Fact]
    public void WithNoAdsOnlyRewardedAdsShowAndAShowingBannerHidesForGood()
    {
        using var f = new AdsFixture().Ready();
        f.Ads.DisplayBanner();
        f.Advance(1);
        Assert.True(f.Sdk.Banner.Drawn);
        Assert.Equal(Platform.Ads.BannerPosition.BottomCenter, f.Sdk.Banner.Position);

        NoAdsManager.EnableNoAds();
        // No time is stepped in between, so the banner has to be hidden within the EnableNoAds
        // call.
        Assert.False(f.Sdk.Banner.Visible);
        // Cleared so that the empty list below shows that refused banners and interstitials send
        // no event, not even a click.
        f.Sent.Clear();
        Assert.False(f.Ads.ReDisplayBanner().Value);
        Assert.False(f.Ads.DisplayBanner().Value);
        Assert.False(f.Ads.DisplayInterstitial("endgame", false, true).Value);
        Assert.Empty(f.Sent);
        f.Ads.DisplayRewarded("DailyRetry", () => { }, true);
        Assert.Equal(1, f.Count("ShowRewarded"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheBannerComesBackOnlyWhenItWasHiddenWithItsMemoryKept(bool save, bool back)
    {
        using var f = new AdsFixture();
        // Set before Ready so that the manager starts with it; the other banner test leaves the
        // default and gets BottomCenter.
        f.Config.BannerPosition = Trevik.Services.Monetization.Ads.BannerPosition.TOP;
        f.Ready();
        f.Ads.DisplayBanner();
        f.Advance(1);
        Assert.Equal(Platform.Ads.BannerPosition.TopCenter, f.Sdk.Banner.Position);
        // Hides the banner in both cases; the argument only decides whether ReDisplayBanner may
        // bring it back.
        f.Ads.HideBanner(save);
        Assert.False(f.Sdk.Banner.Visible);
        Assert.False(f.Ads.IsDisplayingBanner);
        int shows = f.Count("ShowBanner");

        f.Ads.ReDisplayBanner();
        f.Advance(1);

        Assert.Equal(back, f.Sdk.Banner.Visible);
        Assert.Equal(shows + (back ? 1 : 0), f.Count("ShowBanner"));
        Assert.DoesNotContain(f.ParametersOf("button clicked banner"), p => p.ContainsKey("location"));
    }

    [Fact]
    public void BeforeTheSdkHasInitialisedEveryDisplayIsRefusedAndTheBannerIsLeftAlone()
    {
        using var f = new AdsFixture();
        f.Sdk.Init = InitScript.Never;
        f.Start();
        f.Advance(1);
        // The calls made while starting are already in this count, so an equal count later means
        // that neither the displays nor HideBanner reached the SDK.
        int calls = f.Sdk.Calls.Count;

        Assert.False(f.Ads.DisplayRewarded("DailyRetry", () => { }, true).Value);
        Assert.False(f.Ads.DisplayInterstitial("endgame", false, true).Value);
        Assert.False(f.Ads.DisplayBanner().Value);
        f.Ads.HideBanner(false);

        Assert.Equal(calls, f.Sdk.Calls.Count);
        Assert.Empty(f.Reports);
    }

    public static TheoryData<PreloadingType, bool, double> Preloading => new()
    {
        // rewarded preloading, rewarded load fails after 2 s, when the manager reports (seconds after the SDK's init)
        { PreloadingType.NO_PRELOADING, false, 0 },
        { PreloadingType.PRELOADING, true, 0 },
        { PreloadingType.PRELOADING_AND_WAITING, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Preloading))]
    public void TheManagerReportsOnceTheLoadsItWaitsForHaveSettledEvenAsFailures(PreloadingType rewarded, bool loads, double reportAfter)
    {
        using var f = new AdsFixture();
        f.Config.RewardedPreloadingType = rewarded;
        // Interstitials are never set to PRELOADING_AND_WAITING here, so only the rewarded load
        // can hold back the manager's report.
        f.Config.InterstitialPreloadingType = rewarded == PreloadingType.NO_PRELOADING ? PreloadingType.NO_PRELOADING : PreloadingType.PRELOADING;
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Fail(3, 2));
        f.Sdk.Init = InitScript.Succeed(1);
        f.Start();
        // Just past the init answer at 1 s. The rewarded load then fails at about 3 s, which the
        // 2.1 s step below covers.
        f.Advance(1.05);
        Assert.True(f.Ads.IsInitialised);
        Assert.Equal(reportAfter == 0 ? 1 : 0, f.Reports.Count);
        Assert.Equal(loads ? 1 : 0, f.Count("LoadRewarded"));
        f.Advance(2.1);
        // A failed load settles the wait just as a successful one does, so the service still
        // reports SUCCESS.
        Assert.Equal(new[] { ServiceStatus.SUCCESS }, f.Reports);

        // A repeated init callback sends another DONE event but must not make the manager report a
        // second time.
        f.Sdk.FireInitAgain();
        f.Advance(0.1);
        Assert.Single(f.Reports);
        Assert.Equal(new[] { "START", "DONE", "DONE" }, f.GamePlay.Where(e => e.Name == "initialize ad provider").Select(e => (string)e.Parameters["state"]));
    }

    public static TheoryData<string, string> ConfigurationFaults => new()
    {
        { "no AdMob id", "ADS CONFIG : NO ADMOB ID FOUND FOR ANDROID. PLEASE SETUP YOUR ADS CONFIG CORRECTLY :)" },
        { "no bridge", "YOU HAVE NO PROVIDER BRIDGE IMPORTED" },
    };

    // The start-up goes on to the next service; the game runs without ads.
    [Theory]
    [MemberData(nameof(ConfigurationFaults))]
    public void AConfigurationFaultFailsTheAdServiceWithItsMessageAndTheStartUpGoesOn(string fault, string message)
    {
        using var f = new AdsFixture();
        // Both faults have to be in place before Start, where the manager checks its configuration
        // and picks a bridge.
        if (fault == "no AdMob id") f.Config.AdMobAndroidId = "";
        else AdsManager.ProviderBridgeTypes.Clear();
        f.Start();
        f.Advance(0.5);

        Assert.True(f.Container.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, f.Container.GetServiceStatus<AdsManager>());
        Assert.Contains(message, f.Log.Of(LogType.Error));
        Assert.Empty(f.Sdk.Calls);
        // A display on the failed service resolves to false at once, so callers need no check of
        // their own.
        Assert.False(f.Ads.DisplayRewarded("DailyRetry", () => { }, true).Value);
    }

    [Fact]
    public void WithTwoBridgesTheFirstIsUsedAfterAWarningNamingIt()
    {
        using var f = new AdsFixture();
        // Added at the end of the list, so ApplovinProvider stays first, and the order of the list
        // decides which bridge is used.
        AdsManager.ProviderBridgeTypes.Add(typeof(SecondBridge));
        // The counter is static and is zeroed here so that it covers this start-up only; 0 at the
        // end means the second bridge was not even constructed.
        SecondBridge.Made = 0;
        f.Ready();
        Assert.Contains("YOU HAVE MORE THAN ONE PROVIDER BRIDGE. Please be sure to clean you project. On device, the provider that will be used is : ApplovinProvider", f.Log.Of(LogType.Warning));
        Assert.Equal(0, SecondBridge.Made);
        Assert.IsType<ApplovinProvider>(f.Ads.Provider);
    }

    [Fact]
    public void AnSdkThatNeverInitialisesHoldsTheStartUpOnlyForTheContainersTimeOutAndMayStillFinishLater()
    {
        using var f = new AdsFixture();
        f.Sdk.Init = InitScript.Never;
        f.Start();
        // The container gives up between 9.9 and 10.2 s, marks the ad service as failed and
        // completes its own start-up.
        f.Advance(9.9, 0.1);
        Assert.False(f.Container.IsInitialized);
        f.Advance(0.3, 0.1);
        Assert.True(f.Container.IsInitialized);
        Assert.Equal(ServiceStatus.FAILURE, f.Container.GetServiceStatus<AdsManager>());

        // This is the first init answer that the manager hears. It still takes effect after the
        // time-out: the preloads go out, and a rewarded ad can be shown and grants its reward.
        f.Sdk.FireInitAgain();
        f.Advance(1);
        Assert.True(f.Ads.IsRewardedReady);
        int calls = 0;
        f.Ads.DisplayRewarded("DailyRetry", () => calls++, true);
        f.Advance(7);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AResetLeavesTheDroppedBridgeDeafSoANewStartHearsEachCallbackOnce()
    {
        using var f = new AdsFixture().Ready();
        f.Ads.Reset();
        // If the old bridge stayed subscribed, the new start would add a second listener and a
        // single close would be handled twice.
        Assert.Equal(0, f.Sdk.SubscriberCount(MediationCallback.RewardedHidden));
        f.Ads.Init();
        f.Advance(1);
        // Revenue callbacks and InterstitialClicked are left out, as a count of one is not
        // expected of them.
        Assert.All(Enum.GetValues<MediationCallback>().Where(c => !c.ToString().Contains("Revenue") && c != MediationCallback.InterstitialClicked),
            c => Assert.Equal(1, f.Sdk.SubscriberCount(c)));
    }
}

/// <summary>A second bridge type, to check that only the first of several is made.</summary>
public sealed class SecondBridge : IAdsProvider
{
    /// <summary>
    /// Counts constructions over the whole test process, so a test has to zero it before relying on
    /// it.
    /// </summary>
    public static int Made;

    public SecondBridge() => Made++;

#pragma warning disable CS0067 // a bridge that is never started raises nothing
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.ProviderInitialized ProviderInitialized;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.InterstitialLoaded InterstitialLoaded;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.InterstitialStarted InterstitialStarted;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.InterstitialClosed InterstitialClosed;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.RewardedLoaded RewardedLoaded;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.RewardedStarted RewardedStarted;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.RewardedClosed RewardedClosed;
    public override event Action RewardedRewarded;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.BannerLoaded BannerLoaded;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.BannerShown BannerShown;
    public override event Trevik.Services.Monetization.Ads.Event.AdsDelegate.BannerHidden BannerHidden;
#pragma warning restore CS0067

    public override string Name => "Second";
    public override bool IsReady => false;
    /// <summary>
    /// The empty body never raises ProviderInitialized, so if the manager picked this bridge, the
    /// IsInitialised check in Ready would fail.
    /// </summary>
    public override void Init(AdsManager managerInstance) { }
    public override void SetUserConsent(bool consent) { }
    public override void LoadInterstitial() { }
    public override void LoadRewarded() { }
    public override void LoadBanner() { }
    public override void DisplayInterstitial() { }
    public override void DisplayRewarded() { }
    public override void DisplayBanner() { }
    public override void HideBanner() { }
}
