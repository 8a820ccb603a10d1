/*
 * Runs the built game twice as a child process on one temporary settings folder and checks what
 * the first run leaves for the second. Layout loads the same content inside the test process,
 * without a window, to work out where each widget's centre lies. Session then starts the program,
 * finds its window and clicks those points, using screenshots and logged lines to know when a step
 * has taken effect. Between the runs the test reads the stored values from disk, which needs the
 * first program to have exited.
 */
using System.Diagnostics;
using Clash.Desktop.Tests.Support;
using static Clash.Desktop.Tests.Support.Screens;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Desktop.Tests;

/// <summary>
/// The real program in a window, driven by real X input: open the store from the menu, buy a coin pack through the
/// test store's dialog and a locked weapon with coins, take the weapon in the picker, and find coins, weapon and
/// selection again after a restart. Screens are kept under artifacts/.
/// </summary>
[Collection("desktop process")]
public sealed class StoreWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Title = "Arena Clash";
    private static readonly (byte, byte, byte) MenuGold = (0xF2, 0xB2, 0x33);
    private static readonly (byte, byte, byte) TestOrange = (0xFF, 0x8A, 0x3D);

    private readonly VirtualDisplay _display;
    /// <summary>
    /// Both sessions get this same folder, which is how the second finds what the first stored.
    /// xUnit builds a new instance of the class for each test, so tests do not share it.
    /// </summary>
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-store-").FullName;

    public StoreWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already finished.
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    /// <summary>Window-pixel centres (origin top-left) of the widgets used, at 1280x720, from the shipped layout.</summary>
    private static Dictionary<string, (int x, int y)> Layout()
    {
        ContentLibrary.RegisterAssembly(typeof(CharacterStats).Assembly);
        var content = ContentLibrary.Load(Paths.DesktopContent);
        Assert.False(content.HasErrors, content.FormatErrors());
        using var world = new World("layout");
        SettingsStore.InMemory().Attach(world);
        content.Attach(world);
        // The size must match the real window's, because the centres computed here are clicked
        // there as pixels.
        world.Input.Backend = new ScriptedInput { ScreenWidth = 1280, ScreenHeight = 720 };
        Assert.True(world.LoadSceneNow("Menu"));
        using var _ = world.Enter();
        world.Step(1f / 60f);
        var menu = world.FindFirst<UIMainMenu>()!;
        // Single makes the test stop here if the scene holds no store, or more than one. The same
        // goes for the dialog.
        var store = world.FindAll<UIStore>(true).Single();
        var dialog = world.FindAll<UITestStoreDialog>(true).Single();
        // The button that opens the store is found by its target: the one opener under the menu
        // whose show is this store.
        var open = menu.SceneObject.GetComponentsInChildren<UIOpenOnClick>().Single(o => o.show == store).button!;
        // The menu's widgets are measured first, while the store and the dialog have not yet been
        // switched on.
        var at = new Dictionary<string, (int, int)> { ["store"] = Centre(open), ["nextWeapon"] = Centre(menu.buttonNextWeapon!), ["address"] = Centre(menu.buttonEnterAddress!) };
        // The store and its dialog are switched on directly instead of by clicks, then the world
        // is stepped before their rectangles are read. The product buttons are looked up by
        // product id, so renaming a product in the content breaks the lookup.
        store.SceneObject.SetActive(true);
        dialog.SceneObject.SetActive(true);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        at["coins"] = Centre(store.productList!.productUis["coins_small"].buyButton!);
        at["hatchets"] = Centre(store.productList.productUis["Twinhatchets"].buyButton!);
        at["close"] = Centre(store.buttonClose!);
        at["dialogBuy"] = Centre(dialog.buttonBuy!);
        return at;
    }

    private static (int, int) Centre(UiElement e) => ShippedLayout.Centre(e.ScreenRect);

    /// <summary>One run of the program on the test's settings folder, with its window found and moved to the corner.</summary>
    private sealed class Session : IDisposable
    {
        private readonly X11Display _x;
        private readonly X11Input _input;
        private readonly Dictionary<string, (int x, int y)> _at;
        /// <summary>
        /// Runs for the whole session: the window search measures its 90 seconds from here, while
        /// WaitFor adds its own span to the time already elapsed.
        /// </summary>
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        public readonly GameProcess Game;
        /// <summary>
        /// Zero means that no window has been found yet; the search loop and the assertion after it
        /// rely on that.
        /// </summary>
        public readonly ulong Window;

        public Session(string display, string settings, Dictionary<string, (int x, int y)> at)
        {
            _at = at;
            _x = new X11Display(display);
            _input = new X11Input(display);
            // A null removes the variable from the child's environment, so values set on the
            // developer's machine for Wayland, the content or the settings folder do not reach the
            // game.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null };
            Game = new GameProcess(["--settings-dir", settings, "--log-input"], env);
            // Ends early when the program exits, so a crash at start is reported at once with its
            // output instead of after the full wait.
            while (_sw.Elapsed < TimeSpan.FromSeconds(90) && !Game.HasExited && Window == 0)
            {
                var found = _x.FindWindows(Title);
                if (found.Count > 0) Window = found[0]; else Thread.Sleep(100);
            }
            Assert.True(Window != 0, "no window appeared\n" + Game.Describe());
            // With the window at the corner, the window pixels from Layout are screen pixels too.
            _x.Move(Window, 0, 0);
            // The window exists before the menu is drawn, so clicks have to wait until the menu's
            // gold is on screen.
            var menu = WaitFor(TimeSpan.FromSeconds(120), s => Shows(s, MenuGold, 0.01));
            Assert.True(menu is not null && Shows(menu, MenuGold, 0.01), "the menu is not shown\n" + Game.Describe());
        }

        /// <summary>
        /// Takes a picture about every 200 ms until one satisfies the condition. On a time-out or
        /// an exit it returns the last picture, which did not satisfy it, or null if there was
        /// none; callers therefore test the condition again on the result.
        /// </summary>
        public RgbImage? WaitFor(TimeSpan until, Func<RgbImage, bool> seen)
        {
            RgbImage? shot = null;
            var end = _sw.Elapsed + until;
            while (_sw.Elapsed < end && !Game.HasExited)
            {
                shot = _x.Capture(Window);
                if (shot is not null && seen(shot)) return shot;
                Thread.Sleep(200);
            }
            return shot;
        }

        /// <summary>A picture of what the last step brought, once the frame that drew it is on the screen.</summary>
        public RgbImage Capture(string artifact)
        {
            LoggedInput.AFrameLater(_input, Game);
            var shot = _x.Capture(Window)!;
            shot.SavePng(Path.Combine(Paths.Artifacts, artifact));
            return shot;
        }

        /// <summary>Clicks a widget and waits until the game has logged the release, so the next click reaches a later frame.</summary>
        public void Click(string what) => LoggedInput.ClickAt(_input, Game, _at[what]);

        /// <summary>
        /// Counts matching lines in all standard output since the program started, not just new
        /// ones. Text that was already printed succeeds at once, so waiting for a repeat needs a
        /// higher count.
        /// </summary>
        public bool WaitForLine(string text, int count = 1) => Game.WaitForOutputLines(text, count, TimeSpan.FromSeconds(60));

        public void Close()
        {
            // Asks the window to close instead of killing the process, so the program goes through
            // its own shutdown. A time-out gives null, which fails the comparison with 0 just as a
            // bad exit code does. The wait also drains the output readers, so the logs are
            // complete afterwards.
            _x.RequestClose(Window);
            Assert.Equal(0, Game.WaitForExit(TimeSpan.FromSeconds(60)));
        }

        public void Dispose()
        {
            // The game goes first; it is killed here if a failed assertion left it running.
            Game.Dispose();
            _input.Dispose();
            _x.Dispose();
        }
    }

    private Dictionary<string, string> StoredStrings() => StoredValues.All(_settings);

    private static string Decrypted(Dictionary<string, string> values, string key, string ivKey) => StoredValues.Decrypted(values, key, ivKey);

    [Fact]
    public void A_player_buys_coins_in_the_test_store_and_a_locked_weapon_with_them_and_keeps_both_after_a_restart()
    {
        var at = Layout();
        // Written before the program starts, so the first run already finds the policy accepted in
        // its settings.
        PlayerSettings.AcceptedPrivacyPolicy(_settings);
        using (var run = new Session(_display.Name, _settings, at))
        {
            run.Click("store");
            // Kept as the picture from before the purchases, to compare with the one taken after
            // them.
            var store = run.Capture("store-1-open.png");
            run.Click("coins");
            var dialog = run.WaitFor(TimeSpan.FromSeconds(30), s => Shows(s, TestOrange, 0.003));
            Assert.True(dialog is not null && Shows(dialog, TestOrange, 0.003), "the test store's dialog is not shown\n" + run.Game.Describe());
            dialog!.SavePng(Path.Combine(Paths.Artifacts, "store-2-test-dialog.png"));
            Assert.True(run.WaitForLine("[TEST STORE] Asking the player to confirm a test purchase of 'coins_small'"), run.Game.Describe());

            run.Click("dialogBuy");
            // The order of the two lines in the log does not matter, since each wait searches the
            // whole output.
            Assert.True(run.WaitForLine("[IAP_PURCHASE]") && run.WaitForLine("[TEST STORE] Test purchase of 'coins_small' approved"), run.Game.Describe());
            run.Click("hatchets");
            // Waiting for the save line ensures that the weapon purchase has been handled before
            // the picture is taken.
            Assert.True(run.WaitForLine("[AesVarnholdMonetizationSave] Saving Items To Json: 1 item name"), run.Game.Describe());
            var bought = run.Capture("store-3-bought.png");
            Assert.NotEqual(store.Rgb, bought.Rgb); // the balance and the weapon's button changed

            // The next two widgets belong to the menu, so the store is closed first. Two clicks
            // move the selection from index 0 to 2, the value checked below.
            run.Click("close");
            run.Click("nextWeapon");
            run.Click("nextWeapon");
            run.Click("address"); // stores the profile with the picked weapon
            run.Capture("store-4-menu-with-weapon.png");
            run.Close();
        }

        // Read only after the first program has exited, so nothing is still writing to the folder.
        var saved = StoredStrings();
        // The balance left once the pack has been credited and the hatchets paid for.
        Assert.Equal("100", Decrypted(saved, "AesSaveCurrency_coin", "AesSaveCurrencyIV_coin"));
        Assert.Equal("{\"itemNames\":[\"Twinhatchets\"]}", Decrypted(saved, "AesSavePurchasedItems", "AesSavePurchasedItemsIV"));
        Assert.Equal("2", saved["SaveSelectWeapon"]); // the third weapon: only there while the hatchets are owned
        // Ownership was readable above only through decryption; the weapon's id must not stand in
        // plain text in any stored value.
        Assert.DoesNotContain(saved.Values, v => v.Contains("Twinhatchets", StringComparison.Ordinal));
        var ledger = File.ReadAllText(Path.Combine(_settings, "test-store-ledger.json"));
        Assert.Contains("\"state\": \"Complete\"", ledger);

        using (var again = new Session(_display.Name, _settings, at))
        {
            // The count of one shows that the owned weapon came back from disk, as nothing is
            // bought in this run.
            Assert.True(again.WaitForLine("[AesVarnholdMonetizationSave] Loading Items From Json: 1 item name"), again.Game.Describe());
            again.Click("store");
            again.Capture("store-5-after-restart.png");
            again.Close();
            // Checked after Close, when the error output is complete. Only lines marked [error]
            // count, so other text on that stream does not fail the test.
            var errors = again.Game.Errors.Split('\n').Where(l => l.Contains("[error]")).ToList();
            Assert.True(errors.Count == 0, "errors were logged\n" + string.Join("\n", errors));
            // The purchase was recorded as complete in the first run, so the second must not bring
            // it up again.
            Assert.DoesNotContain("Offering again", again.Game.Output);
        }
        // The restart kept the weapon selected: a selection past the available weapons would have been reset.
        Assert.Equal("2", StoredStrings()["SaveSelectWeapon"]);
    }
}
