/*
 * Drives a NavMeshAgent through a real Runtime in fixed 0.02 s frames and compares position,
 * velocity, facing and remaining distance with hand-calculated values. Walker builds the scene,
 * with a NavSurface only if a grid is given; without one the agent heads straight for its
 * destination. It also makes acceleration and turning instant, so distance is simply speed times
 * time, and tests about ramps or turn rates set finite values before giving a destination. Run
 * then advances the frames.
 */
using System.Numerics;
using Plinkara.Engine.Navigation;

namespace Plinkara.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Seconds per frame. At the default 5 m/s the agent covers 0.1 m a frame, which is where most
    /// frame counts below come from.
    /// </summary>
    private const float Frame = 0.02f;

    private static (Runtime rt, NavMeshAgent agent) Walker(NavGrid? grid, Vector3 start, float speed = 5f)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        // The surface is added before the agent exists, so the grid is in place by the time a
        // destination is set.
        if (grid != null) new GameObject(rt, "nav").AddComponent<NavSurface>().Grid = grid;
        var go = new GameObject(rt, "walker");
        go.Transform.Position = start;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        // Infinite acceleration gives full speed from the first frame, and infinite angular speed
        // removes any gradual turn.
        agent.Acceleration = float.PositiveInfinity;
        agent.AngularSpeed = float.PositiveInfinity;
        return (rt, agent);
    }

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Frame);
    }

    /// <summary>
    /// Frame counts are 10 m divided by speed × 0.02 s, rounded up: 0.1 m a frame gives 100, 0.05 m
    /// gives 200. The run is split as 1 + (frames - 2) + 1, so arriving one frame early or late
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(5f, 100)]
    [InlineData(2.5f, 200)]
    [InlineData(8f, 63)]   // 10 m at 0.16 m a frame: 62.5 frames
    public void Agent_TenMetresStraight_ArrivesOnTheExpectedFrame(float speed, int frames)
    {
        var (rt, agent) = Walker(new NavGrid(Vector3.Zero, 1f, 30, 30), new Vector3(5.5f, 0, 5.5f), speed);
        Assert.True(agent.SetDestination(new Vector3(15.5f, 0, 5.5f)));
        Assert.Equal(10f, agent.RemainingDistance, 3);

        Run(rt, 1);
        Assert.Equal(5.5f + speed * Frame, agent.Transform.Position.X, 3);
        Assert.Equal(speed, agent.Velocity.Length(), 2);

        Run(rt, frames - 2);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 0f);

        // The last step is cut to what is left: at 8 m/s, 62 frames cover 9.92 m and the final one
        // moves 0.08 m, not 0.16 m, to end exactly on the target.
        Run(rt, 1);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(15.5f, agent.Transform.Position.X, 3);
        Assert.Equal(5.5f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void Agent_AroundWall_RemainingDistanceFallsEveryFrameAndFeetStayOnWalkableCells()
    {
        var grid = NavGridTests.WalledGrid();
        var (rt, agent) = Walker(grid, new Vector3(2.5f, 0, 2.5f));
        Assert.True(agent.SetDestination(new Vector3(17.5f, 0, 2.5f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float last = agent.RemainingDistance;
        // The straight line is 15 m, so a remaining distance above 22.5 m shows that it is
        // measured along the path.
        Assert.True(last > 15f * 1.5f, "the path goes round the wall");

        int frames = 0;
        // The cap keeps a stuck agent from hanging the test; the HasPath check after the loop
        // tells arrival from running out of frames.
        while (agent.HasPath && frames < 1000)
        {
            Run(rt, 1);
            frames++;
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"frame {frames} at {agent.Transform.Position}");
            Assert.True(agent.RemainingDistance < last);
            last = agent.RemainingDistance;
        }
        Assert.False(agent.HasPath);
        Assert.Equal(17.5f, agent.Transform.Position.X, 3);
        Assert.Equal(2.5f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void Agent_StopThenResume_HoldsPlaceKeepsPathAndArrivesLaterByThePause()
    {
        var (rt, agent) = Walker(null, Vector3.Zero);
        agent.Destination = new Vector3(0, 0, -10);
        // 30 frames cover 3 m, leaving 7 m or 70 frames, which is why the resumed run is split
        // into 69 and 1.
        Run(rt, 30);
        var held = agent.Transform.Position;
        float remaining = agent.RemainingDistance;

        agent.Stop();
        Run(rt, 40);
        Assert.True(agent.IsStopped);
        Assert.True(agent.HasPath);
        // Compared exactly, since a stopped agent must not drift even by a rounding error.
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(remaining, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.Resume();
        Run(rt, 69);
        Assert.True(agent.HasPath);
        Run(rt, 1);
        Assert.False(agent.HasPath);
        Assert.Equal(-10f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void Agent_TimeScaleZero_DoesNotMove()
    {
        var (rt, agent) = Walker(new NavGrid(Vector3.Zero, 1f, 30, 30), new Vector3(5.5f, 0, 5.5f));
        agent.SetDestination(new Vector3(15.5f, 0, 5.5f));
        rt.Clock.TimeScale = 0f;
        Run(rt, 50);
        Assert.Equal(5.5f, agent.Transform.Position.X);

        rt.Clock.TimeScale = 1f;
        // Ten frames at 0.1 m make 1 m, so the 50 frozen frames must not be caught up afterwards.
        Run(rt, 10);
        Assert.Equal(6.5f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Agent_StoppingDistance_HoldsThatFarShort()
    {
        var (rt, agent) = Walker(null, Vector3.Zero);
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(10, 0, 0));
        // 200 frames are enough for 20 m, so halting at x = 8 comes from the stopping distance and
        // not from lack of time.
        Run(rt, 200);
        Assert.Equal(8f, agent.Transform.Position.X, 3);
        Assert.Equal(2f, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_FiniteAcceleration_RampsUpThenBrakesWithoutOvershoot()
    {
        var (rt, agent) = Walker(null, Vector3.Zero);
        agent.Acceleration = 10f;
        agent.SetDestination(new Vector3(10, 0, 0));
        Run(rt, 10);
        Assert.Equal(2f, agent.Velocity.Length(), 2);     // 0.2 s at 10 m/s²

        float maxX = 0f;
        // Reaching 5 m/s takes 0.5 s and 1.25 m, and braking ideally takes the same, so the trip
        // needs roughly 2.5 s or 125 frames; 400 is a generous limit.
        for (int i = 0; i < 400 && agent.HasPath; i++)
        {
            Run(rt, 1);
            maxX = MathF.Max(maxX, agent.Transform.Position.X);
        }
        Assert.False(agent.HasPath);
        Assert.True(maxX <= 10f + 1e-4f);
        Assert.Equal(10f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Agent_AngularSpeed_TurnsForwardTowardsMotionAtThatRate()
    {
        var (rt, agent) = Walker(null, Vector3.Zero);
        agent.AngularSpeed = 90f;
        // The target is far enough away that the agent is still walking after all 50 frames, 5 m
        // at most.
        agent.SetDestination(new Vector3(100, 0, 0));   // facing -Z, walking +X

        Run(rt, 25);
        var f = agent.Transform.Forward;
        // 25 frames are 0.5 s, and 0.5 × 90° = 45°. Acos gives only the size of the angle, so the
        // X check below confirms the turn went towards +X.
        Assert.Equal(45f, MathF.Acos(Vector3.Dot(f, -Vector3.UnitZ)) * 180f / MathF.PI, 1);
        Assert.True(f.X > 0f);

        Run(rt, 25);
        Assert.True(Vector3.Distance(Vector3.UnitX, agent.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Agent_OverRaisedGround_FollowsGridHeightPlusBaseOffset()
    {
        var grid = new NavGrid(Vector3.Zero, 1f, 30, 30);
        // Ground from x = 12 onwards is raised to 2 m. The destination's own Y of 0 does not
        // decide the final height, which is 2 + 0.5 = 2.5.
        grid.SetHeight(new Vector3(12, 0, 0), new Vector3(30, 0, 30), 2f);
        var (rt, agent) = Walker(grid, new Vector3(5.5f, 0.5f, 5.5f));
        agent.BaseOffset = 0.5f;
        agent.SetDestination(new Vector3(20.5f, 0, 5.5f));

        Run(rt, 1000);
        Assert.False(agent.HasPath);
        Assert.Equal(2.5f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void Agent_Walking_AllocatesNothingPerFrame()
    {
        var (rt, agent) = Walker(NavGridTests.WalledGrid(), new Vector3(2.5f, 0, 2.5f));
        // Finite rates bring the speed ramp and gradual turning into the measured calls.
        agent.Acceleration = 8f;
        agent.AngularSpeed = 120f;
        agent.SetDestination(new Vector3(17.5f, 0, 2.5f));
        Run(rt, 5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Update is called directly, so allocations made elsewhere in the runtime's frame stay out
        // of the count. Planning a new path back is measured as well.
        for (int i = 0; i < 100; i++) agent.Update();
        agent.SetDestination(new Vector3(2.5f, 0, 2.5f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
