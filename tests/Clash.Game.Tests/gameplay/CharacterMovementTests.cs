/*
 * Tests how a fighter moves, turns, jumps and touches things, in two groups. The first hosts a
 * real network session, so that the fighter is the local player and its control routine is driven
 * by scripted keys. The second builds bare fighters and calls the movement methods directly. Both
 * work on a world of their own, where a step lasts 0.02 s, and the expected speeds and angles
 * follow from that step and the fighter's move speed of 3. In the first group StartLocalFighter
 * must run before keys have any effect on a fighter.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Networking;
using Clash.Engine.Rendering;
using Clash.Game.Appearance;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

/// <summary>Steering of the host's own fighter against the physics layer, one physics step per frame.</summary>
public class CharacterMovementTests : IDisposable
{
    /// <summary>
    /// Answers a player request with the spawnable registered as "fighter". The registration in the
    /// constructor below must therefore come before the host starts.
    /// </summary>
    private sealed class HostManager : NetworkManager
    {
        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra) =>
            AddPlayerObject(conn, InstantiateSpawnable("fighter")!, controllerId);
    }

    private readonly Peer _w = Peer.Alone();
    private readonly ScriptedInput _keys = new();
    private readonly HostManager _net;

    public CharacterMovementTests()
    {
        _w.World.Input.Backend = _keys;
        new SceneObject("keyboard").AddComponent<KeyboardInputListener>();
        _w.Floor(60);
        _net = new SceneObject("net").AddComponent<HostManager>();
        // Port 0 names no fixed port, so hosts of tests running at the same time do not compete
        // for one.
        _net.networkPort = 0;
        _net.RegisterSpawnable("fighter", () => FighterRig.Build());
    }

    public void Dispose()
    {
        // The host stops while its world still exists; the world goes last.
        _net.StopHost();
        _w.Dispose();
    }

    /// <summary>
    /// Starts the host and steps until the fighter is up. The assertions keep a fighter that is not
    /// local or not ready from showing up later as a puzzling movement failure.
    /// </summary>
    private CharacterEntity StartLocalFighter()
    {
        Assert.True(_net.StartHost());
        _w.Step(3);
        var c = _w.World.FindFirst<CharacterEntity>()!;
        Assert.True(c.IsLocalPlayer);
        Assert.True(c.isReady);
        return c;
    }

    /// <summary>
    /// Replaces the held keys and does not add to them, so calling it without arguments releases
    /// everything.
    /// </summary>
    private void Hold(params Key[] keys) { _keys.Held.Clear(); foreach (var k in keys) _keys.Press(k); }

    [Fact]
    public void Top_down_moves_in_world_directions_at_the_move_speed_and_faces_the_keys()
    {
        var c = StartLocalFighter();
        Assert.Same(c, GameGlobals.localPlayer);
        Assert.Equal(3f, c.GetMoveSpeed(), 4);
        Hold(Key.D, Key.W);
        // Sixty steps, 1.2 s, give the smoothed axes time to reach 1. Each axis then aims at 3 /
        // √2, about 2.12, and not at 3.
        _w.Step(60);
        var v = c.TempRigidbody!.Velocity;
        // Both smoothed axes at 1: the direction is shortened to length 1.
        Assert.InRange(v.X, 2.05f, 3f / MathF.Sqrt(2f));
        Assert.InRange(v.Z, 2.05f, 3f / MathF.Sqrt(2f));
        Assert.Equal(45f, c.Transform.EulerAngles.Y, 2);

        Hold(Key.Left);
        _w.Step(60);
        // The floor's friction takes a little of each step's change back.
        Assert.InRange(c.TempRigidbody.Velocity.X, -3f, -2.85f);
        Assert.Equal(0f, c.TempRigidbody.Velocity.Z, 1);
        Assert.Equal(270f, c.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_local_fighter_shows_twice_its_ground_speed_and_its_vertical_speed()
    {
        var c = StartLocalFighter();
        var model = c.SceneObject.CreateChild("Model");
        var animator = model.AddComponent<Animator>();
        // A minimal controller that declares the four parameters this test relies on, with a
        // single state because no transition is looked at.
        animator.controller = new AnimationController
        {
            bools = { ["IsDead"] = false, ["IsGround"] = false },
            floats = { ["MoveSpeed"] = 0f, ["JumpSpeed"] = 0f },
            states = { new AnimationStateDef { name = "Idle" } },
        };
        c.characterModel = model.AddComponent<CharacterModel>();
        Hold(Key.D);
        _w.Step(60);
        var v = c.TempRigidbody!.Velocity;
        Assert.Equal(2f * new Vector2(v.X, v.Z).Length(), animator.GetFloat("MoveSpeed"), 3);
        Assert.Equal(v.Y, animator.GetFloat("JumpSpeed"), 3);
        Assert.True(animator.GetBool("IsGround"));
        // The ground speed settles between 2.85 and 3 because of friction, and doubled that is 5.7
        // to 6.
        Assert.InRange(animator.GetFloat("MoveSpeed"), 5.7f, 6f);
    }

    [Fact]
    public void Top_down_without_keys_or_movement_keeps_the_yaw_and_clears_pitch_and_roll()
    {
        var c = StartLocalFighter();
        c.Transform.Rotation = MathUtil.FromEuler(10f, 33f, 5f);
        _w.Step();
        var e = c.Transform.EulerAngles;
        Assert.Equal(33f, e.Y, 1);
        // Angles run from 0 to 360, so a tiny negative pitch reads as nearly 360. Taking the
        // smaller of the angle and 360 minus it makes 359.995 count as 0.005.
        Assert.True(MathF.Min(e.X, 360f - e.X) < 0.01f && MathF.Min(e.Z, 360f - e.Z) < 0.01f, $"pitch/roll left: {e}");
    }

    [Fact]
    public void A_jump_starts_at_the_velocity_of_the_jump_height_and_needs_a_contact_for_the_next()
    {
        var c = StartLocalFighter();
        // Lets the fighter settle on the floor first, as a jump needs ground contact.
        _w.Step(20);
        Assert.True(c.isGround);
        // A jump height of 2 under a gravity of 9.81 needs √(2 · 2 · 9.81), about 6.26.
        Assert.Equal(MathF.Sqrt(2f * 2f * 9.81f), c.GetJumpVelocity(), 4);
        var startY = c.Transform.Position.Y;
        Hold(Key.Space);
        _w.Step();
        Hold();
        // The step that starts the jump may already include gravity, which takes 9.81 · 0.02,
        // about 0.2. The margin of 0.25 covers that.
        Assert.InRange(c.TempRigidbody!.Velocity.Y, c.GetJumpVelocity() - 0.25f, c.GetJumpVelocity());
        var peak = startY;
        // The top is reached after 6.26 / 9.81, about 0.64 s, and the landing comes at about 1.28
        // s. These 40 steps (0.8 s) therefore include the top and end in the air, and the 40 after
        // them include the landing.
        for (int i = 0; i < 40; i++) { _w.Step(); peak = MathF.Max(peak, c.Transform.Position.Y); }
        Assert.InRange(peak - startY, 1.8f, 2.2f);
        Assert.False(c.isGround);
        _w.Step(40);
        Assert.True(c.isGround);
    }

    [Theory]
    [InlineData(Key.D, 200f, 0f)]
    [InlineData(Key.Right, 200f, 0f)]
    [InlineData(Key.A, -200f, 0f)]
    [InlineData(Key.W, 0f, 3f)]
    [InlineData(Key.Up, 0f, 3f)]
    [InlineData(Key.S, 0f, -3f)]
    public void Behind_the_player_keys_turn_at_200_degrees_a_second_and_move_forward_at_full_speed(Key key, float turnRate, float speed)
    {
        var c = StartLocalFighter();
        c.ApplyCameraMode(1);
        Assert.Equal((Action)c.UpdateThirdPersonControl, c.controlAction);
        Hold(key);
        _w.Step(25);
        // 25 steps are 0.5 s, so 200 degrees a second give a yaw of 100, and -200 give -100, which
        // wraps to 260.
        var expectedYaw = MathUtil.Wrap360(turnRate * 25 * 0.02f);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(c.Transform.EulerAngles.Y, expectedYaw)) < 0.01f, $"yaw {c.Transform.EulerAngles.Y}, wanted {expectedYaw}");
        var forward = Vector3.Dot(c.TempRigidbody!.Velocity, c.Transform.Forward);
        // Full speed, less what the floor's friction takes back in the step.
        Assert.InRange(MathF.Abs(forward - speed), 0f, 0.15f);
    }

    [Fact]
    public void The_camera_mode_picks_the_control_routine_after_every_switch()
    {
        var c = StartLocalFighter();
        Assert.Equal((Action)c.UpdateTopDownControl, c.controlAction);
        var rig = new SceneObject("camera");
        rig.AddComponent<Camera>();
        var follow = rig.AddComponent<FollowCamera>();
        var switcher = new SceneObject("switcher").AddComponent<CameraSwitcher>();
        switcher.Setup(follow, new SceneObject("lavaTop"), new SceneObject("lavaFps"));
        _w.Step(20); // the switcher's own random pick has run
        // The wanted routine is taken from the mode after each press, so the test holds whichever
        // mode the random pick left behind.
        for (int i = 0; i < 2; i++)
        {
            switcher.OnButtonSwitchMode();
            Action wanted = CameraSwitcher.Mode == 1 ? c.UpdateThirdPersonControl : c.UpdateTopDownControl;
            Assert.Equal(wanted, c.controlAction);
        }
        // A mode number outside those used elsewhere must still leave the fighter with a control
        // routine.
        c.ApplyCameraMode(7);
        Assert.NotNull(c.controlAction);
    }

    [Fact]
    public void Behind_the_player_picked_before_the_fighter_exists_applies_with_its_controls_once_it_starts()
    {
        // The scripted draw makes the switcher pick mode 1. It has to be in place before the
        // switcher steps for the first time.
        GameRandom.Source = new ScriptedRandom().Ints(1);
        var rig = new SceneObject("camera");
        rig.AddComponent<Camera>();
        var follow = rig.AddComponent<FollowCamera>();
        var switcher = new SceneObject("switcher").AddComponent<CameraSwitcher>();
        switcher.Setup(follow, new SceneObject("lavaTop"), new SceneObject("lavaFps"));
        // Runs past the switcher's pick while no fighter exists, so the mode is set but the
        // switcher is left waiting for a local player.
        _w.Step(15);
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.True(switcher.IsWaitingForLocalPlayer);

        var c = StartLocalFighter();
        // One more step lets the waiting switcher find the fighter, attach the camera to it and
        // hand over the control routine.
        _w.Step();
        Assert.Same(c.Transform, rig.Transform.Parent);
        Assert.Equal((Action)c.UpdateThirdPersonControl, c.controlAction);
        Assert.Same(rig.GetComponent<Camera>(), c.targetCamera);
    }

    [Fact]
    public void A_dead_fighter_runs_no_control_routine()
    {
        var c = StartLocalFighter();
        c.Hp = 0;
        // On a living fighter this key would bring a speed of about 3 along x and a yaw of 90, so
        // zeros show that no routine ran.
        Hold(Key.D);
        _w.Step(30);
        Assert.Equal(0f, c.TempRigidbody!.Velocity.X, 3);
        Assert.Equal(0f, c.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Touching_lava_sends_the_fighter_to_the_origin_in_the_same_step()
    {
        var c = StartLocalFighter();
        // The top of the box lies at -0.45 + 0.5 = 0.05, just above the floor, so the fighter
        // placed at 0.1 drops onto the lava and not onto the floor.
        _w.Box("lava", new Vector3(10, -0.45f, 10), new Vector3(4, 1, 4), CharacterEntity.LavaTag);
        c.Transform.Position = new Vector3(10, 0.1f, 10);
        // The exact comparison is deliberate: it holds only if the position read after the step is
        // still the origin itself, before any further movement.
        _w.RunUntil(() => c.Transform.Position == Vector3.Zero, "the fighter at the origin", 30);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
    }
}

/// <summary>Moving and facing on a fighter that no network steers (the code paths the control routines use).</summary>
public class CharacterMoveTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// In the fourth row the wanted change is 3 - 10 = -7. It is limited to -3, which leaves 7
    /// after one step, so a fast fighter is slowed over several steps and not at once.
    /// </summary>
    [Theory]
    // direction, start velocity, bonus move speed -> horizontal velocity after one step
    [InlineData(0.5f, 0f, 0f, 0f, 0, 1.5f, 0f)]   // half length: half speed
    [InlineData(3f, 0f, 0f, 0f, 0, 3f, 0f)]       // longer than 1: full speed
    [InlineData(0f, 0f, -1f, 0f, 0, 0f, -3f)]
    [InlineData(1f, 0f, 0f, 10f, 0, 7f, 0f)]      // the change is clamped to the speed per axis
    [InlineData(0f, 5f, 0f, 2f, 0, 0f, 0f)]       // straight up: aims at no horizontal speed, vertical left alone
    [InlineData(0f, 0f, 0f, 2f, 0, 2f, 0f)]       // zero: nothing happens
    [InlineData(1f, 0f, 0f, 0f, -40, -1f, 0f)]    // a negative move speed clamps instead of throwing
    public void Move_changes_the_velocity_toward_the_direction_at_the_move_speed(float dx, float dy, float dz, float startVx,
        int bonusSpeed, float vx, float vz)
    {
        var o = FighterRig.Build();
        var c = o.GetComponent<CharacterEntity>()!;
        c.addStats = new CharacterStats { addMoveSpeed = bonusSpeed };
        o.Transform.Position = new Vector3(0, 20, 0);
        var body = c.TempRigidbody!;
        // Without gravity, and high above anything solid, the velocity after the step comes from
        // Move alone, and the vertical part can be checked against 0.
        body.UseGravity = false;
        body.Velocity = new Vector3(startVx, 0, 0);
        c.Move(new Vector3(dx, dy, dz));
        _w.Step();
        Assert.Equal(vx, body.Velocity.X, 3);
        Assert.Equal(vz, body.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    /// <summary>
    /// The yaw is the direction's angle from straight ahead plus the camera's yaw: (0, -1) is 180,
    /// and with a camera at 30 it gives 210. With 30.7, 90 + 30.7 = 120.7 is cut to 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 45f)]
    [InlineData(1f, 1f, 30f, 75f)]
    [InlineData(0f, -1f, 30f, 210f)]
    [InlineData(1f, 0f, 30.7f, 120f)]   // truncated to whole degrees
    [InlineData(-1f, 0f, 0f, 270f)]
    public void RotateToDirection_faces_the_direction_relative_to_the_aiming_camera(float x, float y, float cameraYaw, float yaw)
    {
        var c = FighterRig.Build().GetComponent<CharacterEntity>()!;
        var cam = new SceneObject("cam");
        // The camera also looks down by 40 degrees, which must not affect the fighter's yaw.
        cam.Transform.Rotation = MathUtil.FromEuler(40f, cameraYaw, 0f);
        c.targetCamera = cam.AddComponent<Camera>();
        c.RotateToDirection(new Vector2(x, y));
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);
        // A zero direction has no angle, so the fighter must keep its facing and not snap to the
        // camera's yaw.
        c.RotateToDirection(Vector2.Zero);
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Fighters_pass_through_each_other_but_not_through_the_floor()
    {
        var go = new SceneObject("game");
        go.SetActive(false);
        go.AddComponent<GameInstance>();
        go.SetActive(true);
        _w.Floor(20);
        var a = FighterRig.Build("a").GetComponent<CharacterEntity>()!;
        var b = FighterRig.Build("b").GetComponent<CharacterEntity>()!;
        a.Transform.Position = new Vector3(0, 0.01f, 0);
        // At 0.2 apart the two fighters overlap. If they collided they would be pushed away from
        // each other, so an unchanged distance after 30 steps shows that they do not.
        b.Transform.Position = new Vector3(0.2f, 0.01f, 0);
        _w.Step(30);
        Assert.Equal(0.2f, b.Transform.Position.X - a.Transform.Position.X, 2);
        Assert.InRange(a.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True(a.isGround && b.isGround);
    }

    [Fact]
    public void A_wall_contact_in_mid_air_counts_as_ground()
    {
        var c = FighterRig.Build().GetComponent<CharacterEntity>()!;
        c.Transform.Position = new Vector3(0, 10, 0);
        _w.Step(2);
        Assert.False(c.isGround);
        // The wall's near face lies at 0.95 - 0.5 = 0.45, close enough to touch the fighter's
        // side. Nothing is under the fighter, so isGround reports contact and not standing on
        // something.
        _w.Box("wall", new Vector3(0.95f, 10, 0), new Vector3(1, 20, 10));
        _w.Step(2);
        Assert.True(c.isGround);
    }

    /// <summary>
    /// A diagonal needs two arrows or two letters together; a mixed pair falls through to the
    /// single keys, where right comes before up. With opposite keys held, the order of the rules
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Right,W", 90f)]            // arrow and letter mixed: no diagonal rule
    [InlineData("Right,Left,Up", 45f)]      // first rule wins
    [InlineData("Right,Up", 45f)]
    [InlineData("D,W", 45f)]
    [InlineData("Left,Up", 325f)]
    [InlineData("A,W", 325f)]
    [InlineData("Left,Down", 230f)]
    [InlineData("A,S", 230f)]
    [InlineData("Right,Down", 135f)]
    [InlineData("D,S", 135f)]
    [InlineData("D", 90f)]
    [InlineData("Left", 270f)]
    [InlineData("A", 270f)]
    [InlineData("W", 0f)]
    [InlineData("Down", 180f)]
    [InlineData("S", 180f)]
    public void Held_keys_pick_the_yaw_by_the_first_matching_rule(string keys, float? yaw)
    {
        var input = new ScriptedInput();
        _w.World.Input.Backend = input;
        // Empty parts are dropped because Enum.Parse would throw on them; the row without keys
        // then presses nothing and expects no yaw at all.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) input.Press(Enum.Parse<Key>(k));
        // The world steps once with the keys down before KeyYaw reads its input.
        _w.Step();
        Assert.Equal(yaw, CharacterEntity.KeyYaw(_w.World.Input));
    }
}
