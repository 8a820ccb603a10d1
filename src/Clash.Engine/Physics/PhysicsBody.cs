using System.Numerics;
using Clash.Engine.Core;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Clash.Engine.Physics;

/// <summary>One simulated body: a rigid body's, or a static collider's own.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JBody j, RigidBody? owner, Transform transform)
    {
        J = j; Owner = owner; Transform = transform;
    }

    public readonly JBody J;
    public readonly RigidBody? Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();
    public Action<Transform>? PoseHandler;
    public int Depth;
    /// <summary>The engine still has an older heading of a body that looks the same at any heading.</summary>
    public bool HeadingStale;
    /// <summary>Removed from the world; it leaves the list of moving bodies at the next step.</summary>
    public bool Left;

    public Vector3 Velocity => J.Velocity;
    public Vector3 AngularVelocity => J.AngularVelocity;
    public void SetVelocity(Vector3 v) { if (J.MotionType != MotionType.Static) J.Velocity = v; }
    public void SetAngularVelocity(Vector3 w) { if (J.MotionType != MotionType.Static) J.AngularVelocity = w; }
}
