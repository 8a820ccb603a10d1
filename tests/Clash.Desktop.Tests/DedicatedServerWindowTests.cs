using System.Diagnostics;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

/// <summary>A dedicated server with bots, started as an operator would, and a desktop window joined to it that
/// shows the fight.</summary>
[Collection("desktop process")]
public sealed class DedicatedServerWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _serverSettings = Directory.CreateTempSubdirectory("arena-clash-server-").FullName;
    private readonly string _clientSettings = Directory.CreateTempSubdirectory("arena-clash-watcher-").FullName;

    public DedicatedServerWindowTests(VirtualDisplay display)
    {
        _display = display;
        // A returning player: the first-start policy panel would cover most of the view, and its yellow texts
        // pass for the respawn button.
        PlayerSettings.AcceptedPrivacyPolicy(_clientSettings);
    }

    public void Dispose()
    {
        foreach (var d in new[] { _serverSettings, _clientSettings })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    // The respawn panel's button, which shows once the respawn delay has passed.
    private static readonly (byte r, byte g, byte b) RespawnYellow = (242, 178, 51);

    /// <summary>A hurt fighter's fill stops at least this far short of the full width (one hit takes about 8 px).</summary>
    private const int HurtBy = 3;

    // The HUD's panels (the stats top left, the leave button and score board top right) draw over the view: a bar
    // under their edge could pass for a hurt one.
    private static bool ClearOfHud((int x, int y, int fill) bar)
    {
        const int margin = 4;
        var left = bar.x - HpBars.Gap - HpBars.LevelWidth;
        var right = bar.x + HpBars.TrackWidth;
        var underStats = left < 376 + margin && bar.y < 168 + margin;
        var underScores = right > 854 - margin && bar.y < 361 + margin;
        return !underStats && !underScores;
    }

    private static (int x, int y)? RespawnButton(RgbImage shot)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.At(x, y);
                if (Math.Abs(c.r - RespawnYellow.r) > 6 || Math.Abs(c.g - RespawnYellow.g) > 6 || Math.Abs(c.b - RespawnYellow.b) > 6) continue;
                sx += x; sy += y; n++;
            }
        return n < 3000 ? null : ((int)(sx / n), (int)(sy / n));
    }

    [Fact]
    public void A_window_joined_to_a_dedicated_server_shows_bots_fighting()
    {
        var port = Paths.FreePort();
        var noDisplay = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
        };
        using var server = new GameProcess(["-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "6",
            "--settings-dir", _serverSettings], noDisplay);
        Assert.True(server.WaitForOutput("Running as server in batch mode", TimeSpan.FromSeconds(90)), server.Describe());
        Assert.True(server.WaitForOutput($"Server listening on port {port}", TimeSpan.FromSeconds(90)), server.Describe());

        var withDisplay = new Dictionary<string, string?>(noDisplay) { ["DISPLAY"] = _display.Name };
        using var watcher = new GameProcess(["--settings-dir", _clientSettings, "--connect", $"127.0.0.1:{port}",
            "--name", "Watcher", "--overview-camera", "--log-input"], withDisplay);
        using var x = new X11Display(_display.Name);
        var sw = Stopwatch.StartNew();
        var window = TwoWindowMatchTests.WaitForNewWindow(x, watcher, new HashSet<ulong>(), sw);
        Assert.True(window != 0, "no window appeared\n" + watcher.Describe());
        // Clicks land where the screenshot shows the button.
        x.Move(window, 0, 0);
        using var input = new X11Input(_display.Name);

        // A fight shows as a bar that is no longer full: hit points lost to a weapon. Bars of fighters in a fight
        // overlap; the nearest one draws whole, so any hurt fighter on top of a crowd or standing alone counts.
        int mostBars = 0, respawns = 0;
        int narrowest = int.MaxValue;
        RgbImage? best = null;
        while (sw.Elapsed < TimeSpan.FromSeconds(240) && !watcher.HasExited && !server.HasExited)
        {
            Thread.Sleep(150);
            var shot = x.Capture(window);
            if (shot is null) continue;
            // The bots hunt the watcher's fighter too. Once it falls, the defeat panel dims the whole view until
            // the player respawns: press the button as a player would.
            if (RespawnButton(shot) is { } button)
            {
                LoggedInput.ClickAt(input, watcher, (button.x, button.y));
                // Off the button again: the next defeat's button then shows in its own colour, not hovered.
                LoggedInput.PointAt(input, watcher, (640, 700));
                respawns++;
                continue;
            }
            mostBars = Math.Max(mostBars, HpBars.Find(shot).Count);
            var whole = HpBars.Whole(shot).Where(ClearOfHud).ToList();
            if (whole.Count > 0 && whole.Min(b => b.fill) < narrowest) { narrowest = whole.Min(b => b.fill); best = shot; }
            if (mostBars >= 3 && narrowest <= HpBars.FullFill - HurtBy) break;
        }
        best?.SavePng(Path.Combine(Paths.Artifacts, "dedicated-watcher.png"));
        Assert.True(mostBars >= 3, $"the window should show the bots and the watcher (most bars seen: {mostBars})\n" + watcher.Describe());
        Assert.True(narrowest <= HpBars.FullFill - HurtBy,
            $"no fighter lost hit points on screen (narrowest whole fill {(narrowest == int.MaxValue ? "none" : narrowest.ToString())} px of {HpBars.FullFill}, "
            + $"{respawns} respawn click(s))\nserver:\n{server.Describe()}\nwatcher:\n{watcher.Describe()}");

        x.RequestClose(window);
        Assert.Equal(0, watcher.WaitForExit(TimeSpan.FromSeconds(60)));
        server.Terminate();
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
