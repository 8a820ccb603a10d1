using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>
/// A host world with the shipped fighter, attributes and HUD template: the game manager hosts on a loopback port,
/// its own client joins and gets the local fighter, and the HUD is built from its template. Frames step by a
/// quarter second so unscaled time moves in exact steps.
/// </summary>
public sealed class HudHost : IDisposable
{
    public const float Dt = 0.25f;
    private readonly World.Scope _scope;
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly LogCapture Log;
    public readonly CountingManager Manager;

    /// <summary>The game's manager, counting how often its server and client stop.</summary>
    public sealed class CountingManager : GameNetworkManager
    {
        public int ServerStops, ClientStops;
        public override void OnServerStopped() { base.OnServerStopped(); ServerStops++; }
        public override void OnClientStopped() { base.OnClientStopped(); ClientStops++; }
    }
    public readonly GameplayManager Tuning;
    public readonly IONetworkGameRule Rule;
    public readonly UIGameplay Hud;
    public readonly CharacterEntity Me;

    public HudHost(ContentLibrary lib, bool withHud = true)
    {
        Clash.Engine.Core.Log.Console = false;
        World = new World("hud");
        SettingsStore.InMemory().Attach(World);
        lib.Attach(World);
        _scope = World.Enter();
        World.Input.Backend = Input;
        Log = World.CaptureLog();
        Rule = new IONetworkGameRule { Name = "HudTestRule" };

        var gi = new SceneObject("game");
        gi.SetActive(false);
        var instance = gi.AddComponent<GameInstance>();
        instance.gameRules = new BaseNetworkGameRule?[] { Rule };
        instance.characterPrefab = lib.GetTemplate("Game/Character");
        instance.characters = new[] { lib.GetAsset<CharacterData>("Brickback") };
        instance.heads = new[] { lib.GetAsset<HeadData>("Roundcap") };
        instance.weapons = new[] { lib.GetAsset<WeaponData>("Longfang") };
        gi.SetActive(true);

        Tuning = lib.GetTemplate("Game/GameplayManager")!.Instantiate().GetComponent<GameplayManager>()!;
        // No pickups: the arena's west spawn area borders an orb area, and a fighter respawned onto an orb would
        // gain a level the respawn cases do not expect.
        Tuning.powerUps = Array.Empty<PowerUpSpawnData?>();

        var net = new SceneObject("net");
        net.SetActive(false);
        Manager = net.AddComponent<CountingManager>();
        Manager.networkAddress = "127.0.0.1";
        Manager.networkPort = 0;
        Manager.gameRule = Rule;
        net.SetActive(true);
        Assert.True(Manager.StartHost());
        Frame(2);
        Me = (BaseNetworkGameCharacter.Local as CharacterEntity)!;
        Assert.NotNull(Me);
        Hud = withHud ? lib.GetTemplate("UI/Gameplay")!.Instantiate().GetComponent<UIGameplay>()! : null!;
        Frame();
    }

    public void Frame(int n = 1, float dt = Dt) { for (int i = 0; i < n; i++) World.Step(dt); }

    public void Tap(Key k, float dt = Dt) { Input.Press(k); Frame(1, dt); Input.Release(k); }

    public void Click(UiButton b, float dt = Dt)
    {
        var r = b.ScreenRect;
        Assert.True(b.SceneObject.ActiveInHierarchy && r.Width > 0, $"{b.SceneObject.Name} is not shown");
        Input.MousePosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.MouseHeld.Add(MouseButton.Left); Frame(1, dt);
        Input.MouseHeld.Remove(MouseButton.Left); Frame(1, dt);
    }

    /// <summary>Kills the local fighter and sets the respawn delay so that, after <paramref name="frames"/> frames,
    /// the time left is <paramref name="remaining"/>.</summary>
    public void DieWithRemaining(float remaining, int frames = 4)
    {
        Me.Hp = 0;
        Tuning.respawnDuration = remaining + frames * Dt;
        Frame(frames);
    }

    public void Dispose()
    {
        World.Dispose();
        _scope.Dispose();
    }
}

