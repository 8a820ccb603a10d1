using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Appearance;

/// <summary>Seating of attached models on their attachment nodes, and their removal, shared by the character
/// model and the part skeleton.</summary>
internal static class ModelSeat
{
    /// <summary>A new instance of the template under the node (none: at the scene root), exactly on it: zero local
    /// position and rotation angles, unit scale.</summary>
    public static SceneObject Attach(Template template, Transform? node)
    {
        var instance = template.Instantiate();
        instance.Transform.SetParent(node.IsAliveTransform() ? node : null, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalEulerAngles = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        return instance;
    }

    // Hidden at once so the old and new models never draw together in the frame of the change.
    public static void Remove(SceneObject? o)
    {
        if (!o.IsAlive()) return;
        o!.SetActive(false);
        EngineObject.Destroy(o);
    }
}
