using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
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

    private Peer MakePeer(string name, Join me)
    {
        var peer = new Peer(name, _lib, Peer.DisplayFrame);
        peer.Network<Manager>(m => m.Me = me);
        peer.Game(g =>
        {
            g.characterPrefab = peer.Template("Game/Character");
            g.characters = peer.Assets<CharacterData>("Brickback", "Reedling");
            g.heads = peer.Assets<HeadData>("Roundcap", "Boxjaw");
            g.weapons = peer.Assets<WeaponData>("Longfang", "Wardenblade");
        });
        peer.Gameplay(m => m.invincibleDuration = 1000f);
        peer.Floor(40);
        return peer;
    }

    [Fact]
    public void Fighters_reach_the_client_with_their_state_and_a_selection_change_rebuilds_the_model()
    {
        using var match = new Match(MakePeer("host", new Join { Name = "Host", Head = "Roundcap", Body = "Brickback", Weapon = "Longfang" }),
            MakePeer("client", new Join { Name = "Guest", Head = "Boxjaw", Body = "Reedling", Weapon = "Wardenblade" }));
        var (hw, cw) = (match.Host.World, match.Client.World);
        var host = (Manager)match.Host.Net;
        var client = (Manager)match.Client.Net;
        match.Host.StartHost();
        match.Join(match.Client);
        match.RunUntil(() => match.Client.Fighters().Count(f => f.characterModel.IsAlive()) == 2 && host.characters.Count == 2, "both fighters on the client");

        var hostOnServer = (CharacterEntity)host.characters.Single(c => c.playerName == "Host");
        var guestOnServer = (CharacterEntity)host.characters.Single(c => c.playerName == "Guest");
        var hostOnClient = match.Client.Fighter("Host");
        var guestOnClient = match.Client.Fighter("Guest");
        match.RunUntil(() => guestOnServer.isReady && guestOnClient.isInvincible, "the guest's ready spawned it");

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
        match.RunUntil(() => hostOnClient.characterData?.Name == "Reedling", "body change replicated");
        Assert.True(oldModel.IsDestroyed);
        var newModel = hostOnClient.characterModel!;
        Assert.True(newModel.IsAlive());
        Assert.True(newModel.HeadModel.IsAlive());
        Assert.Single(newModel.WeaponModels);

        // The same id again rebuilds the model: every received selection goes to its hook.
        using (hw.Enter()) hostOnServer.SetDirtyBit(CharacterEntity.SelectCharacterBit);
        match.RunUntil(() => newModel.IsDestroyed, "same body id rebuilt");
        Assert.True(hostOnClient.characterModel.IsAlive());

        // A weapon change: shield and blade on every peer, and the new record's stats in the totals.
        using (hw.Enter()) hostOnServer.selectWeapon = "Wardenblade";
        // On the host the hook runs in the setter: record and models change at once.
        Assert.Equal("Wardenblade", hostOnServer.weaponData?.Name);
        Assert.Equal(2, hostOnServer.characterModel!.WeaponModels.Count);
        match.RunUntil(() => hostOnClient.characterModel!.WeaponModels.Count == 2, "weapon change replicated");
        Assert.Equal(hostOnServer.TotalDefend, hostOnClient.TotalDefend);
        Assert.Equal(2, hostOnServer.characterModel!.WeaponModels.Count);

        using (cw.Enter()) client.StopClient();
        using (hw.Enter()) host.StopHost();
    }
}
