using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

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
}
