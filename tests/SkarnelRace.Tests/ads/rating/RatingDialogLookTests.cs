/*
 * Opens the desktop's rating, dialog and message pop-ups and its test ads on a headless host, then
 * checks how they are laid out and what a tap does. The overlay is installed before the frames are
 * stepped, and a request becomes a shown view after a step or two. The tests find texts in the UI
 * draw list, compare their rectangles with the card's, and tap the centre of a text to press its
 * button. Closing is checked on both sides: the pop-up or ad must be gone, and so must its view.
 */
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using Platform.Desktop;
using Platform.Phone;
using SkarnelRace.Content;
using SkarnelRace.Tests.Services.Container;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.Rating;

namespace SkarnelRace.Tests.Ads.Rating;

/// <summary>The desktop's own pop-ups in the game's look: the rating prompt and the other dialogs, and the test ads.</summary>
public class RatingDialogLookTests
{
    private const string Title = "Enjoying Skarnel Race?";
    private const string Message = "Please, let us know and rate it on the store! This would really help us making Skarnel Race even better!";

    /// <summary>
    /// Single makes this strict: a text that is missing or drawn twice throws. Effect items are
    /// left out, because one that repeats the text would count as a second match.
    /// </summary>
    private static UIDrawItem TextItem(string text)
        => UIDrawList.Build().Single(i => i.Kind == UIDrawKind.Text && !i.IsEffect && i.Text == text);

