using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Net;

/// <summary>
/// The error texts of failed requests. Callers compare against these (a request is pooled for later
/// when its host could not be resolved), so they never change.
/// </summary>
public static class RequestErrors
{
    public const string CannotResolveHost = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string ConnectionLost = "Failed to receive data";
    public const string SecureConnectionFailed = "Unable to complete SSL connection";
    public const string Aborted = "Request aborted";
    public const string CannotWriteFile = "Failed to write downloaded data";
    public const string CannotDecodeImage = "Failed to decode the downloaded image";
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    /// <summary>Plain http to a host other than this machine.</summary>
    public const string InsecureConnection = "Insecure connection not allowed";
    public const string RedirectLimitExceeded = "Redirect limit exceeded";
    /// <summary>The reply body, once decompressed, passed the request's <see cref="HttpRequest.MaxReplyBytes"/>.</summary>
    public const string ReplyTooLarge = "Reply exceeds the maximum size";
    /// <summary>A download handler failed in a way of its own; the details are in the log.</summary>
    public const string HandlerFailed = "Failed to process the downloaded data";
    /// <summary>A failure none of the other texts names; the details are in the log.</summary>
    public const string Unknown = "Unknown error";

    /// <summary>"HTTP/1.1 404 Not Found": the status line of an error reply.</summary>
    public static string ForStatus(Version version, int code, string reason)
    {
        string v = version == null ? "1.1" : $"{version.Major}.{version.Minor}";
        return string.IsNullOrEmpty(reason) ? $"HTTP/{v} {code}" : $"HTTP/{v} {code} {reason}";
    }

    /// <summary>
    /// The text for an exception thrown while sending or reading a request. An exception none of
    /// the texts names is logged and given <see cref="Unknown"/>: raw exception messages are no
    /// error texts callers can compare.
    /// </summary>
    internal static string Describe(Exception error)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException s:
                    return s.SocketErrorCode switch
                    {
                        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => CannotResolveHost,
                        SocketError.TimedOut => Timeout,
                        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => ConnectionLost,
                        _ => CannotConnect,
                    };
                case AuthenticationException:
                    return SecureConnectionFailed;
                case TimeoutException:
                    return Timeout;
                case HttpRequestException h when h.HttpRequestError != HttpRequestError.Unknown:
                    string text = h.HttpRequestError switch
                    {
                        HttpRequestError.NameResolutionError => CannotResolveHost,
                        HttpRequestError.ConnectionError => null, // the socket error below says more
                        HttpRequestError.SecureConnectionError => SecureConnectionFailed,
                        HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => ConnectionLost,
                        _ => null,
                    };
                    if (text != null) return text;
                    break;
                case IOException when e.InnerException == null:
                    return ConnectionLost;
            }
        }
        if (error is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }) return CannotConnect;
        Log.Warning($"Web request failed: {error.GetType().Name}: {error.GetBaseException().Message}");
        return Unknown;
    }
}
