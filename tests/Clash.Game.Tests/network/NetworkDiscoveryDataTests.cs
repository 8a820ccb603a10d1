/*
 * Pins the JSON text of a room record and how it is read back. The writing tests compare ToJson
 * with exact strings, so reordering members or adding a space fails them. The reading tests feed
 * text to FromJson, which returns a record or, for text it can't use, null and a warning.
 */
using Clash.Engine.Core;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class NetworkDiscoveryDataTests
{
    [Fact]
    public void The_record_is_written_in_declared_order_without_white_space()
    {
        var d = new NetworkDiscoveryData
        {
            roomName = "Room \"1\"", playerName = "Zoë\\", sceneName = "Arena", networkAddress = "localhost",
            networkPort = 7770, numPlayers = 1, maxPlayers = -4,
        };
        Assert.Equal("{\"roomName\":\"Room \\\"1\\\"\",\"playerName\":\"Zoë\\\\\",\"sceneName\":\"Arena\",\"networkAddress\":\"localhost\","
                     + "\"networkPort\":7770,\"numPlayers\":1,\"maxPlayers\":-4}", d.ToJson());
    }

    [Fact]
    public void A_fresh_record_writes_every_member_with_empty_texts_and_zeros()
    {
        Assert.Equal("{\"roomName\":\"\",\"playerName\":\"\",\"sceneName\":\"\",\"networkAddress\":\"\",\"networkPort\":0,\"numPlayers\":0,\"maxPlayers\":0}",
            new NetworkDiscoveryData().ToJson());
    }

    [Theory]
    [InlineData("a\nb\tc", "a\\nb\\tc")]
    [InlineData("\u0001", "\\u0001")]
    [InlineData("日本 </>", "日本 </>")]
    public void Texts_use_only_the_standard_escapes(string text, string written)
    {
        var json = new NetworkDiscoveryData { roomName = text }.ToJson();
        // The comma after the closing quote proves that the text ends there, with nothing left
        // over from the escaping.
        Assert.StartsWith("{\"roomName\":\"" + written + "\",", json);
        Assert.Equal(text, NetworkDiscoveryData.FromJson(json)!.roomName);
    }

    [Fact]
    public void A_record_reads_back_member_for_member()
    {
        var d = new NetworkDiscoveryData
        {
            roomName = "r", playerName = "p", sceneName = "s", networkAddress = "10.0.0.1", networkPort = 7771, numPlayers = 3, maxPlayers = 8,
        };
        var back = NetworkDiscoveryData.FromJson(d.ToJson())!;
        // Comparing the two written forms covers all seven members at once. The two checks below
        // guard against a loss that both forms would share.
        Assert.Equal(d.ToJson(), back.ToJson());
        Assert.Equal(7771, back.networkPort);
        Assert.Equal("p", back.playerName);
    }

    /// <summary>
    /// Each row breaks one thing: no text, no JSON, an array as the root, a quoted number, a
    /// fraction, a port beyond the int range (2147483647), a number as a room name, and a missing
    /// closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"networkPort\":\"7770\"}")]
    [InlineData("{\"networkPort\":1.5}")]
    [InlineData("{\"networkPort\":99999999999}")]
    [InlineData("{\"roomName\":5}")]
    [InlineData("{\"roomName\":\"x\"")]
    public void A_broken_record_is_skipped_with_a_log_line(string json)
    {
        using var w = new World();
        using var _ = w.Enter();
        var log = w.CaptureLog();
        Assert.Null(NetworkDiscoveryData.FromJson(json));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Room record", StringComparison.Ordinal));
    }
}