    /// <summary>
    /// The cast throws for a component whose transform is not a RectTransform, so this is for UI
    /// components only.
    /// </summary>
    private static Rect RectOf(Component c) => ((RectTransform)c.Transform).ScreenRect;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: with an outer left edge at 10, an inner
    /// edge at 9.6 passes and one at 9.4 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer)
        => inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    public static TheoryData<string, MESSAGE_STATE, bool> Answers => new()
    {
        // the button pressed, the answer, the store page opened
        { "Rate app", MESSAGE_STATE.RATED, true },
        { "Later", MESSAGE_STATE.REMIND, false },
        { "No, thanks", MESSAGE_STATE.DECLINED, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ATapOnEachButtonOfTheRatingCardAnswersThroughTheMessageSink(string button, MESSAGE_STATE state, bool page)
    {
        using var host = new HeadlessHost();
        var opener = new FakeUrlOpener();
        PlatformServices.UrlOpener = opener;
        // The prompt reports its showing as an analytics event, so the centre is started before it
        // opens.
        Containers.Start(typeof(AnalyticsCenter));
        OnScreenPlatformOverlay.Install(new OverlayLook());
        var asked = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
        // One frame is needed for the card to be drawn, since the tap below looks its button up in
        // the draw list.
        host.Step();

        host.Tap(TextItem(button).Rect.Center);
        // The answer takes some frames to pass through the message sink and settle the promise,
        // and the view closes in the same span.
        host.Step(3);
        Assert.Equal(state, asked.Value);
        Assert.Null(((DesktopNativePopups)PlatformServices.NativePopups).Current);
        Assert.Equal(page, opener.Opened.Count == 1);
        Assert.Null(OnScreenPlatformOverlay.Instance.ShownDialogView);
        Assert.DoesNotContain(UIDrawList.Build(), i => i.Kind == UIDrawKind.Text && i.Text == Title);
    }

    /// <summary>
    /// The number is how many buttons must be visible, which depends on how many answers the kind
    /// of dialog takes.
    /// </summary>
    public static TheoryData<string, int> Dialogs => new() { { "rate", 3 }, { "dialog", 2 }, { "message", 1 } };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void EachDialogIsARoundedCardWithAnIconTitleBodyAndChunkyButtonsThatDoNotOverlap(string kind, int buttons)
    {
        using var host = new HeadlessHost();
        var popups = (DesktopNativePopups)PlatformServices.NativePopups;
        OnScreenPlatformOverlay.Install(new OverlayLook());
        switch (kind)
        {
            case "rate": popups.ShowRatePopup(Title, Message, "Rate app", "Later", "No, thanks"); break;
            case "dialog": popups.ShowDialogPopup(Title, Message, "Yes", "No"); break;
            default: popups.ShowMessagePopup(Title, Message, "Ok"); break;
        }
        host.Step(2);
        var view = OnScreenPlatformOverlay.Instance.ShownDialogView;
        Assert.NotNull(view);

        var card = view.Root.GetComponent<Image>();
        // A sliced image keeps its corners unstretched, which is what leaves the card round at any
        // size.
        Assert.Equal(Image.ImageType.Sliced, card.Type);
        Assert.NotNull(card.Sprite);
        Assert.NotNull(view.Icon.Sprite);
        var cardRect = RectOf(view.Root);
        Assert.True(Inside(RectOf(view.Icon), cardRect));

        // Readable: the title and every line of the body inside the card, at a size a phone reads.
        var title = TextItem(Title);
        var body = TextItem(Message);
        Assert.True(Inside(title.Rect, cardRect) && Inside(body.Rect, cardRect));
        Assert.True(body.Lines.Count > 1, "the body does not wrap");
        // The limit is 30 units on a 1920 high screen and scales with the height: on a screen 960
        // high it is 15 px, less 0.01 for rounding.
        Assert.True(body.FontSize >= 30f * Screen.Height / 1920f - 0.01f, $"body at {body.FontSize} px");
        // Y grows upwards here, so the title's lower edge must not lie under the body's upper
        // edge.
        Assert.True(title.Rect.YMin >= body.Rect.YMax - 0.5f, "the title overlaps the body");

        // Buttons that the dialog does not use may exist but be inactive, so only the active ones
        // are counted and measured.
        var shown = view.Buttons.Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(buttons, shown.Count);
        var rects = shown.Select(RectOf).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(Inside(rects[i], cardRect), $"button {i} outside the card");
            Assert.True(rects[i].YMax <= body.Rect.YMin + 0.5f, $"button {i} over the body");
            // The height scales as the font does: 100 units of 1920 come to 50 px on a screen 960
            // high.
            Assert.True(rects[i].Height >= 100f * Screen.Height / 1920f, $"button {i} is {rects[i].Height} px high");
            Assert.Equal(Image.ImageType.Sliced, shown[i].GetComponent<Image>().Type);
            // The first answer on top, the others under it in order.
            if (i > 0) Assert.True(rects[i].YMax <= rects[i - 1].YMin, $"button {i} overlaps button {i - 1}");
        }
        // The first answer must be taller than the second. A lone button has nothing to be
        // compared with and passes.
        Assert.True(rects[0].Height > (rects.Count > 1 ? rects[1].Height : 0f) || rects.Count == 1);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "You can close this now")]
    [InlineData(AdFormat.Rewarded, "Reward earned")]
    public void TheTestAdsWearTheCardAndCloseFromTheirButton(AdFormat format, string done)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var sdk = (StandInMediationSdk)PlatformServices.Mediation;
        sdk.LogTag = null;
        OnScreenPlatformOverlay.Install(new OverlayLook());
        if (format == AdFormat.Rewarded)
        {
            sdk.LoadRewarded("ad-1");
            // Loading takes time, so a second passes before the ad is asked to show.
            host.StepSeconds(1);
            sdk.ShowRewarded("ad-1");
        }
        else
        {
            sdk.LoadInterstitial("ad-1");
            host.StepSeconds(1);
            sdk.ShowInterstitial("ad-1");
        }
        host.Step(2);
        var view = OnScreenPlatformOverlay.Instance.ShownAdView;
        Assert.NotNull(view);
        Assert.Equal(Image.ImageType.Sliced, view.Root.GetComponent<Image>().Type);
        Assert.NotNull(view.Icon.Sprite);
        var card = RectOf(view.Root);
        Assert.True(Inside(TextItem(sdk.Current.Title).Rect, card));

        // The tenth of a second carries the clock past the end of the countdown, when the closing
        // text must be on the card.
        host.StepSeconds(sdk.Current.SecondsLeft + 0.1);
        Assert.True(Inside(TextItem(done).Rect, card));
        host.Tap(TextItem("Close").Rect.Center);
        host.Step();
        // The tap has to end the ad in the SDK as well as remove its view, or the next ad would
        // find one still open.
        Assert.Null(sdk.Current);
        Assert.Null(OnScreenPlatformOverlay.Instance.ShownAdView);
    }
}
