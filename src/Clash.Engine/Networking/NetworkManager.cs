using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Runs this world's networking: a server, a client, or both in one process (a host, whose own client needs
/// no socket). Derived game managers override the <c>On...</c> callbacks. One per world.
/// </summary>
public partial class NetworkManager : Component
{
    private static readonly PerWorld<NetworkManager> SingletonSlot = new();

    /// <summary>The network manager of the current world, or null.</summary>
    public static NetworkManager? Singleton => SingletonSlot.Value.OrNull();

    // ---- settings ----
    public string networkAddress = "localhost";
    /// <summary>Port the server listens on and a client connects to; 0 lets the server pick a free port.</summary>
    public int networkPort = 7770;
    public int maxConnections = 4;
    /// <summary>Scene a started server loads and tells its clients to load.</summary>
    public string onlineScene = "";
    /// <summary>Scene loaded when networking stops.</summary>
    public string offlineScene = "";
    /// <summary>State deltas and poses per second.</summary>
    public float sendRate = 20f;
    /// <summary>A peer sending this many malformed or misused packets within <see cref="malformedWindowSeconds"/> is disconnected.</summary>
    public int maxMalformedPackets = 10;
    public float malformedWindowSeconds = 10f;
    /// <summary>A client dropped for misuse cannot connect again from its address for this long.</summary>
    public float kickCooldownSeconds = 60f;
    /// <summary>A connection that has no player this long after connecting is dropped (0 = never).</summary>
    public float joinTimeoutSeconds = 10f;

    private readonly Dictionary<string, ISpawnableTemplate> _spawnables = new(StringComparer.Ordinal);
    private readonly Dictionary<short, Action<NetMessageEvent>> _clientHandlers = new();
    private readonly Dictionary<short, Action<NetMessageEvent>> _serverHandlers = new();
    private readonly NetWriter _scratch = new(256);
    private NetWriter? _packetWriter = new(256);
    private Loop? _loop;
    private double _nextSendTime;

    private sealed class Loop(NetworkManager m) : IWorldSystem
    {
        public int Order => -1000;
        public void BeforeSteps() => m.Receive();
        public void AfterLateFrame() => m.SendTick();
        public void EndOfFrame() => m.CheckSceneLoads();
        public void SceneLoaded(string sceneName) => m.OnWorldSceneLoaded(sceneName);
    }

    protected override void OnCreate()
    {
        if (Singleton is { } other && other != this)
        {
            Log.Warning($"A second network manager on '{Name}' destroys itself");
            Destroy(SceneObject);
            return;
        }
        using (World.Enter()) SingletonSlot.Value = this;
        if (Transform.Parent is null) SceneObject.SurviveSceneLoads();
        _loop = new Loop(this);
        World.AddSystem(_loop);
    }

    protected override void OnDestroy()
    {
        if (IsClientActive) StopClient();
        if (IsServerActive) StopServer();
        if (_loop is not null) World.RemoveSystem(_loop);
        _loop = null;
        if (SingletonSlot.Value == this) SingletonSlot.Value = null;
    }

    // ---- state ----
    public bool IsServerActive { get; private set; }
    public bool IsClientActive { get; private set; }
    /// <summary>Server plus its own in-process client.</summary>
    public bool IsHost => IsServerActive && IsClientActive && ServerLink is { IsLocal: true };
    /// <summary>On a client: its connection to the server (local on a host).</summary>
    public NetLink? ServerLink { get; private set; }
    /// <summary>The scene the server is in (or the client was told to load).</summary>
    public string CurrentNetworkScene { get; private set; } = "";
    /// <summary>A client has been told to load a scene and has not finished.</summary>
    public bool ClientSceneChangePending { get; private set; }
    /// <summary>The port the running server listens on (differs from <see cref="networkPort"/> when that is 0).</summary>
    public int ServerPort => _serverTransport?.LocalPort ?? 0;

