using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Makes a scene object networked: the server gives it a net id, owner and observers; it carries the
/// template name clients build it from, or the scene id when it is placed in a scene on every peer.
/// </summary>
public sealed class NetworkedObject : Component
{
    internal NetworkManager? manager;
    internal bool onServer;            // spawned by the server of this world
    internal bool onClient;            // known to the client of this world (on a host: every spawned object)
    internal bool destroyCallbackRan;
    private List<NetworkedComponent>? _components;
    private TransformSync? _sync;
    private int _syncVersion = -1;
    // Set when a component of its list takes a dirty bit, or is listed with one, and cleared as the state send
    // begins to look at the object: unmarked, nothing of it has a dirty bit, and the send does not walk it. A
    // component listed by two objects marks only the last, so both are then walked every time.
    internal bool stateMarked, walkAlways;

    /// <summary>Unsigned id given by the server; 0 until spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>Settable in content: the template name clients build this object from (found from the
    /// registered templates when left empty).</summary>
    public string assetId = "";
    /// <summary>Settable in content: non-zero for an object placed in a scene.</summary>
    public uint sceneId;

    /// <summary>Name of the registered spawnable template this object is built from on clients.</summary>
    public string AssetId { get => assetId; set => assetId = value ?? ""; }

    /// <summary>Non-zero for an object placed in a scene: the same id on every peer matches the copies.</summary>
    public uint SceneId { get => sceneId; set => sceneId = value; }

    /// <summary>On the server: the connection that owns this object; null for server-owned objects (bots, traps).</summary>
    public NetLink? Owner { get; internal set; }

    /// <summary>The controller id this object was admitted under as a player, or -1.</summary>
    public short ControllerId { get; internal set; } = -1;

    public bool IsServer => onServer && manager is { IsServerActive: true };
    public bool IsClient => onClient && manager is { IsClientActive: true };
    /// <summary>Server and client in the same process.</summary>
    public bool IsHost => IsServer && IsClient;
    /// <summary>The player object of this process's own client.</summary>
    public bool IsLocalPlayer { get; internal set; }
    /// <summary>This peer steers the object: the owning client for a player object, the server for the rest.</summary>
    public bool HasAuthority => IsLocalPlayer || (IsServer && Owner is null) || (IsServer && Owner is { IsLocal: true });

    public NetworkManager? Manager => manager;

    /// <summary>The networked components of this object in component order (the wire order of their state).</summary>
    public IReadOnlyList<NetworkedComponent> NetworkedComponents => Listed;

    // The list itself, for loops that run for every spawn of a crowd's damage objects: a foreach over the read-only
    // view would box its enumerator each time.
    internal List<NetworkedComponent> Listed
    {
        get
        {
            if (_components is null)
            {
                _components = SceneObject.GetComponents<NetworkedComponent>();
                for (int i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    c.componentIndex = i;
                    if (c.listedIn is { } other && !ReferenceEquals(other, this)) other.walkAlways = walkAlways = true;
                    c.listedIn = this;
                    if (c.DirtyMask != 0) stateMarked = true;
                }
            }
            return _components;
        }
    }

    internal void ResetComponentCache() => _components = null;
    internal bool ComponentsListed => _components is not null;

    /// <summary>The object's pose sync, found again only when its components change: every send asks it for every
    /// spawned object.</summary>
    internal TransformSync? Sync
    {
        get
        {
            var so = SceneObject;
            if (_syncVersion != so.componentsVersion || _sync is { destroyed: true })
            {
                _sync = so.GetComponent<TransformSync>();
                _syncVersion = so.componentsVersion;
            }
            return _sync;
        }
    }

    internal void RunStartServer() { foreach (var c in Listed) Guard(c, static x => x.RunStartServer(), "server start"); }
    internal void RunStartClient() { foreach (var c in Listed) Guard(c, static x => x.RunStartClient(), "client start"); }
    internal void RunStartLocalPlayer() { foreach (var c in Listed) Guard(c, static x => x.RunStartLocalPlayer(), "local player start"); }
    internal void RunNetworkDestroy()
    {
        if (destroyCallbackRan) return;
        destroyCallbackRan = true;
        foreach (var c in Listed) Guard(c, static x => x.RunNetworkDestroy(), "network destroy");
    }

    // The callbacks capture nothing, so no delegate is made per component and spawn.
    private static void Guard(NetworkedComponent c, Action<NetworkedComponent> a, string what)
    {
        if (c.IsDestroyed) return;
        try { a(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {what}: {e}"); }
    }

    internal T? FindComponent<T>(Type type) where T : NetworkedComponent
    {
        foreach (var c in Listed)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return (T)c;
        return null;
    }

    protected override void OnDestroy()
    {
        // An object destroyed locally (scene change, plain destroy) leaves the registries.
        manager?.Forget(this);
    }

    public override string ToString() => $"NetworkedObject({Name}, netId {NetId})";
}
