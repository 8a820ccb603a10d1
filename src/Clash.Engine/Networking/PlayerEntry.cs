namespace Clash.Engine.Networking;

/// <summary>A player object admitted for a connection under a controller id.</summary>
public readonly record struct PlayerEntry(short ControllerId, NetworkedObject Identity);
