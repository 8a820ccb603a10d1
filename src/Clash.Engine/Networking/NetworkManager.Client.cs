/*
 * Runs the client half of the network manager: it connects to a server, turns received packets
 * into objects, state and calls, and sends commands and calls for components. Packets reach
 * ClientData from the socket transport or from the in-memory queue of a host's local link, and are
 * dispatched on the 16-bit type at their front. The order is StartClient, a Welcome that may begin
 * a scene change, SendReady, then RequestPlayer, which refuses to run before ready. Spawn messages
 * fill _clientObjects, where later state, owner, destroy and call messages look up their target by
 * net id. The static senders at the end find the manager through the component and run the handler
 * directly for a host's own side.
 */
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

public partial class NetworkManager
{
    /// <summary>
    /// Set once a connect attempt has begun and cleared by StopClient; ReceiveClient polls a socket
    /// only while this is set.
    /// </summary>
    private LiteTransport? _clientTransport;
    private readonly Dictionary<uint, NetworkedObject> _clientObjects = new();
    /// <summary>
    /// Packets for the host's own client, drained by ReceiveClient while ServerLink is local. They
    /// take the same ClientData path as packets from a socket.
    /// </summary>
    private readonly List<byte[]> _localToClient = new();
    /// <summary>
    /// Scene being loaded on the server's word; null again after FinishClientSceneChange or
    /// StopClient.
    /// </summary>
    private string? _clientScenePending;
    /// <summary>
    /// Makes a second Welcome on the same connection a no-op, so OnClientConnected is not repeated.
    /// StartClient resets it.
    /// </summary>
    private bool _clientWelcomed;

    /// <summary>Objects this pure client has been sent, by net id.</summary>
    public IReadOnlyDictionary<uint, NetworkedObject> ClientObjects => _clientObjects;

    /// <summary>Connects to <see cref="networkAddress"/>:<see cref="networkPort"/>; false when the attempt cannot begin.</summary>
    public bool StartClient()
    {
        if (IsClientActive) { Log.Warning("The client is already running"); return false; }
        var t = new LiteTransport();
        if (!t.StartClient(networkAddress, networkPort, out var peer))
        {
            Log.Error($"Cannot connect to {networkAddress}:{networkPort}");
            t.Dispose();
            return false;
        }
        // No client state is touched before this point, so a failed attempt leaves the manager as
        // it was. True means that the attempt began; the connection itself is reported later, as a
        // Connected event in ReceiveClient.
        _clientTransport = t;
        _clientObjects.Clear();
        _clientWelcomed = false;
        ClientSceneChangePending = false;
        ServerLink = new NetLink(this, 0, peer, networkAddress, isLocal: false, isToServer: true);
        IsClientActive = true;
        _nextSendTime = World.Clock.RealTime;
        OnClientStarted();
        return true;
    }

    public void StopClient()
    {
        // Makes a repeated stop harmless, for instance when OnClientDisconnected has already
        // stopped the client.
        if (!IsClientActive) return;
        var wasLocal = ServerLink is { IsLocal: true };
        if (ServerLink is { } cc) cc.closing = true;
        _clientTransport?.Stop();
        _clientTransport = null;
        if (!wasLocal)
        {
            // Loops over a copy, because destroying objects can run code that changes the
            // dictionary.
            foreach (var id in _clientObjects.Values.ToArray())
            {
                if (!id.IsAlive()) continue;
                id.onClient = false;
                // An object with scene id 0 was instantiated from a template and goes away with
                // the connection. A scene-placed one stays in the scene and gives up its net id;
                // with onClient false, a later ClientSpawn can claim it again.
                if (id.SceneId == 0) Destroy(id.SceneObject);
                else id.NetId = 0;
            }
        }
        else
        {
            // On a host the objects belong to the running server, so they lose their client flags
            // but are neither destroyed nor stripped of their net ids.
            foreach (var id in _serverObjects.Values) { id.onClient = false; id.IsLocalPlayer = false; }
            _localToServer.Clear();
            // The server goes on without the host's own client: drop its connection like any other.
            if (_localServerConnection is { } local && IsServerActive)
            {
                local.closing = true;
                _connections.Remove(local);
                _localServerConnection = null;
                Guard(() => OnServerDisconnected(local), "server disconnect");
            }
        }
        _clientObjects.Clear();
        _localToClient.Clear();
        _clientScenePending = null;
        ClientSceneChangePending = false;
        // Cleared before OnClientStopped runs, so the callback sees a stopped client and may start
        // a new one.
        IsClientActive = false;
        ServerLink = null;
        Guard(OnClientStopped, "client stop");
        // A host that stops just its client keeps the server's scene; the offline scene is loaded
        // when no server is left running.
        if (!IsServerActive && !string.IsNullOrEmpty(offlineScene)) World.LoadScene(offlineScene);
    }

