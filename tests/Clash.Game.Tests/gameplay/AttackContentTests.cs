/*
 * Checks the damage templates of the four named weapons as loaded from the real content library,
 * first on their prototypes alone. It then attaches that library to a world, activates a game
 * instance holding the weapons, and looks up their spawn registrations in the network manager
 * before firing one shot. The last test leaves the shared library aside and loads a small
 * throwaway content folder, so that it can provoke a load error.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The shipped weapons' damage templates, their registration for spawning, and unusable attack moves.</summary>
public class AttackContentTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public AttackContentTests(GameContentFixture content) { _lib = content.Real; }

    private static readonly string[] Names = { "Longfang", "Thornmace", "Twinhatchets", "Wardenblade" };
    public static TheoryData<string> Weapons => new(Names);

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Every_weapon_launches_a_networked_visible_trigger_with_an_explosion(string weapon)
    {
        var template = _lib.GetAsset<WeaponData>(weapon)!.damagePrefab;
        Assert.NotNull(template);
        var root = template!.Prototype;
        var damage = root.GetComponent<DamageEntity>();
        Assert.NotNull(damage);
        Assert.NotNull(root.GetComponent<NetworkedObject>());
        Assert.NotNull(root.GetComponent<RigidBody>());
        Assert.NotEmpty(root.GetComponentsInChildren<Collider>(true));
        Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>(true));
        Assert.NotNull(damage!.explodeEffectPrefab);
        Assert.True(damage.lifeTime > 0f);
    }

    [Fact]
    public void The_templates_hold_projectiles_and_a_swing_and_each_is_registered_for_spawning()
    {
        var damages = Names.Select(w => _lib.GetAsset<WeaponData>(w)!.damagePrefab!.Prototype.GetComponent<DamageEntity>()!).ToList();
        // A swing is recognised by following its attacker with speed 0, a projectile by being
        // independent with a speed above 0. The weapon set must contain at least one of either
        // kind.
        Assert.Contains(damages, d => d.relateToAttacker && d.speed == 0f);
        Assert.Contains(damages, d => !d.relateToAttacker && d.speed > 0f);

        using var w = Peer.Alone();
        _lib.Attach(w.World);
        var net = new SceneObject("net").AddComponent<NetworkManager>();
        var go = new SceneObject("game");
        // The game object stays inactive until its weapons are assigned, so activation finds a
        // filled list. The network manager is created earlier because it is the one asked for the
        // registrations afterwards.
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.weapons = Names.Select(x => _lib.GetAsset<WeaponData>(x)).ToArray();
        go.SetActive(true);
        foreach (var name in Names) Assert.True(net.ContainsSpawnable("Game/Damage/" + name), name);

        // Fired in a live world: the body flies without gravity and every volume is a trigger.
        var shot = _lib.GetTemplate("Game/Damage/Longfang")!.Instantiate(w.World, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.False(shot.GetComponent<RigidBody>()!.UseGravity);
        Assert.All(shot.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsTrigger));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("-1", true)]
    [InlineData("0.5", false)]
    public void An_attack_move_with_a_speed_not_above_0_is_a_content_error(string speed, bool error)
    {
        var root = Path.Combine(Path.GetTempPath(), "clash-attack-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "assets"));
            File.WriteAllText(Path.Combine(root, "content.json"), "{ \"startupScene\": \"Empty\" }");
            File.WriteAllText(Path.Combine(root, "scenes", "Empty.json"), "{ \"objects\": [] }");
            // The speed is spliced in as raw JSON, giving a number and not a string. The other
            // values stay the same in the three cases, so a changed outcome can come only from the
            // speed.
            File.WriteAllText(Path.Combine(root, "assets", "Stick.json"),
                "{ \"type\": \"WeaponData\", \"attackAnimations\": [ { \"actionId\": 1, \"animationDuration\": 1, \"launchDuration\": 0.5, \"speed\": " + speed + " } ] }");
            var lib = ContentLibrary.Load(root);
            // For 0.5 the whole library must load without errors. For 0 and -1 an error must also
            // name the asset file and the indexed path of the value.
            Assert.Equal(error, lib.HasErrors);
            Assert.Equal(error, lib.Errors.Any(e => e.File == "assets/Stick.json" && e.Path == "attackAnimations[0].speed"));
        }
        finally
        {
            // A failed delete is swallowed so that cleanup cannot hide the result of the
            // assertions.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
