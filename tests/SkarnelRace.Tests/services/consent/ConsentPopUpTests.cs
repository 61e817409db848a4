/*
 * Drives the consent pop-up by taps and by direct state switches, and checks its pages, toggles,
 * texts, layout and the answers it reports. Tests that start the container get the question at
 * once, since the default platform counts as in Europe; others use the template or
 * TrevikGDPRProvider without a container. The path through the states is FIRST_OPEN, optionally
 * CONSENT_CHOICE, then SURE and SURE_SURE if something was refused, and NONE once closed. A
 * HeadlessHost must exist first, and a frame is usually stepped before tapping, because taps go to
 * screen positions.
 */
using Engine;
using Engine.UI;
using Platform;
using SkarnelRace.Content;
using TestSupport;
using Trevik.Services.ExternalServices.GDPR;
using static SkarnelRace.Tests.Services.Consent.ConsentFixture;
using static Trevik.Services.ExternalServices.GDPR.GDPREvents;
using static Trevik.Services.ExternalServices.GDPR.GDPRManager;
using static Trevik.Services.ExternalServices.GDPR.TrevikGDPRProvider;

namespace SkarnelRace.Tests.Services.Consent;

public class ConsentPopUpTests
{
    /// <summary>
    /// Both toggles start on, so a row taps only those it wants off: (true, false, false) taps the
    /// agreement toggle alone and must lose the accept button.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void AcceptIsOfferedOnlyWithTheAgeAndAgreementToggles(bool age, bool agree, bool offered)
    {
        using var host = new HeadlessHost();
        Start(new AnalyticsRecord());
        host.Step();
        var page = Page<GDPRFirstPage>();
        if (!age) TapToggle(host, page.YearOldToggle);
        if (!agree) TapToggle(host, page.AgreeToggle);
        Assert.Equal(offered, page.AcceptButton.Interactable);
        Assert.Equal(age, page.YearOldToggle.IsEnabled);
    }

