using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Base of components with replicated state, commands and calls. The server writes replicated fields through
/// setters that set bits of a 32-bit dirty mask; at each send tick the layer asks every dirty component for its
/// delta; a client seeing the object for the first time gets its initial state. Each class declares its fields
/// once in a <see cref="SyncFields{TOwner}"/>, and one loop here writes and reads them for every class level.
/// </summary>
public abstract class NetworkedComponent : Component
{
    internal int componentIndex;
    private NetworkedObject? _identity;
    private readonly SyncLayout _sync;

    /// <summary>Sets up the type's replicated fields on its first component: a declaration mistake throws here.</summary>
    protected NetworkedComponent() { _sync = SyncLayout.For(GetType()); }

    /// <summary>The declared replicated fields of a component type in wire order, class level by class level from
    /// the base class down. Throws on a declaration mistake (two fields on one bit, a bit that is not one bit of
    /// the mask, bits out of order, two declarations in one class).</summary>
    public static IReadOnlyList<(Type Level, string Name, uint Bit)> DescribeSyncFields(Type componentType)
    {
        if (!typeof(NetworkedComponent).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} is not a networked component", nameof(componentType));
        return SyncLayout.For(componentType).Describe().ToList();
    }

    /// <summary>Dirty bits of this component's replicated fields (the base class's and the derived class's).</summary>
    public uint DirtyMask { get; private set; }

    public void SetDirtyBit(uint bits)
    {
        DirtyMask |= bits;
        // The state send walks only the objects marked here (and those whose list is not made yet).
        if (bits != 0 && listedIn is { } id) id.stateMarked = true;
    }
    public void ClearAllDirtyBits() => DirtyMask = 0;

    /// <summary>The networked object whose list of networked components holds this one.</summary>
    internal NetworkedObject? listedIn;

    /// <summary>The object's network identity, kept once found.</summary>
    protected NetworkedObject? IdentityOrNull => _identity.OrNull() ?? (_identity = GetComponent<NetworkedObject>());

    public uint NetId => IdentityOrNull?.NetId ?? 0;
    public bool IsServer => IdentityOrNull?.IsServer ?? false;
    public bool IsHost => IdentityOrNull?.IsHost ?? false;
    public bool IsLocalPlayer => IdentityOrNull?.IsLocalPlayer ?? false;
    public bool HasAuthority => IdentityOrNull?.HasAuthority ?? false;
    public NetLink? Owner => IdentityOrNull?.Owner;

    /// <summary>Stores a changed value and sets its dirty bit; an equal value changes nothing.</summary>
    protected bool SetSyncField<T>(ref T field, T value, uint dirtyBit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        SetDirtyBit(dirtyBit);
        return true;
    }

    /// <summary>Writes the initial state (no mask) or a delta; returns whether anything was written.
    /// A delta the component reports as empty is left out of the update. The declared fields are written
    /// here; a class with hand-written state calls this first and writes its own after it.</summary>
    public virtual bool OnSerialize(NetWriter writer, bool initialState) => _sync.Write(this, writer, initialState);

    /// <summary>Reads what <see cref="OnSerialize"/> wrote. A short or bad payload throws <see cref="NetReadException"/>.</summary>
    public virtual void OnDeserialize(NetReader reader, bool initialState) => _sync.Read(this, reader, initialState);

    /// <summary>The server spawned the object (dedicated server and host).</summary>
    protected virtual void OnServerSpawn() { }
    /// <summary>A client built the object from a spawn; not run where the server of the same process runs it.</summary>
    protected virtual void OnClientSpawn() { }
    /// <summary>The object is this process's own player (host included).</summary>
    protected virtual void OnBecameLocalPlayer() { }
    /// <summary>The object is being removed from the network on a peer that shows it (clients and the host;
    /// on a host it runs inside the server's destroy).</summary>
    protected virtual void OnNetworkRemoved() { }

    internal void RunStartServer() => OnServerSpawn();
    internal void RunStartClient() => OnClientSpawn();
    internal void RunStartLocalPlayer() => OnBecameLocalPlayer();
    internal void RunNetworkDestroy() => OnNetworkRemoved();

    /// <summary>Guard for server-only operations: where no server runs in this process, logs
    /// "[Server] function '<paramref name="signature"/>' called on client" and returns false.</summary>
    // The identity kept above, not a new lookup: a dead bot passes here every physics step asking for its respawn.
    protected bool RequireServer(string signature) =>
        NetworkManager.RequireServer(IdentityOrNull?.manager.OrNull() ?? NetworkManager.Singleton, signature);

    // ---- commands and calls ----

    /// <summary>Sends a registered command from the owning client to the server. On a host the command runs at
    /// once; without a client in this process it logs "Command function X called on server." and does nothing.</summary>
    protected void SendCommand(uint callId, Action<NetWriter>? writeArgs = null) =>
        NetworkManager.SendCommandFrom(this, callId, writeArgs);

    /// <summary>Calls a registered server-to-all call on every client showing the object (the host's client included).</summary>
    protected void CallOnAllClients(uint callId, Action<NetWriter>? writeArgs = null) =>
        NetworkManager.CallOnAllClientsFrom(this, callId, writeArgs);

    /// <summary>The same with the arguments handed to a writer that captures nothing (a static lambda), so a call
    /// made hundreds of times a frame makes no delegate each time.</summary>
    protected void CallOnAllClients<TArgs>(uint callId, TArgs args, Action<NetWriter, TArgs> writeArgs) =>
        NetworkManager.CallOnAllClientsFrom(this, callId, args, writeArgs);

    /// <summary>Calls a registered server-to-owner call on one client's copy of the object.</summary>
    protected void CallOnOwner(NetLink? target, uint callId, Action<NetWriter>? writeArgs = null) =>
        NetworkManager.CallOnOwnerFrom(this, target, callId, writeArgs);

    /// <summary>The same with a writer that captures nothing: every bot's respawn asks, though a bot has no owner.</summary>
    protected void CallOnOwner<TArgs>(NetLink? target, uint callId, TArgs args, Action<NetWriter, TArgs> writeArgs) =>
        NetworkManager.CallOnOwnerFrom(this, target, callId, args, writeArgs);
}
