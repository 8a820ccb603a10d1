using System.Diagnostics;
using Clash.Desktop.Tests.Support;
using static Clash.Desktop.Tests.Support.Screens;

namespace Clash.Desktop.Tests;

/// <summary>
/// The real program in a window, driven by real X input: the menu, a name, items, a LAN game with bots hosted from
/// the creation dialog, the match HUD and score board, and leaving back to the menu. Each screen is captured,
/// checked by its colours and kept under artifacts/.
/// </summary>
[Collection("desktop process")]
public sealed class EndToEndTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const ulong KeyBackspace = 0xff08, KeyReturn = 0xff0d;
    // Opaque widget colours of the shipped screens.
    private static readonly (byte, byte, byte) MenuGold = (0xF2, 0xB2, 0x33);
    private static readonly (byte, byte, byte) LeaveRed = (0xC0, 0x39, 0x2B);
    private static readonly (byte, byte, byte) BoardRow = (0x1C, 0x28, 0x40);

    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;

    public EndToEndTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_player_names_a_fighter_hosts_a_lan_match_with_bots_sees_the_hud_and_leaves_back_to_the_menu()
    {
        var at = ShippedCentres.Get();
        using var x = new X11Display(_display.Name);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
            ["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255",
        };
        // Hosts from its lobby on ports of its own, so runs side by side never meet.
        using var content = new OwnPortsContent();
        PlayerSettings.AcceptedPrivacyPolicy(_settings);
        using var game = new GameProcess(["--settings-dir", _settings, "--content", content.Root, "--log-input"], env);
        var sw = Stopwatch.StartNew();
        var window = WaitForWindow(x, game, sw);

        var menu = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(120), s => Shows(s, MenuGold, 0.01) && !Shows(s, LeaveRed, 0.002));
        Assert.NotNull(menu);
        menu!.SavePng(Path.Combine(Paths.Artifacts, "e2e-1-menu.png"));
        Assert.True(Shows(menu, MenuGold, 0.01), "the menu is not shown\n" + game.Describe());

        using (var input = new X11Input(_display.Name))
        {
            // Each press waits until the game logged its release, so however slow the frames, the next press
            // reaches a later frame than this one.
            void ClickAt(string what) => LoggedInput.ClickAt(input, game, at[what]);
            void Key(ulong keysym) => LoggedInput.Tap(input, game, keysym);
            void Type(string text) { foreach (var ch in text) Key(X11Input.KeyLetter(ch)); }
            // A picture of what the last step brought, once the frame that drew it is on the screen.
            void SaveNow(string name)
            {
                LoggedInput.AFrameLater(input, game);
                x.Capture(window)?.SavePng(Path.Combine(Paths.Artifacts, name));
            }

            ClickAt("name");
            for (int i = 0; i < 16; i++) Key(KeyBackspace);
            Type("tester7");
            Key(KeyReturn);
            ClickAt("nextCharacter");
            ClickAt("nextWeapon");
            SaveNow("e2e-2-menu-picked.png");

            ClickAt("lan");
            SaveNow("e2e-3-lobby.png");
            ClickAt("create");
            ClickAt("bots");
            for (int i = 0; i < 4; i++) Key(KeyBackspace);
            Type("3");
            SaveNow("e2e-4-create.png");
            ClickAt("createGame");

            // The match: the HUD's leave button and score rows show once the fade has cleared.
            var match = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(240), s => Shows(s, LeaveRed, 0.003) && Shows(s, BoardRow, 0.003));
            Assert.NotNull(match);
            match!.SavePng(Path.Combine(Paths.Artifacts, "e2e-5-match.png"));
            Assert.True(Shows(match, LeaveRed, 0.003) && Shows(match, BoardRow, 0.003), "the HUD is not shown\n" + game.Describe());

            // Bots fight on; a hundred frames later the player is alive or behind the dimmed respawn panel.
            for (int frame = 0; frame < 100; frame++) LoggedInput.AFrameLater(input, game);
            var later = x.Capture(window)!;
            later.SavePng(Path.Combine(Paths.Artifacts, "e2e-6-match-later.png"));
            Assert.True(Shows(later, LeaveRed, 0.003) || Shows(later, Dimmed(LeaveRed), 0.003), "the HUD went away\n" + game.Describe());
            Assert.True(Shows(later, BoardRow, 0.003) || Shows(later, Dimmed(BoardRow), 0.003), "the score board went away\n" + game.Describe());
            // The typed name was stored as the profile's name when the lobby opened.
            Assert.Contains("\"tester7\"", File.ReadAllText(Path.Combine(_settings, "settings.json")));

            Key(X11Input.KeyEscape);
            Key(X11Input.KeyEscape);
            var back = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(360), s => Shows(s, MenuGold, 0.01) && !Shows(s, LeaveRed, 0.002));
            Assert.NotNull(back);
            back!.SavePng(Path.Combine(Paths.Artifacts, "e2e-7-back-to-menu.png"));
            Assert.True(Shows(back, MenuGold, 0.01) && !Shows(back, LeaveRed, 0.002), "the menu did not come back\n" + game.Describe());
        }
        Assert.Equal(1, CountLines(game.Output, "Server stopped"));
        // Known open fault of the power-ups, outside the screens: they look for an experience setter the fighter lacks.
        var errors = game.Errors.Split('\n').Where(l => l.Contains("[error]")).ToList();
        Assert.True(errors.Count == 0, "errors were logged\n" + string.Join("\n", errors));
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    private static int CountLines(string text, string part) =>
        text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));
}
