using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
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

    private GameNetworkManager MakePeer(World w, string name, int body, int head, int weapon)
    {
        using var _ = w.Enter();
        SettingsStore.InMemory().Attach(w);
        _lib.Attach(w);
        PlayerSave.SetPlayerName(name);
        PlayerSave.SetSelectCharacter(body);
        PlayerSave.SetSelectHead(head);
        PlayerSave.SetSelectWeapon(weapon);
        var go = new SceneObject("game");
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.characterPrefab = _lib.GetTemplate("Game/Character");
        game.characters = new[] { _lib.GetAsset<CharacterData>("Brickback"), _lib.GetAsset<CharacterData>("Reedling") };
        game.heads = new[] { _lib.GetAsset<HeadData>("Roundcap"), _lib.GetAsset<HeadData>("Boxjaw") };
        // Wardenblade is locked: the available weapons are Longfang and Thornmace.
        game.weapons = new[] { _lib.GetAsset<WeaponData>("Longfang"), _lib.GetAsset<WeaponData>("Wardenblade"), _lib.GetAsset<WeaponData>("Thornmace") };
        go.SetActive(true);
        var gm = new SceneObject("gameplay");
        gm.SetActive(false);
        gm.AddComponent<GameplayManager>();
        gm.SetActive(true);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        var net = _lib.GetTemplate("Game/NetworkManager")!.Instantiate();
        var m = net.GetComponent<GameNetworkManager>()!;
        m.networkAddress = "127.0.0.1";
        m.networkPort = 0;
        m.onlineScene = "";
        m.NetworkDiscovery!.broadcastAddress = "127.255.255.255";
        m.NetworkDiscovery.broadcastPort = ShippedContent.FreePort();
        return m;
    }

    [Fact]
    public void Players_join_with_their_stored_selections_and_every_peer_builds_both_fighters()
    {
        Log.Console = false;
        using var hw = new World("host");
        using var cw = new World("client");
        var host = MakePeer(hw, "Ann", 0, 0, 0);
        var client = MakePeer(cw, "Bea", 1, 1, 1);
        List<CharacterEntity> On(World w) { using var _ = w.Enter(); return w.FindAll<CharacterEntity>(); }
        void Until(Func<bool> cond, string what)
        {
            for (int i = 0; i < 5000 && !cond(); i++) { hw.Step(1f / 60f); cw.Step(1f / 60f); Thread.Sleep(1); }
            Assert.True(cond(), what);
        }

        using (hw.Enter()) Assert.True(host.StartHost());
        client.networkPort = host.ServerPort;
        using (cw.Enter()) Assert.True(client.StartClient());
        Until(() => host.characters.Count == 2 && On(cw).Count(f => f.characterModel.IsAlive()) == 2, "both fighters built on the client");

        foreach (var w in new[] { hw, cw })
        {
            var bea = On(w).Single(f => f.playerName == "Bea");
            Assert.Equal(("Reedling", "Boxjaw", "Thornmace"), (bea.selectCharacter, bea.selectHead, bea.selectWeapon));
            Assert.True(bea.characterModel.IsAlive());
            var ann = On(w).Single(f => f.playerName == "Ann");
            Assert.Equal(("Brickback", "Roundcap", "Longfang"), (ann.selectCharacter, ann.selectHead, ann.selectWeapon));
        }
        Until(() => client.LastScores.Length == 2, "score list with both");
        Assert.Equal(new[] { "Ann", "Bea" }, client.LastScores.Select(s => s.playerName).Order());
    }
}
