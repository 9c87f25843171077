using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine;

/// <summary>
/// Work handed back to the game's main thread. Services finish their asynchronous steps (a file
/// read, a web request, a database write) wherever they like and post what comes next here; the
/// runtime drains the queue once per frame, before the start and per-frame calls, so game state is
/// only ever touched on the main thread and no component needs a lock.
/// <para>
/// <see cref="Post(Action, string?)"/> may be called from any thread. Work posted while the queue
/// drains runs in the next frame, so a continuation that posts again cannot stall a frame. A
/// continuation that throws is logged and the rest of the queue still runs; the frame loop never
/// sees the exception.
/// </para>
/// </summary>
public sealed class MainThreadQueue
{
    private readonly struct WorkItem
    {
        public WorkItem(SendOrPostCallback callback, object? state, string? what)
        {
            Callback = callback;
            State = state;
            What = what;
        }

        public readonly SendOrPostCallback Callback;
        public readonly object? State;
        public readonly string? What;
    }

    private static readonly SendOrPostCallback RunAction = static state => ((Action)state!)();

    private readonly object gate = new();
    private readonly DebugLog log;
    private List<WorkItem> incoming = new();
    private List<WorkItem> running = new();
    private int mainThreadId = -1;

    public MainThreadQueue(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Context = new MainThreadSynchronizationContext(this);
    }

    /// <summary>A synchronization context whose continuations come back through this queue. The
    /// runtime installs it while a frame runs, so an <c>await</c> inside a component resumes on the
    /// main thread in a later frame.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Items waiting for the next drain.</summary>
    public int Pending
    {
        get { lock (gate) return incoming.Count; }
    }

    /// <summary>Continuations that have run since the runtime started.</summary>
    public long Completed { get; private set; }

    /// <summary>Continuations that threw (and were logged) since the runtime started.</summary>
    public long Failed { get; private set; }

    /// <summary>True on the thread that drains the queue (before the first drain: on any thread).</summary>
    public bool IsMainThread => mainThreadId < 0 || mainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Queues <paramref name="action"/> for the next drain. Safe from any thread.
    /// <paramref name="what"/> names the work in the log line should it throw.</summary>
    public void Post(Action action, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(RunAction, action, what);
    }

    /// <summary>Queues <paramref name="callback"/> with its state for the next drain. Safe from any thread.</summary>
    public void Post(SendOrPostCallback callback, object? state, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate) incoming.Add(new WorkItem(callback, state, what));
    }

    /// <summary>
    /// Starts an asynchronous operation with this queue's context installed, so each of its awaits
    /// resumes on the main thread. The part before its first await runs now. Whatever it throws,
    /// synchronously or later, is logged under <paramref name="what"/>; nothing reaches the caller.
    /// </summary>
    /// <returns>The operation's task, which never faults.</returns>
    public Task Start(Func<Task> operation, string what)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Task task;
        try
        {
            task = operation();
        }
        catch (Exception e)
        {
            Report(what, e);
            return Task.CompletedTask;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return task.IsCompletedSuccessfully ? task : Observe(task, what);
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/>
    /// has finished (in whatever way: the continuation looks at the task). A throwing continuation is
    /// logged under <paramref name="what"/>.</summary>
    public void ContinueWith<T>(Task<T> task, Action<Task<T>> continuation, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(
            static (t, s) =>
            {
                var (queue, next, label) = ((MainThreadQueue, Action<Task<T>>, string))s!;
                queue.Post(() => next(t), label);
            },
            (this, continuation, what),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueWith{T}(Task{T}, Action{Task{T}}, string)"/>
    public void ContinueWith(Task task, Action<Task> continuation, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(
            static (t, s) =>
            {
                var (queue, next, label) = ((MainThreadQueue, Action<Task>, string))s!;
                queue.Post(() => next(t), label);
            },
            (this, continuation, what),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Runs everything posted before this call; called by the runtime once per frame.</summary>
    internal void Drain()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        List<WorkItem> batch;
        lock (gate)
        {
            if (incoming.Count == 0) return;
            batch = incoming;
            incoming = running;
            running = batch;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var item = batch[i];
            try
            {
                item.Callback(item.State);
                Completed++;
            }
            catch (Exception e)
            {
                Report(item.What ?? "main-thread continuation", e);
            }
        }
        batch.Clear();
    }

    private async Task Observe(Task task, string what)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Reported through the queue so the line lands in frame order with the rest.
            Post(() => Report(what, e), what);
        }
    }

    private void Report(string what, Exception e)
    {
        Failed++;
        log.Error($"{what} failed: {e.GetType().Name}: {e.Message}");
    }

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        private readonly MainThreadQueue queue;

        public MainThreadSynchronizationContext(MainThreadQueue queue) { this.queue = queue; }

        public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (!queue.IsMainThread)
                throw new NotSupportedException("work is sent to the main thread with Post, never waited for");
            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
