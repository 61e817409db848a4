/*
 * Exercises the loading and showing of one ad format over a scripted SDK. Each test queues the
 * SDK's answers, starts a load or a display, and moves the clocks forward through the fixture,
 * then compares SDK calls, analytics events and promises. Game time and real time are told apart
 * by setting the time scale to zero: retries wait in game time, while the load time-out and the
 * loading-screen wait run in real time.
 */
using Engine;
using Engine.Promises;
using Platform.Ads;
using Trevik.Services.Monetization.Ads;
using Trevik.Services.Monetization.AdType;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>One format's load and display over the scripted SDK: shared loads, retries, time-outs, the loading-screen wait.</summary>
public class AdTypeMechanismTests
{
    /// <summary>
    /// Preloading is off for both formats, so the SDK calls counted later are those the test
    /// causes. The settings are made before Ready, which starts the fixture with them.
    /// </summary>
    private static AdsFixture Fixture(bool loadingScreen = false)
    {
        var f = new AdsFixture();
        f.Config.RewardedPreloadingType = PreloadingType.NO_PRELOADING;
        f.Config.InterstitialPreloadingType = PreloadingType.NO_PRELOADING;
        if (loadingScreen) f.Config.LoadingScreenTemplateName = AdsLoadingScreen.DefaultName;
        return f.Ready();
    }

    private static AdTypeMechanism Rewarded(AdsFixture f) => f.Ads.Mechanism(AD_TYPE.REWARDED);

    [Fact]
    public void AFailingLoadIsRetriedAfterDoublingDelaysOfGameTimeAndReportedOnceAfterTheSixthFailure()
    {
        using var f = Fixture();
        for (int i = 0; i < 6; i++) f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Fail(3, 0.1));
        var load = Rewarded(f).LoadAd();
        f.Advance(0.2);
        // The first failure already settles the promise with false; the retries go on behind it.
        Assert.Equal((PromiseState.Resolved, false), (load.State, load.Value));

        Time.TimeScale = 0;
        // Twenty seconds with the game frozen bring no second call, so the delay does not run on
        // the real clock.
        f.Advance(20);
        Assert.Equal(1, f.Count("LoadRewarded"));
        Time.TimeScale = 1;
        f.Advance(60, 0.01);

