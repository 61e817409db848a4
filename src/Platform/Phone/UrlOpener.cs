using System.Diagnostics;

namespace Platform.Phone;

/// <summary>Opens a link outside the game: a web page or a store page.</summary>
public interface IUrlOpener
{
    /// <summary>True when the link was handed to the system; false when refused or failed (logged).</summary>
    bool Open(string url);
}

/// <summary>Which links may leave the game: web pages and store pages only.</summary>
public static class UrlPolicy
{
    private static readonly string[] Allowed = { "http", "https", "market", "itms-apps", "itms-appss" };

    /// <summary>Checks a link; <paramref name="reason"/> says why it is refused.</summary>
    public static bool IsAllowed(string url, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty URL"; return false; }
        if (url.Any(char.IsControl) || url.Contains(' ')) { reason = "URL contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute URL"; return false; }
        if (!Allowed.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) { reason = $"scheme '{uri.Scheme}' is not allowed"; return false; }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) { reason = "web URL without a host"; return false; }
        return true;
    }

    /// <summary>Logs the refusal without the link's query, which may carry identifiers.</summary>
    internal static void LogRefusal(string url, string reason)
        => Engine.Log.Error($"[UrlOpener] Refused to open '{Shorten(url)}': {reason}.");

    internal static string Shorten(string url)
    {
        if (url == null) return "null";
        int q = url.IndexOfAny(new[] { '?', '#' });
        var s = q >= 0 ? url[..q] : url;
        s = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 120 ? s[..120] + "…" : s;
    }

    /// <summary>
    /// The web page a desktop browser can show for a store link: market://details?id=X becomes the Play
    /// Store's page, itms-apps:// the App Store's; web links are unchanged.
    /// </summary>
    public static string ForDesktop(string url)
    {
        var uri = new Uri(url);
        switch (uri.Scheme.ToLowerInvariant())
        {
            case "market":
                return "https://play.google.com/store/apps/" + uri.Host + uri.AbsolutePath.TrimEnd('/') + uri.Query;
            case "itms-apps":
            case "itms-appss":
                return "https://" + uri.Host + uri.AbsolutePath + uri.Query;
            default:
                return url;
        }
    }
}

/// <summary>Starts a process; a seam so tests see what would be launched.</summary>
public interface IProcessStarter
{
    void Start(ProcessStartInfo info);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
    }
}

/// <summary>
/// Opens allowed links with the system's opener (xdg-open, open, explorer), the link passed as one
/// argument and never through a shell, so no part of it can be read as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly IProcessStarter _starter;

    public DesktopUrlOpener(IProcessStarter starter = null, string opener = null)
    {
        _starter = starter ?? new SystemProcessStarter();
        OpenerProgram = opener ?? DefaultOpener();
    }

    public string OpenerProgram { get; }

    public static string DefaultOpener()
        => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var reason))
        {
            UrlPolicy.LogRefusal(url, reason);
            return false;
        }
        var target = UrlPolicy.ForDesktop(url);
        var info = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(target);
        try
        {
            _starter.Start(info);
            Engine.Log.Info($"[UrlOpener] Opened {UrlPolicy.Shorten(target)}");
            return true;
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"[UrlOpener] Could not start {OpenerProgram}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Records the links it would open and the ones it refused, under the same rules.</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var reason))
        {
            UrlPolicy.LogRefusal(url, reason);
            Refused.Add(url);
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
