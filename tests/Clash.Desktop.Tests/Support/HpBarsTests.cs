/*
 * Checks HpBars.Whole against small synthetic screenshots whose answers are known. Each scene
 * paints panels onto a plain floor in call order, so a later panel covers an earlier one, and
 * lists the fill widths that should be read back. Panels are placed with HpBars' own gap, inset
 * and size constants, so their geometry follows the reader's. The test draws one scene by its name
 * and compares the fills.
 */
namespace Clash.Desktop.Tests.Support;

/// <summary>Overlapping overhead panels drawn as the game draws them (nearer ones last), and which bars the
/// screenshot reading takes for whole.</summary>
public sealed class HpBarsTests
{
    private static readonly (byte r, byte g, byte b) Floor = (104, 152, 86), Fill = (60, 200, 90);

    private sealed class Picture
    {
        public readonly RgbImage Image = new(400, 200, new byte[400 * 200 * 3]);

        public Picture()
        {
            for (int y = 0; y < Image.Height; y++) for (int x = 0; x < Image.Width; x++) Set(x, y, Floor);
        }

        /// <summary>
        /// Nothing is clipped: a column outside 0 to 399 would land in a neighbouring row, so
        /// scenes must keep their panels inside the picture.
        /// </summary>
        private void Set(int x, int y, (byte r, byte g, byte b) c)
        {
            var o = (y * Image.Width + x) * 3;
            Image.Rgb[o] = c.r; Image.Rgb[o + 1] = c.g; Image.Rgb[o + 2] = c.b;
        }

        // The panels' dark backing at its alpha of 0.8.
        private void Darken(int x, int y)
        {
            var c = Image.At(x, y);
            // Blends with what is already there, so overlapping backings get darker: the floor
            // (104, 152, 86) becomes (41, 51, 48), and a second backing takes its red down to 29.
            static byte Mix(byte under, double over) => (byte)Math.Round(0.8 * over + 0.2 * under);
            Set(x, y, (Mix(c.r, 25.5), Mix(c.g, 25.5), Mix(c.b, 38.25)));
        }

        /// <summary>A fighter's level box and hp bar with its track's left edge at (x, top).</summary>
        public Picture Panel(int x, int top, int fill)
        {
            var level = x - HpBars.Gap - HpBars.LevelWidth;
            for (int y = top; y < top + HpBars.Height; y++)
            {
                for (int i = level; i < level + HpBars.LevelWidth; i++) Darken(i, y);
                for (int i = x; i < x + HpBars.TrackWidth; i++) Darken(i, y);
            }
            // The fill is opaque and must come after the backing, which would otherwise darken it.
            for (int y = top + HpBars.Inset; y < top + HpBars.Height - HpBars.Inset; y++)
                for (int i = x + HpBars.Inset; i < x + HpBars.Inset + fill; i++) Set(i, y, Fill);
            // The level number and the hp text in their middle rows.
            for (int y = top + 5; y < top + 15; y++)
            {
                for (int i = level + 15; i < level + 19; i++) Set(i, y, (255, 210, 60));
                for (int i = x + 30; i < x + 72; i += 3) Set(i, y + 1, (255, 255, 255));
            }
            return this;
        }

        /// <summary>The defeat panel's half-black backdrop over everything.</summary>
        public Picture Dimmed()
        {
            // Integer division rounds down: the fill (60, 200, 90) becomes (29, 99, 44).
            for (int i = 0; i < Image.Rgb.Length; i++) Image.Rgb[i] = (byte)(Image.Rgb[i] * 127 / 255);
            return this;
        }
    }

    /// <summary>
    /// In the lined-up scene the nearer level box starts exactly 70 pixels into the farther bar's
    /// fill, so what stays visible resembles a hurt bar of 70; only the nearer bar's full fill may
    /// be reported.
    /// </summary>
    private static readonly Dictionary<string, (Func<Picture, Picture> draw, int[] fills)> Drawn = new()
    {
        ["a full bar alone"] = (p => p.Panel(100, 50, HpBars.FullFill), [HpBars.FullFill]),
        ["a hurt bar alone"] = (p => p.Panel(100, 50, 60), [60]),
        ["a hurt bar drawn over a full one"] = (p => p.Panel(120, 44, HpBars.FullFill).Panel(100, 50, 60), [60]),
        ["a full bar drawn over a hurt one"] = (p => p.Panel(120, 44, 60).Panel(100, 50, HpBars.FullFill), [HpBars.FullFill]),
        ["a bar covered at its left end"] = (p => p.Panel(100, 50, HpBars.FullFill).Panel(40, 50, 90), [90]),
        ["a full bar whose right part a nearer level box covers, lined up to the pixel"] =
            (p => p.Panel(60, 50, HpBars.FullFill).Panel(60 + HpBars.Inset + 70 + HpBars.Gap + HpBars.LevelWidth, 50, HpBars.FullFill),
                [HpBars.FullFill]),
        ["bars under the defeat panel's backdrop"] = (p => p.Panel(100, 50, 60).Dimmed(), []),
    };

    public static TheoryData<string> Scenes => new(Drawn.Keys);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Only_bars_drawn_whole_are_read(string scene)
    {
        var (draw, fills) = Drawn[scene];
        var found = HpBars.Whole(draw(new Picture()).Image).Select(b => b.fill).Order().ToArray();
        // Both sides are sorted, so the order of finding is free, but a missing, extra or
        // duplicate bar fails.
        Assert.True(fills.Order().SequenceEqual(found), $"read [{string.Join(", ", found)}]");
    }
}
