/*
 * Checks the network-off switch below the level of requests: which hosts count as loopback, how
 * Connect refuses another, and that a handler put through Apply still reaches a server on this
 * machine.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class NetworkOffHandlerTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("LocalHost", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("example.com", false)]
    [InlineData("localhost.example.com", false)]
    public void OnlyLoopbackHostsAreReached(string host, bool loopback) => Assert.Equal(loopback, NetworkOffHandler.IsLoopback(host));

    [Fact]
    public async Task AnotherHostFailsAtOnceAsAConnectionFailureAndLoopbackStillAnswers()
    {
        // Not a loopback address, yet one that a faulty switch would look up nowhere and reach only on this machine.
        var refused = await Assert.ThrowsAsync<SocketException>(async () => await NetworkOffHandler.Connect(new DnsEndPoint("0.0.0.0", StubHttpServer.UnusedPort()), TestContext.Current.CancellationToken));
        Assert.Equal(SocketError.NetworkUnreachable, refused.SocketErrorCode);

        using var server = new StubHttpServer();
        server.Route("/ok").Body("fine", "text/plain");
        using (HttpTransport.UseNetworkOff())
        {
            var handler = NetworkOffHandler.Apply(HttpTransport.CreateHandler());
            // With a proxy in use, the connect step would see the proxy's address and not the host
            // asked for.
            Assert.False(handler.UseProxy);
            Assert.NotNull(handler.ConnectCallback);
            using var client = new HttpClient(handler);
            Assert.Equal("fine", await client.GetStringAsync(server.Url("/ok"), TestContext.Current.CancellationToken));
        }
    }
}
