using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

/// <summary>
/// Makes its object move under physics: gravity, forces and contacts. Colliders on the object and on its
/// children (down to the next rigid body) are its volumes. After each step the result is written to the
/// object's transform; setting the transform in code moves the body at once.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? physics;
    internal PhysicsBody? body;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAcceleration; // force-like input, integrated over the next step

    public float Mass
    {
        get => _mass;
        set
        {
            if (!Collider.Positive(value)) { Log.Error($"Rejected mass {value} for '{Name}': it must be a positive number"); return; }
            _mass = value;
            physics?.UpdateMass(this);
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; physics?.UpdateMotion(this); } }

    /// <summary>A kinematic body moves only by the velocity set in code; contacts do not push it.</summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; physics?.UpdateMotion(this); } }

    /// <summary>Keeps the body from turning (upright characters); code may still set its rotation.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; physics?.UpdateMotion(this); } }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body is { } b ? b.Velocity : _velocity;
        set
        {
            if (!Collider.Finite(value)) { Log.Error($"Rejected non-finite velocity {value} for '{Name}'"); return; }
            _velocity = value;
            body?.SetVelocity(value);
        }
    }

    /// <summary>Adds a push that takes effect in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.Finite(force)) { Log.Error($"Rejected non-finite force {force} ({mode}) for '{Name}'"); return; }
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
            default: Log.Error($"Unknown force mode {mode} for '{Name}'"); break;
        }
    }

    protected override void OnEnable() => PhysicsWorld.For(World).AddRigidBody(this);
    protected override void OnDisable() => physics?.RemoveRigidBody(this);

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal void Remember(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
}
