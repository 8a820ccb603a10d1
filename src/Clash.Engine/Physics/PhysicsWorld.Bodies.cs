using System.Numerics;
using Clash.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clash.Engine.Physics;

// Rigid bodies and colliders entering and leaving the simulation, and following their transforms.
public sealed partial class PhysicsWorld
{
    // ---- rigid bodies ----

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.body is not null || _disposed) return;
        var t = rb.Transform;
        var j = _j.CreateRigidBody();
        var body = new PhysicsBody(j, rb, t);
        j.Tag = body;
        j.Damping = (0f, 0.005f);
        if (!PoseOf(t, rb.Name, out var pos, out var rot)) { pos = Vector3.Zero; rot = Quaternion.Identity; }
        j.Position = pos;
        j.Orientation = rot;
        rb.physics = this;
        rb.body = body;
        body.Depth = DepthOf(t);
        _moving.Add(body);
        _movingDirty = true;
        body.PoseHandler = _ => OnBodyPose(body);
        t.PoseChanged += body.PoseHandler;
        ApplyMotion(body);
        body.SetVelocity(rb.StoredVelocity);
        body.SetAngularVelocity(rb.StoredAngularVelocity);

        // Colliders already in the world on this object or below now move with the body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.registered || c.physics != this || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        UpdateMass(rb);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        if (rb.body is not { } body) return;
        if (_disposed) { rb.body = null; return; }
        rb.Remember(body.Velocity, body.AngularVelocity);
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        if (body.PoseHandler is not null) body.Transform.PoseChanged -= body.PoseHandler;
        _j.Remove(body.J);
        // A wave of hits removes hundreds of bodies in a frame: one pass over the list at the next step, not one each.
        body.Left = true;
        _movingLeft++;
        rb.body = null;
        rb.pendingAcceleration = rb.pendingVelocityChange = Vector3.Zero;
        // Colliders that stay enabled fall back to a body above, or become static.
        foreach (var c in colliders)
            if (c.registered) Attach(c);
    }

    internal void UpdateMotion(RigidBody rb)
    {
        if (rb.body is { } b) ApplyMotion(b);
    }

    private void ApplyMotion(PhysicsBody b)
    {
        var rb = b.Owner!;
        if (!rb.FreezeRotation) SyncHeading(b); // from now on the engine turns it
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.J.MotionType != type)
        {
            var v = b.J.Velocity;
            b.J.MotionType = type;
            b.J.Velocity = v;
        }
        b.J.AffectedByGravity = rb.UseGravity;
        b.J.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (rb.FreezeRotation) b.J.AngularVelocity = JVector.Zero;
    }

    internal void UpdateMass(RigidBody rb)
    {
        if (rb.body is not { } b) return;
        try { b.J.SetMassInertia(rb.Mass); }
        catch (Exception e) { Log.Error($"Could not set the mass of '{rb.Name}': {e.Message}"); }
        ApplyMaterial(b);
    }

    private static void ApplyMaterial(PhysicsBody b)
    {
        if (b.Colliders.Count == 0) return;
        var c = b.Colliders[0];
        b.J.Friction = float.IsFinite(c.Friction) ? Math.Max(0f, c.Friction) : 0f;
        b.J.Restitution = float.IsFinite(c.Bounciness) ? Math.Clamp(c.Bounciness, 0f, 1f) : 0f;
    }

    private void OnBodyPose(PhysicsBody body)
    {
        if (body.Owner?.body != body || _disposed) return;
        var depth = DepthOf(body.Transform);
        if (depth != body.Depth) { body.Depth = depth; _movingDirty = true; }
        if (!PoseOf(body.Transform, body.Owner.Name, out var pos, out var rot)) return;
        MoveBody(body, pos, rot);
    }

    /// <summary>Places a body at once, bounds included, so queries right after see it there.</summary>
    private void MoveBody(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        // Each set drops the body's cached contact points and re-sorts its shapes in the broadphase, so leave
        // alone what did not change. Characters turn every step: an upright body that cannot turn and is round
        // about its up axis looks the same at any heading, so a turn about that axis alone is not passed on.
        bool moved = (Vector3)body.J.Position != pos, turned = false;
        Quaternion current = body.J.Orientation;
        if (current != rot)
        {
            if (SameUpAxis(current, rot) && RoundAboutUp(body)) body.HeadingStale = true;
            else { body.HeadingStale = false; turned = true; }
        }
        if (!moved && !turned) return;
        // Each of the engine's pose setters re-inserts the body's shapes in its tree, walking their overlaps out and
        // in again, whatever the other half of the pose is about to be. With the heading written first, the one
        // setter places the shapes once at the whole new pose, as the last of the former three re-inserts did.
        if (moved && turned) { body.J.Data.Orientation = rot; body.J.Position = pos; }
        else if (moved) Shift(body, pos);
        else body.J.Orientation = rot;
        if (_disposed) return;
        foreach (var c in body.Colliders) c.grid?.Moved(c);
    }

    /// <summary>A new position alone. The engine's setter re-inserts the body's shapes in its tree wherever they go;
    /// its own step leaves a moving shape where it is while the enlarged box the tree gave it still holds the shape,
    /// and so does this (bots move by a hair every step). The rest is what the setter does: the body's cached contact
    /// points go and it wakes. The setter also works out the body's world inertia again, from its heading alone: only
    /// where that cannot change (a kinematic body, a body that cannot turn) is the setter left out.</summary>
    private void Shift(PhysicsBody body, Vector3 pos)
    {
        var j = body.J;
        if (j.MotionType == MotionType.Static || (j.MotionType == MotionType.Dynamic && body.Owner is not { FreezeRotation: true }))
        {
            j.Position = pos;
            return;
        }
        j.Data.Position = pos;
        j.ClearContactCache();
        j.SetActivationState(true);
        var tree = _j.DynamicTree;
        foreach (var s in j.Shapes)
        {
            s.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) tree.Update(s);
        }
    }

    private static bool SameUpAxis(Quaternion a, Quaternion b)
    {
        var d = Vector3.Transform(Vector3.UnitY, a) - Vector3.Transform(Vector3.UnitY, b);
        return MathF.Abs(d.X) < 1e-6f && MathF.Abs(d.Y) < 1e-6f && MathF.Abs(d.Z) < 1e-6f;
    }

    /// <summary>Whether the body cannot turn and each of its volumes is a sphere or an upright capsule on its up axis.</summary>
    private static bool RoundAboutUp(PhysicsBody body)
    {
        if (body.Owner is not { FreezeRotation: true }) return false;
        foreach (var c in body.Colliders)
        {
            if (c.shape is null) continue;
            if (MathF.Abs(c.builtPosition.X) > 1e-6f || MathF.Abs(c.builtPosition.Z) > 1e-6f) return false;
            if (c is SphereCollider) continue;
            if (c is not CapsuleCollider || !SameUpAxis(c.builtRotation, Quaternion.Identity)) return false;
        }
        return true;
    }

    /// <summary>Gives the engine the heading it was spared, before anything that depends on it.</summary>
    private void SyncHeading(PhysicsBody body)
    {
        if (!body.HeadingStale) return;
        body.HeadingStale = false;
        if (!PoseOf(body.Transform, body.Owner?.Name ?? body.Transform.SceneObject.Name, out _, out var rot)) return;
        body.J.Orientation = rot; // the setter re-inserts the shapes
        foreach (var c in body.Colliders) c.grid?.Moved(c);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.registered || _disposed) return;
        if (c.sequence == 0) c.sequence = ++_nextSequence;
        c.physics = this;
        c.registered = true;
        c.poseHandler ??= _ => OnColliderPose(c);
        c.Transform.PoseChanged += c.poseHandler;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (_disposed) { c.registered = false; c.host = null; c.shape = null; return; }
        Detach(c);
        c.registered = false;
        if (c.poseHandler is not null) c.Transform.PoseChanged -= c.poseHandler;
        DropPairs(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.registered || _disposed) return;
        Detach(c);
        Attach(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is RigidBody rb && rb.body is not null && rb.physics == this) return rb;
        return null;
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        PhysicsBody host;
        if (owner is not null) host = owner.body!;
        else
        {
            var j = _j.CreateRigidBody();
            host = new PhysicsBody(j, null, c.Transform);
            j.Tag = host;
            j.MotionType = MotionType.Static;
            if (PoseOf(c.Transform, c.Name, out var pos, out var rot)) { j.Position = pos; j.Orientation = rot; }
            else
            {
                // No volume until the object gets a usable pose.
                c.host = host;
                host.Colliders.Add(c);
                return;
            }
        }
        c.host = host;
        host.Colliders.Add(c);
        AddShape(c);
        if (owner is not null) UpdateMass(owner);
        else ApplyMaterial(host);
    }

    private void Detach(Collider c)
    {
        if (c.host is not { } host) return;
        RemoveShape(c);
        host.Colliders.Remove(c);
        c.host = null;
        if (host.Owner is null) _j.Remove(host.J);
        else UpdateMass(host.Owner);
    }

    private void AddShape(Collider c)
    {
        var host = c.host!;
        SyncHeading(host); // the new volume is placed against the body's real heading
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.builtScale = scale;
        var baseShape = c.BuildShape(scale, out var error);
        if (baseShape is null)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' left out of physics: invalid {error}");
            return;
        }
        var center = ct.TransformPoint(c.Center);
        var hostRot = host.Transform.Rotation;
        var inv = Quaternion.Inverse(hostRot);
        var relPos = Vector3.Transform(center - host.Transform.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation);
        if (!Collider.Finite(relPos) || !float.IsFinite(relRot.X + relRot.Y + relRot.Z + relRot.W))
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' left out of physics: non-finite placement {relPos}");
            return;
        }
        c.builtPosition = relPos;
        c.builtRotation = relRot;
        RigidBodyShape shape = baseShape;
        if (relPos.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.9999999f)
        {
            var tr = (JVector)relPos;
            var m = JMatrix.CreateFromQuaternion(relRot);
            shape = new ColliderShapes.Placed(baseShape, tr, m);
        }
        _byShape[shape.ShapeId] = c; // known before the shape's pairs are formed
        ColliderShapes.SetOwner(shape, c); // with its layer and trigger flag, for the pair filter
        _staticBoundsKnown = false;
        try { host.J.AddShape(shape, MassInertiaUpdateMode.Preserve); }
        catch (ArgumentException e)
        {
            // The engine refuses volumes too large for its tree; it has taken nothing in.
            _byShape.Remove(shape.ShapeId);
            ColliderShapes.SetOwner(shape, null);
            Log.Error($"{c.GetType().Name} on '{c.Name}' left out of physics: {e.Message}");
            return;
        }
        c.shape = shape;
        c.round = LocalSegment(shape, out c.roundStart, out c.roundEnd, out c.roundRadius);
        _grids[c.Layer]?.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
    }

    private void RemoveShape(Collider c)
    {
        if (c.shape is not { } s) return;
        c.grid?.Remove(c);
        _byShape.Remove(s.ShapeId);
        ColliderShapes.SetOwner(s, null);
        _staticBoundsKnown = false;
        // Mostly a recent one: look from the end.
        var at = _triggers.LastIndexOf(c);
        if (at >= 0) _triggers.RemoveAt(at);
        if (s.RigidBody is not null) c.host!.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shape = null;
        c.round = false;
    }

    private void OnColliderPose(Collider c)
    {
        if (!c.registered || _disposed) return;
        var owner = FindOwner(c);
        if (owner != c.host?.Owner) { Detach(c); Attach(c); DropPairs(c); return; }
        var host = c.host!;
        var ct = c.Transform;
        if (host.Owner is null)
        {
            if (ct.LossyScale != c.builtScale || c.shape is null) { RebuildCollider(c); return; }
            if (PoseOf(ct, c.Name, out var pos, out var rot))
            {
                MoveBody(host, pos, rot);
                if (!c.IsTrigger) _staticBoundsKnown = false; // the level's box may have moved with it
            }
            return;
        }
        if (ct.LossyScale != c.builtScale) { RebuildCollider(c); return; }
        if (host.Transform == ct) return; // the body follows this transform itself
        var inv = Quaternion.Inverse(host.Transform.Rotation);
        var relPos = Vector3.Transform(ct.TransformPoint(c.Center) - host.Transform.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation);
        if (Vector3.DistanceSquared(relPos, c.builtPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.builtRotation)) < 0.999999f)
            RebuildCollider(c);
    }

    private static bool PoseOf(Transform t, string name, out Vector3 pos, out Quaternion rot)
    {
        pos = t.Position;
        rot = t.Rotation;
        if (Collider.Finite(pos) && float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) && rot.LengthSquared() > 0.5f) return true;
        Log.Error($"Rejected non-finite pose {pos} {rot} of '{name}': its body keeps its last pose");
        return false;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
