using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Clash.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>Full height including both rounded ends; below twice the radius it is a sphere.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; Changed(); } }

    internal override Quaternion AxisRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? BuildShape(Vector3 scale, out string? error)
    {
        var a = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X: along = a.X; across = MathF.Max(a.Y, a.Z); break;
            case CapsuleDirection.Z: along = a.Z; across = MathF.Max(a.X, a.Y); break;
            default: along = a.Y; across = MathF.Max(a.X, a.Z); break;
        }
        var r = _radius * across;
        var h = _height * along;
        if (!Positive(r) || !Positive(h) || !Enum.IsDefined(_direction))
        {
            error = $"capsule radius {_radius}, height {_height}, direction {_direction} at scale {scale}";
            return null;
        }
        error = null;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
