/*
 * Runs the server half of the network manager: it takes connections, checks and dispatches their
 * messages, and keeps spawned objects in step with the clients. ReceiveServer turns transport
 * events into NetLinks and passes packets to ServerData, then drops late joiners and handles the
 * host client's queued packets. A connection must be ready before it gets spawn packets or may ask
 * for a player; MarkReady sends what it missed. ChangeServerScene takes readiness away until
 * clients report again, and FinishServerSceneChange completes the load, even a failed one. The
 * host's own client has two NetLinks, one per side, whose player lists are kept in step.
 */
using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Engine.Networking;

public partial class NetworkManager : IIdleSignal
{
    /// <summary>
    /// Assigned only once listening has succeeded, so a failed start leaves no half-open transport
    /// here.
    /// </summary>
    private LiteTransport? _serverTransport;
    private readonly List<NetLink> _connections = new();
    /// <summary>
    /// Remote connections by transport peer id. The host's own link is not entered, so no transport
    /// event can resolve to it.
    /// </summary>
    private readonly Dictionary<int, NetLink> _connByPeer = new();
    private readonly Dictionary<uint, NetworkedObject> _serverObjects = new();
    /// <summary>
    /// Packets treated as coming from the host's own client; ReceiveServer empties this after the
    /// transport's events.
    /// </summary>
    private readonly List<byte[]> _localToServer = new();
    private NetLink? _localServerConnection;
    /// <summary>
    /// Neither StartServer nor StopServer resets this, so a restarted server goes on counting. Zero
    /// is left for objects that StopServer took off the network.
    /// </summary>
    private uint _nextNetId = 1;
    /// <summary>
    /// Starts at 1 because the host's own client has id 0.
    /// </summary>
    private int _nextConnectionId = 1;
    /// <summary>
    /// Name of the scene the server is loading, or null. It is matched against the loaded scene's
    /// name to tell this load from others.
    /// </summary>
    private string? _serverScenePending;
    /// <summary>
    /// The until field is in seconds on World.Clock.RealTime; refusalLogged keeps repeated attempts
    /// during one ban to a single log line.
    /// </summary>
    private sealed class Ban { public double until; public bool refusalLogged; }
    /// <summary>
    /// Keyed by address text without the port. Kick stores NetLink.Host and Admit looks up
    /// IPEndPoint.Address as text, so both must be spelled alike for a ban to match.
    /// </summary>
    private readonly Dictionary<string, Ban> _bans = new(StringComparer.Ordinal);

    /// <summary>Controller ids a client may ask a player for: 0 up to this, exclusive.</summary>
    public const short MaxPlayersPerConnection = 8;

    /// <summary>The server's connections, the host's own client (id 0) included.</summary>
    public IReadOnlyList<NetLink> Connections => _connections;

    /// <summary>Objects the server has spawned, by net id.</summary>
    public IReadOnlyDictionary<uint, NetworkedObject> ServerObjects => _serverObjects;

    /// <summary>Player objects admitted over all connections (bots are not players).</summary>
    public int NumPlayers
    {
        get
        {
            // Counted afresh on each read; an entry whose object has died is passed over even
            // while it is still listed.
            int n = 0;
            foreach (var c in _connections)
                foreach (var p in c.players)
                    if (p.Identity.IsAlive()) n++;
            return n;
        }
    }

    /// <summary>A server with nobody connected and no client of its own: a headless host lets its match rest.</summary>
    public bool Idle => IsServerActive && !IsClientActive && _connections.Count == 0 && !IsDestroyed;

    /// <summary>A resting server only listens: a connection taken here wakes it.</summary>
    void IIdleSignal.PollWhileIdle() => Receive();

    // ---- start / stop ----

