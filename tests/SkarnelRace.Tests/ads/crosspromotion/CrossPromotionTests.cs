/*
 * Drives the cross-promotion code against scripted servers: a test scripts the catalogue on the
 * stub back office, whose entries link to the stub file host, then starts the manager and steps
 * the scope's host until it is ready. Catalogue therefore comes before StartService, and
 * FakeContainer comes before any step whose analytics events are checked, since it fills the
 * shared event list. The constructor sets static hooks and a data folder for the test, and Dispose
 * clears them up. Other tests call the parsing, drawing and checking methods directly, with no
 * service running.
 */
using Engine;
using Engine.Net;
using Engine.Promises;
using SkarnelRace.Tests.ShellData.Requests;
using TestSupport;
using Trevik.Libs.JSON;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.CrossPromotion;
using Trevik.ServicesManager;
using Trevik.Tools.Class;

#pragma warning disable CS0618 // the catalogue is cached through the JSON layer, as the request layer writes it

namespace SkarnelRace.Tests.Ads.CrossPromotion;

/// <summary>The catalogue, the service and the square view against the stub back office and a stub file host.</summary>
public sealed class CrossPromotionTests : IDisposable
{
    private const string Route = "/app1/public/cross_promotion/get/promotions";
    /// <summary>
    /// The same text is the format's key in a catalogue entry, the middle part of a stored file's
    /// id and the key of the manager's table of ids, so the assertions share it.
    /// </summary>
    private const string Square = "video_square_404_434";
    private readonly BackOfficeScope _scope = new();
    private readonly StubFileHost _files = new();
    private readonly string _data = Directory.CreateTempSubdirectory("skarnel-xpromo-").FullName;
    /// <summary>
    /// Filled by the handler that FakeContainer attaches, so it stays empty in a test that starts
    /// no container.
    /// </summary>
    private readonly List<(string Name, IReadOnlyList<string> Providers, Dictionary<string, object> Parameters)> _events = new();

    public CrossPromotionTests()
    {
        // Stored videos go under this folder, so a test can plant a file before start-up or look
        // for one afterwards without meeting another test's files.
        CrossPromotionManager.PersistentDataPath = () => _data;
        // A fixed seed makes the draws repeatable, which keeps the check on ten thousand weighted
        // draws from failing by chance.
        CrossPromotionController.Random = new Random(7);
        // The assembly's reset hook marks the network unreachable, so it is made reachable here,
        // after the field initializers have built the scope.
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Trevik.Tools.Bridges.AppstoreHandler.InEditor = () => false;
        // The built-in catalogue would answer before the stub.
        ShellStaticData.Instance.Remove("cross_promotion_apps_video_square_404_434_android.json");
    }