    [Fact]
    public void BackOnTheFirstPageItsTogglesShowWhatTheyCountAsAndCheckOnce()
    {
        using var host = new HeadlessHost();
        Start(new AnalyticsRecord());
        host.Step();
        var popup = PopUp();
        var page = Page<GDPRFirstPage>();
        // Kept from before the first tap as the reference for "shown as on"; the sprite is
        // compared with it by identity.
        var onPicture = page.YearOldToggle.EnabledTexture;
        TapToggle(host, page.YearOldToggle);
        Assert.NotSame(onPicture, page.YearOldToggle.Image.Sprite);

        // Away and back: the page counts both as on again, and must show them on.
        popup.SwitchPage(STATE.CONSENT_CHOICE);
        popup.SwitchPage(STATE.FIRST_OPEN);
        // The second round trip matters: if the page subscribed to its toggles again at each
        // showing, the handlers would pile up and the count below would exceed two.
        popup.SwitchPage(STATE.CONSENT_CHOICE);
        popup.SwitchPage(STATE.FIRST_OPEN);
        Assert.True(page.YearOldToggle.IsEnabled);
        Assert.Same(onPicture, page.YearOldToggle.Image.Sprite);
        Assert.Same(onPicture, page.AgreeToggle.Image.Sprite);
        Assert.True(page.AcceptButton.Interactable);

        int checks = 0;
        page.YearOldToggle.OnChangedValue += _ => checks++;
        // Outside its class an event can only be subscribed to, so the private field behind it is
        // read by reflection. Renaming OnChangedValue breaks this lookup.
        var handlers = typeof(ToggleButton).GetField("OnChangedValue", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(page.YearOldToggle) as Delegate;
        // Two handlers are the page's own and the counter added just above. Three or more would
        // mean the page had subscribed again on its way back.
        Assert.Equal(2, handlers!.GetInvocationList().Length);
        TapToggle(host, page.YearOldToggle);
        Assert.Equal(1, checks);
        // The same tap turned the age toggle off, so the page's single handler must also have
        // withdrawn the accept button.
        Assert.False(page.AcceptButton.Interactable);
    }

    /// <summary>
    /// Columns are ads on, analytics on, the state after saving, then the expected ads and
    /// analytics answers. Any toggle left off leads to SURE; only both on closes the pop-up with
    /// NONE.
    /// </summary>
    public static TheoryData<bool, bool, STATE, CONSENT_TYPE, CONSENT_TYPE> Choices => new()
    {
        { false, true, STATE.SURE, CONSENT_TYPE.DENIED, CONSENT_TYPE.ACCEPTED },
        { true, false, STATE.SURE, CONSENT_TYPE.ACCEPTED, CONSENT_TYPE.DENIED },
        { false, false, STATE.SURE, CONSENT_TYPE.DENIED, CONSENT_TYPE.DENIED },
        { true, true, STATE.NONE, CONSENT_TYPE.ACCEPTED, CONSENT_TYPE.ACCEPTED },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheChoicePageReportsEachToggleAndAsksToConfirmARefusal(bool ads, bool analytics, STATE next, CONSENT_TYPE adsType, CONSENT_TYPE analyticsType)
    {
        using var host = new HeadlessHost();
        var manager = Start(new AnalyticsRecord());
        var consent = manager.GetService<GDPRManager>();
        host.Step();
        Tap(host, ButtonOf(Page(STATE.FIRST_OPEN), "ManageButton"));
        var page = Page<GDPRChooseConsentPage>();
        Assert.Equal(STATE.CONSENT_CHOICE, PopUp().ActualState);
        Assert.False(page.BackButton.ActiveSelf);
        // Both toggles start on, so a tap is needed only to refuse.
        if (!ads) TapToggle(host, page.AdsToggle);
        if (!analytics) TapToggle(host, page.AnalyticsToggle);

        Tap(host, ButtonOf(page, "SaveButton"));

        Assert.Equal(next, PopUp().ActualState);
        // The answers are reported on saving, not on confirming: in the refusal rows they already
        // read DENIED while the pop-up still shows SURE.
        Assert.Equal(adsType, consent.GetUserConsent(CONSENT_TARGET.ADS));
        Assert.Equal(analyticsType, consent.GetUserConsent(CONSENT_TARGET.ANALYTICS));
        // These two are accepted in every row, also when both toggles were refused.
        Assert.Equal(CONSENT_TYPE.ACCEPTED, consent.GetUserConsent(CONSENT_TARGET.COPPA));
        Assert.Equal(CONSENT_TYPE.ACCEPTED, consent.GetUserConsent(CONSENT_TARGET.ALREADY_READ));
        Assert.Equal(next == STATE.NONE, page.BackButton.ActiveSelf);
        // A refusal keeps start-up waiting until it is confirmed; with both accepted, saving is
        // enough.
        Assert.Equal(next == STATE.NONE, manager.IsInitialized);
        // The row with both toggles on ends here, as nothing is left to confirm.
        if (next != STATE.SURE) return;

        // Confirmed twice, the pop-up closes and start-up goes on; the refusal brings the notice.
        Tap(host, ButtonOf(Page(STATE.SURE), "SecondButton"));
        Assert.Equal(STATE.SURE_SURE, PopUp().ActualState);
        Tap(host, ButtonOf(Page(STATE.SURE_SURE), "SecondButton"));
        Assert.True(manager.IsInitialized);
        // The notice comes a frame after the pop-up closes, so the state is read only after this
        // step.
        host.Step();
        Assert.Equal(STATE.NOTIFICATION, PopUp().ActualState);
    }

    [Fact]
    public void ClosingRaisesOnceAndTheSameObjectReopensAtTheChoice()
    {
        using var host = new HeadlessHost();
        var consent = Start(new AnalyticsRecord()).GetService<GDPRManager>();
        host.Step();
        var popup = PopUp();
        // Counts closings over the whole test: 1 after accepting, 2 after saving, 3 after going
        // back, and still 3 after the notice is hidden.
        int closed = 0;
        popup.OnPopUpClosed += () => closed++;
        Tap(host, Page<GDPRFirstPage>().AcceptButton);
        Assert.Equal(1, closed);
        Assert.False(popup.Background.ActiveSelf);

        consent.ShowPopUp("settings");
        Assert.Same(popup, PopUp());
        // Together with the identity check above, this shows that reopening reuses the object and
        // leaves no second pop-up in the scene.
        Assert.Single(EngineObject.FindObjectsOfType<TrevikGDPRPopUp>());
        Assert.Equal(STATE.CONSENT_CHOICE, popup.ActualState);
        // Made for the first-run question: no way back until the choice was saved with both on.
        var back = Page<GDPRChooseConsentPage>().BackButton;
        Assert.False(back.ActiveSelf);
        // No toggle is tapped first: both still stand on after the accept, so saving closes at
        // once instead of asking to confirm.
        Tap(host, ButtonOf(Page(STATE.CONSENT_CHOICE), "SaveButton"));
        Assert.Equal(STATE.NONE, popup.ActualState);
        Assert.Equal(2, closed);
        Assert.True(back.ActiveSelf);
        consent.ShowPopUp("settings");
        // Leaving by the back button is a closing too and is counted like a save.
        Tap(host, ButtonOf(Page(STATE.CONSENT_CHOICE), "BackButton"));
        Assert.Equal(STATE.NONE, popup.ActualState);
        Assert.Equal(3, closed);

        popup.SwitchPage(STATE.NOTIFICATION);
        // ANYTHING hides the notice without counting as a closing, unlike NONE, so listeners to
        // OnPopUpClosed hear nothing.
        popup.SwitchPage(STATE.ANYTHING);
        Assert.Equal(3, closed);
        Assert.False(popup.Background.ActiveSelf);

        // Kept across a scene load.
        SceneManager.Register(5, "Other", _ => { });
        // The scene registered as 5 builds nothing, so a pop-up found afterwards can only be the
        // one that survived the load.
        SceneManager.LoadScene(5);
        host.Step(2);
        Assert.Same(popup, PopUp());
    }

    [Fact]
    public void AReopenedChoiceShowsTheStoredAnswers()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            var consent = Start(new AnalyticsRecord()).GetService<GDPRManager>();
            // Nothing here calls for a save: the manager has to store each answer itself, or the
            // second host would find none.
            consent.OnUserConsentChanged(CONSENT_TARGET.ADS, CONSENT_TYPE.DENIED);
            consent.OnUserConsentChanged(CONSENT_TARGET.ANALYTICS, CONSENT_TYPE.ACCEPTED);
        }
        using (var host = new HeadlessHost(store))
        {
            var consent = Start(new AnalyticsRecord()).GetService<GDPRManager>();
            consent.ShowPopUp("settings");
            host.Step();
            var page = Page<GDPRChooseConsentPage>();
            // First made in a later run: the back button is there from the start.
            Assert.True(page.BackButton.ActiveSelf);
            Assert.False(page.AdsToggle.IsEnabled);
            // The picture is checked as well as the value, because a toggle could hold the stored
            // refusal and still be drawn as on.
            Assert.Same(page.AdsToggle.DisabledTexture, page.AdsToggle.Image.Sprite);
            Assert.True(page.AnalyticsToggle.IsEnabled);
        }
    }

