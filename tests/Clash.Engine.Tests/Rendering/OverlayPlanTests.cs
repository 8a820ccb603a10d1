/*
 * Tests the plan made from a list of overlay commands: which are hidden by a later opaque
 * rectangle, which translucent ones get a hole where such a rectangle lies, and how a rectangle is
 * split around a hole. Make takes the commands in drawing order, and the answers are asked for by
 * index in that list. The splitting is a static call of its own, checked here by counting pixels.
 */
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Rendering;

public class OverlayPlanTests
{
    private static readonly Rect Dialog = new(100, 100, 400, 300);
    private static readonly OverlayRect Opaque = new(0, Dialog, Color.White);

    /// <summary>
    /// The second text row starts at 105, five pixels inside the dialog's left edge at 100, and
    /// still must not count as hidden: lying within the dialog by its rectangle alone is not enough
    /// for text.
    /// </summary>
    public static TheoryData<string, OverlayCommand, OverlayCommand[], bool> Hiding => new()
    {
        { "text under a later dialog", new OverlayText(0, "Name", new Rect(150, 150, 100, 30), 18, Color.White), [Opaque], true },
        { "text reaching past the dialog's edge", new OverlayText(0, "Name", new Rect(105, 150, 100, 30), 18, Color.White), [Opaque], false },
        { "a rectangle under a later dialog", new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White), [Opaque], true },
        { "a frame under a later dialog", new OverlayFrame(0, new Rect(200, 200, 50, 50), Color.White), [Opaque], true },
        { "under a translucent one", new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White), [new OverlayRect(0, Dialog, new Color(1, 1, 1, 0.9f))], false },
        { "under a textured one", new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White), [new OverlayRect(0, Dialog, Color.White, "textures/ui/panel")], false },
        { "under one inside a clip", new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White), [new OverlayClipPush(0, Dialog), Opaque, new OverlayClipPop(0)], false },
        { "under one that is itself hidden by a later one", new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White),
            [new OverlayRect(0, new Rect(150, 150, 200, 200), Color.White), Opaque], true },
    };

    [Theory]
    [MemberData(nameof(Hiding))]
    public void Only_what_a_later_opaque_plain_rectangle_covers_is_hidden(string what, OverlayCommand first, OverlayCommand[] later, bool hidden)
    {
        var plan = new OverlayPlan();
        // The command under test goes first, so its index is 0 and the others are drawn over it.
        plan.Make([first, .. later]);
        Assert.True(hidden == plan.IsHidden(0), what);
    }

    [Fact]
    public void What_is_drawn_after_the_dialog_is_never_hidden()
    {
        var plan = new OverlayPlan();
        plan.Make([Opaque, new OverlayRect(0, new Rect(200, 200, 50, 50), Color.White)]);
        // The later rectangle is opaque too but covers just a part of the dialog, so neither hides
        // the other.
        Assert.False(plan.IsHidden(0));
        Assert.False(plan.IsHidden(1));
    }

    [Theory]
    [InlineData(0, 0, 640, 480, true)]       // the dimming behind a dialog
    [InlineData(0.5f, 0, 640, 480, false)]   // not on whole pixels: drawn whole
    [InlineData(600, 0, 40, 40, false)]      // the dialog does not reach it
    public void A_translucent_plain_rectangle_gets_the_dialog_as_its_hole(float x, float y, float w, float h, bool cut)
    {
        var plan = new OverlayPlan();
        plan.Make([new OverlayRect(0, new Rect(x, y, w, h), new Color(0, 0, 0, 0.9f)), Opaque]);
        // The dialog is on whole pixels and inside the 640 by 480 rectangle, so the hole is the
        // dialog unchanged. The last row starts at 600, past the dialog's right edge at 500.
        Assert.Equal(cut ? Dialog : null, plan.HoleOf(0));
    }

    /// <summary>The pieces around a hole cover every pixel centre of the rectangle outside the hole exactly once,
    /// and none inside it.</summary>
    [Theory]
    [InlineData(0, 0, 64, 48, 10, 10, 20, 20)]   // inside
    [InlineData(0, 0, 64, 48, -5, 10, 30, 20)]   // over the left edge
    [InlineData(0, 0, 64, 48, 10, -5, 20, 80)]   // through top and bottom
    [InlineData(0, 0, 64, 48, -10, -10, 100, 100)] // all of it
    [InlineData(10, 10, 30, 30, 0, 0, 5, 5)]     // beside it
    public void The_pieces_cover_the_rectangle_outside_the_hole_once(float x, float y, float w, float h, float hx, float hy, float hw, float hh)
    {
        var r = new Rect(x, y, w, h);
        var hole = new Rect(hx, hy, hw, hh);
        // A hole in the middle leaves at most four pieces, one towards each side.
        Span<Rect> pieces = stackalloc Rect[4];
        var n = OverlayPlan.Around(r, hole, pieces);
        // The scan reaches beyond every rectangle and hole in the rows, so a piece that sticks out
        // is noticed as well.
        for (int py = -20; py < 120; py++)
            for (int px = -20; px < 120; px++)
            {
                // The rows use whole numbers, so a centre never falls on an edge and it does not
                // matter which edges Contains includes.
                var centre = new System.Numerics.Vector2(px + 0.5f, py + 0.5f);
                var times = 0;
                for (int k = 0; k < n; k++)
                {
                    Assert.True(pieces[k].Width > 0 && pieces[k].Height > 0);
                    if (pieces[k].Contains(centre)) times++;
                }
                // With the first row, 64 × 48 − 20 × 20 = 2672 pixels must be covered once and the
                // rest not at all.
                var expected = r.Contains(centre) && !hole.Contains(centre) ? 1 : 0;
                Assert.True(expected == times, $"pixel ({px}, {py}) covered {times} times");
            }
    }
}
