/*
 * Tests which links DesktopUrlOpener accepts and exactly what it would hand to the operating
 * system. A recording starter takes the place of real process creation, so a test can inspect the
 * ProcessStartInfo and no browser opens. The last test goes through Application.OpenURL instead,
 * to show that the engine uses the opener set in PlatformServices.
 */
using System.Diagnostics;
using Engine;
using Platform.Phone;

namespace Platform.Tests.Phone;

public class UrlOpenerTests
{
    /// <summary>
    /// Keeps the start information instead of launching a process. An empty list therefore means
    /// that nothing would have been started.
    /// </summary>
    private sealed class FakeStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();
        public void Start(ProcessStartInfo info) => Started.Add(info);
    }

    /// <summary>
    /// The scheme alone does not decide: two rows use https and are still refused, one for a space
    /// and one for a line break.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.test/x")]
    [InlineData("https://example.test/a b")]
    [InlineData("https://example.test/\n--x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Refuses_anything_but_web_and_store_links_with_a_logged_error(string url)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var errors = new List<string>();
        // Only messages of type Error are kept, so the later check demands exactly one error for
        // each refused link.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var starter = new FakeStarter();

        Assert.False(new DesktopUrlOpener(starter, "xdg-open").Open(url));

        Assert.Empty(starter.Started);
        Assert.Single(errors);
        Assert.StartsWith("[UrlOpener] Refused", errors[0]);
    }

    /// <summary>
    /// Web links must come through unchanged, while the two store schemes are rewritten to the
    /// matching https page with the app id kept.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/page?a=1&b=$(reboot);`id`|x", "https://example.test/page?a=1&b=$(reboot);`id`|x")]
    [InlineData("http://example.test/", "http://example.test/")]
    [InlineData("market://details?id=com.trevik.game", "https://play.google.com/store/apps/details?id=com.trevik.game")]
    [InlineData("itms-apps://apps.apple.com/app/id123", "https://apps.apple.com/app/id123")]
    public void Passes_the_link_as_one_argument_without_a_shell(string url, string expected)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var starter = new FakeStarter();

        Assert.True(new DesktopUrlOpener(starter, "xdg-open").Open(url));

        var info = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", info.FileName);
        // With no shell involved and the link as a single ArgumentList entry, characters such as
        // $, ; and | stay plain text. Arguments must remain empty, because ProcessStartInfo does
        // not accept both forms at once.
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { expected }, info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Fact]
    public void The_fake_records_opened_and_refused_links_and_the_engine_opener_goes_through_it()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var fake = new FakeUrlOpener();
        PlatformServices.UrlOpener = fake;

        Application.OpenURL("https://example.test/");
        // The fake refuses this scheme as well and files the link under Refused, so a test can
        // tell the two outcomes apart.
        Application.OpenURL("javascript:void(0)");

        Assert.Equal(new[] { "https://example.test/" }, fake.Opened);
        Assert.Equal(new[] { "javascript:void(0)" }, fake.Refused);
    }
}
