/*
 * Checks when the network manager starts, steps and consults its game rule, and how a client
 * reacts to a rule it does not know. A recording rule counts its calls, and the tests step the
 * peers frame by frame to compare those counts with scene loading and joins. The rule must be
 * assigned before the server starts in order to get its match start call.
 */
using Clash.Engine.Core;

namespace Clash.Game.Tests.Network;

public class GameNetworkManagerRuleTests
{
    [Fact]
    public void The_rule_begins_at_server_start_and_runs_once_the_match_scene_is_in_place()
    {
        using var lan = new Match();
        // At 0.1 s a frame, counts of rule steps can be worked out from the time that was run.
        var host = new LanRoom(lan, "host", Peer.FreePort(), frameSeconds: 0.1f);
        host.Manager.gameRule = host.Rule;
        host.Rule.botCount = 2;
        host.Rule.matchTime = 1;
        using (host.Enter()) Assert.True(host.Manager.StartHost());
        // The match begins inside StartHost, before a single frame has been stepped.
        Assert.Equal(1, host.Rule.matchBegins);
        // The online scene loads at the end of the first frame: no rule step before it.
        Assert.False(host.Manager.isServerSceneLoaded);
        lan.Step();
        Assert.Equal(0, host.Rule.updates);
        Assert.True(host.Manager.isServerSceneLoaded);
        // The host's own client is set up when the server's scene is in place (its client start found the rule too).
        Assert.Equal(2, host.Rule.clientSetUps);

        lan.RunUntil(() => host.Manager.NumPlayers == 1, "host player");
        // About fifteen frames pass, more than the ten updates asked for below and longer than the
        // match time of 1, so the end of the match falls inside this run.
        lan.Run(1.5f);
        Assert.True(host.Rule.updates > 10);
        // Bots are added once and are characters, not players.
        Assert.Equal(2, host.Manager.characters.Count(c => c.playerName == "Bot"));
        Assert.Equal(1, host.Manager.NumPlayers);
        Assert.Equal(1, host.Rule.matchEnds);
        // Two bots and the host's player each have a score row, although NumPlayers counts one.
        Assert.Equal(3, host.Manager.GetSortedScores().Length);

        using (host.Enter()) host.Manager.StopHost();
        Assert.Empty(host.Manager.characters);
        Assert.False(host.Manager.isLanHost);
    }

    [Fact]
    public void Without_a_scene_change_the_rule_runs_from_the_first_frame()
    {
        using var lan = new Match();
        var server = new LanRoom(lan, "server", Peer.FreePort(), frameSeconds: 0.1f);
        server.Manager.gameRule = server.Rule;
        server.Manager.onlineScene = "Menu"; // the offline scene: no change follows
        using (server.Enter()) server.Manager.StartDedicateServer();
        Assert.True(server.Manager.isServerSceneLoaded);
        lan.Step();
        Assert.Equal(1, server.Rule.updates);
        // A dedicated server has no client of its own, so the rule's client side is not set up.
        Assert.Equal(0, server.Rule.clientSetUps);
    }

    [Fact]
    public void Respawn_questions_go_to_the_rule_and_are_allowed_without_one()
    {
        using var lan = new Match();
        var host = new LanRoom(lan, "host", Peer.FreePort(), frameSeconds: 0.1f);
        host.Manager.onlineScene = "";
        host.Peer.StartHost();
        lan.RunUntil(() => host.Manager.characters.Count == 1, "host player");
        var c = host.Manager.characters[0];
        // With no rule assigned, both questions are answered with yes.
        Assert.True(c.CanRespawn(true));
        Assert.True(c.Respawn(false));

        host.Manager.gameRule = host.Rule;
        host.Rule.refuse = true;
        Assert.False(c.CanRespawn(true));
        Assert.True(c.Respawn(false)); // the base rule prepares nothing and lets it go ahead
        // The rule was asked once, with the argument given to CanRespawn. Respawn left no entry in
        // this list.
        Assert.Equal(new object[] { true }, Assert.Single(host.Rule.questions));
    }

    [Fact]
    public void A_client_that_already_has_its_character_asks_for_no_second_one_after_a_scene_change()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port);
        var client = new LanRoom(lan, "client", port, playerName: "Bea");
        host.Peer.StartHost();
        lan.Join(client.Peer);
        lan.RunUntil(() => client.Fighters().Count == 2 && host.Manager.characters.Count == 2, "joined");

        // Calls the scene callback by hand after the join, as a later scene change would. A
        // repeated request would show up as a third join or as a refusal in the host's log.
        using (client.Enter()) client.Manager.OnClientSceneLoaded(client.Manager.ServerLink!);
        lan.Run(0.5f);
        Assert.Equal(2, host.Manager.Joins.Count);
        Assert.False(host.Log.ContainsPart("already has a character"));
    }

    [Fact]
    public void A_rule_message_naming_an_unknown_rule_changes_nothing()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port);
        var client = new LanRoom(lan, "client", port);
        // The host names a rule that the client cannot look up, so the client has nothing to
        // adopt.
        var other = new LanTestRule { Name = "Elsewhere" };
        host.Manager.gameRule = other; // the client's catalogue has only "Duel"
        host.Manager.onlineScene = "";
        host.Peer.StartHost();
        lan.Join(client.Peer);
        lan.RunUntil(() => client.Scores.Count > 0, "ready list");
        // The score list on ready precedes the rule message, so more time is run to let the rule
        // message arrive before checking that nothing changed.
        lan.Run(0.3f);
        Assert.Null(client.Manager.gameRule);
        Assert.Equal(0, client.Rule.clientSetUps);
        // An unknown name is a valid message, so it must not be reported as malformed.
        Assert.DoesNotContain(client.Log.Texts(LogLevel.Warning), t => t.Contains("malformed", StringComparison.Ordinal));
    }
}
