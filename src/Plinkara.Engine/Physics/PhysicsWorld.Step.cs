/*
 * Runs one fixed step of the simulation and carries poses both ways between transforms and Jitter
 * bodies. CheckColliders finds colliders whose transform changed, Flush rebuilds those it queued,
 * SyncIn passes moves to the bodies, and SyncOut writes the solver's result back before Dispatch
 * makes its calls. Version numbers tie this together: a transform whose Version differs from the
 * one stored was changed by someone else, so code here that writes a transform must store the new
 * number afterwards.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: transforms into bodies, the solver, bodies into transforms, then
    /// trigger and contact calls.</summary>
    internal void Step(float dt)
    {
        // Also turns away NaN; SyncIn divides by dt, so it must be above zero.
        if (!(dt > 0f)) return;
        stepIndex++;
        CheckColliders();
        // Has to follow CheckColliders, which only queues colliders for rebuilding, and precede
        // SyncIn, which works on the finished bodies.
        Flush();
        SyncIn(dt);
        stepping = true;
        try
        {
            // With nothing awake that can move, the solver has nothing to do; skipping it saves
            // its fixed cost on levels full of static scenery.
            if (world.RigidBodies.ActiveCount > 0 || stepRequested) world.Step(dt, false);
            stepRequested = false;
            SyncOut();
            TestTriggerOverlaps();
            EndMissingPairs();
            ForgetEndedContacts();
            Dispatch();
        }
        finally
        {
            // Reset even if a step or a callback throws. The Flush after it then applies what was
            // queued during the step.
            stepping = false;
        }
        Flush();
    }

    /// <summary>A transform holding static colliders changed (or one above it did).</summary>
    internal void StaticMoved(Transform t)
    {
        t.staticMoveQueued = true;
        movedStatics.Add(t);
    }

    // Game code may have moved, rescaled or reparented colliders: those of rigid bodies are looked
    // at every step, static ones only when their transform said it changed.
    private void CheckColliders()
    {
        for (int i = 0; i < movingColliders.Count; i++) CheckCollider(movingColliders[i]);
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var t = movedStatics[i];
            t.staticMoveQueued = false;
            var comps = t.GameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { body: { IsStatic: true } b } c)
                {
                    CheckCollider(c);
                    // Moves the body only if CheckCollider did not queue the collider for a
                    // rebuild.
                    if (c.body == b && !c.queued && b.Root.Version != b.RootVersion) PlaceAtRoot(b);
                }
        }
        movedStatics.Clear();
    }

    /// <summary>
    /// The collider must have a body. A new owner or scale calls for a rebuild through MarkDirty,
    /// whereas a child that only moved gets a cheaper pose update. A collider on the root itself
    /// needs neither, as its place within the body is unchanged.
    /// </summary>
    private void CheckCollider(Collider c)
    {
        var t = c.Transform;
        int v = t.Version;
        if (v == c.seenVersion) return;
        c.seenVersion = v;
        var b = c.body!;
        if (FindOwner(c) != b.Owner || !SameScale(Vector3.Abs(t.LossyScale), c.builtScale))
        {
            MarkDirty(c);
            return;
        }
        if (!b.IsStatic && t != b.Root) UpdateLocalPose(c, b);
    }

    private static bool SameScale(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        // Grows with the largest component of a, which should hold absolute values: 0.002 for a
        // scale of 20, and never less than 0.0001.
        float tol = 1e-4f * MathF.Max(1f, MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        return d.X <= tol && d.Y <= tol && d.Z <= tol;
    }

    // A child collider moved within its body (an animated part): move its shape in place.
    private void UpdateLocalPose(Collider c, PhysicsBody b)
    {
        if (c.shapeCount == 0 || c.shapes[0] is not ColliderShape s) return;
        ComputeRootPose(c, b.Root, out var relPos, out var relRot);
        var pos = relPos + Vector3.Transform(c.shapeOffset, relRot);
        var q = Quaternion.Normalize(relRot * c.shapeRotation);
        // Skips moves under 0.00001 units with hardly any turn. Abs is needed because q and -q are
        // the same rotation.
        if (Vector3.DistanceSquared(pos, c.localPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(q, c.localRotation)) > 0.999999f) return;
        c.localPosition = pos;
        c.localRotation = q;
        // Body space has its origin at the centre of mass, so Com is subtracted; the tree is then
        // updated, or queries would use the old bounds.
        s.SetPlacement((pos - b.Com).ToJ(), q);
        world.DynamicTree.Update(s);
        WakeIfMovable(b.J);
    }

    private void SyncIn(float dt)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var root = b.Root;
            var j = b.J;
            var rb = b.Owner!;
            if (rb.IsKinematic)
            {
                var targetRot = rb.hasMoveRotation ? rb.moveRotation : root.Rotation;
                var targetRoot = rb.hasMovePosition ? rb.movePosition : root.Position;
                // The request is for the root, but a body's position is its centre of mass, hence
                // the rotated Com.
                var target = targetRoot + Vector3.Transform(b.Com, targetRot);
                b.RootVersion = root.Version;
                if (!IsFinite(target) || !IsFinite(targetRot)) continue;
                var pos = j.Position.ToN();
                var rotNow = j.Orientation.ToN();
                var delta = target - pos;
                if (delta.Length() > KinematicTeleportDistance)
                {
                    // A body placed directly has no velocity and may be the only thing that
                    // changed, so this makes Step run the solver even when nothing is active.
                    stepRequested = true;
                    j.Position = target.ToJ();
                    j.Orientation = targetRot.ToJ();
                    j.Velocity = JVector.Zero;
                    j.AngularVelocity = JVector.Zero;
                }
                else
                {
                    // The velocity covers the gap in one step: 0.1 units at dt 0.02 gives 5 units
                    // per second. Tiny gaps become exactly zero, so the wake test below leaves a
                    // resting body asleep.
                    var v = delta.LengthSquared() > 1e-12f ? delta / dt : Vector3.Zero;
                    var w = JitterMath.AngularVelocity(rotNow, targetRot, dt);
                    j.Velocity = v.ToJ();
                    j.AngularVelocity = w.ToJ();
                    if (!j.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) WakeIfMovable(j);
                }
                continue;
            }
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                if (rb.hasMovePosition) root.Position = rb.movePosition;
                if (rb.hasMoveRotation) root.Rotation = rb.moveRotation;
                rb.hasMovePosition = rb.hasMoveRotation = false;
                PlaceAtRoot(b);
            }
            else if (root.Version != b.RootVersion)
            {
                // Game code moved the object: the body jumps and keeps its velocity.
                PlaceAtRoot(b);
            }
        }
    }

    private void SyncOut()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var rb = b.Owner!;
            var root = b.Root;
            if (rb.IsKinematic)
            {
                // A kinematic root takes the requested pose itself, not the solver's result. The
                // request is cleared here because SyncIn still needed it.
                if (!rb.hasMovePosition && !rb.hasMoveRotation) continue;
                if (rb.hasMovePosition) root.Position = rb.movePosition;
                if (rb.hasMoveRotation) root.Rotation = rb.moveRotation;
                rb.hasMovePosition = rb.hasMoveRotation = false;
            }
            else
            {
                var p = b.J.Position.ToN();
                var q = b.J.Orientation.ToN();
                // A body that did not move leaves its transform untouched. The comparison is
                // exact, so the stored rotation is the one before normalising.
                if (p == b.LastPosition && q == b.LastRotation) continue;
                b.LastPosition = p;
                b.LastRotation = q;
                q = Quaternion.Normalize(q);
                // Goes from centre of mass back to root: with Com (0, 1, 0), no rotation and the
                // body at (0, 3, 0), the root is at (0, 2, 0).
                root.SetWorldPose(b.Com == Vector3.Zero ? p : p - Vector3.Transform(b.Com, q), q);
            }
            // Without this, the next SyncIn would take our own write for a move by game code; the
            // colliders' seenVersion below does the same for CheckCollider.
            b.RootVersion = root.Version;
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++) list[k].seenVersion = list[k].Transform.Version;
        }
    }
}
