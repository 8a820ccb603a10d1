using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;
using Clash.Game.Tests.Controls;

namespace Clash.Game.Tests.UI;

/// <summary>The shipped HUD's touch controls under the local fighter: shown and steering in touch mode, absent
/// and harmless without it.</summary>
public class TouchHudTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public TouchHudTests(GameContentFixture content) { _lib = content.Library; }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static HudMatch TouchMode(ContentLibrary lib)
    {
        var h = new HudMatch(lib, floor: true);
        h.Host.World.Input.IsMobilePlatform = true;
        h.Host.Step(2); // shown by the HUD's frame, started in the next
        return h;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Fact]
    public void In_touch_mode_the_joystick_walks_the_fighter_and_the_attack_button_attacks()
    {
        using var h = TouchMode(_lib);
        var stick = h.Host.World.FindFirst<MobileMovementJoystick>()!;
        Assert.True(stick.SceneObject.ActiveInHierarchy);
        Assert.NotNull(MobileJoystick.Instance);
        Assert.Same(stick, JoystickUI.Instance!.movementJoystick);
        var fingers = new Fingers(h.Host);
        var from = Flat(h.Me.Transform.Position);

        // Pushed straight up to the edge of its range: the top-down fighter walks north.
        var knob = Centre(stick.movementController!.ScreenRect);
        fingers.Down(0, knob);
        fingers.MoveTo(0, knob + new Vector2(0, 400));
        Assert.Equal(new Vector2(0, 1), MobileJoystick.Instance!.Stick);
        h.Host.Step(4);
        var walked = Flat(h.Me.Transform.Position) - from;
        Assert.True(walked.Y > 1f && MathF.Abs(walked.X) < 0.1f, $"walked {walked}");
        fingers.Up(0);
        Assert.Equal(Vector2.Zero, MobileJoystick.Instance.Stick);
        h.Host.Step(8); // it slides to a stop on the floor
        var stopped = Flat(h.Me.Transform.Position);
        h.Host.Step(2);
        Assert.True(Vector2.Distance(stopped, Flat(h.Me.Transform.Position)) < 0.05f, "the fighter walks on after the release");

        // The attack button, held by a second finger while the first steers.
        var attack = h.Host.World.FindFirst<AttackButton>()!.GetComponent<UiPointerArea>()!;
        fingers.Down(1, knob);
        fingers.Down(2, Centre(attack.ScreenRect));
        Assert.True(AttackButton.IsPressed);
        h.Host.Step();
        Assert.True(h.Me.attackingActionId >= 0, "no attack started");
        fingers.Up(2);
        h.Host.Step();
        Assert.Equal(-1, h.Me.attackingActionId);
        fingers.Up(1);
    }

    [Fact]
    public void Behind_the_player_the_joystick_turns_the_fighter_and_drives_it_forward()
    {
        using var h = TouchMode(_lib);
        h.Me.ApplyCameraMode(1);
        var stick = h.Host.World.FindFirst<MobileMovementJoystick>()!;
        var knob = Centre(stick.movementController!.ScreenRect);
        var fingers = new Fingers(h.Host);
        var yaw = h.Me.Transform.EulerAngles.Y;

        // Full right: a turn at the joystick's turn rate, standing on the spot.
        fingers.Down(0, knob);
        fingers.MoveTo(0, knob + new Vector2(400, 0));
        var from = Flat(h.Me.Transform.Position);
        yaw = h.Me.Transform.EulerAngles.Y;
        h.Host.Step(2);
        var turned = MathUtil.Wrap360(h.Me.Transform.EulerAngles.Y - yaw);
        Assert.Equal(2 * HudMatch.Dt * CharacterEntity.JoystickTurnRate, turned, 1);
        Assert.True(Vector2.Distance(from, Flat(h.Me.Transform.Position)) < 0.05f);

        // Full up: forward along the facing.
        fingers.MoveTo(0, knob + new Vector2(0, 400));
        var facing = h.Me.Transform.Forward;
        from = Flat(h.Me.Transform.Position);
        h.Host.Step(4);
        var walked = Flat(h.Me.Transform.Position) - from;
        Assert.True(Vector2.Dot(walked, Vector2.Normalize(new Vector2(facing.X, facing.Z))) > 1f, $"walked {walked}");
        fingers.Up(0);
    }

    [Fact]
    public void In_touch_mode_the_jump_button_jumps_and_the_keys_still_steer()
    {
        using var h = TouchMode(_lib);
        h.Host.Step(8);
        Assert.True(h.Me.isGround);
        var jump = h.Host.World.FindFirst<MobileInputButton>()!;
        Assert.Equal("Jump", jump.keyName);
        var fingers = new Fingers(h.Host);
        fingers.Down(0, Centre(jump.GetComponent<UiPointerArea>()!.ScreenRect));
        Assert.True(h.Me.Transform.Position.Y > 0.3f || !h.Me.isGround, "the fighter did not take off");
        fingers.Up(0);

        // A held key wins over the resting joystick on screen.
        h.Host.Step(8);
        var from = Flat(h.Me.Transform.Position);
        h.Host.Input.Press(Key.D);
        h.Host.Step(4);
        h.Host.Input.Release(Key.D);
        Assert.True(Flat(h.Me.Transform.Position).X - from.X > 1f, "D did not move the fighter in touch mode");
    }

    [Fact]
    public void Without_touch_mode_the_touch_controls_stay_hidden_and_the_keys_steer_even_after_they_ran()
    {
        using var h = new HudMatch(_lib, floor: true);
        var controls = h.Host.World.FindAll<MobileMovementJoystick>(includeInactive: true).Single();
        Assert.False(controls.SceneObject.ActiveInHierarchy);
        Assert.Null(MobileJoystick.Instance);

        // A press where the joystick would be moves nothing and attacks nothing.
        var from = Flat(h.Me.Transform.Position);
        new Fingers(h.Host).Down(0, new Vector2(170, 190));
        h.Host.Step(4);
        Assert.True(Vector2.Distance(from, Flat(h.Me.Transform.Position)) < 0.05f);
        Assert.False(AttackButton.IsPressed);

        // Touch mode for a moment starts the joystick holder; back on the desktop, W still walks north.
        h.Host.Input.Touches.Clear();
        h.Host.World.Input.IsMobilePlatform = true;
        h.Host.Step(2);
        Assert.NotNull(MobileJoystick.Instance);
        h.Host.World.Input.IsMobilePlatform = false;
        h.Host.Step();
        Assert.False(controls.SceneObject.ActiveInHierarchy);
        from = Flat(h.Me.Transform.Position);
        h.Host.Input.Press(Key.W);
        h.Host.Step(4);
        h.Host.Input.Release(Key.W);
        Assert.True(Flat(h.Me.Transform.Position).Y - from.Y > 1f, "W did not move the fighter");
    }
}
