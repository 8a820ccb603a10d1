/*
 * Builds small physics scenes and records what happens in them. A test makes a world with
 * NewWorld, enters it, and only then calls the Arena factories, which take no world argument and
 * so depend on the entered one. Steps then advances the world in ticks of the fixed length Step.
 * ContactLog and Walker are components a test adds to such objects: the first notes contacts by
 * frame, the second steers a body while the world steps.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

/// <summary>Records every contact callback its object receives, with the physics step it came in.</summary>
internal sealed class ContactLog : Component, ITriggerEnter, ITriggerStay, ITriggerExit, ICollisionEnter, ICollisionStay, ICollisionExit
{
    public readonly List<(string kind, string other, int step)> Events = new();
    public Collision? LastCollision;
    public Action<string, Collider>? OnContact { get; set; }

    /// <summary>
    /// Read from the world's frame counter when the callback arrives, so contacts of one frame
    /// share a number.
    /// </summary>
    private int Step => World.Clock.FrameCount;
    private void Add(string kind, Collider other)
    {
        // Stored before OnContact runs, so a handler that reads Events already finds the contact
        // it was called for.
        Events.Add((kind, other.SceneObject.Name, Step));
        OnContact?.Invoke(kind, other);
    }

    public void OnTriggerEnter(Collider other) => Add("trigger-enter", other);
    public void OnTriggerStay(Collider other) => Add("trigger-stay", other);
    public void OnTriggerExit(Collider other) => Add("trigger-exit", other);
    /// <summary>
    /// LastCollision is set before Add, so an OnContact handler can read the collision at hand.
    /// Stay and exit overwrite it too; trigger callbacks leave it alone.
    /// </summary>
    public void OnCollisionEnter(Collision c) { LastCollision = c; Add("collision-enter", c.Collider); }
    public void OnCollisionStay(Collision c) { LastCollision = c; Add("collision-stay", c.Collider); }
    public void OnCollisionExit(Collision c) { LastCollision = c; Add("collision-exit", c.Collider); }

    /// <summary>
    /// Matches by object name, so objects that share a name are counted together; a null other
    /// accepts any name.
    /// </summary>
    public int Count(string kind, string? other = null) => Events.Count(e => e.kind == kind && (other is null || e.other == other));
    /// <summary>
    /// Gives one entry per event, not per step: two matches in one step list that step twice.
    /// </summary>
    public List<int> Steps(string kind, string? other = null) => Events.Where(e => e.kind == kind && (other is null || e.other == other)).Select(e => e.step).ToList();
}

/// <summary>Sets a horizontal velocity every physics step the way characters do: an immediate velocity change.</summary>
internal sealed class Walker : Component
{
    public Vector3 Target;
    protected override void OnPhysicsStep()
    {
        var rb = GetComponent<RigidBody>()!;
        var change = Target - rb.Velocity;
        // Only the horizontal difference is applied, so falling goes on undisturbed. With Target
        // (0, 0, 2) and velocity (0, -1, 0.5) the change is (0, 1, 1.5), cut to (0, 0, 1.5).
        change.Y = 0f;
        rb.AddForce(change, ForceMode.VelocityChange);
    }
}

internal static class Arena
{
    public const float Step = 0.02f;

    public static World NewWorld()
    {
        var w = new World("physics-test");
        Log.Console = false;
        return w;
    }

    /// <summary>
    /// Adds no RigidBody, so the box is static until the caller gives it one.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A 40 × 1 × 40 floor whose top face is at y = 0.</summary>
    public static SceneObject Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false,
        bool kinematic = false, bool gravity = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return o;
    }

    /// <summary>An upright character: capsule 2 high, radius 0.5, feet at the object's origin.</summary>
    public static SceneObject Character(string name, Vector3 feet, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = feet;
        var c = o.AddComponent<CapsuleCollider>();
        // Half the height: centred at y = 1, a capsule 2 high spans 0 to 2. Change Height and this
        // must follow, or the feet leave the origin.
        c.Center = new Vector3(0f, 1f, 0f);
        c.Radius = 0.5f;
        c.Height = 2f;
        var rb = o.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.Mass = 70f;
        return o;
    }

    public static void Steps(this World w, int n)
    {
        for (int i = 0; i < n; i++) w.Step(Step);
    }
}
