/*
 * Pins down the behaviour of StandInMediationSdk, which plays scripted ad outcomes, so that code
 * tested against it can rely on when and in what order callbacks arrive. Fixture owns the host and
 * the SDK and writes callbacks as text with their frame number into Heard. A test usually queues
 * load or show scripts, calls the SDK, steps the host and compares what was heard. Scripts must be
 * queued before the call that consumes them, and without a synchronous script nothing is heard
 * until the host steps.
 */
using Engine;
using Platform.Ads;

namespace Platform.Tests.Ads;

public class StandInMediationSdkTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly StandInMediationSdk Sdk = new();
        /// <summary>
        /// The frame number lets a test tell an answer given inside the call from one given on a
        /// later frame.
        /// </summary>
        public readonly List<(int Frame, string What)> Heard = new();

        /// <summary>
        /// Field initialisers run first, so the host already exists and the SDK can be subscribed
        /// to here, before a test makes any call.
        /// </summary>
        public Fixture()
        {
            Log.WriteToConsole = false;
            Sdk.SdkInitialized += c => Note("init " + c.ConsentDialogState);
            Sdk.InterstitialLoaded += (id, _) => Note("int loaded " + id);
            Sdk.InterstitialLoadFailed += (id, code) => Note($"int load failed {id} {code}");
            Sdk.InterstitialDisplayed += (id, _) => Note("int displayed");
            Sdk.InterstitialClicked += (id, _) => Note("int clicked");
            Sdk.InterstitialHidden += (id, _) => Note("int hidden");
            Sdk.InterstitialFailedToDisplay += (id, code) => Note($"int failed to display {code}");
            Sdk.RewardedLoaded += (id, _) => Note("rw loaded " + id);
            Sdk.RewardedDisplayed += (id, _) => Note("rw displayed");
            Sdk.RewardedReceivedReward += (id, r, _) => Note($"rw reward {r.Label} {r.Amount}");
            Sdk.RewardedHidden += (id, _) => Note("rw hidden");
            Sdk.RewardedFailedToDisplay += (id, code) => Note($"rw failed to display {code}");
            Sdk.BannerLoaded += (id, _) => Note("banner loaded " + id);
            Sdk.BannerLoadFailed += (id, code) => Note($"banner failed {code}");
            Sdk.BannerCollapsed += (id, _) => Note("banner collapsed");
        }

        private void Note(string what) => Heard.Add((Time.FrameCount, what));

        public string[] Names => Heard.Select(h => h.What).ToArray();

        public void LoadRewarded(string id = "rw-1")
        {
            Sdk.LoadRewarded(id);
            // One second is enough for the default load to answer, so the ad is ready when this
            // returns.
            Host.StepSeconds(1);
            // Drops the load callback, so tests see only what the show produces. Anything heard
            // earlier is lost too.
            Heard.Clear();
        }

        public void Dispose()
        {
            // The SDK goes first, while the host it runs on is still alive.
            Sdk.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Init_is_reported_on_a_later_frame_and_never_inside_the_call()
    {
        using var f = new Fixture();
        // Moves the frame counter off zero: the call is made in frame 3 and the answer is expected
        // in frame 4, even with a delay of 0.
        f.Host.Step(3);
        f.Sdk.Init = InitScript.Succeed(0, ConsentDialogState.DoesNotApply);
        f.Sdk.InitializeSdk();
        Assert.Empty(f.Heard);
        Assert.False(f.Sdk.IsInitialized);
        f.Host.Step();
        Assert.Equal(new[] { (4, "init DoesNotApply") }, f.Heard);
        Assert.True(f.Sdk.IsInitialized);
    }

    [Fact]
    public void Init_never_and_init_twice()
    {
        using var f = new Fixture();
        f.Sdk.Init = InitScript.Never;
        f.Sdk.InitializeSdk();
        f.Host.StepSeconds(60);
        Assert.Empty(f.Heard);
        // Works although the scripted initialisation never answered, and each call is heard
        // separately. With no argument the state reported is Applies.
        f.Sdk.FireInitAgain(ConsentDialogState.Unknown);
        f.Sdk.FireInitAgain();
        f.Host.Step();
        Assert.Equal(new[] { "init Unknown", "init Applies" }, f.Names);
    }

    [Fact]
    public void Load_answers_when_its_real_time_delay_has_passed_whatever_the_time_scale()
    {
        using var f = new Fixture();
        // Stops game time, so only a delay measured in real time can run out.
        Time.TimeScale = 0f;
        f.Sdk.EnqueueLoad(AdFormat.Interstitial, LoadScript.Success(0.5));
        f.Sdk.LoadInterstitial("int-1");
        Assert.Equal(AdUnitState.Loading, f.Sdk.StateOf(AdFormat.Interstitial, "int-1"));
        // Frames of 1/8 s add up exactly.
        f.Host.Step(3, 0.125f);
        // Three frames make 0.375 s, short of the 0.5 s delay; the fourth reaches it exactly and
        // must already answer.
        Assert.Empty(f.Heard);
        f.Host.Step(1, 0.125f);
        Assert.Equal(new[] { (4, "int loaded int-1") }, f.Heard);
        Assert.True(f.Sdk.IsInterstitialReady("int-1"));
    }

    /// <summary>
    /// Four loads give three lines: failure 3, silence, failure 5, then the default success. The
    /// third load is accepted while the second is still unanswered, so a silent load does not block
    /// the unit.
    /// </summary>
    [Fact]
    public void Queued_scripts_answer_one_load_each_then_the_default()
    {
        using var f = new Fixture();
        f.Sdk.EnqueueLoad(AdFormat.Interstitial, LoadScript.Fail(3, 0.1), LoadScript.Never, LoadScript.Fail(5, 0.2));
        for (int i = 0; i < 4; i++)
        {
            f.Sdk.LoadInterstitial("int-1");
            f.Host.StepSeconds(1);
        }
        Assert.Equal(new[] { "int load failed int-1 3", "int load failed int-1 5", "int loaded int-1" }, f.Names);
    }

    [Fact]
    public void Loads_with_an_empty_unit_fail_and_the_no_fill_switch_fails_every_default_load()
    {
        using var f = new Fixture();
        f.Sdk.LoadInterstitial("");
        f.Host.StepSeconds(1);
        // Set only after the first load has answered, so its -1 comes from the unit id and the 204
        // that follows comes from this switch.
        f.Sdk.FailLoads = true;
        f.Sdk.LoadInterstitial("int-1");
        f.Host.StepSeconds(1);
        Assert.Equal(new[] { "int load failed  -1", "int load failed int-1 204" }, f.Names);
    }

    [Fact]
    public void Sync_scripts_answer_inside_the_call()
    {
        using var f = new Fixture();
        f.Sdk.EnqueueLoad(AdFormat.Rewarded, LoadScript.SyncSuccess);
        f.Sdk.LoadRewarded("rw-1");
        // Read without stepping the host, so the callback must have run before LoadRewarded
        // returned. Callers therefore have to cope with an answer that arrives during their own
        // call.
        Assert.Equal(new[] { "rw loaded rw-1" }, f.Names);
        f.Sdk.Init = InitScript.SyncSucceed();
        f.Sdk.InitializeSdk();
        Assert.Equal("init Applies", f.Names[^1]);
    }

    [Fact]
    public void Rewarded_show_scripts_play_their_callbacks_in_order_and_on_time()
    {
        using var f = new Fixture();
        f.LoadRewarded();
        int start = Time.FrameCount;
        // Watched for 1 s and rewarded 2 s after hiding. In frames of 1/8 s, that puts hidden at
        // start + 8 and the reward at start + 24.
        f.Sdk.EnqueueShow(AdFormat.Rewarded, ShowScript.HideThenReward(2, watch: 1));
        f.Sdk.ShowRewarded("rw-1");
        Assert.Equal(AdUnitState.Showing, f.Sdk.StateOf(AdFormat.Rewarded, "rw-1"));
        f.Host.Step(32, 0.125f);
        Assert.Equal(new[] { "rw displayed", "rw hidden", "rw reward coins 1" }, f.Names);
        Assert.Equal(start + 1, f.Heard[0].Frame);
        Assert.Equal(start + 8, f.Heard[1].Frame);
        Assert.Equal(start + 24, f.Heard[2].Frame);
        // A finished show uses the ad up, so another load is needed before the next one.
        Assert.Equal(AdUnitState.NotLoaded, f.Sdk.StateOf(AdFormat.Rewarded, "rw-1"));
    }

    /// <summary>
    /// The cases name scripts by string because attribute arguments must be constants; the switch
    /// below turns each name into a script. One case rewards and then fails to display, so a reward
    /// does not guarantee that hidden follows.
    /// </summary>
    [Theory]
    [InlineData("reward-then-hide", new[] { "rw displayed", "rw reward coins 1", "rw hidden" })]
    [InlineData("hide-no-reward", new[] { "rw displayed", "rw hidden" })]
    [InlineData("reward-then-fail", new[] { "rw displayed", "rw reward coins 1", "rw failed to display 5" })]
    [InlineData("fail", new[] { "rw failed to display 5" })]
    [InlineData("never-close", new[] { "rw displayed" })]
    public void Rewarded_show_scripts(string script, string[] expected)
    {
        using var f = new Fixture();
        f.LoadRewarded();
        f.Sdk.EnqueueShow(AdFormat.Rewarded, script switch
        {
            "reward-then-hide" => ShowScript.RewardThenHide(5),
            "hide-no-reward" => ShowScript.HideNoReward(2),
            "reward-then-fail" => ShowScript.RewardThenFailToDisplay(5),
            "fail" => ShowScript.FailToDisplay(5),
            _ => ShowScript.NeverClose(),
        });
        f.Sdk.ShowRewarded("rw-1");
        // Ten seconds outlasts the scripts that end, and leaves the one that never closes with
        // only its displayed callback.
        f.Host.StepSeconds(10);
        Assert.Equal(expected, f.Names);
    }

    [Fact]
    public void An_expired_or_unloaded_ad_is_not_ready_and_its_show_fails_next_frame()
    {
        using var f = new Fixture();
        f.LoadRewarded();
        f.Sdk.Expire(AdFormat.Rewarded, "rw-1");
        Assert.False(f.Sdk.IsRewardedReady("rw-1"));
        f.Sdk.ShowRewarded("rw-1");
        // The refusal is not reported inside the call; the failure arrives with the next frame, as
        // -23.
        Assert.Empty(f.Heard);
        f.Host.Step();
        Assert.Equal(new[] { "rw failed to display -23" }, f.Names);
    }

    [Fact]
    public void Interstitial_play_script_with_focus_simulation()
    {
        using var f = new Fixture();
        var focus = new List<bool>();
        // Attached before the show, so the list holds exactly one loss of focus and one return for
        // the whole ad.
        Application.FocusChanged += focus.Add;
        f.Sdk.SimulateFocus = true;
        f.Sdk.LoadInterstitial("int-1");
        f.Host.StepSeconds(1);
        f.Heard.Clear();
        f.Sdk.EnqueueShow(AdFormat.Interstitial, ShowScript.DisplayedClickedHidden(0.1, 1, 2));
        f.Sdk.ShowInterstitial("int-1");
        f.Host.StepSeconds(3);
        Assert.Equal(new[] { "int displayed", "int clicked", "int hidden" }, f.Names);
        Assert.Equal(new[] { false, true }, focus);
    }

    /// <summary>
    /// In manual mode time completes nothing: each call leaves an operation in PendingOperations
    /// until the test finishes it.
    /// </summary>
    [Fact]
    public void Manual_mode_leaves_each_operation_for_the_test_to_complete()
    {
        using var f = new Fixture();
        f.Sdk.ManualMode = true;
        f.Sdk.InitializeSdk();
        f.Sdk.LoadRewarded("rw-1");
        f.Host.StepSeconds(5);
        Assert.Empty(f.Heard);
        Assert.Equal(2, f.Sdk.PendingOperations.Count);
        f.Sdk.PendingOperations[0].CompleteInit(ConsentDialogState.Applies);
        // Completing an operation removes it from the list, so index 0, which was the
        // initialisation a line earlier, is now the load.
        f.Sdk.PendingOperations[0].Succeed();
        f.Host.Step();
        Assert.Equal(new[] { "init Applies", "rw loaded rw-1" }, f.Names);

        // Two taps on a rewarded ad before it is displayed: the second finds it already showing.
        f.Sdk.ShowRewarded("rw-1");
        f.Sdk.ShowRewarded("rw-1");
        // Only the first show is pending. The second was refused because the ad is already
        // showing, and it adds no operation.
        var show = Assert.Single(f.Sdk.PendingOperations);
        // Lets the refusal be heard before the first show is displayed, which fixes the order
        // expected below.
        f.Host.Step();
        show.Display();
        show.Reward();
        show.Hide();
        f.Host.Step();
        // Skips the initialisation and load lines already checked above.
        Assert.Equal(new[] { "rw failed to display -23", "rw displayed", "rw reward coins 1", "rw hidden" }, f.Names.Skip(2));
        // An operation that has been hidden is finished, and trying to hide it again is an error
        // instead of a second callback.
        Assert.Throws<InvalidOperationException>(() => show.Hide());
    }

    [Fact]
    public void Banner_outcomes_state_and_controls()
    {
        using var f = new Fixture();
        // The scripts are used up by the first two CreateBanner calls; the third falls back to the
        // default and loads.
        f.Sdk.EnqueueLoad(AdFormat.Banner, LoadScript.Never, LoadScript.Fail(7, 0.1));
        f.Sdk.CreateBanner("b-1", BannerPosition.TopCenter);
        f.Sdk.SetBannerBackgroundColor("b-1", new Color(1, 1, 1, 1));
        f.Sdk.ShowBanner("b-1");
        f.Host.StepSeconds(1);
        Assert.Empty(f.Heard);
        Assert.True(f.Sdk.Banner.Visible);
        // Visible records that the banner was asked to show, Drawn whether there is an ad to draw.
        // This load never answers, so the two differ.
        Assert.False(f.Sdk.Banner.Drawn);
        // Colour channels from 0 to 1 are written to the call log as 0 to 255.
        Assert.Equal("SetBannerBackgroundColor(b-1, 255,255,255,255)", f.Sdk.Calls.Single(c => c.Operation == "SetBannerBackgroundColor").ToString());

        f.Sdk.CreateBanner("b-1", BannerPosition.BottomCenter);
        f.Sdk.CreateBanner("b-1", BannerPosition.BottomCenter); // replaces the failing one before it answers
        f.Host.StepSeconds(1);
        f.Sdk.CollapseBanner();
        f.Sdk.HideBanner("b-1");
        f.Host.Step();
        // The failure with code 7 is missing because its banner was replaced before the 0.1 s
        // delay ran out; a replaced load must stay silent.
        Assert.Equal(new[] { "banner loaded b-1", "banner collapsed" }, f.Names);
        Assert.Equal(BannerPosition.BottomCenter, f.Sdk.Banner.Position);
        Assert.False(f.Sdk.Banner.Visible);
    }

    [Fact]
    public void On_screen_rewarded_ad_rewards_only_after_its_countdown()
    {
        using var f = new Fixture();
        f.Sdk.OnScreenMode = true;
        f.LoadRewarded();
        f.Sdk.ShowRewarded("rw-1");
        f.Host.Step();
        var ad = f.Sdk.Current;
        Assert.Equal("Test rewarded ad", ad.Title);
        f.Host.StepSeconds(2);
        // The ad was displayed one frame before these two seconds, so a countdown of 5 s has just
        // under 3 s left.
        Assert.InRange(ad.SecondsLeft, 2.9, 3.0);
        // A rewarded ad may be closed early. It then hides without a reward.
        Assert.True(ad.Close());
        Assert.Null(f.Sdk.Current);
        f.Host.Step();
        Assert.Equal(new[] { "rw displayed", "rw hidden" }, f.Names);

        f.LoadRewarded();
        f.Sdk.ShowRewarded("rw-1");
        // Runs just past the 5 s countdown. The reward is earned by then and is heard before
        // hidden, although the ad is still open.
        f.Host.StepSeconds(5.1);
        Assert.True(f.Sdk.Current.RewardEarned);
        f.Sdk.Current.Close();
        f.Host.Step();
        Assert.Equal(new[] { "rw displayed", "rw reward coins 1", "rw hidden" }, f.Names);
    }

    [Fact]
    public void On_screen_interstitial_close_unlocks_after_its_delay()
    {
        using var f = new Fixture();
        f.Sdk.OnScreenMode = true;
        f.Sdk.LoadInterstitial("int-1");
        f.Host.StepSeconds(1);
        f.Sdk.ShowInterstitial("int-1");
        f.Host.Step();
        Assert.Equal("Test interstitial", f.Sdk.Current.Title);
        // Close returns false and the ad stays open while its delay runs; two seconds later the
        // same call succeeds.
        Assert.False(f.Sdk.Current.Close());
        f.Host.StepSeconds(2);
        Assert.True(f.Sdk.Current.Close());
        f.Host.Step();
        Assert.Equal(new[] { "int loaded int-1", "int displayed", "int hidden" }, f.Names);
    }

    [Fact]
    public void Inspection_counts_subscribers_masks_the_key_and_records_flags()
    {
        using var f = new Fixture();
        // Kept in a variable because -= removes a handler only if it is given an equal delegate,
        // and a second lambda would not be equal.
        Action<string, AdInfo> extra = (_, _) => { };
        f.Sdk.InterstitialLoaded += extra;
        // The fixture's own subscription accounts for one of the two.
        Assert.Equal(2, f.Sdk.SubscriberCount(MediationCallback.InterstitialLoaded));
        f.Sdk.InterstitialLoaded -= extra;
        Assert.Equal(1, f.Sdk.SubscriberCount(MediationCallback.InterstitialLoaded));
        Assert.Equal(0, f.Sdk.SubscriberCount(MediationCallback.BannerExpanded));

        var key = new string('k', 86);
        f.Sdk.SetSdkKey(key);
        f.Sdk.SetUserId("u1||1.2");
        f.Sdk.SetDoNotSell(false);
        f.Sdk.SetHasUserConsent(true);
        Assert.Equal(key, f.Sdk.SdkKey);
        // The full key can be read from SdkKey but must not appear in any logged call, so a
        // printed log does not reveal it.
        Assert.DoesNotContain(f.Sdk.Calls, c => c.Args.Contains(key));
        Assert.Equal(new[] { "SetSdkKey", "SetUserId", "SetDoNotSell", "SetHasUserConsent" }, f.Sdk.CallNames);
        Assert.Equal(false, f.Sdk.DoNotSell);
        Assert.Equal(true, f.Sdk.HasUserConsent);
        // Null means the flag was never set, which is different from an explicit false such as
        // DoNotSell above.
        Assert.Null(f.Sdk.IsAgeRestrictedUser);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_keep_the_others_from_hearing()
    {
        using var f = new Fixture();
        // A separate instance, so the handler that throws is the first in its list. It still runs
        // on the frames of the fixture's host.
        var sdk = new StandInMediationSdk();
        int heard = 0;
        sdk.RewardedLoaded += (_, _) => throw new InvalidOperationException("boom");
        // An ordinary event invocation stops at the first exception, so this handler hears the
        // load only if the SDK calls each subscriber separately.
        sdk.RewardedLoaded += (_, _) => heard++;
        sdk.LoadRewarded("rw-1");
        f.Host.StepSeconds(1);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Calls_off_the_main_thread_are_refused()
    {
        using var f = new Fixture();
        Exception error = null;
        // The exception is caught on the worker itself, since one left unhandled there would end
        // the test process.
        var worker = new Thread(() => error = Record.Exception(() => f.Sdk.LoadInterstitial("int-1")));
        worker.Start();
        // Waiting for the thread to end ensures that error has been written before it is read.
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
