using System.Diagnostics;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

/// <summary>A click whose press and release reach the window together, between two frames (a touchpad tap, a
/// synthetic click, any click during a slow frame), presses a menu button like a held one.</summary>
[Collection("desktop process")]
public sealed class QuickClickTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly (byte r, byte g, byte b) MenuGold = (0xF2, 0xB2, 0x33);
    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;

    public QuickClickTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_zero_length_click_opens_and_closes_the_lan_lobby_every_time()
    {
        var at = ShippedCentres.Get();
        var (lanX, lanY) = at["lan"];
        // A spot of the LAN GAME button beside its text: gold on the menu, dimmed under the open lobby.
        var (spotX, spotY) = (lanX - 110, lanY);
        using var x = new X11Display(_display.Name);
        // The lobby listens for LAN games on ports of its own.
        using var content = new OwnPortsContent();
        PlayerSettings.AcceptedPrivacyPolicy(_settings);
        using var game = new GameProcess(["--settings-dir", _settings, "--content", content.Root, "--log-input"], TwoWindowMatchTests.Env(_display.Name));
        var window = Screens.WaitForWindow(x, game, Stopwatch.StartNew());

        bool SpotIsGold()
        {
            var shot = x.Capture(window);
            if (shot is not { Width: 1280, Height: 720 }) return false;
            var (r, g, b) = shot.At(spotX, spotY);
            return Math.Abs(r - MenuGold.r) <= 3 && Math.Abs(g - MenuGold.g) <= 3 && Math.Abs(b - MenuGold.b) <= 3;
        }
        bool WaitUntil(Func<bool> seen, TimeSpan limit)
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < limit && !game.HasExited)
            {
                if (seen()) return true;
                Thread.Sleep(150);
            }
            return false;
        }
        Assert.True(WaitUntil(SpotIsGold, TimeSpan.FromSeconds(120)), "the menu is not shown\n" + game.Describe());

        using var input = new X11Input(_display.Name);
        for (int round = 1; round <= 5; round++)
        {
            foreach (var (target, open) in new[] { ("lan", true), ("lobbyClose", false) })
            {
                // The pointer's arrival is seen first, so the click lands on the button and not where it was.
                LoggedInput.PointAt(input, game, at[target]);
                var ups = game.CountOutputLines("Input: mouse up Left");
                input.QuickClick(1);
                Assert.True(game.WaitForOutputLines("Input: mouse up Left", ups + 1, TimeSpan.FromSeconds(30)),
                    $"round {round}: the click on {target} never reached the game\n" + game.Describe());
                Assert.True(WaitUntil(() => SpotIsGold() != open, TimeSpan.FromSeconds(30)),
                    $"round {round}: the click on {target} did not {(open ? "open" : "close")} the lobby\n" + game.Describe());
            }
        }
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
