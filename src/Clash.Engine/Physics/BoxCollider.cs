/*
 * Builds a box volume from its size and the object's world scale; setting the size has the physics
 * rebuild it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Clash.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the object's local axes.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out string? error)
    {
        // The absolute value keeps mirrored objects valid: size 2 at scale -3 gives 6.
        var s = _size * Vector3.Abs(scale);
        if (!Positive(s.X) || !Positive(s.Y) || !Positive(s.Z)) { error = $"box size {_size} at scale {scale}"; return null; }
        error = null;
        return new ColliderShapes.Box(s.X, s.Y, s.Z);
    }
}
