using System.Diagnostics.CodeAnalysis;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

internal readonly record struct BuiltObject(SceneObject Object, IReadOnlyList<Component> Components);

/// <summary>The objects of one file instance being built: ids for in-file references, and components whose
/// fields are set once every object of the instance exists.</summary>
internal sealed class BuildContext
{
    // Made only for a file that names objects: most instances (a damage object, an effect) name none.
    private Dictionary<string, BuiltObject>? _ids;
    public readonly List<(SceneObject owner, Component component, ComponentPlan plan)> Pending = new();

    // A crowd builds hundreds of template instances a frame, each with its own growing list: a build reuses the last
    // finished one of its thread (a template inside a template, or a prototype built meanwhile, gets another).
    [ThreadStatic] private static BuildContext? t_spare;

    public static BuildContext Rent()
    {
        var ctx = t_spare ?? new BuildContext();
        t_spare = null;
        return ctx;
    }

    /// <summary>Hands a finished context back for the next build on this thread.</summary>
    public void Return()
    {
        Pending.Clear();
        _ids?.Clear();
        t_spare = this;
    }

    public bool TryGetId(string id, out BuiltObject built)
    {
        if (_ids is not null) return _ids.TryGetValue(id, out built);
        built = default;
        return false;
    }

    /// <summary>Builds the tree of <paramref name="plan"/> without running any component callback.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "The published game keeps its own assemblies whole: content components keep their constructors.")]
    public SceneObject BuildObject(ObjectPlan plan, World world, Transform? parent, string defaultName)
    {
        SceneObject so;
        IReadOnlyList<Component> comps;
        if (plan.Template is { } template)
        {
            so = template.BuildDormant(world, parent);
            comps = so.Components;
        }
        else
        {
            so = new SceneObject(defaultName, world) { Origin = plan.File };
            if (parent is not null) so.Transform.SetParent(parent, false);
            // The components are attached only once every field is set; a named object's references need them now.
            var list = plan.Id is null ? null : new List<Component>(plan.Components.Count);
            foreach (var cp in plan.Components)
            {
                var c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
                list?.Add(c);
                Pending.Add((so, c, cp));
            }
            comps = list ?? (IReadOnlyList<Component>)Array.Empty<Component>();
            foreach (var child in plan.Children) BuildObject(child, world, so.Transform, "Object");
        }
        if (plan.Name is { } name) so.Name = name;
        if (plan.Tag is { } tag) so.Tag = tag;
        if (plan.Layer is { } layer) so.Layer = layer;
        if (plan.Position is { } p) so.Transform.LocalPosition = p;
        if (plan.Rotation is { } r) so.Transform.LocalRotation = r;
        if (plan.Scale is { } s) so.Transform.LocalScale = s;
        if (plan.Active is { } active) so.SetActive(active);
        if (plan.Id is { } id) (_ids ??= new Dictionary<string, BuiltObject>(StringComparer.Ordinal))[id] = new BuiltObject(so, comps);
        return so;
    }

    /// <summary>Sets the fields of every pending component, then attaches them (still without callbacks).</summary>
    public void Finish()
    {
        foreach (var (_, c, cp) in Pending)
            foreach (var f in cp.Fields) f.Field.SetValue(c, f.Value.Build(this));
        foreach (var (owner, c, _) in Pending) owner.AddComponent(c, runCallbacks: false);
        Pending.Clear();
    }
}
