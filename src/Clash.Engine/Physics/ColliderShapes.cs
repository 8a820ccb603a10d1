using Clash.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Clash.Engine.Physics;

/// <summary>
/// The engine's shapes as the colliders make them, each carrying what the pair filter needs. The engine asks about
/// every pair of shapes whose boxes meet whenever one moves in its tree: the answer comes from the two shapes alone
/// instead of a lookup by number and a walk to the collider and its object. They add nothing else, so the engine
/// treats them exactly as the shapes they derive from.
/// </summary>
internal static class ColliderShapes
{
    /// <summary>The collider a shape is the volume of while the physics keeps it (from just before it enters the engine
    /// until just before it leaves; null otherwise), with its layer and trigger flag. A trigger flag changes only by a
    /// new shape; a layer is written to the shapes of all of an object's colliders before any of them is rebuilt.</summary>
    internal struct Tag
    {
        public Collider? Owner;
        public int Layer;
        public bool Trigger;
    }

    internal sealed class Sphere(float radius) : SphereShape(radius) { internal Tag tag; }
    internal sealed class Capsule(float radius, float length) : CapsuleShape(radius, length) { internal Tag tag; }
    internal sealed class Box(float x, float y, float z) : BoxShape(x, y, z) { internal Tag tag; }
    internal sealed class Placed(RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : TransformedShape(shape, in translation, in transform) { internal Tag tag; }

    private static Tag _none;

    /// <summary>The shape's tag; an empty one for a shape made elsewhere.</summary>
    public static ref Tag Of(RigidBodyShape s)
    {
        // Volumes set off from their object's origin (a fighter's body) are the most common.
        if (s is Placed p) return ref p.tag;
        if (s is Capsule c) return ref c.tag;
        if (s is Sphere sp) return ref sp.tag;
        if (s is Box b) return ref b.tag;
        _none = default;
        return ref _none;
    }

    /// <summary>The proxy as a body's shape, or null. Our own kinds are sealed, so they are matched by their exact
    /// type first: the runtime's walk up the class hierarchy is left for shapes made elsewhere.</summary>
    public static RigidBodyShape? AsShape(IDynamicTreeProxy p) => p switch
    {
        Placed x => x,
        Capsule x => x,
        Sphere x => x,
        Box x => x,
        _ => p as RigidBodyShape,
    };

    public static Collider? OwnerOf(RigidBodyShape s) => Of(s).Owner;

    public static void SetOwner(RigidBodyShape s, Collider? owner)
    {
        // The empty tag stays empty: every world's filter may read it.
        if (s is not (Placed or Capsule or Sphere or Box))
        {
            if (owner is not null) Log.Error($"A shape of kind {s.GetType().Name} cannot name its collider");
            return;
        }
        ref var tag = ref Of(s);
        tag.Owner = owner;
        if (owner is null) return;
        tag.Layer = owner.Layer;
        tag.Trigger = owner.IsTrigger;
    }
}
