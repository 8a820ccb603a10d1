/*
 * Virtual input and the camera components are tested in small worlds, with a scripted backend
 * where a test needs keys, a pointer or a screen size. Each test enters its world, because static
 * reads such as VirtualInput answer for the current one, sets up its objects, and steps 0.02
 * seconds at a time before checking. The step count matters: button edges last one frame, and
 * camera damping is multiplied by the step's length. Expected camera values are worked out by hand
 * from the settings.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Game.Controls;

namespace Clash.Game.Tests.Controls;

public class VirtualInputTests
{
    /// <summary>
    /// The world is returned without being entered; the caller must enter it before using
    /// VirtualInput. The mobile flag decides whether reads go to the registered values or to the
    /// engine's own input.
    /// </summary>
    private static (World w, ScriptedInput input) NewWorld(bool mobile)
    {
        var w = new World();
        var input = new ScriptedInput();
        w.Input.Backend = input;
        w.Input.IsMobilePlatform = mobile;
        return (w, input);
    }

    [Fact]
    public void Registry_buttons_go_down_and_up_in_the_frame_after_registration()
    {
        var (w, _) = NewWorld(mobile: true);
        using var _s = w.Enter();
        w.Step(0.02f);
        // An up without a press still gives its edge in the next frame, but never makes the button
        // held.
        VirtualInput.SetButtonUp("Never");           // released without a press
        VirtualInput.SetButtonDown("Jump");
        Assert.False(VirtualInput.GetButtonDown("Jump")); // not in the frame of registration
        w.Step(0.02f);
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        Assert.True(VirtualInput.GetButtonUp("Never"));
        Assert.False(VirtualInput.GetButton("Never"));
        VirtualInput.SetButtonDown("Jump");           // second down without an up changes nothing
        w.Step(0.02f);
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        Assert.True(VirtualInput.GetButton("Jump"));

        // Down and up in one frame do not cancel out: the next frame reports both edges, and the
        // button is not held.
        VirtualInput.SetButtonDown("Both");
        VirtualInput.SetButtonUp("Both");
        w.Step(0.02f);
        Assert.True(VirtualInput.GetButtonDown("Both"));
        Assert.True(VirtualInput.GetButtonUp("Both"));
        Assert.False(VirtualInput.GetButton("Both"));
    }

    [Fact]
    public void Desktop_answers_from_the_engine_until_mobile_input_is_forced()
    {
        var (w, input) = NewWorld(mobile: false);
        using var _s = w.Enter();
        input.Press(Key.D);
        // A whole second with D held lets the axis reach its full 1, so both forms of GetAxis
        // agree.
        w.Run(1f);
        VirtualInput.SetAxis("Horizontal", -0.25f);
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal", false));
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal", true));
        // The -0.25 was stored all along and only now gets read, in place of the keyboard's 1.
        VirtualInput.useMobileInput = true;
        Assert.Equal(-0.25f, VirtualInput.GetAxis("Horizontal", false));
        Assert.Equal(-0.25f, VirtualInput.GetAxis("Horizontal", true));
        // An axis that nobody has set reads 0 instead of failing.
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse ScrollWheel", false));
    }

    [Fact]
    public void Keyboard_use_on_a_phone_switches_reads_to_the_engine_for_as_long_as_it_lasts()
    {
        var (w, input) = NewWorld(mobile: true);
        using var _s = w.Enter();
        new SceneObject("listener").AddComponent<KeyboardInputListener>();
        VirtualInput.SetAxis("Vertical", 0.5f);
        w.Step(0.02f);
        Assert.False(KeyboardInputListener.IsKeyboardKeyDown);
        Assert.Equal(0.5f, VirtualInput.GetAxis("Vertical", false));

        input.Press(Key.Return);
        w.Step(0.02f);
        Assert.True(KeyboardInputListener.IsKeyboardKeyDown); // an attack key counts for one frame
        // The engine answers now, and Return moves no axis, so this is 0 although 0.5 is still
        // registered. That value comes back below without being set again.
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical", true));
        w.Step(0.02f);
        Assert.False(KeyboardInputListener.IsKeyboardKeyDown);
        Assert.Equal(0.5f, VirtualInput.GetAxis("Vertical", false));

        input.Release(Key.Return);
        input.Press(Key.Space);                                 // jumping does not count
        w.Step(0.02f);
        Assert.False(KeyboardInputListener.IsKeyboardKeyDown);
        input.Press(Key.W);
        // Two frames, because a movement key has to count for as long as it is held, where Return
        // above counted only in its first frame.
        w.Step(0.02f); w.Step(0.02f);
        Assert.True(KeyboardInputListener.IsKeyboardKeyDown);
    }

    [Fact]
    public void Attack_button_clears_when_a_new_one_starts()
    {
        var (w, _) = NewWorld(mobile: true);
        using var _s = w.Enter();
        var b = new SceneObject("btn").AddComponent<AttackButton>();
        // Gets the first button's own start out of the way, so that it cannot be what clears the
        // press made next.
        w.Step(0.02f);
        b.OnPressDown();
        Assert.True(AttackButton.IsPressed);
        new SceneObject("btn2").AddComponent<AttackButton>();
        // The first button never gets a release; the start of the second one is what clears the
        // shared flag.
        w.Step(0.02f);
        Assert.False(AttackButton.IsPressed);
    }

    [Fact]
    public void Worlds_do_not_share_the_registry()
    {
        var (a, _) = NewWorld(mobile: true);
        var (b, _) = NewWorld(mobile: true);
        using (a.Enter()) VirtualInput.SetAxis("Horizontal", 1f);
        using (b.Enter()) Assert.Equal(0f, VirtualInput.GetAxis("Horizontal", false));
    }
}

public class FollowCameraTests
{
    [Fact]
    public void Top_down_settings_put_the_camera_at_the_computed_pose_in_one_step()
    {
        // Variables declared with using are disposed in reverse order, so the world is left before
        // it is disposed.
        using var w = new World();
        using var _s = w.Enter();
        var cam = new SceneObject("cam").AddComponent<FollowCamera>();
        cam.targetOffset = new Vector3(0, 7.6f, -5.46f);
        // Damping times step is 65 * 0.02 = 1.3, past 1, so the camera arrives in one step. At a
        // pitch of 50.5 degrees forward is (0, -0.7716, 0.6361); going back 10 from the offset
        // gives y = 7.6 + 7.716 = 15.316 and z = -5.46 - 6.361 = -11.821.
        cam.damping = 65; cam.xRotation = 50.5f; cam.yRotation = 0; cam.zoomDistance = 10;
        cam.target = new SceneObject("target");
        w.Step(0.02f);
        var p = cam.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(15.316f, p.Y, 2);
        Assert.Equal(-11.821f, p.Z, 2);
        var f = cam.Transform.Forward;
        Assert.Equal(-0.7716f, f.Y, 3);
        Assert.Equal(0.6361f, f.Z, 3);
    }

    [Fact]
    public void Damping_interpolates_and_target_yaw_is_used_only_with_a_target()
    {
        using var w = new World();
        using var _s = w.Enter();
        var cam = new SceneObject("cam").AddComponent<FollowCamera>();
        cam.damping = 10; cam.zoomDistance = 10; cam.useTargetYRotation = true; cam.yRotation = 45;
        w.Step(0.02f); // factor 0.2 toward (0, 0, -10): no target means yaw 0
        Assert.Equal(-2f, cam.Transform.Position.Z, 3);
        var t = new SceneObject("t");
        t.Transform.EulerAngles = new Vector3(0, 90, 0);
        // 100 * 0.02 is 2 and counts as 1, so the camera arrives at once. The target's yaw of 90
        // turns forward to +X, which puts the camera at x = -10; yRotation's 45 is not used.
        cam.target = t; cam.damping = 100;
        w.Step(0.02f);
        Assert.Equal(-10f, cam.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(1600, 900, 0f, 0f)]
    [InlineData(1600, 900, 0.1f, 2f)]
    [InlineData(1024, 768, 0f, 5f)]
    [InlineData(1800, 900, 0.05f, 1f)]
    public void Zoom_by_aspect_ratio(int width, int height, float min, float expected)
    {
        using var w = new World();
        using var _s = w.Enter();
        w.Input.Backend = new ScriptedInput { ScreenWidth = width, ScreenHeight = height };
        var cam = new SceneObject("cam").AddComponent<FollowCamera>();
        cam.zoomByAspectRatio = true; cam.zoomByAspectRatioWidth = 16; cam.zoomByAspectRatioHeight = 9; cam.zoomByAspectRatioMin = min;
        // The step overwrites zoomDistance. The expected values equal 20 times the larger of the
        // minimum and 1 - aspect / (16/9): 1024x768 gives 1 - 0.75 = 0.25, so 5, while the wider
        // 1800x900 falls below zero and takes the minimum, 0.05, so 1.
        w.Step(0.02f);
        Assert.Equal(expected, cam.zoomDistance, 3);
    }

    [Fact]
    public void Controls_add_a_follow_camera_and_turn_it_by_the_pointer()
    {
        using var w = new World();
        using var _s = w.Enter();
        var input = new ScriptedInput();
        w.Input.Backend = input;
        // The controls look for the main camera when they are added, so its tag and Camera must be
        // in place first.
        var camObj = new SceneObject("main") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        var ctrl = new SceneObject("ctrl").AddComponent<FollowCameraControls>();
        // Fields are set before creation in content; here the object already exists, so set start values through the camera.
        Assert.NotNull(camObj.GetComponent<FollowCamera>());
        ctrl.rotationSpeed = 2f; ctrl.limitXRotation = true; ctrl.minXRotation = 10; ctrl.maxXRotation = 60;
        // Gives the pointer a starting position, so the next step sees the move as a difference.
        w.Step(0.02f);
        input.MousePosition = new Vector2(50, 100); // +50 px x, +100 px y => axes 5 and 10
        w.Step(0.02f);
        var fc = camObj.GetComponent<FollowCamera>()!;
        Assert.Equal(10f, fc.xRotation); // 0 - 10*2 clamped to the lower bound
        // Yaw has no limit set here: 0 + 5 * 2 = 10.
        Assert.Equal(10f, fc.yRotation);
    }
}

public class ResponsiveCameraTests
{
    [Theory]
    [InlineData(1600, 900, 0f, 0f, 1f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1800, 900, 1f / 18f, 0f, 8f / 9f, 1f)]
    public void Viewport_keeps_the_target_aspect(int w, int h, float x, float y, float width, float height)
    {
        using var world = new World();
        using var _s = world.Enter();
        world.Input.Backend = new ScriptedInput { ScreenWidth = w, ScreenHeight = h };
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        // No target aspect is set, so the default applies, and the cases fit 16:9. At 1024x768 the
        // height shrinks to (4/3) / (16/9) = 0.75 and the spare 0.25 is split into bars of 0.125;
        // at 1800x900 the width shrinks to 8/9, leaving 1/18 on each side.
        o.AddComponent<ResponsiveCamera>();
        world.Step(0.02f);
        Assert.Equal(x, cam.viewport.X, 4);
        Assert.Equal(y, cam.viewport.Y, 4);
        Assert.Equal(width, cam.viewport.Width, 4);
        Assert.Equal(height, cam.viewport.Height, 4);
    }
}
