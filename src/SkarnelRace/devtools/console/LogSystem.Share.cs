/*
 * Sends the console's logs to a Slack channel or person, either as an uploaded file or as a run of
 * messages. Both share methods switch the two buttons off, resolve the target, post a summary and
 * hang the rest on that message's thread. A channel the service does not know is swapped for the
 * backup channel, which the later steps then use too. Popup reports the outcome and turns the
 * buttons on again.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Trevik.InGame.Editor;

/// <summary>What the share pop-up shows.</summary>
public sealed record SharePopup(bool Success, string Status, string Text);

public sealed partial class LogSystem
{
    public const string ShareChannel = "#share-logs";
    public const string CustomUser = "custom user";
    /// <summary>
    /// A text of exactly 40000 characters still goes as one reply. At 40001 it is cut into pieces
    /// of at most 39500, so without line feeds it becomes 39500 and 501.
    /// </summary>
    public const int PieceSize = 39500, SingleReplyLimit = 40000;

    [NonSerialized] public Button yesButton, noButton;
    [NonSerialized] public SharePopup lastPopup;
    /// <summary>The entry of the open detail view, or none.</summary>
    [NonSerialized] public LogEntry detailEntry;
    /// <summary>
    /// Called at the start of each share, so changed settings or a replaced loader take effect on
    /// the next one.
    /// </summary>
    [NonSerialized] public Func<ChatServiceSettings> chatSettings = ChatServiceSettings.Load;

    /// <summary>The chooser's entries: the application's channel when one is selected, a person, the backup channel.</summary>
    public static List<string> ChooserEntries()
    {
        var app = SelectedApplication.Get();
        var list = new List<string>();
        if (app != null) list.Add("#app_" + app.Slug);
        list.Add(CustomUser);
        list.Add(ShareChannel);
        return list;
    }

    private void SetButtons(bool on)
    {
        if (yesButton != null) yesButton.Interactable = on;
        if (noButton != null) noButton.Interactable = on;
    }

    /// <summary>
    /// On success the error is ignored and may be null. On failure it is also written to the engine
    /// log.
    /// </summary>
    private void Popup(bool success, bool person, string channel, string error)
    {
        lastPopup = success
            ? new SharePopup(true, "Successfully", "sent on Slack !\n\n" + (person ? "user: " : "Check on ") + channel)
            : new SharePopup(false, "Failure", "Error sending data to slack " + (person ? "user\n" : "channel\n") + channel + "\n\n" + error);
        if (!success)
            Log.Error(ChatClient.DebugLogID + (person ? "Error sending data to slack user: " : "Error sending data to slack channel: ") + channel + "\n" + error);
        SetButtons(true);
        ShowValidationPopup(lastPopup);
    }

    /// <summary>
    /// The rich form carries Slack's bold asterisks for messages; the plain one heads the uploaded
    /// file. Without a selected application both are empty.
    /// </summary>
    private static string Header(SelectedApplication app, bool rich) => app == null ? string.Empty
        : rich ? "*App:* " + app.Name + " | *Version:* " + app.VersionNumber + " | *Build:* " + app.BuildNumber + "\n"
               : "App: " + app.Name + " | Version: " + app.VersionNumber + " | Build: " + app.BuildNumber + "\n";

    /// <summary>
    /// Month and day are not zero-padded, so March gives "3", and the hour is on the 12-hour clock.
    /// SendFileToSlack adds the ".txt".
    /// </summary>
    public static string FileName(SelectedApplication app, DateTime now) =>
        "logs" + (app == null ? string.Empty : "_" + app.VersionNumber + "(" + app.BuildNumber + ")_" + app.Slug)
        + "_" + now.Year + "_" + now.Month + "_" + now.Day + " " + now.ToString("hh:mm:ss tt", CultureInfo.CurrentCulture);

    private string AllLogsText() { var l = new LogList(); foreach (var e in _logs) l.AddLog(e); return l.ToString(); }

    /// <summary>
    /// Shares to a channel or a person: a summary, the open entry in its thread, then the logs as a file.
    /// Every path ends with a pop-up and the buttons enabled again.
    /// </summary>
    public async Task ShareLogsWithFile(string choice, string personName)
    {
        SetButtons(false);
        string channel = string.IsNullOrEmpty(choice) ? ShareChannel : choice;
        bool person = channel == CustomUser;
        string shown = person ? personName ?? string.Empty : channel;
        try
        {
            var chat = new ChatClient(chatSettings());
            if (person)
            {
                // An empty name ends the share before any request, with no pop-up, so the buttons
                // must be enabled here.
                if (string.IsNullOrEmpty(personName)) { SetButtons(true); return; }
                var (users, id) = await chat.FindInPages(chat.GetSlackMember, "members", personName);
                // A missing reply shows the transport failure; a reply that is not ok shows the
                // fixed parsing text instead of the service's own error.
                if (!users.Ok) { Popup(false, true, shown, users.Reply == null ? users.Error : "invalid parsing from slack response"); return; }
                channel = id;
                if (channel == "-1")
                {
                    Log.Error(ChatClient.DebugLogID + "No corresponding user ID found with this user name: " + personName);
                    Popup(false, true, shown, "no corresponding user ID for " + personName);
                    return;
                }
            }
            // Reached only once the target is settled: the early returns above leave without
            // calling either of these.
            CancelShareLogs();
            StartSharePause();
            var app = SelectedApplication.Get();
            var now = LogEntry.UtcNow();
            string device = Environment.MachineName;
            string summary = Header(app, true) + (detailEntry == null
                ? "*Logs Count:* " + _logs.Count + " | *From:* " + device
                : "*Log Type:* " + detailEntry._logType + " | *From:* " + device);
            var posted = await chat.SendCurlSlackRequest("true", summary, channel, null);
            // Only a channel the service reports as unknown is retried, and only when it is not
            // already the backup. A person's share is never redirected to a channel.
            if (!person && posted.Reply?.error == "channel_not_found" && channel != ShareChannel)
            {
                var previous = channel;
                // Both change together: channel steers the thread replies and the id lookup, shown
                // is what the pop-up names.
                channel = shown = ShareChannel;
                posted = await chat.SendCurlSlackRequest("true", summary, channel, null);
                if (posted.Ok) Log.Warning("Error when sending message to slack channel: " + previous + ": channel_not_found.\nSuccessfully sent on the Slack backup channel! Check on #share-logs");
            }
            if (!posted.Ok) { Popup(false, person, shown, posted.Error); return; }
            // Ok implies a reply, so Reply is not null here. Its ts identifies the summary
            // message, and passing it on makes later posts replies to it.
            string thread = posted.Reply.ts;
            if (detailEntry != null)
            {
                var single = await chat.SendCurlSlackRequest("true", "*Date:* " + now + "\n*Device:* " + device + "\n" + LogList.Separator + "```" + detailEntry + "```", channel, thread);
                if (!single.Ok) { Popup(false, person, shown, single.Error); return; }
            }
            string target = channel;
            if (!person)
            {
                // The upload is given an id, not a name. The list is searched without the leading
                // "#", so "#share-logs" is looked up as "share-logs"; a person's id is already in
                // channel.
                var (channels, id) = await chat.FindInPages(chat.GetSlackChannels, "channels", channel[1..]);
                target = id;
                if (target == "-1")
                {
                    // An ok page means the search ended without finding the name; otherwise the
                    // page's own error is shown. The summary has already been posted by then and
                    // stays.
                    Popup(false, false, shown, channels.Ok ? "no corresponding channel ID for " + channel[1..] : channels.Error);
                    return;
                }
            }
            string content = Header(app, false) + "Logs Count: " + _logs.Count + " | From: " + device + "\n" + LogList.Separator + LogList.Separator + AllLogsText();
            var upload = await chat.SendFileToSlack(content, target, FileName(app, now), thread);
            // The bot joins the channel and uploads once more. If joining fails, its result takes
            // the upload's place, so the pop-up shows the join error.
            if (!person && upload.Reply?.error == "not_in_channel")
            {
                var join = await chat.JoinSlackChannel(target);
                upload = join.Ok ? await chat.SendFileToSlack(content, target, FileName(app, now), thread) : join;
            }
            Popup(upload.Ok, person, shown, upload.Error);
        }
        catch (Exception ex)
        {
            // ChatClient already turns HTTP errors, timeouts and I/O failures into results, so
            // this handles what is left, such as a settings loader that throws. The pop-up also
            // frees the buttons.
            Log.Exception(ex);
            Popup(false, person, shown, ex.Message);
        }
    }

    /// <summary>
    /// Shares as messages: a summary, then the logs as thread replies in pieces. Success shows only
    /// once every reply came back ok; the first failure is shown otherwise.
    /// </summary>
    public async Task ShareLogsWithText(string choice, string personName)
    {
        SetButtons(false);
        string channel = string.IsNullOrEmpty(choice) ? ShareChannel : choice;
        bool person = channel == CustomUser;
        string shown = person ? personName ?? string.Empty : channel;
        try
        {
            var chat = new ChatClient(chatSettings());
            if (person)
            {
                if (string.IsNullOrEmpty(personName)) { SetButtons(true); return; }
                var (_, id) = await chat.FindInPages(chat.GetSlackMember, "members", personName);
                // Unlike the file share, a name that is not found does not stop here: it is sent
                // as the channel itself, and the service's answer to the summary decides.
                channel = id == "-1" ? personName : id;
            }
            CancelShareLogs();
            StartSharePause();
            var app = SelectedApplication.Get();
            string device = Environment.MachineName;
            string summary = Header(app, true) + "*Logs Count:* " + _logs.Count + " | *From:* " + device;
            var posted = await chat.SendCurlSlackRequest("true", summary, channel, null);
            if (!person && posted.Reply?.error == "channel_not_found" && channel != ShareChannel)
            {
                var previous = channel;
                channel = shown = ShareChannel;
                posted = await chat.SendCurlSlackRequest("true", summary, channel, null);
                if (posted.Ok) Log.Warning("Channel not found: " + previous + "\nSuccessfully sent on the Slack backup channel! Check on #share-logs");
            }
            if (!posted.Ok) { Popup(false, person, shown, posted.Error); return; }
            string text = "*Sharing all logs:*\n\n*Logs Count:* " + _logs.Count + "\n" + LogList.Separator + LogList.Separator + AllLogsText();
            // ListSeparation prefers to cut after a line feed in a piece's second half, so log
            // lines mostly stay whole.
            var pieces = text.Length <= SingleReplyLimit ? new List<string> { text } : ChatClient.ListSeparation(text, PieceSize);
            foreach (var piece in pieces)
            {
                // Each reply is awaited before the next is sent, which keeps the pieces in order
                // in the thread. A failure stops the run, and the pieces already sent remain.
                var r = await chat.SendCurlSlackRequest("true", piece, channel, posted.Reply.ts);
                if (!r.Ok) { Popup(false, person, shown, r.Error); return; }
            }
            Popup(true, person, shown, null);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Popup(false, person, shown, ex.Message);
        }
    }
}
