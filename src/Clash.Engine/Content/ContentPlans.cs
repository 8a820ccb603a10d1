using System.Collections;
using System.Numerics;
using System.Reflection;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

// Content files are parsed once into these plans; building a scene or a template instance walks a plan,
// so every instance gets fresh objects and fresh mutable values while assets and templates stay shared.

internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext? ctx);
}

internal sealed class ConstPlan : ValuePlan
{
    public readonly object? Value;
    public ConstPlan(object? value) { Value = value; }
    public override object? Build(BuildContext? ctx) => Value;
}

internal sealed class ArrayPlan : ValuePlan
{
    private readonly Type _element;
    private readonly ValuePlan[] _items;
    public ArrayPlan(Type element, ValuePlan[] items) { _element = element; _items = items; }
    public override object? Build(BuildContext? ctx)
    {
        var a = Array.CreateInstance(_element, _items.Length);
        for (int i = 0; i < _items.Length; i++) a.SetValue(_items[i].Build(ctx), i);
        return a;
    }
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type _listType;
    private readonly ValuePlan[] _items;
    public ListPlan(Type listType, ValuePlan[] items) { _listType = listType; _items = items; }
    public override object? Build(BuildContext? ctx)
    {
        var list = (IList)Activator.CreateInstance(_listType)!;
        foreach (var i in _items) list.Add(i.Build(ctx));
        return list;
    }
}

internal sealed class DictPlan : ValuePlan
{
    private readonly Type _dictType;
    private readonly (string key, ValuePlan value)[] _entries;
    public DictPlan(Type dictType, (string, ValuePlan)[] entries) { _dictType = dictType; _entries = entries; }
    public override object? Build(BuildContext? ctx)
    {
        var d = (IDictionary)Activator.CreateInstance(_dictType)!;
        foreach (var (k, v) in _entries) d[k] = v.Build(ctx);
        return d;
    }
}

internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);

/// <summary>A plain class or struct value: a new instance (keeping its own initialisers) with the given fields set.</summary>
internal sealed class RecordPlan : ValuePlan
{
    private readonly Type _type;
    private readonly FieldPlan[] _fields;
    public RecordPlan(Type type, FieldPlan[] fields) { _type = type; _fields = fields; }
    public override object? Build(BuildContext? ctx)
    {
        var o = Activator.CreateInstance(_type, nonPublic: true)!;
        foreach (var f in _fields) f.Field.SetValue(o, f.Value.Build(ctx));
        return o;
    }
}

/// <summary>{"ref": id}: an object of the same file, resolved against the instance being built.</summary>
internal sealed class RefPlan : ValuePlan
{
    public readonly string Id;
    public readonly Type Target;
    public RefPlan(string id, Type target) { Id = id; Target = target; }
    public override object? Build(BuildContext? ctx)
    {
        if (ctx is null || !ctx.Ids.TryGetValue(Id, out var built)) return null;
        if (Target == typeof(SceneObject)) return built.Object;
        if (Target == typeof(Transform)) return built.Object.Transform;
        foreach (var c in built.Components)
            if (Target.IsInstanceOfType(c)) return c;
        return null;
    }
}

/// <summary>{"template": path} for a field of a component type: that component on the template's inert prototype.</summary>
internal sealed class PrototypeComponentPlan : ValuePlan
{
    private readonly Template _template;
    private readonly Type _target;
    public PrototypeComponentPlan(Template template, Type target) { _template = template; _target = target; }
    public override object? Build(BuildContext? ctx) => _template.Prototype.GetComponent(_target);
}

internal sealed class ObjectPlan
{
    public string File = "";
    public string Path = "";
    public string? Name;
    public string? Id;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public Template? Template;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();

    public IEnumerable<ObjectPlan> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

internal sealed class ComponentPlan
{
    public Type Type = typeof(Component);
    public readonly List<FieldPlan> Fields = new();
}

internal readonly record struct BuiltObject(SceneObject Object, IReadOnlyList<Component> Components);

/// <summary>The objects of one file instance being built: ids for in-file references, and components whose
/// fields are set once every object of the instance exists.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<string, BuiltObject> Ids = new(StringComparer.Ordinal);
    public readonly List<(SceneObject owner, Component component, ComponentPlan plan)> Pending = new();

    /// <summary>Builds the tree of <paramref name="plan"/> without running any component callback.</summary>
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
            var list = new List<Component>(plan.Components.Count);
            foreach (var cp in plan.Components)
            {
                var c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
                list.Add(c);
                Pending.Add((so, c, cp));
            }
            comps = list;
            foreach (var child in plan.Children) BuildObject(child, world, so.Transform, "Object");
        }
        if (plan.Name is { } name) so.Name = name;
        if (plan.Tag is { } tag) so.Tag = tag;
        if (plan.Layer is { } layer) so.Layer = layer;
        if (plan.Position is { } p) so.Transform.LocalPosition = p;
        if (plan.Rotation is { } r) so.Transform.LocalRotation = r;
        if (plan.Scale is { } s) so.Transform.LocalScale = s;
        if (plan.Active is { } active) so.SetActive(active);
        if (plan.Id is { } id) Ids[id] = new BuiltObject(so, comps);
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
