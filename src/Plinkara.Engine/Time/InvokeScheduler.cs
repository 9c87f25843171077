using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plinkara.Engine;

/// <summary>
/// Calls by operation name after a delay in game time (the scene hand-over, a reload retry).
/// The method is looked up once per type and name; an unknown name is logged, never thrown.
/// </summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> methods = new();
    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    public InvokeScheduler(Runtime runtime) { this.runtime = runtime; }

    public void Schedule(Component target, string method, float delay, float repeat)
    {
        var call = methods.GetOrAdd((target.GetType(), method), static key => Bind(key.Item1, key.Item2));
        if (call == null)
        {
            runtime.Log.Error($"{target.GetType().Name} has no parameterless method '{method}' to call later");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Call = call, Due = runtime.Clock.TimeAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    // Component types keep their methods (see Component); the walk up its bases stays within them.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component and every type derived from it keep their methods.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component and every type derived from it keep their methods.")]
    private static Action<Component>? Bind(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m == null) continue;
            return c => m.Invoke(c, null);
        }
        return null;
    }

    public bool IsPending(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Game seconds until the earliest pending call of <paramref name="method"/>, or null when none is pending.</summary>
    public double? Remaining(Component target, string method)
    {
        double? best = null;
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && e.Method == method && (best == null || e.Due < best)) best = e.Due;
        return best == null ? null : Math.Max(0.0, best.Value - runtime.Clock.TimeAsDouble);
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public void CancelAll(GameObject go)
    {
        foreach (var e in entries) if (e.Target.GameObject == go) e.Cancelled = true;
    }

    public void Tick()
    {
        if (entries.Count == 0) return;
        double now = runtime.Clock.TimeAsDouble + Clock.Tolerance;
        due.Clear();
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now) due.Add(e);
        // Earliest first, so two calls due in one frame run in the order they were meant to.
        if (due.Count > 1) due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            try { e.Call(e.Target); }
            catch (TargetInvocationException ex) { runtime.ReportException(e.Target, ex.InnerException ?? ex); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
