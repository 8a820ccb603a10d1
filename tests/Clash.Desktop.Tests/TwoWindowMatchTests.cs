using System.Diagnostics;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

/// <summary>Two real windows on one machine: one hosts, one joins over loopback; both show both fighters,
/// and a key held in the joining window moves its fighter on both screens.</summary>
[Collection("desktop process")]
public sealed class TwoWindowMatchTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _hostSettings = Directory.CreateTempSubdirectory("arena-clash-host-").FullName;
    private readonly string _clientSettings = Directory.CreateTempSubdirectory("arena-clash-client-").FullName;

    public TwoWindowMatchTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        foreach (var d in new[] { _hostSettings, _clientSettings })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    internal static Dictionary<string, string?> Env(string display) => new()
    {
        ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null,
        ["ARENA_CLASH_SETTINGS_DIR"] = null, ["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255",
    };

    internal static ulong WaitForNewWindow(X11Display x, GameProcess game, ISet<ulong> known, Stopwatch sw)
    {
        while (sw.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
        {
            var w = x.FindWindows("Arena Clash").FirstOrDefault(id => !known.Contains(id));
            if (w != 0) return w;
            Thread.Sleep(100);
        }
        return 0;
    }

    [Fact]
    public void Host_and_joiner_each_show_both_fighters_and_a_held_key_moves_one_on_both_screens()
    {
        var port = Paths.FreePort();
        // Each program on a screen of its own, as on two machines: windows never cover each other, and the
        // keyboard of the second screen reaches only the joining program.
        using var secondDisplay = VirtualDisplay.StartOwn();
        using var x = new X11Display(_display.Name);
        using var x2 = new X11Display(secondDisplay.Name);
        var sw = Stopwatch.StartNew();
        using var host = new GameProcess(["--settings-dir", _hostSettings, "--host", "--port", port.ToString(), "--name", "Hosta", "--overview-camera", "--log-input"], Env(_display.Name));
        var hostWindow = WaitForNewWindow(x, host, new HashSet<ulong>(), sw);
        Assert.True(hostWindow != 0, "the host's window did not appear\n" + host.Describe());
        using var client = new GameProcess(["--settings-dir", _clientSettings, "--connect", $"127.0.0.1:{port}", "--name", "Clyde", "--overview-camera", "--log-input"], Env(secondDisplay.Name));
        var clientWindow = WaitForNewWindow(x2, client, new HashSet<ulong>(), sw);
        Assert.True(clientWindow != 0, "the joining window did not appear\n" + client.Describe());

        // Joined: both fighters are in both views (two bars, or one where they stand close: the panel the local
        // fighter's covers fades).
        RgbImage? hostShot = null, clientShot = null;
        bool BothJoined()
        {
            hostShot = x.Capture(hostWindow);
            clientShot = x2.Capture(clientWindow);
            return hostShot is not null && clientShot is not null
                && host.Output.Contains("Hosting") && client.Output.Contains("Connected to")
                && HpBars.Find(hostShot).Count >= 1 && HpBars.Find(clientShot).Count >= 1;
        }
        while (sw.Elapsed < TimeSpan.FromSeconds(180) && !host.HasExited && !client.HasExited && !BothJoined()) Thread.Sleep(300);
        // The joiner's fighter arrives on the host a moment after the joiner sees itself: wait until both screens
        // show two bars (two fighters close together show one, so that wait is bounded), each where it was a frame
        // of both programs earlier (the fighters have landed).
        x.Move(hostWindow, 0, 0);
        x2.Move(clientWindow, 0, 0);
        using var hostInput = new X11Input(_display.Name);
        using var input = new X11Input(secondDisplay.Name);
        // The pointer over each window, which then takes the keys of its screen.
        LoggedInput.PointAt(hostInput, host, (640, 360));
        LoggedInput.PointAt(input, client, (640, 360));
        static bool Same(List<(double x, double y)> a, List<(double x, double y)> b) =>
            a.Count == b.Count && a.Zip(b).All(p => Math.Abs(p.First.x - p.Second.x) < 2 && Math.Abs(p.First.y - p.Second.y) < 2);
        var settle = Stopwatch.StartNew();
        while (true)
        {
            var (hostEarlier, clientEarlier) = (x.Capture(hostWindow) is { } h ? HpBars.Find(h) : [], x2.Capture(clientWindow) is { } c ? HpBars.Find(c) : []);
            LoggedInput.AFrameLater(hostInput, host);
            LoggedInput.AFrameLater(input, client);
            hostShot = x.Capture(hostWindow);
            clientShot = x2.Capture(clientWindow);
            if (settle.Elapsed >= TimeSpan.FromSeconds(20)) break;
            if (hostShot is null || clientShot is null) continue;
            var (hostNow, clientNow) = (HpBars.Find(hostShot), HpBars.Find(clientShot));
            if (Same(hostEarlier, hostNow) && Same(clientEarlier, clientNow) && hostNow.Count >= 2 && clientNow.Count >= 2) break;
        }
        hostShot?.SavePng(Path.Combine(Paths.Artifacts, "match-host.png"));
        clientShot?.SavePng(Path.Combine(Paths.Artifacts, "match-client.png"));
        Assert.True(hostShot is not null && clientShot is not null && HpBars.Find(hostShot).Count >= 1 && HpBars.Find(clientShot).Count >= 1,
            "both windows should show the fighters\nhost:\n" + host.Describe() + "\nclient:\n" + client.Describe());
        var hostBefore = HpBars.Find(hostShot!);
        var clientBefore = HpBars.Find(clientShot!);

        static double Dist((double x, double y) a, (double x, double y) b) => Math.Sqrt(Math.Pow(a.x - b.x, 2) + Math.Pow(a.y - b.y, 2));
        static bool OneWalked(List<(double x, double y)> before, List<(double x, double y)> after, out string why)
        {
            why = $"{before.Count} fighter(s) before, {after.Count} after";
            if (after.Count != 2) return false;
            if (before.Count == 1) return Dist(after[0], after[1]) > 15; // they stood close; one walked away
            if (before.Count != 2) return false;
            var stood = after.Select(a => before.Min(b => Dist(a, b))).OrderBy(d => d).ToList();
            why = $"{stood[0]:F1} and {stood[1]:F1} px";
            return stood[0] < 5 && stood[1] > 15;
        }

        static bool Agree(List<(double x, double y)> a, List<(double x, double y)> b) =>
            a.Count == 2 && b.Count == 2 && Enumerable.Range(0, 2).All(i => Dist(a[i], b[i]) < 12);

        // Walk: every spawn point has room every way, so the first key walks; the others stay as a fallback.
        RgbImage hostAfterShot = hostShot!, clientAfterShot = clientShot!;
        foreach (var key in "sadw")
        {
            // Held from the frame that saw it down until the joiner's screen shows its fighter off its spot: a busy
            // machine draws few frames a second.
            LoggedInput.Seen(client, "Input: key down ", () => input.KeyDown(X11Input.KeyLetter(key)));
            var held = Stopwatch.StartNew();
            do
            {
                Thread.Sleep(150);
                clientAfterShot = x2.Capture(clientWindow) ?? clientAfterShot;
            }
            while (held.Elapsed < TimeSpan.FromSeconds(6) && !OneWalked(clientBefore, HpBars.Find(clientAfterShot), out _));
            LoggedInput.Seen(client, "Input: key up ", () => input.KeyUp(X11Input.KeyLetter(key)));
            // The host's screen shows the walk a moment after the joiner's: wait until both show the same places,
            // where they were a frame of both programs earlier (the walker has stopped).
            var caughtUp = Stopwatch.StartNew();
            while (true)
            {
                var (hostEarlier, clientEarlier) = (HpBars.Find(hostAfterShot), HpBars.Find(clientAfterShot));
                LoggedInput.AFrameLater(hostInput, host);
                LoggedInput.AFrameLater(input, client);
                hostAfterShot = x.Capture(hostWindow) ?? hostAfterShot;
                clientAfterShot = x2.Capture(clientWindow) ?? clientAfterShot;
                var (hostNow, clientNow) = (HpBars.Find(hostAfterShot), HpBars.Find(clientAfterShot));
                if (caughtUp.Elapsed >= TimeSpan.FromSeconds(20)
                    || (Same(hostEarlier, hostNow) && Same(clientEarlier, clientNow) && Agree(hostNow, clientNow))) break;
            }
            if (OneWalked(clientBefore, HpBars.Find(clientAfterShot), out _)) break;
        }
        hostAfterShot.SavePng(Path.Combine(Paths.Artifacts, "match-host-moved.png"));
        clientAfterShot.SavePng(Path.Combine(Paths.Artifacts, "match-client-moved.png"));
        var hostAfter = HpBars.Find(hostAfterShot);
        var clientAfter = HpBars.Find(clientAfterShot);

        // Two fighters on each screen, at the same places on both (one view, one match); one of them (the
        // host's) stood where it was and the other walked.
        Assert.True(hostAfter.Count == 2, $"the host's screen should show two fighters, shows {hostAfter.Count}");
        Assert.True(clientAfter.Count == 2, $"the joiner's screen should show two fighters, shows {clientAfter.Count}");
        for (int i = 0; i < 2; i++)
        {
            var d = Math.Sqrt(Math.Pow(hostAfter[i].x - clientAfter[i].x, 2) + Math.Pow(hostAfter[i].y - clientAfter[i].y, 2));
            Assert.True(d < 12, $"fighter {i} stands {d:F1} px apart on the two screens");
        }
        Assert.True(OneWalked(hostBefore, hostAfter, out var onHost), "on the host's screen one fighter should stand and one walk: " + onHost + "\nclient:\n" + client.Describe());
        Assert.True(OneWalked(clientBefore, clientAfter, out var onClient), "on the joiner's screen one fighter should stand and one walk: " + onClient);

        x2.RequestClose(clientWindow);
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromSeconds(60)));
        x.RequestClose(hostWindow);
        Assert.Equal(0, host.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
