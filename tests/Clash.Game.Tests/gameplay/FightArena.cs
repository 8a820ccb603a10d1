using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

/// <summary>
/// One peer of a fight with the game's fighter and damage templates, real physics and a floor: a server (or host)
/// on loopback, or a client of one. It notes every effect that shows for a frame.
/// </summary>
internal sealed class FightArena : IDisposable
{
    public readonly Peer Peer;
    public readonly NetworkManager Net;
    public readonly GameplayManager Tuning;
    private readonly HashSet<EffectEntity> _played = new();

    /// <summary>Admits each connection with one fighter of the game's template armed with the first weapon.</summary>
    public sealed class AdmittingManager : NetworkManager
    {
        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable(GameInstance.Singleton!.characterPrefab!.Path)!;
            var c = o.GetComponent<CharacterEntity>()!;
            c.selectCharacter = "Brickback";
            c.selectHead = "Roundcap";
            c.selectWeapon = "Longfang";
            AddPlayerObject(conn, o, controllerId);
        }
    }

    public FightArena(ContentLibrary lib, string name = "server", bool admitPlayers = false, float frameSeconds = 0.01f)
    {
        Peer = new Peer(name, lib, frameSeconds);
        Net = admitPlayers ? Peer.Network<AdmittingManager>() : Peer.Network<NetworkManager>();
        Peer.Game(g =>
        {
            g.characterPrefab = Peer.Template("Game/Character");
            g.characters = Peer.Assets<CharacterData>("Brickback");
            g.heads = Peer.Assets<HeadData>("Roundcap");
            g.weapons = Peer.Assets<WeaponData>("Longfang", "Thornmace", "Twinhatchets", "Wardenblade");
        });
        Tuning = Peer.Gameplay();
        Peer.Floor(60);
        Peer.EachFrame(() => _played.UnionWith(Peer.World.FindAll<EffectEntity>()));
    }

    /// <summary>A fighter spawned by the server, with an animator on its body model, attack 30 and no defence.</summary>
    public CharacterEntity Fighter(Vector3 at, float yaw = 0f, string weapon = "Longfang")
    {
        var c = Peer.SpawnFighter(at, yaw, weapon: weapon);
        using var _ = Peer.Enter();
        Animate(c);
        var s = c.addStats;
        s.addAttack += 30 - c.TotalAttack;
        s.addDefend -= c.TotalDefend;
        c.addStats = s;
        c.hp = c.TotalHp;
        return c;
    }

    public void Animate(CharacterEntity c)
    {
        var model = c.characterModel!.SceneObject;
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.controller = Peer.Content!.GetAsset<AnimationController>("FighterController");
    }

    /// <summary>A static wall whose near face is at z = <paramref name="z"/>.</summary>
    public SceneObject Wall(float z) => Peer.Box("wall", new Vector3(0, 1, z + 0.5f), new Vector3(20, 2, 1), tag: "Wall");

    /// <summary>One damage object of the attacker's weapon, adjusted before it is spawned.</summary>
    public DamageEntity Shoot(CharacterEntity attacker, Action<DamageEntity>? adjust = null, float yaw = 0f)
    {
        using var _ = Peer.Enter();
        var launch = attacker.damageLaunchTransform!;
        var o = attacker.weaponData!.damagePrefab!.Instantiate(Peer.World, launch.Position, launch.Rotation);
        var d = o.GetComponent<DamageEntity>()!;
        adjust?.Invoke(d);
        d.InitAttacker(attacker, yaw);
        Assert.True(Net.Spawn(o));
        return d;
    }

    public List<DamageEntity> Damages() => Peer.All<DamageEntity>().Where(d => !d.IsDestroyed).ToList();

    private static bool IsOf(EffectEntity e, string templateName) =>
        e.SceneObject.Origin?.Contains(templateName) == true || templateName.EndsWith(e.SceneObject.Name, StringComparison.Ordinal);

    /// <summary>Effects of a template that showed in a frame since the peer was made.</summary>
    public int Played(string templateName) => _played.Count(e => IsOf(e, templateName));

    public void Dispose() => Peer.Dispose();
}
