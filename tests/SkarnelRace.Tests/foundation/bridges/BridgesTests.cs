/*
 * Checks the bridges between the game and its platform: device kind, store pages, installed
 * packages, the social SDK and the start-up of the back office SDK. A test opens a HeadlessHost or
 * a BackOfficeScope first, then puts fakes into the static hooks the bridge reads, calls the
 * bridge and looks at what the fake recorded. Answers of the social SDK and the back office come
 * later, so those tests step frames or let the scope resolve a promise before they read the
 * result.
 */
using Engine;
using Engine.Promises;
using Platform;
using Platform.Java;
using Platform.Phone;
using Platform.Sdk;
using SkarnelRace.Tests.ShellData.Requests;
using Trevik;
using Trevik.Services.DevTools;
using Trevik.Services.DevTools.Request;
using Trevik.Tools.Bridges;

namespace SkarnelRace.Tests.Foundation.Bridges;

public class BridgesTests
{
    /// <summary>
    /// 1080 x 1920 pixels have a diagonal of about 2203, which at 420 dpi is 5.2 inches and counts
    /// as a phone. 1600 x 2560 at 320 dpi gives about 9.4 inches, a tablet. A dpi of 0 gives no
    /// usable size and is expected to come out as a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420, DEVICE_TYPE.PHONE)]
    [InlineData(1600, 2560, 320, DEVICE_TYPE.TABLET)]
    [InlineData(1080, 1920, 0, DEVICE_TYPE.TABLET)]
    public void TheDeviceKindComesFromTheDiagonalOnceARun(float width, float height, float dpi, DEVICE_TYPE expected)
    {
        using var host = new HeadlessHost();
        DeviceDetector.ScreenInfo = () => (width, height, dpi);
        Assert.Equal(expected, DeviceDetector.GetDeviceType());
        // This screen would measure about 1.4 inches, so the tablet rows hold only if the first
        // answer was kept and the screen is not measured again.
        DeviceDetector.ScreenInfo = () => (1f, 1f, 1f);
        Assert.Equal(expected, DeviceDetector.GetDeviceType());
        Assert.False(DeviceIdentifier.HasNotch());
    }

