using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Game.Audio;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>An attack seen by a host and a client over loopback: the move, the launch sound, the flight and the explosion.</summary>
public class DamageNetworkTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public DamageNetworkTests(GameContentFixture content) { _lib = content.Library; }

    private static AudioSource SwordVoice(FightArena peer, SilentAudioBackend backend)
    {
        using var _ = peer.Peer.Enter();
        AudioSystem.Install(peer.Peer.World, backend);
        var hub = new SceneObject("sounds").AddComponent<GameSounds>();
        var group = new SceneObject("sword").AddComponent<SoundsGroup>();
        group._soundClips = new[] { AudioClip.Create("swing", new short[1000], 1, 1000) };
        var voice = new SceneObject("voice").AddComponent<AudioSource>();
        group._audioSource = new AudioSource?[] { voice };
        hub._lazerSword = group;
        return voice;
    }

    [Fact]
    public void Every_peer_plays_the_move_hears_the_launch_and_shows_one_explosion_where_the_object_ends()
    {
        using var host = new FightArena(_lib, "host", frameSeconds: 0.005f);
        using var client = new FightArena(_lib, "client", frameSeconds: 0.005f);
        using var match = new Match(host.Peer, client.Peer);
        var hostVoice = SwordVoice(host, new SilentAudioBackend());
        var clientVoice = SwordVoice(client, new SilentAudioBackend());
        host.Peer.StartHost();
        var attacker = host.Fighter(new Vector3(0, 0, 0));
        host.Wall(4f);
        match.Join(client.Peer);
        CharacterEntity? seen = null;
        match.RunUntil(() => (seen = client.Peer.Fighters().FirstOrDefault()) is { characterModel: not null }, "the fighter on the client");
        client.Peer.In(() => client.Animate(seen!));
        var animator = seen!.characterModel!.TempAnimator!;

        // The server's pick reaches the client, which plays the same move.
        host.Peer.In(attacker.CmdAttack);
        match.RunUntil(() => seen.isPlayingAttackAnim && animator.GetBool("DoAction"), "the client plays the move");
        Assert.Equal(attacker.attackingActionId, animator.GetInt("ActionID"));
        host.Peer.In(attacker.CmdStopAttack);

        // At the launch the object reaches the client with its attacker, and both peers hear the sword.
        match.RunUntil(() => client.Damages().Count == 1, "the damage object on the client");
        var copy = client.Damages()[0];
        Assert.Same(seen, copy.Attacker);
        Assert.Equal(attacker.NetId, copy.attackerNetId);
        Assert.True(hostVoice.IsPlaying);
        match.RunUntil(() => clientVoice.IsPlaying, "the launch sound on the client");
        Assert.Equal(seen.Transform.Position.Z, clientVoice.Transform.Position.Z, 1);

        // It flies into the wall: removed everywhere, one explosion on each peer.
        match.RunUntil(() => copy.IsDestroyed && host.Damages().Count == 0, "the object ended on both peers");
        Assert.Equal(1, host.Played("Effects/Explosion"));
        Assert.Equal(1, client.Played("Effects/Explosion"));
        Assert.Equal(attacker.TotalHp, attacker.hp);
    }

    [Fact]
    public void A_client_that_sees_the_contact_first_hides_the_object_and_explodes_once()
    {
        using var host = new FightArena(_lib, "host", frameSeconds: 0.005f);
        using var client = new FightArena(_lib, "client", frameSeconds: 0.005f);
        using var match = new Match(host.Peer, client.Peer);
        host.Peer.StartHost();
        var attacker = host.Fighter(Vector3.Zero);
        match.Join(client.Peer);
        match.RunUntil(() => client.Peer.Fighters().Count > 0, "the fighter on the client");

        // A slow object that lives long; a wall only the client has stands in its way.
        var shot = host.Shoot(attacker, d => { d.speed = 20f; d.lifeTime = 3f; });
        DamageEntity? copy = null;
        // The match stands still until the copy arrives: it starts from the launch point however long loopback
        // takes, so it meets the client's wall.
        match.RunUntil(() => (copy = client.Damages().FirstOrDefault()) is not null, "the damage object on the client", Match.Patience, 0f);
        client.Wall(2f);
        match.RunUntil(() => copy!.isDestroyed, "the client's own contact", 200);
        Assert.False(copy!.IsDestroyed); // hidden, still waiting for the server
        Assert.All(copy.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.Equal(1, client.Played("Effects/Explosion"));

        // The server ends it by its life time; the removal on the client shows no second explosion.
        match.RunUntil(() => copy.IsDestroyed, "the server's removal on the client");
        Assert.True(shot.IsDestroyed);
        Assert.Equal(1, client.Played("Effects/Explosion"));
    }

    [Fact]
    public void The_effect_call_sounds_only_for_a_known_source_whose_weapon_launches_damage()
    {
        using var host = new FightArena(_lib, "host");
        var voice = SwordVoice(host, new SilentAudioBackend());
        host.Peer.StartHost();
        var armed = host.Fighter(Vector3.Zero);
        var bare = host.Fighter(new Vector3(4, 0, 0));
        host.Peer.Step();
        using var _ = host.Peer.Enter();
        bare.weaponData = null;
        var cases = new (uint source, byte code, bool sounds)[]
        {
            (bare.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_HIT, false),   // no weapon: silent
            (9999, CharacterEntity.RPC_EFFECT_DAMAGE_HIT, false),         // unknown source: nothing
            (armed.NetId, CharacterEntity.RPC_EFFECT_TRAP_HIT, false),    // not a trap: nothing
            (armed.NetId, 7, false),
            (armed.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_HIT, true),   // heard at the receiving fighter
        };
        foreach (var (source, code, sounds) in cases)
        {
            voice.Stop();
            bare.CallRpcEffect(source, code);
            Assert.Equal(sounds, voice.IsPlaying);
        }
        Assert.Equal(bare.Transform.Position, voice.Transform.Position);
    }

    [Fact]
    public void A_swing_is_attached_to_the_clients_copy_of_its_attacker()
    {
        using var host = new FightArena(_lib, "host", frameSeconds: 0.005f);
        using var client = new FightArena(_lib, "client", frameSeconds: 0.005f);
        using var match = new Match(host.Peer, client.Peer);
        host.Peer.StartHost();
        var attacker = host.Fighter(new Vector3(2, 0, 0), yaw: 90f, weapon: "Wardenblade");
        match.Join(client.Peer);
        CharacterEntity? seen = null;
        match.RunUntil(() => (seen = client.Peer.Fighters().FirstOrDefault()) is not null, "the fighter on the client");
        host.Shoot(attacker, d => d.lifeTime = 5f, yaw: -20f);
        DamageEntity? copy = null;
        match.RunUntil(() => (copy = client.Damages().FirstOrDefault()) is not null, "the swing on the client");
        Assert.Same(seen!.damageLaunchTransform, copy!.Transform.Parent);
        Assert.Equal(-20f, copy.addRotationY);
        Assert.Equal(70f, copy.Transform.EulerAngles.Y, 1);
    }
}
