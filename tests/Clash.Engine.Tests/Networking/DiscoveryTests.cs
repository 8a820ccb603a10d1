/*
 * Tests LAN discovery over the loopback network: a broadcaster sends its text at intervals, and a
 * Listener in another world records what it hears. The worlds are stepped by hand in frames of
 * 0.05 s, so world time decides how many texts go out, while the datagrams themselves arrive in
 * real time. Waits therefore keep stepping the listening world until enough has been heard.
 * Further tests feed the listener hand-made packets and check the size cap and the choice of
 * broadcast address.
 */
using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Tests.Shared;

namespace Clash.Engine.Tests.Networking;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the address test
/// changes an environment variable of the whole process.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public class DiscoveryTests
{
    private sealed class Listener : LanDiscovery
    {
        public readonly List<(string from, string data)> Heard = new();
        protected override void OnReceivedBroadcast(string fromAddress, string data) => Heard.Add((fromAddress, data));
    }

    /// <summary>
    /// Enters the new world while building the object, as the SceneObject constructor is given no
    /// world here. The caller receives the world and must dispose it.
    /// </summary>
    private static (World w, T d) Make<T>(string name, int port) where T : LanDiscovery, new()
    {
        var w = new World(name);
        using var _ = w.Enter();
        var d = new SceneObject("discovery").AddComponent<T>();
        d.broadcastPort = port;
        // The broadcast address of the loopback network keeps the packets on this machine.
        d.broadcastAddress = "127.255.255.255";
        return (w, d);
    }

    /// <summary>Steps both worlds <paramref name="frames"/> frames (the broadcaster's clock decides how many texts
    /// it sends), then the listener alone until it has heard the <paramref name="sent"/> texts, however late the
    /// datagrams come.</summary>
    private static void StepBoth(World a, World b, int frames, Listener listener, int sent)
    {
        for (int i = 0; i < frames; i++) { a.Step(0.05f); b.Step(0.05f); }
        // Only the listener's world moves here; stepping the broadcaster too would advance its
        // clock and could send more than the expected number.
        Loopback.Until(() => { b.Step(0.05f); Loopback.Pause(); }, () => listener.Heard.Count >= sent, $"{sent} broadcast(s) heard");
    }

    [Fact]
    public void A_broadcast_text_arrives_with_the_sender_address_once_per_interval()
    {
        var port = Loopback.FreePort();
        var (hw, host) = Make<LanDiscovery>("host", port);
        var (cw, listener) = Make<Listener>("lobby", port);
        using (hw) using (cw)
        {
            // The listener starts first so that the text sent at 0 s is not missed.
            Assert.True(listener.StartAsClient());
            host.broadcastData = "{\"roomName\":\"Café\"}";
            // Initialize fixes the text to send. The change to broadcastData on the next line
            // stays without effect until Initialize runs again and the broadcast is restarted.
            Assert.True(host.Initialize());
            host.broadcastData = "changed after initialising";
            Assert.True(host.StartAsServer());
            Assert.True(host.IsRunning && host.IsServer);
            StepBoth(hw, cw, 50, listener, sent: 3); // 2.5 s of world time at 1000 ms intervals: 3 sends (0, 1, 2 s)
            Assert.InRange(listener.Heard.Count, 2, 3);
            Assert.All(listener.Heard, h => Assert.Equal("{\"roomName\":\"Café\"}", h.data));
            Assert.StartsWith("127.", listener.Heard[0].from);

            // A start while running is refused and the running broadcast is unchanged.
            Assert.True(host.Initialize());
            Assert.False(host.StartAsServer());
            Assert.False(listener.StartAsClient());
            // Cleared so that only texts sent after the second Initialize are judged; they must
            // still carry the first text.
            listener.Heard.Clear();
            StepBoth(hw, cw, 25, listener, sent: 1); // on to 3.75 s: one send, at 3 s
            Assert.All(listener.Heard, h => Assert.Equal("{\"roomName\":\"Café\"}", h.data));

            host.StopBroadcast();
            Assert.False(host.IsRunning);
            Assert.True(host.StartAsServer()); // now takes the text initialised last
            listener.Heard.Clear();
            // Five frames are 0.25 s, well below the 1000 ms interval, so exactly one text is due.
            StepBoth(hw, cw, 5, listener, sent: 1); // a restart sends at once
            Assert.Equal("changed after initialising", Assert.Single(listener.Heard).data);
        }
    }

    [Fact]
    public void Oversized_foreign_and_malformed_datagrams_are_dropped()
    {
        var port = Loopback.FreePort();
        var (cw, listener) = Make<Listener>("lobby", port);
        using (cw)
        {
            var log = cw.CaptureLog();
            Assert.True(listener.StartAsClient());
            listener.maxPayloadBytes = 64;
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var to = new IPEndPoint(IPAddress.Loopback, port);
            // Writes the fields in the order the listener expects: key, version, another number,
            // then the text.
            byte[] Packet(int key, int version, string text)
            {
                var w = new NetWriter();
                w.WriteInt32(key); w.WriteInt32(version); w.WriteInt32(1); w.WriteString(text);
                return w.ToArray();
            }
            // Each of the first four packets breaks one rule: 200 characters against a cap of 64
            // bytes, a key off by one, version 2 where 1 is accepted, and a text that lacks its
            // last three bytes.
            udp.Send(Packet(listener.broadcastKey, 1, new string('x', 200)), to);
            udp.Send(Packet(listener.broadcastKey + 1, 1, "other game"), to);
            udp.Send(Packet(listener.broadcastKey, 2, "other version"), to);
            var cut = Packet(listener.broadcastKey, 1, "cut short");
            udp.Send(cut, cut.Length - 3, to);
            // The good packet goes last, so hearing it means the four before it have had their
            // turn, and Assert.Single shows that none got through.
            udp.Send(Packet(listener.broadcastKey, 1, "ok"), to);
            Loopback.Until(() => { cw.Step(0.05f); Loopback.Pause(); }, () => listener.Heard.Count > 0, "the good datagram");
            Assert.Equal("ok", Assert.Single(listener.Heard).data);
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Dropped discovery packet of ", StringComparison.Ordinal));
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Dropped malformed discovery packet", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Broadcast_text_over_the_cap_is_not_initialised()
    {
        var (w, d) = Make<LanDiscovery>("host", Loopback.FreePort());
        using (w)
        {
            using var _ = w.Enter();
            d.maxPayloadBytes = 8;
            // Nine characters exceed the cap of 8, so Initialize fails, and StartAsServer then
            // refuses as well because no text was initialised.
            d.broadcastData = "123456789";
            Assert.False(d.Initialize());
            Assert.False(d.StartAsServer());
        }
    }

    /// <summary>
    /// Setting the variable to null removes it, which gives the default; a valid address is used as
    /// it stands, and text that is no address falls back to the default without throwing.
    /// </summary>
    [Theory]
    [InlineData(null, "255.255.255.255")]
    [InlineData("127.255.255.255", "127.255.255.255")]
    [InlineData("not an address", "255.255.255.255")]
    public void The_broadcast_address_comes_from_the_environment_or_the_default(string? value, string expected)
    {
        // The earlier value is put back in the finally block even if the assertion fails; if there
        // was none, null removes the variable again.
        var old = Environment.GetEnvironmentVariable(LanDiscovery.BroadcastAddressVariable);
        try
        {
            Environment.SetEnvironmentVariable(LanDiscovery.BroadcastAddressVariable, value);
            Assert.Equal(expected, LanDiscovery.ConfiguredBroadcastAddress());
        }
        finally { Environment.SetEnvironmentVariable(LanDiscovery.BroadcastAddressVariable, old); }
    }
}
