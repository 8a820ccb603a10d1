namespace Clash.Engine.Networking;

/// <summary>A declared replicated field as the state loop sees it, without its value type. Only
/// <see cref="SyncField{TOwner, T}"/> derives from it.</summary>
public abstract class SyncSlot
{
    private protected SyncSlot(uint bit, string name)
    {
        Bit = bit;
        Name = name;
    }

    /// <summary>The field's one bit of the component's 32-bit dirty mask.</summary>
    public uint Bit { get; }

    public string Name { get; }

    // A class call, not an interface call: one loop site calls fields of many value types.
    internal abstract void Write(NetworkedComponent owner, NetWriter writer);
    internal abstract void Read(NetworkedComponent owner, NetReader reader, bool initialState);
}
