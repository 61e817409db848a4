using Engine.Net;

namespace Engine.Tests.Net;

public sealed class ReachabilityTests : IDisposable
{
    public void Dispose() => Network.OverrideReachability(null);

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void AnOverrideIsReportedUntilCleared(NetworkReachability value)
    {
        Network.OverrideReachability(value);
        Assert.Equal(value, Network.Reachability);
        Network.OverrideReachability(null);
        Assert.True(Enum.IsDefined(Network.Reachability));
    }
}
