using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

/// <summary>Physics settings and queries of the world being stepped (<see cref="World.Current"/>).</summary>
public static class Physics
{
    private static PhysicsWorld Current => PhysicsWorld.For(World.Current);

    /// <summary>Gravity in world units per second squared; default (0, -9.81, 0).</summary>
    public static Vector3 Gravity { get => Current.Gravity; set => Current.Gravity = value; }

    /// <summary>Turns contacts between two layers on or off (triggers included).</summary>
    public static void SetLayerCollision(int layerA, int layerB, bool collide) => Current.SetLayerCollision(layerA, layerB, collide);
    public static bool GetLayerCollision(int layerA, int layerB) => Current.GetLayerCollision(layerA, layerB);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Current.OverlapSphere(center, radius, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a sphere, in creation order, into the caller's list; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Current.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a sphere that <paramref name="accept"/> takes, in creation order, into the caller's
    /// list; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, Predicate<Collider> accept, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Current.OverlapSphere(center, radius, results, accept, layerMask, includeTriggers);

    /// <summary>The first collider in creation order overlapping a sphere that <paramref name="accept"/> takes, or none.</summary>
    public static Collider? FirstOverlap(Vector3 center, float radius, Predicate<Collider> accept, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Current.FirstOverlap(center, radius, accept, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true) =>
        Current.Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit, bool ignoreStartInside = true, bool includeTriggers = true) =>
        Current.Linecast(from, to, layerMask, out hit, ignoreStartInside, includeTriggers);

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit) =>
        Current.Linecast(from, to, LayerMask.All, out hit);
}
