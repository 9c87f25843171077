namespace Plinkara.Engine;

/// <summary>
/// Activation, enabling, start and destruction of components, and the per-call lists the frame
/// loop walks. Objects built while activation is suspended (a scene or a template being built)
/// wake together when it resumes, so their fields are configured before their first call.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    internal readonly PhaseList[] phases = new PhaseList[PhaseList.PhaseCount];
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<GameObject> pendingActivation = new();
    private readonly List<Component> waking = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    // Snapshots of the waking and activation lists, reused: a wake can make objects that wake in turn.
    private readonly Stack<List<Component>> componentBatches = new();
    private readonly Stack<List<GameObject>> objectBatches = new();
    private int suspend;
    private uint sequence;

    public Lifecycle(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < phases.Length; i++) phases[i] = new PhaseList((Phase)i);
    }

    public PhaseList this[Phase p] => phases[(int)p];
    public bool Suspended => suspend > 0;

    public void Suspend() => suspend++;

    public void Resume()
    {
        if (--suspend > 0) return;
        if (pendingActivation.Count == 0) return;
        var batch = objectBatches.Count > 0 ? objectBatches.Pop() : new List<GameObject>();
        batch.AddRange(pendingActivation);
        pendingActivation.Clear();
        try
        {
            // One batch for everything that was held back, so execution order spans the whole scene.
            for (int i = 0; i < batch.Count; i++)
            {
                var go = batch[i];
                if (WantsActive(go) && !go.activeInHierarchy) SetHierarchyActive(go, true);
            }
        }
        finally
        {
            batch.Clear();
            objectBatches.Push(batch);
        }
        FlushWaking();
    }

    private bool WantsActive(GameObject go)
    {
        if (go.destroyed || !go.activeSelf) return false;
        var p = go.Transform.Parent;
        return p == null ? go.Scene.IsLive : p.GameObject.activeInHierarchy;
    }

    /// <summary>Brings an object and its children in line with their active flags.</summary>
    public void RefreshObject(GameObject go)
    {
        bool want = WantsActive(go);
        if (want == go.activeInHierarchy) return;
        if (want && suspend > 0)
        {
            if (!pendingActivation.Contains(go)) pendingActivation.Add(go);
            return;
        }
        bool outer = waking.Count == 0;
        SetHierarchyActive(go, want);
        if (outer) FlushWaking();
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        if (WantsActive(go) != active) return;
        if (go.activeInHierarchy == active) return;
        go.activeInHierarchy = active;
        if (active)
        {
            foreach (var c in go.components) if (!c.destroyed) waking.Add(c);
        }
        else
        {
            runtime.Routines.StopAll(go);
            foreach (var c in go.components) SetLive(c, false);
        }
        foreach (var child in go.Transform.children) SetHierarchyActive(child.GameObject, active);
    }

    /// <summary>Wakes the gathered components in execution order: each gets its creation call, then
    /// its enabling call, before the next one wakes.</summary>
    private void FlushWaking()
    {
        if (waking.Count == 0) return;
        var batch = componentBatches.Count > 0 ? componentBatches.Pop() : new List<Component>();
        batch.AddRange(waking);
        waking.Clear();
        try
        {
            batch.Sort(static (a, b) => a.Info.Order.CompareTo(b.Info.Order));
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed || !c.GameObject.activeInHierarchy) continue;
                if (!c.awoken)
                {
                    c.awoken = true;
                    runtime.Guard(c, static x => x.Awake());
                }
                if (c.Enabled && !c.destroyed && c.GameObject.activeInHierarchy) SetLive(c, true);
            }
        }
        finally
        {
            batch.Clear();
            componentBatches.Push(batch);
        }
    }

    public void ComponentAdded(Component c)
    {
        c.SortKey = ((long)c.Info.Order << 32) + sequence++;
        if (!c.GameObject.activeInHierarchy) return;
        waking.Add(c);
        FlushWaking();
    }

    public void RefreshComponent(Component c)
    {
        if (c.destroyed || !c.GameObject.activeInHierarchy || !c.awoken) return;
        SetLive(c, c.Enabled);
    }

    private void SetLive(Component c, bool live)
    {
        if (c.live == live) return;
        c.live = live;
        if (live)
        {
            runtime.Guard(c, static x => x.OnEnable());
            if (!c.live) return; // disabled itself while enabling
            if (c.started) Join(c);
            else if (!c.pendingStart) { c.pendingStart = true; pendingStarts.Add(c); }
        }
        else
        {
            Leave(c);
            runtime.Guard(c, static x => x.OnDisable());
        }
    }

    private void Join(Component c)
    {
        var info = c.Info;
        if (info.HasUpdate) this[Phase.Update].Add(c);
        if (info.HasLateUpdate) this[Phase.LateUpdate].Add(c);
        if (info.HasFixedUpdate) this[Phase.FixedUpdate].Add(c);
        if (info.HasFocus) this[Phase.Focus].Add(c);
        if (info.HasGui) this[Phase.Gui].Add(c);
    }

    private void Leave(Component c)
    {
        for (int i = 0; i < PhaseList.PhaseCount; i++)
            if (c.phaseSlots[i] != -1) phases[i].Remove(c);
    }

    /// <summary>Runs start calls that are due, in execution order, then lets those components join
    /// the per-call lists. Starts that add components run those starts too.</summary>
    public void RunStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            startBatch.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
            foreach (var c in startBatch)
            {
                c.pendingStart = false;
                if (!c.live || c.started) continue;
                c.started = true;
                runtime.Guard(c, static x => x.Start());
                if (c.live) Join(c);
            }
        }
        startBatch.Clear();
    }

    public void QueueDestroy(GameObject go)
    {
        if (go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys what was queued this frame (and anything queued while doing so).</summary>
    public void FlushDestroys()
    {
        while (componentDestroyQueue.Count > 0)
        {
            var c = componentDestroyQueue[^1];
            componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
            DestroyComponent(c);
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Destroys at once; used by scene unloads and the end of the frame.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first, so a parent's destruction call can still see a consistent tree above it.
        for (int i = go.Transform.children.Count - 1; i >= 0; i--) DestroyNow(go.Transform.children[i].GameObject);
        if (go.activeInHierarchy)
        {
            go.activeInHierarchy = false;
            runtime.Routines.StopAll(go);
            foreach (var c in go.components) SetLive(c, false);
        }
        foreach (var c in go.components) DestroyComponentCore(c);
        go.destroyed = true;
        runtime.Invokes.CancelAll(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else go.Scene.RemoveRoot(go);
        runtime.ObjectDestroyed(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        SetLive(c, false);
        DestroyComponentCore(c);
        c.GameObject.components.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.destroyed) return;
        Leave(c);
        c.live = false;
        c.destroyed = true;
        if (c.awoken) runtime.Guard(c, static x => x.OnDestroy());
        runtime.Invokes.Cancel(c, null);
        runtime.Routines.StopAll(c);
        runtime.ComponentDestroyed(c);
    }

    public void FlushPhases()
    {
        foreach (var p in phases) p.Flush();
    }
}
