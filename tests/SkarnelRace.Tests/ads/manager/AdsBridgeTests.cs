/*
 * Checks the calls that the AppLovin bridge makes on the SDK and the reports it makes of the SDK's
 * callbacks. Each test sets the configuration and the scripted init answer on AdsFixture first,
 * because Start and Ready are where the container brings the manager and its bridge up. Host time
 * is then stepped by hand so that delayed answers arrive. Outgoing behaviour is read from the
 * ordered call list in f.Sdk.Calls, incoming behaviour from the static AdsManager events, the
 * recorded analytics and the captured log.
 */
using Engine;
using Platform.Ads;
using Trevik.Services.Monetization.Ads;

namespace SkarnelRace.Tests.Ads.Manager;

/// <summary>The AppLovin bridge's calls of the SDK and its translation of the SDK's callbacks.</summary>
public class AdsBridgeTests
{
    [Fact]
    public void TheBridgeNamesTheUserSetsTheKeyListensAndOnlyThenInitialisesWithoutLoggingTheKey()
    {
        using var f = new AdsFixture();
        // Application.Version is static, so it is saved here and put back in the finally block;
        // otherwise "1.2" would leak into later tests.
        var version = Application.Version;
        try
        {
            Application.Version = "1.2";
            ApplovinProvider.StudioUserId = () => "u1";
            // The SDK answers inside InitializeSdk itself, so the bridge hears it only if it
            // subscribed before making that call.
            f.Sdk.Init = InitScript.SyncSucceed();
            f.Start();

            // Only the first three calls are compared, as the immediate answer already sets off
            // the privacy flags and loads behind them.
            Assert.Equal(new[] { "SetUserId(u1||1.2)", "SetSdkKey(<hidden, 86 chars>)", "InitializeSdk()" }, f.Sdk.Calls.Take(3).Select(c => c.ToString()));
            // Heard although the SDK answered inside the call.
            Assert.True(f.Ads.IsInitialised);
            Assert.Contains("[ApplovinMAX] Set User Id to: u1||1.2", f.Log.Of(LogType.Log));
            var key = ApplovinSdkSettings.Load().SdkKey;
            // The length agrees with the 86 in the recorded call, so the log search below looks
            // for a full-length key.
            Assert.Equal(86, key.Length);
            Assert.True(key.All(char.IsAsciiLetterOrDigit));
            Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains(key));
        }
        finally { Application.Version = version; }
    }

    /// <summary>
    /// Columns are the consent state, the integration helper switch and the calls expected in
    /// order. Unknown consent is handled like Applies; DoesNotApply alone leaves out
    /// SetHasUserConsent. The helper puts the debugger call in front.
    /// </summary>
    public static TheoryData<ConsentDialogState, bool, string[]> AfterInit => new()
    {
        { ConsentDialogState.Applies, false, new[] { "SetDoNotSell(false)", "SetIsAgeRestrictedUser(false)", "SetHasUserConsent(false)", "LoadInterstitial(int-1)", "LoadRewarded(rw-1)" } },
        { ConsentDialogState.DoesNotApply, false, new[] { "SetDoNotSell(false)", "SetIsAgeRestrictedUser(false)", "LoadInterstitial(int-1)", "LoadRewarded(rw-1)" } },
        { ConsentDialogState.Unknown, true, new[] { "ShowMediationDebugger()", "SetDoNotSell(false)", "SetIsAgeRestrictedUser(false)", "SetHasUserConsent(false)", "LoadInterstitial(int-1)", "LoadRewarded(rw-1)" } },
    };

    // The privacy flags reach the SDK before the first ad is asked for.
    [Theory]
    [MemberData(nameof(AfterInit))]
    public void OnTheSdksInitTheFlagsGoOutBeforeTheFirstLoads(ConsentDialogState state, bool helper, string[] calls)
    {
        using var f = new AdsFixture();
        f.Mediation.DisplayIntegrationHelper = helper;
        f.Sdk.Init = InitScript.Succeed(0.5, state);
        f.Start();
        // Counted before the answer due at 0.5 s, so that Skip drops the start-up calls and the
        // comparison begins with the first call after init.
        int before = f.Sdk.Calls.Count;
        f.Advance(0.6);
        Assert.Equal(calls, f.Sdk.Calls.Skip(before).Take(calls.Length).Select(c => c.ToString()));
    }

    [Fact]
    public void TheSdksCallbacksBecomeTheBridgesReportsWithTheUnitAndCodeAsError()
    {
        using var f = new AdsFixture().Ready();
        var heard = new List<string>();
        AdsManager.InterstitialLoaded += e => heard.Add("interstitial loaded " + e);
        AdsManager.BannerLoaded += e => heard.Add("banner loaded " + (e ?? "none"));
        AdsManager.BannerShown += () => heard.Add("banner shown");
        AdsManager.RewardedClosed += e => heard.Add("rewarded closed " + e);

        f.Sdk.FireLoadFailed(AdFormat.Interstitial, -1);
        f.Advance(0.1);
        f.Ads.DisplayBanner();
        f.Advance(1);
        // The display, refresh, click and expansion give just two loaded and shown pairs in all; a
        // further report would break the exact list below.
        f.Sdk.RefreshBanner();
        f.Sdk.ClickBanner();
        f.Sdk.ExpandBanner();
        f.Advance(0.1);
        // The expired ad is no longer ready, so the display is refused before ShowRewarded is
        // called, and the refusal is reported as a close with an error.
        f.Sdk.Expire(AdFormat.Rewarded, AdsFixture.RewardedId);
        var shown = f.Ads.DisplayRewarded("DailyRetry", () => { }, true);

        // (The failed interstitial is retried and then loads: a success report, left out here.)
        Assert.Equal(new[] { "interstitial loaded int-1 => -1", "banner loaded none", "banner shown", "banner loaded none", "banner shown", "rewarded closed rw-1 => No ready" },
            heard.Where(h => h != "interstitial loaded "));
        Assert.False(shown.Value);
        Assert.Equal(0, f.Count("ShowRewarded"));
        Assert.Equal("rw-1 => No ready", f.ParametersOf("failed display rewarded").Single()["error"]);
    }

    public static TheoryData<string, string> ConfigurationWarnings => new()
    {
        { "banner id missing", "Some AppLovin Ads Ids are missing, make sure to fill all the required fields" },
        { "another provider's configuration", "Couldn't retrieve configuration for AppLovinMAX" },
    };

    [Theory]
    [MemberData(nameof(ConfigurationWarnings))]
    public void AnIncompleteMediationConfigurationIsWarnedAboutOnceAndTheBridgeGoesOn(string fault, string warning)
    {
        using var f = new AdsFixture();
        // Either fault has to be in place before Ready, which loads the configuration. Renaming
        // the asset makes the lookup fail although its resource path is unchanged, which is why
        // the load below goes out without a unit id.
        if (fault == "banner id missing") f.Mediation.AndroidBannerId = "";
        else f.Mediation.name = "Other";
        f.Ready();
        Assert.Single(f.Log.Of(LogType.Warning), warning);
        Assert.Contains(fault == "banner id missing" ? "LoadRewarded(rw-1)" : "LoadRewarded()", f.Sdk.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void AChangeOfTheAdsAnswerAfterStartUpReachesTheSdk()
    {
        using var f = new AdsFixture().Ready();
        // The start-up leaves consent at false, so the true read below can come only from the call
        // in between.
        Assert.False(f.Sdk.HasUserConsent);
        f.Ads.Provider.SetUserConsent(true);
        Assert.True(f.Sdk.HasUserConsent);
    }
}
