/*
 * Tests that UI elements hand out the same overlay command objects on frames where nothing
 * changed, and correct new ones once something did. Each test draws two still frames and compares
 * the commands by reference, then changes an element and draws again. The last frame is checked by
 * value, so a command that is stale in any compared field fails.
 */
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

/// <summary>Elements draw their last frame's overlay commands again when nothing changed; any change must show.</summary>
public class UiCommandReuseTests
{
    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case would change
    /// nothing, and the closing NotEqual would fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "colour", "position", "fill", "font size", "alpha", "texture" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_drawn_and_a_still_frame_draws_the_same_commands(string change)
    {
        using var f = new UiFixture();
        var o = f.Box(f.Root, "label", 100, 100, 200, 40);
        var img = o.AddComponent<UiImage>();
        var text = o.AddComponent<UiText>();
        text.text = "83/140"; text.fontSize = 20;
        var group = o.AddComponent<UiCanvasGroup>();
        f.Frame();
        var rect = f.Only<OverlayRect>();
        var label = f.Only<OverlayText>();
        f.Frame();
        Assert.Same(rect, f.Only<OverlayRect>());
        Assert.Same(label, f.Only<OverlayText>());

        switch (change)
        {
            case "text": text.text = "82/140"; break;
            case "colour": img.color = new Color(1, 0, 0); text.color = new Color(0, 1, 0); break;
            case "position": o.GetComponent<UiRect>()!.anchoredPosition += new System.Numerics.Vector2(5, 7); break;
            case "fill": img.fillAmount = 0.25f; break;
            case "font size": text.fontSize = 30; break;
            case "alpha": group.alpha = 0.5f; break;
            case "texture": img.texture = "textures/bar.png"; break;
        }
        f.Frame();
        // Screen rectangles count y from the bottom and overlay boxes from the top, hence 720 -
        // YMax. Before any change the element spans y 440 to 480, so its box starts at 240.
        var r = f.Only<OverlayRect>();
        var t = f.Only<OverlayText>();
        // What a fresh draw of the changed element gives.
        var box = new Rect(img.ScreenRect.X, 720 - img.ScreenRect.YMax, img.ScreenRect.Width, img.ScreenRect.Height);
        var a = group.alpha;
        Assert.Equal(new OverlayRect(0, box, img.color with { A = img.color.A * a }, img.texture, img.fillAmount), r);
        Assert.Equal(new OverlayText(0, text.text, box, text.fontSize * f.Canvas.Scale, text.color with { A = text.color.A * a }, text.align), t);
        // The text and font size cases leave the image as it was, so there the label must differ;
        // in the other cases the rectangle must.
        Assert.NotEqual(change is "text" or "font size" ? label : (OverlayCommand)rect, change is "text" or "font size" ? t : r);
    }

    [Fact]
    public void A_scroll_list_clip_follows_the_list_when_it_moves()
    {
        using var f = new UiFixture();
        var view = f.Box(f.Root, "view", 100, 100, 200, 200);
        view.AddComponent<UiScrollList>();
        f.Box(view, "row", 0, 0, 200, 50).AddComponent<UiImage>();
        f.Frame();
        var first = f.Only<OverlayClipPush>();
        f.Frame();
        Assert.Same(first, f.Only<OverlayClipPush>());
        view.GetComponent<UiRect>()!.anchoredPosition += new System.Numerics.Vector2(30, 0);
        f.Frame();
        // At 1280x720 the canvas scale is 1, so moving the list by 30 units moves its clip by 30
        // pixels.
        Assert.Equal(first.Pixels.X + 30, f.Only<OverlayClipPush>().Pixels.X, 3);
    }
}
