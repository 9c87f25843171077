/*
 * Checks which layers may touch, first in the matrix itself and then with a ball falling through a
 * floor and a trigger zone. The falling test runs twice: with the ball on a barred layer from the
 * start, and moved there after it has gone to sleep.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void LayerMatrix_DefaultsToAllCollide_AndIsSymmetric()
    {
        var s = new PhysicsScene();
        Assert.True(s.Physics.GetLayerCollision(3, 7));
        s.Physics.SetLayerCollision(3, 7, false);
        Assert.False(s.Physics.GetLayerCollision(7, 3));
        Assert.True(s.Physics.GetLayerCollision(3, 3));
        // Layers run from 0 to 31, so 32 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.SetLayerCollision(32, 0, true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LayersThatDoNotCollide_PassThrough_AlsoAfterALayerChange(bool changeLayerWhileResting)
    {
        var s = new PhysicsScene();
        s.Physics.SetLayerCollision(8, 9, false);
        var ground = s.Ground(layer: 9);
        var zone = s.Box("zone", new Vector3(0f, -3f, 0f), new Vector3(4f, 1f, 4f), layer: 9, trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = s.Ball("ball", new Vector3(0f, 1f, 0f), layer: changeLayerWhileResting ? 0 : 8);
        var log = ball.GameObject.AddComponent<Recorder>();

        if (changeLayerWhileResting)
        {
            s.Frames(150);
            Assert.True(ball.IsSleeping);
            Assert.Single(log.Collisions);
            // The ball is asleep here, so the change of layer must itself end the rest on the
            // floor.
            ball.GameObject.Layer = 8;
        }
        s.Frames(100);

        Assert.True(ball.Transform.Position.Y < -5f, $"y {ball.Transform.Position.Y}");
        Assert.Equal(changeLayerWhileResting ? 1 : 0, log.Collisions.Count);
        // The zone spans y = -3.5 to -2.5, so a ball below -5 has passed through it unheard.
        Assert.Empty(zoneLog.Calls);
        Assert.True(ground.IsInWorld);
    }
}
