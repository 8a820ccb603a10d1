using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>A template whose root carries a <typeparamref name="T"/>: a field of this type names a template
/// ({"template": path}) and the loader checks that the root has that component.</summary>
public sealed class TemplateRef<T> where T : Component
{
    public TemplateRef(Template template) { Template = template ?? throw new ArgumentNullException(nameof(template)); }

    public Template Template { get; }
    public string Path => Template.Path;

    public T Instantiate() => Template.Instantiate<T>();
    public T Instantiate(Vector3 position, Quaternion rotation) => Template.Instantiate<T>(position, rotation);
    public T Instantiate(World world, Vector3 position, Quaternion rotation) => Template.Instantiate<T>(world, position, rotation);
    public T Instantiate(Transform parent, bool keepWorldPose = false) => Template.Instantiate<T>(parent, keepWorldPose);

    /// <summary>The component on the template's inert prototype (read its content values without building a copy).</summary>
    public T Prototype => Template.Prototype.GetComponent<T>()!;

    public override string ToString() => $"TemplateRef<{typeof(T).Name}>({Path})";
}