    /// <summary>
    /// The id ends up in the query of the address, where an "&amp;" would start a second parameter.
    /// Such an id and an empty one therefore open nothing, and neither does a good id in the
    /// editor.
    /// </summary>
    [Theory]
    [InlineData(false, "com.a.b", "market://details?id=com.a.b")]
    [InlineData(false, "com.a.b&x=1", null)]
    [InlineData(false, "", null)]
    [InlineData(true, "com.a.b", null)]
    public void TheStorePageOpensOnlyOnADeviceAndOnlyForAPackageId(bool editor, string appId, string opened)
    {
        using var host = new HeadlessHost();
        var opener = new FakeUrlOpener();
        PlatformServices.UrlOpener = opener;
        // The engine hook and the platform service lead to the same fake, so an open through
        // either of them lands in one list.
        Engine.Application.UrlOpener = url => opener.Open(url);
        AppstoreHandler.InEditor = () => editor;
        AppstoreHandler.Instance.openAppInStore(appId);
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, opener.Opened);
        // InEditor is static and outlives the test, so it is pointed back at the engine's answer.
        AppstoreHandler.InEditor = () => Engine.Application.IsEditor;
    }

    /// <summary>
    /// Keeps the arguments in place of starting a process, so the real desktop opener can run
    /// without launching anything.
    /// </summary>
    private sealed class RecordingStarter : IProcessStarter
    {
        public readonly List<string> Arguments = new();
        public void Start(System.Diagnostics.ProcessStartInfo info) => Arguments.AddRange(info.ArgumentList);
    }

    [Fact]
    public void OnTheDesktopTheStorePageGoesToTheUrlOpenerWhichLogsIt()
    {
        using var host = new HeadlessHost();
        Assert.Equal(RuntimePlatform.LinuxPlayer, Engine.Application.Platform);
        var starter = new RecordingStarter();
        PlatformServices.UrlOpener = new DesktopUrlOpener(starter, "opener");
        using var log = TestSupport.LogCapture.OnThisThread();
        AppstoreHandler.Instance.openAppInStore("com.a.b");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.a.b" }, starter.Arguments);
        // The logged address stops before the query, so the package id stays out of the log
        // although the opener received it in full.
        Assert.Contains(log.Lines, l => l.Message == "[UrlOpener] Opened https://play.google.com/store/apps/details");
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Cannot open Appstore"));
    }

    [Fact]
    public void ThePluginAnswersWhetherAPackageIsInstalled()
    {
        using var host = new HeadlessHost();
        // The package table is static, which is why the entry is taken out again at the end of the
        // test.
        DesktopJavaClasses.InstalledPackages["com.a.b"] = "2.1";
        Assert.True(OpenURL.CanOpenURL("com.a.b"));
        Assert.Equal("2.1", OpenURL.GetApplicationVersion("com.a.b"));
        Assert.False(OpenURL.CanOpenURL("com.c.d"));
        DesktopJavaClasses.InstalledPackages.Remove("com.a.b");
    }

    [Fact]
    public void SocialLogInRejectsACancelAndHandsBackTheProfileWithItsToken()
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk();
        PlatformServices.Social = sdk;
        bool? initialised = null;
        SocialSdkWrapper.OnInitialized += ok => initialised = ok;
        SocialSdkWrapper.Init();
        host.Step(2);
        Assert.True(initialised);
        Assert.Equal(1, sdk.ActivateCount);

        // No LoginAnswer has been scripted yet, which counts as a cancel. The promise is rejected
        // before the profile is asked for, hence no graph calls.
        var cancelled = SocialSdkWrapper.instance.LogIn();
        host.Step(2);
        Assert.Equal("User cancelled login", cancelled.Error.Message);
        Assert.Empty(sdk.GraphCalls);

        sdk.LoginAnswer = new SocialLoginResult { AccessToken = "tok" };
        // The profile comes from the graph and the token from the login; LogIn joins them by
        // adding access_token to the profile object.
        sdk.RespondToGraph(SocialSdkWrapper.ProfileRoute, "{\"id\":\"7\"}");
        var profile = SocialSdkWrapper.instance.LogIn();
        host.Step(4);
        Assert.Equal("{\"id\":\"7\",\"access_token\":\"tok\"}", profile.Value.ToString());

        sdk.RespondToGraph(SocialSdkWrapper.ProfileRoute, null);
        var graph = new SocialGraphRequest("nope");
        graph.StartCall();
        host.Step(3);
        Assert.Equal("Route : nope Error: Unknown route result : ", graph.ResultPromise.Error.Message);

        // Hiding the game stops game time through the time scale, and showing it sets the scale
        // back to 1.
        sdk.RaiseHideGame(true);
        Assert.Equal(0f, Time.TimeScale);
        sdk.RaiseHideGame(false);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AFailedInitOfTheSocialSdkSendsNoActivation()
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk { InitAnswer = false };
        PlatformServices.Social = sdk;
        SocialSdkWrapper.Init();
        host.Step(2);
        // IsInitialized tells that the SDK has answered, not that it answered with success; only
        // the missing activation shows the failure.
        Assert.True(SocialSdkWrapper.IsInitialized);
        Assert.Equal(0, sdk.ActivateCount);
    }

    [Fact]
    public void StartUpResolvesAtOnceAfterASuccessAndIsRebuiltAfterAFailure()
    {
        using var scope = new BackOfficeScope();
        Assert.Same(LoginResponse.ValidResponse, SDK.Init(true, false, true).Value);
        Assert.Equal(PromiseState.Resolved, SDK.Init(false, false, false).State);
        // The promise is held in a static field, so a later Init returns the work already done
        // instead of starting again.
        var first = SDK._initPromise;
        Assert.Equal(PromiseState.Resolved, SDK.Init(false, false, false).State);
        Assert.Same(first, SDK._initPromise);

        // The flag makes the next Init drop the kept promise and build a new one, and that rebuild
        // also clears the flag.
        SDK.hasFailed = true;
        SDK.Init(false, false, false);
        Assert.NotSame(first, SDK._initPromise);
        Assert.False(SDK.hasFailed);
    }

    [Fact]
    public void StartUpWithAnAccountFlushesThePoolFirstAndAFailedFlushDoesNotFailTheStart()
    {
        using var scope = new BackOfficeScope();
        scope.Office.On("/org1.app1/admin/c").Fail(500, "denied");
        scope.OpenStaffSession();
        DataLoader.REQUESTS_POOL.AddRequest(new APIRequest("/admin/c"));

        var start = SDK.Init(true, false, false);
        // Still pending, because the pooled request has to be answered before the start can
        // resolve.
        Assert.Equal(PromiseState.Pending, start.State);
        Assert.Same(LoginResponse.ValidResponse, scope.Resolved(start));
        Assert.Single(scope.Office.Requests);
        // The request answered with 500 stays in the pool, while the start itself resolves with
        // the valid response.
        Assert.Single(DataLoader.REQUESTS_POOL.Requests);
        Assert.True(scope.Resolved(SDK.InitServices()));
    }

    [Fact]
    public void APingPostsFillEmptyToTheBackOfficeAndWaitsSecondsNotHours()
    {
        using var scope = new BackOfficeScope();
        scope.Office.Server.Route("/").Body("{}");
        scope.Resolved(SDK.Ping());
        Assert.Equal(new[] { "Fill=Empty" }, BackOfficeScope.Fields(scope.Office.Requests.Single()));
        // The web request counts its timeout in seconds, so the constant has to be converted;
        // milliseconds passed on as they are would wait a thousand times too long.
        Assert.Equal(5, Trevik.Tools.Web.WebRequest.TimeoutFromMilliseconds(SDK.PingTimeoutMilliseconds));
    }
}
