/*
 * Carries the score rows as a network message, leaving the layout to the paired methods of
 * NetworkSerializers.
 */
using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>The sorted score list, server to clients.</summary>
public sealed class UpdateScoreMessage : BaseNetworkGameMessage
{
    public const short Type = 10001;
    public NetworkGameScore[] scores = Array.Empty<NetworkGameScore>();

    public override short MessageType => Type;
    public override void Serialize(NetWriter writer) => NetworkSerializers.WriteNetworkGameScores(writer, scores);
    /// <summary>
    /// Replaces the array instead of filling it, so earlier rows do not linger.
    /// </summary>
    public override void Deserialize(NetReader reader) => scores = NetworkSerializers.ReadNetworkGameScores(reader);
}
