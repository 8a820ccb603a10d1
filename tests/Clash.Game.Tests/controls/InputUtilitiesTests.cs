/*
 * Tests small helpers around input and the screen: the TestInputScript logger, the check for a
 * pointer over the UI, the timed garbage collector and the camera's reaction to screen size. Each
 * test changes the peer's input or the virtual registry, steps the peer and then reads the log or
 * the component. The step in between matters, since the components act on a change in the frame
 * that follows it.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Controls;

namespace Clash.Game.Tests.Controls;

public class InputUtilitiesTests : IDisposable
{
    private readonly Peer _p = Peer.Alone("utilities");

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Takes only Info entries, so messages logged at other levels do not disturb the exact
    /// comparisons.
    /// </summary>
    private IEnumerable<string> Info() => _p.Log.Texts(LogLevel.Info);

    [Fact]
    public void The_input_test_script_logs_jump_and_both_axes_as_the_registry_reports_them()
    {
        new SceneObject("Debug").AddComponent<TestInputScript>();
        _p.Step();
        Assert.True(VirtualInput.useMobileInput);
        Assert.Empty(Info());

        VirtualInput.SetButtonDown("Jump");   // registered in frame N
        _p.Step();
        Assert.Equal(new[] { "Press Jump", "Hold Jump" }, Info());
        // Cleared after each check, so the next comparison covers one frame: press and hold
        // together, then hold alone, then release, then nothing.
        _p.Log.Clear();
        _p.Step();
        Assert.Equal(new[] { "Hold Jump" }, Info());
        _p.Log.Clear();
        VirtualInput.SetButtonUp("Jump");
        _p.Step();
        Assert.Equal(new[] { "Release Jump" }, Info());
        _p.Log.Clear();
        _p.Step();
        Assert.Empty(Info());
    }

    [Theory]
    [InlineData(0.12345678f, 0f, new[] { "hAxis 0.1234568" })]
    [InlineData(-1f, 0.5f, new[] { "hAxis -1", "vAxis 0.5" })]
    [InlineData(0f, -0.25f, new[] { "vAxis -0.25" })]
    [InlineData(0f, 0f, new string[0])]
    [InlineData(1234.5678f, 1e-6f, new[] { "hAxis 1234.568", "vAxis 1E-06" })]
    public void The_input_test_script_writes_axes_with_up_to_seven_digits_and_skips_zero(float h, float v, string[] lines)
    {
        new SceneObject("Debug").AddComponent<TestInputScript>();
        _p.Step();
        // The rows show seven significant digits, not seven decimals: 0.12345678 becomes 0.1234568
        // and 1234.5678 becomes 1234.568. An axis at exactly 0 writes no line, while one at
        // 0.000001 still does.
        VirtualInput.SetAxis("Horizontal", h);
        VirtualInput.SetAxis("Vertical", v);
        _p.Step();
        Assert.Equal(lines, Info());
    }

    [Fact]
    public void The_pointer_is_over_the_ui_when_the_mouse_or_any_finger_is_on_a_widget()
    {
        Assert.False(MiscUtils.IsPointerOverUI()); // no UI at all
        var canvas = UiBuild.Canvas("Hud");
        // The panel covers the top-right 200 by 100 px, so (1200, 680) and (1250, 700) are on it
        // and the centre (640, 360) is not.
        var panel = UiBuild.Child(canvas.SceneObject, "Panel", new Vector2(1, 1), Vector2.Zero, new Vector2(200, 100));
        panel.AddComponent<UiImage>();
        var see = UiBuild.Child(canvas.SceneObject, "Glass", Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        // With raycastTarget off the image is still there but does not count as UI under the
        // pointer.
        see.Add<UiImage>(i => i.raycastTarget = false);
        _p.Input.MousePosition = new Vector2(100, 50);   // over the see-through one only
        _p.Step();
        Assert.False(MiscUtils.IsPointerOverUI());
        _p.Input.MousePosition = new Vector2(1200, 680);
        _p.Step();
        Assert.True(MiscUtils.IsPointerOverUI());

        _p.Input.MousePosition = new Vector2(640, 360);
        _p.Input.Touches.Add(new Touch(3, new Vector2(640, 360), Vector2.Zero, TouchPhase.Stationary));
        _p.Input.Touches.Add(new Touch(8, new Vector2(1250, 700), Vector2.Zero, TouchPhase.Stationary));
        _p.Step();
        Assert.True(MiscUtils.IsPointerOverUI());   // the second finger
        // Removes the finger on the panel. The mouse and the other finger are both at the centre,
        // so nothing is left over the UI.
        _p.Input.Touches.RemoveAt(1);
        _p.Step();
        Assert.False(MiscUtils.IsPointerOverUI());
    }

    [Fact]
    public void The_collector_collects_when_it_starts_and_every_220_seconds()
    {
        var gc = new SceneObject("GC").AddComponent<GCCollector>();
        _p.Step();
        Assert.Equal(1, gc.Collections);
        // The first collection comes at the start. 219 s is just short of the next, 2 s more
        // passes 220, and another 220 s reaches 441, past the third at 440.
        _p.Run(219f, 1f);
        Assert.Equal(1, gc.Collections);
        _p.Run(2f, 1f);
        Assert.Equal(2, gc.Collections);
        _p.Run(220f, 1f);
        Assert.Equal(3, gc.Collections);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1280, 0)]
    [InlineData(0, 720)]
    public void A_screen_without_size_leaves_the_follow_distance_and_the_viewport_as_they_were(int width, int height)
    {
        var o = new SceneObject("Camera");
        var cam = o.AddComponent<Camera>();
        var follow = o.Add<FollowCamera>(f =>
        {
            f.zoomByAspectRatio = true;
            f.zoomByAspectRatioWidth = 16f;
            f.zoomByAspectRatioHeight = 9f;
            f.zoomByAspectRatioMin = 0.1f;
        });
        o.Add<ResponsiveCamera>();
        (_p.Input.ScreenWidth, _p.Input.ScreenHeight) = (960, 720); // 4:3
        _p.Step();
        Assert.Equal(5f, follow.zoomDistance, 4);
        // A 4:3 picture is 0.75 times as high as the screen when fitted to 16:9 (1.333 / 1.778),
        // which leaves 0.125 free above and below.
        Assert.Equal(new Rect(0f, 0.125f, 1f, 0.75f), cam.viewport);

        // Minimised, then back: nothing turns NaN on the way.
        (_p.Input.ScreenWidth, _p.Input.ScreenHeight) = (width, height);
        // The rows cover both sides zero and either one alone, since each could end up as a
        // divisor in an aspect ratio. The values from the last real size must survive several such
        // frames.
        _p.Step(3);
        Assert.Equal(5f, follow.zoomDistance, 4);
        Assert.Equal(new Rect(0f, 0.125f, 1f, 0.75f), cam.viewport);
        Assert.True(float.IsFinite(o.Transform.Position.X) && float.IsFinite(o.Transform.Position.Y) && float.IsFinite(o.Transform.Position.Z));
        (_p.Input.ScreenWidth, _p.Input.ScreenHeight) = (1280, 720);
        // A real size takes effect again in one frame. At 16:9 the viewport fills the screen, so
        // the kept values were not frozen for good.
        _p.Step();
        Assert.Equal(2f, follow.zoomDistance, 4);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.viewport);
    }
}
