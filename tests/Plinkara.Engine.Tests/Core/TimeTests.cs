/*
 * Covers game time and what hangs on it: routine waits, fixed steps, the longest frame allowed and
 * delayed calls by name. Small components count what happens to them while a headless host is
 * stepped by a set number of frames or seconds. A default frame is 0.02 s, so 50 frames make one
 * second, and the expected counts follow from that.
 */
using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;

namespace Plinkara.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Waiter : Component
    {
        public bool GameDone, RealDone;
        public int Frames;
        public IEnumerator GameWait() { yield return Wait.Seconds(1f); GameDone = true; }
        public IEnumerator RealWait() { yield return Wait.RealSeconds(1f); RealDone = true; }
        /// <summary>
        /// Counts its resumes and has no end of its own, so only the runtime can stop it.
        /// </summary>
        public IEnumerator FrameWait() { while (true) { Frames++; yield return null; } }
    }

    private sealed class Fixed : Component
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Reads the delta inside the fixed step, where it must be the 0.02 s step and not the
        /// length of the frame.
        /// </summary>
        public override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    private sealed class Delayed : Component
    {
        public int Calls;
        public void Fire() => Calls++;
    }

    [Fact]
    public void AtTimeScaleZero_GameWaitHolds_RealWaitRuns()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var w = new GameObject(host.Runtime, "w").AddComponent<Waiter>();
        // With scaled time standing still, two seconds of frames finish the real wait but leave
        // the game wait where it was.
        host.Runtime.Clock.TimeScale = 0f;
        w.StartRoutine(w.GameWait());
        w.StartRoutine(w.RealWait());
        host.StepSeconds(2f);
        Assert.False(w.GameDone);
        Assert.True(w.RealDone);
        host.Runtime.Clock.TimeScale = 1f;
        // One 0.02 s frame more than the wait needs.
        host.StepSeconds(1.02f);
        Assert.True(w.GameDone);
    }

    [Fact]
    public void GameWait_ResumesAfterItsSeconds_NotBefore()
    {
        var host = new HeadlessHost();
        var w = new GameObject(host.Runtime, "w").AddComponent<Waiter>();
        w.StartRoutine(w.GameWait());
        // 49 frames of 0.02 s are 0.98 s, just short of the wait; the fiftieth completes it.
        host.Step(49);
        Assert.False(w.GameDone);
        host.Step(1);
        Assert.True(w.GameDone);
    }

    [Fact]
    public void Routine_EndsWithItsObject()
    {
        var host = new HeadlessHost();
        var w = new GameObject(host.Runtime, "w").AddComponent<Waiter>();
        var r = w.StartRoutine(w.FrameWait());
        host.Step(3);
        Assert.Equal(4, w.Frames); // first run at start, then one per frame
        // Deactivating the object ends the routine for good: the count stays at 4 and the handle
        // reads done.
        w.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(4, w.Frames);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(0.02f, 1f, 10, 10)]   // one step a frame
    [InlineData(0.01f, 1f, 10, 5)]    // steps carried over two frames
    [InlineData(0.05f, 1f, 4, 10)]    // two or three steps a frame
    [InlineData(0.02f, 0f, 10, 0)]    // paused: no physics
    [InlineData(0.3f, 1f, 1, 8)]      // a long frame is capped at eight steps
    public void FixedSteps_FollowTheAccumulator(float frame, float scale, int frames, int expectedSteps)
    {
        // Expected steps are frame length times scale times frames, divided by 0.02: 0.05 × 4 /
        // 0.02 = 10. The 0.3 s frame would give 15 and is held to 8.
        var host = new HeadlessHost(frameSeconds: frame);
        var f = new GameObject(host.Runtime, "f").AddComponent<Fixed>();
        host.Runtime.Clock.TimeScale = scale;
        host.Step(frames);
        Assert.Equal(expectedSteps, f.Steps);
        // The paused row runs no fixed step, so SeenDelta keeps its initial 0 there.
        if (expectedSteps > 0) Assert.Equal(0.02f, f.SeenDelta);
    }

    [Fact]
    public void LongFrame_IsCappedAtTheMaximumDelta()
    {
        var host = new HeadlessHost(frameSeconds: 5f);
        host.Step();
        Assert.Equal(1f / 3f, host.Runtime.Clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Invoke_ByName_IsPendingUntilDue_AndCanBeCancelled()
    {
        var host = new HeadlessHost();
        var d = new GameObject(host.Runtime, "d").AddComponent<Delayed>();
        d.Invoke(nameof(Delayed.Fire), 0.5f);
        Assert.True(d.IsInvoking(nameof(Delayed.Fire)));
        // 25 frames of 0.02 s reach the half second exactly.
        host.Step(25);
        Assert.Equal(1, d.Calls);
        Assert.False(d.IsInvoking(nameof(Delayed.Fire)));
        d.Invoke(nameof(Delayed.Fire), 0.5f);
        d.CancelInvoke(nameof(Delayed.Fire));
        // Goes five frames past the time the cancelled call was due.
        host.Step(30);
        Assert.Equal(1, d.Calls);
    }

    [Fact]
    public void Invoke_UnknownMethod_IsLoggedNotThrown()
    {
        var host = new HeadlessHost();
        var d = new GameObject(host.Runtime, "d").AddComponent<Delayed>();
        d.Invoke("NoSuchMethod", 0.1f);
        // No frame has been stepped: the bad name is reported by Invoke itself, and nothing is
        // left pending.
        Assert.True(host.Capture.Contains("NoSuchMethod"));
        Assert.False(d.IsInvoking());
    }
}
