/*
 * Drives the desktop overlay through a headless host and judges it by the UIDrawList it produces.
 * The host-based tests install the overlay, ask the mediation SDK or the popup service to show
 * something, and step frames so that the overlay can draw it. Taps are aimed at the centre of a
 * drawn label, so they take the same path as a real pointer. The last test needs no host, because
 * it checks the label colour as a plain function of the strip colour.
 */
using Engine;
using Engine.UI;
using Platform.Ads;
using Platform.Desktop;
using Platform.Phone;

namespace Platform.Tests.Desktop;

public class OnScreenPlatformOverlayTests
{
    /// <summary>
    /// Builds a new draw list on each call and keeps its order, which the dialog test compares
    /// exactly.
    /// </summary>
    private static string[] Texts() => UIDrawList.Build().Where(i => i.Kind == UIDrawKind.Text).Select(i => i.Text).ToArray();

    /// <summary>
    /// Single throws when the label is missing or drawn twice, so a tap cannot quietly land on the
    /// wrong element.
    /// </summary>
    private static Vector2 CentreOf(string text)
        => UIDrawList.Build().Single(i => i.Kind == UIDrawKind.Text && i.Text == text).Rect.Center;

    [Fact]
    public void TheTestAdShowsItsCountdownAndClosesFromItsButtonOnlyOnceUnlocked()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var sdk = (StandInMediationSdk)PlatformServices.Mediation;
        sdk.LogTag = null;
        var overlay = OnScreenPlatformOverlay.Install();
        // Installing again must hand back the same overlay, so repeated calls do not stack a
        // second one.
        Assert.Same(overlay, OnScreenPlatformOverlay.Install());
        host.Step();
        Assert.Empty(Texts());

        sdk.LoadInterstitial("int-1");
        host.StepSeconds(1);
        sdk.ShowInterstitial("int-1");
        host.Step(2);
        Assert.Contains("Test interstitial", Texts());
        Assert.Contains("You can close this in 2 s", Texts());
        Assert.Equal(OnScreenPlatformOverlay.CanvasSortingOrder, UIDrawList.Build().Max(i => i.SortingOrder));

        // This tap comes during the 2 s lock and must leave the ad open. The 2.1 s step after it
        // passes the lock with a small margin.
        host.Tap(CentreOf("Close"));
        Assert.NotNull(sdk.Current); // still locked
        host.StepSeconds(2.1);
        Assert.Contains("You can close this now", Texts());
        host.Tap(CentreOf("Close"));
        host.Step();
        Assert.Null(sdk.Current);
        Assert.Empty(Texts());
        Assert.Null(EventSystem.Current); // the one it brought is gone again
    }

    [Fact]
    public void TheRatingDialogShowsItsButtonsAndAnswersThePressedOne()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var popups = (DesktopNativePopups)PlatformServices.NativePopups;
        OnScreenPlatformOverlay.Install();
        popups.ShowRatePopup("Enjoying it?", "Rate us", "Rate", "Later", "Never");
        host.Step();
        Assert.Equal(new[] { "Enjoying it?", "Rate us", "Rate", "Later", "Never" }, Texts());

        host.Tap(CentreOf("Later"));
        // The popup is gone from the service right after the tap, while the drawn texts are
        // checked only after another frame.
        Assert.Null(popups.Current);
        host.Step();
        Assert.Empty(Texts());

        popups.ShowMessagePopup("Saved", "Your progress is safe", "OK");
        host.Step();
        // Exact equality also shows that no text or button of the earlier rating dialog is still
        // drawn.
        Assert.Equal(new[] { "Saved", "Your progress is safe", "OK" }, Texts());
    }

    [Fact]
    public void TheBannerStripIsFiftyWindowPixelsHighAtItsEdge()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var sdk = (StandInMediationSdk)PlatformServices.Mediation;
        sdk.LogTag = null;
        OnScreenPlatformOverlay.Install();
        sdk.CreateBanner("b-1", BannerPosition.TopCenter);
        sdk.ShowBanner("b-1");
        host.StepSeconds(1);
        Assert.True(sdk.Banner.Drawn);
        var strip = UIDrawList.Build().First(i => i.Kind == UIDrawKind.Image);
        Assert.Equal(OnScreenBanner.HeightPixels, strip.Rect.Height, 0.01f);
        // The top edge of the strip equals the screen height because y grows upwards here, so
        // TopCenter means the largest YMax.
        Assert.Equal(Screen.Height, strip.Rect.YMax, 0.01f);
        Assert.Contains("Test banner", Texts());

        sdk.HideBanner("b-1");
        host.Step(2);
        Assert.Empty(UIDrawList.Build());
    }

    // The bridge asks for a white strip: its label must not be white on white.
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0.12f, 0.12f, 0.14f, true)]
    [InlineData(1f, 0.85f, 0.2f, false)]
    public void TheBannerLabelIsDarkOnALightStripAndWhiteOnADarkOne(float r, float g, float b, bool white)
        => Assert.Equal(white, OnScreenPlatformOverlay.BannerInk(new Color(r, g, b, 1f)) == Color.White);
}