    [Fact]
    public void AStateWithoutAPageIsLoggedAndTwoPagesForOneStateAreRefused()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var template = ConsentPopUpContent.Build("https://p.example/x");
        var popup = template.GetComponent<TrevikGDPRPopUp>();
        // The page is taken out before Init, which is where pages are matched to states, as the
        // exception at the end shows.
        var sureSure = popup.Pages.Single(p => p.PageState == STATE.SURE_SURE);
        popup.Pages.Remove(sureSure);
        template.SetActive(true);
        popup.Init();

        popup.SwitchPage(STATE.SURE_SURE);
        Assert.Contains("[gdpr]: No Page for GDPR popup state : SURE_SURE", log.Of(LogType.Error));
        // Besides the logged error, no page may stay visible: an unknown state must not leave an
        // earlier page on screen.
        Assert.All(popup.Pages, p => Assert.False(p.GameObject.ActiveSelf));

        // Adding the first page again gives its state two entries. Init then throws instead of
        // silently choosing one.
        popup.Pages.Add(popup.Pages[0]);
        Assert.Throws<ArgumentException>(popup.Init);
    }

    /// <summary>
    /// Each "@%" in the text is replaced, and the format touches only the inserted value: "@% and
    /// @%" with Runner in upper case gives "RUNNER and RUNNER", with "and" left in lower case. A
    /// key the applier does not know gives "KEY NOT FOUND" and no exception.
    /// </summary>
    [Theory]
    [InlineData("@% and @%", TrevikGDPRPopUp.KEY_TO_REPLACE.APP_NAME, TrevikGDPRPopUp.TEXT_FORMAT.FORCE_UPPER, "RUNNER and RUNNER")]
    [InlineData("@%", TrevikGDPRPopUp.KEY_TO_REPLACE.ORGANISATION, TrevikGDPRPopUp.TEXT_FORMAT.FORCE_LOWER, "studio")]
    [InlineData("see @%", TrevikGDPRPopUp.KEY_TO_REPLACE.ACCOUNT_PRIVACY_LINK, TrevikGDPRPopUp.TEXT_FORMAT.NO_MODIF, "see https://p.example/x")]
    [InlineData("@%", (TrevikGDPRPopUp.KEY_TO_REPLACE)9, TrevikGDPRPopUp.TEXT_FORMAT.NO_MODIF, "KEY NOT FOUND")]
    public void FieldsFillTheirPlaceholders(string text, TrevikGDPRPopUp.KEY_TO_REPLACE key, TrevikGDPRPopUp.TEXT_FORMAT format, string expected)
    {
        using var host = new HeadlessHost();
        // Both names belong to the whole application, so they are remembered here and restored in
        // the finally block, even when the assertion fails.
        var (product, company) = (Application.ProductName, Application.CompanyName);
        try
        {
            Application.ProductName = "Runner";
            Application.CompanyName = "Studio";
            GDPRConfig.Instance.linkToPrivacy = "https://p.example/x";
            var label = new GameObject("L", typeof(RectTransform)).AddComponent<Text>();
            label.Content = text;
            // The null entry stands before the label on purpose: Replace must skip it and still
            // reach the label.
            new TrevikGDPRPopUp.FieldApplier { texts = { null, label }, KeytoReplace = key, TextFormat = format }.Replace();
            Assert.Equal(expected, label.Content);
        }
        finally
        {
            (Application.ProductName, Application.CompanyName) = (product, company);
        }
    }

    [Fact]
    public void TheNoticeIsShownOnceAndTheLinkOpensThePrivacyPage()
    {
        using var host = new HeadlessHost();
        var opener = new Platform.Phone.FakeUrlOpener();
        PlatformServices.UrlOpener = opener;
        // The provider is used without the container, so the template that Start would install has
        // to be installed here.
        ConsentPopUpContent.Install();
        var provider = new TrevikGDPRProvider();
        int shown = 0;
        provider.OnPopUpShown += (_, _, _) => shown++;
        provider.ShowNotification();
        var popup = provider.PopUp;
        provider.ShowNotification();
        Assert.Equal(STATE.NOTIFICATION, popup.ActualState);
        // OnPopUpShown stays silent for the notice, so listeners that count shown questions do not
        // count notices.
        Assert.Equal(0, shown);

        popup.SwitchPage(STATE.FIRST_OPEN);
        host.Step();
        Tap(host, Page(STATE.FIRST_OPEN).GetComponentInChildren<URLLinkBehaviour>());
        // Comparing with a one-element list also proves that a single tap opens the page only
        // once.
        Assert.Equal(new[] { GDPRConfig.Instance.linkToPrivacy }, opener.Opened);
    }

    [Fact]
    public void TextsFollowTheLanguageWithTheGameNameFilledIn()
    {
        using var host = new HeadlessHost();
        PlatformServices.Localization.SetCurrent("en");
        Start(new AnalyticsRecord());
        host.Step();
        var title = Page(STATE.FIRST_OPEN).GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == "Title");
        Assert.Equal("Welcome to " + Application.ProductName + "!", title.Content);

        PlatformServices.Localization.SetCurrent("fr");
        // No frame is stepped after the language change: the text must follow at once, and the
        // product name must be filled into the new wording again.
        Assert.Equal("Bienvenue dans " + Application.ProductName + " !", title.Content);
        var link = Page(STATE.FIRST_OPEN).GetComponentInChildren<URLLinkBehaviour>().GetComponent<Text>();
        Assert.Equal("Politique de confidentialité : " + GDPRConfig.Instance.linkToPrivacy, link.Content);
    }

    [Fact]
    public void EveryLanguageHasEveryWord()
    {
        // English is the reference. SetEquals fails on a missing key and on a surplus one, and the
        // language passed as the message names the culprit.
        var english = ConsentTexts.Words("en").Keys.ToHashSet();
        foreach (var language in ConsentTexts.Languages)
            Assert.True(english.SetEquals(ConsentTexts.Words(language).Keys), language);
    }

    /// <summary>
    /// The points are shares of the screen, so 0.5 and 0.05 mean half the width and a twentieth of
    /// the height, whatever the screen size.
    /// </summary>
    [Theory]
    [InlineData(TrevikGDPRProvider.STATE.FIRST_OPEN, 0.5f, 0.05f)]
    [InlineData(TrevikGDPRProvider.STATE.FIRST_OPEN, 0.5f, 0.5f)]
    [InlineData(TrevikGDPRProvider.STATE.NOTIFICATION, 0.5f, 0.2f)]
    public void PressesOnThePopUpCountAsInterfaceForTheGame(TrevikGDPRProvider.STATE state, float x, float y)
    {
        using var host = new HeadlessHost();
        Start(new AnalyticsRecord());
        PopUp().SwitchPage(state);
        host.Step();
        // How the race tells a press on the interface from a press that starts a race.
        var point = new Vector2(Screen.Width * x, Screen.Height * y);
        // A hit counts when a Button sits on the object or on a parent, so a press on a label
        // inside a button is recognised too.
        Assert.Contains(EventSystem.Current.RaycastAll(point), hit => hit.GameObject.GetComponentInParent<Button>() != null);
    }

    /// <summary>
    /// CONSENT_CHOICE is listed twice because its back button may be hidden or shown and both
    /// arrangements have to fit. In the other rows the flag only touches a page that is not being
    /// measured.
    /// </summary>
    [Theory]
    [InlineData(STATE.FIRST_OPEN, true)]
    [InlineData(STATE.CONSENT_CHOICE, false)]
    [InlineData(STATE.CONSENT_CHOICE, true)]
    [InlineData(STATE.SURE, true)]
    [InlineData(STATE.SURE_SURE, true)]
    [InlineData(STATE.NOTIFICATION, true)]
    public void EachCardHoldsItsPartsApartAndInside(STATE state, bool back)
    {
        using var host = new HeadlessHost();
        Start(new AnalyticsRecord());
        PopUp().SwitchPage(state);
        Page<GDPRChooseConsentPage>().BackButton.SetActive(back);
        // Stepped after the page and the back button are set, so the rectangles are read from the
        // final arrangement.
        host.Step();
        var card = (RectTransform)Page(state).Transform;
        // Only the card's direct children that are visible are compared; hidden ones may share
        // space with others.
        var parts = Enumerable.Range(0, card.ChildCount).Select(i => (RectTransform)card.GetChild(i))
            .Where(c => c.GameObject.ActiveInHierarchy).ToList();
        // Guards the loops below, which would pass without checking anything if the card were
        // empty.
        Assert.True(parts.Count >= 5);
        var box = card.ScreenRect;
        foreach (var part in parts)
        {
            var r = part.ScreenRect;
            // The limits are inclusive: a part may touch the card's edge but not cross it.
            Assert.True(r.XMin >= box.XMin && r.XMax <= box.XMax && r.YMin >= box.YMin && r.YMax <= box.YMax, part.GameObject.Name + " leaves the card");
            foreach (var other in parts)
                if (other != part) Assert.False(r.Overlaps(other.ScreenRect), part.GameObject.Name + " overlaps " + other.GameObject.Name);
        }
    }

    [Fact]
    public void SwitchesSayWhetherTheyAreOnInThePlayersLanguage()
    {
        using var host = new HeadlessHost();
        PlatformServices.Localization.SetCurrent("en");
        Start(new AnalyticsRecord());
        host.Step();
        var toggle = Page<GDPRFirstPage>().YearOldToggle;
        // Looks the label up at each call, so it gives the current word. Single also fails if a
        // toggle had two labels named "State".
        string Words() => toggle.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "State").Content;
        Assert.Equal("ON", Words());
        TapToggle(host, toggle);
        Assert.Equal("OFF", Words());
        PlatformServices.Localization.SetCurrent("fr");
        host.Step();
        // The toggle is still off when the language changes, so the new word must be the French
        // one for off; refreshing the text must not reset it to on.
        Assert.Equal("NON", Words());
    }
}
