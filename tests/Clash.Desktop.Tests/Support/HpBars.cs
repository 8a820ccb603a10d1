namespace Clash.Desktop.Tests.Support;

/// <summary>Finds the fighters' hp bars in a screenshot.</summary>
public static class HpBars
{
    // Every fighter carries an hp bar whose fill is this green; the overlay is drawn over the 3D view, so each
    // fighter in view shows one bar.
    public static bool BarFill((byte r, byte g, byte b) c) => Math.Abs(c.r - 60) <= 8 && Math.Abs(c.g - 200) <= 8 && Math.Abs(c.b - 90) <= 8;

    /// <summary>Centres of the hp bars on screen (pixels of the fill colour grouped when closer than 60 px).</summary>
    public static List<(double x, double y)> Find(RgbImage img) => Groups(img).Select(g => (g.x, g.y)).ToList();

    /// <summary>Widths in pixels of the fills of single bars (groups no taller than one bar), left out where the
    /// HUD's panels may cover them: a full bar's fill is 100 px wide at the reference size.</summary>
    public static List<double> SingleFillWidths(RgbImage img, Func<double, double, bool> inOpenView)
    {
        var boxes = new List<(int x0, int x1, int y0, int y1, int n)>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (!BarFill(img.At(x, y))) continue;
                int k = boxes.FindIndex(b => x >= b.x0 - 12 && x <= b.x1 + 12 && y >= b.y0 - 6 && y <= b.y1 + 6);
                if (k < 0) boxes.Add((x, x, y, y, 1));
                else boxes[k] = (Math.Min(boxes[k].x0, x), Math.Max(boxes[k].x1, x), Math.Min(boxes[k].y0, y), Math.Max(boxes[k].y1, y), boxes[k].n + 1);
            }
        return boxes.Where(b => b.n >= 30 && b.y1 - b.y0 <= 22 && inOpenView((b.x0 + b.x1) / 2.0, (b.y0 + b.y1) / 2.0))
            .Select(b => (double)(b.x1 - b.x0 + 1)).ToList();
    }

    /// <summary>Each bar's centre and the number of fill pixels it shows (its hit points).</summary>
    public static List<(double x, double y, int fill)> Groups(RgbImage img)
    {
        var groups = new List<(double sx, double sy, int n)>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (!BarFill(img.At(x, y))) continue;
                int k = groups.FindIndex(g => Math.Abs(g.sx / g.n - x) < 60 && Math.Abs(g.sy / g.n - y) < 30);
                if (k < 0) groups.Add((x, y, 1));
                else groups[k] = (groups[k].sx + x, groups[k].sy + y, groups[k].n + 1);
            }
        return groups.Where(g => g.n >= 40).Select(g => (g.sx / g.n, g.sy / g.n, g.n)).OrderBy(c => c.Item1).ToList();
    }

}
