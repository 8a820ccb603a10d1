using System.Diagnostics;

namespace Clash.Desktop.Tests.Support;

/// <summary>Waiting for the program's window and for what it shows, bounded in time.</summary>
public static class Screens
{
    /// <summary>The program's window once it appears, moved to the screen's corner.</summary>
    public static ulong WaitForWindow(X11Display x, GameProcess game, Stopwatch sw)
    {
        var window = TwoWindowMatchTests.WaitForNewWindow(x, game, new HashSet<ulong>(), sw);
        Assert.True(window != 0, "no window appeared\n" + game.Describe());
        x.Move(window, 0, 0);
        return window;
    }

    /// <summary>The first picture of the window that <paramref name="seen"/> accepts, else the last one taken when
    /// <paramref name="sw"/> reaches <paramref name="until"/> or the program ends.</summary>
    public static RgbImage? WaitFor(X11Display x, ulong window, GameProcess game, Stopwatch sw, TimeSpan until, Func<RgbImage, bool> seen)
    {
        RgbImage? shot = null;
        while (sw.Elapsed < until && !game.HasExited)
        {
            shot = x.Capture(window);
            if (shot is not null && seen(shot)) return shot;
            Thread.Sleep(200);
        }
        return shot;
    }

    /// <summary>The first picture of the window that a later frame of the game drew alike (a fade or a change has run
    /// its course), else null when <paramref name="within"/> passes or the program ends first. Needs --log-input.</summary>
    public static RgbImage? WaitForStill(X11Display x, ulong window, GameProcess game, X11Input input, TimeSpan within)
    {
        var sw = Stopwatch.StartNew();
        var last = x.Capture(window);
        while (sw.Elapsed < within && !game.HasExited)
        {
            LoggedInput.AFrameLater(input, game);
            var now = x.Capture(window);
            if (last is not null && now is not null && now.Rgb.AsSpan().SequenceEqual(last.Rgb)) return now;
            last = now;
        }
        return null;
    }

    /// <summary>A colour under the respawn panel's half-black backdrop.</summary>
    public static (byte, byte, byte) Dimmed((byte r, byte g, byte b) c) =>
        ((byte)MathF.Round(c.r * 127 / 255f), (byte)MathF.Round(c.g * 127 / 255f), (byte)MathF.Round(c.b * 127 / 255f));

    public static bool Shows(RgbImage shot, (byte r, byte g, byte b) c, double share) => shot.ShareNear(c.r, c.g, c.b, 3) > share;
}
