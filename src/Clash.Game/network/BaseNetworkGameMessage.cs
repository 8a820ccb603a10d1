using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>Base of the game's messages: each has a fixed type, used as the message id when sending and
/// for registering handlers.</summary>
public abstract class BaseNetworkGameMessage : NetMessage
{
    public abstract short MessageType { get; }
}
