using System.Numerics;
using Clash.Desktop;
using Clash.Engine.Rendering;
using Xunit;

namespace Clash.Desktop.Tests;

public class HeldTextsTests
{
    [Theory]
    [InlineData(40, 40, 10, 10, false)]  // apart from both
    [InlineData(30, 0, 10, 10, false)]   // sharing the right edge only
    [InlineData(0, 30, 10, 10, false)]   // sharing the bottom edge only
    [InlineData(29.9f, 0, 10, 10, true)] // reaching a tenth of a pixel in
    [InlineData(0, 0, 100, 100, true)]   // all around it
    [InlineData(52, 2, 2, 2, true)]      // inside the second
    public void A_shape_touches_a_held_text_only_where_they_share_pixels(float x, float y, float w, float h, bool touches)
    {
        var held = new HeldTexts<string>();
        held.Hold("a", Vector2.Zero, new Rect(0, 0, 30, 30));
        held.Hold("b", Vector2.Zero, new Rect(50, 0, 10, 10));
        Assert.Equal(touches, held.Touches(new Rect(x, y, w, h)));
        held.Clear();
        Assert.False(held.Touches(new Rect(0, 0, 1000, 1000)));
    }

    /// <summary>The painter's order over a seeded crowd of overlapping texts and shapes: every two items that share
    /// pixels keep their order, and texts keep theirs among themselves.</summary>
    [Fact]
    public void Held_texts_keep_the_order_of_everything_they_overlap()
    {
        var rng = new Random(18);
        var items = new List<(bool text, Rect r)>();
        for (int i = 0; i < 400; i++)
            items.Add((rng.Next(2) == 0, new Rect(rng.Next(0, 300), rng.Next(0, 300), rng.Next(1, 60), rng.Next(1, 30))));
        var held = new HeldTexts<int>();
        var order = new List<int>();
        void Release() { for (int k = 0; k < held.Count; k++) order.Add(held[k].item); held.Clear(); }
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].text) { held.Hold(i, Vector2.Zero, items[i].r); continue; }
            if (held.Touches(items[i].r)) Release();
            order.Add(i);
        }
        Release();
        Assert.Equal(items.Count, order.Distinct().Count());
        var at = new int[items.Count];
        for (int k = 0; k < order.Count; k++) at[order[k]] = k;
        var moved = 0;
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var a = items[i].r; var b = items[j].r;
                var share = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                if (share || (items[i].text && items[j].text)) Assert.True(at[i] < at[j], $"{i} and {j} swapped");
                else if (at[i] > at[j]) moved++;
            }
        Assert.True(moved > 0, "nothing was drawn out of order, so the crowd tests nothing");
    }
}
