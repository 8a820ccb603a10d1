/*
 * Fills one score row from a rank and a score record. SetData empties the row, writes the texts,
 * then picks the colour by comparing the record's netId with the local character's. Both label
 * helpers skip a label that is not alive, so a row can go without some of them.
 */
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>One row of the in-match score board; the local player's row is drawn in its own colour.</summary>
public sealed class UINetworkGameScoreEntry : Component
{
    public UiText? textRank;
    public UiText? textName;
    public UiText? textScore;
    public UiText? textKillCount;
    public UiText? textAssistCount;
    public UiText? textDieCount;
    public Color normalTextColor = new(1f, 1f, 1f, 1f);
    public Color localTextColor = new(1f, 0.9215686f, 0.0156863f, 1f);

    public void SetData(int rank, NetworkGameScore score)
    {
        Clear();
        // A netId of 0 stops here with the labels as Clear left them, so a reused row drops the
        // previous name and score.
        if (score.netId == 0) return;
        SetText(textRank, UiFormat.Rank(rank));
        SetText(textName, score.playerName ?? "");
        SetText(textScore, UiFormat.N0(score.score));
        SetText(textKillCount, UiFormat.N0(score.killCount));
        SetText(textAssistCount, UiFormat.N0(score.assistCount));
        SetText(textDieCount, UiFormat.N0(score.dieCount));
        var local = BaseNetworkGameCharacter.Local;
        // While there is no local character, no row counts as local.
        var isLocal = local is not null && local.NetId == score.netId;
        SetTextColor(textRank, isLocal);
        SetTextColor(textName, isLocal);
        SetTextColor(textScore, isLocal);
        SetTextColor(textKillCount, isLocal);
    }

    /// <summary>Empties the rank, name, score and kill labels; assists and deaths keep their last text.</summary>
    public void Clear()
    {
        SetText(textRank, "");
        SetText(textName, "");
        SetText(textScore, "");
        SetText(textKillCount, "");
    }

    private static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }

    private void SetTextColor(UiText? label, bool isLocal)
    {
        // Both outcomes assign a colour, so a row reused for another player loses the highlight.
        if (label.IsAlive()) label!.color = isLocal ? localTextColor : normalTextColor;
    }
}
