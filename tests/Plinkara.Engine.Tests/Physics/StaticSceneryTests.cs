using System.Numerics;
using Plinkara.Engine.Physics;
using Xunit;

namespace Plinkara.Engine.Tests.Physics;

/// <summary>Static colliders are not looked at each step: a change to their transform must still reach physics.</summary>
public class StaticSceneryTests
{
    [Theory]
    [InlineData(false)] // the collider's own object moves
    [InlineData(true)]  // a parent above it moves
    public void StaticCollider_TransformMoved_BallLandsOnItsNewPlace(bool moveParent)
    {
        var s = new PhysicsScene();
        var holder = new GameObject(s.Runtime, "holder");
        var shelf = s.Box("shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
        shelf.Transform.SetParent(holder.Transform);
        s.Frames(2);
        // Moved twice before a step: the second change must not be lost either.
        var mover = moveParent ? holder.Transform : shelf.Transform;
        mover.Position += new Vector3(5f, 0f, 0f);
        mover.Position += new Vector3(5f, 0f, 0f);
        var ball = s.Ball("ball", new Vector3(10f, 2f, 0f));
        s.Frames(100);

        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.5f);
        Assert.True(s.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Collider.GameObject.Name);
        Assert.False(s.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4.5f));
    }

    [Fact]
    public void StaticCollider_TurnedIntoTrigger_BallFallsThroughAndIsReported()
    {
        var s = new PhysicsScene();
        var shelf = s.Box("shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
        var log = shelf.GameObject.AddComponent<Recorder>();
        s.Frames(2);
        shelf.IsTrigger = true;
        var ball = s.Ball("ball", new Vector3(0f, 2f, 0f));
        s.Frames(60);

        Assert.True(ball.Transform.Position.Y < 0.5f);
        Assert.Contains("enter ball", log.Calls);
    }
}
