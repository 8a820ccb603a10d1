/*
 * Joins two peers that use the shipped network manager prefab and shipped character content, and
 * checks that stored selections turn into the same fighters on both. MakePeer stores a name and
 * three selection indexes, fills the game's catalogues, then creates the manager. The join sends
 * those selections to the host, and each peer builds its own models from the replicated ids.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Network;

/// <summary>The shipped network manager and character templates together: a host and a client join a match.</summary>
public class GameNetworkManagerContentTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public GameNetworkManagerContentTests(GameContentFixture content) => _lib = content.Library;

    /// <summary>A peer of the shipped network manager with a player's stored name and selections.</summary>
    private Peer MakePeer(string name, int body, int head, int weapon)
    {
        var peer = new Peer(name, _lib, Peer.DisplayFrame);
        // Player saves belong to the entered peer, so the scope must be open before they are
        // written.
        using var _ = peer.Enter();
        PlayerSave.SetPlayerName(name);
        PlayerSave.SetSelectCharacter(body);
        PlayerSave.SetSelectHead(head);
        PlayerSave.SetSelectWeapon(weapon);
        peer.Game(g =>
        {
            g.characterPrefab = peer.Template("Game/Character");
            g.characters = peer.Assets<CharacterData>("Brickback", "Reedling");
            g.heads = peer.Assets<HeadData>("Roundcap", "Boxjaw");
            // Wardenblade is locked: the available weapons are Longfang and Thornmace.
            g.weapons = peer.Assets<WeaponData>("Longfang", "Wardenblade", "Thornmace");
        });
        peer.Gameplay();
        peer.Floor(40);
        var m = peer.NetworkFrom<GameNetworkManager>("Game/NetworkManager");
        // An empty online scene keeps the peer in its present scene, with the floor laid above.
        m.onlineScene = "";
        // The loopback broadcast address and a free port keep discovery traffic on this machine
        // and apart from other tests.
        m.NetworkDiscovery!.broadcastAddress = "127.255.255.255";
        m.NetworkDiscovery.broadcastPort = Peer.FreePort();
        return peer;
    }

    [Fact]
    public void Players_join_with_their_stored_selections_and_every_peer_builds_both_fighters()
    {
        using var match = new Match(MakePeer("Ann", 0, 0, 0), MakePeer("Bea", 1, 1, 1));
        var client = (GameNetworkManager)match.Client.Net;
        match.Host.StartHost();
        match.Join(match.Client);
        // The host having two characters is not enough: the client's models are built after the
        // fighters arrive, so the wait covers them too.
        match.RunUntil(() => ((GameNetworkManager)match.Host.Net).characters.Count == 2
            && match.Client.Fighters().Count(f => f.characterModel.IsAlive()) == 2, "both fighters built on the client");

        foreach (var peer in match.Peers)
        {
            var bea = peer.Fighter("Bea");
            // The weapon index counts available weapons. Index 1 skips the locked Wardenblade and
            // gives Thornmace.
            Assert.Equal(("Reedling", "Boxjaw", "Thornmace"), (bea.selectCharacter, bea.selectHead, bea.selectWeapon));
            Assert.True(bea.characterModel.IsAlive());
            var ann = peer.Fighter("Ann");
            Assert.Equal(("Brickback", "Roundcap", "Longfang"), (ann.selectCharacter, ann.selectHead, ann.selectWeapon));
        }
        match.RunUntil(() => client.LastScores.Length == 2, "score list with both");
        // Names are ordered here so that the check does not depend on how the scores rank.
        Assert.Equal(new[] { "Ann", "Bea" }, client.LastScores.Select(s => s.playerName).Order());
    }
}
