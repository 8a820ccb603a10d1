using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>
/// An object template loaded from content/templates (its <see cref="Path"/> is the file's path there without
/// ".json", e.g. "Game/HealthFx"). Every instantiation builds a new object tree; references between objects of
/// the template point inside the new copy, assets and other templates stay shared.
/// </summary>
public sealed class Template
{
    private SceneObject? _prototype;

    internal Template(ContentLibrary library, string path, string file)
    {
        Library = library;
        Path = path;
        File = file;
    }

    public string Path { get; }
    /// <summary>The file, relative to the content root.</summary>
    public string File { get; }
    public ContentLibrary Library { get; }
    /// <summary>Name of the root when the file does not give one: the last segment of the path.</summary>
    public string DefaultName => Path[(Path.LastIndexOf('/') + 1)..];
    /// <summary>The name the template is known by: its root's name as the file gives it, else the file name.</summary>
    public string Name => Plan?.Name ?? DefaultName;

    internal ObjectPlan? Plan;
    internal bool Broken;

    /// <summary>Makes a copy in <paramref name="world"/> at a world pose.</summary>
    public SceneObject Instantiate(World world, Vector3 position, Quaternion rotation) =>
        Instantiate(world, position, rotation, 0, static (_, _) => { });

    /// <summary>Makes a copy in <paramref name="world"/> at a world pose, which <paramref name="place"/> may change
    /// (pose and parent) before any component of the copy runs: a copy that is to be moved at once enters the
    /// physics where it ends up, instead of being placed in it and then moved.</summary>
    public SceneObject Instantiate<TState>(World world, Vector3 position, Quaternion rotation, TState state, Action<SceneObject, TState> place)
    {
        var root = BuildDormant(world, null);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        place(root, state);
        Activate(world, root);
        return root;
    }

    /// <summary>Makes a copy in the current world at a world pose.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation) => Instantiate(World.Current, position, rotation);

    /// <summary>Makes a copy under <paramref name="parent"/>: the template's pose is taken as local to the parent,
    /// or as a world pose when <paramref name="keepWorldPose"/> is set.</summary>
    public SceneObject Instantiate(Transform parent, bool keepWorldPose = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.SceneObject.World;
        var root = BuildDormant(world, null);
        root.Transform.SetParent(parent, keepWorldPose);
        Activate(world, root);
        return root;
    }

    /// <summary>Makes a copy in the current world at the template's own pose.</summary>
    public SceneObject Instantiate()
    {
        var world = World.Current;
        var root = BuildDormant(world, null);
        Activate(world, root);
        return root;
    }

    public T Instantiate<T>() where T : class => Component<T>(Instantiate());
    public T Instantiate<T>(Vector3 position, Quaternion rotation) where T : class => Component<T>(Instantiate(World.Current, position, rotation));
    public T Instantiate<T>(World world, Vector3 position, Quaternion rotation) where T : class => Component<T>(Instantiate(world, position, rotation));
    public T Instantiate<T>(Transform parent, bool keepWorldPose = false) where T : class => Component<T>(Instantiate(parent, keepWorldPose));

    /// <summary>True when the template's root carries a component of type <paramref name="type"/>.</summary>
    public bool RootHas(Type type) => RootComponentTypes(new HashSet<Template>()).Any(type.IsAssignableFrom);

    /// <summary>An inert copy that never runs (kept outside every game world): what a component-typed field
    /// that names a template points at. Clone it with <see cref="ObjectCloner"/> or instantiate the template.</summary>
    public SceneObject Prototype
    {
        get
        {
            // Every prototype of a library lives in its one hidden world, and worlds on other threads may ask for
            // prototypes at the same moment: that world takes one build at a time.
            lock (Library)
            {
                if (_prototype is null) _prototype = BuildDormant(Library.PrototypeWorld, null);
                return _prototype;
            }
        }
    }

    /// <summary>The template a prototype object was built from, when it is one.</summary>
    public static Template? OfPrototype(SceneObject? o) =>
        o is not null && ContentLibrary.PrototypeOwners.TryGetValue(o, out var t) ? t : null;

    public override string ToString() => $"Template({Path})";

    private T Component<T>(SceneObject root) where T : class
    {
        var c = root.GetComponent<T>();
        if (c is not null) return c;
        EngineObject.DestroyImmediate(root);
        throw new InvalidOperationException($"Template '{Path}' has no {typeof(T).Name} on its root");
    }

    /// <summary>The template <paramref name="root"/> was instantiated from (the root of an instance), or null.</summary>
    public static Template? SourceOf(SceneObject? root) => root?.sourceTemplate as Template;

    private void Activate(World world, SceneObject root)
    {
        // On the object itself: a weak table would take a lock and a collector handle for each of the hundreds of
        // damage objects a crowd launches a second.
        root.sourceTemplate = this;
        using var _ = world.Enter();
        world.Activate(root);
    }

    internal IEnumerable<Type> RootComponentTypes(HashSet<Template> seen)
    {
        if (Plan is null || !seen.Add(this)) return Array.Empty<Type>();
        if (Plan.Template is { } inner) return inner.RootComponentTypes(seen);
        return Plan.Components.Select(c => c.Type);
    }

    /// <summary>Builds the tree with every field set and every component attached, but no callback run yet.</summary>
    internal SceneObject BuildDormant(World world, Transform? parent)
    {
        if (Plan is null || Broken) throw new InvalidOperationException($"Template '{Path}' has content errors and cannot be instantiated");
        var ctx = BuildContext.Rent();
        var root = ctx.BuildObject(Plan, world, parent, DefaultName);
        ctx.Finish();
        ctx.Return();
        if (world == Library.PrototypeWorldOrNull) ContentLibrary.PrototypeOwners.AddOrUpdate(root, this);
        return root;
    }
}
