/*
 * Checks where Clock gets its time, how it falls back, and how it counts days. The tests that run
 * it first create a HeadlessHost, then set the device time and zone through FixDevice, call
 * PointAt if a page is to be asked, and only then call Clock.Init. Page answers come from a stub
 * server on real sockets, so PumpUntil waits for them in real time while game time stands still.
 * Tests that span two runs share one MemoryPreferenceStore between two hosts, and the first run
 * saves it before its host is disposed.
 */
using Engine;
using Engine.Net;
using TestSupport;

namespace SkarnelRace.Tests.Game.Daily;

public class ClockTests
{
    /// <summary>
    /// A fixed offset with no daylight saving, so the expected hours do not depend on the machine's
    /// own zone.
    /// </summary>
    private static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    private static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;

    // The device says 08:00 UTC; the page says 10:00 UTC, so the two are told apart.
    private static readonly DateTime DeviceUtc = new(2025, 6, 3, 8, 0, 0, DateTimeKind.Utc);
    private const string PageDate = "Tue, 03 Jun 2025 10:00:00 GMT";

    private static void FixDevice(DateTime utc, TimeZoneInfo zone)
    {
        Clock.DeviceUtcNow = () => utc;
        Clock.TimeZone = zone;
    }

    /// <summary>
    /// Init needs both the settings and a reachable network to ask the page, so this must run
    /// before it; without them the clock takes the device time within the call.
    /// </summary>
    private static void PointAt(string url)
    {
        var settings = ScriptableAsset.CreateInstance<ClockSettings>();
        settings.TimeUrl = url;
        Resources.Register(Clock.SettingsPath, settings);
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    // The answer comes over a real socket: pump the main thread, without moving the game's clock, until it is in.
    private static void PumpUntil(HeadlessHost host, Func<bool> done)
    {
        // The limit is in real time because the steps below pass zero seconds, so a limit in game
        // time would never be reached.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the clock page's answer never came back");
            host.Step(1, 0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Turns a wall-clock time on a June day into the stamp Clock would give, so callers pass the
    /// hour in the zone under test: 10:00 UTC at UTC+2 is Ts(12).
    /// </summary>
    private static double Ts(int h, int m = 0, int day = 3) => Clock.ConvertToUnixTimestamp(new DateTime(2025, 6, day, h, m, 0));

    [Theory]
    [InlineData(1.4, true)]
    [InlineData(1.6, false)]
    public void TheNetworkTimeCountsOnlyWhenItArrivesWithinTheTimeOut(double answerAt, bool taken)
    {
        using var host = new HeadlessHost();
        using var server = new StubHttpServer();
        // Holds the server's reply back until the test releases it, so the answer arrives at a
        // chosen moment of game time.
        using var gate = new SemaphoreSlim(0);
        server.Route("/time").Respond(_ =>
        {
            // The wait is bounded so that a test failing before the release does not leave the
            // server's handler blocked for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            var reply = new StubReply { Body = "ok"u8.ToArray() };
            reply.Headers.Add(new("Date", PageDate));
            return reply;
        });
        PointAt(server.Url("/time"));
        FixDevice(DeviceUtc, PlusTwo);
        using var log = new LogCapture();

        Clock.Init();
        // The two cases lie on either side of the time-out: at 1.4 seconds the clock is still
        // waiting, at 1.6 it has already settled on the device time.
        host.StepSeconds(answerAt, 0.05f);
        Assert.Equal(!taken, Clock.isInit);
        gate.Release();
        // Waits for the fetch itself, not for isInit, which is already true in the late case;
        // otherwise the late answer would not have been handled before the checks.
        PumpUntil(host, () => Clock._fetchSettled);

        Assert.True(Clock.isInit);
        Assert.Equal(!taken, Clock.TimeOutReached);
        // 10:00 UTC is 12:00 in the device's zone; the device's own time is 10:00 there.
        Assert.Equal(taken ? Ts(12) : Ts(10), Clock.GetTimeStamp());
        Assert.Equal(taken, log.Lines.Any(l => l.Message.StartsWith("[Clock] Success fetching time: ")));
    }

    [Theory]
    [InlineData("status")]
    [InlineData("no-header")]
    [InlineData("bad-date")]
    [InlineData("empty-body")]
    [InlineData("refused")]
    public void AFailedAnswerFallsBackToTheDeviceAtOnce(string failure)
    {
        using var host = new HeadlessHost();
        using var server = new StubHttpServer();
        var route = server.Route("/time").Body("ok");
        // Two cases have no branch: "no-header" keeps a good body without setting a Date, and
        // "refused" never reaches this route.
        switch (failure)
        {
            // The date is valid here and in the empty-body case, so only the status or the missing
            // body can cause the fallback.
            case "status": route.Status(500).Header("Date", PageDate); break;
            case "bad-date": route.Header("Date", "yesterday at noon"); break;
            case "empty-body": route.Body("").Header("Date", PageDate); break;
        }
        PointAt(failure == "refused" ? $"http://127.0.0.1:{StubHttpServer.UnusedPort()}/time" : server.Url("/time"));
        FixDevice(DeviceUtc, PlusTwo);
        using var log = new LogCapture();

        Clock.Init();
        PumpUntil(host, () => Clock.isInit);
        // Ready well before the time-out, on the device time, and the time-out then changes nothing.
        Assert.False(Clock.TimeOutReached);
        Assert.Equal(Ts(10), Clock.GetTimeStamp());
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Clock] Error fetching time: "));
        // Two seconds of game time take the clock past its time-out, which must no longer fire
        // once the fetch has failed.
        host.StepSeconds(2, 0.05f);
        Assert.False(Clock.TimeOutReached);
        Assert.Equal(Ts(10), Clock.GetTimeStamp());
    }

    [Fact]
    public void WithNoNetworkTheClockIsReadyOnTheDeviceTimeWithinTheCall()
    {
        using var host = new HeadlessHost();
        FixDevice(DeviceUtc, Utc);
        Clock.Init();
        Assert.True(Clock.isInit);
        Assert.Equal(Ts(8), Clock.GetTimeStamp());
    }

    [Fact]
    public void TheDateHeaderIsTakenFromDateOrElseFromDate()
    {
        Assert.Equal("b", Clock.ReadDateHeader(new Dictionary<string, string> { ["Date"] = "b" }));
        // When both spellings are present the lower-case one wins.
        Assert.Equal("a", Clock.ReadDateHeader(new Dictionary<string, string> { ["Date"] = "b", ["date"] = "a" }));
        Assert.Null(Clock.ReadDateHeader(new Dictionary<string, string> { ["Server"] = "x" }));
    }

    [Fact]
    public void TheLiveTimeAddsOnlyTheRealTimeThatPassedSinceTheStampWasTaken()
    {
        using var host = new HeadlessHost();
        FixDevice(DeviceUtc, Utc);
        // A long start-up (splash, services, consent) before the game scene starts the clock.
        host.StepSeconds(20, 0.1f);
        Clock.Init();
        Assert.Equal(Ts(8), Clock.GetLiveTimestamp(), 3);
        host.StepSeconds(5, 0.1f);
        Assert.Equal(Ts(8) + 5, Clock.GetLiveTimestamp(), 3);
    }

    [Fact]
    public void TheDayIndexCountsLocalMidnightsFromTheFirstRunAndSkipDayMovesTheNextRunOn()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost(store))
        {
            FixDevice(new DateTime(2025, 6, 3, 23, 59, 0, DateTimeKind.Utc), Utc);
            Clock.Init();
            Assert.Equal(0, Clock.GetDayIndex());
            Assert.Equal(60, Clock.GetRemainingDaySeconds(), 3);
            // From 23:59:00 this leads to 00:01:00 on the next day, so the index becomes 1 and
            // 23:59:00 remains.
            host.ManualClock.Advance(120);
            Assert.Equal(1, Clock.GetDayIndex());
            Assert.Equal("23:59:00", DailyRaceController.FormatRemaining(Clock.GetRemainingDayTime()));
            long first = Clock.GetFirstInstallTimeStamp();
            Clock.SkipDay();
            // Skipping moves the stored first run back by one day, 86400 seconds, while the index
            // of the current run stays as it was.
            Assert.Equal(first - 86400, Clock.GetFirstInstallTimeStamp());
            Assert.Equal(1, Clock.GetDayIndex());
            StoredPreferences.Save();
        }
        using (new HeadlessHost(store))
        {
            // The next run keeps the stored first run, and the skipped day counts.
            FixDevice(new DateTime(2025, 6, 4, 0, 5, 0, DateTimeKind.Utc), Utc);
            long stored = Clock.GetFirstInstallTimeStamp();
            Clock.Init();
            Assert.Equal(stored, Clock.GetFirstInstallTimeStamp());
            // The first run was on 3 June and the skip moved it to 2 June, so 4 June has index 2.
            Assert.Equal(2, Clock.GetDayIndex());
        }
    }

