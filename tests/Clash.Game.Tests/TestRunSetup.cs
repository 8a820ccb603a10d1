using System.Runtime.CompilerServices;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests;

/// <summary>Holds before the first test builds a world.</summary>
internal static class TestRunSetup
{
    /// <summary>Every world a test builds draws from its own generator started from this seed unless the test
    /// scripts one, so the same frames give the same spawn points, pickups and damage rolls on every run.</summary>
    public const int RandomSeed = 20240611;

#pragma warning disable CA2255 // a test assembly, not a library: this is its one start-up hook
    [ModuleInitializer]
    internal static void Apply()
    {
        GameRandom.Seed = RandomSeed;
        // A LAN host made by any test broadcasts on loopback, also when the tests run without the test script.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LanDiscovery.BroadcastAddressVariable)))
            Environment.SetEnvironmentVariable(LanDiscovery.BroadcastAddressVariable, "127.255.255.255");
    }
#pragma warning restore CA2255
}
