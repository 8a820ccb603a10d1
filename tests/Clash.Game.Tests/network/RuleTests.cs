/*
 * Checks the free-for-all rule on a server that never leaves the test process. Most tests build a
 * RuleMatch over the shared content, set the rule's fields, start the server and step its clock,
 * then read the manager's characters or the fighter's state. Respawns are tried both through the
 * fighter, which asks the rule by way of the manager, and on the rule itself. The HUD and option
 * tests need no server and call the rule directly on a lone peer.
 */
using System.Reflection;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.Network;

/// <summary>The game's rule on a server: bots once per match, the match time, respawn permission and the reset.</summary>
public class RuleTests : IClassFixture<GameContentFixture>
{
    private readonly GameContentFixture _content;
    public RuleTests(GameContentFixture content) { _content = content; }

    /// <summary>
    /// The indices point into the lists that RuleMatch sets up: head 0 is Roundcap, body 0 is
    /// Brickback and weapon 1 is Thornmace, so Grubnik carries those three. Tessaly has the
    /// opposite index in each list, so a mixed-up lookup shows.
    /// </summary>
    private static readonly BotData[] Roster =
    {
        new() { name = "Grubnik", headDataIndex = 0, characterDataIndex = 0, weaponDataIndex = 1 },
        new() { name = "Tessaly", headDataIndex = 1, characterDataIndex = 1, weaponDataIndex = 0 },
    };

    [Fact]
    public void Bots_are_drawn_from_the_roster_once_per_match_and_again_after_a_new_server_start()
    {
        using var s = new RuleMatch(_content.Library, Roster);
        s.Rule.botCount = 3;
        // The draws are roster indices, three for each match: 1, 0, 1 gives Tessaly, Grubnik,
        // Tessaly, and 0, 0, 1 is left for the match after the restart.
        using (s.Server.Enter()) GameRandom.Source = new ScriptedRandom().Ints(1, 0, 1, 0, 0, 1);
        s.Start();
        // Starting the server adds no bots by itself; they come with the first step after it.
        Assert.Empty(s.Manager.characters);
        s.Server.Step();
        var bots = s.Manager.characters.Cast<CharacterEntity>().ToList();
        Assert.Equal(new[] { "Tessaly", "Grubnik", "Tessaly" }, bots.Select(b => b.playerName));
        Assert.Equal(("Boxjaw", "Reedling", "Longfang"), (bots[0].selectHead, bots[0].selectCharacter, bots[0].selectWeapon));
        Assert.Equal(("Roundcap", "Brickback", "Thornmace"), (bots[1].selectHead, bots[1].selectCharacter, bots[1].selectWeapon));
        Assert.All(bots, b => Assert.NotEqual(0u, b.NetId));
        Assert.All(bots, b => Assert.True(b is BotEntity { IsBot: true }));

        s.Server.Step(20);
        // Still three after more steps: bots are added once, not topped up on each update.
        Assert.Equal(3, s.Manager.characters.Count);

        using (s.Server.Enter()) s.Manager.StopServer();
        s.Server.Step();
        s.Start();
        s.Server.Step();
        Assert.Equal(3, s.Manager.characters.Count);
        // These names come from the last three scripted draws, which also proves that nothing drew
        // a number between the two matches.
        Assert.Equal(new[] { "Grubnik", "Grubnik", "Tessaly" }, s.Manager.characters.Select(c => c.playerName));
    }

    [Fact]
    public void No_bots_come_from_an_empty_roster_or_a_count_of_zero()
    {
        using (var empty = new RuleMatch(_content.Library))
        {
            empty.Rule.botCount = 4;
            empty.Start();
            empty.Server.Step(); empty.Server.Step();
            Assert.Empty(empty.Manager.characters);
            Assert.Empty(empty.Server.Fighters());
        }
        using var none = new RuleMatch(_content.Library, Roster);
        none.Rule.botCount = 0;
        none.Start();
        none.Server.Step();
        Assert.Empty(none.Server.Fighters());
    }

