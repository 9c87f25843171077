/*
 * Checks hinge and ball-socket joints by hanging rods and balls in a simulated world and watching
 * what they do. A test builds its own PhysicsScene, sets up bodies and joint fields, then steps
 * frames, since a joint comes into being during a frame and not when its component is added.
 * Swings are pushed with an impulse and judged by DegreesFromVertical. The later tests cover when
 * a joint is created and removed, with OnImpact changing joints from inside a contact call.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class JointTests
{
    // A 1 m rod hanging from a pivot at its top, at (0, 5, 0).
    private static Rigidbody Rod(PhysicsScene s, string name = "rod", Vector3? at = null)
    {
        // The box is centred on the object, so the default centre at y = 4.5 puts the top end at
        // 4.5 + 0.5 = 5. This is why the swing tests use a local anchor of (0, 0.5, 0).
        var go = new GameObject(s.Runtime, name);
        go.Transform.Position = at ?? new Vector3(0f, 4.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1f, 0.1f);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Turns the unit Y vector by the rod's rotation; its Y part is then the cosine of the tilt, so
    /// 0.5 gives 60°. The result runs from 0 to 180 without a sign, and a twist about the rod's own
    /// length does not show in it.
    /// </summary>
    private static float DegreesFromVertical(Rigidbody rod)
    {
        var up = Vector3.Transform(Vector3.UnitY, rod.Transform.Rotation);
        // Rounding can leave up.Y a hair above 1, for which Acos gives NaN, and MathF.Max in the
        // callers would carry that NaN to the end.
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Hinge_KeepsItsPivot_AndStaysWithinItsLimits(float limit)
    {
        var s = new PhysicsScene();
        var rod = Rod(s);
        var hinge = rod.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, 0.5f, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.MinAngle = -limit;
        hinge.MaxAngle = limit;
        // The joint must exist before the push, otherwise the impulse would simply throw a loose
        // rod.
        s.Frames(1);
        Assert.True(hinge.IsCreated);
        // The push lands at y = 4, the lower end, which gives it a lever of 1 m about the pivot at
        // y = 5.
        rod.AddForceAtPosition(new Vector3(4f, 0f, 0f), new Vector3(0f, 4f, 0f), ForceMode.Impulse);

        // The worst values over all 150 frames are kept, so a short breach in the middle of a
        // swing still fails the test.
        float widest = 0f, worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Frames(1);
            widest = MathF.Max(widest, DegreesFromVertical(rod));
            worstGap = MathF.Max(worstGap, hinge.AnchorGap);
            // A hinge about Z never lets the rod leave the XY plane.
            Assert.InRange(rod.Transform.Position.Z, -0.02f, 0.02f);
        }
        // The lower bound matters too: for a limit of 30 the range is 20 to 42, so a rod that
        // hardly moved fails as well.
        Assert.InRange(widest, limit - 10f, limit + 12f); // limits are soft: a hard push overshoots a little
        Assert.True(worstGap < 0.05f, $"the pivot opened by {worstGap} m");
        Assert.InRange(MathF.Abs(hinge.Angle), 0f, limit + 12f);
    }

    [Fact]
    public void BallSocket_SwingLimit_HoldsAgainstAHardPush_AndUnlimitedSwingsRight_Round()
    {
        var s = new PhysicsScene();
        var limited = Rod(s, "limited");
        var cone = limited.GameObject.AddComponent<BallSocketJoint>();
        cone.Anchor = new Vector3(0f, 0.5f, 0f);
        // The rod hangs down from its pivot, so the cone is centred on straight down and a resting
        // rod has a swing of zero.
        cone.Axis = -Vector3.UnitY;
        cone.SwingLimit = 25f;
        var free = Rod(s, "free", new Vector3(3f, 4.5f, 0f));
        // No SwingLimit is set here, so this rod shows what the same push does without a cone.
        free.GameObject.AddComponent<BallSocketJoint>().Anchor = new Vector3(0f, 0.5f, 0f);
        s.Frames(1);
        limited.AddForceAtPosition(new Vector3(3f, 0f, 2f), new Vector3(0f, 4f, 0f), ForceMode.Impulse);
        // The same impulse as above, with the point moved 3 m along X because this rod hangs
        // there.
        free.AddForceAtPosition(new Vector3(3f, 0f, 2f), new Vector3(3f, 4f, 0f), ForceMode.Impulse);

        float limitedMax = 0f, freeMax = 0f;
        for (int i = 0; i < 120; i++)
        {
            s.Frames(1);
            limitedMax = MathF.Max(limitedMax, DegreesFromVertical(limited));
            freeMax = MathF.Max(freeMax, DegreesFromVertical(free));
        }
        Assert.InRange(limitedMax, 15f, 37f);
        // Past 90° the rod has risen above the level of its pivot, far outside the other rod's 25°
        // cone.
        Assert.True(freeMax > 90f, $"the free rod swung only {freeMax}°");
        Assert.True(free.GameObject.GetComponent<BallSocketJoint>()!.AnchorGap < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedBodies_DoNotCollide_UnlessAsked(bool enableCollision)
    {
        var s = new PhysicsScene();
        // Without gravity, only the contact between the boxes or the joint can set them moving.
        s.Physics.Gravity = Vector3.Zero;
        // Two boxes that overlap by half: left alone they would be pushed apart.
        var a = Rod(s, "a", new Vector3(0f, 0f, 0f));
        var b = Rod(s, "b", new Vector3(0.05f, 0f, 0f));
        var joint = b.GameObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = a;
        joint.EnableCollision = enableCollision;
        s.Frames(50);
        float apart = MathF.Abs(b.Transform.Position.X - a.Transform.Position.X);
        // Either sign of a contact is enough, because the joint may hold the boxes together while
        // the overlap pushes them: some speed left, or a gap grown from 0.05 to over 0.06.
        if (enableCollision) Assert.True(a.Velocity.Length() + b.Velocity.Length() > 0.01f || apart > 0.06f, "the overlap was never resolved");
        else
        {
            Assert.InRange(apart, 0.049f, 0.051f);
            Assert.True(a.Velocity.Length() < 1e-3f && b.Velocity.Length() < 1e-3f);
        }
    }

    /// <summary>Makes a joint, or breaks one, from inside a contact call, which runs during the step.</summary>
    private sealed class OnImpact : Component
    {
        /// <summary>
        /// Both fields are one-shot orders: null means nothing to do, and OnCollisionEnter clears
        /// them once carried out.
        /// </summary>
        public Rigidbody? JoinTo;
        public Joint? Break;

        public override void OnCollisionEnter(Collision collision)
        {
            if (Break != null) { Destroy(Break); Break = null; }
            // Without the reset, another contact would add a second joint and the count of one
            // would no longer hold.
            if (JoinTo != null) { GameObject.AddComponent<BallSocketJoint>().ConnectedBody = JoinTo; JoinTo = null; }
        }
    }

    [Fact]
    public void JointsMadeAndBrokenInContactCalls_TakeEffectAfterTheStep_WithoutHarm()
    {
        var s = new PhysicsScene();
        s.Ground();
        var anchor = Rod(s, "anchor", new Vector3(5f, 0.5f, 0f));
        anchor.IsKinematic = true;
        var ball = s.Ball("ball", new Vector3(0f, 1f, 0f));
        ball.GameObject.AddComponent<OnImpact>().JoinTo = anchor;
        s.Frames(40);
        Assert.Equal(1, s.Physics.JointCount);
        var joint = ball.GameObject.GetComponent<BallSocketJoint>()!;
        Assert.True(joint.IsCreated);

        // The breaker has no joint of its own; it destroys one that belongs to another body when
        // it lands.
        var breaker = s.Ball("breaker", new Vector3(-3f, 1f, 0f));
        breaker.GameObject.AddComponent<OnImpact>().Break = joint;
        s.Frames(40);
        Assert.Equal(0, s.Physics.JointCount);
        Assert.True(joint.IsDestroyed);
    }

    [Fact]
    public void Joint_WaitsForItsConnectedBody_AndLeavesWithEitherBody()
    {
        var s = new PhysicsScene();
        var rod = Rod(s);
        var other = Rod(s, "other", new Vector3(0f, 3.5f, 0f));
        other.IsKinematic = true;
        // The connected body is switched off before the joint refers to it, so the joint starts
        // with only one body in the world.
        other.GameObject.SetActive(false);
        var joint = rod.GameObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = other;
        // The rod's lower end is at 4.5 - 0.5 = 4, which is also the top of the other rod, centred
        // at 3.5.
        joint.Anchor = new Vector3(0f, -0.5f, 0f);
        // Nothing holds the rod up in these two frames, so it sinks slightly; the range of 4.4 to
        // 4.6 further down allows for that.
        s.Frames(2);
        Assert.False(joint.IsCreated);

        other.GameObject.SetActive(true);
        s.Frames(1);
        Assert.True(joint.IsCreated);
        s.Frames(20);
        Assert.InRange(rod.Transform.Position.Y, 4.4f, 4.6f); // held up by the kinematic body

        // Only the connected body's object is destroyed. The joint component lives on the rod and
        // stays, but must no longer count as created.
        s.Runtime.Destroy(other.GameObject);
        s.Frames(2);
        Assert.False(joint.IsCreated);
        Assert.Equal(0, s.Physics.JointCount);
        // The rod falls freely once the body it hung from is gone.
        s.Frames(20);
        Assert.True(rod.Transform.Position.Y < 4f, $"the rod is still at {rod.Transform.Position.Y}");
    }
}