public class GameplayHudTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public GameplayHudTests(GameContentFixture content) { _lib = content.Library; }

    [Theory]
    [InlineData(1, 0, 20000, 20000, "LV1", "0/20,000", 0f)]
    [InlineData(1, 12345, 20000, 20000, "LV1", "12,345/20,000", 0.61725f)]
    [InlineData(1000, 5, 20, 1000, "LV1,000", "5/1,000", 0.005f)]
    // Nothing needed at this level: the bar is empty, not NaN.
    [InlineData(3, 0, 0, 0, "LV3", "0/0", 0f)]
    [InlineData(3, 7, 0, 0, "LV3", "7/0", 0f)]
    public void Level_and_experience_read_grouped_and_fill_the_bar(int level, int exp, int minNeeded, int maxNeeded,
        string tLevel, string tExp, float fill)
    {
        using var h = new HudHost(_lib);
        h.Tuning.exp = new IntAttribute { minValue = minNeeded, maxValue = maxNeeded, growth = 1f };
        h.Me.level = level;
        h.Me.exp = exp;
        h.Me.statPoint = 1234;
        h.Frame();
        Assert.Equal(tLevel, h.Hud.textLevel!.text);
        Assert.Equal(tExp, h.Hud.textExp!.text);
        Assert.Equal(fill, h.Hud.fillExp!.fillAmount, 4);
        Assert.Equal(fill, h.Hud.fillExp.DrawnFill, 4);
        Assert.Equal("1,234", h.Hud.textStatPoint!.text);
        Assert.Equal(UiFormat.N0(h.Me.TotalHp), h.Hud.textHp!.text);
        Assert.Equal(UiFormat.N0(h.Me.TotalAttack), h.Hud.textAttack!.text);
        Assert.Equal(UiFormat.N0(h.Me.TotalDefend), h.Hud.textDefend!.text);
        Assert.Equal(UiFormat.N0(h.Me.TotalMoveSpeed), h.Hud.textMoveSpeed!.text);
    }

    [Theory]
    // remaining, countdown text, countdown shown, groups 1..4 shown
    [InlineData(2.6f, "3", true, false, false, false, false)]
    [InlineData(0.4f, "0", true, false, false, false, false)]
    [InlineData(0f, "0", false, false, false, false, false)]
    [InlineData(-0.5f, null, false, false, true, true, false)]
    [InlineData(-1f, "1", false, false, true, true, false)]
    [InlineData(-1.01f, "1", false, true, true, true, true)]
    public void The_respawn_panel_counts_down_and_shows_button_groups_by_time(float remaining, string? text, bool countShown,
        bool g1, bool g2, bool g3, bool g4)
    {
        using var h = new HudHost(_lib);
        var hud = h.Hud;
        Assert.False(hud.respawnUiContainer!.ActiveSelf);
        h.DieWithRemaining(remaining);
        Assert.Equal(remaining, hud.RemainingRespawnTime(h.Me), 4);
        Assert.True(hud.respawnUiContainer.ActiveSelf);
        // Half a second rounds either way; the label is hidden then.
        if (text is not null) Assert.Equal(text, hud.textRespawnCountDown!.text);
        Assert.Equal(countShown, hud.textRespawnCountDown!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { g1, g2, g3, g4 }, new[]
        {
            hud.respawnButtonContainer!.ActiveSelf, hud.respawnButtonContainer2!.ActiveSelf,
            hud.respawnButtonContainer3!.ActiveSelf, hud.respawnButtonContainer4!.ActiveSelf,
        });
        // The game screen is hidden while dead and back once alive.
        Assert.All(hud.gameUIs, o => Assert.False(o!.ActiveSelf));
        h.Me.Hp = 10;
        h.Frame();
        Assert.False(hud.respawnUiContainer.ActiveSelf);
        Assert.False(hud.isRespawnUiShown);
        Assert.True(hud.gameUIs[0]!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "2/2")]
    [InlineData(1, "1/2")]
    [InlineData(2, "0/2")]
    public void Ad_respawns_left_read_as_left_over_available(int used, string text)
    {
        using var h = new HudHost(_lib);
        h.Me.watchAdsCount = used;
        h.DieWithRemaining(3f);
        Assert.Equal(text, h.Hud.textWatchedAdsCount!.text);
    }

    [Fact]
    public void The_respawn_buttons_ask_the_server_and_an_unready_ad_sends_nothing()
    {
        using var h = new HudHost(_lib);
        h.DieWithRemaining(-2f);
        var hud = h.Hud;
        // No ad service: the ad button's answer is "not ready" and the fighter stays dead.
        h.Click(hud.watchAdsRespawnButtons[0]!);
        Assert.Equal(0, h.Me.Hp);
        Assert.True(h.Log.Contains(PlacementAds.NotEnabledWarning));
        hud.OnWatchAdsRespawnResult(ShowAdResult.Skipped);
        hud.OnWatchAdsRespawnResult(ShowAdResult.Failed);
        h.Frame();
        Assert.Equal(0, h.Me.Hp);

        // A finished ad respawns and keeps the progress while ad respawns remain.
        h.Me.level = 4;
        hud.OnWatchAdsRespawnResult(ShowAdResult.Finished);
        h.Frame();
        Assert.True(h.Me.Hp > 0);
        Assert.Equal((4, 1), (h.Me.level, h.Me.watchAdsCount));

        // With every ad respawn used, the ad button asks for a plain respawn.
        h.Me.watchAdsCount = 2;
        h.DieWithRemaining(-2f);
        h.Log.Clear();
        h.Click(hud.watchAdsRespawnButtons[0]!);
        Assert.False(h.Log.Contains(PlacementAds.NotEnabledWarning));
        Assert.True(h.Me.Hp > 0);
        Assert.Equal((1, 0), (h.Me.level, h.Me.watchAdsCount));

        // The plain button respawns and logs the camera mode.
        h.DieWithRemaining(-2f);
        h.Click(hud.respawnButtons[0]!);
        Assert.True(h.Me.Hp > 0);
        Assert.True(h.Log.ContainsPart("Respawn- Camera Mode 0"));
    }

    private static NetworkGameScore Score(uint netId, string name, int score) =>
        new() { netId = netId, playerName = name, score = score, killCount = score / 10 };

    [Fact]
    public void The_score_board_shows_the_top_rows_and_the_local_players_row()
    {
        using var h = new HudHost(_lib);
        var hud = h.Hud;
        Assert.Equal(5, hud.userRankings.Length);
        var me = h.Me.NetId;
        hud.UpdateRankings(new[] { Score(90, "Ann", 300), Score(me, "Me", 200), Score(91, "Bo", 100) });
        Assert.Equal(new[] { "#1", "#2", "#3", "", "" }, hud.userRankings.Select(r => r!.textRank!.text));
        Assert.Equal("Me", hud.userRankings[1]!.textName!.text);
        Assert.Equal(("#2", "Me", "200"), (hud.localRanking!.textRank!.text, hud.localRanking.textName!.text, hud.localRanking.textScore!.text));

        // Eight scores with the local player seventh: five rows shown, the own row keeps its last entry.
        var eight = Enumerable.Range(0, 8).Select(i => i == 6 ? Score(me, "Me", 1000 - i) : Score((uint)(100 + i), "P" + i, 1000 - i)).ToArray();
        hud.UpdateRankings(eight);
        Assert.Equal(new[] { "P0", "P1", "P2", "P3", "P4" }, hud.userRankings.Select(r => r!.textName!.text));
        Assert.Equal("#2", hud.localRanking.textRank.text);
        hud.UpdateRankings(Array.Empty<NetworkGameScore>());
        Assert.All(hud.userRankings, r => Assert.Equal("", r!.textName!.text));
    }

    [Fact]
    public void The_score_lists_the_server_sends_fill_the_board()
    {
        using var h = new HudHost(_lib);
        h.Me.score = 42;
        h.Frame(6); // the server sends the list every second
        var row = h.Hud.userRankings[0]!;
        Assert.Equal("#1", row.textRank!.text);
        Assert.Equal(h.Me.playerName, row.textName!.text);
        Assert.Equal("42", row.textScore!.text);
        Assert.Equal(h.Hud.localRanking!.localTextColor, row.textName.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_twice_fades_to_black_and_stops_host_and_client_once(bool byButton)
    {
        using var h = new HudHost(_lib);
        h.Frame(8);
        var fade = h.Hud.blackFade!;
        Assert.Equal(FadeState.FadeOutDone, fade.CurrentFadeState);
        const float frame60 = 1f / 60f;
        void Leave() { if (byButton) h.Click(h.Hud.buttonExit!, frame60); else h.Tap(Key.Escape, frame60); }
        Leave();
        Assert.True(fade.IsFadingIn);
        Leave();
        Assert.True(h.Manager.IsServerActive);
        h.Frame(60, frame60);
        Assert.Equal(FadeState.FadeInDone, fade.CurrentFadeState);
        Assert.False(h.Manager.IsServerActive);
        Assert.False(h.Manager.IsClientActive);
        Assert.Equal((1, 1), (h.Manager.ServerStops, h.Manager.ClientStops));
    }

    [Fact]
    public void Without_a_fade_leaving_destroys_the_hud_and_stops_at_once_even_when_asked_twice()
    {
        using var h = new HudHost(_lib);
        h.Hud.blackFade = null;
        h.Hud.ExitGame();
        h.Hud.ExitGame();
        Assert.False(h.Manager.IsServerActive);
        Assert.Equal((1, 1), (h.Manager.ServerStops, h.Manager.ClientStops));
        h.Frame();
        Assert.False(h.Hud.IsAlive());
    }

    [Fact]
    public void Escape_without_a_local_fighter_does_nothing()
    {
        using var h = new HudHost(_lib);
        h.Manager.StopClient();
        h.Frame();
        Assert.Null(BaseNetworkGameCharacter.Local);
        h.Tap(Key.Escape);
        h.Frame(10);
        Assert.NotEqual(FadeState.FadeInDone, h.Hud.blackFade!.CurrentFadeState);
        Assert.True(h.Manager.IsServerActive);
    }

    [Fact]
    public void The_screen_clears_once_the_local_fighter_is_there()
    {
        using var h = new HudHost(_lib);
        var group = h.Hud.blackFade!.blackFade!;
        h.Frame(8);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksInput);
    }

    [Fact]
    public void The_rules_hud_template_builds_one_hud_whose_widgets_fit_the_window()
    {
        var rule = _lib.GetAsset<IONetworkGameRule>("FreeForAll")!;
        Assert.NotNull(rule.uiGameplayPrefab);
        foreach (var (w, hgt) in new[] { (1280, 720), (1920, 1080) })
        {
            using var h = new HudHost(_lib, withHud: false);
            h.Input.ScreenWidth = w; h.Input.ScreenHeight = hgt;
            h.Rule.uiGameplayPrefab = rule.uiGameplayPrefab;
            h.Rule.SetUpClient(h.Manager);
            h.Rule.SetUpClient(h.Manager);
            var huds = h.World.FindAll<UIGameplay>();
            Assert.Single(huds);
            h.Me.statPoint = 1;
            h.Frame(8);
            Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
            var screen = new Rect(0, 0, w, hgt);
            var shown = huds[0].SceneObject.GetComponentsInChildren<UiElement>().Where(e => e.SceneObject.ActiveInHierarchy && e is UiText or UiButton).ToList();
            Assert.Contains(shown, e => e is UiText t && t == huds[0].randomAttributes!.randomAttributes[0]!.textTitle);
            foreach (var e in shown)
            {
                var r = e.ScreenRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= hgt + 0.5f, $"{e.SceneObject.Name} at {r}");
                if (e is UiText t) Assert.True(t.fontSize * t.Scale >= 15f, $"{t.SceneObject.Name} is too small to read");
            }
            var buttons = shown.OfType<UiButton>().ToList();
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name}");
        }
    }

    [Fact]
    public void A_server_without_a_local_client_hides_the_listed_objects_and_a_host_shows_them()
    {
        using var h = new HudHost(_lib);
        var content = h.Hud.hidingIfDedicateServerUis[0]!;
        Assert.True(content.ActiveSelf);
        h.Manager.StopClient();
        h.Frame();
        // Still network-active (the server runs), so nothing is switched until the flag changes.
        Assert.True(content.ActiveSelf);
        h.Manager.StopServer();
        h.Frame();
        Assert.True(h.Manager.StartServer());
        h.Frame();
        Assert.False(content.ActiveSelf);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
