using System.Collections;
using System.Diagnostics.CodeAnalysis;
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
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "The published game keeps its own assemblies whole: content collections and classes keep their constructors.")]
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
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "The published game keeps its own assemblies whole: content collections and classes keep their constructors.")]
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
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "The published game keeps its own assemblies whole: content collections and classes keep their constructors.")]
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
        if (ctx is null || !ctx.TryGetId(Id, out var built)) return null;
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
