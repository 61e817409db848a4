/*
 * Checks the console's core: how lines are captured, queued, moved into the list, filtered,
 * paused, cleared and printed. Lines enter by HandleLog or through Log from whatever thread, wait
 * in a queue, and reach Logs when Transfer is called or when the console's timed transfer comes
 * round. Tests that step 1.1 s rely on the timed way, the others call Transfer themselves. The
 * Console helper also serves the other console tests.
 */
using Engine;
using TestSupport;
using Trevik.InGame.Editor;

namespace SkarnelRace.Tests.devtools.console;

public class LogSystemTests
{
    /// <summary>
    /// The gate must be open before the window is activated, because a console that starts without
    /// it removes itself. The step then gives the window its first frame.
    /// </summary>
    internal static LogSystem Console(HeadlessHost host)
    {
        StaffGate.Override = _ => true;
        Log.WriteToConsole = false;
        var ui = EditorWindowBuilder.Build();
        ui.GameObject.SetActive(true);
        host.Step(1);
        return (LogSystem)ui.console;
    }

    /// <summary>
    /// A short message is followed by the stack in the short text, whereas a long one stands alone
    /// there. The full text takes both in each case, without the stack's last line break, and an
    /// empty stack adds no break at all.
    /// </summary>
    [Theory]
    [InlineData("Hello", "at A\n", "Hello\nat A\n", "Hello\nat A")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789", "at A\n",
        "0123456789012345678901234567890123456789012345678901234567890123456789", "0123456789012345678901234567890123456789012345678901234567890123456789\nat A")]
    [InlineData("x", "", "x", "x")]
    public void Capture_splits_short_and_long_descriptions(string output, string stack, string shortText, string longText)
    {
        var e = new LogEntry(output, stack, LogType.Log, 0);
        Assert.Equal(shortText, e._logShortDescription);
        Assert.Equal(longText, e._logDescription);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_once_each_in_position_order()
    {
        using var host = new HeadlessHost();
        var sys = Console(host);
        // Set-up may have logged lines already, so the total is checked as a difference.
        int before = sys.Logs.Count;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 250; i++) Log.Info($"t{t}-{i}"); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Slightly over a second, enough for the timed transfer to collect the queue.
        host.StepSeconds(1.1f);
        var mine = sys.Logs.Where(l => l._logDescription.StartsWith('t')).ToArray();
        Assert.Equal(1000, mine.Length);
        // 4 threads of 250 give 1000 lines. The count shows none was lost and the distinct count
        // that none came twice.
        Assert.Equal(1000, mine.Select(l => l._logDescription).Distinct().Count());
        Assert.All(sys.Logs.Select((l, i) => (l, i)), p => Assert.Equal(p.i, p.l._index));
        // The counter is capped above 999: at least 1000 lines read "999+", while 999 itself is
        // still printed in full.
        Assert.Equal("999+", LogSystem.CounterText(sys.InfoCount));
        Assert.Equal("999", LogSystem.CounterText(999));
        Assert.Equal(before + 1000, sys.Logs.Count);
    }

    [Fact]
    public void A_line_logged_during_a_refresh_is_kept_and_a_failing_refresh_does_not_stop_the_console()
    {
        using var host = new HeadlessHost();
        var sys = Console(host);
        bool once = true;
        // The flag keeps the callback from logging a new line on each refresh.
        sys.Refreshed = () => { if (once) { once = false; Log.Info("during"); } };
        sys.HandleLog("first", "", LogType.Log);
        // The first wait brings in "first" and raises the refresh that logs "during"; the second
        // wait brings that line in.
        host.StepSeconds(1.1f);
        host.StepSeconds(1.1f);
        Assert.Contains(sys.Logs, l => l._logDescription == "during");

        using var log = new LogCapture();
        // The exception has to end up in the log, leaving the timed transfer running so that
        // "after" still arrives.
        sys.Refreshed = () => throw new InvalidOperationException("refresh broke");
        sys.HandleLog("x1", "", LogType.Log);
        host.StepSeconds(1.1f);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("refresh broke"));
        sys.Refreshed = null;
        sys.HandleLog("after", "", LogType.Warning);
        host.StepSeconds(1.1f);
        // Exactly one "x1": the failed refresh must not cause its batch to be transferred again.
        Assert.Single(sys.Logs, l => l._logDescription == "x1");
        Assert.Contains(sys.Logs, l => l._logDescription == "after");
    }

    [Fact]
    public void Filters_shading_counters_and_the_text_filter_on_new_lines()
    {
        using var host = new HeadlessHost();
        var sys = Console(host);
        sys.ClearLogs();
        sys.HandleLog("i1", "", LogType.Log);
        sys.HandleLog("w1", "", LogType.Warning);
        sys.HandleLog("boom", "at X\n", LogType.Error);
        // The match sits in the stack and in capitals, as the text filter looks through the full
        // description and ignores case.
        sys.HandleLog("i2", "BOOM in stack\n", LogType.Log);
        sys.Transfer();
        Assert.Equal(4, sys.DisplayedIndices.Count);
        sys.SwitchFilter("Warning");
        // These are entry indices, not row positions, so hiding entry 1 leaves a gap.
        Assert.Equal(new[] { 0, 2, 3 }, sys.DisplayedIndices);
        Assert.True(LogSystem.IsShaded(0) && !LogSystem.IsShaded(1));
        Assert.Equal(1, sys.WarningCount);
        Assert.Equal((LogSystem.Rgb(45, 46, 50), LogSystem.Rgb(102, 102, 102), LogSystem.Rgb(125, 123, 123)), LogSystem.FilterColors(false, LogSystem.WarningColor));

        sys.filterInput.Text = "BOOM";
        Assert.Equal(new[] { 2, 3 }, sys.DisplayedIndices);
        // A new matching line shows under the filter in force; a non-matching one does not.
        sys.HandleLog("boom again", "", LogType.Log);
        sys.HandleLog("quiet", "", LogType.Log);
        sys.Transfer();
        Assert.Equal(new[] { 2, 3, 4 }, sys.DisplayedIndices);
    }

    [Fact]
    public void Clear_keeps_queued_lines_pause_holds_them_and_re_enable_resumes()
    {
        using var host = new HeadlessHost();
        var sys = Console(host);
        // Brings the set-up lines into the list so the clear removes them, while q1 and q2 stay in
        // the queue and survive it.
        sys.Transfer();
        sys.HandleLog("q1", "", LogType.Log);
        sys.HandleLog("q2", "", LogType.Log);
        sys.ClearLogs();
        Assert.Empty(sys.Logs);
        host.StepSeconds(1.1f);
        // Indices start again at 0 after a clear. Take(2) allows for lines logged after these two.
        Assert.Equal(new[] { ("q1", 0), ("q2", 1) }, sys.Logs.Select(l => (l._logDescription, l._index)).Take(2));

        // Pausing stops the transfer, not the capture: "p" waits in the queue for 2 s and arrives
        // once the pause is lifted.
        sys.SwitchPause();
        int n = sys.Logs.Count;
        sys.HandleLog("p", "", LogType.Log);
        host.StepSeconds(2f);
        Assert.Equal(n, sys.Logs.Count);
        sys.SwitchPause();
        host.StepSeconds(1.1f);
        Assert.Contains(sys.Logs, l => l._logDescription == "p");

        // Deactivating the object interrupts the timed transfer, so activating it again has to
        // start it anew.
        sys.GameObject.SetActive(false);
        sys.GameObject.SetActive(true);
        Assert.True(sys.IsTransferRunning);
        sys.HandleLog("resumed", "", LogType.Log);
        host.StepSeconds(1.1f);
        Assert.Contains(sys.Logs, l => l._logDescription == "resumed");
    }

    [Fact]
    public void Text_forms_and_version_label()
    {
        var e = new LogEntry(LogType.Log, "long", "short", 3, "[t]");
        Assert.Equal("[t] - [3] - Type: Info\nlong", e.ToString());
        Assert.Equal("[t] - [0] - Type: Warning\nw", new LogEntry(LogType.Warning, "w", "w", 0, "[t]").ToString());
        var list = new LogList();
        var e2 = new LogEntry(LogType.Error, "b", "b", 4, "[t]");
        list.AddLog(e);
        list.AddLog(e2);
        // The separator follows each entry, the last one included, and an empty list prints
        // nothing.
        var sep = "\n\n" + new string('-', 37) + "\n";
        Assert.Equal(e + sep + e2 + sep, list.ToString());
        Assert.Equal("", new LogList().ToString());

        using var host = new HeadlessHost();
        SelectedApplication.Get = () => new SelectedApplication { Name = "Demo", Slug = "myslug", VersionNumber = "1.2.3", BuildNumber = "45" };
        var sys = Console(host);
        sys.UpdateInfos();
        Assert.Equal("v1.2.3 (45)", sys.versionLabel.Content);
    }

    [Fact]
    public void Without_the_gate_the_console_removes_itself()
    {
        using var host = new HeadlessHost();
        // Added directly, without the Console helper that opens the gate; two frames are enough
        // for the removal.
        var sys = new GameObject("Console").AddComponent<LogSystem>();
        host.Step(2);
        Assert.True(sys.IsDestroyed);
    }
}
