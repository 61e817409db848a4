/*
 * Drives the log console the way a user does and checks what its list, detail panel, clear prompt
 * and share panel then show. Each test makes its own HeadlessHost, gets an emptied console from
 * Open, queues entries with HandleLog or Lines, and moves frames and seconds by hand through the
 * host. HandleLog only queues a line; Transfer moves the queue into the list, so assertions on the
 * list come after a Transfer. The share tests point the console at a stub chat server and pump the
 * returned task to its end before they look at pop-ups or recorded requests.
 */
using Engine;
using Engine.UI;
using Platform;
using TestSupport;
using Trevik.InGame.Editor;

namespace SkarnelRace.Tests.devtools.console;

/// <summary>The console's list, detail view, clear and share panels as the user works them.</summary>
public class LogConsoleViewTests
{
    /// <summary>
    /// Returns a console whose list is empty, so the first line a test logs gets index 0 and the
    /// tests can work with fixed indices.
    /// </summary>
    private static LogSystem Open(HeadlessHost host)
    {
        var sys = LogSystemTests.Console(host);
        InGameEditor.Instance.Show();
        host.Step(1);
        // Lines the set-up logged are not the test's.
        sys.Transfer();
        // ClearLogs drops only entries already in the list. Without the Transfer before it, set-up
        // lines still in the queue would arrive later and shift the indices.
        sys.ClearLogs();
        return sys;
    }

    /// <summary>
    /// Queues all n lines and transfers them once, so they are in the list on return without
    /// waiting for the console's own timed transfer.
    /// </summary>
    private static void Lines(LogSystem sys, int n, LogType type = LogType.Log)
    {
        for (int i = 0; i < n; i++) sys.HandleLog("line " + i, "", type);
        sys.Transfer();
    }

    [Fact]
    public void The_list_keeps_only_rows_in_view_and_fills_them_from_the_shown_entries()
    {
        using var host = new HeadlessHost();
        var sys = Open(host);
        // The lone warning goes in first and takes index 0. With the 499 plain lines it makes 500
        // items, and it is the one row that hiding warnings removes later.
        sys.HandleLog("w", "", LogType.Warning);
        Lines(sys, 499);
        host.Step(1);
        var list = sys.logList;
        Assert.Equal(500, list.ItemCount);
        // The range is loose because the count depends on view and row height; what matters is
        // that it stays far below 500, so cells exist only for rows near the view.
        Assert.InRange(list.VisibleCells.Count, 3, 60);
        // Scrolled to the end, following new lines: the last entry is in view.
        Assert.Contains(499, list.VisibleCells.Keys);
        // VisibleCells is keyed by shown position, not by entry index, and DisplayedIndices maps
        // the first to the second. The stripe goes by shown position, so it keeps alternating when
        // a filter hides entries in between.
        foreach (var (shown, cell) in list.VisibleCells)
        {
            var row = cell.GetComponent<LogTemplate>();
            Assert.Equal(sys.DisplayedIndices[shown].ToString(), row.index.Content);
            Assert.Equal(LogSystem.IsShaded(shown) ? LogSystem.Shaded : LogSystem.Unshaded, row.background.Color);
        }

        // 1 is the top of the list. The step lets the list lay out its cells again before position
        // 0 is looked up.
        list.VerticalNormalizedPosition = 1f;
        host.Step(1);
        var first = list.VisibleCells[0].GetComponent<LogTemplate>();
        Assert.Equal(LogSystem.WarningColor, first.type.Color);
        Assert.EndsWith("w", first.description.Content);

        // Hiding warnings moves entry 1, a plain line, up to position 0, so that row's colour must
        // turn from warning to info.
        sys.SwitchFilter("Warning");
        host.Step(1);
        Assert.Equal(499, list.ItemCount);
        Assert.Equal(LogSystem.InfoColor, list.VisibleCells[0].GetComponent<LogTemplate>().type.Color);
    }

