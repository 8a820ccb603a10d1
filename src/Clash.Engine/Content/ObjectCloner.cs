/*
 * Copies an existing object tree in stages. Copier.Build creates the objects and bare components
 * and records each original with its copy in a map, Copier.Finish fills the content fields through
 * that map and attaches the components, and Activate hands the finished tree to the world. The
 * object overloads of Clone place the root between Build and Finish, and the component overloads
 * call them and then pick a component from the result. The map and lists serve a single copy, so
 * each call makes its own Copier.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>
/// Deep copies of object trees that already exist (a hidden list row, a template's prototype). The copy gets
/// the content fields of every component; references to objects inside the tree point into the copy, references
/// outside it, assets and templates stay as they are. The copy is brought to life only once it is complete.
/// </summary>
public static class ObjectCloner
{
    /// <summary>Copies <paramref name="original"/> and its children. Under a parent the copy keeps the original's
    /// local pose (or its world pose with <paramref name="keepWorldPose"/>); without one it sits at the original's world pose.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool keepWorldPose = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object '{original.Name}'");
        // Settled before anything is built, so a refused world leaves no half-made copy behind.
        var world = TargetWorld(original, parent);
        var copy = new Copier(world);
        var root = copy.Build(original, null);
        // Build copied local values, which are relative to a parent the copy does not have. With
        // the original at local x 2 under an unrotated, unscaled parent at x 10, the root moves
        // from 2 to 12 here.
        if (original.Transform.Parent is not null)
        {
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
        }
        if (parent is not null)
        {
            // Puts the local pose back before parenting, undoing the world values set above, so
            // the x 2 of that example is again relative to the new parent. With keepWorldPose the
            // world values stay for SetParent to work from.
            if (!keepWorldPose)
            {
                root.Transform.LocalPosition = original.Transform.LocalPosition;
                root.Transform.LocalRotation = original.Transform.LocalRotation;
                root.Transform.LocalScale = original.Transform.LocalScale;
            }
            root.Transform.SetParent(parent, keepWorldPose);
        }
        copy.Finish();
        Activate(world, root);
        return root;
    }

    /// <summary>Copies <paramref name="original"/> to a world pose (under <paramref name="parent"/> when given).</summary>
    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object '{original.Name}'");
        var world = TargetWorld(original, parent);
        var copy = new Copier(world);
        var root = copy.Build(original, null);
        // Without a parent the local scale is the whole scale, so it has to take in the scales of
        // the original's ancestors.
        root.Transform.LocalScale = parent is null ? original.Transform.LossyScale : original.Transform.LocalScale;
        if (parent is not null) root.Transform.SetParent(parent, false);
        // Comes after SetParent because the given pose is in world space; set earlier as a local
        // pose, it would be shifted by the parent.
        root.Transform.SetPositionAndRotation(position, rotation);
        copy.Finish();
        Activate(world, root);
        return root;
    }

    /// <summary>Copies the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Clone<T>(T component, Transform? parent = null, bool keepWorldPose = false) where T : Component =>
        Matching(component, Clone(component.SceneObject, parent, keepWorldPose));

    public static T Clone<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Matching(component, Clone(component.SceneObject, position, rotation, parent));

    private static T Matching<T>(T component, SceneObject copy) where T : Component
    {
        var index = 0;
        foreach (var c in component.SceneObject.Components)
        {
            if (c == component) break;
            index++;
        }
        return (T)copy.Components[index];
    }

    /// <summary>
    /// The parent's world wins, then the current one, then the original's own. Cloning a prototype
    /// with no parent and no current world therefore ends at the prototype world and throws, since
    /// copies there would never run.
    /// </summary>
    private static World TargetWorld(SceneObject original, Transform? parent)
    {
        var world = parent?.SceneObject.World ?? World.CurrentOrNull ?? original.World;
        if (ContentLibrary.IsPrototypeWorld(world))
            throw new InvalidOperationException($"Cannot clone '{original.Name}': no world is running to put the copy in");
        return world;
    }

    private static void Activate(World world, SceneObject root)
    {
        // The world stays entered until this method returns, so it covers everything Activate
        // runs.
        using var _ = world.Enter();
        world.Activate(root);
    }

    private sealed class Copier
    {
        private readonly World _world;
        /// <summary>
        /// Original to copy, for objects, transforms, components and the plain values met by Copy.
        /// Keys compare by reference, so two distinct instances that count as equal still get
        /// separate copies.
        /// </summary>
        private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(SceneObject owner, Component from, Component to)> _components = new();
        private readonly List<(SceneObject copy, bool active)> _active = new();

        public Copier(World world) { _world = world; }

        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The published game keeps its own assemblies whole: components keep their constructors.")]
        public SceneObject Build(SceneObject o, Transform? parent)
        {
            var so = new SceneObject(o.Name, _world) { Tag = o.Tag, Layer = o.Layer, Origin = o.Origin };
            _map[o] = so;
            // The transform needs its own entry because a field may refer to it rather than to its
            // object.
            _map[o.Transform] = so.Transform;
            if (parent is not null) so.Transform.SetParent(parent, false);
            so.Transform.LocalPosition = o.Transform.LocalPosition;
            so.Transform.LocalRotation = o.Transform.LocalRotation;
            so.Transform.LocalScale = o.Transform.LocalScale;
            foreach (var c in o.Components)
            {
                // A destroyed component gets neither a copy nor a map entry.
                if (c.IsDestroyed) continue;
                var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                nc.Enabled = c.Enabled;
                _map[c] = nc;
                // Only queued here: its fields may refer to objects that later recursion has yet
                // to create.
                _components.Add((so, c, nc));
            }
            foreach (var child in o.Transform.Children)
                if (!child.SceneObject.IsDestroyed) Build(child.SceneObject, so.Transform);
            // Recorded after the recursion, so children come before their parent in the list.
            _active.Add((so, o.ActiveSelf));
            return so;
        }

        /// <summary>Copies the fields once every object of the copy exists, then attaches without callbacks.</summary>
        public void Finish()
        {
            // The map is complete for the tree by now, so a reference to any copied object
            // resolves whatever the order. Only content fields are carried over; others keep what
            // the constructor gave them.
            foreach (var (_, from, to) in _components)
                foreach (var f in ContentFields.Of(from.GetType()).Values)
                    f.SetValue(to, Copy(f.GetValue(from)));
            foreach (var (owner, _, to) in _components) owner.AddComponent(to, runCallbacks: false);
            foreach (var (so, active) in _active) so.SetActive(active);
        }

        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The published game keeps its own assemblies whole: content classes keep their constructors.")]
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The published game keeps its own assemblies whole: content classes keep their constructors.")]
        private object? Copy(object? v)
        {
            switch (v)
            {
                case null: return null;
                case string or DataAsset or Template or Delegate: return v;
                // A reference into the tree is redirected to its copy; one that leads outside has
                // no entry and is kept.
                case EngineObject or Transform: return _map.TryGetValue(v, out var m) ? m : v;
            }
            var t = v.GetType();
            if (t.IsPrimitive || t.IsEnum) return v;
            // An instance met before yields the same copy. If two fields share one list, the first
            // visit creates the new list and the second finds it here, so they share it in the
            // clone too.
            if (_map.TryGetValue(v, out var done)) return done;
            if (v is Array a)
            {
                var na = Array.CreateInstance(t.GetElementType()!, a.Length);
                // Registered before the elements are copied, as in the branches below, so a value
                // that contains itself finds its copy instead of recursing without end.
                _map[v] = na;
                for (int i = 0; i < a.Length; i++) na.SetValue(Copy(a.GetValue(i)), i);
                return na;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var nl = (IList)Activator.CreateInstance(t)!;
                _map[v] = nl;
                foreach (var x in (IList)v) nl.Add(Copy(x));
                return nl;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var nd = (IDictionary)Activator.CreateInstance(t)!;
                _map[v] = nd;
                // Only values are copied; the new dictionary uses the original's key objects.
                foreach (DictionaryEntry e in (IDictionary)v) nd[e.Key] = Copy(e.Value);
                return nd;
            }
            // Must follow the array, List and Dictionary branches, whose types can also have a
            // System namespace. Other framework classes, such as a HashSet, are shared with the
            // original.
            if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) return v; // vectors, framework types
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateRef<>)) return v;
            if (t.IsValueType)
            {
                // v is already a boxed copy; only references inside need remapping.
                foreach (var f in ContentFields.Of(t).Values)
                    if (!f.FieldType.IsPrimitive) f.SetValue(v, Copy(f.GetValue(v)));
                return v;
            }
            // A class that cannot be created without arguments is shared, not copied.
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return v;
            var n = Activator.CreateInstance(t, nonPublic: true)!;
            _map[v] = n;
            foreach (var f in ContentFields.Of(t).Values) f.SetValue(n, Copy(f.GetValue(v)));
            return n;
        }
    }
}
