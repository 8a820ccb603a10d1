/*
 * Tests where UI elements end up on screen and which draw commands they give. A test builds
 * elements in a UiFixture, runs a frame, and then compares screen rectangles, in pixels from the
 * bottom-left, or overlay commands, which count from the top-left. The expected numbers rest on a
 * layout made for 1280x720 that grows with the window, so 1920x1080 gives a scale of 1.5.
 * World-space panels are checked against the camera's projection instead.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// After the window size and a label come anchorMin, anchorMax, pivot, position, size and the
    /// expected x, y, width and height. Corner: the right edge is 1280 - 20 = 1260, less 200 gives
    /// x 1060, and the top 700 less 50 gives y 650. Between stretched anchors the size is added to
    /// their span, so the bar is 1280 - 20 = 1260 wide.
    /// </summary>
    public static TheoryData<int, int, string, Vector2, Vector2, Vector2, Vector2, Vector2, float[]> Anchors => new()
    {
        // top-right corner, 200x50 inset 20: scaled by 1 and 1.5
        { 1280, 720, "corner", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 50), new[] { 1060f, 650f, 200f, 50f } },
        { 1920, 1080, "corner", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 50), new[] { 1590f, 975f, 300f, 75f } },
        // centred with offset
        { 1280, 720, "centre", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(100, -50), new(300, 60), new[] { 590f, 280f, 300f, 60f } },
        { 1920, 1080, "centre", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(100, -50), new(300, 60), new[] { 885f, 420f, 450f, 90f } },
        // bottom bar stretched over the width, 80 high, insets 10 left/right
        { 1280, 720, "bar", new(0, 0), new(1, 0), new(.5f, 0), new(0, 0), new(-20, 80), new[] { 10f, 0f, 1260f, 80f } },
        { 1920, 1080, "bar", new(0, 0), new(1, 0), new(.5f, 0), new(0, 0), new(-20, 80), new[] { 15f, 0f, 1890f, 120f } },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Rectangles_follow_anchors_and_scale_with_the_window(int w, int h, string _, Vector2 aMin, Vector2 aMax,
        Vector2 pivot, Vector2 pos, Vector2 size, float[] expected)
    {
        using var f = new UiFixture(w, h);
        var o = f.Root.CreateChild("box");
        var r = o.AddComponent<UiRect>();
        r.anchorMin = aMin; r.anchorMax = aMax; r.pivot = pivot; r.anchoredPosition = pos; r.sizeDelta = size;
        var img = o.AddComponent<UiImage>();
        f.Frame();
        AssertRect(expected, img.ScreenRect);
        // The drawn rectangle is the same one with the origin moved to the top-left.
        var cmd = f.Only<OverlayRect>();
        // The flipped y is the window height less y less the element's height. The first corner
        // row gives 720 - 650 - 50 = 20, its inset from the top.
        AssertRect(new[] { expected[0], h - expected[1] - expected[3], expected[2], expected[3] }, cmd.Pixels);
    }

    [Fact]
    public void Nested_stretch_insets_apply_inside_the_parent_and_other_aspects_blend_width_and_height()
    {
        using var f = new UiFixture(1024, 768);
        var panel = f.Box(f.Root, "panel", 0, 0, 400, 300);
        var inner = UiBuild.Stretched(panel, "inner", 10, 20, 30, 40);
        var img = inner.AddComponent<UiImage>();
        f.Frame();
        // The width ratio is 0.8 and the height ratio about 1.067, so the scale is about 0.924.
        var s = MathF.Sqrt(1024f / 1280f * (768f / 720f)); // match 0.5: geometric mean of both ratios
        Assert.Equal(s, f.Canvas.Scale, 4);
        var p = panel.GetComponent<UiRect>()!.ScreenRect;
        AssertRect(new[] { 512 - 200 * s, 384 - 150 * s, 400 * s, 300 * s }, p);
        // The insets are left 10, bottom 20, right 30 and top 40. The origin moves by the left and
        // bottom ones, and the size shrinks by the sums, 40 and 60, all times the scale.
        AssertRect(new[] { p.X + 10 * s, p.Y + 20 * s, p.Width - 40 * s, p.Height - 60 * s }, img.ScreenRect);

        f.Canvas.matchWidthOrHeight = 1f; // match height only
        f.Frame();
        Assert.Equal(768f / 720f, f.Canvas.Scale, 4);
    }

    [Fact]
    public void World_space_panel_sits_on_the_projected_point_and_hides_behind_the_camera()
    {
        using var f = new UiFixture();
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        var fighter = new SceneObject("fighter");
        fighter.Transform.Position = new Vector3(0, 0, 10);
        var label = fighter.CreateChild("label");
        var c = label.AddComponent<UiCanvas>();
        c.renderMode = CanvasMode.WorldSpace;
        c.worldOffset = new Vector3(0, 2, 0);
        c.worldSize = new Vector2(160, 40);
        var bar = UiBuild.Stretched(label, "bar").AddComponent<UiImage>();
        bar.fillAmount = 0.25f;
        f.Frame();

        // The fighter stands at z 10 and the offset lifts the point by 2. The panel is centred
        // over that point, 80 pixels to each side, and its bottom edge rests on it.
        var expected = CameraMath.WorldToScreenPoint(camObj.GetComponent<Camera>()!, new Vector3(0, 2, 10), 1280, 720);
        Assert.True(c.IsOnScreen);
        AssertRect(new[] { expected.X - 80, expected.Y, 160, 40 }, bar.ScreenRect);
        Assert.Equal(0.25f, f.Only<OverlayRect>().FillAmount);

        // The camera was neither moved nor turned. It sees the panel at z 10, so at z -10 the
        // panel is behind it.
        fighter.Transform.Position = new Vector3(0, 0, -10);
        f.Frame();
        Assert.False(c.IsOnScreen);
        Assert.Empty(f.Commands);

        // Where nothing is shown (a dedicated server) the panel in front of the camera is left alone, while the
        // screen's own canvas is still laid out and drawn.
        fighter.Transform.Position = new Vector3(0, 0, 10);
        f.Box(f.Root, "screen", 0, 0, 100, 100).AddComponent<UiImage>().color = Color.Red;
        f.World.Unseen = true;
        f.Frame();
        Assert.False(c.IsOnScreen);
        // Single runs over all commands, so the bar must be missing altogether. Red and a fill of
        // 1 show that the remaining rectangle is the screen's image and not the bar, whose fill is
        // 0.25.
        var drawn = Assert.IsType<OverlayRect>(Assert.Single(f.Commands));
        Assert.Equal(Color.Red, drawn.Color);
        Assert.Equal(1f, drawn.FillAmount);

        // A panel that was on screen when the world became unseen is taken off it, and stays off.
        f.World.Unseen = false;
        f.Frame();
        Assert.True(c.IsOnScreen);
        f.World.Unseen = true;
        // The first frame takes the panel down, and the second shows that it is not put back.
        for (int i = 0; i < 2; i++)
        {
            f.Frame();
            Assert.False(c.IsOnScreen);
            Assert.Equal(Color.Red, Assert.IsType<OverlayRect>(Assert.Single(f.Commands)).Color);
        }
    }

    [Fact]
    public void World_space_labels_draw_far_to_near_and_let_the_pointer_through()
    {
        using var f = new UiFixture();
        new SceneObject("cam").AddComponent<Camera>();
        UiCanvas Label(string name, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            var c = o.AddComponent<UiCanvas>();
            c.renderMode = CanvasMode.WorldSpace;
            c.worldPivot = new Vector2(0.5f, 0.5f);
            var t = UiBuild.Stretched(o, "name").AddComponent<UiText>();
            t.text = name;
            UiBuild.Stretched(o, "bar").AddComponent<UiImage>();
            return c;
        }
        // The labels are made in an order that matches neither direction of depth, so the expected
        // order has to come from their distances 20, 10 and 5. All three project to the screen
        // centre, where the pointer is, and each has an image that would count as UI on a screen
        // canvas.
        Label("near", 5);
        Label("far", 20);
        Label("middle", 10);
        f.MoveTo(640, 360);
        Assert.Equal(new[] { "far", "middle", "near" }, f.Commands.OfType<OverlayText>().Select(t => t.Text));
        Assert.False(UiSystem.IsPointerOverUi);
    }

    [Fact]
    public void Inactive_objects_are_not_drawn_and_children_draw_over_parents_in_sort_order()
    {
        using var f = new UiFixture();
        var top = UiBuild.Canvas("fade", sortOrder: 10);
        top.SceneObject.AddComponent<UiImage>().color = Color.Black;
        var panel = f.Box(f.Root, "panel", 0, 0, 300, 300);
        panel.AddComponent<UiImage>().color = Color.Gray;
        f.Box(panel, "child", 0, 0, 100, 100).AddComponent<UiText>().text = "hi";
        var hidden = f.Box(f.Root, "hidden", 0, 0, 10, 10);
        hidden.AddComponent<UiImage>().color = Color.Red;
        hidden.SetActive(false);
        f.Frame();

        // The fade canvas was filled before the panel and still has to come last, because of its
        // sort order 10. The hidden object gives no command, which leaves three.
        var drawn = OverlayDrawList.For(f.World).InDrawOrder().ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Equal(Color.Gray, Assert.IsType<OverlayRect>(drawn[0]).Color);
        Assert.Equal("hi", Assert.IsType<OverlayText>(drawn[1]).Text);
        Assert.Equal(Color.Black, Assert.IsType<OverlayRect>(drawn[2]).Color);
        Assert.Equal(10, drawn[2].SortOrder);
    }

    /// <summary>
    /// Fills outside 0 to 1 go to the nearer end. NaN fails every comparison, so an ordinary clamp
    /// lets it through, and it needs handling of its own to be drawn as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_is_clamped_and_a_nan_fill_shows_empty(float fill, float drawn)
    {
        using var f = new UiFixture();
        f.Box(f.Root, "bar", 0, 0, 100, 10).AddComponent<UiImage>().fillAmount = fill;
        f.Frame();
        Assert.Equal(drawn, f.Only<OverlayRect>().FillAmount);
    }

    [Fact]
    public void Image_outline_is_drawn_over_it_at_the_canvas_scale()
    {
        using var f = new UiFixture(1920, 1080);
        var img = f.Box(f.Root, "btn", 0, 0, 100, 40).AddComponent<UiImage>();
        img.outlineWidth = 2;
        img.outlineColor = Color.Yellow;
        f.Frame();
        var frame = f.Only<OverlayFrame>();
        // An outline of 2 units at scale 1.5 is 3 pixels thick.
        Assert.Equal(3f, frame.Thickness);
        Assert.Equal(f.Only<OverlayRect>().Pixels, frame.Pixels);
        // In one canvas later commands cover earlier ones, so the frame has to follow the
        // rectangle whose pixels it shares.
        Assert.True(f.Commands.ToList().IndexOf(frame) > f.Commands.ToList().IndexOf(f.Only<OverlayRect>()));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_text_scales_its_font()
    {
        using var f = new UiFixture(1920, 1080);
        var outer = f.Box(f.Root, "outer", 0, 0, 300, 300);
        outer.AddComponent<UiCanvasGroup>().alpha = 0.5f;
        var inner = f.Box(outer, "inner", 0, 0, 100, 100);
        inner.AddComponent<UiCanvasGroup>().alpha = 0.5f;
        var t = inner.AddComponent<UiText>();
        t.text = "LV1"; t.fontSize = 20; t.color = new Color(1, 1, 1, 0.8f);
        f.Frame();
        var cmd = f.Only<OverlayText>();
        // The text's own alpha of 0.8 is halved by each of the two groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, cmd.Color.A, 4);
        Assert.Equal(30f, cmd.FontSize, 4);
        // The drawn font is 20 * 1.5 = 30, but the preferred size is measured at 20, in canvas
        // units and not in pixels.
        Assert.Equal(OverlayDrawList.For(f.World).Measurer.Measure("LV1", 20), t.PreferredSize);
    }

    /// <summary>
    /// The measurer used here counts 0.55 of the font size per letter. "Bob" takes 33 pixels at
    /// size 20 and fits. The 14 letters of "LongPlayerName" take 154, so the size drops to about
    /// 12.99. The 50-letter name would need about 3.6 and stops at 8. Without shrinkToFit a long
    /// name keeps its size and runs over.
    /// </summary>
    [Theory]
    [InlineData("Bob", false, 20f)]
    [InlineData("Bob", true, 20f)]                               // fits: unchanged
    [InlineData("AVeryLongPlayerNameIndeed", false, 20f)]
    [InlineData("LongPlayerName", true, 100f / (14 * 0.55f))]  // shrunk to the 100-pixel box
    [InlineData("AVeryLongPlayerNameIndeedAVeryLongPlayerNameIndeed", true, 8f)] // not below the floor
    public void Text_can_shrink_to_fit_its_box(string text, bool shrink, float expected)
    {
        using var f = new UiFixture();
        var t = f.Box(f.Root, "name", 0, 0, 100, 30).AddComponent<UiText>();
        t.text = text; t.fontSize = 20; t.shrinkToFit = shrink;
        f.Frame();
        Assert.Equal(expected, f.Only<OverlayText>().FontSize, 3);
    }

    /// <summary>
    /// The expected values are x, y, width and height in that order. They are compared to three
    /// decimals because scaled layouts give inexact floats.
    /// </summary>
    internal static void AssertRect(float[] e, Rect r)
    {
        Assert.Equal(e[0], r.X, 3);
        Assert.Equal(e[1], r.Y, 3);
        Assert.Equal(e[2], r.Width, 3);
        Assert.Equal(e[3], r.Height, 3);
    }
}
