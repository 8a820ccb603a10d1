/*
 * Checks how a fighter's movement and life reach its animator, and that the shipped fighter
 * controller answers with the right states. FighterWithModel builds a fighter with a real body
 * model, after which the tests set position, velocity, hit points or the moving flag by hand and
 * read the animator. The constructor scripts the random source before any fighter exists, because
 * the interval of the moving check depends on a draw. The last test takes its cases from the
 * weapon files on disk, so it follows the content without being edited.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Appearance;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The network moving flag and the animator parameters, on a body model driven by the game's fighter controller.</summary>
public class CharacterAnimationTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly ContentLibrary _lib;
    private readonly Peer _w = Peer.Alone();

    public CharacterAnimationTests(GameContentFixture content)
    {
        _lib = content.Library;
        _lib.Attach(_w.World);
        // Moving checks every 0.35 + 0.5 x 0.1 = 0.4 s.
        GameRandom.Source = new ScriptedRandom().Floats(0.5f);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object stays inactive until its position, body, collider and entity are in place. The
    /// first moving check happens at creation and compares with the origin, so a position set after
    /// activation would come too late for it. Gravity is off, which keeps the fighter where a test
    /// puts it without a floor.
    /// </summary>
    private (CharacterEntity c, Animator animator) FighterWithModel(Vector3 at)
    {
        var o = new SceneObject("fighter");
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<RigidBody>().UseGravity = false;
        o.CreateChild("Body", new Vector3(0, 1, 0)).AddComponent<SphereCollider>();
        var c = o.AddComponent<CharacterEntity>();
        o.SetActive(true);
        var model = _lib.GetTemplate("Models/Bodies/Brickback")!.Instantiate(o.Transform, false);
        // Body templates carry their animator with the fighter controller.
        var animator = model.GetComponent<Animator>()!;
        Assert.Same(_lib.GetAsset<AnimationController>("FighterController"), animator.controller);
        c.characterModel = model.GetComponent<CharacterModel>();
        return (c, animator);
    }

    [Fact]
    public void The_moving_flag_compares_with_the_origin_at_creation_then_with_the_last_check()
    {
        var (c, _) = FighterWithModel(new Vector3(0.31f, 0, 0));
        Assert.True(c.NetMoving);
        Assert.Equal(new Vector3(0.31f, 0, 0), c.OldPos);
        // This is 0.19 from the last checked position and must not count as moving, while the 0.31
        // used before and after must.
        c.Transform.Position = new Vector3(0.5f, 0, 0);
        // With a check every 0.4 s, 0.38 s falls just short of the next one and the further 0.04 s
        // passes it. The later runs of 0.4 s each take in exactly one more check, at 0.8 s and 1.2
        // s.
        _w.World.Run(0.38f);
        Assert.True(c.NetMoving); // no check yet
        _w.World.Run(0.04f);
        Assert.False(c.NetMoving); // 0.19 moved since the check at creation
        c.Transform.Position = new Vector3(0.5f, 0, 0.31f);
        _w.World.Run(0.4f);
        Assert.True(c.NetMoving);
        _w.World.Run(0.4f);
        Assert.False(c.NetMoving);
    }

    /// <summary>
    /// The ground speed leaves out the vertical part: the root of 0.9² + 0.8² is 1.20416. In the
    /// last row both speeds must read 0 although the body still has its velocity.
    /// </summary>
    [Theory]
    // hit points, moving flag, velocity -> MoveSpeed, JumpSpeed, IsDead
    [InlineData(100, false, 0.9f, 2f, 0.8f, 1.20416f, 2f, false)]  // not the local player, not seen moving: the ground speed
    [InlineData(100, true, 0.9f, 2f, 0.8f, 5f, 2f, false)]         // seen moving over the network: 5
    [InlineData(0, true, 0.9f, 2f, 0.8f, 0f, 0f, true)]            // dead: no movement shown
    public void The_animator_gets_the_movement_and_life_of_the_fighter(int hp, bool netMoving, float vx, float vy, float vz,
        float moveSpeed, float jumpSpeed, bool dead)
    {
        var (c, animator) = FighterWithModel(Vector3.Zero);
        c.hp = hp;
        c.NetMoving = netMoving;
        c.TempRigidbody!.Velocity = new Vector3(vx, vy, vz);
        // Called directly, without stepping the world, so it reads exactly the velocity and flag
        // set above, before physics or a moving check can change them.
        c.UpdateAnimation();
        Assert.Equal(moveSpeed, animator.GetFloat("MoveSpeed"), 4);
        Assert.Equal(jumpSpeed, animator.GetFloat("JumpSpeed"), 4);
        Assert.Equal(dead, animator.GetBool("IsDead"));
        Assert.True(animator.GetBool("IsGround"));
    }

    [Fact]
    public void The_fighter_controller_idles_runs_and_dies()
    {
        var (c, animator) = FighterWithModel(Vector3.Zero);
        c.hp = 100;
        c.NetMoving = true;
        _w.Step(20);
        Assert.Equal("Move", animator.CurrentState.Name);
        c.NetMoving = false;
        _w.Step(20);
        Assert.Equal("Idle", animator.CurrentState.Name);
        c.hp = 0;
        _w.Step(20);
        Assert.Equal("Dead", animator.CurrentState.Name);
    }

    /// <summary>
    /// Reads the raw text of each weapon file and yields one row per actionId found, with the
    /// file's name as the asset's name. A new weapon or move is covered as soon as its file is
    /// there.
    /// </summary>
    public static IEnumerable<object[]> WeaponMoves()
    {
        var root = ContentLibrary.FindRoot(null)!;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "assets", "items", "weapons"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"actionId\"\\s*:\\s*(-?\\d+)"))
                yield return new object[] { name, int.Parse(m.Groups[1].Value) };
        }
    }

    [Theory]
    [MemberData(nameof(WeaponMoves))]
    public void Every_attack_move_of_every_weapon_has_its_state_that_returns_to_idle(string weapon, int actionId)
    {
        var w = _lib.GetAsset<WeaponData>(weapon)!;
        // Ties the id found in the text to the loaded asset, so a move lost in loading fails here
        // and not as a missing state.
        Assert.Contains(w.attackAnimations, m => m!.actionId == actionId);
        var (c, animator) = FighterWithModel(Vector3.Zero);
        // A fighter without hit points would be taken to the Dead state, which would hide the
        // attack.
        c.hp = 100;
        _w.Step();
        animator.SetInt("ActionID", actionId);
        animator.SetBool("DoAction", true);
        _w.Step(3);
        Assert.Equal($"Attack{actionId}", animator.CurrentState.Name);
        // DoAction has to be cleared first: what is checked is the way back to Idle once no action
        // is asked for.
        animator.SetBool("DoAction", false);
        _w.Step(30);
        Assert.Equal("Idle", animator.CurrentState.Name);
    }
}
