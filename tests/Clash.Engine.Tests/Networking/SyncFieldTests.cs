/*
 * Tests how replicated fields are declared, written, read and checked, using small component types
 * built for the purpose. A component keeps a static SyncFields table and adds fields to it, giving
 * a mask bit, a ref accessor and a codec; property setters go through the returned handle, which
 * marks the bit dirty when the value changes. The SyncBase, SyncDerived and SyncLeaf chain is
 * serialized from one instance and read into another, with the bytes compared as hex. Types with a
 * faulty declaration are listed in Mistakes, because their errors appear only when the type is set
 * up. Tests run inside a world that the constructor enters and Dispose leaves.
 */
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

/// <summary>Two declared fields at the base level.</summary>
public class SyncBase : NetworkedComponent
{
    /// <summary>
    /// The setter and the reader both reach this storage through the ref accessor given to Add. The
    /// layout test expects the name '_count', so renaming the field changes what DescribeSyncFields
    /// reports.
    /// </summary>
    private int _count;
    private string _label = "";

    /// <summary>
    /// Static initialisers run from top to bottom, so the table must stand above the fields that
    /// call Add on it; placed below them it would still be null.
    /// </summary>
    private static readonly SyncFields<SyncBase> Synced = new();
    /// <summary>
    /// Within one type the bits must rise in declaration order, and the same order is the order on
    /// the wire: _count, then _label.
    /// </summary>
    private static readonly SyncField<SyncBase, int> CountField = Synced.Add(1, c => ref c._count, SyncCodecs.PackedInt32);
    private static readonly SyncField<SyncBase, string> LabelField = Synced.Add(2, c => ref c._label, SyncCodecs.String);

    /// <summary>
    /// Assigning through the handle, not straight to _count, is what marks bit 0x1 for the next
    /// delta.
    /// </summary>
    public int Count { get => _count; set => CountField.Set(this, value); }
    public string Label { get => _label; set => LabelField.Set(this, value); }
}

/// <summary>A second level: a checked float, an id with a receive hook, a flag.</summary>
public class SyncDerived : SyncBase
{
    private float _speed;
    private uint _target;
    private bool _on;
    /// <summary>
    /// Filled only by the receive hook of _target, so its length tells how often the hook ran and
    /// its contents which ids it was given.
    /// </summary>
    public readonly List<uint> TargetsReceived = new();

    /// <summary>
    /// Each level has its own table, but all levels share one 32-bit mask with their base, so the
    /// bits here must differ from SyncBase's 1 and 2.
    /// </summary>
    private static readonly SyncFields<SyncDerived> Synced = new();
    /// <summary>
    /// The check is handed the received value and returns the one to store: 1.5 passes unchanged,
    /// while NaN or an infinity becomes -1.
    /// </summary>
    private static readonly SyncField<SyncDerived, float> SpeedField =
        Synced.Add(0x20, c => ref c._speed, SyncCodecs.Float, check: static (_, v) => float.IsFinite(v) ? v : -1f);
    private static readonly SyncField<SyncDerived, uint> TargetField =
        Synced.Add(0x40, c => ref c._target, SyncCodecs.NetId, received: static (c, id) => c.TargetsReceived.Add(id));
    private static readonly SyncField<SyncDerived, bool> OnField = Synced.Add(0x80, c => ref c._on, SyncCodecs.Bool);

    public float Speed { get => _speed; set => SpeedField.Set(this, value); }
    public uint Target { get => _target; set => TargetField.Set(this, value); }
    public bool On { get => _on; set => OnField.Set(this, value); }
}

/// <summary>A third level that declares nothing: it adds no mask of its own.</summary>
public sealed class SyncLeaf : SyncDerived { }

/// <summary>
/// Has no table at all and so is valid, unlike DeclaresNone, whose table exists but stays empty.
/// </summary>
public sealed class NothingDeclared : NetworkedComponent { }

