using System.Runtime.CompilerServices;

namespace Clash.Engine.Networking;

/// <summary>
/// A replicated field of <typeparamref name="TOwner"/>, declared once per class with
/// <see cref="SyncFields{TOwner}.Add"/>: its dirty bit, where its value lives, how it travels, and what the
/// receiving side does with it. The property's setter calls <see cref="Set"/>.
/// </summary>
public sealed class SyncField<TOwner, T> : SyncSlot where TOwner : NetworkedComponent
{
    private readonly SyncFieldRef<TOwner, T> _field;
    private readonly SyncCodec<T> _codec;
    private readonly Func<TOwner, T, T>? _check;

    internal SyncField(uint bit, string name, SyncFieldRef<TOwner, T> field, SyncCodec<T> codec,
        Action<TOwner, T>? received, Func<TOwner, T, T>? check) : base(bit, name)
    {
        _field = field;
        _codec = codec;
        Received = received;
        _check = check;
    }

    /// <summary>Runs on the receiving side after a delta has stored the field, also when the value is the one it
    /// already had (the initial state only stores: the spawn callbacks see the whole state at once).</summary>
    public Action<TOwner, T>? Received { get; }

    /// <summary>Stores a changed value and sets the field's dirty bit; an equal value changes nothing.</summary>
    public bool Set(TOwner owner, T value)
    {
        ref var slot = ref _field(owner);
        if (EqualityComparer<T>.Default.Equals(slot, value)) return false;
        slot = value;
        owner.SetDirtyBit(Bit);
        return true;
    }

    // The layout calls these only with components of the declaring class or below it.
    internal override void Write(NetworkedComponent owner, NetWriter writer) => _codec.Write(writer, _field(Unsafe.As<TOwner>(owner)));

    internal override void Read(NetworkedComponent owner, NetReader reader, bool initialState)
    {
        var o = Unsafe.As<TOwner>(owner);
        var value = _codec.Read(reader);
        if (_check is not null) value = _check(o, value);
        _field(o) = value;
        if (!initialState) Received?.Invoke(o, value);
    }
}
