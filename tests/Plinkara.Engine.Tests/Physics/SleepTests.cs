/*
 * Checks that a world at rest comes back to life. RestingBall provides the starting state, a ball
 * asleep on the ground, and fails at once if it is not. The theory then applies one waker from
 * Wakers and looks for a rise, while the last test moves a kinematic box into the ball.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

/// <summary>When every body sleeps the solver is skipped; anything that wakes a body must still
/// get it moving on the next step.</summary>
public class SleepTests
{
    private static (PhysicsScene scene, Rigidbody ball) RestingBall()
    {
        var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball("ball", new Vector3(0f, 0.25f, 0f));
        s.Frames(200);
        Assert.True(ball.IsSleeping, "the ball should have come to rest and slept");
        return (s, ball);
    }

    /// <summary>
    /// The casts are needed because a lambda has no type of its own and cannot be put in an object
    /// array without one.
    /// </summary>
    public static IEnumerable<object[]> Wakers() => new[]
    {
        new object[] { "impulse", (Action<Rigidbody>)(b => b.AddForce(new Vector3(0f, 5f, 0f), ForceMode.Impulse)) },
        new object[] { "impulse at a point", (Action<Rigidbody>)(b => b.AddForceAtPosition(new Vector3(0f, 5f, 0f), b.Position, ForceMode.Impulse)) },
        new object[] { "velocity", (Action<Rigidbody>)(b => b.Velocity = new Vector3(0f, 3f, 0f)) },
        new object[] { "moved by code", (Action<Rigidbody>)(b => b.Transform.Position = new Vector3(0f, 3f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void SleepingWorld_WokenBody_MovesAgain(string how, Action<Rigidbody> wake)
    {
        var (s, ball) = RestingBall();
        float restY = ball.Transform.Position.Y;
        wake(ball);
        // Five frames are 0.1 s, in which a speed of 3 m/s lifts the ball far more than 0.05.
        s.Frames(5);
        Assert.True(ball.Transform.Position.Y > restY + 0.05f, $"{how}: the ball did not move ({ball.Transform.Position.Y})");
    }

    [Fact]
    public void SleepingWorld_KinematicBodyMovedByCode_PushesAndMoves()
    {
        var (s, ball) = RestingBall();
        var pusher = s.Box("pusher", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var rb = pusher.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // Gives the world time to settle again after the new body came in.
        s.Frames(100);
        for (int i = 0; i < 100; i++)
        {
            // A hundred steps of 0.05 carry the box from -3 to 2, through the ball's place at x =
            // 0.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            s.Frames(1);
        }
        Assert.True(ball.Transform.Position.X > 1f, $"the kinematic box did not push the ball ({ball.Transform.Position.X})");
    }
}
