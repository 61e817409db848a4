using System.Runtime.CompilerServices;
using Engine;
using Engine.Net;

namespace SkarnelRace.Tests;

/// <summary>
/// Every host a test starts begins with no network: the game scene starts the clock, whose page is
/// public, so no test reaches past this machine unless it says the network is back (for a loopback stub).
/// The services the splash starts ask outside hosts too: the transport's switch keeps every request
/// of this process on loopback, where the stubs are, and fails the others at once without a look-up.
/// </summary>
internal static class NetworkOffByDefault
{
    [ModuleInitializer]
    internal static void Install()
    {
        HttpTransport.NetworkOff = true;
        EngineRuntime.AddResetHook(() => Network.OverrideReachability(NetworkReachability.NotReachable));
    }
}
