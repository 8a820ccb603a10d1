namespace Clash.Engine.Networking;

/// <summary>
/// One end of a link between a server and a client. On the server there is one per client (the host's own
/// client included, as a local connection without a socket); on a client, the single connection to its server.
/// </summary>
public sealed class NetLink
{
    internal readonly NetworkManager manager;
    internal readonly int peerId;           // transport peer, -1 for a local connection
    internal readonly List<PlayerEntry> players = new();
    internal int strikes;             // malformed or misused packets in the current window
    internal double strikeWindowStart;
    internal double connectedAt;      // server clock
    internal bool joined;             // was given a player at least once
    internal bool closing;

    internal NetLink(NetworkManager manager, int connectionId, int peerId, string address, bool isLocal, bool isToServer)
    {
        this.manager = manager; ConnectionId = connectionId; this.peerId = peerId;
        Address = address; IsLocal = isLocal; IsToServer = isToServer;
        var colon = address.LastIndexOf(':');
        Host = colon > 0 ? address[..colon] : address;
    }

    /// <summary>The peer's address without its port: what log limits and kick cool-downs are kept by.</summary>
    internal string Host { get; }

    /// <summary>0 for the host's own client; 1 and up for remote clients; on a client, 0 for its server link.</summary>
    public int ConnectionId { get; }
    public string Address { get; }
    /// <summary>The in-process link between a host's server and its own client.</summary>
    public bool IsLocal { get; }
    /// <summary>A client's own connection to its server (not a server-side connection).</summary>
    public bool IsToServer { get; }
    /// <summary>Ready connections get object spawns and state updates.</summary>
    public bool IsReady { get; internal set; }
    public IReadOnlyList<PlayerEntry> Players => players;

    /// <summary>Sends a message by type; false when it could not be written or the link is gone.</summary>
    public bool Send(short messageType, NetMessage message) => manager.SendMessage(this, messageType, message);

    public override string ToString() => $"connection {ConnectionId}";
}
