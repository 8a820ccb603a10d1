using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using LiteNetLib;

namespace Clash.Engine.Networking;

internal enum TransportEventKind { Connected, Disconnected, Data }

internal readonly record struct TransportEvent(TransportEventKind Kind, int PeerId, byte[]? Data, byte Channel, string? Reason, string? Address);

/// <summary>
/// The UDP transport: LiteNetLib stays behind this class. Events are collected while polling and handed
/// out afterwards, so handlers may stop or disconnect without re-entering the library.
/// </summary>
internal sealed class LiteTransport : IDisposable
{
    public const string ConnectionKey = "ArenaClash/1";
    public const byte ReliableChannel = 0;
    public const byte UnreliableChannel = 1;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly List<TransportEvent> _events = new();
    private readonly Dictionary<int, NetPeer> _peers = new();
    /// <summary>Remote peers accepted at most; later requests are rejected.</summary>
    public int MaxConnections { get; set; }
    private bool _isServer;
    /// <summary>Server: asked about each connection request; false refuses it.</summary>
    public Func<IPEndPoint, bool>? Admit { get; init; }

    /// <summary>The library's timer period while a server has nobody connected: with no peer it has nothing to
    /// resend or ping, and its wake-ups were most of an idle server's CPU. Requests still arrive on its receive thread.</summary>
    internal const int QuietUpdateMs = 100;
    private readonly int _activeUpdateMs;

    /// <summary>The library's timer period now, in milliseconds.</summary>
    internal int UpdatePeriodMs => _net.UpdateTime;

    /// <summary>The library's own diagnostics and errors: through our log with a level, a few per window.</summary>
    internal static readonly LogLimiter LibraryLog = new(() => Environment.TickCount64 / 1000.0);
    private const string LibrarySource = "the network library";

    private sealed class LibraryLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try { text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
            catch (FormatException) { text = str; }
            var ours = level switch { NetLogLevel.Error => LogLevel.Error, NetLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info };
            // Trace and info lines are the library talking to itself; only its warnings and errors reach an operator.
            // A failed bind is reported by the server start in one line of its own.
            if (ours == LogLevel.Info || text.StartsWith("[B]Bind exception", StringComparison.Ordinal)) return;
            // The first line only: the library appends stack traces.
            var end = text.IndexOf('\n');
            LibraryLog.Write(ours, LibrarySource, "Network library: " + LogText.Escape(end >= 0 ? text[..end].TrimEnd() : text, 200));
        }
    }

    static LiteTransport() => NetDebug.Logger = new LibraryLogger();

    public LiteTransport()
    {
        _net = new NetManager(_listener)
        {
            ChannelsCount = 2,
            IPv6Enabled = false,
            AutoRecycle = true,
            EnableStatistics = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
        };
        _activeUpdateMs = _net.UpdateTime;
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += p =>
        {
            _peers[p.Id] = p;
            _events.Add(new TransportEvent(TransportEventKind.Connected, p.Id, null, 0, null, $"{p.Address}:{p.Port}"));
        };
        _listener.PeerDisconnectedEvent += (p, info) =>
        {
            _peers.Remove(p.Id);
            _events.Add(new TransportEvent(TransportEventKind.Disconnected, p.Id, null, 0, info.Reason.ToString(), $"{p.Address}:{p.Port}"));
        };
        _listener.NetworkReceiveEvent += (p, reader, channel, _) =>
        {
            var data = reader.GetRemainingBytes();
            _events.Add(new TransportEvent(TransportEventKind.Data, p.Id, data, channel, null, null));
        };
        _listener.NetworkErrorEvent += (ep, err) =>
            LibraryLog.Write(LogLevel.Warning, ep?.Address.ToString() ?? LibrarySource, $"Network error from {ep}: {err}");
    }

    public int LocalPort => _net.LocalPort;
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;

    private void OnRequest(ConnectionRequest request)
    {
        if (!_isServer || _net.ConnectedPeersCount >= MaxConnections) { request.Reject(); return; }
        if (Admit is { } admit && !admit(request.RemoteEndPoint)) { request.Reject(); return; }
        if (request.AcceptIfKey(ConnectionKey) is not null) SetQuiet(false);
    }

    private void SetQuiet(bool quiet)
    {
        var period = quiet ? QuietUpdateMs : _activeUpdateMs;
        if (_net.UpdateTime == period) return;
        _net.UpdateTime = period;
        if (!quiet) _net.TriggerUpdate(); // a peer is coming: its handshake runs at the normal period from now
    }

    public bool StartServer(int port, int maxConnections)
    {
        _isServer = true;
        MaxConnections = Math.Max(0, maxConnections);
        SetQuiet(true);
        try { return _net.Start(IPAddress.Any, IPAddress.IPv6Any, port); }
        catch (SocketException) { return false; }
    }

    /// <summary>Starts a client socket and begins connecting; the result says whether the attempt began.</summary>
    public bool StartClient(string address, int port, out int serverPeerId)
    {
        serverPeerId = -1;
        _isServer = false;
        try
        {
            if (!_net.Start()) return false;
            var peer = _net.Connect(address, port, ConnectionKey);
            if (peer is null) return false;
            serverPeerId = peer.Id;
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log.Error($"Cannot connect to {address}:{port}: {e.Message}");
            return false;
        }
    }

    /// <summary>Receives, runs the library's timers and returns the events since the last poll.</summary>
    public List<TransportEvent> Poll()
    {
        _events.Clear();
        LibraryLog.Flush();
        if (!_net.IsRunning) return _events;
        try { _net.PollEvents(); }
        catch (Exception e)
        {
            // A fault inside the library must not take the game down; what was received before it stands.
            LibraryLog.Write(LogLevel.Error, LibrarySource, $"Network library failed while receiving: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
        }
        if (_isServer) SetQuiet(_net.ConnectedPeersCount == 0 && _peers.Count == 0);
        return _events;
    }

    public void Send(int peerId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        try
        {
            if (reliable) peer.Send(data, ReliableChannel, DeliveryMethod.ReliableOrdered);
            else peer.Send(data, UnreliableChannel, DeliveryMethod.Sequenced);
        }
        catch (TooBigPacketException e) { Log.Error($"Packet of {data.Length} bytes not sent: {e.Message}"); }
    }

    /// <summary>Largest packet the unreliable channel carries to this peer in one datagram.</summary>
    public int MaxUnreliableSize(int peerId) =>
        _peers.TryGetValue(peerId, out var peer) ? peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : 0;

    public void Disconnect(int peerId)
    {
        if (_peers.TryGetValue(peerId, out var peer)) _net.DisconnectPeer(peer);
    }

    /// <summary>Sends out queued packets now instead of at the library's next update.</summary>
    public void Flush() { if (_net.IsRunning) _net.TriggerUpdate(); }

    public void Stop()
    {
        if (_net.IsRunning) _net.Stop(true);
        _peers.Clear();
    }

    public void Dispose() => Stop();
}
