using System.Diagnostics;
using Clash.Desktop.Tests.Support;
using static Clash.Desktop.Tests.Support.Screens;

namespace Clash.Desktop.Tests;

/// <summary>
/// The real program on a fresh settings folder, driven by real X input: the privacy panel before the menu, a match
/// where the player dies and watches a test ad to respawn keeping the level, a rewarded test ad in the store that
/// raises the coin balance, and a second start without the panel.
/// Fighters have so few hit points in this copy of the content that the player soon falls.
/// </summary>
[Collection("desktop process")]
public sealed class AdsAndPrivacyWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const ulong KeyBackspace = 0xff08;
    private static readonly (byte, byte, byte) MenuGold = (0xF2, 0xB2, 0x33);
    private static readonly (byte, byte, byte) LeaveRed = (0xC0, 0x39, 0x2B);
    private static readonly (byte, byte, byte) BoardRow = (0x1C, 0x28, 0x40);
    private static readonly (byte, byte, byte) WatchAdBlue = (0x4F, 0xC3, 0xF7);

    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-ads-").FullName;

    public AdsAndPrivacyWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    private static void Frail(OwnPortsContent content)
    {
        var path = Path.Combine(content.Root, "templates", "Game", "GameplayManager.json");
        var json = File.ReadAllText(path);
        const string manager = "\"type\": \"GameplayManager\",";
        Assert.Contains(manager, json);
        File.WriteAllText(path, json.Replace(manager, manager + " \"minHp\": 1,", StringComparison.Ordinal));
    }

    private GameProcess Start(OwnPortsContent content) => new(["--settings-dir", _settings, "--content", content.Root, "--log-input"],
        new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
            ["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255",
        });

    private static void Save(RgbImage? shot, string name) => shot?.SavePng(Path.Combine(Paths.Artifacts, name));

    [Fact]
    public void The_policy_panel_comes_once_a_watched_test_ad_respawns_the_fallen_player_and_one_in_the_store_grants_coins()
    {
        var at = ShippedCentres.Get();
        using var x = new X11Display(_display.Name);
        using var content = new OwnPortsContent();
        Frail(content);
        var sw = Stopwatch.StartNew();
        var coins = 0;
        using (var game = Start(content))
        {
            var window = WaitForWindow(x, game, sw);
            using var input = new X11Input(_display.Name);
            // Held until a frame saw the press, however slow the frames of the match are on a busy machine.
            void ClickAt(string what) => LoggedInput.ClickAt(input, game, at[what]);
            void Key(ulong keysym) => LoggedInput.Tap(input, game, keysym);
            // A picture of what the last step brought, once the frame that drew it is on the screen.
            void SaveNow(string name)
            {
                LoggedInput.AFrameLater(input, game);
                Save(x.Capture(window), name);
            }

            Assert.True(game.WaitForOutput("Privacy: the start policy panel is shown", TimeSpan.FromSeconds(120)), "no policy panel\n" + game.Describe());
            SaveNow("ads-1-policy-panel.png");
            ClickAt("policyAccept"); // locked while the box is not ticked
            LoggedInput.AFrameLater(input, game); // the frame that took the click has run
            Assert.Equal(0, game.CountOutputLines("Privacy: the start policy was accepted"));
            ClickAt("policyToggle");
            ClickAt("policyAccept");
            Assert.True(game.WaitForOutput("Privacy: the start policy was accepted", TimeSpan.FromSeconds(30)), game.Describe());
            var menu = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(60), s => Shows(s, MenuGold, 0.01));
            Save(menu, "ads-2-menu-after-policy.png");
            Assert.True(menu is not null && Shows(menu, MenuGold, 0.01), "the menu is not shown\n" + game.Describe());

            ClickAt("lan");
            ClickAt("create");
            ClickAt("bots");
            for (int i = 0; i < 4; i++) Key(KeyBackspace);
            foreach (var ch in "12") Key(X11Input.KeyLetter(ch));
            ClickAt("createGame");
            var match = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(240), s => Shows(s, LeaveRed, 0.003) && Shows(s, BoardRow, 0.003));
            Assert.True(match is not null && Shows(match, LeaveRed, 0.003), "the HUD is not shown\n" + game.Describe());

            // Fallen: the respawn panel's ad button shows once the respawn delay has passed.
            var dead = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(300), s => Shows(s, WatchAdBlue, 0.012));
            Save(dead, "ads-3-fallen.png");
            Assert.True(dead is not null && Shows(dead, WatchAdBlue, 0.012), "the player did not fall\n" + game.Describe());
            var adsShown = game.CountOutputLines("TEST AD shown: ");
            ClickAt("watchAdRespawn");
            Assert.True(game.WaitForOutputLines("TEST AD shown: ", adsShown + 1, TimeSpan.FromSeconds(30)), "no test ad\n" + game.Describe());
            SaveNow("ads-4-test-ad.png");
            Assert.True(game.WaitForOutput("respawns after a watched ad, keeping level", TimeSpan.FromSeconds(60)), "no kept-level respawn\n" + game.Describe());
            Assert.Contains(", Finished", game.Output.Split('\n').Last(l => l.Contains("TEST AD ended: ", StringComparison.Ordinal)));

            Key(X11Input.KeyEscape);
            Key(X11Input.KeyEscape);
            var back = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(300), s => Shows(s, MenuGold, 0.01) && !Shows(s, LeaveRed, 0.002));
            Assert.True(back is not null && Shows(back, MenuGold, 0.01), "the menu did not come back\n" + game.Describe());
            Assert.True(game.WaitForOutput("ADS ReturnedFromGame = True", TimeSpan.FromSeconds(30)) &&
                game.Output.Split('\n').Last(l => l.Contains("ADS ReturnedFromGame", StringComparison.Ordinal)).EndsWith("True"), game.Describe());
            // Coming back makes an interstitial request, decided at once; when it is a display attempt, a test ad covers
            // the menu a while.
            bool Decided()
            {
                var lines = game.Output.Split('\n');
                var returned = Array.FindLastIndex(lines, l => l.Contains("ADS ReturnedFromGame", StringComparison.Ordinal));
                return lines.Skip(returned + 1).Any(l => l.Contains("ADS Don't display Interstitial", StringComparison.Ordinal)
                    || l.Contains("ADS hasCachedLumora = ", StringComparison.Ordinal));
            }
            Assert.True(game.WaitUntil(Decided, TimeSpan.FromSeconds(30)), "no interstitial request after the match\n" + game.Describe());
            LoggedInput.AFrameLater(input, game);
            if (game.CountOutputLines("TEST AD shown: ") > game.CountOutputLines("TEST AD ended: "))
            {
                Save(x.Capture(window), "ads-5-interstitial.png");
                Assert.True(game.WaitForOutputLines("TEST AD ended: ", game.CountOutputLines("TEST AD shown: "), TimeSpan.FromSeconds(60)), game.Describe());
            }

            // The store's rewarded ad: clickable once a test ad has loaded; watched, it grants coins.
            ClickAt("store");
            var (wx, wy) = at["storeWatchAd"];
            var ready = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(60), s => s.At(wx, wy) == WatchAdBlue);
            Save(ready, "ads-6-store.png");
            Assert.True(ready is not null && ready.At(wx, wy) == WatchAdBlue, "the store's watch-ad button is not clickable\n" + game.Describe());
            var grants = game.CountOutputLines("Ad reward granted: ");
            ClickAt("storeWatchAd");
            Assert.True(game.WaitForOutputLines("Ad reward granted: ", grants + 1, TimeSpan.FromSeconds(60)), "no ad reward\n" + game.Describe());
            var granted = game.Output.Split('\n').Last(l => l.Contains("Ad reward granted: ", StringComparison.Ordinal));
            coins = int.Parse(System.Text.RegularExpressions.Regex.Match(granted, "([0-9]+) coin").Groups[1].Value);
            SaveNow("ads-7-store-after-ad.png");
            ClickAt("storeClose");

            var errors = game.Errors.Split('\n').Where(l => l.Contains("[error]")).ToList();
            Assert.True(errors.Count == 0, "errors were logged\n" + string.Join("\n", errors));
            x.RequestClose(window);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        var saved = StoredValues.All(_settings);
        Assert.Equal("1", saved["AGREED_START_POLICY"]);
        // A new player's 500 coins and the ad's reward.
        Assert.Equal((500 + coins).ToString(), StoredValues.Decrypted(saved, "AesSaveCurrency_coin", "AesSaveCurrencyIV_coin"));

        using (var again = Start(content))
        {
            var window = WaitForWindow(x, again, sw);
            var menu = WaitFor(x, window, again, sw, sw.Elapsed + TimeSpan.FromSeconds(120), s => Shows(s, MenuGold, 0.01));
            Assert.True(menu is not null && Shows(menu, MenuGold, 0.01), "the menu is not shown\n" + again.Describe());
            // Long past the panel's moment: the rewarded test ad loads seconds of the game's own time after the menu
            // started, and the menu is still uncovered.
            Assert.True(again.WaitForOutput("ADS LOADEDREWARDED", TimeSpan.FromSeconds(120)), "no rewarded test ad loaded\n" + again.Describe());
            var later = x.Capture(window);
            Save(later, "ads-8-second-start.png");
            Assert.True(later is not null && Shows(later, MenuGold, 0.01), "the menu was covered\n" + again.Describe());
            Assert.Equal(0, again.CountOutputLines("Privacy: the start policy panel is shown"));
            x.RequestClose(window);
            Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(60)));
        }
    }
}
