using System.Diagnostics;

namespace Clash.Desktop.Tests.Support;

/// <summary>Waiting for what a game window shows, judged by its colours.</summary>
public static class WindowWaits
{
    /// <summary>Captures until <paramref name="seen"/> holds, the time is up or the game exits; the last capture.</summary>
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

    /// <summary>The first window of that title, waiting for it to appear.</summary>
    public static ulong FindWindow(X11Display x, GameProcess game, string title, TimeSpan until)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < until && !game.HasExited)
        {
            var found = x.FindWindows(title);
            if (found.Count > 0) return found[0];
            Thread.Sleep(100);
        }
        return 0;
    }
}
