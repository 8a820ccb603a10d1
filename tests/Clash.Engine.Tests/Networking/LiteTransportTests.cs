/*
 * Connects one client transport to one server transport over loopback and checks the timer period
 * each reports while the client comes and goes.
 */
using Clash.Engine.Networking;
using Clash.Tests.Shared;

namespace Clash.Engine.Tests.Networking;

public sealed class LiteTransportTests
{
    /// <summary>
    /// The returned events are thrown away, so this suits waits on a property, not on an event.
    /// </summary>
    private static void PollBoth(LiteTransport a, LiteTransport b)
    {
        a.Poll();
        b.Poll();
        Loopback.Pause();
    }

    [Fact]
    public void A_server_with_nobody_connected_runs_its_timers_slowly_and_at_the_normal_rate_while_a_peer_is_in()
    {
        using var server = new LiteTransport();
        using var client = new LiteTransport();
        Assert.True(server.StartServer(0, 4));
        server.Poll();
        Assert.Equal(LiteTransport.QuietUpdateMs, server.UpdatePeriodMs);
        // The client has not started yet, and its period here is the normal rate that later
        // readings are compared with.
        var normal = client.UpdatePeriodMs;
        Assert.True(normal < LiteTransport.QuietUpdateMs);

        Assert.True(client.StartClient("127.0.0.1", server.LocalPort, out var peer));
        var connected = false;
        Loopback.Until(() =>
        {
            server.Poll();
            connected |= client.Poll().Any(e => e.Kind == TransportEventKind.Connected);
            Loopback.Pause();
        }, () => connected, "client connected");
        // The loop can end right after the client's poll, so the server polls once more before its
        // period is read.
        server.Poll();
        Assert.Equal(normal, server.UpdatePeriodMs);
        Assert.Equal(normal, client.UpdatePeriodMs); // a client is never quiet

        client.Disconnect(peer);
        Loopback.Until(() => PollBoth(server, client), () => server.UpdatePeriodMs == LiteTransport.QuietUpdateMs, "server quiet again");
    }
}
