using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the step: velocity change = force / mass × step.</summary>
    Force,
    /// <summary>Newton-seconds at once: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>Metres per second squared over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Metres per second at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Bit masks over the 32 physics layers.</summary>
public static class LayerMask
{
    public const int All = -1;
    public const int None = 0;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) { Log.Error($"Layer {l} is outside 0-31: left out of the mask"); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>What a ray or line cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit point; zero when the cast started inside the collider.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>A touch between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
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
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>A point of the touch in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; }
    public string Tag => Collider.SceneObject.Tag;
}

// Contact receivers: every enabled component on the collider's object, and on its rigid body's object
// when that is another one, that implements one of these is called after each physics step, in the
// order the colliders were created. Stay is called in every step of a contact, its first one included.
// A collider that leaves the world (disabled, deactivated or destroyed) reports nothing more, no exit
// either; one destroyed with the deferred destroy stays until the end of the frame.
public interface ITriggerEnter { void OnTriggerEnter(Collider other); }
public interface ITriggerStay { void OnTriggerStay(Collider other); }
public interface ITriggerExit { void OnTriggerExit(Collider other); }
public interface ICollisionEnter { void OnCollisionEnter(Collision collision); }
public interface ICollisionStay { void OnCollisionStay(Collision collision); }
public interface ICollisionExit { void OnCollisionExit(Collision collision); }
