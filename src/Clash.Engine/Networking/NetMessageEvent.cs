namespace Clash.Engine.Networking;

/// <summary>A received message: where it came from and a reader positioned at its body.</summary>
public sealed class NetMessageEvent
{
    internal NetMessageEvent(NetLink connection, short messageType, NetReader reader)
    {
        Connection = connection; MessageType = messageType; Reader = reader;
    }

    public NetLink Connection { get; }
    public short MessageType { get; }
    public NetReader Reader { get; }

    /// <summary>Reads the body into a new message of type T.</summary>
    public T ReadMessage<T>() where T : NetMessage, new()
    {
        var m = new T();
        m.Deserialize(Reader);
        return m;
    }
}
