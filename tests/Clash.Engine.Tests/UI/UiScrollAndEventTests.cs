/*
 * Drives a scroll list, UI events and buttons through a UiFixture, which feeds in pointer input,
 * runs frames and exposes the draw commands they yield. The scroll tests build their scene with
 * List and Row, then check the offset, the clicks recorded by name and the rows that DrawnRows
 * reads back from the commands. Input set directly on f.Input takes effect at the next Frame, so
 * each wheel step is followed by one. The event test needs only a World, and the last two tests
 * cover buttons that are destroyed or bound twice.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

public class UiScrollAndEventTests
{
    // A 300x200 viewport at the centre of 1280x720: x 490-790, y 260-460. Rows 40 high, spacing and padding 4.
    private static (UiFixture f, UiScrollList list, List<UiImage> rows, List<string> clicks) List(int count = 10)
    {
        var f = new UiFixture();
        var view = f.Box(f.Root, "view", 0, 0, 300, 200);
        view.AddComponent<UiImage>().color = Color.Gray;
        var list = view.AddComponent<UiScrollList>();
        var content = view.CreateChild("content");
        var rows = new List<UiImage>();
        var clicks = new List<string>();
        for (int i = 0; i < count; i++) rows.Add(Row(content, i, clicks));
        // Callers read rectangles, content height and draw commands right after this returns, so
        // one frame has to run first.
        f.Frame();
        return (f, list, rows, clicks);
    }

    /// <summary>
    /// Also called by the growth test to add rows to a list that is already live, so it must not
    /// depend on anything set up in List.
    /// </summary>
    private static UiImage Row(SceneObject content, int i, List<string> clicks)
    {
        var row = content.CreateChild("row" + i);
        row.Rect().sizeDelta = new Vector2(0, 40);
        var img = row.AddComponent<UiImage>();
        // The blue channel carries the row index, so row 7 gets 0.07, and red and green stay 0.
        // DrawnRows depends on both, which limits the index to 100 or less if the channel is to
        // stay within 1.
        img.color = new Color(0, 0, i / 100f);
        var b = row.AddComponent<UiButton>();
        var name = row.Name;
        b.onClick.AddListener(() => clicks.Add(name));
        return img;
    }

    /// <summary>
    /// Recovers row indices from the colours set in Row: 0.07 * 100 rounds back to 7, where a plain
    /// cast could drop to 6. The gray viewport background is left out because its red and green are
    /// not 0. The order is draw order.
    /// </summary>
    private static List<int> DrawnRows(UiFixture f) =>
        f.Commands.OfType<OverlayRect>().Where(r => r.Color.R == 0 && r.Color.G == 0)
            .Select(r => (int)MathF.Round(r.Color.B * 100)).ToList();

    [Fact]
    public void Rows_stack_top_down_and_draw_clipped_to_the_viewport()
    {
        var (f, list, rows, _) = List();
        using var _f = f;
        Assert.Equal(4 + 10 * 40 + 9 * 4 + 4, list.ContentHeight);
        Assert.Equal(244, list.MaxOffset);
        // Y points up, so the first row's bottom is 460 - 4 - 40 = 416, and each later row sits 44
        // lower.
        UiLayoutTests.AssertRect(new[] { 490f, 416f, 300f, 40f }, rows[0].ScreenRect);
        UiLayoutTests.AssertRect(new[] { 490f, 372f, 300f, 40f }, rows[1].ScreenRect);

        // Background, clip push, rows 0-4 (row 4 partly inside), pop.
        var cmds = f.Commands.ToList();
        var push = Assert.Single(cmds.OfType<OverlayClipPush>());
        Assert.Equal(new Rect(490, 260, 300, 200), push.Pixels);
        var pushAt = cmds.IndexOf(push);
        var popAt = cmds.FindIndex(c => c is OverlayClipPop);
        Assert.True(popAt > pushAt);
        // Row 4 spans y 240 to 280 and crosses the viewport's bottom at 260, so it is drawn; row 5
        // ends at 236 and is left out.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, DrawnRows(f));
        Assert.All(cmds.Skip(pushAt + 1).Take(popAt - pushAt - 1), c => Assert.IsType<OverlayRect>(c));
        Assert.Equal(5, popAt - pushAt - 1);
    }

    [Fact]
    public void Wheel_scrolls_within_the_content_and_hidden_rows_take_no_clicks()
    {
        var (f, list, rows, clicks) = List();
        using var _f = f;
        // Row 7 spans y 108 to 148, so its centre is on the screen but outside the viewport. Only
        // the clipping of clicks keeps this one from landing.
        var row7 = UiFixture.Center(rows[7]);      // below the viewport
        f.Click(row7);
        Assert.Empty(clicks);

        f.MoveTo(640, 360);
        f.Input.Scroll(-1);
        f.Frame();
        // One notch moves the content 40 up. Row 0 then spans 456 to 496 and still shows its
        // lowest 4 units, while row 5 rises to 236 to 276 and comes into view.
        Assert.Equal(40, list.ScrollOffset);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, DrawnRows(f));

        f.Input.Scroll(-100);
        f.Frame();
        Assert.Equal(244, list.ScrollOffset);
        // At offset 244 row 4 starts at 484, above the viewport's top of 460, and row 5 starts at
        // 440, so the drawn rows begin at 5. Row 7 now spans 352 to 392, and the same click that
        // was ignored before reaches it.
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, DrawnRows(f));
        f.Click(UiFixture.Center(rows[7]));
        Assert.Equal(new[] { "row7" }, clicks);

        f.Input.Scroll(100);
        f.Frame();
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void Dragging_scrolls_and_cancels_the_press_of_the_row_under_the_pointer()
    {
        var (f, list, rows, clicks) = List();
        using var _f = f;
        var start = UiFixture.Center(rows[2]);
        f.Press(start.X, start.Y);
        f.MoveTo(start.X, start.Y + 5);     // under the threshold: still a press
        // This move passes the threshold and turns the press into a drag. The offset then counts
        // from where the press began, 60 and not 55, so the first 5 units are not lost.
        f.MoveTo(start.X, start.Y + 60);
        f.Release(start.X, start.Y + 60);
        Assert.Empty(clicks);
        Assert.Equal(60, list.ScrollOffset, 3); // the content follows the whole travel
        f.Click(UiFixture.Center(rows[3]));
        Assert.Equal(new[] { "row3" }, clicks);
    }

    [Fact]
    public void Content_grows_with_rows_and_a_shorter_content_cannot_scroll()
    {
        var (f, list, _, clicks) = List(2);
        using var _f = f;
        // Two rows need 4 + 2 * 40 + 4 + 4 = 92 of the 200 available, so the limit stays at 0 and
        // does not go negative.
        Assert.Equal(0, list.MaxOffset);
        f.MoveTo(640, 360);
        f.Input.Scroll(-3);
        f.Frame();
        Assert.Equal(0, list.ScrollOffset);
        var content = list.Content!;
        for (int i = 2; i < 12; i++) Row(content, i, clicks);
        content.Transform.GetChild(0).SceneObject.SetActive(false); // a hidden row takes no room
        f.Frame();
        // Ten rows join the first two and one of the twelve is hidden, which leaves 11 heights and
        // 10 gaps: 488.
        Assert.Equal(4 + 11 * 40 + 10 * 4 + 4, list.ContentHeight);
    }

    [Fact]
    public void Events_call_every_listener_and_survive_removal_during_invoke_and_a_failing_listener()
    {
        using var w = new World();
        using var _ = w.Enter();
        var log = w.CaptureLog();
        var e = new UiEvent<int>();
        var seen = new List<string>();
        void A(int v) => seen.Add("a" + v);
        Action<int>? selfRemoving = null;
        // The variable is declared before the lambda so that the lambda can name itself. It runs
        // in the middle of the list, so a removal that disturbed the running Invoke would skip the
        // listener after it, and c1 would be missing.
        selfRemoving = v => { seen.Add("once" + v); e.RemoveListener(selfRemoving!); };
        e.AddListener(A);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(selfRemoving);
        e.AddListener(v => seen.Add("c" + v));
        e.Invoke(1);
        e.Invoke(2);
        // Each use of A as an argument makes a new delegate, so removal has to match by target and
        // method, not by reference.
        e.RemoveListener(A);
        e.RemoveListener(A);   // removing what is not there is harmless
        e.Invoke(3);
        Assert.Equal(new[] { "a1", "once1", "c1", "a2", "c2", "c3" }, seen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));

        var plain = new UiEvent();
        int n = 0;
        plain.AddListener(() => n++);
        plain.AddListener(() => n += 10);
        plain.Invoke();
        plain.RemoveAllListeners();
        plain.Invoke();
        // The first Invoke adds 1 and 10; the second finds no listeners and adds nothing.
        Assert.Equal(11, n);
    }

    [Fact]
    public void A_widget_destroyed_while_pressed_gets_no_release_and_breaks_nothing()
    {
        using var f = new UiFixture();
        var b = f.Button(f.Root, "b", 0, 0);
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Frame();
        f.Press(640, 360);
        // The button goes away between press and release, so the frame that follows must let go of
        // a pressed widget that no longer exists.
        EngineObject.Destroy(b.SceneObject);
        f.Frame();
        f.Release(640, 360);
        f.Click(640, 360);
        Assert.Equal(0, n);
        Assert.False(UiSystem.IsPointerOverUi);
    }

    [Fact]
    public void Binding_a_button_again_keeps_one_listener_and_a_missing_or_destroyed_button_is_skipped()
    {
        using var f = new UiFixture();
        var b = f.Button(f.Root, "b", 0, 0);
        int opened = 0, logged = 0;
        void Open() => opened++;
        b.onClick.AddListener(() => logged++);
        b.Bind(Open);
        b.Bind(Open); // a second start binds again
        f.Frame();
        f.Click(640, 360);
        // Binding replaces only an earlier binding of the same handler: the listener added through
        // AddListener still runs, and Open runs once for the two calls.
        Assert.Equal((1, 1), (opened, logged));

        ((UiButton?)null).Bind(Open);
        var gone = f.Button(f.Root, "gone", 0, 200);
        EngineObject.Destroy(gone.SceneObject);
        f.Frame();
        gone.Bind(Open);
        // Raises the event directly, since a destroyed button can't be clicked; opened stays at 1
        // only if Bind added nothing.
        gone.onClick.Invoke();
        Assert.Equal(1, opened);
    }
}