    /// <summary>Bytes the server's socket sent and received (LiteNetLib headers included).</summary>
    public long ServerBytesSent => _serverTransport?.BytesSent ?? 0;
    public long ClientBytesReceived => _clientTransport?.BytesReceived ?? 0;

    // ---- spawnable templates ----

    public void RegisterSpawnable(ISpawnableTemplate template)
    {
        if (string.IsNullOrEmpty(template.AssetId)) { Log.Error("Cannot register a spawnable template without a name"); return; }
        _spawnables[template.AssetId] = template;
    }

    public void RegisterSpawnable(string assetId, Func<SceneObject> build) => RegisterSpawnable(new DelegateTemplate(assetId, build));

    /// <summary>Registers a content template under its path.</summary>
    public void RegisterSpawnable(Template template) => RegisterSpawnable(new ContentSpawnable(template));

    /// <summary>The registered template an object was built from, by its identity's asset id or its origin file.</summary>
    private string? SpawnableOf(SceneObject obj, NetworkedObject id)
    {
        if (!string.IsNullOrEmpty(id.AssetId)) return id.AssetId;
        if (obj.Origin is not { Length: > 0 } origin) return null;
        // Content templates live at templates/<path>.json and are registered under their path.
        // Looked up by the span of the path: every launched damage object passes here.
        if (origin.StartsWith("templates/", StringComparison.Ordinal) && origin.EndsWith(".json", StringComparison.Ordinal)
            && _spawnables.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(origin.AsSpan()["templates/".Length..^".json".Length], out var path, out _))
            return path;
        foreach (var t in _spawnables.Values)
            if (t.OriginFile == origin) return t.AssetId;
        return null;
    }

    public bool ContainsSpawnable(string assetId) => _spawnables.ContainsKey(assetId);

    public IReadOnlyCollection<string> SpawnableNames => _spawnables.Keys;

    /// <summary>Builds an object from a registered template and stamps its identity with the template name.</summary>
    public SceneObject? InstantiateSpawnable(string assetId)
    {
        if (!_spawnables.TryGetValue(assetId, out var t)) { Log.Error($"No spawnable template named '{assetId}'"); return null; }
        SceneObject o;
        try { o = t.Instantiate(); }
        catch (Exception e) { Log.Error($"Building spawnable '{assetId}' failed: {e.Message}"); return null; }
        var id = o.GetComponent<NetworkedObject>();
        if (id is null)
        {
            Log.Error($"Spawnable '{assetId}' has no NetworkedObject");
            DestroyImmediate(o);
            return null;
        }
        id.AssetId = assetId;
        return o;
    }

    // ---- message handlers ----

    public void RegisterClientHandler(short messageType, Action<NetMessageEvent> handler) => _clientHandlers[messageType] = handler;
    public void RegisterServerHandler(short messageType, Action<NetMessageEvent> handler) => _serverHandlers[messageType] = handler;

    /// <summary>Sends a game message to every connection of the server (the host's own client included).</summary>
    public void SendToAll(short messageType, NetMessage message)
    {
        if (!IsServerActive) { Log.Error($"Message {messageType} not sent to all: no server is running"); return; }
        if (!Frame(messageType, message, out var bytes)) return;
        foreach (var c in _connections.ToArray()) Deliver(c, bytes, true);
    }

    /// <summary>Sends a game message from this client to its server.</summary>
    public bool SendToServer(short messageType, NetMessage message)
    {
        if (ServerLink is null) { Log.Error($"Message {messageType} not sent: no client is running"); return false; }
        return SendMessage(ServerLink, messageType, message);
    }

    internal bool SendMessage(NetLink conn, short messageType, NetMessage message)
    {
        if (conn.closing) return false;
        if (!Frame(messageType, message, out var bytes)) return false;
        Deliver(conn, bytes, true);
        return true;
    }

