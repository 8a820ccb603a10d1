/*
 * Follows the network manager through joining, periodic score lists, sorting and leaving, with a
 * host and a client that step in one process. LanRoom records joins, received score lists and the
 * order of events, and the tests compare these on both ends. Code that touches a peer's saves,
 * singletons or manager runs inside that peer's Enter scope. The last test loads the shipped
 * prefab alone and checks its type and settings.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Network;

public class GameNetworkManagerTests
{
    [Fact]
    public void A_client_joins_gets_scores_before_the_rule_and_leaves_the_next_list_when_it_disconnects()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port, playerName: "Ann");
        var client = new LanRoom(lan, "client", port, playerName: "Bea");
        using (client.Enter())
        {
            // Past the end of the body list: the first available body is sent.
            PlayerSave.SetSelectHead(1);
            // The index 5 is turned into an id on the client, so the join message itself already
            // names B0.
            PlayerSave.SetSelectCharacter(5);
            PlayerSave.SetSelectWeapon(1);
        }
        // Set before StartHost, so the rule is in place when the client becomes ready and is told
        // about it.
        host.Manager.gameRule = host.Rule;
        using (host.Enter()) host.Manager.StartHost();
        Assert.True(host.Manager.IsHost);
        lan.Join(client.Peer);

        lan.RunUntil(() => host.Manager.characters.Count == 2 && client.Fighters().Count == 2, "both players joined");
        // Joins holds what the server read from each request, so this checks the ids as they
        // arrived.
        var bea = Assert.Single(host.Manager.Joins, j => j.playerName == "Bea");
        Assert.Equal(("H1", "B0", "W1"), (bea.selectHead, bea.selectCharacter, bea.selectWeapon));
        var ann = Assert.Single(host.Manager.Joins, j => j.playerName == "Ann");
        Assert.Equal(("H0", "B0", "W0"), (ann.selectHead, ann.selectCharacter, ann.selectWeapon));
        Assert.Equal(new[] { "Ann", "Bea" }, host.Manager.characters.Select(c => c.playerName).Order());
        Assert.All(host.Manager.characters, c => Assert.Same(host.Manager, c.NetworkManager));
        Assert.Equal(new[] { "Ann", "Bea" }, client.Fighters().Select(f => f.playerName).Order());
        using (client.Enter()) Assert.Equal("Bea", BaseNetworkGameCharacter.Local!.playerName);

        // The list on ready comes first, then the rule, which the client adopts from its own catalogue.
        lan.RunUntil(() => client.Events.Contains("rule"), "rule message");
        var ruleAt = client.Events.IndexOf("rule");
        // The entry directly before the rule must be a score list; finding one merely somewhere
        // earlier would not prove the order.
        Assert.True(ruleAt > 0 && client.Events[ruleAt - 1] == "scores", string.Join(",", client.Events));
        Assert.Equal(1, client.Events.Count(e => e == "rule"));
        // Just the rule's name travels. The client ends up with the instance from its own
        // catalogue, not with a copy of the host's.
        Assert.Same(client.Rule, client.Manager.gameRule);
        // The host's own client gets the list on its ready too (its rule is already set: no message adopts it).
        Assert.Contains("scores", host.Events);

        // Every second one list reaches each client, sorted by score.
        var heldBea = host.Manager.characters.Single(c => c.playerName == "Bea");
        heldBea.score = 3;
        // Both records are emptied after the score change, so that the intervals and counts below
        // cover the same stretch of time.
        host.Scores.Clear();
        client.Scores.Clear();
        lan.Run(3.55f);
        // The host's own client gets each list in the frame it is sent, so its times are the send times: about a
        // second apart. The remote client's arrival frames depend on how fast loopback delivers on this machine;
        // it gets every one of those lists.
        Assert.InRange(host.Scores.Count, 3, 4);
        for (int i = 1; i < host.Scores.Count; i++) Assert.InRange(host.Scores[i].at - host.Scores[i - 1].at, 0.7, 1.3);
        // The first list may have been sent before the new score counted, so the wait looks at the
        // newest one and asks for both rows with the leader at 3.
        lan.RunUntil(() => client.Scores.Count >= host.Scores.Count && client.Scores[^1].scores.Length == 2 && client.Scores[^1].scores[0].score == 3,
            "the lists sent meanwhile reached the client", Match.Patience, 0f);
        // One list more than the host had is allowed, because another may be sent while the client
        // catches up.
        Assert.InRange(client.Scores.Count, host.Scores.Count, host.Scores.Count + 1);
        var latest = client.Scores[^1].scores;
        Assert.Equal(new[] { "Bea", "Ann" }, latest.Select(r => r.playerName));
        Assert.Equal(3, latest[0].score);
        // The row carries the network id of the server's character, which lets a receiver match it
        // to its own copy.
        Assert.Equal(heldBea.NetId, latest[0].netId);

        using (client.Enter()) client.Manager.StopClient();
        lan.RunUntil(() => host.Manager.characters.Count == 1, "character of the leaving client dropped");
        // Cleared only after the character is gone, so the first list recorded next must leave Bea
        // out.
        host.Scores.Clear();
        lan.RunUntil(() => host.Scores.Count > 0, "next list");
        Assert.Equal("Ann", Assert.Single(host.Scores[0].scores).playerName);
        // The fighter object itself is gone from the host too, not just its entry in the character
        // list.
        Assert.Single(host.Fighters());
    }

    [Fact]
    public void Score_lists_go_out_once_per_interval_counted_from_the_previous_send()
    {
        using var lan = new Match();
        // Without a template no player can be created, which leaves lists whose timing can be
        // checked alone.
        var host = new LanRoom(lan, "host", Peer.FreePort(), withTemplate: false);
        host.Manager.onlineScene = "";
        using (host.Enter()) Assert.True(host.Manager.StartHost());
        // Ten frames of 0.4 s. An interval of one second is first exceeded at 1.2 s, and the next
        // is counted from there, giving 2.4 and 3.6. Counting from whole seconds would have sent
        // at 2.0 instead of 2.4.
        lan.Run(4.0f, 0.4f);
        // Without a character template nobody joins: the lists are empty but still sent.
        Assert.All(host.Scores, s => Assert.Empty(s.scores));
        Assert.True(host.Log.Contains("Cannot create new character for player 0"));
        // One list on the host's own ready (frame 1), then sends at 1.2, 2.4 and 3.6 s arriving a frame later.
        Assert.Equal(new[] { 0.4, 1.6, 2.8, 4.0 }, host.Scores.Select(s => Math.Round(s.at, 2)));

        // A duration of zero does not switch the lists off; it makes one due on each frame.
        host.Manager.updateScoreDuration = 0;
        host.Scores.Clear();
        lan.Step(10, 0.1f);
        // A list every frame; the tenth frame's arrives in the eleventh.
        Assert.Equal(9, host.Scores.Count);
    }

    [Fact]
    public void Sorting_drops_gone_characters_and_a_dead_character_shows_zero()
    {
        using var lan = new Match();
        var host = new LanRoom(lan, "host", Peer.FreePort());
        host.Manager.onlineScene = "";
        using var _ = host.Enter();
        // Starting the server alone adds no host player, so the four characters made below are the
        // complete list.
        Assert.True(host.Manager.StartServer());
        var made = new List<LanTestFighter>();
        foreach (var (name, score) in new[] { ("a", 5), ("b", 5), ("c", 9), ("gone", 1) })
        {
            var o = host.Manager.InstantiateSpawnable(host.Instance.characterPrefab!.Path)!;
            Assert.True(host.Manager.Spawn(o));
            var f = o.GetComponent<LanTestFighter>()!;
            f.playerName = name;
            f.score = score;
            f.killCount = 2;
            host.Manager.RegisterCharacter(f);
            // Registering the same character again must not add it twice; the count of four below
            // shows that.
            host.Manager.RegisterCharacter(f);
            made.Add(f);
        }
        Assert.Equal(4, host.Manager.characters.Count);
        // The character with the highest score is marked dead. Its row then shows 0 instead of 9,
        // which moves it from first to last.
        made[2].dead = true;
        // Immediate destruction leaves a dead entry in the list, for the sorting call to deal
        // with.
        EngineObject.DestroyImmediate(made[3].SceneObject);

        var rows = host.Manager.GetSortedScores();
        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => r.playerName));
        // a and b tie at 5. The lower network id comes first, and a was spawned first.
        Assert.True(rows[0].netId < rows[1].netId);
        Assert.Equal((0, 0), (rows[2].score, rows[2].killCount));
        // The list went from four to three, so GetSortedScores removes gone characters from the
        // manager's list and not just from its result.
        Assert.Equal(3, host.Manager.characters.Count);
    }

    [Fact]
    public void A_joining_fighter_carries_its_name_and_selections_to_every_peer()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port, playerName: "Ann", fighters: true);
        // Forty letters, to see that the shortened name is what both peers receive.
        var client = new LanRoom(lan, "client", port, playerName: new string('b', 40), fighters: true);
        using (client.Enter())
        {
            PlayerSave.SetSelectHead(1);
            PlayerSave.SetSelectCharacter(1);
            PlayerSave.SetSelectWeapon(1);
        }
        host.Peer.StartHost();
        lan.Join(client.Peer);
        lan.RunUntil(() => host.Peer.Fighters().Count == 2 && client.Peer.Fighters().Count == 2, "two fighters on each peer");

        foreach (var peer in new[] { host.Peer, client.Peer })
        {
            var b = peer.Fighters().Single(f => f.playerName.StartsWith('b'));
            Assert.Equal(32, b.playerName.Length);
            Assert.Equal(("H1", "B1", "W1"), (b.selectHead, b.selectCharacter, b.selectWeapon));
            // Each peer looks the ids up in its own catalogue, so the resolved data is checked as
            // well as the replicated strings.
            Assert.Equal(("H1", "B1", "W1"), (b.headData?.Name, b.characterData?.Name, b.weaponData?.Name));
            var a = peer.Fighter("Ann");
            Assert.Equal(("H0", "B0", "W0"), (a.selectHead, a.selectCharacter, a.selectWeapon));
        }
        var onServer = host.Peer.Fighters().Single(f => f.playerName.StartsWith('b'));
        // A joining fighter starts at full health, with the total that its selections give it on
        // the server.
        Assert.Equal(onServer.TotalHp, onServer.hp);
        Assert.Contains(onServer, host.Manager.characters);
    }

    [Fact]
    public void The_shipped_network_manager_is_the_game_manager_with_its_discovery()
    {
        var root = ContentLibrary.FindRoot(null)!;
        var template = ContentLibrary.Load(root).GetTemplate("Game/NetworkManager")!;
        // Gives the template a lone peer to be instantiated in, since it registers itself as the
        // singleton.
        using var w = Peer.Alone();
        var o = template.Instantiate();
        var m = Assert.IsType<GameNetworkManager>(NetworkManager.Singleton);
        // The manager classes each expose a Singleton of their own type. All four must give the
        // same instance, or code using a base type would reach a different manager.
        Assert.Same(m, GameNetworkManager.Singleton);
        Assert.Same(m, SimpleLanNetworkManager.Singleton);
        Assert.Same(m, BaseNetworkGameManager.Singleton);
        Assert.Equal((7770, "Arena", "Menu", 1f), (m.networkPort, m.onlineScene, m.offlineScene, m.updateScoreDuration));
        var d = Assert.IsType<GameNetworkDiscovery>(m.NetworkDiscovery);
        Assert.Same(o.GetComponent<GameNetworkDiscovery>(), d);
        // Creating the manager must not open discovery; listening or broadcasting starts on
        // request.
        Assert.False(d.IsRunning);
    }
}
