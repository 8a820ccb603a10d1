using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>
/// Finds classes named in content files by short name (or full name when the short one is ambiguous) over
/// every loaded assembly that can see the engine. Assemblies loaded later are picked up on the next miss.
/// </summary>
internal static class TypeResolver
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static bool _referencesLoaded;

    public static void Register(Assembly assembly)
    {
        lock (Gate) ScanAssembly(assembly);
    }

    /// <summary>Resolves <paramref name="name"/> to a type assignable to <paramref name="baseType"/> (callers check abstractness).
    /// Returns null with a reason when there is none or more than one.</summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        lock (Gate)
        {
            var found = Candidates(name, baseType);
            if (found.Count == 0)
            {
                ScanNew();
                found = Candidates(name, baseType);
            }
            problem = null;
            if (found.Count == 1) return found[0];
            // A class nested in another (test helpers, private parts) never shadows a top-level one.
            var top = found.Where(t => !t.IsNested).ToList();
            if (top.Count == 1) return top[0];
            if (found.Count == 0) { problem = "not found"; return null; }
            problem = "ambiguous: " + string.Join(", ", found.Select(t => t.FullName).Order(StringComparer.Ordinal)) + "; use the full name";
            return null;
        }
    }

    private static List<Type> Candidates(string name, Type baseType)
    {
        if (ByName.Count == 0) ScanNew();
        if (!ByName.TryGetValue(name, out var list)) return new List<Type>();
        return list.Where(baseType.IsAssignableFrom).Distinct().ToList();
    }

    private static void ScanNew()
    {
        if (!_referencesLoaded)
        {
            _referencesLoaded = true;
            // Game assemblies the program references but has not touched yet are not loaded; load them now.
            if (Assembly.GetEntryAssembly() is { } entry) LoadReferences(entry, new HashSet<string>(StringComparer.Ordinal));
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ScanAssembly(a);
    }

    private static void LoadReferences(Assembly a, HashSet<string> seen)
    {
        if (References(a) is not { } references) return;
        foreach (var r in references)
        {
            if (r.Name is null || !seen.Add(r.Name) || IsFramework(r.Name)) continue;
            try { LoadReferences(Assembly.Load(r), seen); }
            catch (Exception) { /* an optional reference that is not shipped */ }
        }
    }

    /// <summary>Null in a natively compiled program, which keeps no references: every assembly in it is loaded from
    /// the start, and any that is not the framework's may hold content classes (a class deriving from the engine's
    /// can only be in an assembly that references it, so scanning one more finds nothing more).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The published game keeps its own assemblies whole.")]
    private static AssemblyName[]? References(Assembly a)
    {
        try { return a.GetReferencedAssemblies(); }
        catch (PlatformNotSupportedException) { return null; }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name is "netstandard" or "mscorlib";

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The published game keeps its own assemblies whole: its types are there.")]
    private static void ScanAssembly(Assembly a)
    {
        if (!Scanned.Add(a) || a.IsDynamic) return;
        var engine = typeof(Component).Assembly;
        if (a != engine && !(References(a)?.Any(r => r.Name == engine.GetName().Name) ?? !IsFramework(a.GetName().Name ?? ""))) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (!t.IsClass && !t.IsValueType) continue;
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            Add(t.Name, t);
            if (t.FullName is { } full)
            {
                Add(full, t);
                if (full.Contains('+')) Add(full.Replace('+', '.'), t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = new List<Type>();
        list.Add(t);
    }
}
