/*
 * Checks how a score row turns a rank and a network score into six label texts, and which of those
 * labels it recolours. Each test starts a peer or a host first, builds an entry on a fresh scene
 * object, calls SetData with a hand-made score and compares the labels. The highlight test needs a
 * host because the row compares the score's netId with the character in
 * BaseNetworkGameCharacter.Local.
 */
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.Tests.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class ScoreEntryTests
{
    /// <summary>
    /// The array order is the contract the tests index by: 0 rank, 1 name, 2 score, 3 kills, 4
    /// assists, 5 deaths. Colour checks use Take(4) and Skip(4), so reordering it changes what they
    /// test.
    /// </summary>
    private static UINetworkGameScoreEntry Row(out UiText[] labels)
    {
        var o = new SceneObject("Row");
        var l = new UiText[6];
        for (int i = 0; i < 6; i++) l[i] = o.CreateChild("L" + i).AddComponent<UiText>();
        labels = l;
        return o.Add<UINetworkGameScoreEntry>(r =>
        {
            r.textRank = l[0]; r.textName = l[1]; r.textScore = l[2];
            r.textKillCount = l[3]; r.textAssistCount = l[4]; r.textDieCount = l[5];
        });
    }

    private static string[] Texts(UiText[] labels) => labels.Select(l => l.text).ToArray();

    [Theory]
    [InlineData(1, 0, 0, 0, 0, "#1", "0", "0", "0", "0")]
    [InlineData(1000, 1000, 3, 1, 2, "#1000", "1,000", "3", "1", "2")]
    [InlineData(7, 12345678, 1234, 0, -5, "#7", "12,345,678", "1,234", "0", "-5")]
    public void A_row_shows_rank_plainly_and_counts_grouped(int rank, int score, int kills, int assists, int deaths,
        string tRank, string tScore, string tKills, string tAssists, string tDeaths)
    {
        using var w = Peer.Alone();
        var row = Row(out var labels);
        row.SetData(rank, new NetworkGameScore { netId = 5, playerName = "Ann", score = score, killCount = kills, assistCount = assists, dieCount = deaths });
        Assert.Equal(new[] { tRank, "Ann", tScore, tKills, tAssists, tDeaths }, Texts(labels));
        // With no local character the row uses its normal colour, and the check stops at the kill
        // count because the last two labels are not recoloured.
        Assert.All(labels.Take(4), l => Assert.Equal(row.normalTextColor, l.color));
    }

    [Fact]
    public void An_empty_entry_clears_rank_name_score_and_kills_and_keeps_assists_and_deaths()
    {
        using var w = Peer.Alone();
        var row = Row(out var labels);
        row.SetData(2, new NetworkGameScore { netId = 9, playerName = "Bo", score = 10, killCount = 1, assistCount = 4, dieCount = 6 });
        // The row is filled first so that the blanks prove a clearing, while the 4 and 6 are left
        // from the earlier call.
        row.SetData(3, NetworkGameScore.Empty);
        Assert.Equal(new[] { "", "", "", "", "4", "6" }, Texts(labels));
        // A netId of 0 alone marks an entry as empty: the name and the score of 5 given here are
        // not shown.
        row.SetData(3, new NetworkGameScore { netId = 0, playerName = "Ghost", score = 5 });
        Assert.Equal(new[] { "", "", "", "", "4", "6" }, Texts(labels));
    }

    [Fact]
    public void The_local_players_row_is_yellow_in_four_labels_and_turns_white_for_another_player()
    {
        using var host = FighterHost.Start();
        var local = host.AddLocalPlayer(0);
        using var _ = host.Enter();
        Assert.Same(local, BaseNetworkGameCharacter.Local);
        var row = Row(out var labels);
        // Black is neither the highlight nor the normal colour, so any write to the last two
        // labels would show.
        labels[4].color = labels[5].color = Color.Black;
        var yellow = new Color(255 / 255f, 235 / 255f, 4 / 255f, 1f);

        row.SetData(1, new NetworkGameScore { netId = local.NetId, playerName = "Me", score = 3 });
        Assert.All(labels.Take(4), l => AssertColor(yellow, l.color));
        Assert.All(labels.Skip(4), l => Assert.Equal(Color.Black, l.color));

        // The same row is reused with an id that differs from the local one, so the yellow has to
        // be undone and not just left unset.
        row.SetData(1, new NetworkGameScore { netId = local.NetId + 100, playerName = "You", score = 3 });
        Assert.All(labels.Take(4), l => Assert.Equal(Color.White, l.color));
    }

    [Fact]
    public void Without_a_local_character_every_row_is_normal()
    {
        using var w = Peer.Alone();
        Assert.Null(BaseNetworkGameCharacter.Local);
        var row = Row(out var labels);
        // Grey differs from the default white, which proves the colour is read from the field when
        // the data is set.
        row.normalTextColor = new Color(0.5f, 0.5f, 0.5f);
        row.SetData(1, new NetworkGameScore { netId = 1, playerName = "A" });
        Assert.All(labels.Take(4), l => Assert.Equal(row.normalTextColor, l.color));
    }

    [Fact]
    public void Unset_labels_are_skipped()
    {
        using var w = Peer.Alone();
        var row = new SceneObject("Row").AddComponent<UINetworkGameScoreEntry>();
        row.SetData(1, new NetworkGameScore { netId = 1, playerName = "A" });
        row.Clear();
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        // Compares to three decimals per channel, since the yellow is computed from fractions such
        // as 235 / 255.
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
