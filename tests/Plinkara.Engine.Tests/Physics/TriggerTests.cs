/*
 * Checks how trigger colliders report visitors that pass through them, rest in them or are already
 * inside when a collider is switched on. A test builds a PhysicsScene, puts Recorder components on
 * the objects that should hear the calls, runs frames and compares the recorded strings, so a
 * missing, repeated or misordered call fails it. Dynamic, kinematic and sleeping visitors are
 * covered, because a body that does not move by itself must still be noticed.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void BodyFallingThroughTrigger_EachSideHearsOneEnterAndOneExit()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        // Recorders go on before the first frame, since a call raised earlier would be missing
        // from the list.
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        // The collider sits on a child: the body's object hears the calls too.
        var body = new GameObject(s.Runtime, "crate");
        body.Transform.Position = new Vector3(0f, 5f, 0f);
        var part = new GameObject(s.Runtime, "part", body.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var partLog = part.AddComponent<Recorder>();
        var bodyLog = body.AddComponent<Recorder>();
        body.AddComponent<Rigidbody>();

        // The crate has to drop more than 8 units, from y = 5 to below -3, so it has left the zone
        // around y = 2 before the logs are read.
        s.Frames(100);

        Assert.True(part.Transform.Position.Y < -3f, "falls on through");
        // The zone is told the name of the child that carries the collider, "part", not that of
        // "crate", which owns the Rigidbody.
        Assert.Equal(new[] { "enter part", "exit part" }, zoneLog.Calls);
        Assert.Equal(new[] { "enter zone", "exit zone" }, partLog.Calls);
        Assert.Equal(new[] { "enter zone", "exit zone" }, bodyLog.Calls);
    }

    [Fact]
    public void KinematicBodyMovedThroughTrigger_GetsEnterThenExit()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var walker = s.Box("walker", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var walkerLog = walker.GameObject.AddComponent<Recorder>();
        walker.GameObject.AddComponent<Rigidbody>().IsKinematic = true;

        // Sixty moves of 0.1 carry the walker from x = -3 to 3, across the zone at 0. A frame
        // follows each move so that the overlap is stepped; a single jump of 6 would land beyond
        // the zone.
        for (int i = 0; i < 60; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0f, 0f);
            s.Frames(1);
        }

        Assert.Equal(new[] { "enter walker", "exit walker" }, zoneLog.Calls);
        Assert.Equal(new[] { "enter zone", "exit zone" }, walkerLog.Calls);
        // A trigger never pushes: the walker went exactly where it was put.
        Assert.InRange(walker.Transform.Position.X, 2.99f, 3.01f);
    }

    [Fact]
    public void SleepingBodyInsideTrigger_StaysInsideUntilDestroyed_ThenExitIsReported()
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = s.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = s.Ball("ball", new Vector3(0f, 1.5f, 0f));
        s.Frames(200);
        // Counted after the ball has settled and before it is destroyed, so the later check can
        // ask for exactly one body fewer.
        int bodies = s.Physics.BodyCount;

        Assert.True(ball.IsSleeping);
        Assert.Equal(new[] { "enter ball" }, zoneLog.Calls);

        s.Runtime.Destroy(ball.GameObject);
        s.Frames(3);

        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Calls);
        Assert.Equal(bodies - 1, s.Physics.BodyCount);
        // The ray ignores triggers, so the zone cannot answer it. It may still hit the ground: the
        // check fails only if the thing hit is the ball.
        Assert.False(s.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, queryTriggerInteraction: QueryTriggerInteraction.Ignore)
            && hit.Collider.Name == "ball");
    }

    [Fact]
    public void DisabledVisitorCollider_ReportsExit_AndEnterAgainWhenEnabled()
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = s.Ball("ball", Vector3.Zero);
        // Without gravity the ball stays at the zone's centre, so the collider's Enabled flag is
        // the one thing that can cause an exit or a second enter.
        ball.UseGravity = false;
        s.Frames(3);

        ball.GetComponent<SphereCollider>()!.Enabled = false;
        s.Frames(3);
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        s.Frames(3);

        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball" }, zoneLog.Calls);
    }
}

public class TriggerEnableTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerEnabledAroundAVisitorAlreadyInside_RaisesEnterOnTheNextStep(bool kinematicVisitor)
    {
        var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        // Disabled before any frame runs, so the zone has had no chance to report the player.
        zone.Enabled = false;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var player = s.Box("player", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f));
        var rb = player.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematicVisitor;
        rb.UseGravity = false;
        s.Frames(80); // long enough for a dynamic body to fall asleep
        Assert.Empty(zoneLog.Calls);

        zone.Enabled = true;
        s.Frames(1);
        Assert.Equal(new[] { "enter player" }, zoneLog.Calls);
        // Ten more frames with the player still inside must not repeat the enter.
        s.Frames(10);
        Assert.Equal(new[] { "enter player" }, zoneLog.Calls);
    }
}
