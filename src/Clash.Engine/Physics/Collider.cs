using System.Numerics;
using Clash.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Clash.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its
/// object or above it; without one it is static world geometry. Its layer is the object's layer.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;

    // Physics bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? physics;
    internal PhysicsBody? host;
    internal RigidBodyShape? shape;
    internal Vector3 builtScale;
    internal Vector3 builtPosition;      // placement inside the host body when the shape was built
    internal Quaternion builtRotation;
    internal bool round;                 // a sphere or capsule: the segment its surface keeps roundRadius from, in the body
    internal Vector3 roundStart, roundEnd;
    internal float roundRadius;
    internal int segmentPass;            // the trigger pass that worked out passStart and passEnd (PhysicsWorld.GatherTriggers)
    internal Vector3 passStart, passEnd;
    internal Action<Transform>? poseHandler;
    internal int sequence;          // creation order: fixes the order of contacts and query results
    internal bool registered;
    internal bool pairsDropped;     // its pair states go at the next pass over them (PhysicsWorld.DropPairs)
    internal LayerGrid? grid;       // the query grid of its layer, when one is kept and it has a volume
    internal int gridSlot = -1;     // its place in that grid's cells; -1 while it is tested against its body

    /// <summary>Offset of the volume from the object's origin, in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>A trigger reports overlaps and never pushes or is pushed.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Friction against other bodies (0 slides freely); a rigid body uses its first collider's.</summary>
    public float Friction { get => _friction; set { _friction = value; Changed(); } }

    /// <summary>Restitution of impacts, 0 to 1.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = value; Changed(); } }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => host?.Owner;

    public int Layer => SceneObject.Layer;

    protected sealed override void OnEnable() => PhysicsWorld.For(World).AddCollider(this);
    protected sealed override void OnDisable() => physics?.RemoveCollider(this);

    // The engine forms a shape's pairs by layer when the shape enters it.
    internal override void OnLayerChanged() => physics?.LayerChanged(this);

    /// <summary>Rebuilds the volume after a change of its settings.</summary>
    protected void Changed() => physics?.RebuildCollider(this);

    /// <summary>Builds the volume at the given world scale, or returns null with the reason it is invalid.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out string? error);

    internal static bool Positive(float v) => float.IsFinite(v) && v > 0f;
    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
