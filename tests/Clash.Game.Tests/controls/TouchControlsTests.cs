/*
 * Scripted fingers and a mouse drive the touch controls that TouchKit lays out on one screen
 * canvas, and the tests check what a game would read back. Results come out through shared state:
 * the axes and buttons of VirtualInput, AttackButton.IsPressed and the joystick holder's Stick,
 * next to the controls' own pointerId and isDragging. A test builds its kit before it presses
 * anything, and sets a special screen size before that, since the kit lays out and steps once in
 * its constructor. Reference points are for 1280x720, where one unit is one screen pixel.
 */
using System.Numerics;
using Clash.Engine.Input;
using Clash.Game.Controls;

namespace Clash.Game.Tests.Controls;

public class TouchControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// peer and no finger or axis value carries over.
    /// </summary>
    private readonly Peer _p = Peer.Alone("touch");

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The tolerance leaves room for expected values rounded to three digits: 0.894 stands for 2/√5
    /// = 0.8944.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // sensitivity x, y; movement in one frame; expected axes
    [InlineData(1f, 1f, 3f, 4f, 0.6f, 0.8f)]
    [InlineData(2f, 1f, 1f, 1f, 0.894f, 0.447f)]
    [InlineData(1f, 1f, -40f, 0f, -1f, 0f)]      // any speed gives a unit direction
    [InlineData(1f, 1f, 0f, 0f, 0f, 0f)]         // a resting finger
    public void The_swipe_area_writes_the_direction_of_the_last_frames_movement(float xs, float ys, float dx, float dy, float ax, float ay)
    {
        // Sensitivity scales the movement before it is normalised, so it bends the direction and
        // not the strength: (1, 1) with sensitivity (2, 1) becomes (2, 1), and divided by √5 gives
        // (0.894, 0.447).
        var kit = new TouchKit(_p, swipeSetup: s => { s.xSensitivity = xs; s.ySensitivity = ys; });
        kit.Down(3, TouchKit.SwipePoint);
        kit.MoveTo(3, TouchKit.SwipePoint + new Vector2(dx, dy));
        Near(ax, TouchKit.Axis("Horizontal"));
        Near(ay, TouchKit.Axis("Vertical"));
        // The axes carry one frame's movement, not the distance from the press, so a frame without
        // movement must read zero although the finger is still down.
        _p.Step(); // held still
        Assert.Equal((0f, 0f), (TouchKit.Axis("Horizontal"), TouchKit.Axis("Vertical")));
    }

    [Fact]
    public void The_swipe_area_ignores_another_fingers_lift_and_lets_go_when_its_own_finger_is_gone()
    {
        var kit = new TouchKit(_p);
        kit.Down(1, TouchKit.SwipePoint);
        kit.Down(2, TouchKit.SwipePoint + new Vector2(50, 0));   // a second finger on the area is not followed
        Assert.Equal(1, kit.Swipe.pointerId);
        kit.Up(2);
        Assert.True(kit.Swipe.isDragging);
        // Finger 1 still steers after finger 2 has come and gone: a move of (0, 10) normalises to
        // (0, 1).
        kit.MoveTo(1, TouchKit.SwipePoint + new Vector2(0, 10));
        Assert.Equal(1f, TouchKit.Axis("Vertical"));
        // Reported no more without an end: released, axes back to zero.
        kit.Vanish(1);
        Assert.False(kit.Swipe.isDragging);
        Assert.Equal(-1, kit.Swipe.pointerId);
        Assert.Equal(0f, TouchKit.Axis("Vertical"));
    }

    [Theory]
    // drag from the knob's rest, expected axes, expected knob offset in reference pixels
    [InlineData(75f, 0f, 0.5f, 0f, 75f, 0f)]
    [InlineData(300f, 0f, 1f, 0f, 150f, 0f)]
    [InlineData(300f, 400f, 0.6f, 0.8f, 90f, 120f)]
    [InlineData(-30f, -60f, -0.2f, -0.4f, -30f, -60f)]
    public void The_joystick_gives_its_displacement_over_the_range_and_goes_back_on_release(float dx, float dy, float ax, float ay, float kx, float ky)
    {
        // Displacement is cut to the range of 150 and then divided by it. A drag of (300, 400) is
        // 500 long, so the knob stops at (90, 120) and the axes read (0.6, 0.8), while (-30, -60)
        // is within the range and gives (-0.2, -0.4) uncut.
        var kit = new TouchKit(_p);
        // Taken before the press, because the drag moves the knob and the release is compared with
        // this position.
        var rest = kit.Knob.anchoredPosition;
        kit.Down(0, TouchKit.StickCentre);
        Assert.True(kit.JoystickUi.IsPlayerMovingJoystick);
        kit.MoveTo(0, TouchKit.StickCentre + new Vector2(dx, dy));
        Near(ax, TouchKit.Axis("Horizontal"));
        Near(ay, TouchKit.Axis("Vertical"));
        Near(ax, kit.Holder.Stick.X);
        Near(ay, kit.Holder.Stick.Y);
        Near(kx, kit.Knob.anchoredPosition.X - rest.X);
        Near(ky, kit.Knob.anchoredPosition.Y - rest.Y);

        kit.Up(0);
        Assert.Equal((0f, 0f), (TouchKit.Axis("Horizontal"), TouchKit.Axis("Vertical")));
        Assert.Equal(Vector2.Zero, kit.Holder.Stick);
        Assert.Equal(rest, kit.Knob.anchoredPosition);
        Assert.Equal(rest, kit.Ring.anchoredPosition);
        Assert.False(kit.JoystickUi.IsPlayerMovingJoystick);

        // The next drag measures from the same rest point, wherever on the zone it presses.
        kit.Down(0, TouchKit.StickCentre + new Vector2(40, -20));
        // Measured from the rest point this is 75 / 150 = 0.5; measured from the press point it
        // would be only 35 / 150, about 0.23.
        kit.MoveTo(0, TouchKit.StickCentre + new Vector2(75, 0));
        Near(0.5f, TouchKit.Axis("Horizontal"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]   // UI scale 2: the range is 300 screen pixels
    [InlineData(640, 360)]     // UI scale 0.5
    public void The_joystick_feels_the_same_at_any_ui_scale(int width, int height)
    {
        (_p.Input.ScreenWidth, _p.Input.ScreenHeight) = (width, height);
        // The screen size has to be set before this line, since the constructor builds the canvas
        // and runs a frame at the size it finds.
        var kit = new TouchKit(_p);
        var rest = kit.Knob.anchoredPosition;
        var s = kit.Scale;
        // Fingers work in screen pixels, so each reference point goes through At. At 2560 wide, a
        // reference drag of 75 is 150 pixels and must still read 0.5.
        kit.Down(0, kit.At(TouchKit.StickCentre));
        kit.MoveTo(0, kit.At(TouchKit.StickCentre + new Vector2(75, 0)));
        Near(0.5f, TouchKit.Axis("Horizontal"));
        Near(75f, kit.Knob.anchoredPosition.X - rest.X);
        // 600 is far beyond the range, so the axis stops at 1 and the knob at 150 reference
        // pixels, whatever the scale.
        kit.MoveTo(0, kit.At(TouchKit.StickCentre + new Vector2(0, 600)));
        Near(1f, TouchKit.Axis("Vertical"));
        Near(150f, kit.Knob.anchoredPosition.Y - rest.Y);
        // The drawn position is in screen pixels, so the range scales too: the knob's middle is
        // expected at 200 + 150 = 350 for 720 lines, 700 for 1440 and 175 for 360.
        _p.Step();
        // The knob is drawn where the finger is held, at the edge of the range.
        Near(kit.At(TouchKit.StickCentre).Y + 150f * s, kit.Knob.ScreenRect.Y + kit.Knob.ScreenRect.Height / 2, 0.01f);
    }

    [Fact]
    public void Each_control_follows_its_own_finger_when_fingers_lift_out_of_order()
    {
        var kit = new TouchKit(_p);
        kit.Down(0, TouchKit.SwipePoint);
        kit.Down(1, TouchKit.StickCentre);
        kit.Down(2, TouchKit.JumpPoint);
        Assert.True(VirtualInput.virtualButtons["Jump"].GetButton);
        // The first finger lifts: the stick's finger is now first in the list and the jump finger second.
        kit.Up(0);
        // The stick must find its finger by id: read by list position, it would take the jump
        // finger's place or lose its own. A pull of 75 down gives -75 / 150 = -0.5.
        kit.MoveTo(1, TouchKit.StickCentre + new Vector2(0, -75));
        Near(-0.5f, TouchKit.Axis("Vertical"));
        Assert.True(VirtualInput.virtualButtons["Jump"].GetButton);
        // A press belongs to the finger that made it, so sliding off the button does not release
        // it; only the lift of finger 2 below does.
        kit.MoveTo(2, TouchKit.JumpPoint + new Vector2(300, 300));   // off the button, still held
        Near(-0.5f, TouchKit.Axis("Vertical"));
        kit.Up(1);
        Assert.Equal(0f, TouchKit.Axis("Vertical"));
        Assert.True(VirtualInput.virtualButtons["Jump"].GetButton);
        kit.Up(2);
        Assert.False(VirtualInput.virtualButtons["Jump"].GetButton);
    }

    [Fact]
    public void A_button_held_by_two_fingers_is_released_when_the_last_lifts()
    {
        var kit = new TouchKit(_p);
        var jump = new List<string>();
        // Collects the edges of every frame, so a repeated down or an early up would show as an
        // extra entry. The lookup allows for "Jump" not being in the dictionary yet.
        _p.EachFrame(() =>
        {
            var b = VirtualInput.virtualButtons.GetValueOrDefault("Jump");
            if (b is null) return;
            if (b.GetButtonDown) jump.Add("down");
            if (b.GetButtonUp) jump.Add("up");
        });
        kit.Down(4, TouchKit.JumpPoint);
        kit.Down(5, TouchKit.JumpPoint + new Vector2(10, 0));
        kit.Down(6, TouchKit.AttackPoint);
        kit.Down(7, TouchKit.AttackPoint + new Vector2(0, 10));
        // One finger leaves each button while fingers 5 and 7 stay, so both must still count as
        // held.
        kit.Up(4);
        kit.Up(6);
        Assert.True(kit.Jump.IsHeld);
        Assert.True(AttackButton.IsPressed);
        kit.Up(5);
        kit.Up(7);
        Assert.False(kit.Jump.IsHeld);
        Assert.False(AttackButton.IsPressed);
        // One pair only: the second finger's press adds no down, and the first lift adds no up.
        Assert.Equal(new[] { "down", "up" }, jump);
    }

    [Fact]
    public void A_button_tapped_within_one_frame_goes_down_and_up_in_the_next()
    {
        new TouchKit(_p);
        // The touch is put in the list directly with phase Ended, so its press and its lift reach
        // the controls in the same frame and no held frame lies between.
        _p.Input.Touches.Add(new Touch(0, TouchKit.JumpPoint, Vector2.Zero, TouchPhase.Ended));
        _p.Step();
        _p.Input.Touches.Clear();
        using (_p.Enter())
        {
            Assert.False(VirtualInput.virtualButtons["Jump"].GetButtonDown); // not in the frame of the tap
            _p.Step();
            var jump = VirtualInput.virtualButtons["Jump"];
            // Both edges show in one frame while GetButton is already false, so code that polls
            // only GetButton would miss such a tap.
            Assert.True(jump.GetButtonDown);
            Assert.True(jump.GetButtonUp);
            Assert.False(jump.GetButton);
        }
    }

    [Fact]
    public void Controls_hidden_mid_drag_release_their_axes_and_buttons()
    {
        var kit = new TouchKit(_p);
        kit.Down(0, TouchKit.StickCentre);
        kit.MoveTo(0, TouchKit.StickCentre + new Vector2(150, 0));
        kit.Down(1, TouchKit.JumpPoint);
        kit.Down(2, TouchKit.AttackPoint);
        kit.Down(3, TouchKit.SwipePoint);
        kit.MoveTo(3, TouchKit.SwipePoint + new Vector2(0, 40));
        Assert.Equal(1f, TouchKit.Axis("Horizontal"));
        Assert.True(AttackButton.IsPressed);

        // No finger is lifted here. The controls have to let go because they are hidden, or the
        // axes and buttons would keep their last values.
        kit.Root.SetActive(false);
        _p.Step();
        Assert.Equal((0f, 0f), (TouchKit.Axis("Horizontal"), TouchKit.Axis("Vertical")));
        Assert.False(VirtualInput.virtualButtons["Jump"].GetButton);
        Assert.False(AttackButton.IsPressed);
        Assert.False(kit.Stick.isDragging);
        Assert.False(kit.Swipe.isDragging);
        Assert.Equal(Vector2.Zero, kit.Holder.Stick);

        // Shown again with the fingers still down: nothing is picked up until a new press.
        kit.Root.SetActive(true);
        // Had the stick resumed the old drag, this would read 100 / 150, about 0.67.
        kit.MoveTo(0, TouchKit.StickCentre + new Vector2(100, 0));
        Assert.Equal(0f, TouchKit.Axis("Horizontal"));
    }

    [Fact]
    public void A_disabled_joystick_lets_go_and_its_holder_reads_zero()
    {
        var kit = new TouchKit(_p);
        kit.Down(0, TouchKit.StickCentre);
        kit.MoveTo(0, TouchKit.StickCentre + new Vector2(0, 150));
        Near(1f, kit.Holder.Stick.Y);
        // Only the component is switched off and its object stays active, so this covers a
        // different path from hiding the whole canvas.
        kit.Stick.Enabled = false;
        _p.Step();
        Assert.Equal(0f, TouchKit.Axis("Vertical"));
        Assert.Equal(Vector2.Zero, kit.Holder.Stick);
        // The kit anchors the knob at the zone's centre with no offset, so its rest position is
        // zero.
        Assert.Equal(0f, kit.Knob.anchoredPosition.Y);
    }

    [Fact]
    public void The_mouse_works_the_controls_as_one_finger()
    {
        var kit = new TouchKit(_p);
        _p.Input.MousePosition = TouchKit.StickCentre;
        _p.Input.MouseHeld.Add(MouseButton.Left);
        _p.Step();
        // The mouse has pointer id -1, the same value the swipe area shows after letting go, so
        // the id alone does not tell a mouse drag from no drag; isDragging does.
        Assert.Equal(-1, kit.Stick.pointerId);
        Assert.True(kit.Stick.isDragging);
        _p.Input.MousePosition = TouchKit.StickCentre + new Vector2(0, 75);
        _p.Step();
        Near(0.5f, TouchKit.Axis("Vertical"));
        // A finger elsewhere meanwhile does not take the stick over.
        kit.Down(0, TouchKit.StickCentre + new Vector2(-150, 0));
        Near(0.5f, TouchKit.Axis("Vertical"));
        Near(0f, TouchKit.Axis("Horizontal"));
        // Finger 0 is still down on the zone, yet the stick must go to rest when the mouse lets
        // go, not pass to that finger.
        _p.Input.MouseHeld.Remove(MouseButton.Left);
        _p.Step();
        Assert.False(kit.Stick.isDragging);
        Assert.Equal(0f, TouchKit.Axis("Vertical"));

        _p.Input.MousePosition = TouchKit.AttackPoint;
        _p.Input.MouseHeld.Add(MouseButton.Left);
        _p.Step();
        Assert.True(AttackButton.IsPressed);
        _p.Input.MouseHeld.Remove(MouseButton.Left);
        _p.Step();
        Assert.False(AttackButton.IsPressed);
    }

    [Fact]
    public void Holders_publish_themselves_per_peer_and_a_destroyed_one_reads_as_none()
    {
        var kit = new TouchKit(_p);
        Assert.Same(kit.Holder, MobileJoystick.Instance);
        Assert.Same(kit.JoystickUi, JoystickUI.Instance);
        // Instance answers for the world that is entered, so the kit's holders must not show
        // through in another one.
        using (new Clash.Engine.Core.World("other").Enter())
        {
            Assert.Null(MobileJoystick.Instance);
            Assert.Null(JoystickUI.Instance);
        }
        Clash.Engine.Core.EngineObject.Destroy(kit.Root);
        _p.Step();
        Assert.Null(MobileJoystick.Instance);
        Assert.Null(JoystickUI.Instance);
    }
}
