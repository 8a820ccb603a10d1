/*
 * Pins the bytes that score rows, score and rule messages and character stats take on the wire, so
 * that a change of field order or packing fails here. Expected bytes are hex strings split field
 * by field and compared through the Hex helpers. The same bytes, or shortened and altered copies,
 * then go through a NetReader to check that values survive and that missing data throws
 * NetReadException.
 */
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class NetworkSerializersTests
{
    private static string Hex(NetWriter w) => Convert.ToHexString(w.ToArray());
    private static string Hex(Action<NetWriter> write) { var w = new NetWriter(); write(w); return Hex(w); }

    [Fact]
    public void An_empty_or_missing_score_list_is_00_00_and_reads_back_as_an_empty_array()
    {
        Assert.Equal("0000", Hex(w => NetworkSerializers.WriteNetworkGameScores(w, Array.Empty<NetworkGameScore>())));
        Assert.Equal("0000", Hex(w => NetworkSerializers.WriteNetworkGameScores(w, null)));
        var back = NetworkSerializers.ReadNetworkGameScores(new NetReader(new byte[] { 0, 0 }));
        Assert.NotNull(back);
        Assert.Empty(back);
    }

    [Fact]
    public void A_score_row_is_id_name_and_four_packed_counts()
    {
        var row = new NetworkGameScore { netId = 300, playerName = "", score = 5, killCount = 241, assistCount = 0, dieCount = -1 };
        // The id 300 packs to F1 3C: above 240 the first byte becomes F1 and the second holds 300
        // - 240 = 60. In the same way 241 gives F1 01, while 5 fits in one byte. A count of -1
        // goes out as its unsigned pattern, FB followed by four FF bytes.
        Assert.Equal("F13C" + "0000" + "05" + "F101" + "00" + "FBFFFFFFFF", Hex(w => NetworkSerializers.WriteNetworkGameScore(w, row)));
        var named = new NetworkGameScore { netId = 1, playerName = "Zoë", score = 2 };
        // The name length counts UTF-8 bytes, not characters, low byte first: "Zoë" has three
        // characters but four bytes, as ë takes two (C3 AB).
        Assert.Equal("01" + "0400" + "5A6FC3AB" + "02000000", Hex(w => NetworkSerializers.WriteNetworkGameScore(w, named)));
    }

    [Fact]
    public void The_score_message_round_trips_rows_in_order_and_a_short_list_fails()
    {
        var rows = new[]
        {
            new NetworkGameScore { netId = 7, playerName = "Ann", score = 12, killCount = 3, assistCount = 0, dieCount = 1 },
            new NetworkGameScore { netId = 3, playerName = "Bob", score = -4, killCount = 0, assistCount = 0, dieCount = 70000 },
        };
        var w = new NetWriter();
        new UpdateScoreMessage { scores = rows }.Serialize(w);
        var back = new UpdateScoreMessage();
        back.Deserialize(new NetReader(w.ToArray()));
        Assert.Equal(rows, back.scores);

        // The die count 70000 comes last and needs at least three bytes, so this cut ends inside
        // the second row.
        var cut = w.ToArray()[..^3];
        Assert.Throws<NetReadException>(() => new UpdateScoreMessage().Deserialize(new NetReader(cut)));
        var claimsMore = w.ToArray();
        // The first byte belongs to the row count, so the list now claims far more rows than the
        // two whose bytes follow.
        claimsMore[0] = 200;
        Assert.Throws<NetReadException>(() => NetworkSerializers.ReadNetworkGameScores(new NetReader(claimsMore)));
    }

    [Fact]
    public void The_rule_message_body_is_one_text()
    {
        var w = new NetWriter();
        var m = new UpdateGameRuleMessage { gameRuleName = "abc" };
        m.Serialize(w);
        Assert.Equal("0300616263", Hex(w));
        var back = new UpdateGameRuleMessage();
        back.Deserialize(new NetReader(w.ToArray()));
        Assert.Equal("abc", back.gameRuleName);
    }

    [Fact]
    public void The_empty_row_equals_a_received_row_of_zeros()
    {
        var w = new NetWriter();
        NetworkSerializers.WriteNetworkGameScore(w, NetworkGameScore.Empty);
        Assert.Equal("00" + "0000" + "00000000", Hex(w));
        // Rows compare by value, so the shared empty row, the row read from seven zero bytes and
        // the type's default must all be equal.
        Assert.Equal(NetworkGameScore.Empty, NetworkSerializers.ReadNetworkGameScore(new NetReader(w.ToArray())));
        Assert.Equal(NetworkGameScore.Empty, default(NetworkGameScore));
    }

    [Fact]
    public void Character_stats_are_nine_fields_in_order_without_a_header()
    {
        var s = new CharacterStats
        {
            addHp = 10, addAttack = 300, addDefend = -1, addMoveSpeed = 0,
            addExpRate = 0.5f, addScoreRate = 1f, addHpRecoveryRate = -2f, addDamageRateLeechHp = 0f, addSpreadDamages = 2,
        };
        var w = new NetWriter();
        NetworkSerializers.WriteCharacterStats(w, s);
        // The four whole numbers before the rates and the one after them are packed like the score
        // counts. The four rates are raw floats, low byte first: 0.5 is 3F000000 and is written
        // 0000003F.
        Assert.Equal("0A" + "F13C" + "FBFFFFFFFF" + "00" + "0000003F" + "0000803F" + "000000C0" + "00000000" + "02", Hex(w));
        Assert.Equal(s, NetworkSerializers.ReadCharacterStats(new NetReader(w.ToArray())));
        // The last field takes a single byte here, so dropping it leaves eight whole fields and
        // nothing for the ninth.
        Assert.Throws<NetReadException>(() => NetworkSerializers.ReadCharacterStats(new NetReader(w.ToArray()[..^1])));
    }
}
