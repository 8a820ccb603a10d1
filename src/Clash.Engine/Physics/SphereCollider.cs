/*
 * Builds a sphere shape from a radius and scale, or returns null with an error text when the
 * scaled radius is rejected.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Clash.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out string? error)
    {
        // The largest absolute axis scales the radius, so mirroring is harmless: 0.5 at scale (1,
        // -3, 2) gives 1.5.
        var a = Vector3.Abs(scale);
        var r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!Positive(r)) { error = $"sphere radius {_radius} at scale {scale}"; return null; }
        error = null;
        return new ColliderShapes.Sphere(r);
    }
}