    [Fact]
    public void ATimeZoneChangeBetweenRunsMovesTheDayByTheLocalWallClock()
    {
        var store = new MemoryPreferenceStore();
        using (new HeadlessHost(store))
        {
            FixDevice(new DateTime(2025, 6, 3, 23, 0, 0, DateTimeKind.Utc), Utc);
            Clock.Init();
            Assert.Equal(0, Clock.GetDayIndex());
            StoredPreferences.Save();
        }
        using (new HeadlessHost(store))
        {
            // Half an hour later in UTC, but the device now keeps UTC+2: it is 01:30 on the next day there.
            FixDevice(new DateTime(2025, 6, 3, 23, 30, 0, DateTimeKind.Utc), PlusTwo);
            Clock.Init();
            Assert.Equal(1, Clock.GetDayIndex());
            // At 01:30 local time, 24 - 1.5 = 22.5 hours are left until midnight.
            Assert.Equal(22.5 * 3600, Clock.GetRemainingDaySeconds(), 3);
        }
    }

    [Fact]
    public void DebugPrintWritesTwelveLabelledLines()
    {
        using var host = new HeadlessHost();
        FixDevice(DeviceUtc, Utc);
        Clock.Init();
        using var log = new LogCapture();
        Clock.DebugPrint();
        var lines = log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[Clock] ")).ToList();
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Contains(":\t", l));
        // The day index is the tenth line, so the order of the lines is checked along with their
        // number.
        Assert.Equal("[Clock] day index:\t0", lines[9]);
    }
}
