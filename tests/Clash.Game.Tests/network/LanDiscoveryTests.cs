/*
 * Checks how a LAN host advertises its room and how a lobby hears it, using real broadcasts on the
 * loopback network. A host writes a JSON room record, broadcasts it once its own player is
 * admitted, and rewrites it as players come and go. A lobby listens through FindLanHosts and
 * passes on valid records. Broadcasting and listening share one discovery component, so a switch
 * stops it and starts it again after a half-second rest. Other tests cover foreign data, the
 * lobby's interface and a manager without discovery.
 */
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.Network;

public class LanDiscoveryTests
{
    /// <summary>
    /// Builds the exact text expected, with fixed member order and no white space, because the
    /// tests compare whole strings. The room and player must be passed in already escaped for JSON.
    /// The address and the limit of 4 are fixed.
    /// </summary>
    private static string Record(string room, string player, string scene, int port, int players) =>
        "{\"roomName\":\"" + room + "\",\"playerName\":\"" + player + "\",\"sceneName\":\"" + scene +
        "\",\"networkAddress\":\"127.0.0.1\",\"networkPort\":" + port + ",\"numPlayers\":" + players + ",\"maxPlayers\":4}";

    [Fact]
    public void A_lan_host_broadcasts_its_room_record_from_its_own_admission_and_rewrites_it_when_players_come_and_go()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port, playerName: "Ann");
        var lobby = new LanRoom(lan, "lobby", port);
        var guest = new LanRoom(lan, "guest", port, playerName: "Bea");
        // The lobby listens before the host exists, so the first record it hears can be the one
        // with a single player.
        using (lobby.Enter()) lobby.Manager.FindLanHosts();
        Assert.True(lobby.Discovery.IsRunning && lobby.Discovery.IsClient); // from stopped: at once

        // Quotes and an apostrophe show that the name is escaped on writing and restored on
        // reading: the quotes gain backslashes and the apostrophe stays as it is.
        host.Manager.roomName = "Ann's \"Den\"";
        using (host.Enter())
        {
            // This earlier record is not what goes on the air; the one checked below was written
            // again with the player count of 1.
            host.Manager.WriteBroadcastData();
            host.Manager.StartLanHost();
        }
        Assert.True(host.Manager.isLanHost);
        // Nothing goes out until the host's own player is admitted; then in that same frame, with count 1.
        for (int i = 0; i < 50 && !host.Discovery.IsRunning; i++)
        {
            // While discovery is silent the player count must still be 0. A delay between
            // admission and broadcast would fail here.
            Assert.Equal(0, host.Manager.NumPlayers);
            lan.Step();
        }
        Assert.True(host.Discovery.IsRunning && host.Discovery.IsServer);
        Assert.Equal(1, host.Manager.NumPlayers);
        // Taken from the running server, since the record must advertise the port that clients can
        // connect to.
        var port1 = host.Manager.ServerPort;
        var one = Record("Ann's \\\"Den\\\"", "Ann", "Arena", port1, 1);
        Assert.Equal(one, host.Discovery.broadcastData);
        lan.RunUntil(() => lobby.Heard.Count > 0, "lobby hears the host");
        Assert.Equal(one, lobby.Heard[0].data);
        Assert.StartsWith("127.", lobby.Heard[0].from);
        // Reading the record back proves that the lobby gets the original name, with its plain
        // quotes.
        var read = NetworkDiscoveryData.FromJson(lobby.Heard[0].data)!;
        Assert.Equal(("Ann's \"Den\"", port1, 1, 4), (read.roomName, read.networkPort, read.numPlayers, read.maxPlayers));

        // A second player: the record is rewritten, the broadcast pauses and comes back 0.5 s later.
        lan.Join(guest.Peer);
        lan.RunUntil(() => host.Manager.NumPlayers == 2, "guest admitted");
        // The pause is seen in the very frame in which the count reaches 2, and the new text is
        // already in place while nothing is being sent.
        Assert.False(host.Discovery.IsRunning);
        Assert.Equal(Record("Ann's \\\"Den\\\"", "Ann", "Arena", port1, 2), host.Discovery.broadcastData);
        lan.RunUntil(() => host.Discovery.IsRunning, "broadcast resumes");
        // Records heard before the pause still say one player, so they are dropped before waiting
        // for the new one.
        lobby.Heard.Clear();
        lan.RunUntil(() => lobby.Heard.Count > 0, "new record heard");
        Assert.Contains("\"numPlayers\":2", lobby.Heard[^1].data);

        // A bot is not a player: no rewrite, no pause.
        using (host.Enter()) Assert.True(host.Manager.Spawn(host.Manager.InstantiateSpawnable(host.Instance.characterPrefab!.Path)!));
        for (int i = 0; i < 5; i++)
        {
            lan.Step();
            // A rewrite would stop the discovery for about half a second, so five frames of
            // uninterrupted running show that none happened.
            Assert.True(host.Discovery.IsRunning);
            Assert.Equal(2, host.Manager.lastNumPlayers);
        }

        using (guest.Enter()) guest.Manager.StopClient();
        // lastNumPlayers is the count that the last rewrite used, so waiting for it means the
        // record has already been updated.
        lan.RunUntil(() => host.Manager.lastNumPlayers == 1, "guest's leaving rewrites");
        Assert.Contains("\"numPlayers\":1", host.Discovery.broadcastData);

        // Leaving the hosted game keeps the last record on the air.
        lan.RunUntil(() => host.Discovery.IsRunning, "broadcast resumes");
        // Stopping the host clears the LAN flag but not the discovery; code that wants silence has
        // to stop that separately.
        using (host.Enter()) host.Manager.StopHost();
        Assert.False(host.Manager.isLanHost);
        lan.Run(0.3f);
        Assert.True(host.Discovery.IsRunning && host.Discovery.IsServer);
    }

    [Fact]
    public void Servers_not_started_as_lan_host_never_broadcast()
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort(), frameSeconds: 0.1f);
        peer.Manager.onlineScene = "";
        // This start does not set the manager up as a LAN host, so neither its players nor its
        // characters may trigger a broadcast.
        using (peer.Enter()) peer.Manager.StartDedicateServer();
        Assert.True(peer.Manager.IsServerActive);
        using (peer.Enter()) Assert.True(peer.Manager.Spawn(peer.Manager.InstantiateSpawnable(peer.Instance.characterPrefab!.Path)!));
        // One second is twice the restart rest, long enough for a delayed broadcast to show
        // itself.
        lan.Run(1f);
        Assert.False(peer.Discovery.IsRunning);
        using (peer.Enter()) peer.Manager.StopServer();
        lan.Step(); // the offline scene loads

        using (peer.Enter()) peer.Manager.StartHostAndQuitIfCannotListen();
        Assert.True(peer.Manager.IsHost);
        lan.RunUntil(() => peer.Manager.NumPlayers == 1, "host player");
        lan.Run(1f);
        Assert.False(peer.Discovery.IsRunning);
        // Listening succeeded, so the quit that this way of starting allows for was not requested.
        Assert.False(peer.World.QuitRequested);
    }

    [Fact]
    public void Looking_for_hosts_rests_half_a_second_when_the_discovery_was_running()
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "lobby", Peer.FreePort(), frameSeconds: 0.1f);
        peer.Manager.onlineScene = "";
        using (peer.Enter()) peer.Manager.FindLanHosts();
        Assert.True(peer.Discovery.IsClient);

        // The second call finds the discovery running, so it stops it first and schedules the
        // restart.
        using (peer.Enter()) peer.Manager.FindLanHosts();
        Assert.False(peer.Discovery.IsRunning);
        // Four frames are 0.4 s, still inside the rest of 0.5 s. The fifth frame reaches it.
        lan.Step(4);
        Assert.False(peer.Discovery.IsRunning);
        lan.Step();
        Assert.True(peer.Discovery.IsClient);

        // Looking while hosting: the host stops advertising and listens instead.
        using (peer.Enter()) peer.Manager.StartLanHost();
        lan.RunUntil(() => peer.Manager.lastNumPlayers == 1, "host player");
        // The discovery was listening, so the change to advertising also goes through the rest and
        // has to be waited for.
        lan.RunUntil(() => peer.Discovery.IsServer, "advertising");
        using (peer.Enter()) peer.Manager.FindLanHosts();
        // Runs past the 0.5 s rest, after which the same component must be listening instead of
        // advertising.
        lan.Run(0.6f);
        Assert.True(peer.Discovery.IsClient);
        Assert.Empty(peer.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Broadcasts_that_are_not_room_records_are_logged_once_per_sender_and_not_passed_on()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var lobby = new LanRoom(lan, "lobby", port);
        // A peer without the game's network manager, so that it can send arbitrary text on the
        // lobby's port.
        var other = lan.Add(new Peer("other", frameSeconds: 0.05f));
        LanDiscovery foreign;
        using (other.Enter())
        {
            foreign = new SceneObject("foreign").AddComponent<LanDiscovery>();
            foreign.broadcastAddress = "127.255.255.255";
            foreign.broadcastPort = port;
            // In milliseconds: the twenty frames of 0.05 s stepped below make one second, enough
            // for about ten broadcasts.
            foreign.broadcastInterval = 100;
            // Valid JSON with a correct first member. It fails on the next required one, which the
            // expected reason names.
            foreign.broadcastData = "{\"roomName\":\"x\"}";
            Assert.True(foreign.Initialize());
        }
        using (lobby.Enter()) lobby.Manager.FindLanHosts();
        // The lobby is already listening at this point, so the foreign sender's first broadcasts
        // can reach it.
        using (other.Enter()) Assert.True(foreign.StartAsServer());
        static bool Ignored(string t) => t.StartsWith("Ignored a broadcast from", StringComparison.Ordinal);
        lan.RunUntil(() => lobby.Log.Texts(LogLevel.Warning).Any(Ignored), "the foreign broadcast reached the lobby");
        // Ten more broadcasts go out meanwhile.
        lan.Step(20);
        Assert.Empty(lobby.Heard);
        // Several identical broadcasts arrived from one sender, yet one warning is logged, so a
        // chatty neighbour cannot fill the log.
        var warning = Assert.Single(lobby.Log.Texts(LogLevel.Warning), t => t.StartsWith("Ignored a broadcast from", StringComparison.Ordinal));
        Assert.EndsWith("not a room record (no text 'playerName')", warning);
    }

    /// <summary>
    /// Each record is paired with whether it counts. Empty texts are allowed, but null is not. The
    /// port must be a whole JSON number that fits an int: "7770" in quotes, 7770.5 and 4294967296,
    /// which is 2 to the power 32, all fail. The last row is complete but its 1100-letter room name
    /// puts it over the cap. Null and cut-off text must give false instead of throwing.
    /// </summary>
    public static TheoryData<string?, bool> Records => new()
    {
        { "{\"roomName\":\"\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":7770,\"numPlayers\":1,\"maxPlayers\":4}", true },
        // Members in another order, with white space and an extra one: still a record.
        { "{ \"maxPlayers\": 4, \"numPlayers\": 1, \"networkPort\": 7770, \"networkAddress\": \"\", \"sceneName\": \"\", \"playerName\": \"A\", \"roomName\": \"\", \"x\": [1] }", true },
        { "{\"roomName\":\"\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":7770,\"numPlayers\":1}", false },
        { "{\"roomName\":\"\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":\"7770\",\"numPlayers\":1,\"maxPlayers\":4}", false },
        { "{\"roomName\":\"\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":7770.5,\"numPlayers\":1,\"maxPlayers\":4}", false },
        { "{\"roomName\":\"\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":4294967296,\"numPlayers\":1,\"maxPlayers\":4}", false },
        { "{\"roomName\":null,\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":7770,\"numPlayers\":1,\"maxPlayers\":4}", false },
        { "[1,2]", false },
        { "HELLO", false },
        { "{\"roomName\":", false },
        { "", false },
        { null, false },
        { "{\"roomName\":\"" + new string('r', 1100) + "\",\"playerName\":\"A\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":7770,\"numPlayers\":1,\"maxPlayers\":4}", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Only_a_complete_room_record_within_the_cap_counts(string? data, bool expected)
    {
        Assert.Equal(expected, SimpleLanNetworkDiscovery.IsRoomRecord(data, 1024, out var reason));
        // The reason is empty exactly when the record is accepted, so callers can log it without a
        // second check.
        Assert.Equal(expected, reason.Length == 0);
    }

    [Fact]
    public void The_lobby_screens_reach_the_manager_through_their_network_interface()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port);
        var lobby = new LanRoom(lan, "lobby", port);
        var heard = new List<string>();
        // Kept in a variable because the same delegate has to be passed again to unsubscribe.
        Action<string, string> listener = (_, data) => heard.Add(data);
        ILobbyNetwork lobbyNet;
        using (lobby.Enter())
        {
            // Find looks in the entered peer, so it must return the lobby's manager and not the
            // host's.
            lobbyNet = LobbyNetwork.Find()!;
            Assert.Same(lobby.Manager, lobbyNet);
            lobbyNet.ReceivedBroadcast += listener;
            lobbyNet.FindLanHosts();
        }
        ILobbyNetwork hostNet = host.Manager;
        using (host.Enter())
        {
            // The settings are made before the record is written, and the heard text below must
            // carry them.
            hostNet.OnlineScene = "Forest";
            hostNet.MaxConnections = 6;
            hostNet.GameRule = host.Rule;
            hostNet.WriteBroadcastData();
            hostNet.StartLanHost();
        }
        Assert.Same(host.Rule, host.Manager.gameRule);
        lan.RunUntil(() => heard.Count > 0, "heard through the interface");
        Assert.Contains("\"sceneName\":\"Forest\"", heard[0]);
        Assert.Contains("\"maxPlayers\":6", heard[0]);

        // Removing this listener leaves the discovery running, so broadcasts still reach the
        // manager.
        using (lobby.Enter()) lobbyNet.ReceivedBroadcast -= listener;
        heard.Clear();
        lobby.Heard.Clear();
        lan.Run(0.5f);
        Assert.Empty(heard);
        // The room's own record keeps filling, which proves that the empty list comes from the
        // removed listener and not from silence on the network.
        Assert.NotEmpty(lobby.Heard);
        using (lobby.Enter()) lobbyNet.StopDiscovery();
        Assert.False(lobby.Discovery.IsRunning);
    }

    [Fact]
    public void A_manager_without_a_discovery_says_so_and_hosts_unlisted()
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "host", Peer.FreePort(), frameSeconds: 0.1f);
        peer.Manager.onlineScene = "";
        using var _ = peer.Enter();
        // Immediate destruction, so that the manager already finds no component in the calls
        // below.
        EngineObject.DestroyImmediate(peer.Discovery);
        var m = peer.Manager;
        Assert.Null(m.NetworkDiscovery);
        // None of these three calls may throw without a discovery. Each logs what it could not do,
        // and the last one still starts the host.
        m.WriteBroadcastData();
        m.FindLanHosts();
        m.StartLanHost();
        // The host's player is admitted as usual, so a missing discovery costs the listing and not
        // the game.
        lan.RunUntil(() => m.NumPlayers == 1, "host player");
        Assert.True(peer.Log.Contains("NetworkManager has no discovery component: the room record is not written"));
        Assert.True(peer.Log.Contains("NetworkManager has no discovery component: cannot look for hosts"));
        Assert.True(peer.Log.Contains("NetworkManager has no discovery component: cannot broadcast"));
    }
}
