using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Clash.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>Full height including both rounded ends; below twice the radius it is a sphere.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out string? error)
    {
        // The capsule runs along the object's own up axis.
        var a = Vector3.Abs(scale);
        var r = _radius * MathF.Max(a.X, a.Z);
        var h = _height * a.Y;
        if (!Positive(r) || !Positive(h))
        {
            error = $"capsule radius {_radius}, height {_height} at scale {scale}";
            return null;
        }
        error = null;
        return new ColliderShapes.Capsule(r, MathF.Max(0f, h - 2f * r));
    }
}
