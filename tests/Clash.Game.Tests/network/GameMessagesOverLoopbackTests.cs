/*
 * Runs a host and a client in one process and checks that messages and replicated character fields
 * cross the network. The nested manager sends an empty score list and a rule name when a
 * connection becomes ready, and builds a fighter when that connection asks for a player. A client
 * asks with a name message, which the server reads back as a plain string. The remote client
 * connects through a relay, so the test can look at the bytes as well as at the decoded results.
 */
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class GameMessagesOverLoopbackTests
{
    private sealed class Manager : BaseNetworkGameManager
    {
        public readonly List<NetworkGameScore[]> Scores = new();
        public readonly List<string> Rules = new();

        // Only the messages this test sends itself: no periodic score lists from the game manager.
        public Manager() { updateScoreDuration = float.MaxValue; }

        public override void OnClientStarted()
        {
            // Received messages are appended in arrival order, so index 0 is the list sent on
            // ready and index 1 the one the test sends later.
            RegisterClientHandler(UpdateScoreMessage.Type, e => Scores.Add(e.ReadMessage<UpdateScoreMessage>().scores));
            RegisterClientHandler(UpdateGameRuleMessage.Type, e => Rules.Add(e.ReadMessage<UpdateGameRuleMessage>().gameRuleName));
        }

        public override void OnServerClientReady(NetLink conn)
        {
            // The empty score list goes out before the rule, so a client that has the rule name
            // can already be checked for its first score list.
            MarkReady(conn);
            conn.Send(UpdateScoreMessage.Type, new UpdateScoreMessage());
            conn.Send(UpdateGameRuleMessage.Type, new UpdateGameRuleMessage { gameRuleName = "DeathMatch" });
        }

        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable("fighter")!;
            var f = o.GetComponent<TestFighter>()!;
            // A request without a payload gives an empty name. The fields are set before the
            // object is handed to AddPlayerObject.
            f.playerName = extra?.ReadString() ?? "";
            f.hp = 10;
            AddPlayerObject(conn, o, controllerId);
            RegisterCharacter(f);
        }

        public override void OnClientConnected(NetLink conn)
        {
            SendReady();
            // The host's own client also runs this callback. An active server in the same manager
            // tells the two apart and gives each fighter a distinct name.
            RequestPlayer(0, new Name { Text = IsServerActive ? "Host" : "Guest" });
        }
    }

    private sealed class Name : NetMessage
    {
        public string Text = "";
        public override void Serialize(NetWriter w) => w.WriteString(Text);
        public override void Deserialize(NetReader r) => Text = r.ReadString();
    }

    private static Peer MakePeer(string name)
    {
        var peer = new Peer(name, frameSeconds: Peer.DisplayFrame);
        var m = peer.Network<Manager>();
        m.RegisterSpawnable("fighter", TestFighter.Build);
        return peer;
    }

    [Fact]
    public void Score_lists_rule_names_and_character_fields_reach_the_clients()
    {
        using var match = new Match(MakePeer("host"), MakePeer("client"));
        var host = (Manager)match.Host.Net;
        var client = (Manager)match.Client.Net;
        match.Host.StartHost();
        // The client talks to the host through a relay that keeps what it carries.
        using var relay = new LoopbackRelay(match, host.ServerPort);
        // Joining by the relay's port instead of the server's is what puts the traffic where
        // Carried can see it.
        match.Join(match.Client, relay.Port);
        // The client's copies of the two fighters may come a frame or more after the host has both.
        match.RunUntil(() => host.characters.Count == 2 && client.Rules.Count == 1
            && Peers(match.Client).Any(c => c.playerName == "Guest") && Peers(match.Client).Any(c => c.playerName == "Host"), "both joined");
        Assert.Equal("DeathMatch", client.Rules[0]);
        Assert.Equal(new[] { "DeathMatch" }, host.Rules);
        Assert.Empty(client.Scores[0]);
        // On the wire: the score message is type 10001 (an empty list), the rule message 10002 with its text.
        Assert.True(relay.Carried("1127" + "0000", toServer: false), "no empty score list of type 10001 reached the client");
        // Numbers are little-endian: 10002 is 0x2712, written 12 27. The text length 10 follows as
        // 0A 00, then the ten ASCII bytes of DeathMatch.
        Assert.True(relay.Carried("1227" + "0A00" + "44656174684D61746368", toServer: false), "no rule message of type 10002 reached the client");

        var guestOnHost = host.characters.Single(c => c.playerName == "Guest");
        var guestOnClient = (TestFighter)Peers(match.Client).Single(c => c.playerName == "Guest");
        // Both peers share one process, so the local character is read inside the client's scope.
        using (match.Client.Enter()) Assert.Same(guestOnClient, BaseNetworkGameCharacter.Local);
        Assert.Equal("Host", Peers(match.Client).Single(c => c != guestOnClient).playerName);

        // Only the server's copy is changed; the client's copy must follow through replication,
        // without a score message.
        guestOnHost.score = 12;
        guestOnHost.killCount = 1;
        match.RunUntil(() => guestOnClient.Score == 12 && guestOnClient.KillCount == 1, "score fields replicated");

        var rows = host.characters.Select(c => new NetworkGameScore { netId = c.NetId, playerName = c.playerName, score = c.Score }).ToArray();
        using (match.Host.Enter()) host.SendToAll(UpdateScoreMessage.Type, new UpdateScoreMessage { scores = rows });
        // Each side already holds the empty list from its ready, so the second entry is the one
        // sent here.
        match.RunUntil(() => client.Scores.Count == 2 && host.Scores.Count == 2, "score list to all");
        Assert.Equal(rows, client.Scores[1]);
        Assert.Equal(rows, host.Scores[1]);
    }

    private static List<BaseNetworkGameCharacter> Peers(Peer p) => p.All<BaseNetworkGameCharacter>();
}
