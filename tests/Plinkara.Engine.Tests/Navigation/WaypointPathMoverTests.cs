/*
 * Checks WaypointPathMover by flying it round a fixed square in 0.02 s frames and comparing
 * position, waypoint index and lap count at known moments. Flyer sets up a runtime and a mover at
 * 10 m/s with instant turning, and each test adjusts its options before calling StartPath. From
 * there the mover approaches a joining waypoint or jumps to it, then follows the points in order.
 * At 0.2 m a frame, each side of the square takes 50 frames.
 */
using System.Numerics;
using Plinkara.Engine.Navigation;

namespace Plinkara.Engine.Tests.Navigation;

public class WaypointPathMoverTests
{
    // A 10 m square at 5 m up: a lap is 40 m, 4 s at 10 m/s, 200 frames.
    private static readonly Vector3[] Square =
    {
        new(0, 5, 0), new(10, 5, 0), new(10, 5, 10), new(0, 5, 10),
    };

    private static (Runtime rt, WaypointPathMover mover) Flyer(Vector3 start, bool loop = true)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentException = true });
        var go = new GameObject(rt, "flyer");
        go.Transform.Position = start;
        var mover = go.AddComponent<WaypointPathMover>();
        // The same array is handed to all movers, so tests can compare positions with Square
        // directly, but nothing may modify it.
        mover.Points = Square;
        mover.Speed = 10f;
        mover.Loop = loop;
        mover.TurnSpeed = float.PositiveInfinity;
        return (rt, mover);
    }

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(0.02f);
    }

    /// <summary>
    /// Positions are sums of many 0.2 m float steps, so arrival is checked to within 1 mm.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void StartPath_OffThePath_FliesStraightToFirstWaypointThenLoops()
    {
        var (rt, mover) = Flyer(new Vector3(0, 5, -10));
        int laps = 0;
        mover.LapCompleted += _ => laps++;
        mover.StartPath();
        Assert.True(mover.IsApproaching);

        // The start is 10 m short of the first waypoint, so 25 frames reach halfway and 50 reach
        // it. CurrentIndex then already names the next target, 1.
        Run(rt, 25);
        Near(new Vector3(0, 5, -5), mover.Transform.Position);   // straight line, not along the square
        Run(rt, 25);
        Near(Square[0], mover.Transform.Position);
        Assert.False(mover.IsApproaching);
        Assert.Equal(1, mover.CurrentIndex);

        Run(rt, 50);
        Near(Square[1], mover.Transform.Position);
        Run(rt, 150);
        Near(Square[0], mover.Transform.Position);
        // 50 frames for the first side and 150 for the other three close the lap. Reaching the
        // first waypoint during the approach has not been counted.
        Assert.Equal(1, laps);

        Run(rt, 200);
        Assert.Equal(2, laps);
        Assert.True(mover.IsMoving);
    }

    [Fact]
    public void StartPath_JoinAtNearest_HeadsForTheClosestWaypointFirst()
    {
        var (rt, mover) = Flyer(new Vector3(12, 5, 12));
        mover.JoinAtNearest = true;
        mover.StartPath();
        Assert.Equal(2, mover.CurrentIndex);

        // From (12, 12) to (10, 10) is about 2.83 m, or 15 frames. The remaining 5 are flown
        // towards waypoint 3.
        Run(rt, 20);
        Assert.False(mover.IsApproaching);
        Assert.Equal(3, mover.CurrentIndex);
    }

    [Fact]
    public void StopThenResume_HoldsPlaceThenCarriesOnToTheSameWaypoint()
    {
        var (rt, mover) = Flyer(Square[0]);
        mover.StartPath();
        Run(rt, 20);
        var held = mover.Transform.Position;

        mover.Stop();
        Run(rt, 30);
        Assert.False(mover.IsMoving);
        Assert.Equal(held, mover.Transform.Position);

        mover.Resume();
        // 20 frames before the stop cover 4 m and these 30 cover the other 6 m, so any movement
        // while stopped would miss the corner.
        Run(rt, 30);
        Near(Square[1], mover.Transform.Position);
        Assert.Equal(2, mover.CurrentIndex);
    }

    [Fact]
    public void OpenPath_StopsAtLastWaypointWithOneLap()
    {
        var (rt, mover) = Flyer(Square[0], loop: false);
        int laps = 0;
        mover.LapCompleted += _ => laps++;
        mover.StartPath();
        // Three sides take 150 frames. The surplus shows that the mover stays at the end and does
        // not raise LapCompleted again.
        Run(rt, 400);
        Near(Square[3], mover.Transform.Position);
        Assert.False(mover.IsMoving);
        Assert.True(mover.Finished);
        Assert.Equal(1, laps);
    }

    [Fact]
    public void Moving_TimeScaleZero_Freezes()
    {
        var (rt, mover) = Flyer(Square[0]);
        mover.StartPath();
        rt.Clock.TimeScale = 0f;
        Run(rt, 50);
        Assert.Equal(Square[0], mover.Transform.Position);
        // Unlike after Stop, a mover frozen by the time scale still counts as moving.
        Assert.True(mover.IsMoving);
    }

    [Fact]
    public void Moving_FacesAlongTheMotionTurningAtTurnSpeed()
    {
        var (rt, mover) = Flyer(Square[0]);
        mover.TurnSpeed = 90f;
        mover.StartPath();   // along +X while facing -Z: a quarter turn, 1 s

        Run(rt, 25);
        var f = mover.Transform.Forward;
        // The clamp keeps rounding from pushing the dot product outside -1..1, where Acos returns
        // NaN.
        Assert.Equal(45f, MathF.Acos(Math.Clamp(Vector3.Dot(f, -Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI, 1);
        // The second 25 frames complete the 90° just as the mover gets to the end of the first
        // side, so its motion has been along +X throughout.
        Run(rt, 25);
        Assert.True(Vector3.Distance(Vector3.UnitX, mover.Transform.Forward) < 1e-3f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartPath_TravelToPathFirst_ChoosesBetweenFlyingThereAndJumping(bool travel, bool onPathAtOnce)
    {
        var (rt, mover) = Flyer(new Vector3(12, 5, 12));
        mover.JoinAtNearest = true;
        mover.TravelToPathFirst = travel;
        mover.StartPath();

        // Exact equality, with no frame run yet: a jump has to happen inside StartPath itself.
        Assert.Equal(onPathAtOnce, mover.Transform.Position == Square[2]);
        Assert.Equal(!onPathAtOnce, mover.IsApproaching);
        // Flying there takes 15 of these frames. After a jump all 25 go along the side, 5 m of its
        // 10 m, so both cases are still heading for waypoint 3.
        Run(rt, 25);
        // Either way it ends up following the square from the joining waypoint on.
        Assert.False(mover.IsApproaching);
        Assert.Equal(3, mover.CurrentIndex);
    }
}
