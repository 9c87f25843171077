using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, Collision }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? RA, RB;
        public Vector3 Point, Normal, VelocityA, VelocityB;
    }

    private struct TriggerPair
    {
        public Collider A, B;
        public Rigidbody? RA, RB;
        public int LastSeen;
    }

    private struct ContactPair
    {
        public Collider A, B;
        public int Arbiters;
        public int EndedStep;
    }

    // A collider pair that lets go and touches again this soon is the same contact (a ball
    // crossing from one triangle of the ground to the next), not a new impact.
    private const int ContactGraceSteps = 3;
    // Pairs that let go, in the order they did: only these are looked at once their grace is over.
    private readonly Queue<(long Key, int Step)> endedQueue = new();

    // Both keyed by the two collider ids, lower first.
    private readonly Dictionary<long, TriggerPair> pairs = new();
    private readonly Dictionary<long, ContactPair> contacts = new();
    private List<PhysicsEvent> pending = new();
    private List<PhysicsEvent> delivering = new();
    private readonly List<IDynamicTreeProxy> overlapProxies = new();
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();

    /// <summary>Layers decide which shapes meet at all; triggers are noted and never touch.</summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld w;

        public Filters(PhysicsWorld w) { this.w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeOwner.Of(proxyA);
            var b = ShapeOwner.Of(proxyB);
            if (a == null || b == null) return true;
            if (!w.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
            return a.body == null || b.body == null || !w.IgnoresPair(a.body, b.body);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ShapeOwner.Of(shapeA);
            var b = ShapeOwner.Of(shapeB);
            if (a != null && b != null && (a.builtTrigger || b.builtTrigger))
            {
                // Speculative contacts come with a negative depth: only a real overlap counts.
                if (penetration >= 0f) w.RecordPair(a, b);
                return false;
            }
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return w.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    private static long PairKey(Collider x, Collider y, out Collider a, out Collider b)
    {
        (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        return ((long)a.Id << 32) | (uint)b.Id;
    }

    private void RecordPair(Collider x, Collider y)
    {
        long key = PairKey(x, y, out var a, out var b);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (!exists)
        {
            p.A = a;
            p.B = b;
            p.RA = a.body?.Owner;
            p.RB = b.body?.Owner;
            a.pairCount++;
            b.pairCount++;
            pending.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, A = a, B = b, RA = p.RA, RB = p.RB });
        }
        p.LastSeen = stepIndex;
    }

    // Jitter only tests pairs with an awake dynamic body. Triggers test the rest themselves: a
    // kinematic or static trigger against kinematic or sleeping visitors, and the other way round.
    private void TestTriggerOverlaps()
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var tb = t.body!;
            var tj = tb.J;
            if (tj.MotionType == MotionType.Dynamic && tj.IsActive) continue;
            var shape = t.shapes[0];
            var box = shape.WorldBoundingBox;
            overlapProxies.Clear();
            world.DynamicTree.Query(overlapProxies, box);
            for (int k = 0; k < overlapProxies.Count; k++)
            {
                var proxy = overlapProxies[k];
                var o = ShapeOwner.Of(proxy);
                if (o?.body == null || o.body == tb) continue;
                var oj = o.body.J;
                if (oj.MotionType == MotionType.Dynamic && oj.IsActive) continue;
                if (tj.MotionType == MotionType.Static && oj.MotionType == MotionType.Static) continue;
                if (!LayersCollide(t.GameObject.Layer, o.GameObject.Layer)) continue;
                if (Overlaps(shape, tj, (RigidBodyShape)proxy, oj)) RecordPair(t, o);
            }
        }
        overlapProxies.Clear();
    }

    private static bool Overlaps(RigidBodyShape a, RigidBody ja, RigidBodyShape b, RigidBody jb)
    {
        var qa = ja.Orientation;
        var qb = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    // A pair missing for one step may be a body waking up; missing for two, it has ended.
    private void EndMissingPairs()
    {
        if (pairs.Count == 0) return;
        int stale = stepIndex - 1;
        foreach (var kv in pairs)
        {
            if (kv.Value.LastSeen >= stale) continue;
            QueueExit(kv.Value);
            pairs.Remove(kv.Key);
        }
    }

    private void EndPairsOf(Collider c)
    {
        foreach (var kv in pairs)
        {
            if (kv.Value.A != c && kv.Value.B != c) continue;
            QueueExit(kv.Value);
            pairs.Remove(kv.Key);
        }
    }

    private void QueueExit(in TriggerPair p)
    {
        p.A.pairCount--;
        p.B.pairCount--;
        pending.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, RA = p.RA, RB = p.RB });
    }

    /// <summary>A shape pair began touching during the step. A collider pair is reported once, when its
    /// first shape pair meets (a ball rolling over a mesh crosses many triangles), with who, where and
    /// how fast while the bodies still move as they did when they met.</summary>
    internal void ContactBegan(Arbiter arbiter)
    {
        var j1 = arbiter.Body1;
        var j2 = arbiter.Body2;
        if (!FindColliders(arbiter, out var b1, out var b2, out var c1, out var c2)) return;
        long key = PairKey(c1, c2, out var lo, out var hi);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool exists);
        pair.Arbiters++;
        if (exists) return;
        pair.A = lo;
        pair.B = hi;
        lo.contactCount++;
        hi.contactCount++;

        ref var cd = ref arbiter.Handle.Data;
        var p1 = j1.Position.ToN();
        var p2 = j2.Position.ToN();
        Vector3 point, normal;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContactAll) != 0)
        {
            ref var ct = ref cd.Contact0;
            if ((mask & ContactData.MaskContact0) == 0)
            {
                if ((mask & ContactData.MaskContact1) != 0) ct = ref cd.Contact1;
                else if ((mask & ContactData.MaskContact2) != 0) ct = ref cd.Contact2;
                else ct = ref cd.Contact3;
            }
            point = (p1 + ct.RelativePosition1.ToN() + p2 + ct.RelativePosition2.ToN()) * 0.5f;
            normal = ct.Normal.ToN();
        }
        else
        {
            point = (p1 + p2) * 0.5f;
            var d = p2 - p1;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        pending.Add(new PhysicsEvent
        {
            Kind = EventKind.Collision,
            A = c1,
            B = c2,
            RA = b1.Owner,
            RB = b2.Owner,
            Point = point,
            Normal = normal,
            VelocityA = j1.Velocity.ToN(),
            VelocityB = j2.Velocity.ToN(),
        });
    }

    internal void ContactEnded(Arbiter arbiter)
    {
        if (!FindColliders(arbiter, out _, out _, out var c1, out var c2)) return;
        long key = PairKey(c1, c2, out _, out _);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
        if (Unsafe.IsNullRef(ref pair) || pair.Arbiters == 0 || --pair.Arbiters > 0) return;
        pair.EndedStep = stepIndex;
        endedQueue.Enqueue((key, stepIndex));
    }

    private void ForgetEndedContacts()
    {
        while (endedQueue.Count > 0)
        {
            var (key, step) = endedQueue.Peek();
            if (stepIndex - step <= ContactGraceSteps) return;
            endedQueue.Dequeue();
            // The pair may have touched again, let go again later (a newer entry stands for that),
            // or been forgotten with its collider.
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
            if (Unsafe.IsNullRef(ref pair) || pair.Arbiters > 0 || pair.EndedStep != step) continue;
            pair.A.contactCount--;
            pair.B.contactCount--;
            contacts.Remove(key);
        }
    }

    // Removing shapes ends their contacts without a word from Jitter.
    private void EndContactsOf(Collider c)
    {
        foreach (var kv in contacts)
        {
            if (kv.Value.A != c && kv.Value.B != c) continue;
            kv.Value.A.contactCount--;
            kv.Value.B.contactCount--;
            contacts.Remove(kv.Key);
        }
    }

    private static bool FindColliders(Arbiter arbiter, out PhysicsBody b1, out PhysicsBody b2, out Collider c1, out Collider c2)
    {
        b1 = b2 = null!;
        c1 = c2 = null!;
        if (arbiter.Body1.Tag is not PhysicsBody p1 || arbiter.Body2.Tag is not PhysicsBody p2) return false;
        ref var cd = ref arbiter.Handle.Data;
        var x = FindCollider(p1, cd.Key.Key1, cd.Key.Key2);
        var y = FindCollider(p2, cd.Key.Key1, cd.Key.Key2);
        if (x == null || y == null || x.builtTrigger || y.builtTrigger) return false;
        b1 = p1; b2 = p2; c1 = x; c2 = y;
        return true;
    }

    private static Collider? FindCollider(PhysicsBody b, ulong id1, ulong id2)
    {
        var list = b.Colliders;
        if (list.Count == 1) return list[0];
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            for (int k = 0; k < c.shapeCount; k++)
            {
                ulong id = c.shapes[k].ShapeId;
                if (id == id1 || id == id2) return c;
            }
        }
        return null;
    }

    private void Dispatch()
    {
        if (pending.Count == 0) return;
        (pending, delivering) = (delivering, pending);
        try
        {
            for (int i = 0; i < delivering.Count; i++)
            {
                var e = delivering[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerExit:
                        Send(e.A, e.RA, e.Kind, e.B, null);
                        Send(e.B, e.RB, e.Kind, e.A, null);
                        break;
                    case EventKind.Collision:
                        // The normal runs from A to B; each side is told the one from the other towards itself.
                        // The call's argument is made only for a side that has a component to hear it:
                        // most contacts (props on scenery) have none, and cost nothing then.
                        if (Listens(e.A, e.RA))
                            Send(e.A, e.RA, e.Kind, e.B, new Collision(e.B, e.Point, -e.Normal, e.VelocityB - e.VelocityA));
                        if (Listens(e.B, e.RB))
                            Send(e.B, e.RB, e.Kind, e.A, new Collision(e.A, e.Point, e.Normal, e.VelocityA - e.VelocityB));
                        break;
                }
            }
        }
        finally
        {
            delivering.Clear();
        }
    }

    // Every component of the collider's object hears it, and those of the rigid body's object
    // when the collider sits on a child.
    private void Send(Collider self, Rigidbody? selfBody, EventKind kind, Collider other, Collision? collision)
    {
        SendTo(self.GameObject, kind, other, collision);
        if (selfBody != null && selfBody.GameObject != self.GameObject) SendTo(selfBody.GameObject, kind, other, collision);
    }

    private static bool Listens(Collider self, Rigidbody? selfBody) =>
        HearsCollisions(self.GameObject) || (selfBody != null && selfBody.GameObject != self.GameObject && HearsCollisions(selfBody.GameObject));

    private static bool HearsCollisions(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Info.HasCollisionEnter && !comps[i].IsDestroyed) return true;
        return false;
    }

    private void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                runtime.ReportException(c, ex);
            }
        }
    }
}
