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

    private static AudioSource SwordVoice(Arena peer, SilentAudioBackend backend)
    {
        using var _ = peer.Enter();
        AudioSystem.Install(peer.World, backend);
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
        using var host = new Arena(_lib, "host");
        using var client = new Arena(_lib, "client");
        var hostVoice = SwordVoice(host, new SilentAudioBackend());
        var clientVoice = SwordVoice(client, new SilentAudioBackend());
        host.Host();
        var attacker = host.Fighter(new Vector3(0, 0, 0));
        host.Wall(4f);
        client.Net.networkPort = host.Net.ServerPort;
        using (client.Enter()) Assert.True(client.Net.StartClient());
        void Until(Func<bool> cond, string what)
        {
            for (int i = 0; i < 5000 && !cond(); i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }
            Assert.True(cond(), what);
        }
        CharacterEntity? seen = null;
        Until(() => (seen = client.World.FindAll<CharacterEntity>().FirstOrDefault()) is { characterModel: not null }, "the fighter on the client");
        client.Animate(seen!);
        var animator = seen!.characterModel!.TempAnimator!;

        // The server's pick reaches the client, which plays the same move.
        using (host.Enter()) attacker.CmdAttack();
        Until(() => seen.isPlayingAttackAnim && animator.GetBool("DoAction"), "the client plays the move");
        Assert.Equal(attacker.attackingActionId, animator.GetInt("ActionID"));
        using (host.Enter()) attacker.CmdStopAttack();

        // At the launch the object reaches the client with its attacker, and both peers hear the sword.
        Until(() => client.Damages().Count == 1, "the damage object on the client");
        var copy = client.Damages()[0];
        Assert.Same(seen, copy.Attacker);
        Assert.Equal(attacker.NetId, copy.attackerNetId);
        Assert.True(hostVoice.IsPlaying);
        Until(() => clientVoice.IsPlaying, "the launch sound on the client");
        Assert.Equal(seen.Transform.Position.Z, clientVoice.Transform.Position.Z, 1);

        // It flies into the wall: removed everywhere, one explosion on each peer.
        Until(() => copy.IsDestroyed && host.Damages().Count == 0, "the object ended on both peers");
        Assert.Equal(1, host.Played("Effects/Explosion"));
        Assert.Equal(1, client.Played("Effects/Explosion"));
        Assert.Equal(attacker.TotalHp, attacker.hp);
    }

    [Fact]
    public void A_client_that_sees_the_contact_first_hides_the_object_and_explodes_once()
    {
        using var host = new Arena(_lib, "host");
        using var client = new Arena(_lib, "client");
        host.Host();
        var attacker = host.Fighter(Vector3.Zero);
        client.Net.networkPort = host.Net.ServerPort;
        using (client.Enter()) Assert.True(client.Net.StartClient());
        for (int i = 0; i < 5000 && client.World.FindAll<CharacterEntity>().Count == 0; i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }

        // A slow object that lives long; a wall only the client has stands in its way.
        var shot = host.Shoot(attacker, d => { d.speed = 20f; d.lifeTime = 3f; });
        DamageEntity? copy = null;
        // The match stands still until the copy arrives: it starts from the launch point however long loopback
        // takes, so it meets the client's wall.
        for (int i = 0; i < 5000 && (copy = client.Damages().FirstOrDefault()) is null; i++) { host.Step(0f); client.Step(0f); Thread.Sleep(1); }
        Assert.NotNull(copy);
        client.Wall(2f);
        for (int i = 0; i < 200 && !copy!.isDestroyed; i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }
        Assert.True(copy!.isDestroyed);
        Assert.False(copy.IsDestroyed); // hidden, still waiting for the server
        Assert.All(copy.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.Equal(1, client.Played("Effects/Explosion"));

        // The server ends it by its life time; the removal on the client shows no second explosion.
        for (int i = 0; i < 5000 && !copy.IsDestroyed; i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }
        Assert.True(copy.IsDestroyed);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(1, client.Played("Effects/Explosion"));
    }

    [Fact]
    public void The_effect_call_sounds_only_for_a_known_source_whose_weapon_launches_damage()
    {
        using var host = new Arena(_lib, "host");
        var voice = SwordVoice(host, new SilentAudioBackend());
        host.Host();
        var armed = host.Fighter(Vector3.Zero);
        var bare = host.Fighter(new Vector3(4, 0, 0));
        host.Step(0.01f);
        using var _ = host.Enter();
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
        using var host = new Arena(_lib, "host");
        using var client = new Arena(_lib, "client");
        host.Host();
        var attacker = host.Fighter(new Vector3(2, 0, 0), yaw: 90f, weapon: "Wardenblade");
        client.Net.networkPort = host.Net.ServerPort;
        using (client.Enter()) Assert.True(client.Net.StartClient());
        CharacterEntity? seen = null;
        for (int i = 0; i < 5000 && (seen = client.World.FindAll<CharacterEntity>().FirstOrDefault()) is null; i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }
        Assert.NotNull(seen);
        host.Shoot(attacker, d => d.lifeTime = 5f, yaw: -20f);
        DamageEntity? copy = null;
        for (int i = 0; i < 5000 && (copy = client.Damages().FirstOrDefault()) is null; i++) { host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1); }
        Assert.NotNull(copy);
        Assert.Same(seen!.damageLaunchTransform, copy!.Transform.Parent);
        Assert.Equal(-20f, copy.addRotationY);
        Assert.Equal(70f, copy.Transform.EulerAngles.Y, 1);
    }
}
