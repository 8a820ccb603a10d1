/*
 * Drives a CameraMMO with scripted touches and mouse moves, then compares its stored rotation and
 * transform with numbers worked out by hand. The constructor swaps the test's own input into the
 * world, and Make builds a camera around the shared target. A test then edits the input lists and
 * steps the world. Input stays as it was set between frames, so a finger left in the list applies
 * its delta again in the next step. Tests that need the joystick build it before the camera and
 * its touches, because that helper steps frames itself.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Physics;
using Clash.Engine.UI;
using Clash.Game.Controls;

namespace Clash.Game.Tests.Controls;

public class CameraMMOTests : IDisposable
{
    /// <summary>
    /// A square screen of 1000 px keeps fractions and pixels easy to compare: 0.3 of the screen is
    /// 300 px on both axes.
    /// </summary>
    private const int Screen = 1000;
    private readonly Peer _w = Peer.Alone();
    private readonly ScriptedInput _input = new() { ScreenWidth = Screen, ScreenHeight = Screen };
    private readonly SceneObject _target;

    public CameraMMOTests()
    {
        // Touches, mouse and screen size must be set on _input from here on, since it is now what
        // the world reads.
        _w.World.Input.Backend = _input;
        _w.World.Input.ScreenDpi = 100f; // factor 5
        _target = new SceneObject("Target");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object is inactive while it is put together, so start angles, target and the setup
    /// callback's values are all in place before activation. Settings changed after Make returns
    /// reach a camera that is already active.
    /// </summary>
    private CameraMMO Make(Vector3 startEuler = default, Action<CameraMMO>? setup = null)
    {
        var o = new SceneObject("Orbit");
        o.Transform.EulerAngles = startEuler;
        o.SetActive(false);
        var cam = o.AddComponent<CameraMMO>();
        cam.target = _target;
        setup?.Invoke(cam);
        o.SetActive(true);
        return cam;
    }

    /// <summary>
    /// The delta is given separately from the position, so a test can claim a 100 px move without
    /// the finger having been anywhere else.
    /// </summary>
    private static Touch Finger(int id, float xFraction, float yFraction, Vector2 delta) =>
        new(id, new Vector2(xFraction * Screen, yFraction * Screen), delta, TouchPhase.Moved);

    /// <summary>
    /// Steps back from the pivot along the view direction. With pitch 0, yaw 0 and distance 10
    /// around the origin this gives (0, 0, -10).
    /// </summary>
    private static Vector3 ExpectedPosition(Vector3 pivot, float pitch, float yaw, float distance) =>
        pivot - Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(pitch, yaw, 0f)) * distance;

    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Creation_publishes_the_instance_takes_the_start_angles_and_logs_the_dpi()
    {
        var cam = Make(new Vector3(20f, 45f, 0f));
        Assert.Same(cam, CameraMMO.Instance);
        Near(20f, cam.Rotation.X);
        Near(45f, cam.Rotation.Y);
        Assert.Equal(5f, cam.RotationFactor);
        Assert.Contains(_w.Log.Lines, l => l.Text == "Screen.dpi = 100");
        // A second world sees no instance, which shows that Instance is kept per world and not
        // shared by the process.
        using (new World("other").Enter()) Assert.Null(CameraMMO.Instance);
    }

    [Fact]
    public void After_each_frame_the_camera_sits_on_the_orbit_around_the_offset_target_without_turning_to_it()
    {
        _target.Transform.Position = new Vector3(1f, 0f, 2f);
        // The pivot is target plus offset: (1, 0, 2) + (0, 1, 0) = (1, 1, 2), and (-4, 1, 0) after
        // the target moves.
        var cam = Make(new Vector3(30f, 45f, 0f), c => { c.offset = new Vector3(0f, 1f, 0f); c.distance = 6f; });
        _w.Step();
        Rig.AssertNear(ExpectedPosition(new Vector3(1f, 1f, 2f), 30f, 45f, 6f), cam.Transform.Position);

        _target.Transform.Position = new Vector3(-4f, 0f, 0f);
        _w.Step();
        Rig.AssertNear(ExpectedPosition(new Vector3(-4f, 1f, 0f), 30f, 45f, 6f), cam.Transform.Position);
        // The target moved but the angles did not: the camera is carried along with the pivot
        // instead of being aimed at it again.
        Near(30f, cam.Transform.EulerAngles.X);
        Near(45f, cam.Transform.EulerAngles.Y);
    }

    [Fact]
    public void Without_a_target_nothing_happens()
    {
        var cam = Make(new Vector3(10f, 0f, 0f));
        cam.target = null;
        cam.Transform.Position = new Vector3(7f, 7f, 7f);
        // This finger is outside the joystick zone and would turn the view by 2.5 degrees a frame,
        // so a yaw of 0 shows that input is skipped too, not just the positioning.
        _input.Touches.Add(Finger(0, 0.8f, 0.8f, new Vector2(100f, 0f)));
        _w.Step(2);
        Assert.Equal(new Vector3(7f, 7f, 7f), cam.Transform.Position);
        Near(0f, cam.Rotation.Y);
    }

    /// <summary>
    /// The rows pin the zone's edges: a finger is inside while x is at most 0.30 and y at most
    /// 0.50, edges included. Leaving on one axis is enough, so (0.80, 0.10) turns the view although
    /// it is low on the screen.
    /// </summary>
    [Theory]
    [InlineData(0.30f, 0.20f, false)]
    [InlineData(0.31f, 0.20f, true)]
    [InlineData(0.20f, 0.50f, false)]
    [InlineData(0.20f, 0.51f, true)]
    [InlineData(0.29f, 0.49f, false)]
    [InlineData(0.80f, 0.10f, true)]
    public void A_single_finger_turns_the_view_only_outside_the_lower_left_joystick_zone(float x, float y, bool turns)
    {
        var cam = Make(new Vector3(40f, 0f, 0f));
        _input.Touches.Add(Finger(0, x, y, new Vector2(100f, 0f)));
        _w.Step();
        // 100 px x factor 5 x 0.005
        Near(turns ? 2.5f : 0f, cam.Rotation.Y);
        Near(turns ? 2.5f : 0f, cam.Transform.EulerAngles.Y);
    }

    [Fact]
    public void The_zone_is_judged_on_the_current_position_every_frame()
    {
        var cam = Make(new Vector3(40f, 0f, 0f));
        _input.Touches.Add(Finger(0, 0.1f, 0.1f, new Vector2(100f, 0f)));
        _w.Step();
        Near(0f, cam.Rotation.Y);
        // The same finger slides out of the zone at the same height. It turns the view at once, so
        // having started inside does not bar it.
        _input.Touches[0] = Finger(0, 0.6f, 0.1f, new Vector2(100f, 0f));
        _w.Step();
        Near(2.5f, cam.Rotation.Y);
    }

    [Fact]
    public void A_finger_on_the_ui_does_not_turn_the_view()
    {
        var cam = Make(new Vector3(40f, 0f, 0f));
        var canvas = UiBuild.Canvas("Hud");
        // The button fills 300 px at the top-right corner, which covers the finger at (980, 980)
        // but not the later one at (500, 600).
        UiBuild.Child(canvas.SceneObject, "Button", new Vector2(1f, 1f), Vector2.Zero, new Vector2(300f, 300f)).AddComponent<UiImage>();
        _input.Touches.Add(Finger(0, 0.98f, 0.98f, new Vector2(100f, 0f)));
        _w.Step();
        Near(0f, cam.Rotation.Y);
        _input.Touches[0] = Finger(0, 0.5f, 0.6f, new Vector2(100f, 0f));
        _w.Step();
        Near(2.5f, cam.Rotation.Y);
    }

    [Theory]
    [InlineData(false, false, 0f)]   // no joystick in the scene
    [InlineData(true, false, 0f)]    // joystick there but not moved
    [InlineData(true, true, 1.5f)]   // second finger (outside the zone) turns: 60 px
    public void Two_fingers_turn_only_while_the_joystick_is_being_moved(bool hasJoystick, bool moving, float yaw)
    {
        // Built first because the helper steps the world. With camera and touches already there,
        // those extra frames would add to the yaw.
        if (hasJoystick) Joystick(moving);
        var cam = Make(new Vector3(40f, 0f, 0f));
        _input.Touches.Add(Finger(0, 0.1f, 0.1f, new Vector2(30f, 0f)));   // on the joystick
        _input.Touches.Add(Finger(1, 0.7f, 0.7f, new Vector2(60f, 0f)));
        _w.Step();
        Near(yaw, cam.Rotation.Y);
    }

    /// <summary>A real joystick; when <paramref name="dragged"/>, in the lower-left corner and held by the mouse,
    /// so the touch list stays the test's own.</summary>
    private void Joystick(bool dragged)
    {
        // The mouse holds the stick because a finger on it would change the touch count that the
        // camera's rules depend on.
        var canvas = UiBuild.Canvas("Touch");
        // Undragged, it sits in the top-right corner, away from every finger of the tests.
        var zone = UiBuild.Child(canvas.SceneObject, "Stick", dragged ? Vector2.Zero : Vector2.One, Vector2.Zero, new Vector2(200, 200));
        zone.Add<UiPointerArea>();
        var stick = zone.Add<MobileMovementJoystick>();
        canvas.SceneObject.Add<JoystickUI>(u => u.movementJoystick = stick);
        // One frame with the stick in place before the mouse goes down on it at (50, 50).
        _w.Step();
        if (!dragged) return;
        _input.MousePosition = new Vector2(50f, 50f);
        _input.MouseHeld.Add(MouseButton.Left);
        _w.Step();
        // Checks the precondition here, so that a test expecting no turn cannot pass merely
        // because the stick was never dragged.
        Assert.True(JoystickUI.Instance!.IsPlayerMovingJoystick);
    }

    [Fact]
    public void With_the_joystick_moving_the_first_finger_wins_when_both_are_free()
    {
        Joystick(dragged: true);
        var cam = Make(new Vector3(40f, 0f, 0f));
        _input.Touches.Add(Finger(0, 0.6f, 0.6f, new Vector2(40f, 0f)));
        _input.Touches.Add(Finger(1, 0.7f, 0.7f, new Vector2(60f, 0f)));
        _w.Step();
        // 40 px x 5 x 0.005 = 1. The second finger alone would give 1.5 and both together 2.5, so
        // the value tells which finger was used.
        Near(1f, cam.Rotation.Y);
    }

    [Fact]
    public void A_single_finger_while_the_joystick_reports_moving_turns_nothing()
    {
        Joystick(dragged: true);
        var cam = Make(new Vector3(40f, 0f, 0f));
        // The same finger turned the view by 1 degree when a second one was down. Alone, with the
        // stick moving, it is ignored.
        _input.Touches.Add(Finger(0, 0.6f, 0.6f, new Vector2(40f, 0f)));
        _w.Step();
        Near(0f, cam.Rotation.Y);
    }

    [Theory]
    [InlineData(30f, 10f, 25f)]       // dragging up lowers the pitch: 100 px x 5 x -0.01
    [InlineData(30f, 1000f, 0f)]
    [InlineData(30f, -1000f, 80f)]
    [InlineData(85f, 0f, 80f)]        // started above the range
    [InlineData(-10f, 0f, 80f)]       // -10 reads as 350 degrees, above the range
    public void Every_turn_leaves_the_pitch_within_its_limits(float startPitch, float dragY, float pitch)
    {
        var cam = Make(new Vector3(startPitch, 0f, 0f));
        // dragY is scaled to pixels: 10 becomes 100 px and changes the pitch by -5, while 1000
        // becomes 10000 px and would change it by -500, so it stops at 0. The 1 px sideways keeps
        // the delta from being zero in the rows without a vertical drag.
        _input.Touches.Add(Finger(0, 0.6f, 0.6f, new Vector2(1f, dragY * 10f)));
        _w.Step();
        Near(pitch, cam.Rotation.X);
        Near(pitch, cam.Transform.EulerAngles.X);
    }

    [Theory]
    [InlineData(-5f, true, -4.4f)]      // box face at 4.5 from the pivot: camera 0.1 nearer
    [InlineData(-5f, false, -10f)]      // box not on a blocking layer
    [InlineData(-0.55f, true, 0.05f)]   // face at 0.05: the camera ends 0.05 past the pivot
    public void Geometry_on_a_blocking_layer_pulls_the_camera_in_front_of_it(float boxZ, bool blocking, float cameraZ)
    {
        var wall = new SceneObject("Wall") { Layer = 3 };
        wall.Transform.Position = new Vector3(0f, 0f, boxZ);
        // A unit box reaches 0.5 to either side of its centre, so at z = -5 the face towards the
        // pivot is at -4.5.
        wall.AddComponent<BoxCollider>().Size = Vector3.One;
        // The wall stays on layer 3 and only the camera's mask changes. When the mask misses it,
        // the camera keeps its full distance of 10.
        var cam = Make(default, c => c.viewBlockingLayers = blocking ? LayerMask.Of(3) : LayerMask.Of(4));
        _w.Step();
        Rig.AssertNear(new Vector3(0f, 0f, cameraZ), cam.Transform.Position);
    }

    [Theory]
    [InlineData(true, 0.6f, 0.6f, false, true)]
    [InlineData(false, 0.6f, 0.6f, false, false)]  // button not held
    [InlineData(true, 0.2f, 0.3f, false, false)]   // lower-left zone
    [InlineData(true, 0.9f, 0.9f, true, false)]    // over the UI
    public void Without_touches_a_held_mouse_button_turns_the_view_outside_the_zone_and_the_ui(bool held, float x, float y, bool overUi, bool turns)
    {
        var cam = Make(new Vector3(40f, 0f, 0f));
        if (overUi)
        {
            var canvas = UiBuild.Canvas("Hud");
            UiBuild.Child(canvas.SceneObject, "Panel", new Vector2(1f, 1f), Vector2.Zero, new Vector2(400f, 400f)).AddComponent<UiImage>();
        }
        if (held) _input.MouseHeld.Add(MouseButton.Right);
        _input.MousePosition = new Vector2(x * Screen, y * Screen);
        // This frame settles the starting position, so only the 20 by 10 px move that follows is
        // measured. The move is small enough to stay inside the zone, or on the panel, in the rows
        // that test those.
        _w.Step();
        _input.MousePosition += new Vector2(20f, 10f);
        _w.Step();
        // axis = pixels x 0.1; yaw 2 x 5, pitch 1 x 5 x -0.5
        Near(turns ? 10f : 0f, cam.Rotation.Y);
        Near(turns ? 37.5f : 40f, cam.Rotation.X);
    }

    [Fact]
    public void The_mouse_button_setting_picks_the_button()
    {
        var cam = Make(new Vector3(40f, 0f, 0f), c => c.mouseButton = 0);
        _input.MouseHeld.Add(MouseButton.Right);
        _input.MousePosition = new Vector2(600f, 600f);
        _w.Step();
        _input.MousePosition += new Vector2(20f, 0f);
        _w.Step();
        Near(0f, cam.Rotation.Y);
        // The right button stays held, so the only change from the frame that turned nothing is
        // the left button, which is number 0.
        _input.MouseHeld.Add(MouseButton.Left);
        _input.MousePosition += new Vector2(20f, 0f);
        _w.Step();
        Near(10f, cam.Rotation.Y);
    }

    [Fact]
    public void A_screen_without_a_dpi_figure_turns_nothing()
    {
        // Set before Make, so the camera never sees the constructor's 100. At that figure this
        // drag would give yaw 12.5 and pitch 15.
        _w.World.Input.ScreenDpi = 0f;
        var cam = Make(new Vector3(40f, 0f, 0f));
        _input.Touches.Add(Finger(0, 0.6f, 0.6f, new Vector2(500f, 500f)));
        _w.Step();
        Near(0f, cam.Rotation.Y);
        Near(40f, cam.Rotation.X);
    }
}
