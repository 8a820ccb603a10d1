using System.Diagnostics;
using Clash.Desktop.Tests.Support;
using static Clash.Desktop.Tests.Support.Screens;
using Clash.Engine.UI;
using Clash.Game.Controls;

namespace Clash.Desktop.Tests;

/// <summary>
/// The real program in touch mode: it hosts a match from the command line with the on-screen touch controls, and
/// the real mouse, acting as one finger, holds the attack button (the fighter's blade waves burst) and drags the
/// joystick (the fighter walks, and stands once it is let go). Screens are kept under artifacts/.
/// </summary>
[Collection("desktop process")]
public sealed class TouchWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly (byte r, byte g, byte b) LeaveRed = (0xC0, 0x39, 0x2B);
    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-touch-").FullName;

    public TouchWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    /// <summary>Window-pixel centres (origin top-left) of the shipped HUD's joystick knob and attack button at
    /// 1280x720, from its own layout in touch mode.</summary>
    private static ((int x, int y) knob, (int x, int y) attack, int range) TouchLayout()
    {
        using var layout = new ShippedLayout(touchMode: true);
        layout.Content.GetTemplate("UI/Gameplay")!.Instantiate();
        layout.Step(2); // shown by the HUD, then started
        var stick = layout.World.FindFirst<MobileMovementJoystick>()!;
        var attack = layout.World.FindFirst<AttackButton>()!.GetComponent<UiPointerArea>()!;
        return (ShippedLayout.Centre(stick.movementController!.ScreenRect), ShippedLayout.Centre(attack.ScreenRect), stick.movementRange);
    }

    // Each blade wave bursts in a pale yellow flash where it ends (the explosion effect); nothing else in the
    // arena is that colour. Counted on the arena's part of the screen, clear of the HUD.
    private static int FlashPixels(RgbImage shot)
    {
        int n = 0;
        for (int y = 170; y < 620; y++)
            for (int x = 290; x < 990; x++)
            {
                if (x >= 850 && y < 370) continue; // the score board
                var (r, g, b) = shot.At(x, y);
                if (r > 235 && g > 215 && b > 120 && b < 215) n++;
            }
        return n;
    }

    [Fact]
    public void In_touch_mode_the_mouse_holds_the_on_screen_attack_button_to_attack_and_drags_the_joystick_to_walk()
    {
        var (knob, attack, range) = TouchLayout();
        var port = Paths.FreePort();
        using var x = new X11Display(_display.Name);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null,
            ["ARENA_CLASH_SETTINGS_DIR"] = null, ["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255",
        };
        using var game = new GameProcess(["--settings-dir", _settings, "--host", "--port", port.ToString(), "--name", "Thumb",
            "--overview-camera", "--touch-controls", "--log-input"], env);
        var sw = Stopwatch.StartNew();
        var window = WaitForWindow(x, game, sw);
        Assert.True(game.WaitForOutput("Touch controls on", TimeSpan.FromSeconds(60)), game.Describe());

        // The match with its HUD and the fighter's bar, the fade cleared.
        var shot = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(180), s => Shows(s, LeaveRed, 0.003) && HpBars.Find(s).Count == 1);
        Assert.True(shot is not null && HpBars.Find(shot).Count == 1, "the match did not show one fighter\n" + game.Describe());
        using var input = new X11Input(_display.Name);
        LoggedInput.AFrameLater(input, game);
        shot = x.Capture(window)!;
        shot.SavePng(Path.Combine(Paths.Artifacts, "touch-1-hud.png"));

        // The fighter's bar where it is, once thirty frames later it is still there (the bar of the only fighter).
        List<(double x, double y)> Standing()
        {
            var end = Stopwatch.StartNew();
            while (end.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
            {
                var first = HpBars.Find(x.Capture(window)!);
                for (int frame = 0; frame < 30; frame++) LoggedInput.AFrameLater(input, game);
                var second = HpBars.Find(x.Capture(window)!);
                if (first.Count == 1 && second.Count == 1 && Math.Abs(first[0].x - second[0].x) < 3 && Math.Abs(first[0].y - second[0].y) < 3)
                    return second;
            }
            return [];
        }

        // Hold the attack button: the fighter swings again and again, and each blade wave bursts where it ends.
        // A burst against the far side of the south wall is out of sight, so between tries a short push on the
        // joystick turns the fighter another way. Nothing flashes while nobody attacks (the match has no bots).
        var idle = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            LoggedInput.AFrameLater(input, game);
            if (x.Capture(window) is { } calm) idle = Math.Max(idle, FlashPixels(calm));
        }
        var most = 0;
        RgbImage? attackShot = null;
        foreach (var turn in new (int dx, int dy)[] { (0, 0), (0, -1), (1, 0), (-1, 0) })
        {
            if (turn != (0, 0)) Drag(input, game, knob, turn, range / 4, TimeSpan.Zero, null);
            LoggedInput.PointAt(input, game, attack);
            LoggedInput.Seen(game, "Input: mouse down Left", () => input.ButtonDown(1));
            var holding = Stopwatch.StartNew();
            while (holding.Elapsed < TimeSpan.FromSeconds(6) && most < idle + 20)
            {
                var now = x.Capture(window);
                if (now is null) continue;
                var n = FlashPixels(now);
                if (n > most || attackShot is null) { most = n; attackShot = now; }
            }
            LoggedInput.Seen(game, "Input: mouse up Left", () => input.ButtonUp(1));
            if (most >= idle + 20) break;
        }
        attackShot?.SavePng(Path.Combine(Paths.Artifacts, "touch-2-attack.png"));
        Assert.True(most >= idle + 20, $"no blade wave was seen: {most} flash pixels at most, {idle} before the attack");

        // Drag the knob to the edge of its range and hold it there until the fighter's bar has left its place (a
        // busy machine draws few frames a second). Straight up first, then the other ways, as the fighter may
        // stand against a wall.
        var start = Standing();
        Assert.True(start.Count == 1, "the fighter's bar is not shown once");
        var before = start[0];
        (double x, double y) after = before;
        var walked = false;
        foreach (var way in new (int dx, int dy)[] { (0, -1), (0, 1), (1, 0), (-1, 0) })
        {
            walked = Drag(input, game, knob, way, range, TimeSpan.FromSeconds(8), () =>
            {
                var now = x.Capture(window);
                var bars = now is null ? [] : HpBars.Find(now);
                if (bars.Count != 1) return false;
                (after, shot) = (bars[0], now!);
                return Math.Sqrt(Math.Pow(after.x - before.x, 2) + Math.Pow(after.y - before.y, 2)) > 20;
            });
            if (walked) break;
        }
        shot.SavePng(Path.Combine(Paths.Artifacts, "touch-3-walked.png"));
        Assert.True(walked, $"the fighter's bar stayed at ({before.x:F0}, {before.y:F0}); last seen at ({after.x:F0}, {after.y:F0})\n" + game.Describe());

        // Once the knob is let go the fighter stands.
        Assert.True(Standing().Count == 1, "the fighter kept walking after the knob was let go");

        var errors = game.Errors.Split('\n').Where(l => l.Contains("[error]")).ToList();
        Assert.True(errors.Count == 0, "errors were logged\n" + string.Join("\n", errors));
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    /// <summary>Presses the mouse on the knob, moves it in steps (each seen by a frame) <paramref name="distance"/>
    /// pixels the given way and holds it there until <paramref name="done"/> holds or the time is up (without
    /// <paramref name="done"/>: for five frames, a short push), then lets go. The result of the last look (false
    /// without one).</summary>
    private static bool Drag(X11Input input, GameProcess game, (int x, int y) knob, (int dx, int dy) way, int distance,
        TimeSpan hold, Func<bool>? done)
    {
        LoggedInput.PointAt(input, game, knob);
        LoggedInput.Seen(game, "Input: mouse down Left", () => input.ButtonDown(1));
        for (int step = 1; step <= 4; step++)
            LoggedInput.PointAt(input, game, (knob.x + way.dx * distance * step / 4, knob.y + way.dy * distance * step / 4));
        var seen = false;
        if (done is null)
            for (int frame = 0; frame < 5; frame++) LoggedInput.AFrameLater(input, game);
        for (var held = Stopwatch.StartNew(); done is not null && held.Elapsed < hold && !seen;)
        {
            Thread.Sleep(200);
            seen = done();
        }
        LoggedInput.Seen(game, "Input: mouse up Left", () => input.ButtonUp(1));
        return seen;
    }
}
