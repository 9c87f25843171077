using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Bodies whose Rigidbody asks for swept trigger tests, in the order they came.
    private readonly List<PhysicsBody> sweptBodies = new();

    internal void SetSwept(PhysicsBody b, bool on)
    {
        if (on == b.Swept) return;
        b.Swept = on;
        if (on)
        {
            b.SweptFrom = SweepPose(b);
            sweptBodies.Add(b);
        }
        else sweptBodies.Remove(b);
    }

    // Where the body stands now by its transform: physics steps may not have caught up with it yet.
    private static Vector3 SweepPose(PhysicsBody b) => b.Root.Position + Vector3.Transform(b.Com, b.Root.Rotation);

    /// <summary>
    /// Once a frame, after the frame's updates: every body that sweeps its triggers is tested along
    /// the straight path from where it stood at the last sweep to where its transform is now, and
    /// each trigger pair it passed through begins (then ends at the steps after, as any pair that no
    /// longer overlaps). The calls are delivered before this returns.
    /// </summary>
    internal void SweepMovers()
    {
        if (sweptBodies.Count == 0 || stepping) return;
        Flush();
        stepping = true;
        try
        {
            for (int i = 0; i < sweptBodies.Count; i++) Sweep(sweptBodies[i]);
            Dispatch();
        }
        finally
        {
            stepping = false;
        }
        Flush();
    }

    private void Sweep(PhysicsBody b)
    {
        var to = SweepPose(b);
        var from = b.SweptFrom;
        b.SweptFrom = to;
        if (b.Index < 0 || !IsFinite(to) || !IsFinite(from)) return;
        var move = to - from;
        if (!(move.LengthSquared() > 1e-12f)) return;

        var q = b.Root.Rotation.ToJ();
        var pa = from.ToJ();
        var pb = to.ToJ();
        var sweep = move.ToJ();
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            for (int k = 0; k < c.shapeCount; k++)
            {
                if (c.shapes[k] is not ColliderShape shape) continue;
                shape.CalculateBoundingBox(q, pa, out var start);
                shape.CalculateBoundingBox(q, pb, out var end);
                var box = JBoundingBox.CreateMerged(start, end);
                overlapProxies.Clear();
                world.DynamicTree.Query(overlapProxies, box);
                for (int n = 0; n < overlapProxies.Count; n++)
                {
                    var proxy = overlapProxies[n];
                    var o = ShapeOwner.Of(proxy);
                    if (o?.body == null || o.body == b || !(c.builtTrigger || o.builtTrigger)) continue;
                    if (!LayersCollide(c.GameObject.Layer, o.GameObject.Layer) || IgnoresPair(b, o.body)) continue;
                    var other = (RigidBodyShape)proxy;
                    var oj = o.body.J;
                    var qo = oj.Orientation;
                    var po = oj.Position;
                    // Lambda is the share of the path travelled before the shapes meet: 0 when they
                    // already overlap at the start, beyond 1 when they meet only past the end.
                    if (NarrowPhase.Sweep(shape, other, q, qo, pa, po, sweep, JVector.Zero, out _, out _, out _, out float lambda)
                        && lambda <= 1f)
                        RecordPair(c, o);
                }
            }
        }
        overlapProxies.Clear();
    }
}