    /// <summary>Starts a server without a local player; false when it cannot listen.</summary>
    public bool StartServer()
    {
        if (IsServerActive) { Log.Warning("The server is already running"); return false; }
        // Admit is attached before listening begins, so even the first connection request is
        // checked against the bans.
        var t = new LiteTransport { Admit = Admit };
        if (!t.StartServer(networkPort, maxConnections))
        {
            Log.Error($"Cannot start the server: UDP port {networkPort} is in use or cannot be opened");
            t.Dispose();
            return false;
        }
        _serverTransport = t;
        // Must be set before the spawning below, because Spawn refuses to work without an active
        // server.
        IsServerActive = true;
        _connections.Clear();
        _connByPeer.Clear();
        _serverObjects.Clear();
        _bans.Clear();
        _nextSendTime = World.Clock.RealTime;
        CurrentNetworkScene = World.CurrentScene;
        Log.Info($"Server listening on port {t.LocalPort}");
        World.SetService<IIdleSignal>(this);
        OnServerStarted();
        // OnServerStarted has already run, so whatever it sets up is in place when the scene
        // objects start.
        SpawnSceneObjects();
        // When the online scene is empty or the same as the offline one, the server stays in the
        // current scene.
        if (!string.IsNullOrEmpty(onlineScene) && onlineScene != offlineScene) ChangeServerScene(onlineScene);
        return true;
    }

    /// <summary>Starts a server and this process's own client on it; false when the server cannot listen.</summary>
    public bool StartHost()
    {
        if (!StartServer()) return false;
        // The local client gets two ends with the same id: this one sits among the server's
        // connections, ServerLink is what the client side uses. Peer id -1 marks that no transport
        // peer stands behind them.
        var serverSide = new NetLink(this, 0, -1, "localhost", isLocal: true, isToServer: false);
        _localServerConnection = serverSide;
        _connections.Insert(0, serverSide);
        ServerLink = new NetLink(this, 0, -1, "localhost", isLocal: true, isToServer: true);
        IsClientActive = true;
        // The host's own client is one of the connections.
        _serverTransport!.MaxConnections = Math.Max(0, maxConnections - 1);
        // StartServer spawned these while IsClientActive was still false, so Spawn left onClient
        // false on them.
        foreach (var id in _serverObjects.Values) id.onClient = true;
        // StartServer may already have begun loading the online scene, but ChangeServerScene
        // skipped the client's flag because no client was active then.
        ClientSceneChangePending = _serverScenePending is not null;
        OnClientStarted();
        OnServerConnected(serverSide);
        OnClientConnected(ServerLink);
        return true;
    }

    /// <summary>
    /// Stops the client first, so that its teardown still finds the server running.
    /// </summary>
    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    public void StopServer()
    {
        if (!IsServerActive) return;
        // A host's own client cannot outlive its server.
        if (IsClientActive && ServerLink is { IsLocal: true }) StopClient();
        // Marked before anything is destroyed, so that code running during the teardown sends
        // these connections nothing more.
        foreach (var c in _connections) c.closing = true;
        // Spawned objects go with the server; scene objects stay and are spawned again by the next server.
        foreach (var id in _serverObjects.Values.ToArray())
        {
            if (!id.IsAlive()) continue;
            // Cleared before the destroy below, so that Forget, if the destroy leads there, does
            // not unspawn the object a second time.
            id.onServer = false;
            id.NetId = 0;
            id.Owner = null;
            if (id.SceneId == 0) Destroy(id.SceneObject);
        }
        _serverObjects.Clear();
        _serverTransport?.Stop();
        _serverTransport = null;
        _connections.Clear();
        _connByPeer.Clear();
        _localToServer.Clear();
        _localServerConnection = null;
        _serverScenePending = null;
        IsServerActive = false;
        Log.Info("Server stopped");
        OnServerStopped();
        // Skipped while a client is still active, since the load would replace the scene it is
        // using.
        if (!IsClientActive && !string.IsNullOrEmpty(offlineScene)) World.LoadScene(offlineScene);
    }

