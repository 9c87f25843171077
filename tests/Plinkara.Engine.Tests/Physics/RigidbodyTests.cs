/*
 * Checks how bodies fall, collide, turn and follow their transforms, from a thrown ball to
 * compound shapes and mesh ground. Tests set a scene up, usually run a frame or more so the bodies
 * are in the world, then act on them and step again. Values are read from the Transform after
 * stepping, and contact calls from a Recorder. Ranges rather than exact numbers are used where the
 * solver settles a position. SteadyStep_AllocatesNothing differs in that it measures memory while
 * calling the physics step directly.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void ThrownBall_LandsOnGround_BothSidesHearOneContact()
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        var ball = s.Ball("ball", new Vector3(0f, 3f, 0f));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        ball.AddForce(new Vector3(2f, 1f, 0f), ForceMode.Impulse);

        s.Frames(150);

        // The ball lies on the floor for the rest of the three seconds, yet the start of the
        // contact must be reported just once.
        var hit = Assert.Single(ballLog.Collisions);
        Assert.Equal("Ground", hit.Tag);
        Assert.Same(ground, hit.Collider);
        // The normal points towards the object that hears the call: up for the ball, and down in
        // the ground's own record below.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        // The ball is falling, yet the value is positive: it is the other side's velocity seen
        // from the ball, so the floor appears to come up.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"relative velocity {hit.RelativeVelocity}");
        var seen = Assert.Single(groundLog.Collisions);
        Assert.Same(ball.GetComponent<SphereCollider>(), seen.Collider);
        Assert.True(seen.Normal.Y < -0.9f);
        // The impulse carried it sideways; it rests on the floor.
        Assert.True(ball.Transform.Position.X > 1f, $"x {ball.Transform.Position.X}");
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OffCentreImpulse_TurnsBodyUnlessRotationFrozen(bool frozen)
    {
        var s = new PhysicsScene();
        var body = s.Ball("ball", new Vector3(0f, 5f, 0f));
        body.UseGravity = false;
        body.FreezeRotation = frozen;
        s.Frames(1);

        // The arm (0.25, 0, 0) with a push along -Z gives a torque about +Y, the same sense as the
        // torque added next, so the two add up and cannot cancel.
        body.AddForceAtPosition(new Vector3(0f, 0f, -1f), new Vector3(0.25f, 5f, 0f), ForceMode.Impulse);
        body.AddTorque(new Vector3(0f, 0.5f, 0f), ForceMode.VelocityChange);
        s.Frames(10);

        // W is the cosine of half the angle. Its sign is dropped because a quaternion and its
        // negative are the same turn, and the clamp keeps rounding from making Acos return NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(body.Transform.Rotation.W), 0f, 1f));
        if (frozen) Assert.True(turned < 1e-4f, $"turned {turned} rad");
        else Assert.True(turned > 0.1f, $"turned {turned} rad");
        // The push itself moves the body either way.
        Assert.True(body.Transform.Position.Z < -0.1f);
    }

    [Fact]
    public void TransformSetByCode_TeleportsDynamicBody_AndKeepsItsVelocity()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("ball", new Vector3(0f, 0.25f, 0f));
        s.Frames(5);

        ball.Velocity = new Vector3(1f, 0f, 0f);
        ball.Transform.Position = new Vector3(5f, 4f, 2f);
        s.Frames(1);

        var p = ball.Transform.Position;
        // One frame at 1 m/s adds 0.02, so X should be near 5.02. A velocity lost in the jump
        // would leave it at 5, and a jump taken as motion would show up as far more.
        Assert.InRange(p.X, 5f, 5.05f);
        Assert.InRange(p.Y, 3.9f, 4f);
        Assert.InRange(p.Z, 1.99f, 2.01f);
        // Compared exactly: after a frame, the Transform and the body must give the same position.
        Assert.Equal(p, ball.Position);
    }

    [Fact]
    public void KinematicBody_MovePosition_MovesTransformAfterTheStepAndPushesBalls()
    {
        var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box("pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One).GameObject.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var ball = s.Ball("ball", new Vector3(0f, 0.25f, 0f));
        s.Frames(2);

        for (int i = 0; i < 50; i++)
        {
            // The target is set anew before each frame from where the body is now. Fifty moves of
            // 0.05 take it from -2 to 0.5, the middle of the range checked below.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0f, 0f));
            s.Frames(1);
        }

        Assert.InRange(pusher.Transform.Position.X, 0.49f, 0.51f);
        // Gravity and the ball's resistance must leave a kinematic body at its height.
        Assert.InRange(pusher.Transform.Position.Y, 0.49f, 0.51f);
        Assert.True(ball.Transform.Position.X > 0.7f, $"ball x {ball.Transform.Position.X}");
    }

    [Fact]
    public void ChildCollider_MovesWithParentBody_AndCentreOfMassSitsBetweenShapes()
    {
        var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject(s.Runtime, "dumbbell");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent<SphereCollider>().Radius = 0.25f;
        var child = new GameObject(s.Runtime, "end", root.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        // The body is added to the root after both spheres are in place, and it has to take in the
        // child's collider as well as its own.
        var body = root.AddComponent<Rigidbody>();
        s.Frames(1);

        // One body for the ground and one for the pair: the child's collider must not count as a
        // body of its own.
        Assert.Equal(2, s.Physics.BodyCount);
        // Two equal spheres at x = 0 and x = 1 balance at 0.5.
        Assert.InRange(body.WorldCenterOfMass.X, 0.49f, 0.51f);
        s.Frames(100);
        // Both ends rest on the floor, level.
        Assert.InRange(root.Transform.Position.Y, 0.2f, 0.3f);
        Assert.InRange(child.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void SteadyStep_AllocatesNothing()
    {
        var s = new PhysicsScene();
        s.Ground();
        s.Box("zone", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        for (int i = 0; i < 10; i++) s.Ball("ball" + i, new Vector3(i - 5f, 1f + i, 0.5f));
        s.Ball("resting", new Vector3(3f, 0.25f, 0f));
        // At z = 3 the mover keeps clear of the balls at z = 0.5, so it does not wake them.
        var mover = s.Box("mover", new Vector3(-3f, 0.5f, 3f), Vector3.One).GameObject.AddComponent<Rigidbody>();
        mover.IsKinematic = true;
        // Long enough for every ball to have landed and gone to sleep.
        s.Frames(300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Moving the box 1 cm before each step makes the step carry a transform change into
            // physics, so the measurement covers more than an idle world.
            mover.Transform.Position += new Vector3(0.01f, 0f, 0f);
            // Steps physics alone, so memory used by the rest of a frame does not count.
            s.Physics.Step(0.02f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 100 steps");
    }

    [Fact]
    public void AddingRigidbody_TurnsStaticColliderIntoFallingBody_RemovingItLeavesItStatic()
    {
        var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("crate", new Vector3(0f, 2f, 0f), Vector3.One);
        s.Frames(5);
        // A collider without a body is static, so the crate stays up in the air.
        Assert.Equal(2f, box.Transform.Position.Y, 3);
        Assert.Null(box.AttachedRigidbody);

        var rb = box.GameObject.AddComponent<Rigidbody>();
        s.Frames(80);
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // Destroys the body component only; the crate and its collider live on.
        s.Runtime.Destroy(rb);
        // The frame lets the removal take effect before the crate is moved.
        s.Frames(1);
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        s.Frames(20);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        // The ray asks the physics side, not the Transform: the top of the crate must be at 5 +
        // 0.5.
        Assert.True(s.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void MeshGround_HoldsBallsUp_AndARollingBallHearsOneContact()
    {
        var s = new PhysicsScene();
        // A 10 × 10 grid of quads, faces up.
        var verts = new List<Vector3>();
        var indices = new List<ushort>();
        for (int z = 0; z <= 10; z++)
            for (int x = 0; x <= 10; x++) verts.Add(new Vector3(x - 5f, 0f, z - 5f));
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                // Each row has 11 points, so i + 1 is the next point along X and i + 11 the next
                // along Z. The largest index is 120, well within a ushort.
                int i = z * 11 + x;
                // The corner order decides which way a triangle faces: from i, first along +Z and
                // then along +X, gives a normal of +Y. Swapping two corners would turn the ground
                // over, and the rays below would fail.
                indices.AddRange(new[] { (ushort)i, (ushort)(i + 11), (ushort)(i + 1), (ushort)(i + 1), (ushort)(i + 11), (ushort)(i + 12) });
            }
        var terrain = new GameObject(s.Runtime, "terrain");
        // The vertex normals passed in are all zero, so the upward normal expected below has to
        // come from the triangles themselves.
        terrain.AddComponent<MeshCollider>().Mesh = new Plinkara.Engine.Rendering.Mesh("grid", verts.ToArray(), new Vector3[verts.Count], indices.ToArray());
        var ball = s.Ball("ball", new Vector3(-4f, 0.5f, 0f));
        var log = ball.GameObject.AddComponent<Recorder>();
        ball.Velocity = new Vector3(3f, 0f, 0f);

        s.Frames(120);

        Assert.True(ball.Transform.Position.X > 0f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        // The ball crosses many triangle edges on its way past x = 0, and none of them may start a
        // new contact.
        Assert.Equal(new[] { "hit terrain" }, log.Calls);
        // Straight down onto flat triangles, and from below through their back faces.
        Assert.True(s.Physics.Raycast(new Vector3(2.3f, 5f, 1.7f), -Vector3.UnitY, out var hit, 10f, Layers.Mask(0)));
        Assert.Equal(new Vector3(0f, 1f, 0f), hit.Normal);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(s.Physics.Raycast(new Vector3(2.3f, -5f, 1.7f), Vector3.UnitY, out _, 10f, Layers.Mask(0)));
    }

    [Fact]
    public void RestingBall_TossedClearAndLandingAgain_HearsEachLanding()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("ball", new Vector3(0f, 1f, 0f));
        var log = ball.GameObject.AddComponent<Recorder>();
        s.Frames(60);
        Assert.Equal(new[] { "hit ground" }, log.Calls);

        // Each toss leaves the ground for about half a second, well past the pause that still counts
        // as the same contact.
        for (int toss = 0; toss < 3; toss++)
        {
            ball.Velocity = new Vector3(0f, 2.5f, 0f);
            s.Frames(60);
        }

        // The first landing and three tosses.
        Assert.Equal(4, log.Calls.Count);
        Assert.All(log.Calls, c => Assert.Equal("hit ground", c));
    }
}
