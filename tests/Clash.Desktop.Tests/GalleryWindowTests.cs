/*
 * Starts the game on its gallery scene in a virtual display and judges the picture by colour
 * alone. Captures repeat until each of four equal vertical strips shows enough pixels that are not
 * backdrop, or until time runs out. Each strip becomes a normalised colour histogram, and the
 * strips are then compared in pairs. The log and the exit code are checked last.
 */
using System.Diagnostics;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

/// <summary>The character gallery in a real window: every body with a head and a weapon attached, told apart on screen.</summary>
[Collection("desktop process")]
public sealed class GalleryWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each run gets a settings
    /// directory of its own.
    /// </summary>
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;

    public GalleryWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        // A directory that can't be removed because of an IOException must not turn a finished
        // test into a failure.
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    // Coarse colour histogram of one vertical strip, leaving out the two backdrop colours.
    private static Dictionary<int, double> Histogram(RgbImage img, int x0, int x1, (byte r, byte g, byte b)[] backdrop, out double foreground)
    {
        var counts = new Dictionary<int, double>();
        long n = 0, all = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                all++;
                var (r, g, b) = img.At(x, y);
                if (backdrop.Any(c => Math.Abs(c.r - r) <= 12 && Math.Abs(c.g - g) <= 12 && Math.Abs(c.b - b) <= 12)) continue;
                // Three bits per channel give keys from 0 to 511: (200, 100, 50) becomes 6, 3, 1
                // and so 384 + 24 + 1 = 409.
                var key = (r >> 5) << 6 | (g >> 5) << 3 | (b >> 5);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                n++;
            }
        foreground = n / (double)all;
        // Dividing by the foreground count makes the shares add up to 1, so a large and a small
        // figure can be compared. The Max guards against a strip of pure backdrop.
        foreach (var k in counts.Keys.ToList()) counts[k] /= Math.Max(n, 1);
        return counts;
    }

    /// <summary>
    /// Ranges from 0 for equal shares to 2 for strips with no colour in common; shares of 0.6/0.4
    /// against 0.5/0.5 give 0.2.
    /// </summary>
    private static double Distance(Dictionary<int, double> a, Dictionary<int, double> b) =>
        a.Keys.Union(b.Keys).Sum(k => Math.Abs(a.GetValueOrDefault(k) - b.GetValueOrDefault(k)));

    [Fact]
    public void Each_body_shows_with_its_head_and_weapon_and_no_two_look_alike()
    {
        using var x = new X11Display(_display.Name);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
        };
        using var game = new GameProcess(["--settings-dir", _settings, "--scene", "Gallery"], env);
        var sw = Stopwatch.StartNew();
        ulong window = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited && window == 0)
        {
            var found = x.FindWindows("Arena Clash");
            if (found.Count > 0) window = found[0]; else Thread.Sleep(100);
        }
        Assert.True(window != 0, "no window appeared\n" + game.Describe());

        // Backdrop: the clear colour and the lit stage, sampled where no model stands.
        RgbImage? shot = null;
        double[] fg = new double[4];
        List<Dictionary<int, double>> strips = new();
        // The stopwatch has run since before the window search, so 120 s is a total, leaving at
        // least 30 s here.
        while (sw.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
        {
            Thread.Sleep(300);
            shot = x.Capture(window);
            if (shot is null) continue;
            var backdrop = new[] { shot.At(5, 5), shot.At(shot.Width / 2, shot.Height - 150) };
            strips.Clear();
            var w = shot.Width / 4;
            for (int i = 0; i < 4; i++) strips.Add(Histogram(shot, i * w, (i + 1) * w, backdrop, out fg[i]));
            // Shares, strips and shot all come from the same capture when the loop stops here.
            if (fg.All(f => f > 0.03)) break;
        }
        Assert.NotNull(shot);
        shot!.SavePng(Path.Combine(Paths.Artifacts, "window-gallery.png"));
        for (int i = 0; i < 4; i++) Assert.True(fg[i] > 0.03, $"strip {i} shows almost nothing ({fg[i]:P1})\n" + game.Describe());
        // Above 0.5 means that over a quarter of one figure's colour share lies in different bins
        // from the other's.
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(Distance(strips[i], strips[j]) > 0.5, $"strips {i} and {j} look alike ({Distance(strips[i], strips[j]):F2})");
        Assert.Contains("Window open", game.Output);
        Assert.DoesNotContain("has no character model", game.Output);
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