    /// <summary>Drops a client from the server.</summary>
    public void Disconnect(NetLink conn)
    {
        // The closing test makes repeated calls harmless: the transport is asked to disconnect
        // only once.
        if (conn.IsToServer || conn.closing) return;
        if (conn.IsLocal) { Log.Warning("The host's own client cannot be disconnected; stop the host instead"); return; }
        _serverTransport?.Disconnect(conn.peerId);
        // The transport reports the disconnect at the next poll; stop sending to it now.
        conn.closing = true;
    }

    /// <summary>Drops a client for misuse: logged with its address, and its address refused for the cool-down.</summary>
    public void Kick(NetLink conn, string reason)
    {
        // Leaves before counting, so a connection is counted and banned once however many bad
        // messages it sent.
        if (conn.IsToServer || conn.IsLocal || conn.closing) return;
        KickCount++;
        // A negative setting counts as zero, which drops the connection without a ban.
        var cooldown = Math.Max(0f, kickCooldownSeconds);
        Log.Warning($"Kicking {conn} ({conn.Address}): {reason}" + (cooldown > 0 ? $"; connections from {conn.Host} are refused for {cooldown:0.#} s" : ""));
        // Replaces an earlier ban on the same host, which restarts the time and permits one new
        // refusal line.
        if (cooldown > 0) _bans[conn.Host] = new Ban { until = World.Clock.RealTime + cooldown };
        Disconnect(conn);
    }

    /// <summary>Whether a connection request from this address may go on (the transport asks, on this thread).</summary>
    private bool Admit(System.Net.IPEndPoint from)
    {
        if (_bans.Count == 0) return true;
        var host = from.Address.ToString();
        if (!_bans.TryGetValue(host, out var ban)) return true;
        // For example, a kick at clock 100 with a 30 s cool-down sets until to 130: a request at
        // 110 has 20 s left and is refused, one at 130 has 0 left and goes on.
        var left = ban.until - World.Clock.RealTime;
        if (left <= 0) { _bans.Remove(host); return true; }
        if (!ban.refusalLogged)
        {
            ban.refusalLogged = true;
            Log.Warning($"Refusing connections from {host} for {left:0} s more: it was kicked for misuse");
        }
        return false;
    }

    /// <summary>Drops connections that have been here longer than the join time-out without a player.</summary>
    private void DropUnjoined()
    {
        // Zero or a negative value turns the time-out off.
        if (joinTimeoutSeconds <= 0) return;
        var now = World.Clock.RealTime;
        // Disconnect only marks a connection as closing and leaves it in the list, so it may be
        // called inside this loop.
        foreach (var c in _connections)
        {
            // AddPlayerObject sets joined, and removing the player later does not clear it here,
            // so a client whose player has died is not dropped.
            if (c.IsLocal || c.joined || c.closing || now - c.connectedAt < joinTimeoutSeconds) continue;
            PeerLog.Write(LogLevel.Warning, c.Host, $"Dropping {c} ({c.Address}): it did not join within {joinTimeoutSeconds:0.#} s");
            Disconnect(c);
        }
    }

    // ---- receive ----

