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

    public DedicatedServerWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        foreach (var d in new[] { _serverSettings, _clientSettings })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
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
            "--name", "Watcher", "--overview-camera"], withDisplay);
        using var x = new X11Display(_display.Name);
        var sw = Stopwatch.StartNew();
        var window = TwoWindowMatchTests.WaitForNewWindow(x, watcher, new HashSet<ulong>(), sw);
        Assert.True(window != 0, "no window appeared\n" + watcher.Describe());

        // A fight shows as bars that are no longer full: hit points lost to a weapon. A full fill is 100 px wide.
        int mostBars = 0;
        double narrowest = double.MaxValue;
        RgbImage? best = null;
        // Bar centres far enough from the HUD's panels (the stats top left, the score board top right) that no
        // panel can cover part of a bar: the middle of the view, and the whole band below the score board.
        static bool OpenView(double x, double y) =>
            (x > 420 && x < 790 && y > 190 && y < 660) || (x > 360 && x < 920 && y > 385 && y < 660);
        // A hurt fighter counts only while it stands clear of the others, which in a busy fight is a moment now and
        // then: look often.
        while (sw.Elapsed < TimeSpan.FromSeconds(240) && !watcher.HasExited && !server.HasExited)
        {
            Thread.Sleep(150);
            var shot = x.Capture(window);
            if (shot is null) continue;
            mostBars = Math.Max(mostBars, HpBars.Find(shot).Count);
            var widths = HpBars.SingleFillWidths(shot, OpenView);
            if (widths.Count > 0 && widths.Min() < narrowest) { narrowest = widths.Min(); best = shot; }
            if (mostBars >= 3 && narrowest < 80) break;
        }
        best?.SavePng(Path.Combine(Paths.Artifacts, "dedicated-watcher.png"));
        Assert.True(mostBars >= 3, $"the window should show the bots and the watcher (most bars seen: {mostBars})\n" + watcher.Describe());
        Assert.True(narrowest < 80, $"no fighter lost hit points on screen (narrowest fill {narrowest:F0} px of 100)\n" + server.Describe());

        x.RequestClose(window);
        Assert.Equal(0, watcher.WaitForExit(TimeSpan.FromSeconds(60)));
        server.Terminate();
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