    /// <summary>
    /// Reads a non-public field by its name. Renaming the field still compiles, but GetField then
    /// returns null and the tests fail when they run.
    /// </summary>
    private static bool MatchEnded(BaseNetworkGameRule rule) =>
        (bool)typeof(BaseNetworkGameRule).GetField("isMatchEnded", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rule)!;

    /// <summary>
    /// A match time of 0 means no limit, so the match still runs after 100 seconds. With 60 it runs
    /// at 59.5 and has ended at exactly 60, so the limit itself counts as passed.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, false)]
    [InlineData(60, 59.5f, false)]
    [InlineData(60, 60f, true)]
    public void The_match_ends_once_its_time_has_passed(int matchTime, float at, bool ended)
    {
        using var s = new RuleMatch(_content.Library);
        s.Rule.matchTime = matchTime;
        // Starting late separates match time from the world's clock: in the 59.5 case the clock
        // already reads 60, yet the match must not have ended.
        s.Server.StepTo(0.5f);
        s.Start(); // the match starts at 0.5 s
        s.Server.StepTo(0.5f + at);
        Assert.Equal(ended, MatchEnded(s.Rule));
    }

    [Fact]
    public void A_dead_fighter_may_respawn_from_five_seconds_after_its_death()
    {
        using var s = new RuleMatch(_content.Library);
        s.Start();
        var c = s.Fighter();
        s.Server.StepTo(1f);
        using var _ = s.Server.Enter();
        // Setting the Hp property to zero is what kills the fighter and stamps the time of death.
        c.Hp = 0;
        Assert.Equal(1f, c.deathTime);

        // This is 4.99 seconds after the death at 1 s, so the respawn request must change nothing.
        // At 6 s the wait is exactly five seconds, and that is enough.
        s.Server.StepTo(5.99f);
        Assert.False(c.CanRespawn(false));
        c.ServerRespawn(false);
        Assert.True(c.IsDead);

        s.Server.StepTo(6f);
        Assert.True(c.CanRespawn(false));
        c.ServerRespawn(false);
        Assert.False(c.IsDead);
        Assert.Equal(c.TotalHp, c.hp);
        Assert.True(c.isInvincible);
    }

    [Fact]
    public void Only_fighters_are_answered()
    {
        using var s = new RuleMatch(_content.Library);
        using var _ = s.Server.Enter();
        // The spectator reports itself dead, so the refusals come from its type and not from its
        // being alive.
        var other = new SceneObject("other").AddComponent<Spectator>();
        Assert.False(s.Rule.CanCharacterRespawn(other, true));
        Assert.False(s.Rule.RespawnCharacter(other, true));
    }

    private sealed class Spectator : BaseNetworkGameCharacter
    {
        public override bool IsDead => true;
    }

    /// <summary>
    /// Each value differs from what a reset leaves (level 1, the rest 0), so a field that the reset
    /// forgets can't pass unnoticed. The five deaths are there to show that they survive.
    /// </summary>
    private static void GiveProgress(CharacterEntity c)
    {
        c.score = 40;
        c.killCount = 3;
        c.assistCount = 1;
        c.level = 4;
        c.statPoint = 2;
        c.exp = 17;
        c.addStats = new CharacterStats { addHp = 10, addExpRate = 0.5f };
        c.dieCount = 5;
    }

    private static (int score, int kills, int assists, int level, int points, int exp, CharacterStats stats, int deaths) Progress(CharacterEntity c) =>
        (c.score, c.killCount, c.assistCount, c.level, c.statPoint, c.exp, c.addStats, c.dieCount);