    private void ReceiveServer()
    {
        if (_serverTransport is { } t)
        {
            // Works on a copy, because the callbacks and handlers below can disconnect peers or
            // stop the transport.
            foreach (var ev in t.Poll().ToArray())
            {
                // An earlier event's handler may have stopped the server; the rest of the batch
                // then belongs to connections already discarded.
                if (!IsServerActive) return;
                switch (ev.Kind)
                {
                    case TransportEventKind.Connected:
                    {
                        var conn = new NetLink(this, _nextConnectionId++, ev.PeerId, ev.Address ?? "", false, false)
                        {
                            connectedAt = World.Clock.RealTime,
                        };
                        PeerLog.Write(LogLevel.Info, conn.Host, $"{Capital(conn)} from {conn.Address} connected");
                        _connections.Add(conn);
                        _connByPeer[ev.PeerId] = conn;
                        // Tells the client which scene to be in, and goes out ahead of anything
                        // OnServerConnected sends.
                        Deliver(conn, Internal(InternalMsg.Welcome, w => w.WriteString(CurrentNetworkScene)), true);
                        Guard(() => OnServerConnected(conn), "server connect");
                        break;
                    }
                    case TransportEventKind.Disconnected:
                        // A peer with no connection here is ignored. Otherwise the link leaves
                        // both collections first, but its player list is still filled when
                        // OnServerDisconnected runs, so DestroyPlayerObjects can be used there.
                        if (_connByPeer.Remove(ev.PeerId, out var gone))
                        {
                            gone.closing = true;
                            PeerLog.Write(LogLevel.Info, gone.Host, $"{Capital(gone)} ({gone.Address}) disconnected: {ev.Reason}");
                            _connections.Remove(gone);
                            Guard(() => OnServerDisconnected(gone), "server disconnect");
                        }
                        break;
                    case TransportEventKind.Data:
                        // Packets still in the batch from a connection kicked or dropped a moment
                        // ago are thrown away unread.
                        if (_connByPeer.TryGetValue(ev.PeerId, out var from) && !from.closing) ServerData(from, ev.Data!);
                        break;
                }
            }
        }
        // Runs after the events, so a join request that arrived in this same pass counts before
        // the time-out is judged.
        if (IsServerActive) DropUnjoined();
        if (_localToServer.Count > 0 && _localServerConnection is { } local)
        {
            // Copied and cleared first, because a handler may queue further packets; those wait
            // for the next call.
            var batch = _localToServer.ToArray();
            _localToServer.Clear();
            foreach (var p in batch) { if (!IsServerActive) return; ServerData(local, p); }
        }
    }

    private static string Capital(NetLink conn) => "Connection " + conn.ConnectionId;

