namespace Clash.Engine.Networking;

/// <summary>Body of a message sent by 16-bit type; the type travels in the packet header, not here.</summary>
public abstract class NetMessage
{
    public abstract void Serialize(NetWriter writer);
    public abstract void Deserialize(NetReader reader);
}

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

/// <summary>Message types the networking layer uses itself; game messages use other numbers.</summary>
internal static class InternalMsg
{
    public const short Welcome = 1;      // server → client: current online scene
    public const short SceneChange = 2;  // server → client: load this scene
    public const short Ready = 3;        // client → server
    public const short AddPlayer = 4;    // client → server: controller id, extra message
    public const short Spawn = 5;        // server → client
    public const short Destroy = 6;      // server → client
    public const short State = 7;        // server → client: deltas of dirty objects
    public const short Command = 8;      // client → server
    public const short Rpc = 9;          // server → client
    public const short Target = 10;      // server → owning client
    public const short Poses = 11;       // both ways, unreliable sequenced
    public const short Owner = 12;       // server → client: an object became this client's local player

    /// <summary>Game message types must be at least this.</summary>
    public const short FirstUserType = 100;
}