    private bool Frame(short messageType, NetMessage message, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (messageType < InternalMsg.FirstUserType)
        {
            Log.Error($"Message type {messageType} is reserved by the networking layer");
            return false;
        }
        var w = new NetWriter();
        w.WriteInt16(messageType);
        try { message.Serialize(w); }
        catch (ArgumentException e) { Log.Error($"Message {messageType} not sent: {e.Message}"); return false; }
        bytes = w.ToArray();
        return true;
    }

    private static byte[] Internal(short type, Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.WriteInt16(type);
        body(w);
        return w.ToArray();
    }

    // Outgoing packets sent from a writer's span are written here; one written while another is (from a callback
    // inside it) gets a writer of its own.
    private NetWriter TakePacketWriter()
    {
        var w = _packetWriter ?? new NetWriter(256);
        _packetWriter = null;
        w.Reset();
        return w;
    }

    private void GivePacketWriter(NetWriter w) => _packetWriter = w;

    /// <summary>Puts a framed packet on the link: queued for the other side of a local link, else the socket.</summary>
    private void Deliver(NetLink conn, byte[] packet, bool reliable)
    {
        if (conn.closing) return;
        if (conn.IsLocal)
        {
            if (conn.IsToServer) _localToServer.Add(packet); else _localToClient.Add(packet);
            return;
        }
        var t = conn.IsToServer ? _clientTransport : _serverTransport;
        t?.Send(conn.peerId, packet, reliable);
    }

    /// <summary>Puts a framed packet on a remote link's socket. The transport copies it, so the caller may reuse the
    /// buffer at once.</summary>
    private void SendToRemote(NetLink conn, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (conn.closing || conn.IsLocal) return;
        var t = conn.IsToServer ? _clientTransport : _serverTransport;
        t?.Send(conn.peerId, packet, reliable);
    }

    // ---- callbacks (override in the game's manager) ----

    public virtual void OnServerStarted() { }
    public virtual void OnServerStopped() { }
    /// <summary>A client connected to the server.</summary>
    public virtual void OnServerConnected(NetLink conn) { }
    /// <summary>A client left; by default its player objects are destroyed.</summary>
    public virtual void OnServerDisconnected(NetLink conn) => DestroyPlayerObjects(conn);
    /// <summary>A client reported ready; by default the connection is marked ready and gets every object.</summary>
    public virtual void OnServerClientReady(NetLink conn) => MarkReady(conn);
    /// <summary>A client asked for a player; <paramref name="extraMessage"/> reads the message it sent along, if any.</summary>
    public virtual void OnServerAddPlayerRequest(NetLink conn, short playerControllerId, NetReader? extraMessage) =>
        Log.Error($"Add-player request from {conn} has no handler: the network manager does not create players");
    /// <summary>The server finished loading a scene it changed to.</summary>
    public virtual void OnServerSceneLoaded(string sceneName) { }
    public virtual void OnClientStarted() { }
    public virtual void OnClientStopped() { }
    /// <summary>The client is connected; by default, unless a scene change is pending, it reports ready and asks for player 0.</summary>
    public virtual void OnClientConnected(NetLink conn)
    {
        if (ClientSceneChangePending) return;
        SendReady();
        RequestPlayer(0);
    }
    /// <summary>The client lost its server; by default the client stops.</summary>
    public virtual void OnClientDisconnected(NetLink conn) => StopClient();
    /// <summary>The client finished loading the scene the server named; by default it reports ready and asks for a player when it has none.</summary>
    public virtual void OnClientSceneLoaded(NetLink conn)
    {
        SendReady();
        if (!HasLivePlayer(conn)) RequestPlayer(0);
    }

    /// <summary>True when one of the connection's player entries still has a live object.</summary>
    public static bool HasLivePlayer(NetLink conn)
    {
        foreach (var p in conn.players) if (p.Identity.IsAlive()) return true;
        return false;
    }

    // ---- frame hooks ----

