namespace Clash.Game.Network;

/// <summary>One row of the score board.</summary>
public struct NetworkGameScore : IEquatable<NetworkGameScore>
{
    public uint netId;
    public string playerName;
    public int score;
    public int killCount;
    public int assistCount;
    public int dieCount;

    /// <summary>The all-zero row: id 0, no name, all counts 0.</summary>
    public static readonly NetworkGameScore Empty = new() { playerName = "" };

    // A missing name and an empty one are the same row: the wire carries both as an empty text.
    public readonly bool Equals(NetworkGameScore o) =>
        netId == o.netId && string.Equals(playerName ?? "", o.playerName ?? "", StringComparison.Ordinal) &&
        score == o.score && killCount == o.killCount && assistCount == o.assistCount && dieCount == o.dieCount;

    public override readonly bool Equals(object? obj) => obj is NetworkGameScore s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(netId, playerName ?? "", score, killCount, assistCount, dieCount);
    public override readonly string ToString() => $"{netId} '{playerName}' {score}/{killCount}/{assistCount}/{dieCount}";
}
