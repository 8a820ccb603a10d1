namespace Clash.Engine.Networking;

/// <summary>A payload that ended early or holds a form the wire format does not define.</summary>
public sealed class NetReadException(string message) : Exception(message);
