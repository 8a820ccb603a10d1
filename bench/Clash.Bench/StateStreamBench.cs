/*
 * Times one fighter's state going through a NetWriter and NetReader in memory. Run builds a source
 * and a copy in its own world, then passes three operations to Measure: writing deltas, reading
 * one back, and writing the initial state. All of them share one writer, so the last delta is
 * copied out before the initial state overwrites it.
 */
using System.Diagnostics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Bench;

/// <summary>
/// One fighter's replicated state without sockets: deltas with fields of both class levels dirty written and read
/// back, and the initial state. Prints nanoseconds and bytes allocated per operation (the send path must not
/// allocate for deltas of numbers).
/// </summary>
public sealed class StateStreamBench : IBenchmark
{
    public string Name => "state";
    public string Description => "a fighter's state deltas and initial state: ns and bytes allocated per write and read";

    public void Run(string[] args)
    {
        // A missing, unparsable, zero or negative count falls back to 200,000, so Measure never
        // divides by zero.
        var count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200_000;
        using var world = new World("state");
        using var _ = world.Enter();
        var source = Make("source");
        var copy = Make("copy");
        source.playerName = "bench";
        source.selectWeapon = "W";
        var writer = new NetWriter(256);
        var buffer = new byte[256];

        var (writeNs, writeBytes) = Measure(count, i => Delta(source, writer, i));
        // Length and bytes are those of the last delta written, with i = count - 1; every read
        // below replays that one delta.
        var length = writer.Length;
        writer.Span.CopyTo(buffer);
        var reader = new NetReader(buffer, 0, length);
        var (readNs, readBytes) = Measure(count, _ =>
        {
            // Reading moves through the data, so each pass needs a new reader at offset 0; its
            // allocation is counted in the read figure.
            reader = new NetReader(buffer, 0, length);
            copy.OnDeserialize(reader, false);
        });
        var (initNs, initBytes) = Measure(count, _ =>
        {
            writer.Reset();
            source.OnSerialize(writer, true);
        });
        Console.WriteLine($"{count} operations each; a delta with hp, exp, score and kills dirty is {length} bytes");
        Console.WriteLine($"delta write: {writeNs:F1} ns, {writeBytes:F2} bytes allocated per write (setting the fields included)");
        Console.WriteLine($"delta read:  {readNs:F1} ns, {readBytes:F2} bytes allocated per read (the reader object included)");
        Console.WriteLine($"initial write: {initNs:F1} ns, {initBytes:F2} bytes allocated per write");
    }

    private static CharacterEntity Make(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<CharacterEntity>();
    }

    private static void Delta(CharacterEntity c, NetWriter writer, int i)
    {
        // Clearing first limits the delta to the four fields set next. The masks keep values small
        // and changing: i = 1030 gives hp 6, exp 6, score 6, kills 6.
        c.ClearAllDirtyBits();
        c.hp = i & 1023; c.exp = i & 511; c.score = i & 255; c.killCount = i & 127;
        writer.Reset();
        c.OnSerialize(writer, false);
    }

    /// <summary>The best of five rounds, so the figures leave out the JIT's tiers and other processes' bursts.</summary>
    private static (double ns, double bytes) Measure(int count, Action<int> op)
    {
        var best = (ns: double.MaxValue, bytes: 0.0);
        for (int round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) op(i);
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds times 1e6 is nanoseconds: 20 ms over 200,000 calls is 100 ns each,
            // delegate call included.
            var ns = sw.Elapsed.TotalMilliseconds * 1e6 / count;
            // The bytes come from the fastest round, not from the round that allocated least.
            if (ns < best.ns) best = (ns, allocated / (double)count);
        }
        return best;
    }
}
