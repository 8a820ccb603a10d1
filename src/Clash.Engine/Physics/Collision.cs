using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

/// <summary>A touch between two solid colliders, as seen from one of them.</summary>
/// <remarks>A value: every fighter resting on the floor gets one each physics step, and an object for each was most
/// of what a crowded server allocated a frame.</remarks>
public readonly struct Collision
{
    internal Collision(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        ThisCollider = self; Collider = other; Point = point; Normal = normal;
    }

    /// <summary>The receiver's own collider that touches.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>A point of the touch in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; }
}