    public void Dispose()
    {
        // The hook is static, so it goes back to reading the editor flag instead of carrying this
        // test's answer into the next one.
        Trevik.Tools.Bridges.AppstoreHandler.InEditor = () => Engine.Application.IsEditor;
        EngineRuntime.Reset(new ManualClock(), new MemoryPreferenceStore());
        _files.Dispose();
        _scope.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Builds one catalogue entry as text. Unless medias replaces them, it holds one square video
    /// and one popup image, so the same entry serves both formats. The slug also makes the name:
    /// "other-game" is called "other-game game". The extra text goes in raw before the last brace,
    /// so it must begin with a comma, and no argument is escaped.
    /// </summary>
    private string App(string slug, int weight = 1, string creative = "c1", string extra = "", string medias = null) =>
        "{\"name\":\"" + slug + " game\",\"slug\":\"" + slug + "\",\"icon_url\":\"" + _files.Url("/icon.png") + "\",\"androidAppId\":\"com.example.other\",\"weight\":" + weight +
        ",\"organization\":{\"name\":\"Studio\",\"slug\":\"studio\"},\"cross_promotion_config\":{\"links\":{\"android\":\"" + _files.Url("/click") +
        "\"},\"impression_tracking_links\":{\"android\":\"" + _files.Url("/imp") + "\"}},\"cross_promotion_medias\":" +
        (medias ?? "{\"" + Square + "\":{\"creatives\":[{\"creative_id\":\"" + creative + "\",\"url\":\"" + _files.Url("/c1.mp4") +
         "\"}],\"config\":{\"width\":404,\"height\":434,\"isVideo\":true,\"disableSound\":true,\"doesLoop\":true}},\"popup\":{\"creatives\":[{\"creative_id\":\"p1\",\"url\":\"" +
         _files.Url("/p1.png") + "\"}],\"config\":{\"width\":900,\"height\":1500}}}") + extra + "}";

    /// <summary>
    /// Joins ready-made entries into the reply body. Call it before anything asks for the
    /// catalogue, because the stub has to know its answer by then.
    /// </summary>
    private void Catalogue(params string[] apps) => _scope.Office.On(Route).Ok("{\"applications\":[" + string.Join(",", apps) + "]}");

    /// <summary>
    /// Activation alone sets the preloading going: several tests wait for readiness without ever
    /// calling Init. Those that check the reported status subscribe first and then call Init
    /// themselves.
    /// </summary>
    private CrossPromotionManager StartService(params CROSSPROMOTION_FORMAT[] formats)
    {
        var go = new GameObject("CrossPromotion");
        // The object stays inactive while the component is added, so the formats are in place
        // before activation runs the component's start-up.
        go.SetActive(false);
        var manager = go.AddComponent<CrossPromotionManager>();
        manager.preloadFormats = formats.ToList();
        go.SetActive(true);
        return manager;
    }

    private static AnalyticsCenter Analytics() => null;

    [Fact]
    public void The_catalogue_request_has_its_route_form_and_cache_key_and_an_empty_slug_is_refused()
    {
        Catalogue(App("other-game"));
        var list = _scope.Resolved(CrossPromotionController.GetCrossPromos(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434));
        Assert.Single(list);
        var request = Assert.Single(_scope.Office.RequestsTo(Route));
        // Only the first two form fields are compared, so others may follow them without breaking
        // the test.
        Assert.Equal(new[] { "format=video_square_404_434", "platform=android" }, BackOfficeScope.Fields(request).Take(2));
        // The key joins the format and the platform, so each pair has its own cached list; here it
        // holds the one application of the reply.
        var cached = Trevik.Services.DevTools.Cache.DataCache.GetJSONArray("CROSS_PROMOTION_APPS_video_square_404_434_android", out var entry, false, null);
        Assert.NotNull(entry);
        Assert.Equal(1, cached.Count);

        // With no application selected there is no slug to build the route from. The popup format
        // has not been asked for yet, so the cached square list plays no part, and the failure
        // must arrive as a rejected promise.
        Trevik.Services.GamingCloud.ApplicationSettings.Instance.selectedApplication = null;
        var error = _scope.Rejected(CrossPromotionController.GetCrossPromos(CROSSPROMOTION_FORMAT.POPUP));
        Assert.Equal("App slug is null or empty.", error.Message);
    }

    /// <summary>
    /// Weights, then the index that must be drawn. A positive weight wins over zero and negative
    /// ones, so { -4, 3 } gives 1. When no weight is positive the last entry is taken, so { 0, 0, 0
    /// } gives 2.
    /// </summary>
    public static TheoryData<int[], int> Draws => new()
    {
        { new[] { 0, 0, 5 }, 2 },
        { new[] { 0, 0, 0 }, 2 },
        { new[] { 0 }, 0 },
        { new[] { -4, 3 }, 1 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_weighted_draw_picks_by_weight_and_returns_a_copy(int[] weights, int drawn)
    {
        var list = weights.Select((w, i) => new CrossPromotionModel((JSONObject)JSON.Parse(App("app" + i, w)), CROSSPROMOTION_FORMAT.POPUP)).ToList();
        // The draw is random, so one right answer could be luck; twenty in a row show that these
        // weights leave a single outcome.
        for (int n = 0; n < 20; n++)
        {
            var model = CrossPromotionController.GetRandomCrossPromo(list);
            Assert.Equal("app" + drawn, model.Slug);
            // The drawn model is a new object and not an element of the list, yet it is the very
            // object that the controller records in its promotions table under the format's name.
            Assert.DoesNotContain(model, list);
            Assert.Same(model, CrossPromotionController.promotions["popup"]);
        }
    }

    [Fact]
    public void Weights_one_and_three_draw_about_a_quarter_and_three_quarters()
    {
        var list = new[] { 1, 3 }.Select((w, i) => new CrossPromotionModel((JSONObject)JSON.Parse(App("app" + i, w)), CROSSPROMOTION_FORMAT.POPUP)).ToList();
        // Weight 1 out of a total of 4 should come up 2500 times in 10000. The bounds allow 200
        // either way, more than four standard deviations of about 43.
        int first = Enumerable.Range(0, 10000).Count(_ => CrossPromotionController.GetRandomCrossPromo(list).Slug == "app0");
        Assert.InRange(first, 2300, 2700);
    }

    [Fact]
    public void Bad_entries_are_left_out_of_the_draw_instead_of_spoiling_it()
    {
        // Its weight of 50 against 1 would win about 98 draws in 100 if an entry without links
        // were let into the draw, so a wrong pick would hardly go unseen.
        var noLinks = "{\"name\":\"x\",\"slug\":\"nolinks\",\"icon_url\":\"i\",\"weight\":50}";
        // Two creatives share the id "a", which would clash in a table keyed by id.
        var duplicate = App("dup", 1, medias: "{\"" + Square + "\":{\"creatives\":[{\"creative_id\":\"a\",\"url\":\"u1\"},{\"creative_id\":\"a\",\"url\":\"u2\"}],\"config\":{\"isVideo\":true}}}");
        Catalogue(noLinks, duplicate);
        using var log = new LogCapture();
        var list = _scope.Resolved(CrossPromotionController.GetCrossPromos(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434));
        // Both entries stay in the list, and it is the draw that passes over the one without
        // links. For the repeated id the first creative is kept, hence "u1".
        Assert.Equal(2, list.Count);
        Assert.Equal("u1", list[1].Creatives["a"].Url);
        Assert.Equal("dup", CrossPromotionController.GetRandomCrossPromo(list).Slug);
        Assert.Contains(log.Lines, l => l.Message.Contains("nolinks"));
    }

    /// <summary>
    /// Links, creative and expected address. The android link is taken before the web one, and an
    /// ios link serves when it stands alone, but an unknown platform gives null. The campaign
    /// follows "?" or, if the link already has a query, "&amp;". Values are escaped, so
    /// "a&amp;b=c#d" becomes "a%26b%3Dc%23d" and cannot add fields or cut the query short.
    /// </summary>
    public static TheoryData<string, string, string> Links => new()
    {
        { "{\"web\":\"W\",\"android\":\"https://x/y\"}", "c1", "https://x/y?campaign=app1&adgroup=popup&creative=c1" },
        { "{\"android\":\"https://x/y?a=1\"}", "c1", "https://x/y?a=1&campaign=app1&adgroup=popup&creative=c1" },
        { "{\"ios\":\"https://i/\"}", "a&b=c#d", "https://i/?campaign=app1&adgroup=popup&creative=a%26b%3Dc%23d" },
        { "{\"other\":\"https://o/\"}", "c1", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Link_urls_carry_the_campaign_with_escaped_values(string links, string creative, string expected)
    {
        var l = new CrossPlaterformLinks();
        l.Init((JSONObject)JSON.Parse(links));
        // Only the format and the creative are passed in; the campaign "app1" is the slug that
        // also begins the request route.
        Assert.Equal(expected, l.GetURL("popup", creative));
    }

    [Fact]
    public void A_complete_model_survives_its_json_round_trip()
    {
        var model = new CrossPromotionModel((JSONObject)JSON.Parse(App("other-game")), CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        var json = model.ToJSON();
        // The comparison covers the order as well as the names. "iosAppId" is written although the
        // entry had none.
        Assert.Equal(new[] { "name", "slug", "icon_url", "iosAppId", "androidAppId", "weight", "organization", "cross_promotion_config", "cross_promotion_medias" }, json.Keys);
        var back = new CrossPromotionModel(json, CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        Assert.True(back.IsValid);
        // Comparing the two texts covers the nested links, medias and settings too, so a field
        // lost in reading or writing shows up here.
        Assert.Equal(json.ToString(), back.ToJSON().ToString());
        // An entry with little in it must still parse without throwing: the missing icon is null,
        // and IsValid is what tells callers not to use it.
        var bare = new CrossPromotionModel((JSONObject)JSON.Parse("{\"name\":\"n\",\"slug\":\"s\"}"), CROSSPROMOTION_FORMAT.POPUP);
        Assert.False(bare.IsValid);
        Assert.Equal(("n", "s", null), (bare.Name, bare.Slug, bare.IconUrl));
    }

    /// <summary>
    /// An id is slug, format and creative joined by "$", and it becomes a file name. A part that is
    /// "..", or that holds a slash or backslash, could lead out of the folder, so it is refused, as
    /// is a space.
    /// </summary>
    public static TheoryData<string, bool> Ids => new()
    {
        { "other-game$video_square_404_434$c1", true },
        { "..$video_square_404_434$c1", false },
        { "a/b$video_square_404_434$c1", false },
        { "a$video_square_404_434$..", false },
        { "a$video_square_404_434$c\\1", false },
        { "a$video_square_404_434$c 1", false },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Stored_file_names_stay_inside_the_media_folder(string id, bool safe) => Assert.Equal(safe, CrossPromotionManager.IsSafeId(id));

    /// <summary>
    /// A name needs a dot and may not begin with a digit. It ends up in a market address as the id
    /// value, so "&amp;x=1" would add a parameter there and is refused; null gives false and does
    /// not throw.
    /// </summary>
    public static TheoryData<string, bool> Packages => new()
    {
        { "com.example.other", true }, { "com.example.other&x=1", false }, { "other", false }, { "1com.x", false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public void Store_pages_open_only_for_package_names(string id, bool ok) => Assert.Equal(ok, CrossPromotionManager.IsPackageName(id));

    /// <summary>
    /// Plain http passes for the loopback address, where the stubs listen, but not for an outside
    /// host. Schemes that would run a script or read a file are refused.
    /// </summary>
    [Theory]
    [InlineData("https://track.example/imp", true)]
    [InlineData("http://127.0.0.1:9/imp", true)]
    [InlineData("http://track.example/imp", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Tracking_goes_only_to_https_or_this_machine(string url, bool ok) => Assert.Equal(ok, CrossPromotionManager.IsTrackingUrlAllowed(url));

    [Fact]
    public void An_image_format_is_ready_after_start_up_and_its_show_sends_the_print_event()
    {
        Catalogue(App("other-game"));
        var container = FakeContainer(Analytics());
        var manager = StartService(CROSSPROMOTION_FORMAT.POPUP);
        ServiceStatus? status = null;
        // Init answers IN_PROGRESS and the outcome comes later through this event, so the handler
        // is attached first.
        manager.OnInitialized += (_, s) => status = s;
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.Init());
        _scope.Until(() => status != null);
        // A second pass drew the same promotion again: start-up still succeeds.
        Assert.Equal(ServiceStatus.SUCCESS, status);
        Assert.True(manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.POPUP));
        var shown = _scope.Resolved(manager.CheckAndShowCrossPromo(CROSSPROMOTION_FORMAT.POPUP, "menu"));
        Assert.Equal("other-game", shown.Slug);
        var e = Assert.Single(_events);
        Assert.Equal("print CP popup", e.Name);
        Assert.Equal(new[] { "location", "name" }, e.Parameters.Keys);
        // FakeContainer registers two gameplay providers, but the print event names just this one.
        Assert.Equal(new[] { "GoogleTrevalytics" }, e.Providers);
        // Nothing else in the test refers to the container after it is made, so this keeps it
        // reachable until the last check whatever the collector does.
        GC.KeepAlive(container);
    }

    [Fact]
    public void With_no_ads_nothing_is_asked_and_start_up_reports_success_once_init_has_returned()
    {
        Catalogue(App("other-game"));
        // Set before the service starts, so that start-up already finds it and asks for no
        // catalogue.
        CrossPromotionNoAds.Set(true);
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        ServiceStatus? status = null;
        manager.OnInitialized += (_, s) => status = s;
        Assert.Equal(ServiceStatus.IN_PROGRESS, manager.Init());
        // Nothing is reported from inside Init; the result arrives on the next step, so a caller
        // has the return value in hand before the handler runs.
        Assert.Null(status);
        _scope.Host.Step();
        Assert.Equal(ServiceStatus.SUCCESS, status);
        // Looks at the whole request list and not just the catalogue route, so any call to the
        // back office would fail the test.
        Assert.Empty(_scope.Office.Requests);
        Assert.False(manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434));
        Assert.Equal("Cross promo disabled because of No Ads", _scope.Rejected(manager.CheckAndShowCrossPromo(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434, "menu")).Message);
    }

    public static TheoryData<string> Downloads => new() { "ok", "404", "cut", "stall" };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_video_download_keeps_a_file_only_for_a_whole_reply_and_falls_back_to_the_stream(string how)
    {
        // Skips instead of failing where the test videos cannot be had. The arguments are
        // evaluated even when nothing is skipped and the reason is null, which is why an empty
        // text stands behind it.
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        var video = TestVideos.Pattern();
        if (how == "ok") _files.Serve("/c1.mp4", video);
        else if (how == "404") _files.NotFound("/c1.mp4");
        else if (how == "cut") _files.Cut("/c1.mp4", video);
        else _files.Stall("/c1.mp4");
        Catalogue(App("other-game"));
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        // A stored video is named by its id, slug$format$creative, plus the extension, in a
        // subfolder of the persistent data path.
        var path = Path.Combine(_data, "CrossPromoMedias", "other-game$video_square_404_434$c1.mp4");
        if (how == "stall")
        {
            // The request has to reach the stub before the stall means anything, so this waits up
            // to five seconds for it. The next call has a condition that cannot come true and
            // simply lets half a second pass.
            _scope.Host.StepUntilInRealTime(() => _files.Hits("/c1.mp4").Count > 0, 5);
            _scope.Host.StepUntilInRealTime(() => false, 0.5);
            Assert.False(manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434));
            // The pattern matches any extension, so a part-written file under a temporary ending
            // would be caught as well.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "other-game*"));
            return;
        }
        // For a failing reply the condition is true at once, so the wait of up to 20 seconds
        // applies to the whole reply only.
        _scope.Until(() => how != "ok" || manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434), 20);
        if (how == "ok")
        {
            // Comparing every byte shows that the file is the complete reply and not merely
            // present.
            Assert.Equal(video, File.ReadAllBytes(path));
            Assert.Equal(new[] { "other-game$video_square_404_434$c1" }, CrossPromotionManager.CrossPromoIdsPerFormats[Square]);
            return;
        }
        // A failed reply leaves no file; the stream of the same address is tried, and fails too here.
        _scope.Host.StepUntilInRealTime(() => false, 1);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "other-game*"));
    }

    [Fact]
    public void A_stored_video_is_used_with_no_request_and_its_show_and_click_reach_the_trackers_and_the_store()
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        _files.Track("/imp").Track("/click");
        var opener = new Platform.Phone.FakeUrlOpener();
        Platform.PlatformServices.UrlOpener = opener;
        // Planted before the service starts, under the exact name a download would get, so
        // preloading finds it and has no reason to ask the file host.
        TestVideos.WriteTo(Path.Combine(_data, "CrossPromoMedias", "other-game$video_square_404_434$c1.mp4"), TestVideos.Pattern());
        Catalogue(App("other-game"));
        var container = FakeContainer(Analytics());
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        _scope.Until(() => manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434), 20);
        Assert.Empty(_files.Hits("/c1.mp4"));

        var shown = _scope.Resolved(manager.CheckAndShowCrossPromo(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434, "menu"));
        _scope.Until(() => _files.Hits("/imp").Count == 1);
        // The impression carries the bare creative id "c1", unlike the click further down.
        Assert.Equal("campaign=app1&adgroup=video_square_404_434&creative=c1", _files.Hits("/imp")[0].Query);
        Assert.Equal("print CP VIDEO_SQUARE_404_434".Replace("VIDEO_SQUARE_404_434", "video_square_404_434"), _events.Single().Name);

        var overlay = new GameObject("overlay");
        // Starts hidden, so finding it active afterwards proves that the click turned it on.
        overlay.SetActive(false);
        // One call does four things that are checked below: it shows the overlay, freezes the
        // game, opens the store page and sends the click to its tracker.
        manager.ClickGoToStore(shown, shown.LoadedCrossPromoId, overlay);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { "market://details?id=com.example.other" }, opener.Opened);
        _scope.Until(() => _files.Hits("/click").Count == 1);
        // The click passes on the id it was given, here the whole loaded id, so each "$" appears
        // escaped as "%24".
        Assert.Equal("campaign=app1&adgroup=video_square_404_434&creative=other-game%24video_square_404_434%24c1", _files.Hits("/click")[0].Query);
        // The click leaves the game frozen, so the test sets the speed back itself.
        Time.TimeScale = 1f;
        GC.KeepAlive(container);
    }

    [Fact]
    public void The_square_view_shows_its_parts_once_the_video_is_shown_and_waits_no_longer_than_it_is_active()
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        TestVideos.WriteTo(Path.Combine(_data, "CrossPromoMedias", "other-game$video_square_404_434$c1.mp4"), TestVideos.Pattern());
        Catalogue(App("other-game"));
        var container = FakeContainer(Analytics());
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434);
        var canvas = new GameObject("Canvas", typeof(Engine.UI.RectTransform));
        var (square, all) = SkarnelRace.Content.CrossPromotionContent.Build((Engine.UI.RectTransform)canvas.Transform);
        // Shown and hidden before anything is ready: that activation's wait must end with it.
        all.SetActive(true);
        all.SetActive(false);
        _scope.Until(() => manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_SQUARE_404_434), 20);
        // The video is ready now, so a wait left over from the ended activation would show the
        // view within these steps and send a print event.
        _scope.Host.Step(3);
        Assert.Empty(_events);
        Assert.False(square.whiteContainer.ActiveSelf);

