using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Clash.Engine.Networking;

/// <summary>
/// The declared replicated fields of one component type, class level by class level from the base class down,
/// and the one loop that writes and reads them. Built once per type, when its first component is made.
/// </summary>
internal sealed class SyncLayout
{
    private static readonly ConcurrentDictionary<Type, SyncLayout> ByType = new();

    private readonly Level[] _levels;

    private readonly struct Level(Type owner, SyncSlot[] fields)
    {
        public readonly Type Owner = owner;
        public readonly SyncSlot[] Fields = fields;
        public readonly uint Bits = fields.Aggregate(0u, (m, f) => m | f.Bit);
    }

    private SyncLayout(Level[] levels) { _levels = levels; }

    /// <summary>Throws <see cref="InvalidOperationException"/> (or the type initializer's error) on a declaration
    /// mistake; nothing is cached then, so every later component of the type fails the same way.</summary>
    public static SyncLayout For(Type componentType) => ByType.GetOrAdd(componentType, Build);

    public IEnumerable<(Type Level, string Name, uint Bit)> Describe() =>
        _levels.SelectMany(l => l.Fields.Select(f => (l.Owner, f.Name, f.Bit)));

    private static SyncLayout Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(NetworkedComponent); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var levels = new List<Level>();
        foreach (var t in chain)
        {
            if (Declared(t) is not { } declared) continue;
            declared.Freeze();
            var fields = declared.Fields.ToArray();
            if (fields.Length == 0) throw new InvalidOperationException($"{t.Name} declares replicated fields but adds none");
            foreach (var f in fields)
                foreach (var l in levels)
                    foreach (var g in l.Fields)
                        if (g.Bit == f.Bit)
                            throw new InvalidOperationException(
                                $"{t.Name}: replicated field '{f.Name}' is on bit 0x{f.Bit:X}, which {l.Owner.Name}'s '{g.Name}' already uses");
            levels.Add(new Level(t, fields));
        }
        return new SyncLayout(levels.ToArray());
    }

    // Reading the static field runs the class's static initializers, so its declarations are complete.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published game keeps its own assemblies whole: every class's fields are there.")]
    private static ISyncLevel? Declared(Type t)
    {
        ISyncLevel? found = null;
        string? foundName = null;
        foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (!typeof(ISyncLevel).IsAssignableFrom(f.FieldType)) continue;
            if (found is not null)
                throw new InvalidOperationException($"{t.Name} declares its replicated fields twice, in '{foundName}' and '{f.Name}'");
            var level = f.GetValue(null) as ISyncLevel
                ?? throw new InvalidOperationException($"{t.Name}.{f.Name} holds no replicated field declaration");
            if (level.Owner != t)
                throw new InvalidOperationException($"{t.Name}.{f.Name} declares fields of {level.Owner.Name}; a class declares its own");
            found = level;
            foundName = f.Name;
        }
        return found;
    }

    /// <summary>Initial state: every field of every level, no mask. Delta: per level the whole dirty mask, then
    /// that level's dirty fields. True when a field was written.</summary>
    public bool Write(NetworkedComponent owner, NetWriter writer, bool initialState)
    {
        var wrote = false;
        var mask = owner.DirtyMask;
        foreach (var level in _levels)
        {
            if (!initialState)
            {
                writer.WritePackedUInt32(mask);
                if ((mask & level.Bits) == 0) continue;
            }
            foreach (var f in level.Fields)
                if (initialState || (mask & f.Bit) != 0) f.Write(owner, writer);
            wrote = true;
        }
        return wrote;
    }

    public void Read(NetworkedComponent owner, NetReader reader, bool initialState)
    {
        foreach (var level in _levels)
        {
            var mask = initialState ? uint.MaxValue : reader.ReadPackedUInt32();
            foreach (var f in level.Fields)
                if ((mask & f.Bit) != 0) f.Read(owner, reader, initialState);
        }
    }
}
