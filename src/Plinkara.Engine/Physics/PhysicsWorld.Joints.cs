/*
 * Keeps joints in line with the Jitter world by way of a queue. MarkDirty collects joints, and
 * FlushJoints later tears each one down and, if it is still enabled, builds it again, parking it
 * in waitingJoints when that fails. CreateJoint makes a ball socket at the anchor and lets the
 * joint add its limits through the shared JointBuilder. A built joint is recorded in joints, in
 * its bodies' Joints lists and, when the two must not collide, in ignoredPairs; DestroyJoint
 * undoes these records, so the two methods must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Plinkara.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = new();
    private readonly List<Joint> dirtyJoints = new();
    // Joints that want to exist but miss a body; looked at again whenever a body is made.
    private readonly List<Joint> waitingJoints = new();
    // Body pairs held by a joint that must not collide, keyed by both ids, lower first.
    private readonly Dictionary<long, int> ignoredPairs = new();
    private JointBuilder? jointBuilder;

    /// <summary>Joints whose constraints are in the simulation.</summary>
    public int JointCount => joints.Count;

    /// <summary>
    /// The queued flag keeps a joint from entering dirtyJoints twice, without a search of the list.
    /// </summary>
    internal void MarkDirty(Joint j)
    {
        if (j.queued) return;
        j.queued = true;
        dirtyJoints.Add(j);
    }

    /// <summary>
    /// Ids 3 and 7 give (3 &lt;&lt; 32) | 7 = 12884901895 in either argument order. The cast to
    /// uint stops a negative lower id from spreading its sign over the upper half.
    /// </summary>
    private static long BodyPairKey(PhysicsBody a, PhysicsBody b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal bool IgnoresPair(PhysicsBody a, PhysicsBody b) => ignoredPairs.Count > 0 && ignoredPairs.ContainsKey(BodyPairKey(a, b));

    // Runs at the end of a flush, once the bodies of this round exist.
    private void FlushJoints(bool bodiesCreated)
    {
        if (bodiesCreated && waitingJoints.Count > 0)
        {
            // Queued again rather than built here, so the loop below is the one place that builds
            // joints.
            foreach (var j in waitingJoints) MarkDirty(j);
            waitingJoints.Clear();
        }
        if (dirtyJoints.Count == 0) return;
        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            // Cleared before the work, so a MarkDirty from here on queues the joint again, and the
            // loop, which reads Count each time round, still reaches it.
            j.queued = false;
            DestroyJoint(j);
            waitingJoints.Remove(j);
            if (!j.IsActiveAndEnabled || j.IsDestroyed) continue;
            if (!CreateJoint(j)) waitingJoints.Add(j);
        }
        dirtyJoints.Clear();
    }

    /// <summary>
    /// Expects a joint that is not built, which FlushJoints ensures by calling DestroyJoint first.
    /// False means nothing was recorded and the caller should let the joint wait.
    /// </summary>
    private bool CreateJoint(Joint j)
    {
        var own = j.GetComponent<Rigidbody>();
        if (own?.body == null) return false;
        var a = own.body;
        PhysicsBody? b = null;
        // Without a connected body, b stays null and the joint is tied to the world's NullBody, a
        // fixed point in space.
        if (j.ConnectedBody != null)
        {
            b = j.ConnectedBody.body;
            if (b == null || b == a) return false;
        }
        var pivot = j.Transform.TransformPoint(j.Anchor);
        if (!IsFinite(pivot)) return false;

        var builder = jointBuilder ??= new JointBuilder(world);
        builder.Begin(j, a.J, b?.J ?? world.NullBody);
        try
        {
            var socket = world.CreateConstraint<BallSocket>(a.J, b?.J ?? world.NullBody);
            // Listed before Initialize, so that if a later call throws, RemoveConstraints can
            // still find it. The socket must also stay first in the list, because AnchorGap reads
            // constraints[0].
            j.constraints.Add(socket);
            socket.Initialize(pivot.ToJ());
            j.AddLimits(builder, pivot);
        }
        catch (ArgumentException e)
        {
            runtime.Log.Error($"{j.GetType().Name} on '{j.GameObject.Name}' left out of physics: {e.Message}");
            RemoveConstraints(j);
            return false;
        }
        j.bodyA = a;
        j.bodyB = b;
        a.Joints.Add(j);
        b?.Joints.Add(j);
        if (b != null && !j.EnableCollision)
        {
            long key = BodyPairKey(a, b);
            // Counts joints per pair: with two joints between the same bodies the value is 2, and
            // removing one leaves 1, so the pair stays ignored until the last is gone.
            ignoredPairs[key] = ignoredPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            // Contacts the two already had must not hold them apart.
            a.J.ClearContactCache();
        }
        j.worldIndex = joints.Count;
        joints.Add(j);
        WakeIfMovable(a.J);
        if (b != null) WakeIfMovable(b.J);
        return true;
    }

    private void DestroyJoint(Joint j)
    {
        // A negative worldIndex marks a joint that is not built, which makes a second call
        // harmless.
        if (j.worldIndex < 0) return;
        RemoveConstraints(j);
        var a = j.bodyA;
        var b = j.bodyB;
        a?.Joints.Remove(j);
        b?.Joints.Remove(j);
        // Tests the setting copied when the joint was built, not the current one. Had
        // EnableCollision changed since, the current value would leave the pair's count wrong.
        if (a != null && b != null && !j.EnableCollisionBuilt)
        {
            long key = BodyPairKey(a, b);
            if (ignoredPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) ignoredPairs.Remove(key);
                else ignoredPairs[key] = n - 1;
            }
        }
        if (a != null && a.Index >= 0) WakeIfMovable(a.J);
        if (b != null && b.Index >= 0) WakeIfMovable(b.J);
        j.bodyA = j.bodyB = null;
        // Removes in constant time by moving the last joint into the gap. If j is itself the last,
        // it is written over itself, so its index must be set to -1 only at the end.
        var moved = joints[^1];
        joints[j.worldIndex] = moved;
        moved.worldIndex = j.worldIndex;
        joints.RemoveAt(joints.Count - 1);
        j.worldIndex = -1;
    }

    private void RemoveConstraints(Joint j)
    {
        foreach (var c in j.constraints)
            if (c.IsValid) world.Remove(c);
        j.constraints.Clear();
    }

    // A body leaving takes its joints with it; they come back if it does.
    private void ReleaseJointsOf(PhysicsBody b)
    {
        // Runs backwards because DestroyJoint takes the joint out of this same list.
        for (int i = b.Joints.Count - 1; i >= 0; i--)
        {
            var j = b.Joints[i];
            DestroyJoint(j);
            MarkDirty(j);
        }
    }

    internal float AnchorGap(Joint j)
    {
        Flush();
        if (j.constraints.Count == 0 || j.constraints[0] is not BallSocket s || !s.IsValid) return 0f;
        return (s.Anchor1.ToN() - s.Anchor2.ToN()).Length();
    }

    internal float HingeAngleOf(HingeJoint j)
    {
        Flush();
        foreach (var c in j.constraints)
            if (c is HingeAngle h && h.IsValid) return (float)h.Angle.Degree;
        return 0f;
    }

    /// <summary>Adds a joint's limit constraints between its two bodies.</summary>
    internal sealed class JointBuilder
    {
        private readonly World world;
        private Joint joint = null!;
        private RigidBody a = null!, b = null!;

        public JointBuilder(World world) { this.world = world; }

        public void Begin(Joint j, RigidBody bodyA, RigidBody bodyB)
        {
            joint = j;
            a = bodyA;
            b = bodyB;
            j.EnableCollisionBuilt = j.EnableCollision;
        }

        public Vector3 WorldAxis(Joint j, Vector3 local)
        {
            var axis = Vector3.Transform(local, j.Transform.Rotation);
            float len = axis.Length();
            // The negated comparison also catches NaN. CreateJoint catches the exception, drops
            // the constraints made so far and puts this text at the end of its log line.
            if (!(len > 1e-6f) || !float.IsFinite(len)) throw new ArgumentException("its axis is zero or not finite");
            return axis / len;
        }

        public void AddCone(Vector3 axis, float degrees)
        {
            var c = world.CreateConstraint<ConeLimit>(a, b);
            joint.constraints.Add(c);
            c.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, degrees));
        }

        public void AddTwist(Vector3 axis, float from, float to)
        {
            var c = world.CreateConstraint<TwistAngle>(a, b);
            joint.constraints.Add(c);
            // Angles past half a turn are cut off: -200 to 90 becomes -180 to 90.
            c.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(MathF.Max(from, -180f), MathF.Min(to, 180f)));
        }

        public void AddHinge(Vector3 axis, float from, float to)
        {
            var c = world.CreateConstraint<HingeAngle>(a, b);
            joint.constraints.Add(c);
            // A range covering the full turn, such as -180 to 180, becomes no limit at all, while
            // -90 to 180 stays limited.
            var limit = from <= -180f && to >= 180f ? AngularLimit.Full : AngularLimit.FromDegree(from, to);
            c.Initialize(axis.ToJ(), limit);
        }
    }
}
