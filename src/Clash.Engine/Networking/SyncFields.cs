using System.Numerics;
using System.Runtime.CompilerServices;

namespace Clash.Engine.Networking;

/// <summary>
/// The replicated fields one class declares, in one static field of that class:
/// <code>
/// private static readonly SyncFields&lt;Fighter&gt; Synced = new();
/// private static readonly SyncField&lt;Fighter, int&gt; HpField = Synced.Add(HpBit, c => ref c._hp, SyncCodecs.PackedInt32);
/// </code>
/// The initial state writes the fields in the order declared; a delta writes the whole dirty mask, then the
/// dirty ones in the same order. Bits rise in declaration order and are unique along the class hierarchy; a
/// mistake throws when the type is set up, never later on the wire.
/// </summary>
public sealed class SyncFields<TOwner> : ISyncLevel where TOwner : NetworkedComponent
{
    private readonly List<SyncSlot> _fields = new();
    private bool _frozen;

    Type ISyncLevel.Owner => typeof(TOwner);
    IReadOnlyList<SyncSlot> ISyncLevel.Fields => _fields;
    void ISyncLevel.Freeze() => _frozen = true;

    /// <summary>Declares a field. <paramref name="bit"/> is one bit of the 32-bit mask, above the bits declared
    /// before it. <paramref name="received"/> runs after a delta brings the field; <paramref name="check"/> sees
    /// every received value first (initial state and delta) and returns the value to store.</summary>
    public SyncField<TOwner, T> Add<T>(uint bit, SyncFieldRef<TOwner, T> field, SyncCodec<T> codec,
        Action<TOwner, T>? received = null, Func<TOwner, T, T>? check = null,
        [CallerArgumentExpression(nameof(field))] string fieldExpression = "")
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(codec);
        var name = NameOf(fieldExpression);
        var owner = typeof(TOwner).Name;
        if (_frozen)
            throw new InvalidOperationException($"{owner}: replicated field '{name}' is declared after the type was set up; declare every field in a static initializer");
        if (BitOperations.PopCount(bit) != 1)
            throw new ArgumentException($"{owner}: replicated field '{name}' has bit 0x{bit:X}, which is not one bit of the 32-bit dirty mask", nameof(bit));
        foreach (var f in _fields)
            if (f.Bit == bit)
                throw new ArgumentException($"{owner}: replicated fields '{f.Name}' and '{name}' are both on bit 0x{bit:X}", nameof(bit));
        if (_fields.Count > 0 && _fields[^1].Bit > bit)
            throw new ArgumentException($"{owner}: replicated field '{name}' has bit 0x{bit:X}, below the bit 0x{_fields[^1].Bit:X} of '{_fields[^1].Name}' declared before it; declare fields in bit order", nameof(bit));
        var declared = new SyncField<TOwner, T>(bit, name, field, codec, received, check);
        _fields.Add(declared);
        return declared;
    }

    // "c => ref c._hp" names the field "_hp".
    private static string NameOf(string expression)
    {
        var dot = expression.LastIndexOf('.');
        return (dot >= 0 ? expression[(dot + 1)..] : expression).Trim();
    }
}
