namespace Plinkara.Engine.UI;

/// <summary>
/// Listeners of a UI control (a button's click). A listener that throws is reported against the
/// control and the others still run. Listeners added or removed while it is raised take effect
/// from the next time.
/// </summary>
public sealed class UiEvent
{
    private readonly Component owner;
    private readonly List<Action> listeners = new();
    private Action[]? snapshot;

    internal UiEvent(Component owner) { this.owner = owner; }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) { listeners.Add(listener); snapshot = null; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var calls = snapshot ??= listeners.ToArray();
        foreach (var call in calls)
        {
            try { call(); }
            catch (Exception e) { owner.Runtime.ReportException(owner, e); }
        }
    }
}

/// <summary>Listeners of a UI control that passes a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly Component owner;
    private readonly List<Action<T>> listeners = new();
    private Action<T>[]? snapshot;

    internal UiEvent(Component owner) { this.owner = owner; }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) { listeners.Add(listener); snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        var calls = snapshot ??= listeners.ToArray();
        foreach (var call in calls)
        {
            try { call(value); }
            catch (Exception e) { owner.Runtime.ReportException(owner, e); }
        }
    }
}
