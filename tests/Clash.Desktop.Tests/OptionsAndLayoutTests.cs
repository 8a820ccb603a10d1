/*
 * Checks the parts of the desktop program that need no window: reading the command line, choosing
 * headless mode, resolving content paths, and the arithmetic behind text alignment, clipping and
 * lighting. Each test builds its own input, calls one entry point and compares the result, so
 * tests can run in any order. The switch table is the widest check: its rows go through the
 * parser, and the resulting options are flattened into one string that is compared whole. Only the
 * path test touches the disk, in a temporary folder it deletes, and only the lighting test needs a
 * world.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Desktop.Tests;

public class OptionsAndLayoutTests
{
    /// <summary>
    /// After the line come the server flag, screenshot path, screenshot frame, quit frame and
    /// number of problems. A rejected value leaves its default, 60 or 0, and counts as one problem.
    /// In the last row the switch after --screenshot is not taken as its path.
    /// </summary>
    [Theory]
    [InlineData("", false, null, 60, 0, 0)]
    [InlineData("-gameServerStart -gameServerPort 7777", true, null, 60, 0, 0)]
    [InlineData("--screenshot out/a.png --screenshot-frame 5 --quit-after-frames 9", false, "out/a.png", 5, 9, 0)]
    [InlineData("--quit-after-frames x", false, null, 60, 0, 1)]
    [InlineData("--quit-after-frames -3", false, null, 60, 0, 1)]
    [InlineData("--screenshot-frame 0", false, null, 60, 0, 1)]
    [InlineData("--screenshot", false, null, 60, 0, 1)]
    [InlineData("--screenshot --headless", false, null, 60, 0, 1)]
    public void Command_line_is_parsed_and_bad_values_are_reported(string line, bool server, string? shot, int shotFrame, int quitAfter, int problems)
    {
        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        // Empty values therefore cannot be written in this form; the table of argument arrays
        // below covers them.
        var o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(server, o.Game.ServerStart);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(shotFrame, o.ScreenshotFrame);
        Assert.Equal(quitAfter, o.QuitAfterFrames);
        // Only the number of problems is compared here; their wording is checked against the
        // switch table.
        Assert.Equal(problems, o.Problems.Count);
    }

    /// <summary>
    /// Writes out only what differs from the defaults, in a fixed order whatever the order of the
    /// arguments: "--touch-controls --host" gives "host touch". A switch that sets something it
    /// should not shows up as an extra word. An option missing from this list is invisible to the
    /// table test, and an explicit default, such as screenshot frame 60, looks the same as none.
    /// </summary>
    private static string Describe(DesktopOptions o) => string.Join(" ", new[]
    {
        o.Game.ServerStart ? "start" : null, o.Game.ServerPort is { } sp ? $"serverPort={sp}" : null,
        o.Game.MaxConnections is { } mc ? $"connections={mc}" : null, o.Game.OnlineScene is { } os ? $"onlineScene={os}" : null,
        o.Game.RuleName is { } r ? $"rule={r}" : null, o.Game.BotCount != 0 ? $"bots={o.Game.BotCount}" : null,
        o.Game.PlainHeadless ? "headless" : null, o.Game.Host ? "host" : null, o.Game.Address is { } a ? $"connect={a}" : null,
        o.Game.ConnectPort is { } cp ? $"connectPort={cp}" : null, o.Game.Port is { } p ? $"port={p}" : null,
        o.Game.Name is { } n ? $"name={n}" : null, o.Game.OverviewCamera ? "overview" : null,
        o.Scene is { } sc ? $"scene={sc}" : null, o.SettingsDirectory is { } sd ? $"settings={sd}" : null,
        o.ContentRoot is { } cr ? $"content={cr}" : null, o.QuitAfterFrames != 0 ? $"quitAfter={o.QuitAfterFrames}" : null,
        o.LogInput ? "logInput" : null, o.TouchControls ? "touch" : null, o.ScreenshotPath is { } shot ? $"shot={shot}" : null,
        o.ScreenshotFrame != 60 ? $"shotFrame={o.ScreenshotFrame}" : null,
    }.Where(t => t is not null));

    private const string Unknown = ": unknown switch; ignored (--help lists the switches)";

    /// <summary>
    /// The -game switches take their value from the next argument only, so "-gameBotCount=8" is
    /// unknown and the bot count stays 0. The double-dash switches that take a value accept both
    /// the next argument and "=value". A bad argument never stops the parsing: what follows it is
    /// still read.
    /// </summary>
    public static TheoryData<string[], string, string[]> Switches => new()
    {
        // arguments, what they set, the problems reported
        { ["-gameServerStart"], "start", [] },
        { ["-gameServerPort", "7777"], "serverPort=7777", [] },
        { ["-gameMaxConnections", "12"], "connections=12", [] },
        { ["-gameOnlineScene", "Arena2"], "onlineScene=Arena2", [] },
        { ["-gameRule", "Duel"], "rule=Duel", [] },
        { ["-gameBotCount", "8"], "bots=8", [] },
        { ["-gameBotCount=8"], "", ["-gameBotCount=8" + Unknown] },
        { ["--host", "--port", "7777"], "host port=7777", [] },
        { ["--host", "--port=7777"], "host port=7777", [] },
        { ["--connect", "127.0.0.1:7000"], "connect=127.0.0.1 connectPort=7000", [] },
        { ["--connect=127.0.0.1:7000"], "connect=127.0.0.1 connectPort=7000", [] },
        { ["--name", "Hosta"], "name=Hosta", [] },
        { ["--name=Hosta"], "name=Hosta", [] },
        { ["--overview-camera"], "overview", [] },
        { ["--scene", "Gallery"], "scene=Gallery", [] },
        { ["--scene=Gallery"], "scene=Gallery", [] },
        { ["--settings-dir", "/tmp/s"], "settings=/tmp/s", [] },
        { ["--settings-dir=/tmp/s"], "settings=/tmp/s", [] },
        { ["-a", "--content", "/x/c"], "content=/x/c", ["-a" + Unknown] },
        { ["--content=/x/d"], "content=/x/d", [] },
        { ["--headless"], "headless", [] },
        { ["--quit-after-frames", "9"], "quitAfter=9", [] },
        { ["--quit-after-frames=9"], "quitAfter=9", [] },
        { ["--log-input"], "logInput", [] },
        { ["--touch-controls", "--host"], "host touch", [] },
        { ["--touch-controls=1"], "", ["--touch-controls takes no value; '--touch-controls=1' is ignored"] },
        { ["--screenshot", "out/a.png"], "shot=out/a.png", [] },
        { ["--screenshot=out/a.png"], "shot=out/a.png", [] },
        { ["--screenshot-frame", "5"], "shotFrame=5", [] },
        { ["--screenshot-frame=5"], "shotFrame=5", [] },
        // An empty path is a warning and the default is used.
        { ["--content", ""], "", ["--content: the path is empty; the default is used"] },
        { ["--settings-dir="], "", ["--settings-dir: the path is empty; the default is used"] },
        { ["--screenshot", ""], "", ["--screenshot: the path is empty; the default is used"] },
        { ["--scene", ""], "", ["--scene: the name is empty; it is ignored"] },
        { ["--screenshot-frame", "0"], "", ["--screenshot-frame: '0' is not a whole number of at least 1; the default is kept"] },
        { ["--quit-after-frames", "-3"], "", ["--quit-after-frames: '-3' is not a whole number of at least 0; the default is kept"] },
        // A typo is reported once however often it is given, and the rest still counts.
        { ["--hedless", "--quit-after-frames", "3", "--hedless", "--hedless=1"], "quitAfter=3", ["--hedless" + Unknown] },
        { ["--screenshot", "--hedless"], "", ["--screenshot has no value; it is ignored", "--hedless" + Unknown] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_switch_is_read_by_the_one_parser(string[] args, string set, string[] problems)
    {
        var o = DesktopOptions.Parse(args);
        // Comparing the whole string also proves that nothing else was set.
        Assert.Equal(set, Describe(o));
        // The texts must match exactly and in the order they were reported.
        Assert.Equal(problems, o.Problems);
        Assert.False(o.HelpRequested);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_switch_of_the_program(string help)
    {
        // Help has to be recognised between other switches, even with an unknown one after it.
        var o = DesktopOptions.Parse(["-gameServerStart", help, "--bogus"]);
        Assert.True(o.HelpRequested);
        var text = o.HelpText;
        Assert.StartsWith(DesktopOptions.Usage, text);
        // This list is kept by hand, so a new switch is only checked once its row is added here.
        foreach (var row in new[]
        {
            "-gameServerStart", "-gameServerPort <port>", "-gameMaxConnections <n>", "-gameOnlineScene <scene>", "-gameRule <name>",
            "-gameBotCount <n>", "--host", "--port <port>", "--connect <host[:port]>", "--name <name>", "--overview-camera", "--headless",
            "--scene <name>", "--settings-dir <dir>", "--content <dir>", "--quit-after-frames <n>", "--log-input", "--touch-controls",
            "--screenshot <file.png>", "--screenshot-frame <n>", "--help, -h",
        })
            Assert.Contains("\n  " + row + " ", text);
    }

    /// <summary>
    /// Either display variable is enough for a window, and an empty one counts as unset. The server
    /// flag and --headless win even when a display is there.
    /// </summary>
    [Theory]
    [InlineData("", null, null, true)]
    [InlineData("", ":0", null, false)]
    [InlineData("", null, "wayland-0", false)]
    [InlineData("", "", "", true)]
    [InlineData("-gameServerStart", ":0", null, true)]
    [InlineData("--headless", ":0", null, true)]
    public void Runs_headless_for_the_server_flag_or_without_a_display(string line, string? display, string? wayland, bool headless)
    {
        var o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Replaces the real environment, so the result does not depend on the machine running the
        // test.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        Assert.Equal(headless, o.Headless(Env));
    }

    /// <summary>
    /// Null means the path is refused. "textures/../../outside.png" first returns to the root and
    /// then climbs above it. A rooted path matters because Path.Combine would drop the content
    /// folder in front of it.
    /// </summary>
    [Theory]
    [InlineData("textures/panel.png", "textures/panel.png")]
    [InlineData("textures/panel", "textures/panel.png")]     // extension optional
    [InlineData("textures/missing", "textures/missing")]     // reported missing by the caller
    [InlineData("../outside.png", null)]
    [InlineData("textures/../../outside.png", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("", null)]
    public void Texture_paths_stay_inside_the_content_folder(string contentPath, string? expected)
    {
        var root = Directory.CreateTempSubdirectory("arena-clash-tex-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "textures"));
            // One byte is enough, since resolving looks for the file and does not decode it.
            File.WriteAllBytes(Path.Combine(root, "textures", "panel.png"), [1]);
            var got = Program.ResolveContentFile(root, contentPath);
            Assert.Equal(expected is null ? null : Path.Combine(root, expected), got);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The space left over is 200 - 100 = 100 across and 60 - 20 = 40 down. Left, centre and right
    /// add 0, 50 or 100 to x = 10; upper, middle and lower add 0, 20 or 40 to y = 20, as y grows
    /// downwards.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 10, 20)]
    [InlineData(TextAlign.MiddleCenter, 60, 40)]
    [InlineData(TextAlign.LowerRight, 110, 60)]
    [InlineData(TextAlign.MiddleLeft, 10, 40)]
    [InlineData(TextAlign.UpperRight, 110, 20)]
    [InlineData(TextAlign.LowerCenter, 60, 60)]
    public void Text_is_aligned_in_its_box(TextAlign align, float x, float y)
    {
        // Box 10,20 200x60; text 100x20.
        Assert.Equal(new Vector2(x, y), OverlayPainter.AlignedPosition(new Rect(10, 20, 200, 60), new Vector2(100, 20), align));
    }

    /// <summary>
    /// In the second row the overlap would run from x = 200 back to 100, a width of -100, which
    /// must come out as 0 while the height stays 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 100, 50, 50, 100, 100, 50, 50, 50, 50)]
    [InlineData(0, 0, 100, 100, 200, 0, 10, 10, 200, 0, 0, 10)]   // apart: empty
    [InlineData(10, 10, 20, 20, 0, 0, 100, 100, 10, 10, 20, 20)]  // inside
    public void Clip_rectangles_intersect(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh,
        float x, float y, float w, float h)
    {
        var r = OverlayPainter.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh));
        Assert.Equal(w, r.Width); Assert.Equal(h, r.Height);
        // An empty result has no meaningful position, so its corner is left unchecked.
        if (w > 0 && h > 0) { Assert.Equal(x, r.X); Assert.Equal(y, r.Y); }
    }

    /// <summary>
    /// Each channel is surface × (ambient + light × intensity × cosine), with the cosine at least
    /// 0. Row one gives 0.5 × (0.4 + 1) = 0.7, and row two keeps only 0.5 × 0.4 = 0.2. In row three
    /// 1 × (0.4 + 2) = 2.4 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0, -1, 0, 1, 1, 1, 1.0f, 0.4f, 0.7f, 0.7f, 0.7f)]   // light straight down on an up face
    [InlineData(0.5f, 0.5f, 0.5f, 0, 1, 0, 1, 1, 1, 1.0f, 0.4f, 0.2f, 0.2f, 0.2f)]    // from below: ambient only
    [InlineData(1f, 0.5f, 0f, 0, -1, 0, 1, 1, 1, 2.0f, 0.4f, 1f, 1f, 0f)]             // clamped
    public void Lighting_is_ambient_plus_lambert(float r, float g, float b, float dx, float dy, float dz,
        float lr, float lg, float lb, float intensity, float ambient, float er, float eg, float eb)
    {
        using var world = new World();
        using var _ = world.Enter();
        var o = new SceneObject("sun", world);
        // The light points along Y here, so Z serves as the up vector; Y would be parallel to the
        // view direction and leave the rotation undefined.
        o.Transform.Rotation = MathUtil.LookRotation(new Vector3(dx, dy, dz), Vector3.UnitZ);
        var light = o.AddComponent<DirectionalLight>();
        light.color = new Color(lr, lg, lb); light.intensity = intensity; light.ambient = new Color(ambient, ambient, ambient);
        var c = Lighting.Shade(new Color(r, g, b), Vector3.UnitY, light);
        Assert.Equal(er, c.R, 3); Assert.Equal(eg, c.G, 3); Assert.Equal(eb, c.B, 3);
        light.Enabled = false;
        // A disabled light must not be found as the scene's light, and with no other in this world
        // the answer is null.
        Assert.Null(Lighting.SceneLight(world));
    }
}