    [Fact]
    public void Lines_arriving_under_a_filter_are_judged_as_a_full_rescan_would()
    {
        using var host = new HeadlessHost();
        var sys = Open(host);
        // Five types against a text that matches on each third line: an entry is both a plain log
        // and a match only when k is a multiple of 15.
        var types = new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception };
        int k = 0;
        // k runs on across batches and the list starts empty, so k is also the entry's index. The
        // batches of 10, 10, 10 and 7 make 37 entries.
        void Batch(int n) { for (int i = 0; i < n; i++, k++) sys.HandleLog((k % 3 == 0 ? "match " : "other ") + k, "", types[k % 5]); sys.Transfer(); }
        Batch(10);
        sys.SwitchFilter("Warning");
        Batch(10);
        // Assigning the text applies the filter at once, so the next batch is already judged by
        // both level and text.
        sys.filterInput.Text = "match";
        Batch(10);
        sys.SwitchFilter("Error");
        Batch(7);
        // Copied before the toggles below, because the same property is read again after them for
        // the comparison.
        var incremental = sys.DisplayedIndices.ToArray();
        sys.SwitchFilter("Log");
        sys.SwitchFilter("Log"); // a rescan with the same filters
        Assert.Equal(sys.DisplayedIndices, incremental);
        Assert.All(incremental, i => Assert.True(sys.Logs[i]._logType == LogType.Log && sys.Logs[i]._logDescription.StartsWith("match")));
        // Worked out from the numbering alone, apart from the console's own filtering: for 37
        // entries it gives 0, 15 and 30.
        Assert.Equal(Enumerable.Range(0, k).Where(i => i % 3 == 0 && i % 5 == 0).ToArray(), incremental);
    }

    [Fact]
    public void A_row_opens_its_entry_one_row_a_line_and_copy_puts_the_text_on_the_clipboard()
    {
        using var host = new HeadlessHost();
        var sys = Open(host);
        sys.HandleLog("first", "", LogType.Log);
        // The trailing line break must not make a row of its own: the message and three stack
        // lines give four rows.
        sys.HandleLog("boom", "at A\nat B\nat C\n", LogType.Error);
        sys.Transfer();
        host.Step(1);
        var row = sys.logList.VisibleCells[1].GetComponent<LogTemplate>();
        row.OnPointerClick(null);
        Assert.True(sys.DetailOpen);
        Assert.Equal(4, sys.DetailRows.Count);
        Assert.Equal(LogSystem.ErrorColor, sys.detailIcon.Color);
        var colours = sys.DetailRows.Select(r => r.GetComponent<Image>().Color).ToArray();
        Assert.Equal(new[] { LogSystem.Shaded, LogSystem.Unshaded, LogSystem.Shaded, LogSystem.Unshaded }, colours);
        float plain = sys.DetailRows[1].SizeDelta.Y;
        // The last row is 20 taller than a plain one. Rows stack downwards from zero, so row 2
        // sits at minus the summed heights of rows 0 and 1. The final 3 is the number of decimals
        // compared.
        Assert.Equal(plain + 20f, sys.DetailRows[3].SizeDelta.Y, 3);
        Assert.Equal(-(sys.DetailRows[0].SizeDelta.Y + plain), sys.DetailRows[2].AnchoredPosition.Y, 3);

        sys.CopyLogDetails();
        Assert.Equal("boom\nat A\nat B\nat C", PlatformServices.Clipboard.GetText());
        Assert.True(sys.copyTextPopup.ActiveSelf);
        // The two waits bracket the notice's life: still up after 1.5 s, gone after 2.2 s.
        host.StepSeconds(1.5f);
        Assert.True(sys.copyTextPopup.ActiveSelf);
        host.StepSeconds(0.7f);
        Assert.False(sys.copyTextPopup.ActiveSelf);

        sys.CloseLogDetails();
        Assert.Null(sys.detailEntry);
        Assert.False(sys.DetailOpen);
    }

    [Fact]
    public void Clear_asks_only_when_there_is_something_to_clear()
    {
        using var host = new HeadlessHost();
        var sys = Open(host);
        sys.ClearLogsPopupRequest();
        Assert.False(sys.clearPopup.ActiveSelf);
        Lines(sys, 2);
        sys.ClearLogsPopupRequest();
        Assert.True(sys.clearPopup.ActiveSelf);
    }

    /// <summary>
    /// With an application selected its channel, "#app_" plus the slug, comes first and is
    /// preselected. Without one "custom user" is first, so the name field must be open from the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "#app_myslug", "custom user", "#share-logs" })]
    [InlineData(false, new[] { "custom user", "#share-logs" })]
    public void The_chooser_lists_its_targets_and_shows_the_name_field_only_for_a_person(bool app, string[] entries)
    {
        using var host = new HeadlessHost();
        // Set before the console is opened, so the options built afterwards see this application,
        // or null for none.
        SelectedApplication.Get = app ? () => new SelectedApplication { Name = "Demo", Slug = "myslug", VersionNumber = "1", BuildNumber = "2" } : () => null;
        var sys = Open(host);
        sys.ShareLogsPopupRequest();
        host.Step(1);
        var chooser = sys.dropdownHandler;
        Assert.Equal(entries, chooser.dropdown.Options.Select(o => o.Text));
        Assert.Equal(entries[0], chooser.GetDropdownResult());
        Assert.Equal(app ? "#app_myslug" : "", chooser.GetAppChannel());
        Assert.Equal(entries[0] == "custom user", chooser.inputField.GameObject.ActiveSelf);
        // No frame is stepped after the change, so the name field has to follow the selection at
        // once.
        chooser.dropdown.Value = Array.IndexOf(entries, "custom user");
        Assert.Equal("custom user", chooser.GetDropdownResult());
        Assert.True(chooser.inputField.GameObject.ActiveSelf);
        chooser.dropdown.Value = Array.IndexOf(entries, "#share-logs");
        Assert.False(chooser.inputField.GameObject.ActiveSelf);
        Assert.False(chooser.IsDropDownOpened());
    }

    [Fact]
    public void A_share_rests_the_share_button_5_s_and_its_pop_up_hides_after_5_s()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        var sys = Open(host);
        var settings = ScriptableAsset.CreateInstance<ChatServiceSettings>();
        settings.BaseUrl = chat.BaseUrl;
        settings.BotToken = "test-token";
        settings.TimeoutSeconds = 5;
        // The flow gets its address and token through this delegate, which sends its requests to
        // the stub server.
        sys.chatSettings = () => settings;
        Lines(sys, 1);
        sys.ShareLogsPopupRequest();
        host.Step(1);
        using (var scope = new MainThreadScope())
        {
            var flow = sys.ShareLogsWithFile("#share-logs", null);
            // A task also counts as completed when it failed, so the pop-up's status below is what
            // proves success.
            scope.PumpUntil(() => flow.IsCompleted);
        }
        Assert.False(sys.sharePanel.ActiveSelf);
        Assert.False(sys.shareButton.Interactable);
        Assert.True(sys.validationPopup.ActiveSelf);
        Assert.Equal("Successfully", sys.popupStatus.Content);
        Assert.Equal(LogSystem.Rgb(0, 163, 255), sys.popupStatus.Color);
        Assert.True(sys.yesButton.Interactable && sys.noButton.Interactable);
        // 4.5 s and then 0.7 s more bracket the 5 s limit from both sides, for the pop-up and the
        // button alike.
        host.StepSeconds(4.5f);
        Assert.True(sys.validationPopup.ActiveSelf);
        Assert.False(sys.shareButton.Interactable);
        host.StepSeconds(0.7f);
        Assert.False(sys.validationPopup.ActiveSelf);
        Assert.True(sys.shareButton.Interactable);
    }

    [Fact]
    public void Look_ups_follow_the_list_cursor_to_later_pages()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        // Scripted replies are handed out in order, one a call. Bob is only on the second page, so
        // a look-up that stopped after the first would fail; the empty cursor marks the last page.
        chat.Script("users.list",
            StubChatService.Json("{\"ok\":true,\"members\":[{\"id\":\"U01\",\"name\":\"alice\"}],\"response_metadata\":{\"next_cursor\":\"page2\"}}"),
            StubChatService.Json("{\"ok\":true,\"members\":[{\"id\":\"U02\",\"name\":\"bob\"}],\"response_metadata\":{\"next_cursor\":\"\"}}"));
        // The first page holds no channels but does carry a cursor, so an empty page must not end
        // the search.
        chat.Script("conversations.list",
            StubChatService.Json("{\"ok\":true,\"channels\":[],\"response_metadata\":{\"next_cursor\":\"c2\"}}"),
            StubChatService.Json(StubChatService.Channels));
        var sys = Open(host);
        var settings = ScriptableAsset.CreateInstance<ChatServiceSettings>();
        settings.BaseUrl = chat.BaseUrl;
        settings.BotToken = "test-token";
        sys.chatSettings = () => settings;
        Lines(sys, 1);
        using (var scope = new MainThreadScope())
        {
            // The second share starts only when the first has completed, which keeps the order of
            // recorded calls fixed.
            var person = sys.ShareLogsWithFile("custom user", "bob");
            scope.PumpUntil(() => person.IsCompleted);
            var channel = sys.ShareLogsWithFile("#share-logs", null);
            scope.PumpUntil(() => channel.IsCompleted);
        }
        // A person is looked up before anything is posted, while a channel is posted to by name
        // and looked up only for the upload. Hence the two halves differ in order.
        Assert.Equal(new[] { "users.list", "users.list", "chat.postMessage", "files.upload", "chat.postMessage", "conversations.list", "conversations.list", "files.upload" }, chat.Calls);
        var reqs = chat.Server.Requests;
        // The first page is asked for with no cursor field at all, not with an empty one.
        Assert.DoesNotContain(reqs[0].Form, f => f.Key == "cursor");
        Assert.Equal("page2", reqs[1].Form.Single(f => f.Key == "cursor").Value);
        Assert.Equal("U02", reqs[2].Form.Single(f => f.Key == "channel").Value);
        Assert.Equal("c2", reqs[6].Form.Single(f => f.Key == "cursor").Value);
        // The upload names the channel by the ID found on the second page, not by "#share-logs".
        Assert.Equal("C0SHARE", reqs[7].Form.Single(f => f.Key == "channels").Value);
        Assert.Equal("Successfully", sys.lastPopup.Status);
    }
}
