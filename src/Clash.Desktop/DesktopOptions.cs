using Clash.Engine.Content;
using Clash.Engine.Hosting;
using Clash.Engine.Settings;
using Clash.Game.Network;

namespace Clash.Desktop;

/// <summary>The executable's command line, parsed once: the game's start-up switches and the program's own
/// (content, settings, window and test aids). A bad value or unknown switch is reported and the default kept.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "Usage: arena-clash [switches]";

    private CommandLine _line = null!;

    private DesktopOptions() { }

    /// <summary>The game's switches: dedicated server, host, join, player name, overview camera, plain headless.</summary>
    public LaunchOptions Game { get; } = new();
    /// <summary>"--content &lt;dir&gt;".</summary>
    public string? ContentRoot { get; private set; }
    /// <summary>"--settings-dir &lt;dir&gt;".</summary>
    public string? SettingsDirectory { get; private set; }
    /// <summary>"--scene &lt;name&gt;": start in this scene instead of the manifest's start-up scene.</summary>
    public string? Scene { get; private set; }
    /// <summary>"--quit-after-frames &lt;n&gt;": quit cleanly after n frames (0 = run until closed).</summary>
    public int QuitAfterFrames { get; private set; }
    /// <summary>"--log-input": log the keys, buttons, wheel and text the game receives.</summary>
    public bool LogInput { get; private set; }
    /// <summary>"--touch-controls": play with the match's on-screen joystick and buttons, the mouse as one finger.</summary>
    public bool TouchControls { get; private set; }
    /// <summary>"--screenshot &lt;path&gt;": save the window's picture as PNG after frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 60;
    /// <summary>"--no-frame-cap": vsync and the frame cap off, so frames run as fast as they are drawn.</summary>
    public bool NoFrameCap { get; private set; }
    /// <summary>"--frame-stats": print frame time figures at exit.</summary>
    public bool FrameStats { get; private set; }

    public IReadOnlyList<string> Problems => _line.Problems;
    /// <summary>"--help" or "-h": print <see cref="HelpText"/> and stop.</summary>
    public bool HelpRequested => _line.HelpRequested;
    public string HelpText => _line.Help(Usage);

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        o._line = CommandLine.Parse(args, [.. o.Game.Switches, .. o.OwnSwitches()]);
        return o;
    }

    private IEnumerable<CommandLineSwitch> OwnSwitches() =>
    [
        CommandLineSwitch.CheckedText("--scene", "name",
            "Start in this scene instead of the menu (e.g. Arena, or Gallery: every body with a head and weapon).",
            v => { if (v.Length == 0) return "--scene: the name is empty; it is ignored"; Scene = v; return null; }),
        CommandLineSwitch.Path(SettingsStore.DirectoryOption, "dir", "Folder of settings.json.", v => SettingsDirectory = v),
        CommandLineSwitch.Path(ContentLibrary.ContentOption, "dir", "Content folder.", v => ContentRoot = v),
        CommandLineSwitch.Number("--quit-after-frames", "n", "Quit cleanly after n frames (test aid).", 0, int.MaxValue, v => QuitAfterFrames = v),
        CommandLineSwitch.Flag("--log-input", "Log every key, mouse button, pointer move, wheel step and typed text the game receives (test aid).",
            () => LogInput = true),
        CommandLineSwitch.Flag("--touch-controls",
            "Play with the on-screen joystick, buttons and swipe area of a phone, the mouse acting as one finger.",
            () => TouchControls = true),
        CommandLineSwitch.Path("--screenshot", "file.png",
            "Save the window's picture after frame --screenshot-frame (default 60; test aid; needs a window).", v => ScreenshotPath = v),
        CommandLineSwitch.Number("--screenshot-frame", "n", "The frame to save with --screenshot.", 1, int.MaxValue, v => ScreenshotFrame = v),
        CommandLineSwitch.Flag("--no-frame-cap", "Turn vsync and the frame cap off (test aid).", () => NoFrameCap = true),
        CommandLineSwitch.Flag("--frame-stats", $"Print \"{FrameStatistics.LinePrefix} median M, p95 P, draws D\" at exit, over the frames after the first {FrameStatistics.WarmUpFrames} (test aid).",
            () => FrameStats = true),
    ];

    /// <summary>True when a window can be opened: an X11 or Wayland display is named in the environment.</summary>
    public static bool DisplayAvailable(Func<string, string?> env) =>
        !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Whether this run has no window.</summary>
    public bool Headless(Func<string, string?> env) => Game.ServerStart || Game.PlainHeadless || !DisplayAvailable(env);
}