/// <summary>
/// With both fields on bit 4, a mask could not tell which of the two a delta carries, so set-up
/// must refuse the type.
/// </summary>
public sealed class SameBitTwice : NetworkedComponent
{
    private int _a, _b;
    internal static readonly SyncFields<SameBitTwice> Synced = new();
    internal static readonly SyncField<SameBitTwice, int> A = Synced.Add(4, c => ref c._a, SyncCodecs.PackedInt32);
    internal static readonly SyncField<SameBitTwice, int> B = Synced.Add(4, c => ref c._b, SyncCodecs.PackedInt32);
}

/// <summary>
/// A bit of 0 would leave the field with no place in the mask, so no change to it could be flagged.
/// </summary>
public sealed class NoBit : NetworkedComponent
{
    private int _a;
    internal static readonly SyncFields<NoBit> Synced = new();
    internal static readonly SyncField<NoBit, int> A = Synced.Add(0, c => ref c._a, SyncCodecs.PackedInt32);
}

/// <summary>
/// The value 3 is binary 11, which covers bits 0x1 and 0x2 together; a field must own exactly one.
/// </summary>
public sealed class TwoBitsAtOnce : NetworkedComponent
{
    private int _a;
    internal static readonly SyncFields<TwoBitsAtOnce> Synced = new();
    internal static readonly SyncField<TwoBitsAtOnce, int> A = Synced.Add(3, c => ref c._a, SyncCodecs.PackedInt32);
}

// 1u << 32 is 1 in C#: a bit past the mask wraps onto bit 0x1 and must not pass unnoticed.
public sealed class BitPastTheMask : NetworkedComponent
{
    private int _a, _b;
    private const int Shift = 32;
    internal static readonly SyncFields<BitPastTheMask> Synced = new();
    internal static readonly SyncField<BitPastTheMask, int> A = Synced.Add(1, c => ref c._a, SyncCodecs.PackedInt32);
    /// <summary>
    /// The shifted value equals A's bit, so the error expected for this type is the shared-bit one
    /// on 0x1, not one about a bit out of range.
    /// </summary>
    internal static readonly SyncField<BitPastTheMask, int> B = Synced.Add(1u << Shift, c => ref c._b, SyncCodecs.PackedInt32);
}

/// <summary>
/// Both bits are valid and distinct here; only their order is wrong, since _b on 0x1 follows _a on
/// 0x2.
/// </summary>
public sealed class OutOfOrder : NetworkedComponent
{
    private int _a, _b;
    internal static readonly SyncFields<OutOfOrder> Synced = new();
    internal static readonly SyncField<OutOfOrder, int> A = Synced.Add(2, c => ref c._a, SyncCodecs.PackedInt32);
    internal static readonly SyncField<OutOfOrder, int> B = Synced.Add(1, c => ref c._b, SyncCodecs.PackedInt32);
}

/// <summary>
/// The clash is between levels: _mine is alone in its own table, so it is found only by comparing
/// with the bits of SyncBase as well.
/// </summary>
public sealed class ReusesABaseBit : SyncBase
{
    private int _mine;
    internal static readonly SyncFields<ReusesABaseBit> Synced = new();
    internal static readonly SyncField<ReusesABaseBit, int> Mine = Synced.Add(2, c => ref c._mine, SyncCodecs.PackedInt32);
}

/// <summary>
/// Both tables are empty, yet the expected message is the one about two tables, so that mistake has
/// to be reported ahead of the one for adding no fields.
/// </summary>
public sealed class DeclaresTwice : NetworkedComponent
{
    internal static readonly SyncFields<DeclaresTwice> First = new();
    internal static readonly SyncFields<DeclaresTwice> Second = new();
}

/// <summary>
/// The type argument must be the declaring class itself; here it names SyncBase.
/// </summary>
public sealed class DeclaresForAnother : NetworkedComponent
{
    internal static readonly SyncFields<SyncBase> Synced = new();
}

