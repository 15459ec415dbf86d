using System.Net;
using System.Runtime.CompilerServices;
using Hullabrig.Platform;

namespace Hullabrig.Tests;

static class TestAssemblySetup
{
    /// <summary>No test beacon may leave the machine: unless a test picks its own targets, beacons go to loopback.</summary>
    [ModuleInitializer]
    internal static void KeepBeaconsOnLoopback()
        => LanBroadcastSettings.DefaultTargetsOverride = new[] { IPAddress.Parse("127.255.255.255") };
}
