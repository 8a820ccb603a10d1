using System.Diagnostics;
using Clash.Desktop.Tests.Support;
using static Clash.Desktop.Tests.Support.Screens;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Audio;
using Clash.Game.UI;

namespace Clash.Desktop.Tests;

/// <summary>
/// Real sound from the real program: a window joined to a dedicated server with fighting bots plays into a
/// virtual sound card, whose output is recorded and measured. Music and effects are heard; switched off on the HUD's options panel, nothing
/// is, and the choice holds after a restart.
/// </summary>
[Collection("desktop process")]
public sealed class SoundTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Title = "Arena Clash";
    private static readonly (byte r, byte g, byte b) LeaveRed = (0xC0, 0x39, 0x2B);
    private static readonly (byte r, byte g, byte b) MenuGold = (0xF2, 0xB2, 0x33);
    // A 16-bit recording of silence is all zeros; anything heard is far above this.
    private const double Silence = 1e-4;

    private readonly VirtualDisplay _display;
    private readonly VirtualSoundCard _card = new();
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;
    private readonly string _serverSettings = Directory.CreateTempSubdirectory("arena-clash-server-").FullName;
    private readonly string _recordings = Directory.CreateTempSubdirectory("arena-clash-sound-").FullName;

    public SoundTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        _card.Dispose();
        foreach (var d in new[] { _settings, _serverSettings, _recordings })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    /// <summary>Window-pixel centres (origin top-left) of the menu's options button and of the options panel's
    /// toggles and close button at 1280x720, from the shipped menu's own layout.</summary>
    private static Dictionary<string, (int x, int y)> MenuLayout()
    {
        using var layout = new ShippedLayout();
        Assert.True(layout.World.LoadSceneNow("Menu"));
        layout.Step();
        var options = layout.World.FindAll<UIOptions>(includeInactive: true).Single();
        options.Show();
        layout.Step();
        var toggles = options.SceneObject.GetComponentsInChildren<AudioToggle>();
        // A toggle's box is the square at its left end.
        (int, int) Box(AudioChannel channel) => ShippedLayout.Centre(toggles.Single(t => t.type == channel).GetComponent<UiToggle>()!.BoxRect);
        return new()
        {
            ["options"] = ShippedLayout.Centre(layout.World.FindAll<UiButton>().Single(b => b.SceneObject.Name == "OptionsButton").ScreenRect),
            ["music"] = Box(AudioChannel.BGM),
            ["effects"] = Box(AudioChannel.SFX),
            ["close"] = ShippedLayout.Centre(options.buttonClose!.ScreenRect),
        };
    }

    private (GameProcess game, ulong window) Start(X11Display x, Stopwatch sw, params string[] args)
    {
        var env = new Dictionary<string, string?>(_card.Environment)
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
        };
        var game = new GameProcess(["--settings-dir", _settings, "--log-input", .. args], env);
        ulong window = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited && window == 0)
        {
            var found = x.FindWindows(Title);
            if (found.Count > 0) window = found[0]; else Thread.Sleep(100);
        }
        Assert.True(window != 0, "no window appeared\n" + game.Describe());
        x.Move(window, 0, 0);
        return (game, window);
    }

    private static RgbImage? WaitFor(X11Display x, ulong window, GameProcess game, TimeSpan within, Func<RgbImage, bool> seen)
    {
        var sw = Stopwatch.StartNew();
        RgbImage? shot = null;
        while (sw.Elapsed < within && !game.HasExited)
        {
            shot = x.Capture(window);
            if (shot is not null && seen(shot)) return shot;
            Thread.Sleep(200);
        }
        return shot;
    }

    private Loudness RecordFor(string name, TimeSpan length, Action? during = null)
    {
        var recording = _card.Record(Path.Combine(_recordings, name + ".wav"));
        // What happens during the recording waits until the recorder has begun to write sound.
        recording.WaitForSeconds(0.2, TimeSpan.FromSeconds(60));
        during?.Invoke();
        recording.WaitForSeconds(length.TotalSeconds, length + TimeSpan.FromSeconds(60));
        var loudness = recording.Stop();
        Assert.True(loudness.Seconds > length.TotalSeconds * 0.8, $"the recording '{name}' is short: {loudness}");
        return loudness;
    }

    private static readonly (byte r, byte g, byte b) DimmedLeaveRed = Dimmed(LeaveRed);

    /// <summary>Joins the server and records a few seconds of the match, alive or behind the respawn panel.</summary>
    private Loudness RecordMatch(X11Display x, Stopwatch sw, int port, string name)
    {
        var (game, window) = Start(x, sw, "--connect", $"127.0.0.1:{port}", "--name", "Listener");
        using (game)
        {
            var match = WaitFor(x, window, game, TimeSpan.FromSeconds(180), s => Shows(s, LeaveRed, 0.003) || Shows(s, DimmedLeaveRed, 0.003));
            match?.SavePng(Path.Combine(Paths.Artifacts, $"sound-{name}.png"));
            Assert.True(match is not null && (Shows(match, LeaveRed, 0.003) || Shows(match, DimmedLeaveRed, 0.003)),
                "the match HUD is not shown\n" + game.Describe());
            var heard = RecordFor(name, TimeSpan.FromSeconds(4));
            x.RequestClose(window);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
            return heard;
        }
    }

    [Fact]
    public void A_match_is_heard_and_with_music_and_effects_switched_off_on_the_options_panel_nothing_is_also_after_a_restart()
    {
        var at = MenuLayout();
        PlayerSettings.AcceptedPrivacyPolicy(_settings);
        var port = Paths.FreePort();
        using var server = new GameProcess(["-gameServerStart", "-gameServerPort", port.ToString(), "-gameBotCount", "8",
            "--settings-dir", _serverSettings], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
        });
        Assert.True(server.WaitForOutput($"Server listening on port {port}", TimeSpan.FromSeconds(90)), server.Describe());
        using var x = new X11Display(_display.Name);
        var sw = Stopwatch.StartNew();
        var figures = new List<string>();

        // Music (rising from silence as the arena starts) and the fight, every channel on.
        var allOn = RecordMatch(x, sw, port, "match-all-on");
        figures.Add($"match, all on: {allOn}");
        Assert.True(allOn.Max > 0.01, $"the match is silent: {allOn}");

        var (menu, window) = Start(x, sw);
        using (menu)
        using (var input = new X11Input(_display.Name))
        {
            var shown = WaitFor(x, window, menu, TimeSpan.FromSeconds(120), s => Shows(s, MenuGold, 0.01));
            Assert.True(shown is not null && Shows(shown, MenuGold, 0.01), "the menu is not shown\n" + menu.Describe());
            void ClickAt(string what) => LoggedInput.ClickAt(input, menu, at[what], failure: "the game did not log the click");
            // Music being switched off, or the click that switched something off, may still sound: what follows is
            // listened to once the menu is quiet.
            void WaitQuiet(string after)
            {
                var quiet = false;
                for (var settling = Stopwatch.StartNew(); !quiet && settling.Elapsed < TimeSpan.FromSeconds(60);)
                    quiet = RecordFor("menu-settling", TimeSpan.FromSeconds(0.5)).Max < Silence;
                Assert.True(quiet, $"the menu did not fall quiet after {after}");
            }

            ClickAt("options");
            LoggedInput.AFrameLater(input, menu);
            x.Capture(window)?.SavePng(Path.Combine(Paths.Artifacts, "sound-options-panel.png"));
            ClickAt("music");
            WaitQuiet("the music was switched off");
            // Music off, effects on: the panel's button clicks are heard.
            var effectsOnly = RecordFor("menu-effects-only", TimeSpan.FromSeconds(3), () =>
            {
                ClickAt("close");
                ClickAt("options");
            });
            figures.Add($"menu, music off, effects on (two button clicks): {effectsOnly}");
            Assert.True(effectsOnly.Max > 0.01, $"the button clicks are silent: {effectsOnly}");

            ClickAt("effects");
            ClickAt("close");
            WaitQuiet("music and effects were switched off");
            var menuOff = RecordFor("menu-all-off", TimeSpan.FromSeconds(3), () => { ClickAt("options"); ClickAt("close"); });
            figures.Add($"menu, music and effects off (two button clicks): {menuOff}");
            Assert.True(menuOff.Max < Silence, $"the menu is heard with music and effects off: {menuOff}");

            var stored = File.ReadAllText(Path.Combine(_settings, SettingsStore.FileName));
            Assert.Matches("\"SETTING_VOLUME_ON_BGM\": \\{\\s*\"int\": 0", stored);
            Assert.Matches("\"SETTING_VOLUME_ON_SFX\": \\{\\s*\"int\": 0", stored);
            x.RequestClose(window);
            Assert.Equal(0, menu.WaitForExit(TimeSpan.FromSeconds(60)));
        }

        // Started again and joined to the same fight: silent.
        var allOff = RecordMatch(x, sw, port, "match-all-off");
        figures.Add($"match after a restart, music and effects off: {allOff}");
        Assert.True(allOff.Max < Silence, $"the match is heard after a restart with music and effects off: {allOff}");
        File.WriteAllLines(Path.Combine(Paths.Artifacts, "sound-levels.txt"), figures);
    }
}
