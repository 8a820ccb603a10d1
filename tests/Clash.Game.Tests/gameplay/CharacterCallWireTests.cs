/*
 * Pins the bytes that fighter calls and damage object spawns put on the network. Every client
 * joins through a loopback relay that keeps the datagrams it carries, and the tests run the match
 * until the expected bytes have passed in the expected direction. The first test covers one call
 * per row, and the second compares the spawn and removal of one damage object across two clients.
 * The order of setup matters: the server must be listening before a relay can be given its port,
 * and the clients must join by the relay's port to be recorded at all.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The fighter's commands and calls as they travel between a client and a server, byte for byte.</summary>
public class CharacterCallWireTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public CharacterCallWireTests(GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// Spaces only make the rows readable and are removed before comparing. {id} stands for the
    /// fighter's net id, which is known only once the match runs: with net id 5, the TargetDead row
    /// becomes 0A00FBE908901C05.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        // The message type (8 a command, 9 a call to every client, 10 a call to the owner), the call's fixed id
        // packed, the fighter's net id, then the arguments.
        { "CmdReady", "0800 FB770FFC6D {id}" },
        { "CmdRespawn", "0800 FBFCDD38E0 {id} 01" },
        { "CmdAttack", "0800 FBF4725F35 {id}" },
        { "CmdStopAttack", "0800 FB96A7B6C7 {id}" },
        { "CmdAddAttribute", "0800 FBA7CA0CD3 {id} 0500 5669676F72" },
        // The effect's source (here the fighter itself), then the effect code.
        { "RpcEffect damage spawn", "0900 FB93A9046A {id} {id} 00" },
        { "RpcEffect damage hit", "0900 FB93A9046A {id} {id} 01" },
        { "RpcEffect trap hit", "0900 FB93A9046A {id} {id} 02" },
        { "TargetDead", "0A00 FBE908901C {id}" },
        { "TargetSpawn", "0A00 FB96774976 {id} 0000803F 00000040 00004040" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_travels_as_its_message_type_fixed_id_net_id_and_arguments(string call, string bytes)
    {
        using var server = new FightArena(_lib, "server", admitPlayers: true, frameSeconds: Peer.DisplayFrame);
        using var client = new FightArena(_lib, "client", frameSeconds: Peer.DisplayFrame);
        using var match = new Match(server.Peer, client.Peer);
        server.Peer.StartServer();
        using var relay = new LoopbackRelay(match, server.Net.ServerPort);
        match.Join(client.Peer, relay.Port);
        CharacterEntity? mine = null;
        // Both sides must have the fighter: commands are called on the client's copy, the other
        // calls on the server's.
        match.RunUntil(() => (mine = client.Peer.Own) is not null && server.Peer.Fighters().Count == 1, "the client's own fighter");
        var held = server.Peer.Fighters()[0];
        Assert.InRange(mine!.NetId, 1u, 240u); // a net id this small packs into one byte
        var expected = bytes.Replace("{id}", $"{mine.NetId:X2}").Replace(" ", "");

        // Each call is made inside the peer that sends it. The arguments (true, "Vigor" and the
        // point 1, 2, 3) are the ones the rows spell out in bytes, so the two must be changed
        // together. A row without a case here throws and does not pass unnoticed.
        switch (call)
        {
            case "CmdReady": client.Peer.In(mine.CallCmdReady); break;
            case "CmdRespawn": client.Peer.In(() => mine.CallCmdRespawn(true)); break;
            case "CmdAttack": client.Peer.In(mine.CallCmdAttack); break;
            case "CmdStopAttack": client.Peer.In(mine.CallCmdStopAttack); break;
            case "CmdAddAttribute": client.Peer.In(() => mine.CallCmdAddAttribute("Vigor")); break;
            case "RpcEffect damage spawn": server.Peer.In(() => held.CallRpcEffect(held.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_SPAWN)); break;
            case "RpcEffect damage hit": server.Peer.In(() => held.CallRpcEffect(held.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_HIT)); break;
            case "RpcEffect trap hit": server.Peer.In(() => held.CallRpcEffect(held.NetId, CharacterEntity.RPC_EFFECT_TRAP_HIT)); break;
            case "TargetDead": server.Peer.In(held.CallTargetDead); break;
            case "TargetSpawn": server.Peer.In(() => held.CallTargetSpawn(new Vector3(1, 2, 3))); break;
            default: throw new ArgumentException(call);
        }
        // Only commands travel to the server, so a message type starting with 08 decides which
        // direction of the relay is searched.
        var toServer = expected.StartsWith("08", StringComparison.Ordinal);
        match.RunUntil(() => relay.Carried(expected, toServer), $"{call} on the wire {(toServer ? "to the server" : "to the client")} as {expected}");
    }

    // The server writes one spawn for every client that does not own the object and sends it from a reused buffer,
    // as it does the removal: two clients must get the same bytes, laid out as the clients read them.
    [Fact]
    public void A_damage_object_spawns_and_leaves_as_the_same_bytes_on_every_client()
    {
        using var server = new FightArena(_lib, "server", admitPlayers: true, frameSeconds: Peer.DisplayFrame);
        using var first = new FightArena(_lib, "first", frameSeconds: Peer.DisplayFrame);
        using var second = new FightArena(_lib, "second", frameSeconds: Peer.DisplayFrame);
        using var match = new Match(server.Peer, first.Peer, second.Peer);
        server.Peer.StartServer();
        // One relay per client keeps their datagrams apart, which lets the test compare what each
        // of them was sent.
        using var relayA = new LoopbackRelay(match, server.Net.ServerPort);
        using var relayB = new LoopbackRelay(match, server.Net.ServerPort);
        match.Join(first.Peer, relayA.Port);
        match.Join(second.Peer, relayB.Port);
        match.RunUntil(() => first.Peer.Own is not null && second.Peer.Own is not null && server.Peer.Fighters().Count == 2, "both clients' fighters");

        DamageEntity? shot = null;
        Vector3 at = default;
        Quaternion turn = default;
        server.Peer.In(() =>
        {
            shot = server.Shoot(server.Peer.Fighters()[0]);
            // The pose is read in the same call that fires the shot, before the match steps on and
            // the object can move, so it is the pose the spawn message should carry.
            at = shot.Transform.Position;
            turn = shot.Transform.Rotation;
        });
        var id = shot!.NetId;
        // The removal below is matched with the id written as a single byte, which holds only for
        // a packed id this small.
        Assert.InRange(id, 1u, 240u);
        var asset = shot.GetComponent<Clash.Engine.Networking.NetworkedObject>()!.AssetId;
        Assert.StartsWith("Game/Damage/", asset);
        // Builds the predictable front of the spawn message, field by field in wire order. The
        // object's state that follows is not predicted here. The front serves as the key for
        // finding the whole message in each relay.
        var w = new Clash.Engine.Networking.NetWriter();
        w.WriteInt16(5);
        w.WriteNetId(id);
        w.WriteBool(false);
        w.WriteString(asset);
        w.WriteBool(false);
        w.WriteVector3(at);
        w.WriteQuaternion(turn);
        var head = w.ToArray();
        var spawnHex = Convert.ToHexString(head);
        match.RunUntil(() => relayA.Carried(spawnHex, false) && relayB.Carried(spawnHex, false), $"the spawn to both clients as {spawnHex}...");
        var spawnA = Message(relayA, head);
        Assert.Equal(Convert.ToHexString(spawnA), Convert.ToHexString(Message(relayB, head)));
        // Beyond the front and the one length byte there must be at least one byte of state,
        // otherwise the comparison above would say nothing about the state.
        Assert.True(spawnA.Length > head.Length + 1, "the spawn carries the object's state");

        server.Peer.In(() => server.Net.DestroyNetworked(shot.SceneObject));
        var gone = $"0600{id:X2}";
        match.RunUntil(() => relayA.Carried(gone, false) && relayB.Carried(gone, false), $"the removal to both clients as {gone}");
        // Bytes seen by the relay do not prove that the client acted on them, so the test also
        // waits until both clients have dropped the object.
        match.RunUntil(() => first.Damages().Count == 0 && second.Damages().Count == 0, "the object gone on both clients");
    }

    // The message that starts with head in a datagram: head, then the state's packed length (one byte here) and the state.
    private static byte[] Message(LoopbackRelay relay, byte[] head)
    {
        // Returns the first match. The message may start anywhere in a datagram, so the front is
        // searched for and not expected at index 0.
        foreach (var d in relay.ToClient)
        {
            var at = d.AsSpan().IndexOf(head);
            if (at < 0) continue;
            var length = d[at + head.Length];
            // A larger length would not fit in one packed byte and the slice below would be wrong.
            // For a front of 40 bytes and a length of 25, the slice takes 40 + 1 + 25 = 66 bytes.
            Assert.InRange(length, (byte)1, (byte)240);
            return d.AsSpan(at, head.Length + 1 + length).ToArray();
        }
        // The caller has already waited until the relay carried these bytes, so reaching this
        // means the front was not found in a single datagram to the client.
        throw new InvalidOperationException("no such message");
    }
}
