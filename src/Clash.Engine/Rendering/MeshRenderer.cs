using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>Draws a primitive shape in a colour at its object's pose (unit-sized, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Color color = Color.White;
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Size of the shape in local units before the transform's scale (box: extents; sphere: diameter in x; capsule/cylinder: diameter x, height y).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>The renderers to draw: enabled, on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> EnabledIn(World world) => EnabledList<MeshRenderer>.For(world).Items;

    protected override void OnEnable() => EnabledList<MeshRenderer>.For(World).Add(this);
    protected override void OnDisable() => EnabledList<MeshRenderer>.For(World).Remove(this);
}
