/*
 * Checks how the server turns a join message into a player name and three item ids, and how it
 * refuses a bad one. Most tests write raw strings into a reader and call ReadJoinMessage directly
 * inside an entered server peer, because the method uses that peer's catalogue and log. The last
 * test sends a short message and then repeated good ones over a real connection, to see that the
 * server keeps running and grants one character.
 */
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

public class GameNetworkManagerJoinTests
{
    /// <summary>
    /// Writes however many strings it is given with no count in front, so a test can produce a
    /// message that ends too early. Deserialize stays empty because the tests read the bytes
    /// through ReadJoinMessage.
    /// </summary>
    private sealed class Strings(params string[] texts) : NetMessage
    {
        public override void Serialize(NetWriter writer) { foreach (var t in texts) writer.WriteString(t); }
        public override void Deserialize(NetReader reader) { }
    }

    /// <summary>
    /// The order on the wire is name, head, body, weapon. Leaving out trailing texts gives a short
    /// message.
    /// </summary>
    private static NetReader Wire(params string[] texts)
    {
        var w = new NetWriter();
        new Strings(texts).Serialize(w);
        return new NetReader(w.ToArray());
    }

    private static readonly string Long40 = new('x', 40);
    /// <summary>
    /// This is 31 letters plus one emoji: 32 visible characters but 33 UTF-16 units, so a cut by
    /// string length would split the surrogate pair.
    /// </summary>
    private static readonly string Emoji33 = new string('x', 31) + "\U0001F600";

