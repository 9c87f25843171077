/*
 * Drives iterator-based timed steps for components. Start runs a step at once up to its first wait
 * and parks it in a list of new steps; Tick takes those in, checks each step's wait and advances
 * the ones that are ready. Advance is the shared core: it runs the iterator and stores the next
 * wait in the Routine's fields, which Ready reads on later ticks. Stopping only sets IsDone, and
 * Tick drops finished steps at its end.
 */
using System.Collections;

namespace Plinkara.Engine;

/// <summary>A running timed step. <see cref="IsDone"/> once it finished or was stopped.</summary>
public sealed class Routine
{
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component owner = null!;
    /// <summary>
    /// Negative infinity means no time wait, since no clock reading is below it.
    /// </summary>
    internal double resumeGameTime = double.NegativeInfinity, resumeRealTime = double.NegativeInfinity;
    internal Func<bool>? until;
    internal Routine? awaiting;
    internal int startedFrame;

    public bool IsDone { get; internal set; }
    public Component Owner => owner;
}

/// <summary>Runs timed steps after the per-frame calls, each until its next wait.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = new();
    private readonly List<Routine> added = new();

    public RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => running.Count + added.Count;

    public Routine Start(Component owner, IEnumerator routine)
    {
        var r = new Routine { owner = owner, startedFrame = runtime.Clock.FrameCount };
        r.stack.Push(routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            r.IsDone = true;
            runtime.Log.Warning($"timed step not started: '{owner.GameObject.Name}' is inactive");
            return r;
        }
        Advance(r);
        // Goes to the separate list because Start may be called from a step that Tick is
        // advancing; running must not grow during that loop.
        if (!r.IsDone) added.Add(r);
        return r;
    }

    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.owner == owner) r.IsDone = true;
        foreach (var r in added) if (r.owner == owner) r.IsDone = true;
    }

    public void StopAll(GameObject go)
    {
        foreach (var r in running) if (r.owner.GameObject == go) r.IsDone = true;
        foreach (var r in added) if (r.owner.GameObject == go) r.IsDone = true;
    }

    public void Tick()
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        var clock = runtime.Clock;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.startedFrame == clock.FrameCount) continue; // began this frame: its first wait counts from now
            if (!Ready(r, clock)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => r.IsDone);
    }

    private static bool Ready(Routine r, Clock clock)
    {
        // Frame deltas are floats: 50 frames of 0.02 s sum to a hair under 1 s, which must still count.
        if (clock.TimeAsDouble < r.resumeGameTime - Clock.Tolerance) return false;
        if (clock.UnscaledTimeAsDouble < r.resumeRealTime - Clock.Tolerance) return false;
        // A step that was stopped or threw also counts as done, so its waiter resumes. If the
        // awaited step sits later in the list, the waiter resumes one tick later.
        if (r.awaiting != null && !r.awaiting.IsDone) return false;
        if (r.until != null && !r.until()) return false;
        return true;
    }

    private void Advance(Routine r)
    {
        r.resumeGameTime = r.resumeRealTime = double.NegativeInfinity;
        r.until = null;
        r.awaiting = null;
        while (r.stack.Count > 0)
        {
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                // Ends the whole stack: outer iterators don't resume after a nested one throws.
                r.IsDone = true;
                runtime.ReportException(r.owner, e);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            // The outer iterator carries on in this same call, without losing a frame.
            if (!more) { r.stack.Pop(); continue; }
            switch (it.Current)
            {
                case null: return;
                // Counted from the current clock, not the previous deadline: at 2.0 s, a 1.5 s
                // wait ends at 3.5 s.
                case WaitSeconds w: r.resumeGameTime = runtime.Clock.TimeAsDouble + w.Seconds; return;
                case WaitRealSeconds w: r.resumeRealTime = runtime.Clock.UnscaledTimeAsDouble + w.Seconds; return;
                // A condition that already holds costs no frame; otherwise Ready polls it once per
                // tick.
                case WaitUntil w: if (w.Condition()) continue; r.until = w.Condition; return;
                case Routine other: if (other.IsDone) continue; r.awaiting = other; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: return; // anything else waits one frame
            }
        }
        r.IsDone = true;
    }
}
