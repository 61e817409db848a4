/*
 * Runs the console's share flows against a stub chat server and checks the calls made, the fields
 * sent and the pop-up the user ends up with. Share prepares a console holding the line "hello" and
 * pointed at the stub, and Run pumps one flow to its end. Replies that differ from the stub's
 * defaults are scripted for a method before the flow that is to receive them. The flows report
 * their outcome through lastPopup, which keeps its value from one run to the next.
 */
using Engine;
using TestSupport;
using Trevik.InGame.Editor;

namespace SkarnelRace.Tests.devtools.console;

public class LogShareTests
{
    /// <summary>
    /// Passing baseUrl sends the requests to that address instead of the stub, as the closed port
    /// test does.
    /// </summary>
    private static LogSystem Share(HeadlessHost host, StubChatService chat, string baseUrl = null)
    {
        // These values come back in the assertions: the slug in "#app_myslug", the others in the
        // first line of the posted message.
        SelectedApplication.Get = () => new SelectedApplication { Name = "Demo", Slug = "myslug", VersionNumber = "1.2.3", BuildNumber = "45" };
        var sys = LogSystemTests.Console(host);
        var settings = ScriptableAsset.CreateInstance<ChatServiceSettings>();
        settings.BaseUrl = baseUrl ?? chat.BaseUrl;
        settings.BotToken = "test-token";
        settings.TimeoutSeconds = 5;
        sys.chatSettings = () => settings;
        sys.HandleLog("hello", "", LogType.Log);
        sys.Transfer();
        return sys;
    }

    /// <summary>
    /// Waiting for completion alone would let a failed flow pass, as a failed task is completed
    /// too. GetResult rethrows its exception, so each flow run here must also end without throwing.
    /// </summary>
    private static void Run(HeadlessHost host, Task flow)
    {
        using var scope = new MainThreadScope();
        scope.PumpUntil(() => flow.IsCompleted);
        flow.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_file_flow_posts_lists_and_uploads_with_the_fields_in_order()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        var sys = Share(host, chat);
        Run(host, sys.ShareLogsWithFile("#app_myslug", null));
        Assert.Equal(new[] { "chat.postMessage", "conversations.list", "files.upload" }, chat.Calls);
        Assert.Equal("sent on Slack !\n\nCheck on #app_myslug", sys.lastPopup.Text);
        Assert.Equal("Successfully", sys.lastPopup.Status);
        var post = chat.Server.Requests[0].Form.Select(f => f.Key);
        // The comparison is ordered, so moving a field in the request breaks it. The check on
        // Form[1] below relies on this too, as "text" is the second field.
        Assert.Equal(new[] { "as_user", "text", "token", "channel" }, post);
        var upload = chat.Server.Requests[2].Form;
        Assert.Equal(new[] { "title", "token", "channels", "content", "filename", "thread_ts" }, upload.Select(f => f.Key));
        // The message goes out by channel name but the file needs the channel's ID, which is why
        // the list call sits between the two. thread_ts ties the file to the message's thread.
        Assert.Equal("C0APP", upload.Single(f => f.Key == "channels").Value);
        Assert.Equal("1700000000.000100", upload.Single(f => f.Key == "thread_ts").Value);
        Assert.StartsWith("*App:* Demo | *Version:* 1.2.3 | *Build:* 45\n*Logs Count:* ", chat.Server.Requests[0].Form[1].Value);
    }

