/*
 * Answers ray, sphere sweep, overlap and nearest point questions about the colliders in the Jitter
 * world. World-wide queries call BeginQuery, which flushes pending changes and stores the layer
 * mask and trigger choice; the tree then calls AcceptProxy for each candidate before the exact
 * test. RaycastCollider, ClosestPoint and TryGetBounds flush too, but go straight to the shapes of
 * one collider and ignore mask and triggers. The filters and the current query live in fields
 * shared by the whole world, so one query must end before the next begins, and InitQueries must
 * have run before the first cast.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinkara.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Filters are made once and read the current query from these fields, so queries allocate nothing.
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!, rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    /// <summary>
    /// Written by BeginQuery and read by Accepts, since the tree hands its filters only the
    /// candidate or the hit.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// These four carry RaycastAll's ray and the caller's array to CollectHit, and are meaningful
    /// only while that cast runs.
    /// </summary>
    private Vector3 queryOrigin, queryDirection;
    private RaycastHit[] queryResults = Array.Empty<RaycastHit>();
    private int queryCount;

    /// <summary>Whether queries report triggers when they do not say (true, as in the usual engines).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        // A ray starting inside a shape reports it at 0 with no normal: that shape is behind the caster.
        rayPost = static r => r.Lambda > 0f;
        // Unlike the two static filters, this one needs the instance, because it writes to the
        // query fields.
        rayPostAll = CollectHit;
        sweepPre = AcceptProxy;
        sweepPost = static r => r.Lambda > 0f;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        // Colliders changed since the last flush would otherwise be missed or found in their old
        // state.
        Flush();
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        // Proxies in the tree that belong to no collider are passed over.
        var c = ShapeOwner.Of(proxy);
        return c != null && Accepts(c);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: with mask 256 only layer 8 passes, as (256 &gt;&gt; 8)
    /// &amp; 1 is 1. Layers must lie in 0 to 31, since an int shift uses only the low five bits of
    /// its count.
    /// </summary>
    private bool Accepts(Collider c) => ((queryMask >> c.GameObject.Layer) & 1) != 0 && (queryTriggers || !c.builtTrigger);

    /// <summary>
    /// Scales the direction to length 1, so that the lambda a cast returns is a distance: (0, 0, 5)
    /// becomes (0, 0, 1), and lambda 3 means 3 units. False means the query can hit nothing: the
    /// distance is zero, negative or NaN, or the direction is too short or not finite. The
    /// comparisons are negated so that NaN fails them.
    /// </summary>
    private static bool PrepareDirection(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest collider along the ray, closer than <paramref name="maxDistance"/>. Colliders
    /// the ray starts inside are not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Checked before BeginQuery, so a ray that cannot hit anything does not cost a flush.
        if (!PrepareDirection(ref direction, maxDistance)) return false;
        BeginQuery(layerMask, queryTriggerInteraction);
        var o = origin.ToJ();
        var d = direction.ToJ();
        // An unlimited ray takes the overload without a length, so infinity is not passed to the
        // tree.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || ShapeOwner.Of(proxy) is not { } c) return false;
        hit = new RaycastHit(c, origin + direction * lambda, normal.ToN(), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hit, (end - start).Length(), layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray (one hit each, the nearest), sorted by distance, into
    /// <paramref name="results"/>; returns how many. When there are more than fit, the nearest are kept.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An empty array ends here, so CollectHit has at least one place to write to.
        if (results.Length == 0 || !PrepareDirection(ref direction, maxDistance)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        queryOrigin = origin;
        queryDirection = direction;
        queryResults = results;
        queryCount = 0;
        var o = origin.ToJ();
        var d = direction.ToJ();
        // The collecting filter turns every hit down, so the cast walks on to the end of the ray.
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(o, d, rayPre, rayPostAll, out _, out _, out _);
        else world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        // CollectHit has filled the first n places in the order the tree was walked, so they still
        // need sorting. The field then lets go of the caller's array.
        int n = queryCount;
        queryResults = Array.Empty<RaycastHit>();
        // Insertion sort, in place and without allocating: 5, 2, 4 becomes 2, 5, 4 and then 2, 4,
        // 5. Hits at equal distance keep their order, and places from n on are left as the caller
        // had them.
        for (int i = 1; i < n; i++)
        {
            var h = results[i];
            int k = i - 1;
            while (k >= 0 && results[k].Distance > h.Distance) { results[k + 1] = results[k]; k--; }
            results[k + 1] = h;
        }
        return n;
    }

    /// <summary>
    /// Called by the tree for each hit, it stores what is worth keeping and returns false on every
    /// path, since an accepted hit could shorten the cast. Lambda 0, a ray starting inside the
    /// shape, is dropped as in rayPost.
    /// </summary>
    private bool CollectHit(DynamicTree.RayCastResult r)
    {
        if (!(r.Lambda > 0f) || ShapeOwner.Of(r.Entity) is not { } c) return false;
        var hit = new RaycastHit(c, queryOrigin + queryDirection * r.Lambda, r.Normal.ToN(), r.Lambda);
        var results = queryResults;
        int farthest = -1;
        for (int i = 0; i < queryCount; i++)
        {
            // A collider may have several shapes; it keeps one entry, holding the nearest hit.
            if (results[i].Collider == c)
            {
                if (r.Lambda < results[i].Distance) results[i] = hit;
                return false;
            }
            if (farthest < 0 || results[i].Distance > results[farthest].Distance) farthest = i;
        }
        // When the array is full, a nearer hit replaces the farthest one. With room for two and
        // hits at 3 and 8, a hit at 5 replaces the 8, while one at 9 is dropped.
        if (queryCount < results.Length) results[queryCount++] = hit;
        else if (farthest >= 0 && r.Lambda < results[farthest].Distance) results[farthest] = hit;
        return false;
    }

    /// <summary>Sweeps a sphere along the ray; the hit is on the surface struck and its distance is how far
    /// the sphere travelled. Colliders the sphere starts in are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A radius of zero, below zero or NaN turns the sweep into a plain ray.
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
        hit = default;
        if (!PrepareDirection(ref direction, maxDistance)) return false;
        BeginQuery(layerMask, queryTriggerInteraction);
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || ShapeOwner.Of(proxy) is not { } c) return false;
        // Jitter's sweep normal points into the object hit; ours faces the caster.
        hit = new RaycastHit(c, pointB.ToN(), -normal.ToN(), lambda);
        return true;
    }

    /// <summary>The colliders touching the sphere, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Radius zero is allowed and asks what touches the point; a negative or NaN radius finds
        // nothing.
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        // The tree compares boxes only, so this first pass also returns shapes near the box's
        // corners that the sphere does not reach. NarrowPhase sorts those out below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        overlapProxies.Clear();
        world.DynamicTree.Query(overlapProxies, box);
        // The floor keeps the sphere from having no size when the radius is zero.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var qa = JQuaternion.Identity;
        var pa = center.ToJ();
        int n = 0;
        // Stops once results is full. Which colliders are kept then follows the tree's order, not
        // their distance.
        for (int i = 0; i < overlapProxies.Count && n < results.Length; i++)
        {
            var proxy = overlapProxies[i];
            var c = ShapeOwner.Of(proxy);
            // The cheap tests come before the exact one, and Contains keeps a collider with
            // several shapes from being listed twice.
            if (c?.body == null || !Accepts(c) || Contains(results, n, c)) continue;
            var shape = (RigidBodyShape)proxy;
            var qb = c.body.J.Orientation;
            var pb = c.body.J.Position;
            if (NarrowPhase.Overlap(sphere, shape, qa, qb, pa, pb)) results[n++] = c;
        }
        // Emptied so that the shared list does not hold on to shapes between queries.
        overlapProxies.Clear();
        return n;
    }

    /// <summary>
    /// Looks only at the first count entries, because those after them are leftovers from the
    /// caller.
    /// </summary>
    private static bool Contains(Collider[] list, int count, Collider c)
    {
        for (int i = 0; i < count; i++) if (list[i] == c) return true;
        return false;
    }

    /// <summary>The point on <paramref name="collider"/> nearest to <paramref name="point"/>; the point itself
    /// when it is inside, or when the collider is not in the world.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        // Must come before body and shapeCount are read, as flushing can change both.
        Flush();
        if (collider.body == null || collider.shapeCount == 0) return point;
        var j = collider.body.J;
        var qb = j.Orientation;
        var pb = j.Position;
        var qa = JQuaternion.Identity;
        var pa = point.ToJ();
        var probe = SupportPrimitives.CreatePoint();
        float best = float.PositiveInfinity;
        var nearest = point;
        for (int i = 0; i < collider.shapeCount; i++)
        {
            var shape = collider.shapes[i];
            // Distance returns false when the two overlap, so the point is inside this shape and
            // is its own answer, whatever the other shapes say.
            if (!NarrowPhase.Distance(probe, shape, qa, qb, pa, pb, out _, out var onShape, out _, out var dist))
                return point;
            // With shapes at distances 2 and 0.5, the point on the second is returned.
            if (dist < best) { best = dist; nearest = onShape.ToN(); }
        }
        return nearest;
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!PrepareDirection(ref direction, maxDistance)) return false;
        Flush();
        if (c.body == null) return false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        // Starting at maxDistance lets one comparison serve as both range limit and search for the
        // nearest: with a limit of 10 and shapes hit at 12, 6 and 4, the 12 is refused, then 6 and
        // 4 are taken in turn. A hit at exactly maxDistance does not count.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < c.shapeCount; i++)
        {
            if (!c.shapes[i].RayCast(o, d, out var normal, out var lambda) || !(lambda > 0f) || !(lambda < best)) continue;
            best = lambda;
            hit = new RaycastHit(c, origin + direction * lambda, normal.ToN(), lambda);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Merges the world boxes of the collider's shapes. When it has no body or no shapes the result
    /// is false and both corners are zero, which must not be read as a real box.
    /// </summary>
    internal bool TryGetBounds(Collider c, out Vector3 min, out Vector3 max)
    {
        Flush();
        min = max = Vector3.Zero;
        if (c.body == null || c.shapeCount == 0) return false;
        var box = c.shapes[0].WorldBoundingBox;
        for (int i = 1; i < c.shapeCount; i++)
        {
            var other = c.shapes[i].WorldBoundingBox;
            box = JBoundingBox.CreateMerged(box, other);
        }
        min = box.Min.ToN();
        max = box.Max.ToN();
        return true;
    }
}
