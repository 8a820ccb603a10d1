/*
 * Checks the match HUD against a running loopback host rather than against mocks. Each test builds
 * its own HudMatch, changes the local fighter, the tuning or the network state directly, steps
 * frames and then reads the widgets. A default step is a quarter second, so timed cases come out
 * at exact values; tests that must catch a fade midway pass Peer.DisplayFrame instead. Clicks and
 * key taps go in through the host peer, and their effect is read from the fighter, the log or the
 * manager's stop counters. Content is shared through the class fixture, while the match is
 * disposed with each test.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class GameplayHudTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public GameplayHudTests(GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// The bar is experience divided by the amount needed at the level, so 12,345 of 20,000 gives
    /// 0.61725. At level 1000 the needed amount has reached maxValue, hence 5 of 1,000 and 0.005.
    /// Labels group thousands, and the fill is compared to four decimals.
    /// </summary>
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
        using var h = new HudMatch(_lib);
        // A new range goes onto this match's own instance of the tuning object, before the step in
        // which the HUD reads it, so the shared template keeps its values.
        h.Tuning.exp = new IntAttribute { minValue = minNeeded, maxValue = maxNeeded, growth = 1f };
        h.Me.level = level;
        h.Me.exp = exp;
        h.Me.statPoint = 1234;
        h.Host.Step();
        Assert.Equal(tLevel, h.Hud.textLevel!.text);
        Assert.Equal(tExp, h.Hud.textExp!.text);
        Assert.Equal(fill, h.Hud.fillExp!.fillAmount, 4);
        Assert.Equal(fill, h.Hud.fillExp.DrawnFill, 4);
        Assert.Equal("1,234", h.Hud.textStatPoint!.text);
        // The shipped Brickback with Roundcap and Longfang.
        Assert.Equal(("120", "32", "22", "30"), (h.Hud.textHp!.text, h.Hud.textAttack!.text, h.Hud.textDefend!.text, h.Hud.textMoveSpeed!.text));
    }

    /// <summary>
    /// The label is shown only while time is left. Groups 2 and 3 appear strictly below 0, and
    /// groups 1 and 4 strictly below -1, so the rows at exactly 0 and -1 pin both limits. The text
    /// is the distance from zero rounded to a whole number: 2.6 reads "3", and -1.01 reads "1".
    /// </summary>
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
        using var h = new HudMatch(_lib);
        var hud = h.Hud;
        Assert.False(hud.respawnUiContainer!.ActiveSelf);
        // The helper runs four quarter-second frames after the death, so for 2.6 it sets a delay
        // of 3.6 and one second of it passes before the checks.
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
        // Health is set directly, without a respawn request, so this part covers only how the HUD
        // reacts to a living fighter.
        h.Me.Hp = 10;
        h.Host.Step();
        Assert.False(hud.respawnUiContainer.ActiveSelf);
        Assert.False(hud.isRespawnUiShown);
        Assert.True(hud.gameUIs[0]!.ActiveSelf);
    }

    /// <summary>
    /// The first number is 2 minus the ad respawns already used. The 2 is not set by the test or by
    /// HudMatch, so a change to that limit has to be followed in these rows.
    /// </summary>
    [Theory]
    [InlineData(0, "2/2")]
    [InlineData(1, "1/2")]
    [InlineData(2, "0/2")]
    public void Ad_respawns_left_read_as_left_over_available(int used, string text)
    {
        using var h = new HudMatch(_lib);
        h.Me.watchAdsCount = used;
        h.DieWithRemaining(3f);
        Assert.Equal(text, h.Hud.textWatchedAdsCount!.text);
    }

    [Fact]
    public void The_respawn_buttons_ask_the_server_and_an_unready_ad_sends_nothing()
    {
        using var h = new HudMatch(_lib);
        PrivacyPolicy.OptOutToggle = 0; // tracking allowed: the respawn's analytics event is recorded
        // Two seconds past the delay lies beyond the -1 limit, where the four button groups are
        // up, so both kinds of button can be clicked.
        h.DieWithRemaining(-2f);
        var hud = h.Hud;
        // No ad service: the ad button's answer is "not ready" and the fighter stays dead.
        h.Host.Click(hud.watchAdsRespawnButtons[0]!);
        Assert.Equal(0, h.Me.Hp);
        Assert.True(h.Host.Log.Contains(MonetizationManager.NotEnabledWarning));
        // The results are handed to the callback directly, since no ad service is there to deliver
        // them. Skipped and Failed must both leave the fighter at 0 health.
        hud.OnWatchAdsRespawnResult(ShowAdResult.Skipped);
        hud.OnWatchAdsRespawnResult(ShowAdResult.Failed);
        h.Host.Step();
        Assert.Equal(0, h.Me.Hp);

        // A finished ad respawns and keeps the progress while ad respawns remain.
        h.Me.level = 4;
        hud.OnWatchAdsRespawnResult(ShowAdResult.Finished);
        h.Host.Step();
        Assert.True(h.Me.Hp > 0);
        Assert.Equal((4, 1), (h.Me.level, h.Me.watchAdsCount));

        // With every ad respawn used, the ad button asks for a plain respawn.
        h.Me.watchAdsCount = 2;
        h.DieWithRemaining(-2f);
        // The first click has already logged the warning, so the log is emptied; otherwise the
        // next assertion would find the old line.
        h.Host.Log.Clear();
        h.Host.Click(hud.watchAdsRespawnButtons[0]!);
        Assert.False(h.Host.Log.Contains(MonetizationManager.NotEnabledWarning));
        Assert.True(h.Me.Hp > 0);
        // A plain respawn starts over: level 4 falls back to 1 and the used ad count returns to 0.
        // The ad respawn above kept the level and raised the count to 1.
        Assert.Equal((1, 0), (h.Me.level, h.Me.watchAdsCount));

        // The plain button respawns and logs the camera mode.
        h.DieWithRemaining(-2f);
        h.Host.Click(hud.respawnButtons[0]!);
        Assert.True(h.Me.Hp > 0);
        Assert.True(h.Host.Log.ContainsPart("Respawn- Camera Mode 0"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ad_respawn_shows_a_test_ad_and_only_a_watched_one_respawns_keeping_the_level(bool watched)
    {
        using var h = new HudMatch(_lib);
        h.Host.Template("Game/AdIntegration").Instantiate();
        h.Host.Run(2f); // the test ad services load
        // The level must differ from 1, because a plain respawn resets to 1 and the two outcomes
        // could not be told apart otherwise.
        h.Me.level = 4;
        h.DieWithRemaining(-2f);
        h.Host.Click(h.Hud.watchAdsRespawnButtons[0]!);
        var ad = h.Host.First<Clash.Engine.Ads.TestAdPanel>();
        Assert.NotNull(ad);
        Assert.False(h.Host.Log.Contains(MonetizationManager.NotEnabledWarning));
        if (watched)
        {
            // Five and a half seconds outlast the test ad, which closes its panel by itself. The
            // extra step below lets the respawn come through before health is read.
            h.Host.Run(5.5f);
            Assert.Null(h.Host.First<Clash.Engine.Ads.TestAdPanel>());
            h.Host.Step();
            Assert.True(h.Me.Hp > 0);
            Assert.Equal((4, 1), (h.Me.level, h.Me.watchAdsCount));
        }
        else
        {
            // Closing the panel early counts as not watched: the fighter stays dead, and no ad
            // respawn is used up.
            h.Host.Click(ad!.CloseButton!);
            h.Host.Step(4);
            Assert.Equal(0, h.Me.Hp);
            Assert.Equal((4, 0), (h.Me.level, h.Me.watchAdsCount));
        }
    }

    /// <summary>
    /// Only the id decides whether a row belongs to the local player. The tests therefore give the
    /// other rows ids such as 90 or 100, which must not equal the fighter's own.
    /// </summary>
    private static NetworkGameScore Score(uint netId, string name, int score) =>
        new() { netId = netId, playerName = name, score = score, killCount = score / 10 };

    [Fact]
    public void The_score_board_shows_the_top_rows_and_the_local_players_row()
    {
        using var h = new HudMatch(_lib);
        var hud = h.Hud;
        Assert.Equal(5, hud.userRankings.Length);
        var me = h.Me.NetId;
        // Ranks come from the position in the list, so the second entry reads "#2". Three scores
        // on five rows leave the last two blank, and the entry with the fighter's id also fills
        // the separate local row.
        hud.UpdateRankings(new[] { Score(90, "Ann", 300), Score(me, "Me", 200), Score(91, "Bo", 100) });
        Assert.Equal(new[] { "#1", "#2", "#3", "", "" }, hud.userRankings.Select(r => r!.textRank!.text));
        Assert.Equal("Me", hud.userRankings[1]!.textName!.text);
        Assert.Equal(("#2", "Me", "200"), (hud.localRanking!.textRank!.text, hud.localRanking.textName!.text, hud.localRanking.textScore!.text));

        // Eight scores with the local player seventh: five rows shown, the own row keeps its last entry.
        var eight = Enumerable.Range(0, 8).Select(i => i == 6 ? Score(me, "Me", 1000 - i) : Score((uint)(100 + i), "P" + i, 1000 - i)).ToArray();
        hud.UpdateRankings(eight);
        Assert.Equal(new[] { "P0", "P1", "P2", "P3", "P4" }, hud.userRankings.Select(r => r!.textName!.text));
        Assert.Equal("#2", hud.localRanking.textRank.text);
        // An empty list is not ignored: it has to wipe the five names left by the previous update.
        hud.UpdateRankings(Array.Empty<NetworkGameScore>());
        Assert.All(hud.userRankings, r => Assert.Equal("", r!.textName!.text));
    }

    [Fact]
    public void The_score_lists_the_server_sends_fill_the_board()
    {
        using var h = new HudMatch(_lib);
        h.Me.score = 42;
        // Six quarter-second frames make 1.5 seconds, enough for at least one of the one-second
        // sends to arrive.
        h.Host.Step(6); // the server sends the list every second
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
        using var h = new HudMatch(_lib);
        // Two seconds let the opening fade finish, so the fade seen later can only come from
        // leaving.
        h.Host.Step(8);
        var fade = h.Hud.blackFade!;
        Assert.Equal(FadeState.FadeOutDone, fade.CurrentFadeState);
        // Both ways of leaving advance by a display frame instead of a quarter second, so the
        // checks between the two requests see a fade still in progress.
        void Leave() { if (byButton) h.Host.Click(h.Hud.buttonExit!, Peer.DisplayFrame); else h.Host.Tap(Key.Escape, Peer.DisplayFrame); }
        Leave();
        Assert.True(fade.IsFadingIn);
        Leave();
        // The host keeps running while the screen darkens and stops only when the fade is done, so
        // the second request falls into a match that is still active. The counters at the end show
        // that it caused no second stop.
        Assert.True(h.Manager.IsServerActive);
        h.Host.Step(60, Peer.DisplayFrame);
        Assert.Equal(FadeState.FadeInDone, fade.CurrentFadeState);
        Assert.False(h.Manager.IsServerActive);
        Assert.False(h.Manager.IsClientActive);
        Assert.Equal((1, 1), (h.Manager.ServerStops, h.Manager.ClientStops));
    }

    [Fact]
    public void The_options_button_beside_leave_opens_the_panel_and_escape_closes_it_before_it_leaves()
    {
        using var h = new HudMatch(_lib);
        h.Host.Step(8);
        var options = h.Hud.optionsDialog!;
        // The button is found by its object name, so renaming that object, or adding another
        // button called "Options" under the HUD, makes Single throw.
        var button = h.Hud.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Options");
        Assert.False(options.IsVisible());
        h.Host.Click(button, Peer.DisplayFrame);
        Assert.True(options.IsVisible());
        Assert.Equal(2, options.SceneObject.GetComponentsInChildren<Clash.Game.Audio.AudioToggle>().Count);

        // An open panel takes the first Escape, which must not begin the fade. With the panel
        // closed, the next Escape starts leaving.
        h.Host.Tap(Key.Escape, Peer.DisplayFrame);
        Assert.False(options.IsVisible());
        Assert.False(h.Hud.blackFade!.IsFadingIn);
        h.Host.Tap(Key.Escape, Peer.DisplayFrame);
        Assert.True(h.Hud.blackFade.IsFadingIn);
    }

    [Fact]
    public void Without_a_fade_leaving_destroys_the_hud_and_stops_at_once_even_when_asked_twice()
    {
        using var h = new HudMatch(_lib);
        h.Hud.blackFade = null;
        h.Hud.ExitGame();
        // The second call comes in the same frame, before the HUD's destruction is checked. With
        // no fade to wait for, the stop happens inside the first call, so the counters are read
        // before any step.
        h.Hud.ExitGame();
        Assert.False(h.Manager.IsServerActive);
        Assert.Equal((1, 1), (h.Manager.ServerStops, h.Manager.ClientStops));
        h.Host.Step();
        Assert.False(h.Hud.IsAlive());
    }

    [Fact]
    public void Escape_without_a_local_fighter_does_nothing()
    {
        using var h = new HudMatch(_lib);
        // Stopping only the client removes the local fighter but leaves the server up, so an
        // Escape that still started leaving would show in the last assertion.
        h.Manager.StopClient();
        h.Host.Step();
        Assert.Null(BaseNetworkGameCharacter.Local);
        h.Host.Tap(Key.Escape);
        // Ten frames give 2.5 seconds, time for an unwanted fade to show itself.
        h.Host.Step(10);
        Assert.NotEqual(FadeState.FadeInDone, h.Hud.blackFade!.CurrentFadeState);
        Assert.True(h.Manager.IsServerActive);
    }

    [Fact]
    public void The_screen_clears_once_the_local_fighter_is_there()
    {
        using var h = new HudMatch(_lib);
        var group = h.Hud.blackFade!.blackFade!;
        h.Host.Step(8);
        Assert.Equal(0f, group.alpha);
        // A cover that is fully transparent but still blocks input would swallow clicks on the
        // HUD, so zero alpha alone is not enough.
        Assert.False(group.blocksInput);
    }

    [Fact]
    public void The_rules_hud_template_builds_one_hud_whose_widgets_fit_the_window()
    {
        var rule = _lib.GetAsset<IONetworkGameRule>("FreeForAll")!;
        Assert.NotNull(rule.uiGameplayPrefab);
        foreach (var (w, hgt) in new[] { (1280, 720), (1920, 1080) })
        {
            // The match starts without a HUD because the rule has to build it here. The window
            // size is set first, so the layout is made for that size.
            using var h = new HudMatch(_lib, withHud: false);
            h.Host.Input.ScreenWidth = w; h.Host.Input.ScreenHeight = hgt;
            h.Rule.uiGameplayPrefab = rule.uiGameplayPrefab;
            h.Rule.SetUpClient(h.Manager);
            // Setting up the client a second time must not add another HUD, which Assert.Single
            // checks below.
            h.Rule.SetUpClient(h.Manager);
            var huds = h.Host.World.FindAll<UIGameplay>();
            Assert.Single(huds);
            // An unspent stat point brings up the attribute choices. The Contains check further
            // down proves that they are among the widgets measured.
            h.Me.statPoint = 1;
            h.Host.Step(8);
            Assert.DoesNotContain(h.Host.Log.Lines, l => l.Level == LogLevel.Error);
            var screen = new Rect(0, 0, w, hgt);
            // The "or" joins the two type patterns, so the filter reads as active and either a
            // text or a button; hidden widgets are not measured.
            var shown = huds[0].SceneObject.GetComponentsInChildren<UiElement>().Where(e => e.SceneObject.ActiveInHierarchy && e is UiText or UiButton).ToList();
            Assert.Contains(shown, e => e is UiText t && t == huds[0].randomAttributes!.randomAttributes[0]!.textTitle);
            foreach (var e in shown)
            {
                var r = e.ScreenRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= hgt + 0.5f, $"{e.SceneObject.Name} at {r}");
                // The size as drawn counts, not the font size alone: a font of 20 at scale 0.75
                // gives 15 and just passes.
                if (e is UiText t) Assert.True(t.fontSize * t.Scale >= 15f, $"{t.SceneObject.Name} is too small to read");
            }
            var buttons = shown.OfType<UiButton>().ToList();
            // Starting j after i compares each pair once and keeps a button from being tested
            // against itself.
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name}");
        }
    }

    [Fact]
    public void A_server_without_a_local_client_hides_the_listed_objects_and_a_host_shows_them()
    {
        using var h = new HudMatch(_lib);
        var content = h.Hud.hidingIfDedicateServerUis[0]!;
        Assert.True(content.ActiveSelf);
        h.Manager.StopClient();
        h.Host.Step();
        // Still network-active (the server runs), so nothing is switched until the flag changes.
        Assert.True(content.ActiveSelf);
        // The HUD switches these objects when the network-active flag changes. The step between
        // stop and start lets it see the flag off; without that step the flag would read the same
        // before and after the restart. The server then returns without a local client, and the
        // objects are hidden.
        h.Manager.StopServer();
        h.Host.Step();
        Assert.True(h.Manager.StartServer());
        h.Host.Step();
        Assert.False(content.ActiveSelf);
    }

    /// <summary>
    /// Half a unit of overlap is tolerated, so touching or rounded edges pass. If one rectangle
    /// ends at 100, a neighbour starting at 99.6 does not overlap it, while one starting at 99
    /// does, provided they also meet on the other axis.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
