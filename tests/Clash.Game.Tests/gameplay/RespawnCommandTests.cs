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

    [Fact]
    public void A_live_fighter_asking_to_respawn_gets_nothing()
    {
        using var s = new RuleServer(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Enter();
        c.score = 12;
        c.hp = 7;
        c.TempTransform.Position = new Vector3(3, 0, 4);
        s.StepTo(30f); // long after any death: only being alive stops it
        c.CmdRespawn(false);
        Assert.Equal((12, 7, false), (c.score, c.hp, c.isInvincible));
        Assert.Equal((3f, 4f), (c.TempTransform.Position.X, c.TempTransform.Position.Z)); // it only falls, no teleport
    }

    [Fact]
    public void The_respawn_command_passes_its_ad_flag_to_the_rule()
    {
        using var s = new RuleServer(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Enter();
        c.score = 12;
        c.Hp = 0;
        s.StepTo(s.World.Clock.UnscaledTime + 6f);
        c.CmdRespawn(true);
        Assert.False(c.IsDead);
        Assert.Equal((1, 12), (c.watchAdsCount, c.score));

        c.Hp = 0;
        s.StepTo(s.World.Clock.UnscaledTime + 6f);
        c.CmdRespawn(false);
        Assert.Equal((0, 0), (c.watchAdsCount, c.score));
    }

    [Fact]
    public void Attribute_points_buy_the_named_attribute_once_per_point()
    {
        var tough = Attribute("Tough", new CharacterStats { addHp = 20, addDefend = 2 });
        var mace = Attribute("MaceTime", new CharacterStats { addAttack = 3 }, weapon: "Thornmace");
        using var s = new RuleServer(_content.Library, attributes: new[] { tough, mace });
        s.Start();
        var c = s.Fighter();
        using var _ = s.Enter();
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
    public void Server_steps_refuse_to_run_without_a_server()
    {
        using var s = new RuleServer(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Enter();
        c.Hp = 0;
        s.StepTo(s.World.Clock.UnscaledTime + 6f);
        c.statPoint = 1;
        s.Manager.StopServer();
        c.CmdRespawn(false);
        Assert.True(c.IsDead);
        Assert.Contains("[Server] function 'System.Void CharacterEntity::ServerRespawn(System.Boolean)' called on client",
            s.Log.Texts(LogLevel.Warning));
        c.Heal(10);
        Assert.Contains("[Server] function 'System.Void CharacterEntity::Heal(System.Int32)' called on client",
            s.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Healing_helps_only_the_living_and_stops_at_the_total()
    {
        using var s = new RuleServer(_content.Library);
        s.Start();
        var c = s.Fighter();
        using var _ = s.Enter();
        c.hp = c.TotalHp - 5;
        c.Heal(50);
        Assert.Equal(c.TotalHp, c.hp);
        c.Hp = 0;
        c.Heal(50);
        Assert.Equal(0, c.hp);
    }
}