    /// <summary>Tells the server this client has the scene and wants the objects.</summary>
    public void SendReady()
    {
        if (ServerLink is not { } conn) { Log.Error("Cannot report ready: no client is running"); return; }
        // One ready report per scene: BeginClientSceneChange clears the flag, and SendReady must
        // then be called again.
        if (conn.IsReady) return;
        conn.IsReady = true;
        Deliver(conn, Internal(InternalMsg.Ready, _ => { }), true);
    }

    /// <summary>Asks the server for a player object under a controller id, with an optional extra message the
    /// server's add-player callback reads.</summary>
    public bool RequestPlayer(short playerControllerId, NetMessage? extraMessage = null)
    {
        if (ServerLink is not { } conn) { Log.Error("Cannot add a player: no client is running"); return false; }
        if (!conn.IsReady) { Log.Error("Cannot add a player before the client is ready"); return false; }
        byte[] extra = Array.Empty<byte>();
        if (extraMessage is not null)
        {
            // The extra message is serialized before the request is built, so a text that is too
            // long (ArgumentException from WriteString) cancels the whole request and no
            // half-written packet goes out.
            var ew = new NetWriter();
            try { extraMessage.Serialize(ew); }
            catch (ArgumentException e) { Log.Error($"Add-player request not sent: {e.Message}"); return false; }
            extra = ew.ToArray();
        }
        Deliver(conn, Internal(InternalMsg.AddPlayer, w =>
        {
            // Body layout: controller id (2 bytes), a flag byte, then a packed length and the
            // extra bytes if the flag is 1. Without an extra message the body is 3 bytes.
            w.WriteInt16(playerControllerId);
            w.WriteBool(extraMessage is not null);
            if (extraMessage is not null) { w.WritePackedUInt32((uint)extra.Length); w.WriteBytes(extra); }
        }), true);
        // True means the request was handed over for delivery, not that the server granted a
        // player.
        return true;
    }

    // ---- receive ----

    private void ReceiveClient()
    {
        if (_clientTransport is { } t && ServerLink is { } conn)
        {
            // Poll returns its own reused list, which the next Poll clears, so the events are
            // copied before handlers run.
            foreach (var ev in t.Poll().ToArray())
            {
                // A handler may have stopped the client or started another connection. The
                // remaining events belong to the old link and are dropped.
                if (!IsClientActive || ServerLink != conn) return;
                switch (ev.Kind)
                {
                    case TransportEventKind.Connected:
                        Log.Info($"Connected to {networkAddress}:{networkPort}");
                        break;
                    case TransportEventKind.Disconnected:
                        Log.Info($"Disconnected from the server ({ev.Reason})");
                        conn.closing = true;
                        Guard(() => OnClientDisconnected(conn), "client disconnect");
                        // The callback may already have stopped or restarted the client; stopping
                        // without this check would close the new connection.
                        if (IsClientActive && ServerLink == conn) StopClient();
                        return;
                    case TransportEventKind.Data:
                        ClientData(conn, ev.Data!);
                        break;
                }
            }
        }
        if (_localToClient.Count > 0 && ServerLink is { IsLocal: true } local)
        {
            // The queue is copied and emptied first, so packets queued by a handler wait for the
            // next call and do not change the list being looped over.
            var batch = _localToClient.ToArray();
            _localToClient.Clear();
            foreach (var p in batch) { if (!IsClientActive) return; ClientData(local, p); }
        }
    }

