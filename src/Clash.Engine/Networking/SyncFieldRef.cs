namespace Clash.Engine.Networking;

/// <summary>The backing field of a replicated value on one component, e.g. <c>c => ref c._hp</c>.</summary>
public delegate ref T SyncFieldRef<in TOwner, T>(TOwner owner);
