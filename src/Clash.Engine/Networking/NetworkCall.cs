namespace Clash.Engine.Networking;

/// <summary>A registered command or call: its fixed wire id, its name for messages and its receive handler.</summary>
public sealed record NetworkCall(uint Id, string Name, NetworkCallKind Kind, Type ComponentType, Action<NetworkedComponent, NetReader> Handler);
