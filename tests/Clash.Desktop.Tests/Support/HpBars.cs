namespace Clash.Desktop.Tests.Support;

/// <summary>Finds the fighters' hp bars in a screenshot.</summary>
public static class HpBars
{
    // Every fighter carries an hp bar whose fill is this green; the overlay is drawn over the 3D view, so each
    // fighter in view shows one bar.
    public static bool BarFill((byte r, byte g, byte b) c) => Math.Abs(c.r - 60) <= 8 && Math.Abs(c.g - 200) <= 8 && Math.Abs(c.b - 90) <= 8;

    /// <summary>Centres of the hp bars on screen (pixels of the fill colour grouped when closer than 60 px).</summary>
    public static List<(double x, double y)> Find(RgbImage img) => Groups(img).Select(g => (g.x, g.y)).ToList();

    // A fighter's overhead panel at the reference size (1280x720): the level box, a gap, then the bar's track with
    // the fill inset in it. The track is 22 px tall; the hp text covers its middle rows, the level number the level
    // box's.
    public const int LevelWidth = 34, Gap = 2, TrackWidth = 102, Height = 22, Inset = 2;
    public const int FullFill = TrackWidth - 2 * Inset;
    // The rows free of the hp text and the level number: the border above and below the fill, and the fill's top
    // and bottom rows.
    private static readonly int[] BorderRows = [0, 1, Height - 2, Height - 1];
    private static readonly int[] FillRows = [2, 3, 4, 16, 17, 18, 19];

    /// <summary>The track's and level box's dark colour, at its alpha over whatever is behind it.</summary>
    private static bool TrackDark((byte r, byte g, byte b) c) => c.r is >= 14 and <= 78 && c.g is >= 14 and <= 78 && c.b is >= 24 and <= 88;

    /// <summary>The level number's yellow.</summary>
    private static bool LevelDigit((byte r, byte g, byte b) c) => c.r > 180 && c.g > 140 && c.b < 120;

    /// <summary>
    /// The bars drawn whole, over anything they overlap: the track's left edge, its top and the fill's width in
    /// pixels (<see cref="FullFill"/> at full hit points). Nearer panels draw over farther ones, so in a crowd the
    /// nearest bar still counts; a bar something covers does not.
    /// </summary>
    public static List<(int x, int y, int fill)> Whole(RgbImage img)
    {
        var found = new List<(int x, int y, int fill)>();
        for (int y = 0; y + Height <= img.Height; y++)
            for (int x = LevelWidth + Gap + Inset; x + FullFill + Inset <= img.Width; x++)
            {
                // The fill's first pixel, with the track's border to its left and above.
                if (!BarFill(img.At(x, y + Inset)) || !TrackDark(img.At(x - 1, y + Inset)) || !TrackDark(img.At(x - 2, y + Inset))
                    || !TrackDark(img.At(x, y))) continue;
                int fill = 0;
                while (fill < FullFill && BarFill(img.At(x + fill, y + Inset))) fill++;
                if (IsWhole(img, x - Inset, y, fill)) found.Add((x - Inset, y, fill));
            }
        return found;
    }

    private static bool IsWhole(RgbImage img, int track, int top, int fill)
    {
        var level = track - Gap - LevelWidth;
        bool Dark(int x, int y) => TrackDark(img.At(x, y));
        bool DarkSpan(int x0, int x1, int y) { for (int x = x0; x < x1; x++) if (!Dark(x, y)) return false; return true; }
        foreach (var r in BorderRows)
            if (!DarkSpan(level, level + LevelWidth, top + r) || !DarkSpan(track, track + TrackWidth, top + r)) return false;
        var fillEnd = track + Inset + fill;
        foreach (var r in FillRows)
        {
            var y = top + r;
            if (!DarkSpan(level, level + LevelWidth, y) || !DarkSpan(track, track + Inset, y)
                || !DarkSpan(fillEnd, track + TrackWidth, y)) return false;
            for (int x = track + Inset; x < fillEnd; x++) if (!BarFill(img.At(x, y))) return false;
        }
        // A full bar whose right part a nearer panel's level box covers, lined up to the pixel, would pass for an
        // emptied track: the number in that box gives it away.
        for (int y = top + 5; y < top + Height - 5; y++)
            for (int x = fillEnd; x < Math.Min(img.Width, fillEnd + LevelWidth); x++)
                if (LevelDigit(img.At(x, y))) return false;
        return true;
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
