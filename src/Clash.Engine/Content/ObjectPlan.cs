/*
 * Describes one parsed content object, its components and its children as a tree that
 * BuildContext.BuildObject walks to make fresh instances; a null property overrides nothing on the
 * object built.
 */
using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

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
    /// <summary>
    /// When set, BuildObject builds from this template and ignores Components and Children.
    /// </summary>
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
