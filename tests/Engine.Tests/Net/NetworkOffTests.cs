/*
 * Checks the network-off switch when it is turned on by an environment variable: the loopback
 * rule, the refusal of another host, and a real fetch from a local server through a handler
 * prepared by Apply.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class NetworkOffTests
{
    /// <summary>
    /// The host is matched as a whole: "LocalHost" passes whatever its case,
    /// "localhost.example.com" does not.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("LocalHost", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("example.com", false)]
    [InlineData("localhost.example.com", false)]
    public void OnlyLoopbackHostsAreReached(string host, bool loopback) => Assert.Equal(loopback, NetworkOff.IsLoopback(host));

    [Fact]
    public async Task AnotherHostFailsAtOnceAsAConnectionFailureAndLoopbackStillAnswers()
    {
        // Not a loopback address, yet one that a faulty switch would look up nowhere and reach only on this machine.
        var refused = await Assert.ThrowsAsync<SocketException>(async () => await NetworkOff.Connect(new DnsEndPoint("0.0.0.0", StubHttpServer.UnusedPort()), TestContext.Current.CancellationToken));
        Assert.Equal(SocketError.NetworkUnreachable, refused.SocketErrorCode);

        using var server = new StubHttpServer();
        server.Route("/ok").Body("fine", "text/plain");
        // The variable belongs to the whole process, so its former value is kept and put back in
        // the finally block even when an assertion fails.
        var previous = Environment.GetEnvironmentVariable(NetworkOff.Variable);
        Environment.SetEnvironmentVariable(NetworkOff.Variable, "1");
        try
        {
            Assert.True(NetworkOff.IsOn);
            var handler = NetworkOff.Apply(HttpTransport.CreateHandler());
            Assert.False(handler.UseProxy);
            Assert.NotNull(handler.ConnectCallback);
            using var client = new HttpClient(handler);
            Assert.Equal("fine", await client.GetStringAsync(server.Url("/ok"), TestContext.Current.CancellationToken));
        }
        finally { Environment.SetEnvironmentVariable(NetworkOff.Variable, previous); }
        // IsOn follows the variable back. This expects a test run that was itself started with the
        // switch off.
        Assert.False(NetworkOff.IsOn);
    }
}