    /// <summary>
    /// Handles one packet: reads its type, then lets the matching case read the body from the same
    /// reader. Exceptions end here and go to Malformed with the link and a reason, so a bad packet
    /// or a failing handler does not break the caller's loop over the remaining packets.
    /// </summary>
    private void ClientData(NetLink conn, byte[] data)
    {
        try
        {
            var r = new NetReader(data);
            var type = r.ReadInt16();
            switch (type)
            {
                case InternalMsg.Welcome:
                {
                    var scene = r.ReadString();
                    if (_clientWelcomed) break;
                    _clientWelcomed = true;
                    CurrentNetworkScene = scene;
                    // An empty scene name or the scene already loaded needs no load. The change
                    // begins before OnClientConnected, so that callback can already see
                    // ClientSceneChangePending.
                    if (scene.Length > 0 && scene != World.CurrentScene) BeginClientSceneChange(scene);
                    OnClientConnected(conn);
                    break;
                }
                case InternalMsg.SceneChange:
                    BeginClientSceneChange(r.ReadString());
                    break;
                case InternalMsg.Spawn: ClientSpawn(conn, r); break;
                case InternalMsg.Destroy: ClientDestroy(r.ReadNetId()); break;
                case InternalMsg.State: ClientState(conn, r); break;
                case InternalMsg.Owner:
                {
                    var netId = r.ReadNetId();
                    var controller = r.ReadInt16();
                    // An owner message for an object this client does not have, or has already
                    // lost, is ignored without counting as malformed.
                    if (_clientObjects.TryGetValue(netId, out var id) && id.IsAlive()) MakeLocalPlayer(conn, id, controller);
                    break;
                }
                case InternalMsg.Rpc:
                case InternalMsg.Target:
                    // The packet type fixes which kind the call must be registered as; ClientCall
                    // rejects a call id of the other kind.
                    ClientCall(r, type == InternalMsg.Target ? NetworkCallKind.ToOwner : NetworkCallKind.ToAllClients);
                    break;
                case InternalMsg.Poses:
                    ReceivePoses(conn, r, asServer: false);
                    break;
                case InternalMsg.Correct:
                    ClientCorrect(r);
                    break;
                case InternalMsg.Command:
                {
                    // A client never runs a received command: a known id is logged as an error, an
                    // unknown one is malformed.
                    var call = NetworkCalls.Find(r.ReadPackedUInt32()) ?? throw new NetReadException("unknown command id");
                    Log.Error($"Command {call.Name} called on client.");
                    break;
                }
                default:
                    // Types below FirstUserType are reserved for the manager, so one without a
                    // case above is an error. Others go to the registered handler, with the reader
                    // just past the 2-byte type.
                    if (type < InternalMsg.FirstUserType) throw new NetReadException($"message type {type} is not for a client");
                    if (!_clientHandlers.TryGetValue(type, out var h)) throw new NetReadException($"no client handler for message type {type}");
                    h(new NetMessageEvent(conn, type, r));
                    break;
            }
        }
        catch (NetReadException e) { Malformed(conn, e.Message); }
        catch (Exception e)
        {
            Malformed(conn, $"handling it failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Starts loading a scene the server named. Readiness is withdrawn so that SendReady will
    /// report again for the new scene, and the pending fields are set before LoadScene so code run
    /// by the load sees the change in progress.
    /// </summary>
    private void BeginClientSceneChange(string scene)
    {
        if (ServerLink is { } c) c.IsReady = false;
        CurrentNetworkScene = scene;
        _clientScenePending = scene;
        ClientSceneChangePending = true;
        World.LoadScene(scene);
    }

    private void FinishClientSceneChange()
    {
        _clientScenePending = null;
        ClientSceneChangePending = false;
        // Forgets objects that did not survive the load; survivors keep their entries and net ids.
        // The keys are collected first because the dictionary cannot be changed safely while the
        // query is still reading it.
        foreach (var k in _clientObjects.Where(kv => !kv.Value.IsAlive()).Select(kv => kv.Key).ToList()) _clientObjects.Remove(k);
        if (ServerLink is { } conn) Guard(() => OnClientSceneLoaded(conn), "client scene changed");
    }

    /// <summary>
    /// Creates or claims the object a spawn message describes. The whole message is read and its
    /// pose and net id checked before the scene is touched, so a short or invalid packet leaves
    /// nothing behind. The field order here is the wire order and must match the sender's.
    /// </summary>
    private void ClientSpawn(NetLink conn, NetReader r)
    {
        var netId = r.ReadNetId();
        var isScene = r.ReadBool();
        uint sceneId = 0; string asset = "";
        if (isScene) sceneId = r.ReadPackedUInt32(); else asset = r.ReadString();
        var owned = r.ReadBool();
        short controller = owned ? r.ReadInt16() : (short)-1;
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        // The state gets its own bounded reader, so components cannot read beyond it; a length
        // larger than the rest of the packet throws.
        var state = r.ReadSubReader((int)r.ReadPackedUInt32());
        if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot)) throw new NetReadException("spawn pose is not finite");
        // A quaternion shorter than about 0.001 has no usable direction: (0, 0, 0, 0) has squared
        // length 0, below 1e-6, and becomes the identity.
        if (rot.LengthSquared() < 1e-6f) rot = System.Numerics.Quaternion.Identity;
        if (netId == 0) throw new NetReadException("spawn with net id 0");

        // A live object keeps its pose and ownership and takes just the state. An entry whose
        // object is dead falls through and is replaced below.
        if (_clientObjects.TryGetValue(netId, out var known) && known.IsAlive())
        {
            // Sent again after a ready: refresh the state.
            ReadState(known, state, initial: true);
            return;
        }
        NetworkedObject? id;
        if (isScene)
        {
            // Scene-placed objects already exist locally, so they are matched by scene id.
            // Inactive ones are searched too, and those already claimed by a spawn are skipped.
            id = World.FindAll<NetworkedObject>(includeInactive: true).FirstOrDefault(i => i.SceneId == sceneId && !i.onClient);
            if (id is null) { Log.Warning($"Spawn of scene object {sceneId} dropped: this scene has no such object"); return; }
        }
        else
        {
            if (!_spawnables.ContainsKey(asset)) { Log.Error($"Spawn of object {netId} dropped: no spawnable template named '{asset}'"); return; }
            var obj = InstantiateSpawnable(asset);
            if (obj is null) return;
            id = obj.GetComponent<NetworkedObject>()!;
        }
        id.Transform.SetPositionAndRotation(pos, rot);
        id.NetId = netId;
        id.manager = this;
        id.onClient = true;
        id.destroyCallbackRan = false;
        id.ResetComponentCache();
        _clientObjects[netId] = id;
        try { ReadState(id, state, initial: true); }
        catch (NetReadException)
        {
            // Undoes the registration when the state is unreadable: an instantiated object is
            // destroyed at once, a scene object is released so that a later spawn can claim it.
            // The rethrow lets ClientData report the packet.
            _clientObjects.Remove(netId);
            if (!isScene) DestroyImmediate(id.SceneObject); else { id.onClient = false; id.NetId = 0; }
            throw;
        }
        // Sets the sync target to the spawn pose, so the object is not drawn towards an older
        // target.
        if (id.GetComponent<TransformSync>() is { } sync) sync.ResetTarget(pos, rot);
        // Start callbacks run after pose, net id and state are in place. They may destroy the
        // object, hence the IsAlive check before it becomes a local player.
        id.RunStartClient();
        if (owned && id.IsAlive()) MakeLocalPlayer(conn, id, controller);
    }

    private static void MakeLocalPlayer(NetLink conn, NetworkedObject id, short controller)
    {
        // Ownership can arrive in the spawn and again in an Owner message; the second is ignored,
        // so the player is listed once and its start callback runs once.
        if (id.IsLocalPlayer) return;
        id.IsLocalPlayer = true;
        id.ControllerId = controller;
        conn.players.Add(new PlayerEntry(controller, id));
        id.RunStartLocalPlayer();
    }

    private static void ReadState(NetworkedObject id, NetReader state, bool initial)
    {
        // Component states lie back to back with no separators. Both peers need the same
        // components in the same order, and each OnDeserialize must consume exactly what its
        // counterpart wrote, or the next one starts at the wrong byte.
        var components = id.NetworkedComponents; // indexed: every state message reads it
        for (int i = 0; i < components.Count; i++) components[i].OnDeserialize(state, initial);
    }

    private void ClientDestroy(uint netId)
    {
        // The entry is removed first, so a repeated destroy, or one for an unknown id, does
        // nothing.
        if (!_clientObjects.Remove(netId, out var id) || !id.IsAlive()) return;
        id.RunNetworkDestroy();
        // Removal from the network destroys the object on every peer, scene-placed ones included.
        Destroy(id.SceneObject);
        ServerLink?.players.RemoveAll(p => p.Identity == id);
    }

    /// <summary>
    /// Applies a batch of updates, each a net id, a component mask, a payload length and the
    /// payload. A fault inside one payload leaves the other updates intact, but a batch that ends
    /// early throws out of the loop to ClientData.
    /// </summary>
    private void ClientState(NetLink conn, NetReader r)
    {
        var count = r.ReadPackedUInt32();
        string? bad = null;
        for (uint i = 0; i < count; i++)
        {
            var netId = r.ReadNetId();
            var mask = r.ReadPackedUInt32();
            // The payload is taken before the object is looked up, so skipping an unknown object
            // still leaves the reader at the next update.
            var payload = r.ReadSubReader((int)r.ReadPackedUInt32());
            if (!_clientObjects.TryGetValue(netId, out var id) || !id.IsAlive()) continue;
            try
            {
                var comps = id.NetworkedComponents;
                for (int b = 0; b < 32; b++)
                {
                    // Bit b stands for component b: mask 5 (binary 101) reads components 0 and 2,
                    // in that order, from one payload.
                    if ((mask & (1u << b)) == 0) continue;
                    if (b >= comps.Count) throw new NetReadException($"object {netId} has no networked component {b}");
                    comps[b].OnDeserialize(payload, false);
                }
            }
            catch (NetReadException e) { bad ??= $"state of object {netId}: {e.Message}"; }
        }
        // Reported once per packet, with the first fault found, however many objects failed.
        if (bad is not null) Malformed(conn, bad);
    }

    private void ClientCall(NetReader r, NetworkCallKind kind)
    {
        var call = NetworkCalls.Find(r.ReadPackedUInt32());
        if (call is null || call.Kind != kind) throw new NetReadException("unknown call id");
        var netId = r.ReadNetId();
        // A call to an object that is gone is dropped quietly, while a live object lacking the
        // component is treated as malformed.
        if (!_clientObjects.TryGetValue(netId, out var id) || !id.IsAlive()) return;
        var comp = id.FindComponent<NetworkedComponent>(call.ComponentType)
            ?? throw new NetReadException($"object {netId} has no {call.ComponentType.Name} for {call.Name}");
        call.Handler(comp, r);
    }

    // ---- sending commands and calls ----

    private static bool WriteArgs(NetworkCall call, Action<NetWriter>? writeArgs, NetWriter w) =>
        WriteArgs(call, writeArgs, static (w, write) => write?.Invoke(w), w);

    /// <summary>
    /// Writes the arguments after whatever w already holds. False means they could not be written,
    /// for example because of a text that is too long; w may then hold a partial packet and must
    /// not be sent. Passing args separately lets callers use static lambdas that capture nothing.
    /// </summary>
    private static bool WriteArgs<TArgs>(NetworkCall call, TArgs args, Action<NetWriter, TArgs> writeArgs, NetWriter w)
    {
        try { writeArgs(w, args); }
        catch (ArgumentException e) { Log.Error($"{call.Name} not sent: {e.Message}"); return false; }
        return true;
    }

    /// <summary>
    /// Runs a handler in process on freshly written arguments. Failures are logged here, so game
    /// code making a call on a host does not receive the handler's exceptions.
    /// </summary>
    private static void RunLocally(NetworkCall call, NetworkedComponent comp, NetReader args)
    {
        try { call.Handler(comp, args); }
        catch (NetReadException e) { Log.Error($"{call.Name} read past its arguments: {e.Message}"); }
        catch (Exception e) { Log.Error($"{call.Name} failed: {e}"); }
    }

    /// <summary>
    /// Null, with an error logged, when the id is unknown or registered as another kind; the
    /// senders then give up before writing anything.
    /// </summary>
    private static NetworkCall? Lookup(uint callId, NetworkCallKind kind)
    {
        var call = NetworkCalls.Find(callId);
        if (call is null || call.Kind != kind) { Log.Error($"No {kind} is registered under id 0x{callId:X8}"); return null; }
        return call;
    }

    internal static void SendCommandFrom(NetworkedComponent comp, uint callId, Action<NetWriter>? writeArgs)
    {
        if (Lookup(callId, NetworkCallKind.Command) is not { } call) return;
        var m = For(comp);
        if (m is null || !m.IsClientActive) { Log.Error($"Command function {call.Name} called on server."); return; }
        var id = comp.GetComponent<NetworkedObject>();
        if (id is null || id.NetId == 0) { Log.Error($"Command {call.Name} on '{comp.Name}', which is not on the network"); return; }
        if (m.IsServerActive)
        {
            // The host's own objects live on the server: run the command here instead of sending it.
            var args = new NetWriter();
            // The arguments are still written and read back, so the handler reads the same form as
            // a remote one. It has finished by the time this method returns.
            if (WriteArgs(call, writeArgs, args)) RunLocally(call, comp, new NetReader(args.ToArray()));
            return;
        }
        var w = new NetWriter();
        w.WriteInt16(InternalMsg.Command);
        w.WritePackedUInt32(call.Id);
        w.WriteNetId(id.NetId);
        if (!WriteArgs(call, writeArgs, w)) return;
        m.Deliver(m.ServerLink!, w.ToArray(), true);
    }

    internal static void CallOnAllClientsFrom(NetworkedComponent comp, uint callId, Action<NetWriter>? writeArgs) =>
        CallOnAllClientsFrom(comp, callId, writeArgs, static (w, write) => write?.Invoke(w));

    // A crowd's hits and launches make hundreds of these a frame: the packet is written in the manager's reused
    // writer and sent from there (the transport copies it); only the host's own client needs an array of it.
    internal static void CallOnAllClientsFrom<TArgs>(NetworkedComponent comp, uint callId, TArgs args, Action<NetWriter, TArgs> writeArgs)
    {
        if (Lookup(callId, NetworkCallKind.ToAllClients) is not { } call) return;
        var m = For(comp);
        if (m is null || !m.IsServerActive) { Log.Error($"RPC Function {call.Name} called on client."); return; }
        var id = comp.GetComponent<NetworkedObject>();
        if (id is null || !id.onServer) { Log.Error($"RPC {call.Name} on '{comp.Name}', which is not on the network"); return; }
        // The shared writer must go back through GivePacketWriter on every path, including failed
        // arguments, hence the finally below.
        var w = m.TakePacketWriter();
        try
        {
            w.WriteInt16(InternalMsg.Rpc);
            w.WritePackedUInt32(call.Id);
            w.WriteNetId(id.NetId);
            // Marks where the arguments begin, since a local handler expects a reader past the
            // header. With a call id of 2^24 or more and net id 7, the header is 2 + 5 + 1 = 8
            // bytes.
            var start = w.Length;
            if (!WriteArgs(call, args, writeArgs, w)) return;
            foreach (var c in m._connections)
                if (c.IsReady && !c.IsLocal && !c.closing) m.SendToRemote(c, w.Span, true);
            // The host's own client is skipped in the loop above and served by running the handler
            // here, after the remote sends.
            if (!m.IsClientActive) return;
            var packet = w.ToArray();
            RunLocally(call, comp, new NetReader(packet, start, packet.Length - start));
        }
        finally { m.GivePacketWriter(w); }
    }

    internal static void CallOnOwnerFrom(NetworkedComponent comp, NetLink? target, uint callId, Action<NetWriter>? writeArgs) =>
        CallOnOwnerFrom(comp, target, callId, writeArgs, static (w, write) => write?.Invoke(w));

    internal static void CallOnOwnerFrom<TArgs>(NetworkedComponent comp, NetLink? target, uint callId, TArgs args, Action<NetWriter, TArgs> writeArgs)
    {
        if (Lookup(callId, NetworkCallKind.ToOwner) is not { } call) return;
        var m = For(comp);
        if (m is null || !m.IsServerActive) { Log.Error($"TargetRPC Function {call.Name} called on client."); return; }
        if (target is null) return; // server-owned objects (bots) have no owner to call
        // The target must be a server-side connection to a client; a client's own link to its
        // server cannot be an owner.
        if (target.IsToServer) { Log.Error($"TargetRPC Function {call.Name} called on connection to server"); return; }
        var id = comp.GetComponent<NetworkedObject>();
        if (id is null || !id.onServer) { Log.Error($"TargetRPC {call.Name} on '{comp.Name}', which is not on the network"); return; }
        var w = new NetWriter();
        w.WriteInt16(InternalMsg.Target);
        w.WritePackedUInt32(call.Id);
        w.WriteNetId(id.NetId);
        var start = w.Length;
        if (!WriteArgs(call, args, writeArgs, w)) return;
        var packet = w.ToArray();
        // A host's own client runs the handler before this method returns; a remote owner gets the
        // whole packet, header included.
        if (target.IsLocal) RunLocally(call, comp, new NetReader(packet, start, packet.Length - start));
        else m.Deliver(target, packet, true);
    }
}
