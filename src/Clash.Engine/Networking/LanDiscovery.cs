using System.Net;
using System.Net.Sockets;
using System.Text;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Local-network discovery: as a broadcaster it sends a text every <see cref="broadcastInterval"/> ms to
/// UDP <see cref="broadcastPort"/> on <see cref="broadcastAddress"/>; as a listener it reports each text it
/// hears with the sender's address. Packet: key, version, sub-version (32-bit little-endian each), then the
/// text as a 16-bit byte count and UTF-8.
/// </summary>
public class LanDiscovery : Component
{
    public const string BroadcastAddressVariable = "ARENA_CLASH_BROADCAST_ADDRESS";
    public const string DefaultBroadcastAddress = "255.255.255.255";
    private const int HeaderBytes = 14;

    public int broadcastPort = 47777;
    public int broadcastKey = 0x41434C53;
    public int broadcastVersion = 1;
    public int broadcastSubVersion = 1;
    public int broadcastInterval = 1000;
    public string broadcastData = "HELLO";
    /// <summary>Advertise the network manager's address and port in place of <see cref="broadcastData"/>.</summary>
    public bool useNetworkManager;
    /// <summary>Where broadcasts go; the environment variable overrides the default.</summary>
    public string broadcastAddress = ConfiguredBroadcastAddress();
    /// <summary>Texts longer than this many UTF-8 bytes are neither sent nor accepted.</summary>
    public int maxPayloadBytes = 1024;

    private Socket? _socket;
    private byte[]? _initialized;
    private byte[]? _active;
    private double _nextSend;
    private IPEndPoint? _target;
    private readonly byte[] _receiveBuffer = new byte[65536];

    public bool IsRunning => _socket is not null;
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }

    public static string ConfiguredBroadcastAddress()
    {
        var v = Environment.GetEnvironmentVariable(BroadcastAddressVariable);
        if (string.IsNullOrWhiteSpace(v)) return DefaultBroadcastAddress;
        if (IPAddress.TryParse(v.Trim(), out var a) && a.AddressFamily == AddressFamily.InterNetwork) return v.Trim();
        Log.Warning($"{BroadcastAddressVariable}='{v}' is not an IPv4 address; broadcasting to {DefaultBroadcastAddress}");
        return DefaultBroadcastAddress;
    }

    /// <summary>Takes the current broadcast text for the next start; false when it is too long.</summary>
    public bool Initialize()
    {
        var text = broadcastData ?? "";
        if (useNetworkManager && NetworkManager.Singleton is { } m) text = $"NetworkManager:{m.networkAddress}:{m.networkPort}";
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > maxPayloadBytes)
        {
            Log.Error($"Broadcast data of {count} bytes is larger than the cap of {maxPayloadBytes} bytes");
            _initialized = null;
            return false;
        }
        var w = new NetWriter(HeaderBytes + count);
        w.WriteInt32(broadcastKey);
        w.WriteInt32(broadcastVersion);
        w.WriteInt32(broadcastSubVersion);
        w.WriteString(text);
        _initialized = w.ToArray();
        return true;
    }

    /// <summary>Starts listening; refused while running.</summary>
    public bool StartAsClient()
    {
        if (IsRunning) { Log.Warning("Discovery is already running"); return false; }
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(IPAddress.Any, broadcastPort));
            s.Blocking = false;
            _socket = s;
        }
        catch (SocketException e) { Log.Error($"Discovery cannot listen on port {broadcastPort}: {e.Message}"); return false; }
        IsClient = true;
        return true;
    }

    /// <summary>Starts broadcasting the initialised text; refused while running or before <see cref="Initialize"/>.</summary>
    public bool StartAsServer()
    {
        if (IsRunning) { Log.Warning("Discovery is already running"); return false; }
        if (_initialized is null) { Log.Error("Discovery has no broadcast data: initialise it first"); return false; }
        if (!IPAddress.TryParse(broadcastAddress, out var addr) || addr.AddressFamily != AddressFamily.InterNetwork)
        {
            Log.Error($"Discovery broadcast address '{broadcastAddress}' is not an IPv4 address");
            return false;
        }
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
            s.Bind(new IPEndPoint(IPAddress.Any, 0));
            _socket = s;
        }
        catch (SocketException e) { Log.Error($"Discovery cannot broadcast: {e.Message}"); return false; }
        _target = new IPEndPoint(addr, broadcastPort);
        _active = _initialized;
        IsServer = true;
        _nextSend = World.Clock.RealTime;
        SendNow();
        return true;
    }

    public void StopBroadcast()
    {
        _socket?.Dispose();
        _socket = null;
        IsServer = IsClient = false;
        _active = null;
    }

    /// <summary>A text was heard; a broadcaster alone ignores what it hears.</summary>
    protected virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    private void SendNow()
    {
        if (_socket is null || _active is null || _target is null) return;
        try { _socket.SendTo(_active, _target); }
        catch (SocketException e) { Log.Warning($"Discovery broadcast failed: {e.Message}"); }
        _nextSend += Math.Max(0.05, broadcastInterval / 1000.0);
    }

    protected override void OnFrame()
    {
        if (_socket is null) return;
        if (IsServer)
        {
            if (World.Clock.RealTime + 1e-9 >= _nextSend)
            {
                if (World.Clock.RealTime - _nextSend > broadcastInterval / 1000.0) _nextSend = World.Clock.RealTime;
                SendNow();
            }
            return;
        }
        // Summaries of what a sender had held back come out once its window ends, not only when it sends again.
        _senderLog?.Flush();
        for (int guard = 0; guard < 64 && _socket is not null; guard++)
        {
            int n;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                if (_socket.Available <= 0) break;
                n = _socket.ReceiveFrom(_receiveBuffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock) { break; }
            catch (SocketException e) { Log.Warning($"Discovery receive failed: {e.Message}"); break; }
            var sender = ((IPEndPoint)from).Address.ToString();
            if (n > HeaderBytes + maxPayloadBytes)
            {
                SenderLog.Write(LogLevel.Warning, sender, $"Dropped discovery packet of {n} bytes from {sender}: larger than the cap of {maxPayloadBytes} bytes");
                continue;
            }
            string text;
            try
            {
                var r = new NetReader(_receiveBuffer, 0, n);
                if (r.ReadInt32() != broadcastKey || r.ReadInt32() != broadcastVersion || r.ReadInt32() != broadcastSubVersion) continue;
                text = r.ReadString();
            }
            catch (NetReadException e) { SenderLog.Write(LogLevel.Warning, sender, $"Dropped malformed discovery packet from {sender}: {e.Message}"); continue; }
            try { OnReceivedBroadcast(sender, text); }
            catch (Exception e) { SenderLog.Write(LogLevel.Error, sender, $"Handling a discovery broadcast from {sender} failed: {e.GetType().Name}: {LogText.Escape(e.Message)}"); }
        }
    }

    private LogLimiter? _senderLog;
    /// <summary>Anyone on the network can send broadcasts: what they cause in the log is limited per sender.</summary>
    private LogLimiter SenderLog => _senderLog ??= new LogLimiter(() => World.Clock.RealTime);

    protected override void OnDisable() => StopBroadcast();
}
