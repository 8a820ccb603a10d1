using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>The fields content files may set and clones copy: public instance fields and
/// non-public ones marked [ContentField]; read-only fields are left alone.</summary>
internal static class ContentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published game keeps its own assemblies whole: content classes keep their fields.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The published game keeps its own assemblies whole: content classes keep their fields.")]
    private static IReadOnlyDictionary<string, FieldInfo> Collect(Type type)
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(DataAsset); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(ContentFieldAttribute), true)) continue;
                d.TryAdd(f.Name, f); // a derived class's field hides a base one of the same name
            }
        }
        return d;
    }
}
