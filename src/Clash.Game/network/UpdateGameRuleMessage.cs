using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>The name of the rule asset in force, server to a client.</summary>
public sealed class UpdateGameRuleMessage : BaseNetworkGameMessage
{
    public const short Type = 10002;
    public string gameRuleName = "";

    public override short MessageType => Type;
    public override void Serialize(NetWriter writer) => writer.WriteString(gameRuleName);
    public override void Deserialize(NetReader reader) => gameRuleName = reader.ReadString();
}