        var calls = f.Sdk.Calls.Where(c => c.Operation == "LoadRewarded").Select(c => c.RealTime).ToList();
        Assert.Equal(6, calls.Count);
        // The delays are 0.5, 1, 2, 4 and 8 seconds, and the first gap also holds the 20 frozen
        // seconds.
        var gaps = calls.Zip(calls.Skip(1), (a, b) => b - a).ToList();
        // Each gap: the 0.1 s answer, then the back-off delay (measured on the real clock, 20 s of it frozen).
        var expected = new[] { 20 + 0.6, 1.1, 2.1, 4.1, 8.1 };
        for (int i = 0; i < 5; i++) Assert.InRange(gaps[i], expected[i] - 0.1, expected[i] + 0.05);
        Assert.Equal(new object[] { 1, 2, 3, 4, 5 }, f.ParametersOf("retry load rewarded").Select(p => p["index"]));
        // Six answers of 0.1 s, 15.5 s of delays and 20 s frozen make 36.1 s, the lower bound
        // checked below.
        var failed = f.ParametersOf("failed load rewarded").Single();
        Assert.Equal("rw-1 => 3", failed["error"]);
        // Play time runs on while the game is frozen.
        Assert.InRange((int)failed["response time"], 36_100, 36_350);
        // Retries belong to the load that began them, so the start is reported once.
        Assert.Equal(new[] { "start load rewarded" }, f.Events.Where(e => e.StartsWith("start load")));
    }

    [Fact]
    public void TwoLoadsAskedBeforeAnAnswerShareOneSdkCallAndTheThirdAttemptsSuccessCountsFromTheFirst()
    {
        using var f = Fixture();
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Fail(3, 0.1), LoadScript.Fail(3, 0.1), LoadScript.Success(0.1));
        var a = Rewarded(f).LoadAd();
        var b = Rewarded(f).LoadAd();
        Assert.Same(a, b);
        Assert.Equal(1, f.Count("LoadRewarded"));
        f.Advance(3, 0.01);
        Assert.True(Rewarded(f).IsAdReady);
        Assert.Single(f.ParametersOf("start load rewarded"));
        // Three answers of 0.1 s plus delays of 0.5 s and 1 s make 1800 ms, measured from the
        // first attempt and not the third.
        Assert.InRange((int)f.ParametersOf("success load rewarded").Single()["response time"], 1790, 1850);
    }

    [Fact]
    public void AnSdkThatAnswersInsideTheLoadCallGetsNoFalseTimeOutAndAResponseTimeOfItsOwn()
    {
        using var f = Fixture();
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.SyncSuccess);
        // Time passes before the load, so a response time counted from an earlier moment would not
        // be zero.
        f.Advance(5);
        var load = Rewarded(f).LoadAd();
        Assert.True(load.Value);
        // Goes past the 30-second limit, where a timer left running by the immediate answer would
        // report a false time-out.
        f.Advance(31, 0.5);
        Assert.Empty(f.ParametersOf("timeout load rewarded"));
        Assert.DoesNotContain(f.Log.Of(LogType.Warning), l => l.Contains("No timeout sequence found"));
        Assert.Equal(0, f.ParametersOf("success load rewarded").Single()["response time"]);
    }

    [Fact]
    public void ALoadNeverAnsweredReportsATimeOutAtThirtySecondsOfRealTimeAndADisplayThenGivesUpAfterTwo()
    {
        using var f = Fixture(loadingScreen: true);
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Never);
        var load = Rewarded(f).LoadAd();
        Time.TimeScale = 0;
        f.Advance(29.9, 0.1);
        Assert.Empty(f.ParametersOf("timeout load rewarded"));
        f.Advance(0.2, 0.1);
        Assert.Single(f.ParametersOf("timeout load rewarded"));
        // The time-out is only reported; the load stays open for a late answer.
        Assert.Equal(PromiseState.Pending, load.State);

        var shown = f.Ads.DisplayRewarded("x", () => { }, true);
        Assert.NotNull(Rewarded(f).LoadingScreen);
        // 1.9 and then 0.2 seconds bracket the two-second wait, still with the game frozen.
        f.Advance(1.9, 0.1);
        Assert.Equal(PromiseState.Pending, shown.State);
        f.Advance(0.2, 0.1);
        Assert.False(shown.Value);
        Assert.Single(f.ParametersOf("no fill rewarded"));
        Assert.Null(Rewarded(f).LoadingScreen);
        Time.TimeScale = 1;
    }

    public static TheoryData<double, bool> LateLoads => new()
    {
        // the ad loads after … seconds: shown behind the loading screen, or the caller is told no
        { 1.0, true },
        { 3.0, false },
    };

    [Theory]
    [MemberData(nameof(LateLoads))]
    public void BehindTheLoadingScreenAnAdLoadedInTimeShowsAndOneLoadedAfterTheWaitDoesNot(double loadAfter, bool shows)
    {
        using var f = Fixture(loadingScreen: true);
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.Success(loadAfter));
        int granted = 0;
        var shown = f.Ads.DisplayRewarded("DailyRetry", () => granted++, true);
        var screen = Rewarded(f).LoadingScreen;
        Assert.NotNull(screen);
        Assert.True(screen.ActiveInHierarchy);

        f.Advance(loadAfter + 0.1, 0.05);
        // Leaves time for a shown ad to finish and grant its reward, and for a late one to appear
        // if it wrongly would.
        f.Advance(10);

        Assert.Equal(shows ? 1 : 0, f.Count("ShowRewarded"));
        Assert.Equal(shows ? 1 : 0, granted);
        Assert.Equal(shows, shown.Value);
        Assert.Equal(shows ? 0 : 1, f.ParametersOf("no fill rewarded").Count);
        Assert.Null(Rewarded(f).LoadingScreen);
        if (!shows)
        {
            // Kept for the next ask instead.
            Assert.True(f.Ads.IsRewardedReady);
            Assert.Empty(f.ParametersOf("start display rewarded"));
        }
        else Assert.Equal("DailyRetry", f.ParametersOf("start display rewarded").Single()["location"]);
    }

    [Fact]
    public void WithoutALoadingScreenADisplayWithNoAdLoadedIsANoFillAtOnce()
    {
        using var f = Fixture();
        // Drops the events sent during set-up, since the whole list is compared below.
        f.Sent.Clear();
        var shown = f.Ads.DisplayRewarded("DailyRetry", () => { }, true);
        Assert.False(shown.Value);
        // A load is still started, so a later ask may find an ad, but this display does not wait
        // for it.
        Assert.Equal(new[] { "button clicked rewarded", "start load rewarded", "no fill rewarded" }, f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABannerHiddenWhileItStillLoadsIsHiddenOnceTheLoadSettlesAndAShowingBannerStaysReady(bool hideWhileLoading)
    {
        using var f = Fixture();
        f.Sdk.EnqueueLoad(AdFormat.Banner, LoadScript.Success(1));
        f.Ads.DisplayBanner();
        if (hideWhileLoading)
        {
            f.Ads.HideBanner(false);
            // The SDK is not told yet; the hide is held until the load settles after one second.
            Assert.Equal(0, f.Count("HideBanner"));
            f.Advance(1.2);
            Assert.Equal(1, f.Count("HideBanner"));
            Assert.False(f.Sdk.Banner.Visible);
            return;
        }
        f.Advance(1.2);
        Assert.True(f.Ads.Mechanism(AD_TYPE.BANNER).IsAdReady);
        Assert.True(f.Sdk.Banner.Drawn);
        // With the banner loaded, the hide reaches the SDK at once.
        f.Ads.HideBanner(false);
        Assert.Equal(1, f.Count("HideBanner"));
    }
}
