/*
 * Checks that suspending game time freezes everything that runs on it, while real time carries on.
 * `Make` builds a headless host with a `Probe` component that records fixed steps, delayed calls
 * and finished waits. The tests suspend and resume the clock with a holder object, step the host,
 * and compare. The last two cover the monotonic clocks used for real time.
 */
using System.Collections;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Tests.Core;

public class GameTimeSuspensionTests
{
    private sealed class Probe : Component
    {
        public int FixedSteps, Calls;
        public bool GameDone, RealDone;
        public override void FixedUpdate() => FixedSteps++;
        public void Fire() => Calls++;
        public IEnumerator GameWait() { yield return Wait.Seconds(1f); GameDone = true; }
        public IEnumerator RealWait() { yield return Wait.RealSeconds(1f); RealDone = true; }
    }

    private static (HeadlessHost host, Probe probe) Make()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var probe = new GameObject(host.Runtime, "probe").AddComponent<Probe>();
        // One frame is run first so that the probe is fully started before a test suspends the
        // clock.
        host.Step();
        return (host, probe);
    }

    [Fact]
    public void Suspended_GameTimeFixedStepsWaitsAndDelayedCallsHold_RealTimeRuns()
    {
        var (host, probe) = Make();
        var clock = host.Runtime.Clock;
        // The argument identifies who holds the suspension, and the same object has to be passed
        // to resume.
        clock.SuspendGameTime(this);
        double gameBefore = clock.TimeAsDouble;
        int stepsBefore = probe.FixedSteps;
        probe.StartRoutine(probe.GameWait());
        probe.StartRoutine(probe.RealWait());
        probe.Invoke(nameof(Probe.Fire), 0.5f);

        // Three seconds are plenty for the one-second real wait, so the game wait and the
        // half-second call can only be held back by the suspension.
        host.StepSeconds(3f);

        Assert.Equal(gameBefore, clock.TimeAsDouble);
        Assert.Equal(stepsBefore, probe.FixedSteps);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0f, clock.SmoothDeltaTime);
        Assert.False(probe.GameDone);
        Assert.Equal(0, probe.Calls);
        Assert.True(probe.RealDone);
        Assert.True(clock.GameTimeSuspended);

        clock.ResumeGameTime(this);
        // Both were started during the suspension, so their full 1 s and 0.5 s are counted from
        // here.
        host.StepSeconds(1.02f);

        Assert.True(probe.GameDone);
        Assert.Equal(1, probe.Calls);
        Assert.True(probe.FixedSteps >= stepsBefore + 50);
        Assert.Equal(0.02f, clock.SmoothDeltaTime, 4);
    }

    [Fact]
    public void Suspended_TimeScaleKeepsWhatTheGameWrites()
    {
        var (host, _) = Make();
        var clock = host.Runtime.Clock;
        clock.TimeScale = 0f;
        clock.SuspendGameTime(this);
        clock.TimeScale = 1f; // the game resumes its mission while the ad is up
        host.Step(10);
        // The suspension is kept apart from the time scale. A value written meanwhile is stored,
        // has no effect on the delta yet, and applies after resuming.
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0f, clock.DeltaTime);

        clock.ResumeGameTime(this);
        host.Step();
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(0.02f, clock.DeltaTime, 5);
    }

    [Fact]
    public void TwoHolders_TimeRunsOnlyWhenBothLetGo_SameHolderTwiceCountsOnce()
    {
        var (host, _) = Make();
        var clock = host.Runtime.Clock;
        object a = new(), b = new();
        clock.SuspendGameTime(a);
        clock.SuspendGameTime(a);
        clock.SuspendGameTime(b);

        // One resume releases this holder although it suspended twice, but the second holder still
        // keeps time stopped.
        clock.ResumeGameTime(a);
        host.Step();
        Assert.Equal(0f, clock.DeltaTime);

        clock.ResumeGameTime(b);
        host.Step();
        Assert.False(clock.GameTimeSuspended);
        Assert.True(clock.DeltaTime > 0f);
    }

    [Fact]
    public void HeadlessMonotonicClock_CountsEveryFrameInFull_EvenBeyondTheFrameCap()
    {
        var host = new HeadlessHost(frameSeconds: 2f); // far above the clock's 1/3 s cap
        // The monotonic clock counts 5 × 2 = 10 s. The capped clock gains at most 1/3 s a frame,
        // about 1.67 s in all, hence the limit of 2.
        host.Step(5);
        Assert.Equal(10.0, host.Runtime.Platform.Monotonic.Seconds, 6);
        Assert.True(host.Runtime.Clock.UnscaledTimeAsDouble < 2.0);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.PositiveInfinity)]
    public void ManualMonotonicClock_NeverGoesBackOrBreaks(double amount)
    {
        var clock = new ManualMonotonicClock();
        clock.Advance(5);
        // Negative, infinite and not-a-number amounts are ignored, so the clock stays at 5.
        clock.Advance(amount);
        Assert.Equal(5.0, clock.Seconds);
    }
}