    private void SendTick()
    {
        if (!IsServerActive && !IsClientActive) return;
        var now = World.Clock.RealTime;
        if (now + 1e-9 >= _nextSendTime)
        {
            var interval = sendRate > 0 ? 1.0 / sendRate : 0.05;
            _nextSendTime = now - _nextSendTime > interval ? now + interval : _nextSendTime + interval;
            if (IsServerActive)
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                SendStateUpdates();
                SendServerPoses();
                lastServerSendSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
                serverSendTicks++;
            }
            else if (IsClientActive) SendClientPoses();
        }
        _serverTransport?.Flush();
        _clientTransport?.Flush();
    }

    // Cost of the last server send tick (state deltas and poses), for the benchmark.
    internal double lastServerSendSeconds;
    internal long serverSendTicks;

    private void Receive()
    {
        if (IsServerActive) ReceiveServer();
        if (IsClientActive) ReceiveClient();
        _peerLog?.Flush();
    }

    private LogLimiter? _peerLog;

    /// <summary>Lines a remote peer can cause go through this: a few per address per window, then a count.</summary>
    internal LogLimiter PeerLog => _peerLog ??= new LogLimiter(() => World.Clock.RealTime);

    /// <summary>Log lines held back by the per-peer limit since this manager was made.</summary>
    public long PeerLinesHeldBack => _peerLog?.Suppressed ?? 0;
    /// <summary>Strikes (malformed or misused packets) counted against clients, and clients kicked for them.</summary>
    public long StrikeCount { get; private set; }
    public long KickCount { get; private set; }

    /// <summary>A log line about what a client did, within that client's address's share of the log. Text the client
    /// sent goes through <see cref="LogText.Escape"/> first.</summary>
    public void LogFromPeer(NetLink conn, LogLevel level, string text) => PeerLog.Write(level, conn.IsToServer ? "the server" : conn.Host, text);

    internal void PeerWarning(NetLink conn, string text) => LogFromPeer(conn, LogLevel.Warning, text);

    /// <summary>Counts a bad packet; a peer that keeps sending them is dropped.</summary>
    private void Malformed(NetLink conn, string why)
    {
        PeerWarning(conn, $"Dropped malformed packet from {(conn.IsToServer ? "the server" : conn.ToString())}: {LogText.Escape(why)}");
        Strike(conn);
    }

    /// <summary>A well-formed packet that a client had no business sending: logged (within the limit) and counted
    /// like a malformed one, towards the kick.</summary>
    public void Misuse(NetLink conn, string text, LogLevel level = LogLevel.Warning)
    {
        LogFromPeer(conn, level, text);
        Strike(conn);
    }

    private void Strike(NetLink conn)
    {
        if (conn.IsLocal || conn.closing) return;
        var now = World.Clock.RealTime;
        if (now - conn.strikeWindowStart > malformedWindowSeconds) { conn.strikeWindowStart = now; conn.strikes = 0; }
        conn.strikes++;
        if (!conn.IsToServer) StrikeCount++;
        if (conn.strikes < maxMalformedPackets) return;
        if (conn.IsToServer)
        {
            Log.Warning("Disconnecting from the server: too many malformed packets");
            StopClient();
        }
        else Kick(conn, "too many malformed or misused packets");
    }

    /// <summary>Finds a networked object by net id as this peer knows it (the client's copy on a client).</summary>
    public NetworkedObject? FindNetworkObject(uint netId)
    {
        if (IsServerActive && _serverObjects.TryGetValue(netId, out var s) && s.IsAlive()) return s;
        if (_clientObjects.TryGetValue(netId, out var c) && c.IsAlive()) return c;
        return null;
    }

    /// <summary>Where no server runs, logs the server-only warning for <paramref name="signature"/> and returns false.</summary>
    public static bool RequireServer(NetworkManager? manager, string signature)
    {
        if (manager.OrNull() is { IsServerActive: true }) return true;
        Log.Warning($"[Server] function '{signature}' called on client");
        return false;
    }

    internal static NetworkManager? For(NetworkedComponent c) =>
        c.GetComponent<NetworkedObject>()?.manager.OrNull() ?? Singleton;
}