public sealed class DeclaresNone : NetworkedComponent
{
    internal static readonly SyncFields<DeclaresNone> Synced = new();
}

public sealed class AddsLate : NetworkedComponent
{
    private int _a, _b;
    internal static readonly SyncFields<AddsLate> Synced = new();
    internal static readonly SyncField<AddsLate, int> A = Synced.Add(1, c => ref c._a, SyncCodecs.PackedInt32);
    /// <summary>
    /// Runs only when called, after the static initialisers have finished, which is how the test
    /// reaches a table that is already closed.
    /// </summary>
    internal static void AddAnother() => Synced.Add(2, c => ref c._b, SyncCodecs.PackedInt32);
}

public class SyncFieldTests : IDisposable
{
    private readonly World _world = new("sync");
    private readonly World.Scope _scope;

    /// <summary>
    /// Make builds scene objects without naming a world, so one must be entered first. xUnit
    /// creates a new instance of this class for each case, which gives each its own world.
    /// </summary>
    public SyncFieldTests() { _scope = _world.Enter(); }

    public void Dispose()
    {
        // The world is disposed while its scope is still entered, and only then is the scope left.
        _world.Dispose();
        _scope.Dispose();
    }

    private static T Make<T>() where T : NetworkedComponent, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<T>();
    }

    private static string Hex(NetWriter w) => Convert.ToHexString(w.ToArray());

    [Fact]
    public void The_initial_state_is_every_level_in_declaration_order_without_masks_and_runs_no_receive_hook()
    {
        var leaf = Make<SyncLeaf>();
        leaf.Count = 300; leaf.Label = "ab"; leaf.Speed = 1.5f; leaf.Target = 7; leaf.On = true;
        var w = new NetWriter();
        Assert.True(leaf.OnSerialize(w, true));
        // 300 packs as F1 3C, because 300 - 240 = 60 = 0x3C. Then come the byte count 2 with "ab",
        // 1.5 as 0x3FC00000 with the low byte first, the id 7 and the flag 1.
        Assert.Equal("F13C" + "02006162" + "0000C03F" + "07" + "01", Hex(w));

        var copy = Make<SyncLeaf>();
        copy.OnDeserialize(new NetReader(w.ToArray()), true);
        Assert.Equal((300, "ab", 1.5f, 7u, true), (copy.Count, copy.Label, copy.Speed, copy.Target, copy.On));
        Assert.Empty(copy.TargetsReceived);
        // Values that arrive must not mark the copy dirty, or it would have them pending as
        // changes of its own.
        Assert.Equal(0u, copy.DirtyMask);
    }

    /// <summary>
    /// Masks are packed integers. In the row with target and label the mask is 0x40 + 0x02 = 0x42:
    /// the base level writes 42 and the text "Z", then the derived level writes 42 again and the id
    /// 9. The order in which the properties were set does not show in the bytes.
    /// </summary>
    [Theory]
    // Nothing dirty: each level writes the mask alone, and nothing counts as written.
    [InlineData(new string[0], "00" + "00", false)]
    // Only a base field: the derived level still writes its copy of the mask.
    [InlineData(new[] { "count" }, "01" + "05" + "01", true)]
    // Only a derived field: the base writes the mask alone, the derived level its field after its copy.
    [InlineData(new[] { "speed" }, "20" + "20" + "0000C03F", true)]
    [InlineData(new[] { "target", "label" }, "42" + "01005A" + "42" + "09", true)]
    [InlineData(new[] { "on", "speed", "count", "label", "target" }, "E3" + "05" + "01005A" + "E3" + "0000C03F" + "09" + "01", true)]
    // A dirty bit no level declares travels in the masks but writes nothing.
    [InlineData(new[] { "undeclared" }, "F110" + "F110", false)]
    public void A_delta_writes_the_whole_mask_before_each_levels_dirty_fields_and_reads_back(string[] dirty, string hex, bool wrote)
    {
        var source = Make<SyncLeaf>();
        // Starts from an empty mask, so that only the changes made by the row below are in the
        // delta.
        source.ClearAllDirtyBits();
        foreach (var d in dirty)
        {
            switch (d)
            {
                case "count": source.Count = 5; break;
                case "label": source.Label = "Z"; break;
                case "speed": source.Speed = 1.5f; break;
                case "target": source.Target = 9; break;
                case "on": source.On = true; break;
                // No property owns bit 0x100, so it is set directly. As a mask it packs to F1 10,
                // because 256 - 240 = 16.
                case "undeclared": source.SetDirtyBit(0x100); break;
            }
        }
        var w = new NetWriter();
        // The result tells whether a field was written, not whether bytes were: an empty delta
        // returns false and still leaves two mask bytes.
        Assert.Equal(wrote, source.OnSerialize(w, false));
        Assert.Equal(hex, Hex(w));

        var copy = Make<SyncLeaf>();
        var r = new NetReader(w.ToArray());
        copy.OnDeserialize(r, false);
        // Being at the end shows that the reader took both masks and consumed exactly as many
        // bytes as were written.
        Assert.True(r.AtEnd);
        Assert.Equal((source.Count, source.Label, source.Speed, source.Target, source.On),
            (copy.Count, copy.Label, copy.Speed, copy.Target, copy.On));
        Assert.Equal(dirty.Contains("target") ? new[] { 9u } : Array.Empty<uint>(), copy.TargetsReceived);
    }

    [Fact]
    public void The_receive_hook_runs_for_every_delta_that_brings_its_field_even_with_the_same_value()
    {
        var copy = Make<SyncDerived>();
        // The base level reads mask 40 and finds none of its own bits in it; the derived level
        // reads its copy of the mask and then the id 9.
        var delta = Convert.FromHexString("40" + "40" + "09");
        copy.OnDeserialize(new NetReader(delta), false);
        copy.OnDeserialize(new NetReader(delta), false);
        Assert.Equal(new[] { 9u, 9u }, copy.TargetsReceived);
    }

    /// <summary>
    /// The first row holds count 0, an empty text, NaN as 0x7FC00000, id 0 and flag 0. The second
    /// holds the two masks and minus infinity as 0xFF800000.
    /// </summary>
    [Theory]
    [InlineData(true, "00" + "0000" + "0000C07F" + "00" + "00")] // initial state with a NaN speed
    [InlineData(false, "20" + "20" + "000080FF")]                // delta with minus infinity
    public void The_check_sees_every_received_value_before_it_is_stored(bool initial, string hex)
    {
        var copy = Make<SyncDerived>();
        copy.OnDeserialize(new NetReader(Convert.FromHexString(hex)), initial);
        Assert.Equal(-1f, copy.Speed);
    }

    [Fact]
    public void A_component_without_declared_fields_writes_nothing_and_reads_nothing()
    {
        var plain = Make<NothingDeclared>();
        // A dirty bit is set on purpose, so that an empty output cannot be explained by an empty
        // mask.
        plain.SetDirtyBit(1);
        var w = new NetWriter();
        Assert.False(plain.OnSerialize(w, true));
        Assert.False(plain.OnSerialize(w, false));
        Assert.Equal(0, w.Length);
        // The one waiting byte could be taken for a mask; the position must stay at 0 to show that
        // nothing read it.
        var r = new NetReader(Convert.FromHexString("01"));
        plain.OnDeserialize(r, false);
        Assert.Equal(0, r.Position);
    }

    [Fact]
    public void An_equal_value_sets_no_dirty_bit()
    {
        var c = Make<SyncDerived>();
        c.ClearAllDirtyBits();
        // These are the values the fields already hold from their initialisers, so each setter
        // finds nothing to change.
        c.Count = 0; c.Label = ""; c.Speed = 0f; c.On = false;
        Assert.Equal(0u, c.DirtyMask);
        c.Speed = 2f; c.Label = "x";
        // 0x22 is speed's 0x20 plus label's 0x02, so bits from two levels meet in the same mask.
        Assert.Equal(0x22u, c.DirtyMask);
    }

    [Fact]
    public void The_layout_lists_each_level_from_the_base_down_in_declaration_order()
    {
        // SyncLeaf adds no rows of its own, and the base's rows come first, just as its bytes do
        // on the wire.
        Assert.Equal(new (Type, string, uint)[]
        {
            (typeof(SyncBase), "_count", 1), (typeof(SyncBase), "_label", 2),
            (typeof(SyncDerived), "_speed", 0x20), (typeof(SyncDerived), "_target", 0x40), (typeof(SyncDerived), "_on", 0x80),
        }, NetworkedComponent.DescribeSyncFields(typeof(SyncLeaf)));
        Assert.Empty(NetworkedComponent.DescribeSyncFields(typeof(NothingDeclared)));
    }

    /// <summary>
    /// Each text is the start of the expected message; the tests compare with StartsWith, so a
    /// message may go on with further detail.
    /// </summary>
    public static TheoryData<Type, string> Mistakes => new()
    {
        { typeof(SameBitTwice), "SameBitTwice: replicated fields '_a' and '_b' are both on bit 0x4" },
        { typeof(NoBit), "NoBit: replicated field '_a' has bit 0x0, which is not one bit of the 32-bit dirty mask" },
        { typeof(TwoBitsAtOnce), "TwoBitsAtOnce: replicated field '_a' has bit 0x3, which is not one bit of the 32-bit dirty mask" },
        { typeof(BitPastTheMask), "BitPastTheMask: replicated fields '_a' and '_b' are both on bit 0x1" },
        { typeof(OutOfOrder), "OutOfOrder: replicated field '_b' has bit 0x1, below the bit 0x2 of '_a' declared before it" },
        { typeof(ReusesABaseBit), "ReusesABaseBit: replicated field '_mine' is on bit 0x2, which SyncBase's '_label' already uses" },
        { typeof(DeclaresTwice), "DeclaresTwice declares its replicated fields twice, in 'First' and 'Second'" },
        { typeof(DeclaresForAnother), "DeclaresForAnother.Synced declares fields of SyncBase" },
        { typeof(DeclaresNone), "DeclaresNone declares replicated fields but adds none" },
    };

    /// <summary>
    /// An exception thrown in a static initialiser arrives wrapped in a
    /// TypeInitializationException, and reflection can add another layer, so the message of
    /// interest is at the bottom of the chain.
    /// </summary>
    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_declaration_mistake_fails_when_the_type_is_set_up(Type type, string message)
    {
        var described = Assert.ThrowsAny<Exception>(() => NetworkedComponent.DescribeSyncFields(type));
        Assert.StartsWith(message, Innermost(described).Message);
        var o = new SceneObject("bad");
        // The instance is created inside the lambda, so a failure counts whether it comes from the
        // constructor or from AddComponent. The type has already failed once above, and must fail
        // again with the same message.
        var made = Assert.ThrowsAny<Exception>(() => o.AddComponent((Component)Activator.CreateInstance(type)!));
        Assert.StartsWith(message, Innermost(made).Message);
    }

    [Fact]
    public void A_field_declared_after_the_type_is_set_up_is_refused()
    {
        // Describing the type sets it up with _a alone, which closes the table before AddAnother
        // runs.
        Assert.Single(NetworkedComponent.DescribeSyncFields(typeof(AddsLate)));
        // This Add runs outside a static initialiser, so the exception comes unwrapped and its
        // exact type can be required.
        var e = Assert.Throws<InvalidOperationException>(AddsLate.AddAnother);
        Assert.StartsWith("AddsLate: replicated field '_b' is declared after the type was set up", e.Message);
        // The refused field must leave no trace: the layout still has its one entry.
        Assert.Single(NetworkedComponent.DescribeSyncFields(typeof(AddsLate)));
    }
}
