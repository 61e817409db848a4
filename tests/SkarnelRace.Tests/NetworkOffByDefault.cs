using System.Runtime.CompilerServices;
using Engine;
using Engine.Net;

namespace SkarnelRace.Tests;

/// <summary>
/// Every host a test starts begins with no network: the game scene starts the clock, whose page is
/// public, so no test reaches past this machine unless it says the network is back (for a loopback stub).
/// </summary>
internal static class NetworkOffByDefault
{
    [ModuleInitializer]
    internal static void Install() => EngineRuntime.AddResetHook(() => Network.OverrideReachability(NetworkReachability.NotReachable));
}
