using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;
using Clash.Game.Tests.Network;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The owner's respawn and attribute commands on the server.</summary>
public class RespawnCommandTests : IClassFixture<GameContentFixture>
{
    private readonly GameContentFixture _content;
    public RespawnCommandTests(GameContentFixture content) { _content = content; }

    private CharacterAttributes Attribute(string name, CharacterStats stats, string? weapon = null)
    {
        var a = new CharacterAttributes { Name = name, stats = stats };
        if (weapon is not null) a.changingWeapon = _content.Library.GetAsset<WeaponData>(weapon);
        return a;
    }

    [Theory]
    // dead, watched an ad, ad respawns used, server running -> alive again, ad respawns used, score
    [InlineData(false, false, 0, true, false, 0, 12)] // alive: nothing, however long after any death
    [InlineData(true, true, 0, true, true, 1, 12)]    // the ad flag reaches the rule: progress kept, the ad counted
    [InlineData(true, false, 1, true, true, 0, 0)]    // without an ad: progress and the ad count reset
    [InlineData(true, false, 0, false, false, 0, 12)] // no server: refused with a warning
    public void The_respawn_command_respawns_only_the_dead_on_a_server_and_passes_its_ad_flag_to_the_rule(
        bool dead, bool watchedAd, int adsUsed, bool server, bool respawned, int adsAfter, int score)
    {
        using var s = new RuleMatch(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Server.Enter();
        c.score = 12;
        c.hp = 7;
        c.watchAdsCount = adsUsed;
        c.TempTransform.Position = new Vector3(3, 0, 4);
        if (dead) c.Hp = 0;
        s.Server.StepTo(30f); // long past the respawn delay
        if (!server) s.Manager.StopServer();
        c.CmdRespawn(watchedAd);

        Assert.Equal((respawned || !dead, adsAfter, score), (!c.IsDead, c.watchAdsCount, c.score));
        if (!dead)
        {
            Assert.Equal((7, false), (c.hp, c.isInvincible));
            Assert.Equal((3f, 4f), (c.TempTransform.Position.X, c.TempTransform.Position.Z)); // it only falls, no teleport
        }
        if (!server)
            Assert.Contains("[Server] function 'System.Void CharacterEntity::ServerRespawn(System.Boolean)' called on client",
                s.Server.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Attribute_points_buy_the_named_attribute_once_per_point()
    {
        var tough = Attribute("Tough", new CharacterStats { addHp = 20, addDefend = 2 });
        var mace = Attribute("MaceTime", new CharacterStats { addAttack = 3 }, weapon: "Thornmace");
        using var s = new RuleMatch(_content.Library, attributes: new[] { tough, mace });
        s.Start();
        var c = s.Fighter();
        using var _ = s.Server.Enter();
        c.addStats = new CharacterStats { addHp = 5 };
        c.statPoint = 2;

        c.CmdAddAttribute("Tough");
        Assert.Equal((1, new CharacterStats { addHp = 25, addDefend = 2 }), (c.statPoint, c.addStats));

        // Unknown names, and names differing in case, cost nothing.
        c.CmdAddAttribute("Nothing");
        c.CmdAddAttribute("tough");
        c.CmdAddAttribute("");
        Assert.Equal(1, c.statPoint);

        c.CmdAddAttribute("MaceTime");
        Assert.Equal((0, "Thornmace"), (c.statPoint, c.selectWeapon));
        Assert.Equal("Thornmace", c.weaponData?.GetId());
        Assert.Equal(3, c.addStats.addAttack);

        // Without a point left nothing changes.
        c.CmdAddAttribute("Tough");
        Assert.Equal((0, 25), (c.statPoint, c.addStats.addHp));
    }

    [Fact]
    public void Healing_helps_only_the_living_on_a_server_and_stops_at_the_total()
    {
        using var s = new RuleMatch(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Server.Enter();
        c.hp = c.TotalHp - 5;
        c.Heal(50);
        Assert.Equal(c.TotalHp, c.hp);
        c.Hp = 0;
        c.Heal(50);
        Assert.Equal(0, c.hp);
        s.Manager.StopServer();
        c.Heal(10);
        Assert.Equal(0, c.hp);
        Assert.Contains("[Server] function 'System.Void CharacterEntity::Heal(System.Int32)' called on client",
            s.Server.Log.Texts(LogLevel.Warning));
    }
}
