/*
 * Pins down the bytes a character sends, the dirty bits that choose them, and the score, respawn
 * and local-player rules around them. Serialisation tests compare exact hex, and most then feed it
 * to a second fighter, holding writer and reader to one layout. Most tests enter a bare World and
 * build characters there; sorting and local players use FighterHost, because they need net ids and
 * a connection from a running host.
 */
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class BaseNetworkGameCharacterTests
{
    private static TestFighter Make(World w, string name = "f")
    {
        var o = new SceneObject(name, w);
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<TestFighter>();
    }

    /// <summary>
    /// Writes a delta (the false argument) and returns its bytes as hex, with OnSerialize's own
    /// result in wrote. The two can differ: a clean fighter still yields 0000 while wrote is false.
    /// </summary>
    private static string Delta(TestFighter f, out bool wrote)
    {
        var w = new NetWriter();
        wrote = f.OnSerialize(w, false);
        return Convert.ToHexString(w.ToArray());
    }

    [Fact]
    public void Initial_state_has_no_mask_and_reads_back()
    {
        using var w = new World();
        using var _ = w.Enter();
        var f = Make(w);
        // The values cover different packed widths: 241 takes two bytes (F1 01), 2, 0 and 50 take
        // one, and -1 takes FB plus four FF bytes. The name is a two-byte length, low byte first,
        // then its characters.
        f.playerName = "abc"; f.score = 241; f.killCount = 2; f.assistCount = 0; f.dieCount = -1; f.hp = 50;
        var nw = new NetWriter();
        Assert.True(f.OnSerialize(nw, true));
        Assert.Equal("0300616263" + "F101" + "02" + "00" + "FBFFFFFFFF" + "32", Convert.ToHexString(nw.ToArray()));
        var g = Make(w, "g");
        g.OnDeserialize(new NetReader(nw.ToArray()), true);
        Assert.Equal(("abc", 241, 2, 0, -1, 50), (g.playerName, g.score, g.killCount, g.assistCount, g.dieCount, g.hp));
    }

    /// <summary>
    /// Bits seen in the cases: name 0x01, kills 0x04, deaths 0x10, hp 0x20. Deaths and name give
    /// the mask 0x11, and the name goes out first although deaths were set first, so the order
    /// follows the bits and not the assignments.
    /// </summary>
    [Theory]
    // Only kills dirty: the base writes the mask then the kills; the fighter writes the mask again, nothing else.
    [InlineData(new[] { "kill" }, "04" + "07" + "04", true)]
    // Nothing of the base dirty: the base writes the mask alone and reports nothing; the fighter goes on.
    [InlineData(new[] { "hp" }, "20" + "20" + "2A", true)]
    // Name and deaths: both in bit order after one mask.
    [InlineData(new[] { "die", "name" }, "11" + "01005A" + "03" + "11", true)]
    [InlineData(new string[0], "00" + "00", false)]
    public void Deltas_carry_the_whole_mask_before_each_class_fields(string[] dirty, string hex, bool wrote)
    {
        using var w = new World();
        using var _ = w.Enter();
        var f = Make(w);
        f.ClearAllDirtyBits();
        foreach (var d in dirty)
        {
            switch (d)
            {
                case "kill": f.killCount = 7; break;
                case "hp": f.hp = 42; break;
                case "die": f.dieCount = 3; break;
                case "name": f.playerName = "Z"; break;
            }
        }
        Assert.Equal(hex, Delta(f, out var all));
        Assert.Equal(wrote, all);

        // The receiver starts with a fresh fighter's defaults, so the comparison also shows that
        // reading left alone the fields absent from the mask.
        var g = Make(w, "g");
        g.OnDeserialize(new NetReader(Convert.FromHexString(hex)), false);
        Assert.Equal((f.killCount, f.hp, f.dieCount, f.playerName), (g.killCount, g.hp, g.dieCount, g.playerName));
    }

    private sealed class PlainCharacter : BaseNetworkGameCharacter
    {
        public override bool IsDead => false;
    }

    [Theory]
    [InlineData(4u, "0407", true)]          // only kills: mask then kills
    [InlineData(0x20u, "20", false)]        // only a derived bit: the mask alone, nothing written
    [InlineData(0x24u, "2407", true)]       // the mask carries the derived bits too
    public void The_base_part_of_a_delta_reports_whether_it_wrote_a_field(uint dirty, string hex, bool wrote)
    {
        using var w = new World();
        using var _ = w.Enter();
        var o = new SceneObject("p");
        o.AddComponent<NetworkedObject>();
        var c = o.AddComponent<PlainCharacter>();
        // Set before the bits are cleared: the value 7 stays while its own dirty bit goes, leaving
        // the mask exactly as the case gives it.
        c.killCount = 7;
        c.ClearAllDirtyBits();
        c.SetDirtyBit(dirty);
        var nw = new NetWriter();
        Assert.Equal(wrote, c.OnSerialize(nw, false));
        Assert.Equal(hex, Convert.ToHexString(nw.ToArray()));
    }

    [Fact]
    public void Setting_an_equal_value_sets_no_dirty_bit()
    {
        using var w = new World();
        using var _ = w.Enter();
        var f = Make(w);
        f.ClearAllDirtyBits();
        f.score = 0; f.playerName = ""; f.playerName = null!;
        Assert.Equal(0u, f.DirtyMask);
        f.score = 1;
        Assert.Equal(BaseNetworkGameCharacter.ScoreBit, f.DirtyMask);
    }

    [Fact]
    public void A_dead_character_shows_zero_counts_and_shows_them_again_when_alive()
    {
        using var w = new World();
        using var _ = w.Enter();
        var f = Make(w);
        // Zero hp makes the fighter dead. The capitalised properties then give zero while the
        // fields keep 9, 2, 1 and 4, so raising hp brings the counts back without setting them
        // again.
        f.score = 9; f.killCount = 2; f.assistCount = 1; f.dieCount = 4; f.hp = 0;
        Assert.Equal((0, 0, 0, 0), (f.Score, f.KillCount, f.AssistCount, f.DieCount));
        f.hp = 10;
        Assert.Equal((9, 2, 1, 4), (f.Score, f.KillCount, f.AssistCount, f.DieCount));
    }

    [Theory]
    [InlineData(5, 3, 5, 7, new[] { 3, 7 })]
    [InlineData(5, 7, 5, 3, new[] { 3, 7 })]
    [InlineData(0, 1, 1, 9, new[] { 9, 1 })]
    [InlineData(1, 9, 0, 1, new[] { 9, 1 })]
    public void Sorting_puts_higher_score_first_then_lower_net_id(int scoreA, int idA, int scoreB, int idB, int[] order)
    {
        using var host = FighterHost.Start();
        var a = host.SpawnFighter(); var b = host.SpawnFighter();
        // Net ids are given by the server in spawn order; map the case's ids onto them.
        var byId = new Dictionary<int, TestFighter>();
        var (lo, hi) = a.NetId < b.NetId ? (a, b) : (b, a);
        // The case's ids are labels whose order alone matters: the side with the smaller label
        // gets the fighter with the lower real net id. In the case 5, 7, 5, 3, side A takes the
        // higher net id, the scores tie, and label 3 sorts first.
        var (first, second) = idA < idB ? (lo, hi) : (hi, lo);
        // A dead character shows a Score of zero, so both get hp to keep the case's scores in
        // play.
        first.score = scoreA; second.score = scoreB; first.hp = second.hp = 1;
        byId[idA] = first; byId[idB] = second;
        var list = new List<BaseNetworkGameCharacter> { a, b };
        list.Sort();
        Assert.Equal(order.Select(i => byId[i]), list);
    }

    [Fact]
    public void Respawn_questions_go_to_the_manager_and_are_true_without_one()
    {
        using var w = new World();
        using var _ = w.Enter();
        var f = Make(w);
        Assert.True(f.CanRespawn(true));
        Assert.True(f.Respawn(false));
        var m = new SceneObject("net").AddComponent<RefusingManager>();
        m.RegisterCharacter(f);
        m.RegisterCharacter(f);
        m.RegisterCharacter(null);
        Assert.Single(m.characters);
        Assert.Same(m, f.NetworkManager);
        Assert.False(f.CanRespawn(true));
        // The manager's true equals the answer given without a manager, so it is RespawnArgs that
        // proves it was asked; for CanRespawn the false already does.
        Assert.True(f.Respawn(false));
        Assert.Equal(new object[] { true }, m.CanArgs);
        Assert.Equal(new object[] { false }, m.RespawnArgs);
    }

    private sealed class RefusingManager : BaseNetworkGameManager
    {
        public object[]? CanArgs, RespawnArgs;
        public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) { CanArgs = extraParams; return false; }
        public override bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams) { RespawnArgs = extraParams; return true; }
    }

    /// <summary>
    /// Both characters belong to the same connection under different controller ids, so both count
    /// as local players; Local must not move to the later one.
    /// </summary>
    [Fact]
    public void The_first_local_character_stays_local()
    {
        using var host = FighterHost.Start();
        var first = host.AddLocalPlayer(0);
        var second = host.AddLocalPlayer(1);
        using var _ = host.Enter();
        Assert.True(first.IsLocalPlayer && second.IsLocalPlayer);
        Assert.Same(first, BaseNetworkGameCharacter.Local);
    }
}