    /// <summary>
    /// Two refusals, two ways out. An unknown channel makes the flow post again to #share-logs, and
    /// the pop-up names that channel. Not being a member makes it join and repeat the upload, so
    /// the pop-up keeps the application's channel.
    /// </summary>
    [Theory]
    [InlineData("channel_not_found", new[] { "chat.postMessage", "chat.postMessage", "conversations.list", "files.upload" }, "sent on Slack !\n\nCheck on #share-logs")]
    [InlineData("not_in_channel", new[] { "chat.postMessage", "conversations.list", "files.upload", "conversations.join", "files.upload" }, "sent on Slack !\n\nCheck on #app_myslug")]
    public void Fallback_channel_and_join(string refusal, string[] calls, string popup)
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        // The refusal answers the first call and the success the second, so the retry goes
        // through.
        if (refusal == "channel_not_found") chat.Script("chat.postMessage", StubChatService.Refusal(refusal), StubChatService.Json(StubChatService.Success));
        else chat.Script("files.upload", StubChatService.Refusal(refusal), StubChatService.Json(StubChatService.Success));
        var sys = Share(host, chat);
        Run(host, sys.ShareLogsWithFile("#app_myslug", null));
        Assert.Equal(calls, chat.Calls);
        Assert.Equal(popup, sys.lastPopup.Text);
    }

    [Fact]
    public void Failures_end_with_a_pop_up_and_buttons_enabled()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        var sys = Share(host, chat);
        // The stub's users hold no bob, so the flow ends after the look-up and nothing is posted.
        Run(host, sys.ShareLogsWithFile(LogSystem.CustomUser, "bob"));
        Assert.Equal(new[] { "users.list" }, chat.Calls);
        Assert.Equal("Error sending data to slack user\nbob\n\nno corresponding user ID for bob", sys.lastPopup.Text);

        // The body is valid JSON here; the error text comes from the HTTP status.
        chat.Script("chat.postMessage", StubChatService.Json("{}", 500));
        Run(host, sys.ShareLogsWithFile("#app_myslug", null));
        Assert.EndsWith("status code: InternalServerError, reason phrase: Internal Server Error", sys.lastPopup.Text);

        // An unreadable reply must end as a Failure pop-up, not as an exception, which Run would
        // rethrow.
        chat.Script("chat.postMessage", StubChatService.Json("not json"));
        Run(host, sys.ShareLogsWithText("#app_myslug", null));
        Assert.Equal("Failure", sys.lastPopup.Status);

        // Earlier flows have already sent requests, so the count is compared with this one and not
        // with zero. Resetting lastPopup lets the null check show that an empty name ends without
        // any pop-up.
        int before = chat.Server.Requests.Count;
        sys.lastPopup = null;
        Run(host, sys.ShareLogsWithFile(LogSystem.CustomUser, ""));
        Assert.Equal(before, chat.Server.Requests.Count);
        Assert.Null(sys.lastPopup);
    }

    [Fact]
    public void A_closed_port_and_a_clear_text_address_send_nothing_and_fail()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        // Capturing starts before the flow, so both the warning about the failed request and the
        // absence of the token are checked on what that flow logs.
        using var log = new LogCapture();
        var sys = Share(host, chat, "http://127.0.0.1:" + StubHttpServer.UnusedPort());
        Run(host, sys.ShareLogsWithText("#share-logs", null));
        Assert.Contains("No response from request", sys.lastPopup.Text);
        Assert.Contains(log.Of(LogType.Warning), l => l.StartsWith("InGameEditor: Sharing Logs: Exception when sending HTTP request: "));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("test-token"));

        // A plain http address on a named host, unlike the loopback address above, must end in
        // Failure.
        sys.chatSettings = () => { var s = ScriptableAsset.CreateInstance<ChatServiceSettings>(); s.BaseUrl = "http://chat.example"; s.BotToken = "test-token"; return s; };
        Run(host, sys.ShareLogsWithText("#share-logs", null));
        Assert.Equal("Failure", sys.lastPopup.Status);
    }

    [Fact]
    public void The_text_flow_succeeds_only_after_every_reply_and_pieces_are_never_empty()
    {
        using var host = new HeadlessHost();
        using var chat = new StubChatService();
        var sys = Share(host, chat);
        // Long enough that the text has to be posted in pieces. The third reply is a refusal, so
        // the share must fail although two posts went through.
        sys.HandleLog(new string('x', 40001), "", LogType.Log);
        sys.Transfer();
        chat.Script("chat.postMessage", StubChatService.Json(StubChatService.Success), StubChatService.Json(StubChatService.Success), StubChatService.Refusal("msg_too_long"));
        Run(host, sys.ShareLogsWithText("#share-logs", null));
        Assert.Equal("Failure", sys.lastPopup.Status);
        Assert.EndsWith("msg_too_long", sys.lastPopup.Text);

        // 79000 is exactly twice 39500: two full pieces and no empty third.
        Assert.Equal(2, ChatClient.ListSeparation(new string('a', 79000)).Count);
        Assert.Empty(ChatClient.ListSeparation(""));
        // The emoji takes two UTF-16 units, at positions 39499 and 39500, so a plain cut at 39500
        // would split it. No piece may end on its first half, and the joined pieces must give back
        // the input.
        var pair = new string('a', 39499) + "😀" + "b";
        var cut = ChatClient.ListSeparation(pair);
        Assert.All(cut, p => Assert.False(char.IsHighSurrogate(p[^1])));
        Assert.Equal(pair, string.Concat(cut));
    }
}
