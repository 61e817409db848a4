/*
 * Checks that an override of the reported network state wins until it is cleared, by null or by a
 * new HeadlessHost, after which the system's answer returns.
 */
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// The override is static and would otherwise reach into later tests.
    /// </summary>
    public void Dispose() => Network.OverrideReachability(null);

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)] // never the desktop's own answer
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void AnOverrideIsReportedUntilClearedThenTheSystemAnswersAgain(NetworkReachability value)
    {
        var system = Network.Reachability;
        // Makes the carrier case telling: the override differs from what the system reports.
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, system);

        Network.OverrideReachability(value);
        Assert.Equal(value, Network.Reachability);
        Assert.Equal(value, Application.InternetReachability);

        Network.OverrideReachability(null);
        Assert.Equal(system, Network.Reachability);
    }

    [Fact]
    public void AFreshEngineForgetsAnOverride()
    {
        var system = Network.Reachability;
        Network.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);

        // Creating the host is what drops the override; it is still alive at the assertion.
        using var host = new HeadlessHost();

        Assert.Equal(system, Network.Reachability);
    }
}
