using System.Net;
using System.Net.Sockets;

namespace Clash.Game.Tests.Harness;

/// <summary>
/// A UDP relay on loopback between one client and its server that keeps every datagram it passes, so a test can
/// look for the exact bytes the game put on the wire. The client connects to <see cref="Port"/>; the relay is
/// pumped after each frame of the match it is added to, on the test's own thread.
/// </summary>
public sealed class LoopbackRelay : IDisposable
{
    private readonly Socket _front = Bound();
    private readonly Socket _back = Bound();
    private readonly IPEndPoint _server;
    private EndPoint? _client;
    private readonly byte[] _buffer = new byte[65536];

    public LoopbackRelay(Match match, int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        match.EachFrame(Pump);
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public List<byte[]> ToServer { get; } = new();
    public List<byte[]> ToClient { get; } = new();

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>Passes on what has arrived on either side since the last pump.</summary>
    public void Pump()
    {
        while (_front.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = _front.ReceiveFrom(_buffer, ref from);
            _client = from;
            ToServer.Add(_buffer[..n]);
            _back.SendTo(_buffer, n, SocketFlags.None, _server);
        }
        while (_back.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = _back.ReceiveFrom(_buffer, ref from);
            ToClient.Add(_buffer[..n]);
            if (_client is not null) _front.SendTo(_buffer, n, SocketFlags.None, _client);
        }
    }

    /// <summary>True when a datagram the relay passed that way holds these bytes (hexadecimal, spaces allowed).</summary>
    public bool Carried(string hex, bool toServer)
    {
        var want = Convert.FromHexString(hex.Replace(" ", ""));
        foreach (var d in toServer ? ToServer : ToClient)
            if (d.AsSpan().IndexOf(want) >= 0) return true;
        return false;
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