    /// <summary>
    /// The allowance is two: the first two ad respawns raise the counter to 1 and 2 and keep all
    /// progress. The third still succeeds, but it sets the counter to 0 and clears everything
    /// except the deaths.
    /// </summary>
    [Fact]
    public void Ad_respawns_keep_progress_within_the_allowance_and_the_next_one_resets_it()
    {
        using var s = new RuleMatch(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Server.Enter();
        GiveProgress(c);
        var kept = Progress(c);

        Assert.True(c.Respawn(true));
        Assert.Equal((1, kept), (c.watchAdsCount, Progress(c)));
        Assert.True(c.Respawn(true));
        Assert.Equal((2, kept), (c.watchAdsCount, Progress(c)));

        Assert.True(c.Respawn(true));
        Assert.Equal(0, c.watchAdsCount);
        Assert.Equal((0, 0, 0, 1, 0, 0, default(CharacterStats), 5), Progress(c));
        // The reset gives the whole allowance back.
        Assert.True(c.Respawn(true));
        Assert.Equal(1, c.watchAdsCount);
    }

    /// <summary>
    /// Only a bool that is true counts as a watched ad, so false, no value, the text "true" and the
    /// number 1 must all act as no ad. The outer array is the test's argument list and the inner
    /// one its single argument; without the nesting the values would be spread over several
    /// parameters.
    /// </summary>
    public static IEnumerable<object[]> NoAdParams() => new[]
    {
        new object[] { new object[] { false } },
        new object[] { Array.Empty<object>() },
        new object[] { new object[] { "true" } },
        new object[] { new object[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(NoAdParams))]
    public void A_respawn_without_an_ad_resets_everything_but_the_deaths_and_items(object[] extraParams)
    {
        using var s = new RuleMatch(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Server.Enter();
        GiveProgress(c);
        // The counter starts at 1 so that the zero checked below comes from the reset and not from
        // a fresh fighter.
        c.watchAdsCount = 1;
        Assert.True(s.Rule.RespawnCharacter(c, extraParams));
        Assert.Equal((0, 0, 0, 1, 0, 0, default(CharacterStats), 5), Progress(c));
        Assert.Equal(0, c.watchAdsCount);
        Assert.Equal(("Brickback", "Roundcap", "Longfang"), (c.selectCharacter, c.selectHead, c.selectWeapon));
    }

    [Fact]
    public void A_client_set_up_several_times_has_one_hud()
    {
        var lib = Templates.Build(new Dictionary<string, string>
        {
            ["templates/Test/Hud.json"] = "{ \"components\": [ { \"type\": \"UIGameplay\" } ] }",
        });
        using var peer = Peer.Alone("client", lib);
        var client = peer.Network<NetworkManager>();
        var rule = new IONetworkGameRule { Name = "Hud" };
        // Without a HUD prefab the set-up must pass quietly and create nothing.
        rule.SetUpClient(client);
        Assert.Empty(peer.World.FindAll<UIGameplay>(true));

        rule.uiGameplayPrefab = lib.GetTemplate("Test/Hud");
        // Set-up can run more than once for a client, so the rule has to notice the HUD it already
        // made instead of stacking another.
        for (int i = 0; i < 3; i++) rule.SetUpClient(client);
        Assert.Single(peer.World.FindAll<UIGameplay>(true));
    }
}

/// <summary>
/// Checks how the rule reads its two options from text. A missing option keeps the value already
/// set, while one that is present but no whole number gives 0: "x" turns the bot count from 7 to 0,
/// and "1.5" or an empty text turns the match time from 90 to 0. Spaces around a number are ignored
/// and negative values are kept, as " -2 " shows.
/// </summary>
public class RuleConfigTests
{
    [Theory]
    // bot count option, match time option (null = absent) -> bot count, match time, from 7 and 90
    [InlineData("3", "120", 3, 120)]
    [InlineData("x", null, 0, 90)]
    [InlineData(null, "", 7, 0)]
    [InlineData(" -2 ", "1.5", -2, 0)]
    [InlineData(null, null, 7, 90)]
    public void Options_set_the_bot_count_and_match_time(string? bots, string? time, int botCount, int matchTime)
    {
        using var w = Peer.Alone();
        var rule = new IONetworkGameRule { Name = "Options", botCount = 7, matchTime = 90 };
        var options = new Dictionary<string, string?>();
        // A null in the row leaves the key out altogether, which is a different case from a key
        // with an empty text.
        if (bots is not null) options[BaseNetworkGameRule.BotCountKey] = bots;
        if (time is not null) options[BaseNetworkGameRule.MatchTimeKey] = time;
        rule.ReadConfigs(options);
        Assert.Equal((botCount, matchTime), (rule.botCount, rule.matchTime));
    }
}
