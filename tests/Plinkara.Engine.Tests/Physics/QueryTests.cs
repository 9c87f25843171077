/*
 * Checks raycasts, sphere casts, overlaps and closest points against shapes at known places, so
 * that expected distances follow from simple sums. Many tests start from Row, three boxes on
 * different layers along +X, and choose among them by mask or distance. Most query a scene that
 * has never been stepped, so colliders must be found as soon as they are added or changed. The
 * last test checks that repeated queries allocate no memory.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class QueryTests
{
    // Unit boxes along +X whose near faces are 2.5, 5.5 and 8.5 m from the origin.
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        // The nearest box is on the layer that default raycasts leave out, so a query that forgets
        // its mask reports the wrong name at once.
        s.Box("ignored", new Vector3(3f, 0f, 0f), Vector3.One, layer: Layers.IgnoreRaycast);
        s.Box("eight", new Vector3(6f, 0f, 0f), Vector3.One, layer: 8);
        s.Box("zero", new Vector3(9f, 0f, 0f), Vector3.One, layer: 0);
        return s;
    }

    /// <summary>
    /// The default mask passes over the box at 2.5 and hits "eight" at 5.5; all layers stop at
    /// "ignored"; bit 0 alone reaches "zero" at 8.5; bit 5 matches no box, so nothing is found.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.DefaultRaycastLayers, "eight", 5.5f)]
    [InlineData(PhysicsWorld.AllLayers, "ignored", 2.5f)]
    [InlineData(1 << 0, "zero", 8.5f)]
    [InlineData(1 << 5, null, 0f)]
    public void Raycast_HitsNearestColliderOnAllowedLayers(int mask, string? expected, float distance)
    {
        var s = Row();
        // The direction has length 3 on purpose. Distances must still come out in metres: 5.5 for
        // "eight", not 5.5 / 3.
        bool found = s.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit, 100f, mask);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
        Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
        // These boxes have no body, so the hit's Transform falls back to the collider's own.
        Assert.Null(hit.Rigidbody);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    /// <summary>
    /// The near face of "eight" is at 5.5, so the two limits lie 1 cm short of it and 1 cm past it.
    /// </summary>
    [Theory]
    [InlineData(5.49f, false)]
    [InlineData(5.51f, true)]
    public void Raycast_StopsAtMaximumDistance(float maxDistance, bool expected)
    {
        var s = Row();
        Assert.Equal(expected, s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, maxDistance));
    }

    [Fact]
    public void Raycast_FromInsideCollider_SkipsIt_AndReportsTheBodyOfAChildCollider()
    {
        var s = Row();
        var body = new GameObject(s.Runtime, "body");
        body.Transform.Position = new Vector3(0f, 0f, 0f);
        var part = new GameObject(s.Runtime, "part", body.Transform);
        // Four metres along Z keeps the part off the X axis, out of the way of the first ray.
        part.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        part.AddComponent<SphereCollider>();
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;

        // The ray starts at the centre of "ignored". All layers are allowed, so only the start
        // inside the box can be the reason it is skipped.
        Assert.True(s.Physics.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out var fromInside, 100f, PhysicsWorld.AllLayers));
        Assert.Equal("eight", fromInside.Collider.Name);

        Assert.True(s.Physics.Raycast(new Vector3(0f, 0f, 10f), -Vector3.UnitZ, out var hit));
        Assert.Equal("part", hit.GameObject.Name);
        Assert.Same(rb, hit.Rigidbody);
        // GameObject names the child that was struck, while Transform belongs to the body that
        // carries it.
        Assert.Same(body.Transform, hit.Transform);
        // The sphere is centred at z = 4 and the ray starts at 10, so 5.5 means it was struck at z
        // = 4.5.
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitSortedByDistance_KeepingTheNearestWhenFull()
    {
        var s = Row();
        var all = new RaycastHit[8];
        // Looking back from x = 12, the faces met are at 9.5, 6.5 and 3.5, which gives 2.5, 5.5
        // and 8.5. The order is the reverse of the one in which Row adds the boxes.
        int n = s.Physics.RaycastAll(new Vector3(12f, 0f, 0f), -Vector3.UnitX, all, 100f, PhysicsWorld.AllLayers);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "zero", "eight", "ignored" }, all.Take(n).Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Take(n).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        // The result is the number of hits written, not the number met, and the farthest box is
        // the one dropped.
        Assert.Equal(2, s.Physics.RaycastAll(new Vector3(12f, 0f, 0f), -Vector3.UnitX, two, 100f, PhysicsWorld.AllLayers));
        Assert.Equal(new[] { "zero", "eight" }, two.Select(h => h.Collider.Name));
    }

    [Fact]
    public void SphereCast_HitsWhatTheCentreRayMisses()
    {
        var s = new PhysicsScene();
        s.Box("box", new Vector3(3f, 0f, 0f), Vector3.One);
        // The ray runs 0.3 above the box, whose top is at 0.5. A sphere of radius 0.5 on the same
        // line reaches down to y = 0.3 and so catches the upper edge.
        var origin = new Vector3(0f, 0.8f, 0f);

        Assert.False(s.Physics.Raycast(origin, Vector3.UnitX, out _));
        Assert.True(s.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit, 10f));
        Assert.Equal("box", hit.Collider.Name);
        Assert.InRange(hit.Distance, 1.9f, 2.1f);
        Assert.InRange(hit.Point.X, 2.45f, 2.55f);
        Assert.InRange(hit.Point.Y, 0.25f, 0.55f);
        // The sphere meets an edge, where the normal slants between up and back towards the
        // origin, so a strong part in either direction is accepted.
        Assert.True(hit.Normal.Y > 0.5f || hit.Normal.X < -0.5f, $"normal {hit.Normal}");
        // After 1.5 m the front of the sphere is at x = 2, still short of the face at 2.5.
        Assert.False(s.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out _, 1.5f));
    }

    [Fact]
    public void DisabledOrInactiveCollider_IsNotHit_UntilBack()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(3f, 0f, 0f), Vector3.One);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));

        // No frame runs between the changes and the queries: each switch has to take effect at
        // once.
        box.Enabled = false;
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        box.GameObject.SetActive(true);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    /// <summary>
    /// UseGlobal follows the world's flag. The other two settings are each tried with the flag set
    /// the opposite way, which shows that the query's own choice wins.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    public void Triggers_AreHitAsTheQueryOrTheGlobalFlagSays(QueryTriggerInteraction q, bool global, bool expected)
    {
        var s = new PhysicsScene();
        s.Box("zone", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        s.Physics.QueriesHitTriggers = global;
        var found = new Collider[4];

        Assert.Equal(expected, s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, PhysicsWorld.AllLayers, q));
        Assert.Equal(expected ? 1 : 0, s.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 0.2f, found, PhysicsWorld.AllLayers, q));
    }

    [Fact]
    public void OverlapSphere_FindsTouchingCollidersOnce_OnAllowedLayers()
    {
        var s = Row();
        var found = new Collider[4];

        // The centre is 1 m from both boxes, whose faces are at 3.5 and 5.5, so a radius of 1.1
        // touches both and 0.9 neither. Unlike a raycast, an overlap without a mask also finds
        // "ignored".
        Assert.Equal(2, s.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, found));
        // Sorted by name, so the test does not depend on the order in which overlaps are reported.
        Assert.Equal(new[] { "eight", "ignored" }, found.Take(2).Select(c => c.Name).Order());
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, found, Layers.Mask(8)));
        Assert.Equal(0, s.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 0.9f, found));
    }

    /// <summary>
    /// The points lie in front of the box, above it and inside it. The box spans 2.5 to 3.5 in X
    /// and -0.5 to 0.5 in Y, so the first two go to a face and the third comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2.5f, 0f, 0f)]
    [InlineData(3f, 3f, 0f, 3f, 0.5f, 0f)]
    [InlineData(3.2f, 0.1f, 0f, 3.2f, 0.1f, 0f)]
    public void ClosestPoint_OnBox_OrThePointItselfWhenInside(float px, float py, float pz, float ex, float ey, float ez)
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(3f, 0f, 0f), Vector3.One);

        var p = box.ClosestPoint(new Vector3(px, py, pz));

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 1e-3f, $"got {p}");
    }

    [Fact]
    public void ClosestPoint_OnScaledRotatedSphereWithCentre()
    {
        var s = new PhysicsScene();
        var go = new GameObject(s.Runtime, "ball");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(1f, 0f, 0f);   // turned onto +Y and doubled: the centre is at (0, 3, 0)
        sphere.Radius = 0.5f;                      // radius 1

        // The point is straight above the sphere, so the answer is its top: centre 3 plus radius 1
        // gives y = 4.
        var p = sphere.ClosestPoint(new Vector3(0f, 10f, 0f));

        Assert.True(Vector3.Distance(new Vector3(0f, 4f, 0f), p) < 1e-3f, $"got {p}");
    }

    [Fact]
    public void Queries_AllocateNothing()
    {
        var s = Row();
        var hits = new RaycastHit[4];
        var found = new Collider[4];
        void Run()
        {
            s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _);
            s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits);
            s.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitX, out _);
            s.Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.1f, found);
        }
        // A first run outside the measurement takes the one-time costs, such as buffers created on
        // first use.
        Run();

        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes");
    }
}
