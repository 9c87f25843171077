/*
 * Checks the queue that brings work from other threads back to the thread that steps the frames.
 * Tests build a HeadlessHost and step it by hand, so the test thread plays the main thread and
 * queued work waits for a Step. Work enters through Post, Start, ContinueWith or an await inside
 * Update; the tests then compare thread ids, frame numbers and the queue's counters. Where the
 * arrival time of work from another thread is unknown, they poll with a five second limit instead
 * of counting frames.
 */
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;

namespace Plinkara.Engine.Tests.Core;

public class MainThreadQueueTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    /// <summary>Awaits a task the test completes from outside, from inside its per-frame call.</summary>
    private sealed class AwaitingComponent : Component
    {
        /// <summary>
        /// The option keeps SetResult from running the awaiting code inline on the completing
        /// thread, so the resume has to travel back by way of the queue.
        /// </summary>
        public readonly TaskCompletionSource<int> Source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// No managed thread has the id -1, so this value means "not resumed yet".
        /// </summary>
        public int ResumedOnThread = -1;
        public int Result;
        public int ResumedInFrame = -1;
        private bool waiting;

        public override void Update()
        {
            // Only the first Update starts a wait. A second wait would queue a second continuation
            // and break the test's check for exactly one pending item.
            if (waiting) return;
            waiting = true;
            // Update cannot await, so the task is dropped. Wait still runs synchronously up to its
            // await, which therefore captures the synchronization context in force during Update.
            _ = Wait();
        }

        private async Task Wait()
        {
            Result = await Source.Task;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Join makes the call synchronous: when it returns, the action has finished and its writes are
    /// visible to the test. An exception inside the action would be unhandled on that thread and
    /// end the test process.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving work on other threads
    /// up to five seconds of wall time to arrive.</summary>
    private static bool StepUntilArrived(HeadlessHost host, Func<bool> condition) =>
        SpinWait.SpinUntil(() =>
        {
            // SpinUntil evaluates this on the calling thread, so the frames run on the test
            // thread. At least one frame is stepped before the condition is first read.
            host.Step();
            return condition();
        }, 5000);

    [Fact]
    public void Post_FromAnotherThread_RunsOnTheFrameThreadAtTheNextFrame()
    {
        var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1, ranInFrame = -1;
        var clock = host.Runtime.Clock;
        // Uses up frame 1, so the posted action is expected in frame 2.
        host.Step();

        OnAnotherThread(() => host.Runtime.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = clock.FrameCount;
        }));

        // The posting thread has already been joined, so one pending item with ranOn still -1
        // shows that Post only queues.
        Assert.Equal(1, host.Runtime.MainThread.Pending);
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(2, ranInFrame);
        Assert.Equal(0, host.Runtime.MainThread.Pending);
    }

    [Fact]
    public void Drain_AContinuationThrows_ItIsLoggedAndTheRestAndTheFrameLoopCarryOn()
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        var counter = new GameObject(host.Runtime, "c").AddComponent<Counter>();
        var ran = new List<string>();
        var queue = host.Runtime.MainThread;
        queue.Post(() => ran.Add("first"));
        // The second argument labels the work in the log: the line reads label, "failed:",
        // exception type, then message.
        queue.Post(() => throw new InvalidOperationException("store went away"), "Review request");
        queue.Post(() => ran.Add("third"));

        host.Step(3);

        Assert.Equal(new[] { "first", "third" }, ran);
        // Three updates in three steps show that the frame in which the action threw still ran its
        // components.
        Assert.Equal(3, counter.Updates);
        Assert.Equal(1, queue.Failed);
        Assert.Equal(2, queue.Completed);
        Assert.Contains(host.Capture.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Review request failed: InvalidOperationException: store went away");
    }

    [Fact]
    public void Drain_WorkPostedWhileDraining_WaitsForTheNextFrame()
    {
        var host = new HeadlessHost();
        var queue = host.Runtime.MainThread;
        var frames = new List<int>();
        void Again()
        {
            frames.Add(host.Runtime.Clock.FrameCount);
            // Posts itself from inside the drain. If a drain also took work added while it ran,
            // the frames would read 1, 1, 1 instead of 1, 2, 3.
            if (frames.Count < 3) queue.Post(Again);
        }
        queue.Post(Again);

        host.Step(5);

        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void AwaitInAFrameCall_TaskCompletesOnAnotherThread_ResumesOnTheMainThreadInALaterFrame()
    {
        var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var waiter = new GameObject(host.Runtime, "w").AddComponent<AwaitingComponent>();
        // Frame 1 starts the wait and frame 2 passes with the task still open, so the resume
        // belongs to frame 3.
        host.Step(2);

        OnAnotherThread(() => waiter.Source.SetResult(42));
        // The continuation is queued, not run on the completing thread.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.MainThread.Pending == 1, 5000));
        Assert.Equal(-1, waiter.ResumedOnThread);

        host.Step();
        Assert.Equal(42, waiter.Result);
        Assert.Equal(mainThread, waiter.ResumedOnThread);
        Assert.Equal(3, waiter.ResumedInFrame);
    }

    [Fact]
    public void Start_AwaitsResumeOnTheMainThread_EvenWhenStartedOutsideAFrame()
    {
        var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var steps = new List<(string, int)>();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Start runs the operation on the calling thread up to its first unfinished await, so
        // "before" is recorded with no frame stepped.
        var task = host.Runtime.MainThread.Start(async () =>
        {
            steps.Add(("before", Environment.CurrentManagedThreadId));
            await gate.Task;
            steps.Add(("after gate", Environment.CurrentManagedThreadId));
            await Task.Run(() => Thread.Sleep(1));
            steps.Add(("after pool work", Environment.CurrentManagedThreadId));
        }, "Start-up");

        Assert.Equal(new[] { ("before", mainThread) }, steps);
        OnAnotherThread(gate.SetResult);
        // The operation has to come back twice, after the gate and after the pool work. How many
        // frames that takes depends on the pool, hence the polling.
        Assert.True(StepUntilArrived(host, () => task.IsCompleted));

        Assert.Equal(new[] { ("before", mainThread), ("after gate", mainThread), ("after pool work", mainThread) }, steps);
    }

    /// <summary>
    /// Held as delegates so that nothing runs until Start invokes them. The first is not async: it
    /// throws out of the call itself, before there is a task to fault.
    /// </summary>
    public static TheoryData<string, Func<Task>> FailingOperations => new()
    {
        { "throws before its first await", () => throw new IOException("disk gone") },
        { "throws after an await", async () => { await Task.Yield(); throw new IOException("disk gone"); } },
        { "faults on another thread", () => Task.Run(() => throw new IOException("disk gone")) },
    };

    [Theory]
    [MemberData(nameof(FailingOperations))]
    public void Start_OperationFails_IsLoggedAndNeverReachesTheCaller(string how, Func<Task> operation)
    {
        _ = how;
        var host = new HeadlessHost();
        var task = host.Runtime.MainThread.Start(operation, "Remote fetch");

        Assert.True(StepUntilArrived(host, () => host.Runtime.MainThread.Failed == 1));
        // The failure ends in the log and the Failed count; the returned task does not carry it.
        Assert.False(task.IsFaulted);
        Assert.Contains(host.Capture.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Remote fetch failed: IOException: disk gone");
    }

    [Fact]
    public void ContinueWith_RunsOnTheMainThreadAfterTheTaskFinishes()
    {
        var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int seen = 0, seenOn = -1;
        // This may finish before or after ContinueWith is called; the callback must run on the
        // main thread either way.
        var work = Task.Run(() => 7);
        host.Runtime.MainThread.ContinueWith(work, t =>
        {
            seen = t.Result;
            seenOn = Environment.CurrentManagedThreadId;
        }, "Dependency check");

        Assert.True(StepUntilArrived(host, () => seen != 0));
        Assert.Equal(7, seen);
        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void Frame_RestoresTheCallersSynchronizationContext()
    {
        var host = new HeadlessHost();
        // May be null; Assert.Same also accepts null on both sides.
        var outer = SynchronizationContext.Current;
        host.Step();
        Assert.Same(outer, SynchronizationContext.Current);
    }
}
