using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// The network-off switch at the socket: with <see cref="HttpTransport.NetworkOff"/> on when the
/// handler is made, every connection to a host other than loopback fails at once, before any name
/// lookup, so even traffic that goes round the engine's requests on the shared client stays here.
/// </summary>
public static class NetworkOffHandler
{
    /// <summary>Makes the handler refuse every host but loopback when the switch is on.</summary>
    public static SocketsHttpHandler Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!HttpTransport.NetworkOff) return handler;
        // A proxy would be the host connected to, and would hide the real one.
        handler.UseProxy = false;
        handler.ConnectCallback = ConnectLoopbackOnly;
        return handler;
    }

    internal static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static ValueTask<Stream> ConnectLoopbackOnly(SocketsHttpConnectionContext context, CancellationToken token)
        => Connect(context.DnsEndPoint, token);

    internal static async ValueTask<Stream> Connect(DnsEndPoint endPoint, CancellationToken token)
    {
        if (!IsLoopback(endPoint.Host)) throw new SocketException((int)SocketError.NetworkUnreachable);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
