/*
 * Tests how pointer input reaches buttons, toggles, sliders and pointer areas. A test typically
 * builds widgets in a UiFixture, adds listeners that record events, runs a frame so that a layout
 * exists, and then plays moves, presses and releases one frame at a time. Positions are screen
 * pixels from the bottom-left; at 1280x720 one canvas unit is one pixel, so the same offsets from
 * the centre serve for placing widgets and for pointing at them.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

public class UiInputTests
{
    // Screen centre of a 1280x720 canvas.
    private const float Cx = 640, Cy = 360;

    /// <summary>
    /// The first pair is the press point and the second the release point, as offsets from the
    /// centre. The 200x50 button reaches 100 sideways and 25 up and down, so (90, 20) is inside and
    /// (300, 0) is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1)]       // press and release inside
    [InlineData(0, 0, 300, 0, 0)]     // released outside
    [InlineData(300, 0, 0, 0, 0)]     // pressed outside, released inside
    [InlineData(0, 0, 90, 20, 1)]     // wandered but released still inside
    public void Button_clicks_only_on_press_and_release_inside(float px, float py, float rx, float ry, int clicks)
    {
        using var f = new UiFixture();
        var b = f.Button(f.Root, "b", 0, 0);
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Frame();
        f.Press(Cx + px, Cy + py);
        // A frame halfway with the button held, so that the pointer travels and does not just jump
        // from press to release.
        f.MoveTo(Cx + (px + rx) / 2, Cy + (py + ry) / 2);
        f.Release(Cx + rx, Cy + ry);
        Assert.Equal(clicks, n);
    }

    /// <summary>
    /// The button hangs from the top-right corner by its own top-right corner. At 1280x720 it
    /// covers x 1060 to 1260 and y 660 to 710, so 1250 hits and 1050 misses. At 1920x1080
    /// everything is 1.5 times as large: x 1590 to 1890 and y 990 to 1065, so 1620 hits and 1580
    /// misses.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1250, 700, true)]
    [InlineData(1280, 720, 1050, 700, false)]   // left of the 200-wide button
    [InlineData(1920, 1080, 1620, 1040, true)]  // 300 wide at this size
    [InlineData(1920, 1080, 1580, 1040, false)]
    public void Hits_follow_the_scaled_layout(int w, int h, float x, float y, bool hits)
    {
        using var f = new UiFixture(w, h);
        var o = UiBuild.Child(f.Root, "exit", new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 50));
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Frame();
        f.Click(x, y);
        Assert.Equal(hits ? 1 : 0, n);
        Assert.Equal(hits, f.Ui.PointerOverUi);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_and_shows_its_disabled_tint()
    {
        using var f = new UiFixture();
        var b = f.Button(f.Root, "b", 0, 0);
        b.interactable = false;
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Frame();
        f.Click(Cx, Cy);
        Assert.Equal(0, n);
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(b.disabledColor, f.Only<OverlayRect>().Color);

        b.interactable = true;
        // The pointer is already here from the click above. The call is needed for its frame,
        // after which the enabled button shows the hover state.
        f.MoveTo(Cx, Cy);
        Assert.Equal(SelectionState.Hover, b.State);
        f.Press(Cx, Cy);
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.pressedColor, f.Only<OverlayRect>().Color);
        f.Release(Cx, Cy);
        Assert.Equal(1, n);
    }

    [Fact]
    public void The_topmost_widget_gets_the_click_by_canvas_sort_order_then_hierarchy()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // A higher canvas made first still sits above; in one canvas the later sibling and the child sit above.
        var high = UiBuild.Canvas("high", sortOrder: 5);
        var onHigh = f.Button(high.SceneObject, "onHigh", -300, 0);
        var low1 = f.Button(f.Root, "low1", -300, 0);
        var under = f.Button(f.Root, "under", 0, 0);
        var over = f.Button(f.Root, "over", 0, 0);
        var parent = f.Button(f.Root, "parent", 300, 0, 300, 100);
        var child = f.Button(parent.SceneObject, "child", 0, 0, 100, 50);
        foreach (var b in new[] { onHigh, low1, under, over, parent, child })
        {
            var name = b.Name;
            b.onClick.AddListener(() => clicks.Add(name));
        }
        f.Frame();
        // At -300 onHigh and low1 overlap, at the centre under and over, and at +300 parent and
        // child. The child reaches 50 from its centre, so +420 is past it but still inside the
        // 300-wide parent, which ends at +450.
        f.Click(Cx - 300, Cy);
        f.Click(Cx, Cy);
        f.Click(Cx + 300, Cy);
        f.Click(Cx + 420, Cy); // the parent outside its child
        Assert.Equal(new[] { "onHigh", "over", "child", "parent" }, clicks);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_sorting_sits_above_later_siblings()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var popupObj = f.Box(f.Root, "popup", 0, 0, 400, 300);
        var nested = popupObj.AddComponent<UiCanvas>();
        var card = f.Button(popupObj, "card", 0, 0);
        var later = f.Button(f.Root, "later", 0, 0);
        card.onClick.AddListener(() => clicks.Add("card"));
        later.onClick.AddListener(() => clicks.Add("later"));
        f.Frame();
        f.Click(640, 360);           // without its own sorting it is part of the parent: the later sibling wins
        nested.overrideSorting = true;
        nested.sortOrder = 3;
        f.Click(640, 360);
        Assert.Equal(new[] { "later", "card" }, clicks);
        // What is drawn last lies on top. Sort order 3 belongs to the nested canvas alone, so
        // drawing agrees with the click that went to the card.
        var drawn = OverlayDrawList.For(f.World).InDrawOrder().OfType<OverlayRect>().ToList();
        Assert.Equal(3, drawn[^1].SortOrder);
        // Its own sorting must not move the card: 200x50 around (640, 360) still starts at (540,
        // 335).
        UiLayoutTests.AssertRect(new[] { 540f, 335f, 200f, 50f }, card.ScreenRect);
    }

    [Fact]
    public void Canvas_groups_block_or_pass_input_and_lock_their_widgets()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var below = f.Button(f.Root, "below", 0, 0);
        var panel = f.Box(f.Root, "panel", 0, 0, 400, 400);
        var group = panel.AddComponent<UiCanvasGroup>();
        var above = f.Button(panel, "above", 0, 0);
        below.onClick.AddListener(() => clicks.Add("below"));
        above.onClick.AddListener(() => clicks.Add("above"));
        f.Frame();

        f.Click(Cx, Cy);
        group.interactable = false;  // still in the way, but dead
        f.Click(Cx, Cy);
        Assert.True(f.Ui.PointerOverUi);
        group.blocksInput = false;   // the pointer passes through to what lies below
        f.Click(Cx, Cy);
        // Three clicks at one spot give two entries. The second reached nobody, because a group
        // that is not interactable still blocks what lies under it until blocksInput is off too.
        Assert.Equal(new[] { "above", "below" }, clicks);
        Assert.Equal(SelectionState.Disabled, above.State);
    }

    /// <summary>
    /// An image counts as UI under the pointer, while a text does not, even with the pointer at its
    /// centre.
    /// </summary>
    [Fact]
    public void Pointer_over_ui_answers_per_world_for_blocking_graphics_only()
    {
        using var f = new UiFixture();
        f.Box(f.Root, "panel", 0, 0, 200, 200).AddComponent<UiImage>();
        var label = f.Box(f.Root, "label", 400, 0, 200, 50).AddComponent<UiText>();
        label.text = "not a target";
        f.MoveTo(Cx, Cy);
        Assert.True(UiSystem.IsPointerOverUi);
        f.MoveTo(Cx + 400, Cy);
        Assert.False(UiSystem.IsPointerOverUi);
        f.MoveTo(10, 10);
        Assert.False(UiSystem.IsPointerOverUi);

        // The static property answers for the current world, so a world without widgets must say
        // false.
        using var other = new World("other");
        using (other.Enter()) Assert.False(UiSystem.IsPointerOverUi);

        // The pointer goes back onto the panel first and then stays still, so the answer can only
        // change because the panel was hidden.
        f.MoveTo(Cx, Cy);
        f.Root.SetActive(false); // hiding a screen takes it out of the hit test
        f.Frame();
        Assert.False(UiSystem.IsPointerOverUi);
    }

    [Fact]
    public void Toggle_flips_on_click_and_raises_its_event_only_on_change()
    {
        using var f = new UiFixture();
        var o = f.Box(f.Root, "t", 0, 0, 200, 40);
        var t = o.AddComponent<UiToggle>();
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        f.Frame();
        f.Click(Cx, Cy);
        Assert.True(t.IsOn);
        // the check mark is drawn only while on
        Assert.Equal(2, f.Commands.OfType<OverlayRect>().Count());
        f.Click(Cx, Cy);
        Assert.False(t.IsOn);
        Assert.Single(f.Commands.OfType<OverlayRect>());
        // From here only the last line raises an event. Setting false again changes nothing, the
        // silent setter turns the toggle on without telling anyone, and setting true then changes
        // nothing either. With the two clicks that makes true, false, false.
        t.IsOn = false;
        t.SetIsOnWithoutNotify(true);
        t.IsOn = true;
        t.IsOn = false;
        Assert.Equal(new[] { true, false, false }, seen);
    }

    /// <summary>
    /// The value is the minimum plus the range times (x - 440) / 400. From 0 to 10, x 640 gives 5,
    /// 641 gives 5.025 and 740 gives 7.5, which becomes 8 as a whole number. From 1 to 4, x 641
    /// gives 2.5075, which rounds up to 3, so there the one-pixel move does raise an event.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, new[] { 5f, 5.025f, 7.5f, 10f })]
    [InlineData(true, 0f, 10f, new[] { 5f, 8f, 10f })]       // 5.025 is still 5: no event
    [InlineData(true, 1f, 4f, new[] { 2f, 3f, 4f })]         // 2.5 rounds to even, 3.25 stays 3
    public void Slider_follows_the_pointer_and_keeps_whole_numbers(bool whole, float min, float max, float[] expected)
    {
        using var f = new UiFixture();
        // 440 wide at the centre: x 420-860; the 40-pixel handle's centre travels from 440 to 840.
        var s = f.Box(f.Root, "s", 0, 0, 440, 40).AddComponent<UiSlider>();
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        // The slider starts at its minimum, so that the press at the left end is no change in any
        // of the cases.
        s.SetValueWithoutNotify(min);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        f.Frame();
        f.Press(440, Cy);              // at the left end: no change, no event
        Assert.Empty(seen);
        f.MoveTo(640, Cy + 30);        // half way; dragging may leave the slider vertically
        f.MoveTo(641, Cy);
        f.MoveTo(740, Cy);             // three quarters
        f.MoveTo(2000, Cy);            // past the end clamps
        f.Release(2000, Cy);
        f.MoveTo(440, Cy);             // released: moving does nothing
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
        Assert.Equal(max, s.Value);
        // The track ends at 860 and the 40-pixel handle stays inside it, so its centre stops at
        // 840. It is still there after the pointer went back to 440 with the button up.
        Assert.Equal(840f, s.HandleRect.X + s.HandleRect.Width / 2, 3);
    }

    /// <summary>
    /// No frame is run, so the events come straight from the setters. 10.4 becomes 10, -5 is
    /// clamped to the minimum of 0, and half of the range up to 100 is 50.
    /// </summary>
    [Fact]
    public void Slider_value_from_code_is_clamped_and_notifies_once_per_change()
    {
        using var f = new UiFixture();
        var s = f.Box(f.Root, "s", 0, 0, 200, 20).AddComponent<UiSlider>();
        s.maxValue = 100; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.Value = 10.4f;
        s.Value = 10.2f;  // rounds to the same value
        s.Value = -5;
        s.NormalizedValue = 0.5f;
        Assert.Equal(new[] { 10f, 0f, 50f }, seen);
    }
}

/// <summary>
/// A pressed area keeps its hold on the pointer until it is let go, so each start event is matched
/// by one end event.
/// </summary>
public class UiPointerAreaTests
{
    [Fact]
    public void A_held_area_reports_one_press_and_one_release_wherever_the_pointer_ends()
    {
        using var f = new UiFixture();
        var o = f.Box(f.Root, "attack", 0, 0, 100, 100);
        var area = o.AddComponent<UiPointerArea>();
        var log = new List<string>();
        area.onPointerDown.AddListener(_ => log.Add("down"));
        area.onPointerUp.AddListener(_ => log.Add("up"));
        area.onClick.AddListener(_ => log.Add("click"));
        f.Frame();

        f.Press(640, 360);
        f.Frame(3);
        Assert.True(area.IsPressed);
        f.Release(10, 10);
        Assert.False(area.IsPressed);

        f.Press(640, 360);
        o.SetActive(false);  // hidden while held: released, so nothing stays stuck
        f.Release(640, 360);
        // Two pairs and no click: the first release was off the area, and the second press was
        // ended by hiding the object. The real release that follows adds no second "up".
        Assert.Equal(new[] { "down", "up", "down", "up" }, log);
    }

    [Fact]
    public void A_stick_area_gets_its_drags_with_the_pointer_travel()
    {
        using var f = new UiFixture();
        var area = f.Box(f.Root, "stick", 0, 0, 200, 200).AddComponent<UiPointerArea>();
        area.receivesDrag = true;
        var moved = System.Numerics.Vector2.Zero;
        int begins = 0, ends = 0;
        area.onBeginDrag.AddListener(_ => begins++);
        area.onDrag.AddListener(p => moved += p.Delta);
        area.onEndDrag.AddListener(_ => ends++);
        f.Frame();
        f.Press(640, 360);
        f.MoveTo(660, 350);
        f.MoveTo(700, 300);   // off the area: the drag goes on
        f.Release(700, 300);
        Assert.Equal((1, 1), (begins, ends));
        // The deltas are (20, -10) and (40, -50). Their sum equals the way from (640, 360) to
        // (700, 300), so no travel is lost or counted twice.
        Assert.Equal(new System.Numerics.Vector2(60, -60), moved);
    }
}
