using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Network;

/// <summary>Wire forms of the score rows and of the character bonus record.</summary>
public static class NetworkSerializers
{
    /// <summary>Row count as a 16-bit unsigned integer, then the rows. A missing array is written as count 0.</summary>
    public static void WriteNetworkGameScores(NetWriter writer, NetworkGameScore[]? scores)
    {
        var n = scores?.Length ?? 0;
        if (n > ushort.MaxValue) throw new ArgumentException($"A score list holds at most {ushort.MaxValue} rows, not {n}");
        writer.WriteUInt16((ushort)n);
        for (int i = 0; i < n; i++) WriteNetworkGameScore(writer, scores![i]);
    }

    /// <summary>Reads the count and that many rows; never returns a missing array.</summary>
    public static NetworkGameScore[] ReadNetworkGameScores(NetReader reader)
    {
        var n = reader.ReadUInt16();
        if (n == 0) return Array.Empty<NetworkGameScore>();
        // Rows are read one by one, so a count larger than the bytes behind it fails at the end of the packet.
        var rows = new List<NetworkGameScore>(Math.Min((int)n, 64));
        for (int i = 0; i < n; i++) rows.Add(ReadNetworkGameScore(reader));
        return rows.ToArray();
    }

    public static void WriteNetworkGameScore(NetWriter writer, NetworkGameScore row)
    {
        writer.WriteNetId(row.netId);
        writer.WriteString(row.playerName);
        writer.WritePackedInt32(row.score);
        writer.WritePackedInt32(row.killCount);
        writer.WritePackedInt32(row.assistCount);
        writer.WritePackedInt32(row.dieCount);
    }

    public static NetworkGameScore ReadNetworkGameScore(NetReader reader) => new()
    {
        netId = reader.ReadNetId(),
        playerName = reader.ReadString(),
        score = reader.ReadPackedInt32(),
        killCount = reader.ReadPackedInt32(),
        assistCount = reader.ReadPackedInt32(),
        dieCount = reader.ReadPackedInt32(),
    };

    /// <summary>The nine bonus fields in order, with no length or version.</summary>
    public static void WriteCharacterStats(NetWriter writer, CharacterStats stats)
    {
        writer.WritePackedInt32(stats.addHp);
        writer.WritePackedInt32(stats.addAttack);
        writer.WritePackedInt32(stats.addDefend);
        writer.WritePackedInt32(stats.addMoveSpeed);
        writer.WriteFloat(stats.addExpRate);
        writer.WriteFloat(stats.addScoreRate);
        writer.WriteFloat(stats.addHpRecoveryRate);
        writer.WriteFloat(stats.addDamageRateLeechHp);
        writer.WritePackedInt32(stats.addSpreadDamages);
    }

    public static CharacterStats ReadCharacterStats(NetReader reader) => new()
    {
        addHp = reader.ReadPackedInt32(),
        addAttack = reader.ReadPackedInt32(),
        addDefend = reader.ReadPackedInt32(),
        addMoveSpeed = reader.ReadPackedInt32(),
        addExpRate = reader.ReadFloat(),
        addScoreRate = reader.ReadFloat(),
        addHpRecoveryRate = reader.ReadFloat(),
        addDamageRateLeechHp = reader.ReadFloat(),
        addSpreadDamages = reader.ReadPackedInt32(),
    };
}
