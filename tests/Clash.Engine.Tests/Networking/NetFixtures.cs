/*
 * Gives the networking tests a replicated actor, a manager that makes such an actor the player of
 * a joining client, and a loop that runs several peers on one thread. Peers.Add builds a World
 * with its manager, In enters that world for a call, and Step advances the worlds in the order
 * added, then the raw peers, then pauses for loopback. Once connected, TestManager's client side
 * reports ready and asks for a player; its server side builds an Actor labelled with the name
 * sent. RawPeer goes round the manager and moves bytes through a bare transport.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Tests.Shared;

namespace Clash.Engine.Tests.Networking;

/// <summary>A replicated test actor: hp (bit 1) and a label (bit 2), a command, a call to all and a call to the owner.</summary>
public sealed class Actor : NetworkedComponent
{
    /// <summary>
    /// Each id is used twice, in Register and in the method that sends the call, and the two must
    /// agree: CallHit sends CmdHitId, and the handler under that id runs ServerHit.
    /// </summary>
    public const uint CmdHitId = 0x1000_0001, RpcFlashId = 0x1000_0002, TargetPingId = 0x1000_0003, CmdTeleportId = 0x1000_0004;

    /// <summary>
    /// Runs once, before the first Actor is built, so the handlers exist before a call can reach
    /// one. Each handler must read its arguments in the form its Call method writes them, such as
    /// ReadPackedInt32 for WritePackedInt32.
    /// </summary>
    static Actor()
    {
        NetworkCalls.Register<Actor>(CmdHitId, "CmdHit", NetworkCallKind.Command, (a, r) => a.ServerHit(r.ReadPackedInt32()));
        NetworkCalls.Register<Actor>(RpcFlashId, "RpcFlash", NetworkCallKind.ToAllClients, (a, r) => a.Flashes.Add(r.ReadString()));
        NetworkCalls.Register<Actor>(TargetPingId, "TargetPing", NetworkCallKind.ToOwner, (a, r) => a.Pings.Add(r.ReadVector3()));
        NetworkCalls.Register<Actor>(CmdTeleportId, "CmdTeleport", NetworkCallKind.Command, (a, r) => a.Transform.Position = r.ReadVector3());
    }

    private int _hp = 100;
    private string _label = "";
    public readonly List<string> Flashes = new();
    public readonly List<Vector3> Pings = new();
    public readonly List<string> Events = new();
    /// <summary>
    /// Counts deltas only, not the initial state, so zero shows that an object was never sent a
    /// change.
    /// </summary>
    public int DeltaReads;

    /// <summary>
    /// The last argument is the dirty bit, 1 for hp and 2 for the label; OnSerialize tests the same
    /// bits, so they must change together.
    /// </summary>
    public int Hp { get => _hp; set => SetSyncField(ref _hp, value, 1); }
    public string Label { get => _label; set => SetSyncField(ref _label, value, 2); }

    public void CallHit(int amount) => SendCommand(CmdHitId, w => w.WritePackedInt32(amount));
    public void CallFlash(string text) => CallOnAllClients(RpcFlashId, w => w.WriteString(text));
    public void CallPing(NetLink? to, Vector3 at) => CallOnOwner(to, TargetPingId, w => w.WriteVector3(at));
    public void CallTeleport(Vector3 to) => SendCommand(CmdTeleportId, w => w.WriteVector3(to));

    /// <summary>
    /// Where RequireServer refuses, hp stays as it was and the result is false.
    /// </summary>
    public bool ServerHeal(int amount)
    {
        if (!RequireServer("System.Void Actor::ServerHeal(System.Int32)")) return false;
        Hp += amount;
        return true;
    }

    /// <summary>
    /// Handles CmdHit. It goes through the Hp setter, not the field, so that bit 1 is set and the
    /// new value is sent out.
    /// </summary>
    private void ServerHit(int amount) { Hp -= amount; Events.Add($"hit {amount}"); }

    /// <summary>
    /// The initial form is both values without a mask. A delta is the mask and then just the values
    /// whose bits are set, hp first: mask 2 is followed by the label alone. The result tells
    /// whether a value was written, so a mask with neither bit gives false.
    /// </summary>
    public override bool OnSerialize(NetWriter w, bool initial)
    {
        if (initial) { w.WritePackedInt32(_hp); w.WriteString(_label); return true; }
        bool any = false;
        w.WritePackedUInt32(DirtyMask);
        if ((DirtyMask & 1) != 0) { w.WritePackedInt32(_hp); any = true; }
        if ((DirtyMask & 2) != 0) { w.WriteString(_label); any = true; }
        return any;
    }

    /// <summary>
    /// Reads in exactly the order OnSerialize writes. It sets the fields directly, past the
    /// setters, so a received value does not mark this copy dirty.
    /// </summary>
    public override void OnDeserialize(NetReader r, bool initial)
    {
        if (initial) { _hp = r.ReadPackedInt32(); _label = r.ReadString(); return; }
        DeltaReads++;
        var mask = r.ReadPackedUInt32();
        if ((mask & 1) != 0) _hp = r.ReadPackedInt32();
        if ((mask & 2) != 0) _label = r.ReadString();
    }

    /// <summary>
    /// Each callback leaves its own word in Events, so a test can check which of them ran and in
    /// what order.
    /// </summary>
    protected override void OnServerSpawn() => Events.Add("server");
    protected override void OnClientSpawn() => Events.Add("client");
    protected override void OnBecameLocalPlayer() => Events.Add("local");
    protected override void OnNetworkRemoved() => Events.Add("destroy");
}

/// <summary>The join message a test client sends with its add-player request.</summary>
public sealed class JoinInfo : NetMessage
{
    public string Name = "";
    public override void Serialize(NetWriter w) => w.WriteString(Name);
    public override void Deserialize(NetReader r) => Name = r.ReadString();
}

public sealed class TextMessage : NetMessage
{
    public const short Type = 500;
    public string Text = "";
    public override void Serialize(NetWriter w) => w.WriteString(Text);
    public override void Deserialize(NetReader r) => Text = r.ReadString();
}

/// <summary>A manager that makes an Actor player from the join message and records callbacks.</summary>
public class TestManager : NetworkManager
{
    public readonly List<string> Calls = new();
    public readonly List<string> JoinNames = new();

    /// <summary>
    /// Server and client worlds register this same builder, so both sides get the same components
    /// in the same order.
    /// </summary>
    public static SceneObject BuildActor()
    {
        var o = new SceneObject("actor");
        o.AddComponent<NetworkedObject>();
        o.AddComponent<Actor>();
        o.AddComponent<TransformSync>();
        return o;
    }

    /// <summary>
    /// Peers.Add calls this before the manager is started; OnServerAddPlayerRequest looks the actor
    /// up by this name.
    /// </summary>
    public void RegisterTemplates() => RegisterSpawnable("actor", BuildActor);

    public override void OnServerStarted() => Calls.Add("start server");
    public override void OnServerStopped() => Calls.Add("stop server");
    public override void OnServerConnected(NetLink conn) => Calls.Add($"server connect {conn.ConnectionId}");
    public override void OnServerDisconnected(NetLink conn) { Calls.Add($"server disconnect {conn.ConnectionId}"); base.OnServerDisconnected(conn); }
    public override void OnServerClientReady(NetLink conn) { Calls.Add($"server ready {conn.ConnectionId}"); base.OnServerClientReady(conn); }
    public override void OnServerSceneLoaded(string sceneName) => Calls.Add($"server scene {sceneName}");
    public override void OnClientStarted() => Calls.Add("start client");
    /// <summary>
    /// Ready is sent after each scene load, but a player is requested only if the connection has no
    /// living one, so a player that survived the change is not asked for twice.
    /// </summary>
    public override void OnClientSceneLoaded(NetLink conn)
    {
        Calls.Add($"client scene {World.CurrentScene}");
        SendReady();
        if (!HasLivePlayer(conn)) RequestPlayer(0, new JoinInfo { Name = PlayerName });
    }

    /// <summary>
    /// Set this before the client joins: the request carries the value of that moment, and the
    /// server makes it the actor's label.
    /// </summary>
    public string PlayerName = "player";

    public override void OnClientConnected(NetLink conn)
    {
        Calls.Add($"client connect pending={ClientSceneChangePending}");
        // With a scene change pending, OnClientSceneLoaded does the joining; going on here would
        // send ready and the request too early and then again.
        if (ClientSceneChangePending) return;
        SendReady();
        RequestPlayer(0, new JoinInfo { Name = PlayerName });
    }

    public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
    {
        var join = new JoinInfo();
        // A request without extra data is still accepted and keeps JoinInfo's default name.
        if (extra is not null) join.Deserialize(extra);
        JoinNames.Add(join.Name);
        var o = InstantiateSpawnable("actor")!;
        // Set before AddPlayerObject, so the player already has its label when it is added.
        o.GetComponent<Actor>()!.Label = join.Name;
        AddPlayerObject(conn, o, controllerId);
    }
}

/// <summary>Worlds that each run one peer, stepped in turn on the test thread.</summary>
public sealed class Peers : IDisposable
{
    public readonly List<World> Worlds = new();
    public readonly List<LogCapture> Logs = new();
    /// <summary>Raw peers polled after each round of world steps.</summary>
    public readonly List<Action> Pollers = new();

    static Peers() { Log.Console = false; }

    /// <summary>
    /// Makes a peer but does not start it. Without a scenes function, any scene name counts as
    /// built.
    /// </summary>
    public (World world, T manager, LogCapture log) Add<T>(string name, Func<World, string, bool>? scenes = null) where T : NetworkManager, new()
    {
        var w = new World(name);
        w.SceneBuilder = scenes ?? ((_, _) => true);
        var log = w.CaptureLog();
        T m;
        // SceneObject is given no world, so the world must be entered while the object is made.
        using (w.Enter())
        {
            m = new SceneObject("network").AddComponent<T>();
            // Port 0 lets the system choose a free one; a client must be given the server's
            // ServerPort before it starts.
            m.networkPort = 0;
            m.networkAddress = "127.0.0.1";
            (m as TestManager)?.RegisterTemplates();
        }
        Worlds.Add(w);
        Logs.Add(log);
        return (w, m, log);
    }

    /// <summary>
    /// dt is the simulated time of a frame; the pause after each round is real time, in which
    /// packets can cross loopback.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var w in Worlds) w.Step(dt);
            foreach (var p in Pollers) p();
            Loopback.Pause();
        }
    }

    /// <summary>Steps every world until the condition holds; fails the test after <paramref name="seconds"/> × 1000
    /// frames, each with its pause for loopback, so at least that many seconds of real time pass, and more on a busy
    /// machine, where a clock deadline would run out after fewer frames.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 5f, Func<string>? describe = null) =>
        Loopback.Until(() => Step(), condition, what, (int)(seconds * 1000f), describe);

    /// <summary>
    /// Leaves the world again even if f throws, so a failed assert inside f does not leave it
    /// entered.
    /// </summary>
    public static T In<T>(World w, Func<T> f) { using (w.Enter()) return f(); }
    public static void In(World w, Action f) { using (w.Enter()) f(); }

    /// <summary>
    /// Raw peers are not among the worlds, so the test that makes one must dispose of it.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}

/// <summary>A bare transport peer that sends hand-made packets, for malformed and wrong-side input.</summary>
internal sealed class RawPeer : IDisposable
{
    public readonly LiteTransport Transport = new();
    /// <summary>
    /// Send goes to this peer. On the server side it is -1 until a client connects, and then holds
    /// the one that connected last.
    /// </summary>
    public int PeerId = -1;
    public bool Connected;
    public readonly List<byte[]> Received = new();

    /// <summary>
    /// Returns before the connection is up, so wait for Connected before sending. Adding Poll to
    /// the pollers is what lets peers.Step drive it.
    /// </summary>
    public static RawPeer Client(Peers peers, int port)
    {
        var p = new RawPeer();
        Assert.True(p.Transport.StartClient("127.0.0.1", port, out p.PeerId));
        peers.Pollers.Add(p.Poll);
        return p;
    }

    /// <summary>
    /// Listens on a port the system chooses; read it from Transport.LocalPort.
    /// </summary>
    public static RawPeer Server(Peers peers)
    {
        var p = new RawPeer();
        Assert.True(p.Transport.StartServer(0, 4));
        peers.Pollers.Add(p.Poll);
        return p;
    }

    /// <summary>
    /// What is neither a connect nor a disconnect is kept as data in Received, whole, with the type
    /// in its first two bytes.
    /// </summary>
    public void Poll()
    {
        foreach (var e in Transport.Poll())
        {
            if (e.Kind == TransportEventKind.Connected) { Connected = true; PeerId = e.PeerId; }
            else if (e.Kind == TransportEventKind.Disconnected) Connected = false;
            else Received.Add(e.Data!);
        }
        Transport.Flush();
    }

    public void Send(byte[] packet, bool reliable = true) => Transport.Send(PeerId, packet, reliable);

    /// <summary>
    /// Without a body the packet is just the two type bytes, as in Packet(3).
    /// </summary>
    public static byte[] Packet(short type, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.WriteInt16(type);
        body?.Invoke(w);
        return w.ToArray();
    }

    public void Dispose() => Transport.Dispose();
}
