using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>The game's manager with what it was asked to join with recorded.</summary>
public class RecordingNetworkManager : GameNetworkManager
{
    public readonly List<JoinMessage> Joins = new();
    /// <summary>When set, the client asks for its player with this extra message instead of its join message.</summary>
    public Func<NetMessage?>? customJoin;

    public override void OnClientConnected(NetLink conn)
    {
        if (customJoin is null) { base.OnClientConnected(conn); return; }
        SendReady();
        RequestPlayer(0, customJoin());
    }

    protected override void ApplyJoin(BaseNetworkGameCharacter character, JoinMessage join)
    {
        base.ApplyJoin(character, join);
        Joins.Add(join);
    }
}
