/*
 * Finds by reflection which step methods a component type overrides, and keeps the answer so later
 * calls for that type skip the reflection.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Clash.Engine.Core;

/// <summary>Which step methods a component type overrides, so the loop calls only those.</summary>
internal static class StepFlags
{
    private static readonly Dictionary<Type, (bool frame, bool late, bool physics)> Cache = new();
    public static (bool frame, bool late, bool physics) For(Type t)
    {
        // A Dictionary must not be read while another thread writes it, so lookup and fill share
        // one lock.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = (Overrides(t, "OnFrame"), Overrides(t, "OnLateFrame"), Overrides(t, "OnPhysicsStep"));
            Cache[t] = f;
            return f;
        }
    }
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published game keeps its own assemblies whole: every component's methods are there.")]
    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetMethod finds the most derived declaration: a type that merely inherits OnFrame from
        // Component gives false, one inheriting an override from a class between gives true.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
