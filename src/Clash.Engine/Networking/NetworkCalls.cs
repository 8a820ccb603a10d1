namespace Clash.Engine.Networking;

/// <summary>
/// Registry of commands and calls by their fixed 32-bit wire ids, shared by every peer in the process
/// (the ids and handlers are code, the same everywhere).
/// </summary>
public static class NetworkCalls
{
    private static readonly Dictionary<uint, NetworkCall> Calls = new();
    private static readonly object Gate = new();

    /// <summary>Registers a receive handler. The same registration twice is allowed; a different one on a
    /// taken id throws.</summary>
    public static void Register<T>(uint id, string name, NetworkCallKind kind, Action<T, NetReader> handler) where T : NetworkedComponent
    {
        lock (Gate)
        {
            if (Calls.TryGetValue(id, out var existing))
            {
                if (existing.Name == name && existing.Kind == kind && existing.ComponentType == typeof(T)) return;
                throw new InvalidOperationException($"Network call id 0x{id:X8} is already taken by {existing.Name}");
            }
            Calls[id] = new NetworkCall(id, name, kind, typeof(T), (c, r) => handler((T)c, r));
        }
    }

    public static NetworkCall? Find(uint id)
    {
        lock (Gate) return Calls.TryGetValue(id, out var c) ? c : null;
    }
}
