using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A host and a client in one process, with the game's fighter template and item catalogues.</summary>
public class CharacterNetworkTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public CharacterNetworkTests(GameContentFixture content) { _lib = content.Library; }

    private sealed class Join : NetMessage
    {
        public string Name = "", Head = "", Body = "", Weapon = "";
        public override void Serialize(NetWriter w) { w.WriteString(Name); w.WriteString(Head); w.WriteString(Body); w.WriteString(Weapon); }
        public override void Deserialize(NetReader r) { Name = r.ReadString(); Head = r.ReadString(); Body = r.ReadString(); Weapon = r.ReadString(); }
    }

    /// <summary>Admits each connection with one fighter built from the join message.</summary>
    private sealed class Manager : BaseNetworkGameManager
    {
        public Join Me = new();

        public override void OnClientConnected(NetLink conn)
        {
            SendReady();
            RequestPlayer(0, Me);
        }

        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var join = new Join();
            join.Deserialize(extra!);
            var o = InstantiateSpawnable(GameInstance.Singleton!.characterPrefab!.Path)!;
            var c = o.GetComponent<CharacterEntity>()!;
            c.playerName = join.Name;
            c.selectHead = join.Head;
            c.selectCharacter = join.Body;
            c.selectWeapon = join.Weapon;
            AddPlayerObject(conn, o, controllerId);
            RegisterCharacter(c);
        }
    }

    private Manager MakePeer(World w, Join me)
    {
        using var _ = w.Enter();
        SettingsStore.InMemory().Attach(w);
        _lib.Attach(w);
        var m = new SceneObject("net").AddComponent<Manager>();
        m.networkPort = 0;
        m.networkAddress = "127.0.0.1";
        m.Me = me;
        var go = new SceneObject("game");
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.characterPrefab = _lib.GetTemplate("Game/Character");
        game.characters = new[] { _lib.GetAsset<CharacterData>("Brickback"), _lib.GetAsset<CharacterData>("Reedling") };
        game.heads = new[] { _lib.GetAsset<HeadData>("Roundcap"), _lib.GetAsset<HeadData>("Boxjaw") };
        game.weapons = new[] { _lib.GetAsset<WeaponData>("Longfang"), _lib.GetAsset<WeaponData>("Wardenblade") };
        go.SetActive(true);
        var gm = new SceneObject("gameplay");
        gm.SetActive(false);
        gm.AddComponent<GameplayManager>().invincibleDuration = 1000f;
        gm.SetActive(true);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return m;
    }

    private static List<CharacterEntity> Fighters(World w)
    {
        using var _ = w.Enter();
        return w.FindAll<CharacterEntity>();
    }

    [Fact]
    public void Fighters_reach_the_client_with_their_state_and_a_selection_change_rebuilds_the_model()
    {
        Log.Console = false;
        using var hw = new World("host");
        using var cw = new World("client");
        var host = MakePeer(hw, new Join { Name = "Host", Head = "Roundcap", Body = "Brickback", Weapon = "Longfang" });
        var client = MakePeer(cw, new Join { Name = "Guest", Head = "Boxjaw", Body = "Reedling", Weapon = "Wardenblade" });
        void Until(Func<bool> cond, string what)
        {
            for (int i = 0; i < 5000 && !cond(); i++) { hw.Step(1f / 60f); cw.Step(1f / 60f); Thread.Sleep(1); }
            Assert.True(cond(), what);
        }

        using (hw.Enter()) Assert.True(host.StartHost());
        client.networkPort = host.ServerPort;
        using (cw.Enter()) Assert.True(client.StartClient());
        Until(() => Fighters(cw).Count(f => f.characterModel.IsAlive()) == 2 && host.characters.Count == 2, "both fighters on the client");

        var hostOnServer = (CharacterEntity)host.characters.Single(c => c.playerName == "Host");
        var guestOnServer = (CharacterEntity)host.characters.Single(c => c.playerName == "Guest");
        var hostOnClient = Fighters(cw).Single(f => f.playerName == "Host");
        var guestOnClient = Fighters(cw).Single(f => f.playerName == "Guest");
        Until(() => guestOnServer.isReady && guestOnClient.isInvincible, "the guest's ready spawned it");

        // Selections, records and models built on the client from the replicated ids.
        Assert.Equal(("Brickback", "Roundcap", "Longfang"), (hostOnClient.selectCharacter, hostOnClient.selectHead, hostOnClient.selectWeapon));
        Assert.Equal("Brickback", hostOnClient.characterData?.Name);
        Assert.True(hostOnClient.characterModel!.HeadModel.IsAlive());
        Assert.Single(hostOnClient.characterModel.WeaponModels);
        Assert.Equal(2, guestOnClient.characterModel!.WeaponModels.Count);
        Assert.Same(hostOnClient.characterModel.Transform.Parent, hostOnClient.characterModelTransform);
        // Hit points replicated, and the client's totals agree with the server's.
        Assert.Equal(hostOnServer.TotalHp, hostOnServer.hp);
        Assert.Equal((hostOnServer.hp, hostOnServer.TotalHp), (hostOnClient.hp, hostOnClient.TotalHp));
        Assert.Equal((guestOnServer.hp, guestOnServer.TotalAttack), (guestOnClient.hp, guestOnClient.TotalAttack));
        Assert.Equal(-1, hostOnClient.attackingActionId);
        // The local player's own objects show only on its own peer.
        using (cw.Enter())
        {
            Assert.Same(guestOnClient, BaseNetworkGameCharacter.Local);
            Assert.Same(guestOnClient, GameGlobals.localPlayer);
        }
        Assert.True(guestOnClient.localPlayerObjects[0]!.ActiveSelf);
        Assert.False(hostOnClient.localPlayerObjects[0]!.ActiveSelf);
        Assert.True(hostOnServer.localPlayerObjects[0]!.ActiveSelf);
        Assert.False(guestOnServer.localPlayerObjects[0]!.ActiveSelf);

        // A body change on the server: the client destroys the old model and builds the new one, keeping head and weapon.
        var oldModel = hostOnClient.characterModel!;
        using (hw.Enter()) hostOnServer.selectCharacter = "Reedling";
        Assert.Equal("Reedling", hostOnServer.characterData?.Name);
        Until(() => hostOnClient.characterData?.Name == "Reedling", "body change replicated");
        Assert.True(oldModel.IsDestroyed);
        var newModel = hostOnClient.characterModel!;
        Assert.True(newModel.IsAlive());
        Assert.True(newModel.HeadModel.IsAlive());
        Assert.Single(newModel.WeaponModels);

        // The same id again rebuilds the model: every received selection goes to its hook.
        using (hw.Enter()) hostOnServer.SetDirtyBit(CharacterEntity.SelectCharacterBit);
        Until(() => newModel.IsDestroyed, "same body id rebuilt");
        Assert.True(hostOnClient.characterModel.IsAlive());

        // A weapon change: shield and blade on every peer, and the new record's stats in the totals.
        using (hw.Enter()) hostOnServer.selectWeapon = "Wardenblade";
        // On the host the hook runs in the setter: record and models change at once.
        Assert.Equal("Wardenblade", hostOnServer.weaponData?.Name);
        Assert.Equal(2, hostOnServer.characterModel!.WeaponModels.Count);
        Until(() => hostOnClient.characterModel!.WeaponModels.Count == 2, "weapon change replicated");
        Assert.Equal(hostOnServer.TotalDefend, hostOnClient.TotalDefend);
        Assert.Equal(2, hostOnServer.characterModel!.WeaponModels.Count);

        using (cw.Enter()) client.StopClient();
        using (hw.Enter()) host.StopHost();
    }
}
