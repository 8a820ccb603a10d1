using System.Globalization;

namespace Clash.Desktop;

/// <summary>What the desktop executable takes from its command line. Options it does not know are left for the
/// game (they stay in World.CommandLine); a bad value is reported and ignored.</summary>
public sealed class DesktopOptions
{
    public const string ServerStartFlag = "-gameServerStart";

    /// <summary>"-gameServerStart": run as a dedicated server, without a window.</summary>
    public bool ServerStart { get; private set; }
    /// <summary>"--screenshot &lt;path&gt;": save the window's picture as PNG after frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 60;
    /// <summary>"--quit-after-frames &lt;n&gt;": quit cleanly after n frames (0 = run until closed).</summary>
    public int QuitAfterFrames { get; private set; }
    /// <summary>"--headless": no window even with a display.</summary>
    public bool ForceHeadless { get; private set; }
    /// <summary>"--scene &lt;name&gt;": start in this scene instead of the manifest's start-up scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>"--log-input": log the keys, buttons, wheel and text the game receives.</summary>
    public bool LogInput { get; private set; }
    public List<string> Problems { get; } = new();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case ServerStartFlag: o.ServerStart = true; break;
                case "--headless": o.ForceHeadless = true; break;
                case "--log-input": o.LogInput = true; break;
                case "--scene":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-')) o.Scene = args[++i];
                    else o.Problems.Add("--scene needs a scene name");
                    break;
                case "--screenshot":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-')) o.ScreenshotPath = args[++i];
                    else o.Problems.Add("--screenshot needs a file path");
                    break;
                case "--screenshot-frame":
                    if (TakeCount(args, ref i, a, o, min: 1) is { } sf) o.ScreenshotFrame = sf;
                    break;
                case "--quit-after-frames":
                    if (TakeCount(args, ref i, a, o, min: 0) is { } qf) o.QuitAfterFrames = qf;
                    break;
            }
        }
        return o;
    }

    private static int? TakeCount(IReadOnlyList<string> args, ref int i, string name, DesktopOptions o, int min)
    {
        if (i + 1 >= args.Count) { o.Problems.Add($"{name} needs a number"); return null; }
        var v = args[++i];
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        o.Problems.Add($"{name}: '{v}' is not a whole number of at least {min}; ignored");
        return null;
    }

    /// <summary>True when a window can be opened: an X11 or Wayland display is named in the environment.</summary>
    public static bool DisplayAvailable(Func<string, string?> env) =>
        !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Whether this run has no window.</summary>
    public bool Headless(Func<string, string?> env) => ServerStart || ForceHeadless || !DisplayAvailable(env);
}
