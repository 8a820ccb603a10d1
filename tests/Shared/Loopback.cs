using System.Net;
using System.Net.Sockets;

namespace Clash.Tests.Shared;

/// <summary>
/// Waiting for traffic between worlds that a test steps on its own thread. Waits are counted in frames, never read
/// off a clock, and each frame of a networked wait also pauses at least a millisecond so the network library's own
/// threads can carry what was sent: a wait of n frames lasts n milliseconds or more, however busy the machine is.
/// Compiled into each test project.
/// </summary>
internal static class Loopback
{
    /// <summary>How many frames a wait may take before the test fails: five seconds or more.</summary>
    public const int Patience = 5000;

    /// <summary>Lets the network library's threads run after a frame.</summary>
    public static void Pause() => Thread.Sleep(1);

    /// <summary>Runs <paramref name="frame"/> until the condition holds; after <paramref name="frames"/> frames the
    /// test fails naming <paramref name="what"/>, followed by what <paramref name="describe"/> tells.</summary>
    public static void Until(Action frame, Func<bool> condition, string what, int frames = Patience, Func<string>? describe = null)
    {
        for (int i = 0; i < frames && !condition(); i++) frame();
        if (condition()) return;
        var more = describe?.Invoke();
        throw new Xunit.Sdk.XunitException($"Not seen within {frames} frames: {what}" + (string.IsNullOrEmpty(more) ? "" : "\n" + more));
    }

    /// <summary>A loopback UDP port nobody listens on now.</summary>
    public static int FreePort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
