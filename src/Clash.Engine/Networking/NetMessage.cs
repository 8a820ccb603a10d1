namespace Clash.Engine.Networking;

/// <summary>Body of a message sent by 16-bit type; the type travels in the packet header, not here.</summary>
public abstract class NetMessage
{
    public abstract void Serialize(NetWriter writer);
    public abstract void Deserialize(NetReader reader);
}