    /// <summary>
    /// Logs whatever a callback throws, so one failing override does not cut off the remaining
    /// events.
    /// </summary>
    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Network callback ({what}) failed: {e}"); }
    }

    /// <summary>
    /// Reads a 16-bit type and then the body that type calls for. A readable message at the wrong
    /// moment goes to Misuse; one that cannot be read, or whose handler throws, goes to Malformed.
    /// Neither exception leaves this method, so the caller's loop goes on.
    /// </summary>
    private void ServerData(NetLink conn, byte[] data)
    {
        try
        {
            var r = new NetReader(data);
            var type = r.ReadInt16();
            switch (type)
            {
                case InternalMsg.Ready:
                    // A repeated ready would make the server send every object again.
                    if (conn.IsReady) { Misuse(conn, $"{conn} reported ready twice: ignored"); break; }
                    OnServerClientReady(conn);
                    break;
                case InternalMsg.AddPlayer:
                {
                    // The body is the controller id, a flag and, if the flag is set, a length and
                    // that many bytes of extra data. With a limit of 8, ids 0 to 7 pass, while -1
                    // and 8 throw.
                    var controllerId = r.ReadInt16();
                    NetReader? extra = null;
                    if (r.ReadBool()) extra = r.ReadSubReader((int)r.ReadPackedUInt32());
                    if (!conn.IsReady) { Misuse(conn, $"Add-player request from {conn} before it is ready: ignored"); break; }
                    if (controllerId < 0 || controllerId >= MaxPlayersPerConnection)
                        throw new NetReadException($"controller id {controllerId} is out of range");
                    // Only a living player blocks the request, so a client may ask again for the
                    // same controller after its player has died.
                    if (conn.players.Any(p => p.ControllerId == controllerId && p.Identity.IsAlive()))
                    {
                        Misuse(conn, $"Add-player request from {conn} for controller {controllerId}, which already has a player: ignored");
                        break;
                    }
                    OnServerAddPlayerRequest(conn, controllerId, extra);
                    break;
                }
                case InternalMsg.Command:
                    ServerCommand(conn, r);
                    break;
                case InternalMsg.Poses:
                    ReceivePoses(conn, r, asServer: true);
                    break;
                case InternalMsg.Rpc:
                case InternalMsg.Target:
                {
                    // These calls run from server to client. A known one is reported by name; an
                    // unknown id has no name to report and counts as unreadable.
                    var call = NetworkCalls.Find(r.ReadPackedUInt32());
                    if (call is null) throw new NetReadException("unknown call id");
                    Misuse(conn, call.Kind == NetworkCallKind.ToOwner ? $"TargetRPC {call.Name} called on server." : $"RPC {call.Name} called on server.", LogLevel.Error);
                    break;
                }
                default:
                    // Numbers below FirstUserType belong to the engine and never reach the
                    // registered handlers.
                    if (type < InternalMsg.FirstUserType) throw new NetReadException($"message type {type} is not for the server");
                    if (!_serverHandlers.TryGetValue(type, out var h)) throw new NetReadException($"no server handler for message type {type}");
                    h(new NetMessageEvent(conn, type, r));
                    break;
            }
        }
        catch (NetReadException e) { Malformed(conn, e.Message); }
        catch (Exception e)
        {
            // A handler that throws on what a peer sent: the peer's fault, one line, no stack trace.
            Malformed(conn, $"handling it failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void ServerCommand(NetLink conn, NetReader r)
    {
        var call = NetworkCalls.Find(r.ReadPackedUInt32());
        // The kind is checked as well as the id, so a client cannot run an RPC's handler by
        // sending its id as a command.
        if (call is null || call.Kind != NetworkCallKind.Command) throw new NetReadException("unknown command id");
        var netId = r.ReadNetId();
        // The object may have been destroyed while the command was on its way, so this is reported
        // instead of thrown as a bad packet.
        if (!_serverObjects.TryGetValue(netId, out var id) || !id.IsAlive())
        {
            Misuse(conn, $"Command {call.Name} for unknown object {netId} dropped");
            return;
        }
        // An object without an owner takes commands from no connection, since null never equals
        // conn.
        if (id.Owner != conn)
        {
            Misuse(conn, $"Command {call.Name} on object {netId} refused: {conn} does not own it");
            return;
        }
        var comp = id.FindComponent<NetworkedComponent>(call.ComponentType)
            ?? throw new NetReadException($"object {netId} has no {call.ComponentType.Name} for {call.Name}");
        // The reader now stands just past the net id, where the command's arguments begin.
        call.Handler(comp, r);
    }

    // ---- ready, players, spawning ----

    /// <summary>Marks a connection ready and sends it every spawned object with its initial state.</summary>
    public void MarkReady(NetLink conn)
    {
        if (!IsServerActive || conn.IsToServer) return;
        conn.IsReady = true;
        // The host's client works on the server's own objects, so it needs no spawn packets.
        if (conn.IsLocal) return;
        foreach (var id in _serverObjects.Values.ToArray())
            if (id.IsAlive()) Deliver(conn, SpawnPacket(id, conn), true);
    }

    /// <summary>Hands an object to the network as a connection's player under a controller id and spawns it.</summary>
    public bool AddPlayerObject(NetLink conn, SceneObject player, short playerControllerId)
    {
        var id = player.GetComponent<NetworkedObject>();
        if (id is null) { Log.Error($"Player object '{player.Name}' has no NetworkedObject"); return false; }
        if (!IsServerActive || conn.IsToServer) { Log.Error("Players can only be added on the server"); return false; }
        foreach (var p in conn.players)
            if (p.ControllerId == playerControllerId && p.Identity.IsAlive())
            {
                Log.Error($"{conn} already has a player for controller {playerControllerId}");
                return false;
            }
        // Owner and controller id are set before Spawn, because the owner's spawn packet is
        // written from them.
        id.Owner = conn;
        id.ControllerId = playerControllerId;
        conn.players.Add(new PlayerEntry(playerControllerId, id));
        // Exempts the connection from the join time-out.
        conn.joined = true;
        // Remembered now because Spawn sets onServer. A newly spawned object tells its owner in
        // the spawn packet; one already out needs a separate Owner message.
        bool wasSpawned = id.onServer;
        if (conn.IsLocal)
        {
            id.IsLocalPlayer = true;
            // The client side keeps its own player list, so the entry is added to both ends of the
            // local link.
            ServerLink?.players.Add(new PlayerEntry(playerControllerId, id));
        }
        if (!wasSpawned)
        {
            if (!Spawn(player, conn)) return false;
        }
        else if (!conn.IsLocal && conn.IsReady)
        {
            // Already on the network: tell the new owner it is its player now.
            Deliver(conn, Internal(InternalMsg.Owner, w => { w.WriteNetId(id.NetId); w.WriteInt16(playerControllerId); }), true);
        }
        // Comes after Spawn, so the object's server start has run before its local-player start.
        if (conn.IsLocal) id.RunStartLocalPlayer();
        return true;
    }

    /// <summary>Gives an object a net id, starts it on the server and sends it to every ready client.</summary>
    public bool Spawn(SceneObject obj) => Spawn(obj, null);

    private bool Spawn(SceneObject obj, NetLink? owner)
    {
        var id = obj.GetComponent<NetworkedObject>();
        if (id is null) { Log.Error($"Cannot spawn '{obj.Name}': it has no NetworkedObject"); return false; }
        if (!IsServerActive) { Log.Error($"Cannot spawn '{obj.Name}': no server is running"); return false; }
        // Spawning twice is harmless: the object keeps its net id and nothing is sent again.
        if (id.onServer) return true;
        // Scene objects are named to clients by SceneId; all others need a template id, looked up
        // here if missing.
        if (id.SceneId == 0 && string.IsNullOrEmpty(id.AssetId)) id.AssetId = SpawnableOf(obj, id) ?? "";
        if (id.SceneId == 0 && string.IsNullOrEmpty(id.AssetId))
        {
            Log.Error($"Cannot spawn '{obj.Name}': it comes from no registered template");
            return false;
        }
        if (id.SceneId == 0 && !_spawnables.ContainsKey(id.AssetId))
            Log.Warning($"Spawning '{obj.Name}' from template '{id.AssetId}', which is not registered here");
        id.NetId = _nextNetId++;
        id.manager = this;
        id.onServer = true;
        id.onClient = IsClientActive;
        id.destroyCallbackRan = false;
        if (owner is not null) id.Owner = owner;
        id.ResetComponentCache();
        // Registered before the start callbacks, so that they can already find, or remove, the
        // object by its net id.
        _serverObjects[id.NetId] = id;
        id.RunStartServer();
        // A start callback may have destroyed or unspawned the object; clients have not heard of
        // it yet, so nothing is sent.
        if (!id.IsAlive() || !id.onServer) return false;
        // Only the owner's packet differs (it names the object as its own): the others share one, written in the
        // reused writer and sent from there.
        NetWriter? forOthers = null;
        try
        {
            foreach (var c in _connections)
            {
                // Connections that are not ready get this object later, from MarkReady.
                if (!c.IsReady || c.IsLocal || c.closing) continue;
                if (id.Owner == c) { Deliver(c, SpawnPacket(id, c), true); continue; }
                // Written on first need, so no writer is taken without a receiver. WriteSpawn uses
                // the connection only to test ownership, so the bytes suit every non-owner.
                if (forOthers is null) WriteSpawn(forOthers = TakePacketWriter(), id, c);
                SendToRemote(c, forOthers.Span, true);
            }
        }
        finally { if (forOthers is not null) GivePacketWriter(forOthers); }
        // The spawn packets carried the full state and pose, so changes marked up to now need no
        // separate update.
        foreach (var c in id.Listed) c.ClearAllDirtyBits();
        if (id.GetComponent<TransformSync>() is { } sync) sync.MarkSent();
        return true;
    }

    private byte[] SpawnPacket(NetworkedObject id, NetLink to)
    {
        var w = new NetWriter();
        WriteSpawn(w, id, to);
        return w.ToArray();
    }

    /// <summary>
    /// Field order is the wire format: type, net id, scene flag, scene id or template id, owned
    /// flag, controller id if owned, position, rotation, then component state behind its length.
    /// The reading side must follow the same order.
    /// </summary>
    private void WriteSpawn(NetWriter w, NetworkedObject id, NetLink to)
    {
        w.WriteInt16(InternalMsg.Spawn);
        w.WriteNetId(id.NetId);
        var scene = id.SceneId != 0;
        w.WriteBool(scene);
        if (scene) w.WritePackedUInt32(id.SceneId); else w.WriteString(id.AssetId);
        var owned = id.Owner == to;
        w.WriteBool(owned);
        if (owned) w.WriteInt16(id.ControllerId);
        w.WriteVector3(id.Transform.Position);
        w.WriteQuaternion(id.Transform.Rotation);
        // The length has to precede the state, so the components write into the shared scratch
        // buffer first.
        _scratch.Reset();
        foreach (var c in id.Listed)
        {
            // If a component throws, its partial output is cut off: with 12 bytes already written
            // and a failure 5 bytes later, the buffer goes back to 12.
            var at = _scratch.Length;
            try { c.OnSerialize(_scratch, true); }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.Name}' failed to write its state: {e.Message}");
                _scratch.Truncate(at);
            }
        }
        w.WritePackedUInt32((uint)_scratch.Length);
        w.WriteBytes(_scratch.Span);
    }

    /// <summary>Spawns every scene-placed identity not yet on the network.</summary>
    private void SpawnSceneObjects()
    {
        // Inactive objects are included, and those already spawned are skipped, so this can run
        // again after each scene load.
        foreach (var id in World.FindAll<NetworkedObject>(includeInactive: true))
            if (id.SceneId != 0 && !id.onServer) Spawn(id.SceneObject, null);
    }

    /// <summary>Removes an object from the network on every peer and destroys it. On a host the object's
    /// network-destroy callback runs before this returns.</summary>
    public void DestroyNetworked(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var id = obj.GetComponent<NetworkedObject>();
        if (id is null || !id.onServer || !IsServerActive)
        {
            if (id is not null && id.onClient && !IsServerActive) Log.Warning($"'{obj.Name}' can only be removed from the network by the server");
            Destroy(obj);
            return;
        }
        // Unspawning first clears onServer, so the destroy that follows does not take the object
        // off the network again through Forget.
        UnspawnOnServer(id);
        Destroy(obj);
    }

    private void UnspawnOnServer(NetworkedObject id)
    {
        // Acts as the once-only gate: if the object is already out of the table, even through a
        // nested call, no callback runs and no packet goes out.
        if (!_serverObjects.Remove(id.NetId)) return;
        // Runs while the net id, the owner and the player entries are still in place.
        if (IsClientActive) id.RunNetworkDestroy();
        var w = TakePacketWriter();
        w.WriteInt16(InternalMsg.Destroy);
        w.WriteNetId(id.NetId);
        foreach (var c in _connections)
        {
            // Done for every connection, ready or not; only ready remote ones are sent the destroy
            // message.
            RemovePlayersOf(c.players, id);
            if (c.IsReady && !c.IsLocal && !c.closing) SendToRemote(c, w.Span, true);
        }
        GivePacketWriter(w);
        if (ServerLink is { } own) RemovePlayersOf(own.players, id);
        id.onServer = false;
    }

    // RemoveAll with a lambda would make a delegate for each connection of each of a crowd's removed objects.
    private static void RemovePlayersOf(List<PlayerEntry> players, NetworkedObject id)
    {
        // Goes backwards, so the entries that RemoveAt shifts down have already been checked.
        for (int i = players.Count - 1; i >= 0; i--)
            if (players[i].Identity == id) players.RemoveAt(i);
    }

    /// <summary>Destroys every player object of a connection on all peers.</summary>
    public void DestroyPlayerObjects(NetLink conn)
    {
        // Iterates over a copy, because DestroyNetworked removes entries from this very list.
        foreach (var p in conn.players.ToArray())
            if (p.Identity.IsAlive()) DestroyNetworked(p.Identity.SceneObject);
        conn.players.Clear();
    }

    /// <summary>An identity went away locally (plain destroy, scene change): take it off the network.</summary>
    internal void Forget(NetworkedObject id)
    {
        // Compares the object itself as well as the id, so an object with a stale net id cannot
        // remove another one now using that number.
        if (id.onServer && _serverObjects.TryGetValue(id.NetId, out var s) && s == id) UnspawnOnServer(id);
        if (_clientObjects.TryGetValue(id.NetId, out var c) && c == id) _clientObjects.Remove(id.NetId);
        if (ServerLink is { } own) RemovePlayersOf(own.players, id);
    }

    // ---- scenes ----

    /// <summary>Loads a scene on the server; clients are told to load it once the server has.</summary>
    public void ChangeServerScene(string sceneName)
    {
        if (!IsServerActive) { Log.Error($"Cannot change to scene '{sceneName}': no server is running"); return; }
        // Holds back spawn packets during the change and lets each client report ready again,
        // which would otherwise be refused as a repeat.
        foreach (var c in _connections) c.IsReady = false;
        _serverScenePending = sceneName;
        // Set before the load finishes, so a client connecting meanwhile is already welcomed into
        // the new scene.
        CurrentNetworkScene = sceneName;
        // The client end is updated directly, because the host's own client is sent no SceneChange
        // packet.
        if (IsClientActive && ServerLink is { IsLocal: true } lc)
        {
            lc.IsReady = false;
            ClientSceneChangePending = true;
        }
        World.LoadScene(sceneName);
    }

    /// <summary>
    /// On a host only the server branch applies. A load whose name matches no pending change is
    /// ignored.
    /// </summary>
    private void OnWorldSceneLoaded(string sceneName)
    {
        if (IsServerActive && _serverScenePending == sceneName) FinishServerSceneChange(sceneName);
        else if (IsClientActive && !IsServerActive && _clientScenePending == sceneName) FinishClientSceneChange();
    }

    private void CheckSceneLoads()
    {
        // A load that failed raises no scene event: finish the change so peers are not left waiting.
        if (World.SceneLoadPending) return;
        // A successful load has cleared this name in OnWorldSceneLoaded, so a name left over when
        // no load is pending means the load failed.
        if (IsServerActive && _serverScenePending is { } s)
        {
            Log.Error($"Server could not load scene '{s}'; going on in the current scene");
            FinishServerSceneChange(s);
        }
        else if (IsClientActive && !IsServerActive && _clientScenePending is { } c)
        {
            Log.Error($"Client could not load scene '{c}'; going on in the current scene");
            FinishClientSceneChange();
        }
    }

    private void FinishServerSceneChange(string sceneName)
    {
        // Cleared first, so the change is finished once and OnServerSceneLoaded may begin another.
        _serverScenePending = null;
        // Drops objects that died with the old scene; ToList completes the query before the first
        // removal.
        foreach (var k in _serverObjects.Where(kv => !kv.Value.IsAlive()).Select(kv => kv.Key).ToList()) _serverObjects.Remove(k);
        // Remote clients lost readiness when the change began, so they receive these objects
        // through MarkReady after loading the scene.
        SpawnSceneObjects();
        var packet = Internal(InternalMsg.SceneChange, w => w.WriteString(sceneName));
        foreach (var c in _connections) if (!c.IsLocal && !c.closing) Deliver(c, packet, true);
        Guard(() => OnServerSceneLoaded(sceneName), "server scene changed");
        // A host's client is finished here, after the server's callback, since it shares the
        // loaded scene.
        if (IsClientActive && ServerLink is { IsLocal: true } lc)
        {
            ClientSceneChangePending = false;
            Guard(() => OnClientSceneLoaded(lc), "client scene changed");
        }
    }
}
