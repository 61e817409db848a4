using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// The network-off switch: with <see cref="Variable"/> set to 1, every request to a host other than
/// loopback fails at once as a connection failure, before any name lookup. Tests that start the
/// game itself and CI's window tests turn it on; loopback stub servers still answer.
/// </summary>
public static class NetworkOff
{
    public const string Variable = "SKARNEL_NETWORK_OFF";

    /// <summary>Whether the switch is on in this process's environment.</summary>
    public static bool IsOn => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Makes the handler refuse every host but loopback when the switch is on.</summary>
    public static SocketsHttpHandler Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!IsOn) return handler;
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
