using Clash.Engine.Core;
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
            RegisterClientHandler(UpdateScoreMessage.Type, e => Scores.Add(e.ReadMessage<UpdateScoreMessage>().scores));
            RegisterClientHandler(UpdateGameRuleMessage.Type, e => Rules.Add(e.ReadMessage<UpdateGameRuleMessage>().gameRuleName));
        }

        public override void OnServerClientReady(NetLink conn)
        {
            MarkReady(conn);
            conn.Send(UpdateScoreMessage.Type, new UpdateScoreMessage());
            conn.Send(UpdateGameRuleMessage.Type, new UpdateGameRuleMessage { gameRuleName = "DeathMatch" });
        }

        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable("fighter")!;
            var f = o.GetComponent<TestFighter>()!;
            f.playerName = extra?.ReadString() ?? "";
            f.hp = 10;
            AddPlayerObject(conn, o, controllerId);
            RegisterCharacter(f);
        }

        public override void OnClientConnected(NetLink conn)
        {
            SendReady();
            RequestPlayer(0, new Name { Text = IsServerActive ? "Host" : "Guest" });
        }
    }

    private sealed class Name : NetMessage
    {
        public string Text = "";
        public override void Serialize(NetWriter w) => w.WriteString(Text);
        public override void Deserialize(NetReader r) => Text = r.ReadString();
    }

    [Fact]
    public void Score_lists_rule_names_and_character_fields_reach_the_clients()
    {
        Log.Console = false;
        using var hw = new World("host");
        using var cw = new World("client");
        Manager Make(World w)
        {
            using var _ = w.Enter();
            var m = new SceneObject("net").AddComponent<Manager>();
            m.networkPort = 0;
            m.networkAddress = "127.0.0.1";
            m.RegisterSpawnable("fighter", () =>
            {
                var o = new SceneObject("fighter");
                o.AddComponent<NetworkedObject>();
                o.AddComponent<TestFighter>();
                return o;
            });
            return m;
        }
        var host = Make(hw);
        var client = Make(cw);
        void Until(Func<bool> cond, string what)
        {
            for (int i = 0; i < 5000 && !cond(); i++) { hw.Step(1f / 60f); cw.Step(1f / 60f); Thread.Sleep(1); }
            Assert.True(cond(), what);
        }

        using (hw.Enter()) Assert.True(host.StartHost());
        client.networkPort = host.ServerPort;
        using (cw.Enter()) Assert.True(client.StartClient());
        // The client's copies of the two fighters may come a frame or more after the host has both.
        Until(() => host.characters.Count == 2 && client.Rules.Count == 1
            && Peers(cw).Any(c => c.playerName == "Guest") && Peers(cw).Any(c => c.playerName == "Host"), "both joined");
        Assert.Equal("DeathMatch", client.Rules[0]);
        Assert.Equal(new[] { "DeathMatch" }, host.Rules);
        Assert.Empty(client.Scores[0]);

        var guestOnHost = host.characters.Single(c => c.playerName == "Guest");
        var guestOnClient = (TestFighter)Peers(cw).Single(c => c.playerName == "Guest");
        using (cw.Enter()) Assert.Same(guestOnClient, BaseNetworkGameCharacter.Local);
        Assert.Equal("Host", Peers(cw).Single(c => c != guestOnClient).playerName);

        guestOnHost.score = 12;
        guestOnHost.killCount = 1;
        Until(() => guestOnClient.Score == 12 && guestOnClient.KillCount == 1, "score fields replicated");

        var rows = host.characters.Select(c => new NetworkGameScore { netId = c.NetId, playerName = c.playerName, score = c.Score }).ToArray();
        using (hw.Enter()) host.SendToAll(UpdateScoreMessage.Type, new UpdateScoreMessage { scores = rows });
        Until(() => client.Scores.Count == 2 && host.Scores.Count == 2, "score list to all");
        Assert.Equal(rows, client.Scores[1]);
        Assert.Equal(rows, host.Scores[1]);
    }

    private static List<BaseNetworkGameCharacter> Peers(World w)
    {
        using var _ = w.Enter();
        return w.FindAll<BaseNetworkGameCharacter>();
    }
}
