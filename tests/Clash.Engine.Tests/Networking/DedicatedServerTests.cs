/*
 * Exercises a server that has no player of its own together with two clients: joining, commands,
 * calls, leaving, messages and poses. Each test builds a Match, whose constructor brings the three
 * peers to the same joined state, with two players and one trap in each client world. A test then
 * acts inside one peer's world through Peers.In and steps them all with Peers.Until until the
 * effect shows elsewhere. Checks that something did not arrive come after a wait for something
 * that did, often with a few extra frames.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class DedicatedServerTests
{
    /// <summary>Two scenes; the arena holds a scene-placed networked object (scene id 7) on every peer.</summary>
    private static bool Scenes(World w, string name)
    {
        // The return value tells whether the scene exists: "menu" builds nothing and still counts
        // as loaded, while a name other than these two gives false.
        if (name == "arena")
        {
            var trap = new SceneObject("trap", w);
            trap.AddComponent<NetworkedObject>().SceneId = 7;
            trap.AddComponent<Actor>();
            return true;
        }
        return name == "menu";
    }

    /// <summary>
    /// Holds a server and two joined clients, Ann on A and Bob on B, and owns the Peers behind
    /// them, so a test must dispose it.
    /// </summary>
    private sealed class Match : IDisposable
    {
        public readonly Peers Peers = new();
        public World Sw = null!, Aw = null!, Bw = null!;
        public TestManager Server = null!, A = null!, B = null!;
        public LogCapture SLog = null!, ALog = null!, BLog = null!;

        public Match()
        {
            (Sw, Server, SLog) = Peers.Add<TestManager>("server", Scenes);
            (Aw, A, ALog) = Peers.Add<TestManager>("a", Scenes);
            (Bw, B, BLog) = Peers.Add<TestManager>("b", Scenes);
            // The scene names have to be in place before the starts below, because the server is
            // expected in "arena" two frames after StartServer.
            foreach (var m in new[] { Server, A, B }) { m.onlineScene = "arena"; m.offlineScene = "menu"; }
            A.PlayerName = "Ann"; B.PlayerName = "Bob";
            Assert.True(Peers.In(Sw, Server.StartServer));
            // StartServer does not leave the scene loaded at once; these frames let the change
            // finish before the clients connect.
            Peers.Step(2);
            Assert.Equal("arena", Sw.CurrentScene);
            A.networkPort = B.networkPort = Server.ServerPort;
            Assert.True(Peers.In(Aw, A.StartClient));
            Assert.True(Peers.In(Bw, B.StartClient));
            // Three actors are Ann, Bob and the trap. The player count on the server could reach 2
            // before the spawns have arrived, so both client worlds are counted as well.
            Peers.Until(() => Server.NumPlayers == 2 && Count(Aw) == 3 && Count(Bw) == 3, "both clients joined");
        }

        public static int Count(World w) => Peers.In(w, () => w.FindAll<Actor>().Count);
        /// <summary>
        /// Single throws unless exactly one actor matches, so this lookup and the next also prove
        /// that the actor exists once in that world.
        /// </summary>
        public static Actor Local(World w) => Peers.In(w, () => w.FindAll<Actor>().Single(a => a.IsLocalPlayer));
        public static Actor ById(World w, uint id) => Peers.In(w, () => w.FindAll<Actor>().Single(a => a.NetId == id));
        public void Dispose() => Peers.Dispose();
    }

    [Fact]
    public void Clients_load_the_online_scene_join_and_see_each_other_and_the_scene_object()
    {
        using var m = new Match();
        Assert.Equal("arena", m.Aw.CurrentScene);
        Assert.Contains("client connect pending=True", m.A.Calls);
        Assert.Contains("client scene arena", m.A.Calls);
        // The names are sorted first, so the check does not depend on which client was admitted
        // first.
        Assert.Equal(new[] { "Ann", "Bob" }, m.Server.JoinNames.Order());
        var trapOnA = Peers.In(m.Aw, () => m.Aw.FindAll<Actor>().Single(a => a.GetComponent<NetworkedObject>()!.SceneId == 7));
        var trapOnServer = Peers.In(m.Sw, () => m.Sw.FindAll<Actor>().Single(a => a.GetComponent<NetworkedObject>()!.SceneId == 7));
        Assert.Equal(trapOnServer.NetId, trapOnA.NetId);
        Assert.NotEqual(0u, trapOnA.NetId);
        // Scene objects are matched, not built again: each peer has exactly one.
        Assert.Equal(1, Peers.In(m.Aw, () => m.Aw.FindAll<NetworkedObject>().Count(i => i.SceneId == 7)));

        // Only the server's copy is written; the label must then reach both clients through
        // replication.
        Peers.In(m.Sw, () => trapOnServer.Label = "armed");
        m.Peers.Until(() => trapOnA.Label == "armed" && Peers.In(m.Bw, () => m.Bw.FindAll<Actor>().Any(a => a.Label == "armed")), "scene object delta");
        Assert.Equal(2, m.Server.Connections.Count);
        Assert.All(m.Server.Connections, c => Assert.True(c.IsReady));

        // Removing the scene object from the network removes it everywhere.
        Peers.In(m.Sw, () => m.Server.DestroyNetworked(trapOnServer.SceneObject));
        m.Peers.Until(() => trapOnA.IsDestroyed, "scene object removed on the client");
        Assert.Contains("destroy", trapOnA.Events);
    }

    [Fact]
    public void A_command_from_a_connection_that_does_not_own_the_object_is_refused()
    {
        using var m = new Match();
        var ann = Match.Local(m.Aw);
        var bobOnA = Peers.In(m.Aw, () => m.Aw.FindAll<Actor>().Single(a => !a.IsLocalPlayer && a.Label == "Bob"));
        var bobOnServer = Match.ById(m.Sw, bobOnA.NetId);
        // Ann's client sends the hit on Bob before the hit on her own actor. Once her Hp has gone
        // from 100 to 99, the earlier command has had its turn too; had it run, Bob would stand at
        // 70 and not at 100.
        Peers.In(m.Aw, () => bobOnA.CallHit(30));
        Peers.In(m.Aw, () => ann.CallHit(1));
        var annOnServer = Match.ById(m.Sw, ann.NetId);
        m.Peers.Until(() => annOnServer.Hp == 99, "owner's command ran");
        m.Peers.Step(3);
        Assert.Equal(100, bobOnServer.Hp);
        Assert.Contains(m.SLog.Texts(LogLevel.Warning), t => t.StartsWith("Command CmdHit on object " + bobOnA.NetId + " refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_to_all_reach_every_client_and_calls_to_the_owner_only_the_owner()
    {
        using var m = new Match();
        var ann = Match.Local(m.Aw);
        var annOnServer = Match.ById(m.Sw, ann.NetId);
        var annOnB = Match.ById(m.Bw, ann.NetId);
        Peers.In(m.Sw, () => annOnServer.CallFlash("hi"));
        Peers.In(m.Sw, () => annOnServer.CallPing(annOnServer.Owner, Vector3.One));
        m.Peers.Until(() => ann.Flashes.Count == 1 && annOnB.Flashes.Count == 1 && ann.Pings.Count == 1, "calls arrived");
        // The wait above does not look at B's pings, so these frames give a stray one time to
        // arrive before the list is checked for being empty.
        m.Peers.Step(5);
        Assert.Empty(annOnB.Pings);
        Assert.Empty(annOnServer.Flashes); // a dedicated server shows nothing
        Assert.Empty(annOnServer.Pings);
    }

    [Fact]
    public void A_client_leaving_is_cleaned_up_everywhere_and_stopping_returns_to_the_offline_scene()
    {
        using var m = new Match();
        // Both references are taken before the client stops, since the lookups search the living
        // world and could not find the actors afterwards.
        var bob = Match.Local(m.Bw);
        var bobOnA = Match.ById(m.Aw, bob.NetId);
        Peers.In(m.Bw, m.B.StopClient);
        m.Peers.Until(() => m.Server.NumPlayers == 1 && bobOnA.IsDestroyed, "bob removed on the server and on Ann");
        // The 2 is the connection id under which the server knew Bob.
        Assert.Contains("server disconnect 2", m.Server.Calls);
        Assert.Contains("destroy", bobOnA.Events);
        // Bob's own world needs these frames too: his actor must be destroyed there and "menu"
        // loaded.
        m.Peers.Step(2);
        Assert.True(bob.IsDestroyed);
        Assert.Equal("menu", m.Bw.CurrentScene);
        Assert.Single(m.Server.Connections);

        Peers.In(m.Sw, m.Server.StopServer);
        m.Peers.Until(() => !m.A.IsClientActive, "client noticed the server stopped", 8f);
        m.Peers.Step(2);
        Assert.Equal("menu", m.Aw.CurrentScene);
        Assert.Equal("menu", m.Sw.CurrentScene);
        Assert.Contains("stop server", m.Server.Calls);
    }

    [Fact]
    public void Game_messages_go_to_one_connection_or_to_all()
    {
        using var m = new Match();
        var gotA = new List<string>();
        var gotB = new List<string>();
        var atServer = new List<(int, string)>();
        // The handlers are registered before anything is sent. Each one decodes its message inside
        // the callback and keeps only the text, and for the server the sender's connection id.
        Peers.In(m.Aw, () => m.A.RegisterClientHandler(TextMessage.Type, e => gotA.Add(e.ReadMessage<TextMessage>().Text)));
        Peers.In(m.Bw, () => m.B.RegisterClientHandler(TextMessage.Type, e => gotB.Add(e.ReadMessage<TextMessage>().Text)));
        Peers.In(m.Sw, () => m.Server.RegisterServerHandler(TextMessage.Type, e => atServer.Add((e.Connection.ConnectionId, e.ReadMessage<TextMessage>().Text))));
        Peers.In(m.Sw, () => m.Server.SendToAll(TextMessage.Type, new TextMessage { Text = "all" }));
        // Connections carry no player name, so Ann's is found through the label of the actor it
        // owns on the server.
        var connA = m.Server.Connections.Single(c => c.Players.Any(p => p.Identity.GetComponent<Actor>()!.Label == "Ann"));
        Peers.In(m.Sw, () => connA.Send(TextMessage.Type, new TextMessage { Text = "just you" }));
        Peers.In(m.Bw, () => m.B.SendToServer(TextMessage.Type, new TextMessage { Text = "from b" }));
        // The counts are the full expected traffic: A gets the broadcast and the direct message, B
        // only the broadcast, and the server the one text from B.
        m.Peers.Until(() => gotA.Count == 2 && gotB.Count == 1 && atServer.Count == 1, "messages");
        Assert.Equal(new[] { "all", "just you" }, gotA);
        Assert.Equal(new[] { "all" }, gotB);
        Assert.Equal("from b", atServer[0].Item2);
        // Send reports the refusal by returning false; it does not throw.
        Assert.False(Peers.In(m.Sw, () => connA.Send(3, new TextMessage())), "reserved types are refused");
    }

    [Fact]
    public void The_owner_pose_reaches_the_server_and_is_relayed_to_the_other_client()
    {
        using var m = new Match();
        var ann = Match.Local(m.Aw);
        var annOnServer = Match.ById(m.Sw, ann.NetId);
        var annOnB = Match.ById(m.Bw, ann.NetId);
        var target = new Vector3(3f, 0.5f, -2f);
        // The owner's client sets the position itself, and it travels from there to the server and
        // on to B. Receiving copies are compared within 0.05, the owner's exactly, because nothing
        // may overwrite the pose it has set.
        Peers.In(m.Aw, () => ann.Transform.Position = target);
        m.Peers.Until(() => Vector3.Distance(annOnB.Transform.Position, target) < 0.05f
                            && Vector3.Distance(annOnServer.Transform.Position, target) < 0.05f, "pose relayed");
        Assert.Equal(target, ann.Transform.Position); // the owner is not pulled back

        // The server steers the scene object; clients follow.
        var trap = Peers.In(m.Sw, () => m.Sw.FindAll<NetworkedObject>().Single(i => i.SceneId == 7));
        var trapOnA = Peers.In(m.Aw, () => m.Aw.FindAll<NetworkedObject>().Single(i => i.SceneId == 7));
        // The scene builds the trap without a TransformSync, so one is added on the server and on
        // A before the rotation changes. B gets none and is not checked.
        trap.SceneObject.AddComponent<TransformSync>();
        Peers.In(m.Aw, () => trapOnA.SceneObject.AddComponent<TransformSync>());
        Peers.In(m.Sw, () => trap.Transform.Rotation = MathUtil.FromEuler(0, 90, 0));
        m.Peers.Until(() => MathUtil.Angle(trapOnA.Transform.Rotation, MathUtil.FromEuler(0, 90, 0)) < 1f, "server pose");
    }
}
