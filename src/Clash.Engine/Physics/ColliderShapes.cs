using Clash.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Clash.Engine.Physics;

/// <summary>
/// The engine's shapes as the colliders make them, each able to name its collider. The engine asks about every pair
/// of shapes whose boxes meet whenever one moves in its tree: the answer comes from the shape itself instead of a
/// lookup by number. They add nothing else, so the engine treats them exactly as the shapes they derive from.
/// </summary>
internal static class ColliderShapes
{
    internal sealed class Sphere(float radius) : SphereShape(radius) { internal Collider? owner; }
    internal sealed class Capsule(float radius, float length) : CapsuleShape(radius, length) { internal Collider? owner; }
    internal sealed class Box(float x, float y, float z) : BoxShape(x, y, z) { internal Collider? owner; }
    internal sealed class Placed(RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : TransformedShape(shape, in translation, in transform) { internal Collider? owner; }

    /// <summary>The collider a shape is the volume of while the physics keeps it (from just before it enters the engine
    /// until just before it leaves); null otherwise.</summary>
    public static Collider? OwnerOf(RigidBodyShape s) => s switch
    {
        // Volumes set off from their object's origin (a fighter's body) are the most common.
        Placed p => p.owner,
        Capsule c => c.owner,
        Sphere sp => sp.owner,
        Box b => b.owner,
        _ => null,
    };

    public static void SetOwner(RigidBodyShape s, Collider? owner)
    {
        switch (s)
        {
            case Placed p: p.owner = owner; break;
            case Capsule c: c.owner = owner; break;
            case Sphere sp: sp.owner = owner; break;
            case Box b: b.owner = owner; break;
            default: Log.Error($"A shape of kind {s.GetType().Name} cannot name its collider"); break;
        }
    }
}