    /// <summary>
    /// A locked id that exists in the catalogue is kept, while an unknown or empty one falls back
    /// to the first available item. Each field is judged alone: in the third row all three are
    /// replaced, but the name stays.
    /// </summary>
    [Theory]
    [InlineData("Bea", "H1", "B1", "W1", "Bea", "H1", "B1", "W1")]
    [InlineData("Bea", "HLocked", "B0", "W0", "Bea", "HLocked", "B0", "W0")] // known but locked here: bought elsewhere
    [InlineData("Bea", "Nope", "", "W9", "Bea", "H0", "B0", "W0")]
    [InlineData(" Bea\n", "H1", "B1", "W1", "Bea", "H1", "B1", "W1")]
    public void Join_ids_are_kept_when_known_and_replaced_by_the_first_available_otherwise(
        string name, string head, string body, string weapon, string eName, string eHead, string eBody, string eWeapon)
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort());
        using var _ = peer.Enter();
        var join = GameNetworkManager.ReadJoinMessage(Wire(name, head, body, weapon))!;
        Assert.Equal((eName, eHead, eBody, eWeapon), (join.playerName, join.selectHead, join.selectCharacter, join.selectWeapon));
        // The warning must appear exactly when at least one id was replaced. Trimming the name, as
        // in the last row, does not cause it.
        Assert.Equal(head != eHead || body != eBody || weapon != eWeapon, peer.Log.ContainsPart("Join message names unknown"));
    }

    /// <summary>
    /// Pairs of sent and expected names. Length counts visible characters, so an e with two
    /// combining accents is one. A line break becomes a space, while other control and format
    /// characters vanish. In the last row, twenty words make 59 characters; the cut at 32 keeps ten
    /// times three plus the final two, which is eleven words.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { new string('x', 32), new string('x', 32) },
        { Long40, new string('x', 32) },
        // 32 characters, one of them two UTF-16 units: kept whole; a 33rd is cut without splitting anything.
        { Emoji33, Emoji33 },
        { new string('x', 32) + "\U0001F600", new string('x', 32) },
        { new string('x', 31) + "e\u0301\u0301", new string('x', 31) + "e\u0301\u0301" },
        { "Bad\nName", "Bad Name" },
        { "\n[error] forged line", "[error] forged line" },
        { "Nul\u0000Byte", "NulByte" },
        { "\u001B[31mRed\u001B[0m", "[31mRed[0m" },
        { "\u202Eevil\u202C", "evil" },
        { "zero\u200Bwidth\uFEFF", "zerowidth" },
        { "  lots   of \t space  ", "lots of space" },
        { "a\uD800b\uE000\u0378c", "abc" },                     // a lone surrogate, private use, unassigned
        { string.Join(" ", Enumerable.Repeat("ab", 20)), "ab ab ab ab ab ab ab ab ab ab ab" },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)] // a lone surrogate does not survive the runner's serialising
    public void Names_are_cleaned_and_cut_to_32_characters(string name, string expected)
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort());
        using var _ = peer.Enter();
        Assert.Equal(expected, GameNetworkManager.ReadJoinMessage(Wire(name, "H0", "B0", "W0"))!.playerName);
    }

    /// <summary>
    /// Empty, blank and invisible-only input all clean down to nothing, and the server then makes
    /// up a name with four digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u200B\u202E\u0007")]
    public void A_name_with_nothing_printable_becomes_a_guest_name(string name)
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort());
        using var _ = peer.Enter();
        Assert.Matches("^Guest-[0-9]{4}$", GameNetworkManager.ReadJoinMessage(Wire(name, "H0", "B0", "W0"))!.playerName);
    }

    [Fact]
    public void Item_ids_from_a_join_message_reach_the_log_escaped()
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort());
        using var _ = peer.Enter();
        GameNetworkManager.ReadJoinMessage(Wire("Bea", "H0\n[error] forged", "B0", "W0"));
        Assert.Contains("Join message names unknown head 'H0\\u000A[error] forged'; using 'H0'", peer.Log.Texts());
    }

    [Fact]
    public void A_missing_or_short_join_message_is_refused_with_a_log_line()
    {
        using var lan = new Match();
        var peer = new LanRoom(lan, "server", Peer.FreePort());
        using var _ = peer.Enter();
        Assert.Null(GameNetworkManager.ReadJoinMessage(null));
        Assert.True(peer.Log.Contains("Add-player request without a join message"));
        Assert.Null(GameNetworkManager.ReadJoinMessage(Wire("Bea", "H0")));
        // The length prefix promises five bytes but one follows, so reading fails inside the first
        // string instead of between two strings.
        Assert.Null(GameNetworkManager.ReadJoinMessage(new NetReader(new byte[] { 5, 0, (byte)'B' })));
        // The missing message has its own log line, so just the two truncated ones are counted
        // here.
        Assert.Equal(2, peer.Log.Lines.Count(l => l.Text.StartsWith("Add-player request with a short join message", StringComparison.Ordinal)));
    }

    [Fact]
    public void Over_the_network_a_bad_join_gets_no_character_and_one_connection_gets_one_character()
    {
        var port = Peer.FreePort();
        using var lan = new Match();
        var host = new LanRoom(lan, "host", port);
        var client = new LanRoom(lan, "client", port, playerName: "Bea");
        host.Manager.onlineScene = "";
        host.Peer.StartHost();
        // Replaces the join message that the client would build from its saved selections with one
        // lacking body and weapon.
        client.Manager.customJoin = () => new Strings("Bea", "H0");
        lan.Join(client.Peer);

        lan.RunUntil(() => host.Log.Contains("Cannot create new character for player 1"), "short join refused");
        Assert.True(host.Log.ContainsPart("Add-player request with a short join message"));
        // The host's own character is the one that remains, and both ends stay connected after the
        // refusal.
        Assert.Single(host.Manager.characters);
        Assert.True(host.Manager.IsServerActive);
        Assert.True(client.Manager.IsClientActive);

        // The same connection asks properly, then twice more: it gets one character.
        var good = new Strings(new string('z', 50), "Nope", "B1", "W1");
        using (client.Enter())
        {
            // RequestPlayer returns true although the server will refuse two of these: the result
            // does not tell whether a character was granted. Another controller id does not help,
            // since the limit is per connection.
            Assert.True(client.Manager.RequestPlayer(0, good));
            Assert.True(client.Manager.RequestPlayer(1, good));
            Assert.True(client.Manager.RequestPlayer(0, good));
        }
        lan.RunUntil(() => host.Log.ContainsPart("refused: it already has a character"), "second character refused");
        lan.RunUntil(() => client.Fighters().Count == 2, "client sees both");
        Assert.Equal(2, host.Manager.characters.Count);
        var joined = host.Manager.Joins.Single(j => j.selectCharacter == "B1");
        // The accepted message went through the same cleaning: fifty letters cut to 32, and the
        // unknown head replaced by H0.
        Assert.Equal((new string('z', 32), "H0", "W1"), (joined.playerName, joined.selectHead, joined.selectWeapon));
        // Refusals must be ordinary outcomes, so no failed callback may appear in the host's log.
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.StartsWith("Network callback", StringComparison.Ordinal) || l.Text.Contains("failed:", StringComparison.Ordinal));
    }
}