        all.SetActive(true);
        _scope.Host.Step(2);
        Assert.Single(_events);
        Assert.Equal("other-game game", square.gameTitle.Content);
        Assert.True(square.gameTitle.Enabled && square.shadow.Enabled && square.videoContainer.Enabled);
        Assert.True(square.whiteContainer.ActiveSelf && square.adIcon.ActiveSelf && square.trevikLogoBackground.ActiveSelf);
        // The view draws the manager's own texture and not a copy, so the playing video appears in
        // it without further work.
        Assert.Same(manager.texture, square.videoContainer.Texture);

        // No step follows, so the view has to hide in direct answer to the change and not on a
        // later frame.
        CrossPromotionNoAds.Set(true);
        Assert.False(all.ActiveSelf);
        GC.KeepAlive(container);
    }

    private const string Inter = "video_interstitial_320_570";

    /// <summary>
    /// Replaces the default medias, so this entry has an interstitial video and neither a square
    /// one nor a popup. The video keeps the address and creative id of the square one.
    /// </summary>
    private string InterstitialApp() => App("other-game", medias: "{\"" + Inter + "\":{\"creatives\":[{\"creative_id\":\"c1\",\"url\":\"" + _files.Url("/c1.mp4") +
        "\"}],\"config\":{\"width\":320,\"height\":570,\"isVideo\":true,\"disableSound\":true,\"doesLoop\":true}}}");

    /// <summary>
    /// The ways in which the interstitial can end: its button, an unload from outside, and a scene
    /// whose root lacks the component that would run it.
    /// </summary>
    public static TheoryData<string> InterstitialEnds => new() { "closed", "scene unloaded unclosed", "no controller at the root" };

    [Theory]
    [MemberData(nameof(InterstitialEnds))]
    public void The_promotion_interstitial_freezes_the_game_and_every_way_out_gives_the_time_back(string end)
    {
        Assert.SkipWhen(TestVideos.MissingReason != null, TestVideos.MissingReason ?? "");
        TestVideos.WriteTo(Path.Combine(_data, "CrossPromoMedias", "other-game$" + Inter + "$c1.mp4"), TestVideos.Pattern());
        Catalogue(InterstitialApp());
        var container = FakeContainer(Analytics());
        // The bare root stands for a scene that loads but cannot be controlled, so the promise has
        // to settle without anyone closing anything.
        if (end == "no controller at the root") SceneManager.Register(60, CrossPromotionController.InterstitialSceneName, _ => new GameObject("bare root"));
        else SkarnelRace.Content.CrossPromotionContent.RegisterInterstitialScene();
        // The interstitial switches the game's camera off and shows its own, so the scene needs a
        // camera with the main tag to see that happen.
        var gameCamera = new GameObject("Main Camera") { Tag = "MainCamera" };
        gameCamera.AddComponent<Camera>();
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570);
        _scope.Until(() => manager.IsCrossPromoReady(CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570), 20);

        var shown = CrossPromotionController.GetInterstitial("endgame");
        _scope.Host.Step(2);
        if (end == "no controller at the root")
        {
            // With no controller the caller is told false, and the game must not stay frozen
            // behind a screen that nobody can close.
            Assert.False(_scope.Resolved(shown));
            Assert.Equal(1f, Time.TimeScale);
            return;
        }
        var scene = SceneManager.GetSceneByName(CrossPromotionController.InterstitialSceneName);
        var root = scene.GetRootGameObjects()[0].GetComponent<SceneCrossPromoInterstitial>();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(gameCamera.ActiveSelf);
        Assert.True(root.InterstitialCamera.GameObject.ActiveSelf);
        Assert.Equal("endgame", root.InterstitialView.location);
        Assert.Same(manager.texture, root.InterstitialView.videoContainer.Texture);
        // The close button waits in real time, which passes while the game is frozen.
        _scope.Host.StepSeconds(2.8);
        Assert.False(root.CloseButton.ActiveSelf);
        // The two steps bracket the delay: no button after 2.8 seconds, and a button by 3.2.
        _scope.Host.StepSeconds(0.4);
        Assert.True(root.CloseButton.ActiveSelf);
        Assert.Equal(PromiseState.Pending, shown.State);
        // The promotion's video plays on while the game is frozen.
        Assert.NotEqual(0d, manager.GameObject.GetComponent<Platform.Video.VideoPlayer>().Time);

        // The first branch goes through the button's own handler; the second takes the scene away
        // without it, so the clean-up must also hang on the unload.
        if (end == "closed") root.CloseButton.GetComponent<Engine.UI.Button>().OnClick.Invoke();
        else SceneManager.UnloadSceneAsync(scene);
        _scope.Host.Step(2);
        // True means closed by the player. An unload settles the promise with false, so a caller
        // waiting on it is not left hanging.
        Assert.Equal(end == "closed", _scope.Resolved(shown));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(SceneManager.GetSceneByName(CrossPromotionController.InterstitialSceneName));
        if (end == "closed") Assert.True(gameCamera.ActiveSelf);
        GC.KeepAlive(container);
    }

    [Fact]
    public void The_promotion_interstitial_is_refused_while_its_video_is_not_ready_and_loads_no_scene()
    {
        Catalogue(InterstitialApp());
        SkarnelRace.Content.CrossPromotionContent.RegisterInterstitialScene();
        var manager = StartService(CROSSPROMOTION_FORMAT.VIDEO_INTERSTITIAL_320_570);
        // Counted after the scene is registered, so a later difference could only come from
        // loading it.
        int scenes = SceneManager.SceneCount;
        // Asked straight after start-up with no step between, and no video is stored, so the
        // refusal comes before any scene is touched.
        Assert.Equal("CrossPromo is not ready", _scope.Rejected(CrossPromotionController.GetInterstitial("endgame")).Message);
        _scope.Host.Step(2);
        Assert.Equal(scenes, SceneManager.SceneCount);
        Assert.Equal(1f, Time.TimeScale);
        GC.KeepAlive(manager);
    }

    /// <summary>
    /// The smallest concrete element: it records what the base class reports and displays nothing.
    /// Use sets the promotion directly, so a tap can be tested without a catalogue or a draw.
    /// </summary>
    private sealed class Element : CrossPromotionBehaviour
    {
        public readonly List<CrossPromotionModel> Displayed = new();
        public int Failures;
        public override void DisplayAds(CrossPromotionModel model) => Displayed.Add(model);
        public override void FailedPromotion() => Failures++;
        public void Use(CrossPromotionModel model) => _promotion = model;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_promotion_element_draws_once_on_its_first_activation_and_a_failure_ends_its_loading(bool catalogue)
    {
        if (catalogue) Catalogue(App("other-game"));
        else _scope.Office.On(Route).Fail(500, "down");
        var go = new GameObject("element");
        go.SetActive(false);
        var element = go.AddComponent<Element>();
        element.adsFormat = CROSSPROMOTION_FORMAT.POPUP;
        go.SetActive(true);
        Assert.True(element.IsLoading);
        // Either outcome ends the wait, so both cases share it and the counts below tell them
        // apart.
        _scope.Until(() => element.Displayed.Count + element.Failures > 0);
        _scope.Host.Step(2);
        // Switched off and on again to show that a second activation neither draws nor fails anew;
        // the counts below stay at one.
        go.SetActive(false);
        go.SetActive(true);
        _scope.Host.Step(2);
        Assert.Equal(catalogue ? 1 : 0, element.Displayed.Count);
        Assert.Equal(catalogue ? 0 : 1, element.Failures);
        // A failure clears the loading state. After a success it is still set, as this element's
        // DisplayAds only records the model and does not clear it.
        Assert.Equal(catalogue, element.IsLoading);
        if (catalogue) Assert.Equal("other-game", element.Promotion.Slug);
    }

    /// <summary>
    /// The link, then the address that must open, or null when nothing may. The adgroup and
    /// creative fields are present but empty on such a tap.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/x", "https://store.example/x?campaign=app1&adgroup=&creative=")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    public void A_promotion_element_tap_opens_only_https_or_store_links_and_says_so(string link, string opened)
    {
        var opener = new Platform.Phone.FakeUrlOpener();
        Platform.PlatformServices.UrlOpener = opener;
        var container = FakeContainer(Analytics());
        // The click link is swapped inside the entry's text before parsing, so the link under test
        // takes the same way in as one from the catalogue.
        var model = new CrossPromotionModel((JSONObject)JSON.Parse(App("other-game").Replace(_files.Url("/click"), link)), CROSSPROMOTION_FORMAT.POPUP);
        var element = new GameObject("element").AddComponent<Element>();
        element.Use(model);
        element.OnClickAds();
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, opener.Opened);
        // A refused link sends no click event either, so the figures count just the taps that
        // opened something.
        Assert.Equal(opened == null ? 0 : 1, _events.Count(e => e.Name == "CROSSPROMO_CLICKED"));
        if (opened != null)
            Assert.Equal(new Dictionary<string, object> { ["APP_NAME"] = "other-game game", ["TYPE"] = "popup" }, _events.Single().Parameters);
        GC.KeepAlive(container);
    }

    /// <summary>
    /// Starts a container around the analytics center and copies each event it sends into the
    /// shared list, leaving out the handler's third argument. The caller holds the result to the
    /// end of its test; it is typed as object because nothing else is done with it.
    /// </summary>
    private object FakeContainer(AnalyticsCenter _)
    {
        var container = SkarnelRace.Tests.Services.Container.Containers.Start(typeof(AnalyticsCenter));
        var center = container.GetService<AnalyticsCenter>();
        // Two names are registered so that a test can tell an event meant for one provider from
        // one sent to both.
        center.GamePlayProviderNames.AddRange(new[] { "GoogleTrevalytics", "Amplitude" });
        center.EventSent += (n, p, _, ps) => _events.Add((n, p, ps));
        return container;
    }
}
