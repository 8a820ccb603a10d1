/*
 * Tests the occluders collected from an overlay draw list: which commands count, whether one
 * covers a rectangle with a margin to spare, and which leaves the largest hole in an area. Each
 * test fills a draw list, hands it to Collect and only then asks, because the answers come from
 * the list collected last.
 */
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Rendering;

public class OverlayOccludersTests
{
    private static readonly Rect Panel = new(100, 100, 400, 300);
    /// <summary>
    /// Lies at least 50 pixels inside Panel on every side, so a row built on Panel that expects
    /// false fails because of the kind of command or its clip, not for lack of room.
    /// </summary>
    private static readonly Rect Inside = new(150, 150, 100, 100);

    public static TheoryData<string, OverlayCommand[], bool> Cases => new()
    {
        { "opaque plain rectangle", [new OverlayRect(0, Panel, Color.White)], true },
        { "a shade short of opaque", [new OverlayRect(0, Panel, new Color(1, 1, 1, 0.99f))], false },
        { "textured (may be see-through)", [new OverlayRect(0, Panel, Color.White, "textures/ui/panel")], false },
        { "partly filled", [new OverlayRect(0, Panel, Color.White, null, 0.5f)], false },
        { "inside a clip", [new OverlayClipPush(0, Panel), new OverlayRect(0, Panel, Color.White), new OverlayClipPop(0)], false },
        { "after the clip ends", [new OverlayClipPush(0, Panel), new OverlayClipPop(0), new OverlayRect(0, Panel, Color.White)], true },
        { "a stray pop does not end a clip early", [new OverlayClipPop(0), new OverlayClipPush(0, Panel), new OverlayRect(0, Panel, Color.White)], false },
        { "not a number", [new OverlayRect(0, new Rect(float.NaN, 100, 400, 300), Color.White)], false },
        { "a frame is only an outline", [new OverlayFrame(0, Panel, Color.White, 200)], false },
        { "too small to cover", [new OverlayRect(0, new Rect(150, 150, 100.5f, 100.5f), Color.White)], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_opaque_plain_rectangles_outside_clips_cover(string what, OverlayCommand[] commands, bool covers)
    {
        var list = new OverlayDrawList();
        foreach (var c in commands) list.Add(c);
        var occluders = new OverlayOccluders();
        occluders.Collect(list);
        Assert.True(covers == occluders.Cover(Inside, 1f), what);
    }

    /// <summary>
    /// Panel spans 100 to 500 across and 100 to 400 down. Grown by the margin of 1, the first row
    /// spans exactly that and still counts as covered; the third ends at 500 and would need 501.
    /// </summary>
    [Theory]
    [InlineData(101, 101, 398, 298, true)]   // a pixel to spare on every side
    [InlineData(100.5f, 150, 50, 50, false)] // less than the margin from the left edge
    [InlineData(450, 150, 50, 50, false)]    // its right edge plus the margin passes the panel's
    [InlineData(600, 150, 50, 50, false)]    // beside it
    public void Cover_keeps_a_margin(float x, float y, float width, float height, bool covered)
    {
        var list = new OverlayDrawList();
        list.Add(new OverlayRect(0, Panel, Color.White));
        var occluders = new OverlayOccluders();
        occluders.Collect(list);
        Assert.Equal(covered, occluders.Cover(new Rect(x, y, width, height), 1f));
        // Collecting null empties the set, so what was covered a moment ago no longer is.
        occluders.Collect(null);
        Assert.False(occluders.Cover(new Rect(x, y, width, height), 1f));
    }

    private static readonly Rect Screen = new(0, 0, 1000, 800);

    /// <summary>
    /// Shares are of Screen's 800,000 pixels: Panel has 120,000, or 0.15, which passes 0.1 but not
    /// 0.2. Rounding inwards takes 100.4 to 500.6 across to 101 to 500, hence a width of 399. The
    /// narrow row runs from 10.2 to 10.9 and holds no whole pixel.
    /// </summary>
    public static TheoryData<string, Rect[], float, Rect?> Holes => new()
    {
        { "the dialog itself", [Panel], 0.1f, Panel },
        { "edges off the pixel grid are rounded inwards", [new Rect(100.4f, 99.6f, 400.2f, 300.9f)], 0.1f, new Rect(101, 100, 399, 300) },
        { "cut to the area", [new Rect(-50, 700, 300, 400)], 0.03f, new Rect(0, 700, 250, 100) },
        { "the one that hides the most", [new Rect(0, 0, 50, 50), Panel, new Rect(600, 600, 100, 100)], 0.01f, Panel },
        { "too small a share", [Panel], 0.2f, null },
        { "outside the area", [new Rect(1000, 0, 200, 800)], 0f, null },
        { "under a pixel wide", [new Rect(10.2f, 0, 0.7f, 800)], 0f, null },
        { "none", [], 0f, null },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_largest_hole_lies_on_whole_pixels_wholly_under_an_occluder(string what, Rect[] rects, float minShare, Rect? hole)
    {
        var list = new OverlayDrawList();
        foreach (var r in rects) list.Add(new OverlayRect(0, r, Color.White));
        var occluders = new OverlayOccluders();
        occluders.Collect(list);
        // Two nulls compare equal, so this also checks the rows that expect no hole.
        Assert.True(hole == occluders.LargestHole(Screen, minShare), what);
    }
}
