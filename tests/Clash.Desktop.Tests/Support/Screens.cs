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

    /// <summary>A colour under the respawn panel's half-black backdrop.</summary>
    public static (byte, byte, byte) Dimmed((byte r, byte g, byte b) c) =>
        ((byte)MathF.Round(c.r * 127 / 255f), (byte)MathF.Round(c.g * 127 / 255f), (byte)MathF.Round(c.b * 127 / 255f));

    public static bool Shows(RgbImage shot, (byte r, byte g, byte b) c, double share) => shot.ShareNear(c.r, c.g, c.b, 3) > share;
}
