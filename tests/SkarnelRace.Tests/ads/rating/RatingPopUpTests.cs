/*
 * Runs the rating prompt against a fake plug-in that records calls and answers by script, and
 * against the desktop's own pop-up. A Run builds the host, the plug-in and the analytics centre in
 * the order the prompt needs, and two Runs over one preference store act as two sessions. The
 * first session checks the answer and the refusal to ask twice; the second shows whether the
 * stored answer stops the prompt.
 */
using Engine;
using Engine.Promises;
using Platform;
using Platform.Phone;
using SkarnelRace.Tests.Services.Container;
using TestSupport;
using Trevik.Services.CustomUserData;
using Trevik.Services.ExternalServices.Analytics;
using Trevik.Services.MetaGame.Rating;

namespace SkarnelRace.Tests.Ads.Rating;

/// <summary>The rating prompt through the native pop-up plug-in, its answers, and what the next run does.</summary>
public class RatingPopUpTests
{
    private const string Title = "Enjoying Skarnel Race?", Message = "Please rate it.";
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.trevik.skarnelrace";

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The constructor fills these before a test asks for the prompt, and Shown then collects
        /// the parameters of each "show popup" event.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly FakeNativePopups Popups;
        public readonly LogCapture Log;
        public readonly List<Dictionary<string, object>> Shown = new();

        public Run(IPreferenceStore store, string answer, string throwMessage = null)
        {
            Host = new HeadlessHost(store);
            // The store page is the game's own: the executable gives the engine that identity.
            Engine.Application.Identifier = "com.trevik.skarnelrace";
            Log = new LogCapture();
            // The answer comes two frames after the call, so a test can look at the open prompt
            // first and must step the host to settle it.
            Popups = new FakeNativePopups { Answer = answer, AnswerAfterFrames = 2, ThrowMessage = throwMessage };
            PlatformServices.NativePopups = Popups;
            var container = Containers.Start(typeof(AnalyticsCenter));
            // Other game play events are filtered out, so Shown counts prompts alone.
            container.GetService<AnalyticsCenter>().GamePlayEventSent += (k, _, p) => { if (k == "show popup") Shown.Add(p); };
        }

        public void Dispose() => Log.Dispose();
    }

    /// <summary>
    /// Only the index 0 opens the store page, and only REMIND leaves the question open for later.
    /// An index out of range, such as 7, or a text that is no number settles as RATED without a
    /// page.
    /// </summary>
    public static TheoryData<string, bool, MESSAGE_STATE, bool> Answers => new()
    {
        // the pressed index, the store page opened, the answer, never asked again
        { "0", true, MESSAGE_STATE.RATED, true },
        { "1", false, MESSAGE_STATE.REMIND, false },
        { "2", false, MESSAGE_STATE.DECLINED, true },
        { "7", false, MESSAGE_STATE.RATED, true },
        { "not a number", false, MESSAGE_STATE.RATED, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerSettlesTheDialogAndDecidesWhetherTheNextRunAsksAgain(string answer, bool page, MESSAGE_STATE state, bool never)
    {
        var store = new MemoryPreferenceStore();
        using (var run = new Run(store, answer))
        {
            var asked = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
            Assert.Equal("ShowRatePopup", run.Popups.Calls[0].Method);
            Assert.Equal(new[] { Title, Message, "Rate app", "Later", "No, thanks" }, run.Popups.Calls[0].Args);
            Assert.NotNull(GameObject.Find(NativePopupTargets.RateUsObject));
            Assert.Equal(new Dictionary<string, object> { ["popup"] = "rating", ["location"] = "Quillon" }, run.Shown.Single());

            // Four frames cover the plug-in's delay of two and the settling of the promise.
            run.Host.Step(4);

            Assert.Equal((PromiseState.Resolved, state), (asked.State, asked.Value));
            Assert.Equal(page ? new[] { StorePage } : Array.Empty<string>(), run.Popups.OpenedPages);
            Assert.Null(GameObject.Find(NativePopupTargets.RateUsObject));
            // A missing key reads as false, so REMIND passes whether it writes nothing or writes
            // false.
            Assert.Equal(never, DataSave.Get(RatingPopUp.AlreadyRatedKey, false));

            // The limit per session holds for every answer, REMIND included, and the refused call
            // must not report another showing.
            var again = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
            Assert.Equal("Already shown in this session.", again.Error.Message);
            Assert.Single(run.Shown);
        }
        // The same store with a new host is the next session: the limit per session is gone and
        // only the saved answer counts.
        using (var run = new Run(store, null))
        {
            var next = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
            Assert.Single(run.Shown);
            if (never) Assert.Equal("Already rated app.", next.Error.Message);
            else Assert.Equal(PromiseState.Pending, next.State);
            // A refused prompt must not reach the plug-in at all, so its list of calls stays
            // empty.
            Assert.Equal(never ? 0 : 1, run.Popups.Calls.Count);
        }
    }

    [Fact]
    public void AFailingPluginCallIsAWarningAndThePromptStaysOpen()
    {
        using var run = new Run(new MemoryPreferenceStore(), "0", throwMessage: "no activity");
        var asked = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
        // These are the frames in which the scripted "0" would have settled a working prompt; here
        // the promise must still be pending.
        run.Host.Step(4);
        Assert.Equal(PromiseState.Pending, asked.State);
        Assert.Contains(run.Log.Of(LogType.Warning), l => l.Contains("no activity"));
    }

    [Fact]
    public void TheDesktopDialogShowsTheTextsAndAnswersThroughTheMessageSink()
    {
        using var host = new HeadlessHost();
        var popups = (DesktopNativePopups)PlatformServices.NativePopups;
        Containers.Start(typeof(AnalyticsCenter));
        var asked = RatingPopUp.ShowRatePopUp(Title, Message, "Quillon");
        Assert.Equal(new[] { "Rate app", "Later", "No, thanks" }, popups.Current.Buttons);
        Assert.Equal(Title, popups.Current.Title);
        // Buttons count from 0, so 1 is "Later" and has to come back as REMIND.
        popups.Press(1);
        host.Step(3);
        Assert.Equal(MESSAGE_STATE.REMIND, asked.Value);
        Assert.Null(popups.Current);
    }
}
