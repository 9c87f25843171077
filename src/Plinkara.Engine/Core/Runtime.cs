using System.Numerics;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Input;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Scenes;
using Plinkara.Engine.Settings;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;

namespace Plinkara.Engine;

public sealed class RuntimeOptions
{
    public DebugLog? Log { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    public PlatformServices? Platform { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>Tests want a failing component to fail the test; the game logs and carries on.</summary>
    public bool ThrowOnComponentException { get; init; }
}

/// <summary>
/// One running game: its clock, scenes, objects, physics, input, audio, UI, preferences and
/// log. Hosts call <see cref="Frame"/> once per frame; that is the whole frame loop:
/// input → focus → main-thread continuations → starts → fixed steps (fixed calls, physics, trigger and contact calls) → per-frame
/// calls → timed steps and delayed calls → late calls → audio and UI → destruction → scene loads.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<(GameObject obj, double due)> delayedDestroys = new();
    private int focusChange; // 0 none, 1 gained, 2 lost

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new DebugLog();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Platform = options.Platform ?? PlatformServices.CreateHeadless(Log);
        Random = new GameRandom(options.Seed);
        ThrowOnComponentException = options.ThrowOnComponentException;
        Clock = new Clock();
        MainThread = new MainThreadQueue(Log);
        Services = new ServiceRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        UI = new UiSystem(this);
        Notices = new PlayerNotices(this);
        Gui = new ImmediateGui();
        settings = new MemorySettings(this);
        current ??= this;
    }

    /// <summary>The runtime whose frame runs on this thread (the last one made, between frames).</summary>
    public static Runtime? Current => current;

    public Clock Clock { get; }
    /// <summary>Where services hand their continuations back to the main thread; drained once a frame.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>The outside services of this run, registered by the host.</summary>
    public ServiceRegistry Services { get; }
    public DebugLog Log { get; }
    public IPreferenceStore Preferences { get; }
    public PlatformServices Platform { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public PhysicsWorld Physics { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public UiSystem UI { get; }
    /// <summary>Messages the player must see whatever screen is up.</summary>
    public PlayerNotices Notices { get; }
    /// <summary>The player's settings: in memory until the host sets its own.</summary>
    public IGameSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IGameSettings settings;

    /// <summary>What the OnGUI calls of the last <see cref="DrawGui"/> drew.</summary>
    public ImmediateGui Gui { get; }
    public bool ThrowOnComponentException { get; set; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Makes this runtime the one that <c>new GameObject(name)</c> uses on this thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>.</summary>
    public void Frame(float realDeltaSeconds)
    {
        current = this;
        // Awaits inside the frame's calls resume through the queue, on this thread.
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { RunFrame(realDeltaSeconds); }
        finally { SynchronizationContext.SetSynchronizationContext(outerContext); }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        DeliverFocus();
        MainThread.Drain();
        Preferences.Update(Clock.UnscaledTimeAsDouble);
        Lifecycle.RunStarts();

        int steps = Clock.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunStarts();
                RunPhase(Phase.FixedUpdate);
                Physics.Step(Clock.FixedDeltaTime);
                Clock.AdvanceFixed();
            }
            finally { Clock.InFixedStep = false; }
        }

        Lifecycle.RunStarts();
        RunPhase(Phase.Update);
        Routines.Tick();
        Invokes.Tick();
        TickDelayedDestroys();
        // Fast movers moved this frame: what they passed through is heard before the next frame.
        Physics.SweepMovers();
        Lifecycle.RunStarts();
        RunPhase(Phase.LateUpdate);
        Audio.Update();
        Notices.Update();
        UI.Update();
        Lifecycle.FlushDestroys();
        Scenes.ProcessLoads();
        Lifecycle.FlushDestroys();
        Input.EndFrame();
    }

    /// <summary>Immediate-mode UI calls, which fill <see cref="Gui"/>; the desktop host runs this
    /// after drawing the scene and the UI, then draws what they listed.</summary>
    public void DrawGui()
    {
        Gui.Begin();
        RunPhase(Phase.Gui);
    }

    // Each kind of call is a struct whose static method the JIT specialises RunPhase for, so the
    // dispatch stays one plain virtual call per component with one loop written once.
    private interface IPhaseCall { static abstract void Call(Component c); }
    private struct UpdateCall : IPhaseCall { public static void Call(Component c) => c.Update(); }
    private struct LateUpdateCall : IPhaseCall { public static void Call(Component c) => c.LateUpdate(); }
    private struct FixedUpdateCall : IPhaseCall { public static void Call(Component c) => c.FixedUpdate(); }
    private struct GuiCall : IPhaseCall { public static void Call(Component c) => c.OnGUI(); }

    private void RunPhase(Phase phase)
    {
        switch (phase)
        {
            case Phase.Update: RunPhase<UpdateCall>(phase); break;
            case Phase.LateUpdate: RunPhase<LateUpdateCall>(phase); break;
            case Phase.FixedUpdate: RunPhase<FixedUpdateCall>(phase); break;
            case Phase.Gui: RunPhase<GuiCall>(phase); break;
        }
    }

    private void RunPhase<TCall>(Phase phase) where TCall : struct, IPhaseCall
    {
        var list = Lifecycle[phase];
        list.Flush();
        var items = list.Items;
        int n = list.Count;
        int i = 0;
        // The try stays outside the loop so the loop itself is as tight as a plain one; after an
        // exception the pass resumes with the next component.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c != null) TCall.Call(c);
                }
            }
            catch (Exception e)
            {
                var c = items[i];
                i++;
                if (c != null) ReportException(c, e);
            }
        }
    }

    internal void RunUpdatePhaseForBenchmark() => RunPhase<UpdateCall>(Phase.Update);

    /// <summary>Focus lost or gained; delivered to components at the start of the next frame.</summary>
    public void SetFocus(bool hasFocus)
    {
        Platform.HasFocus = hasFocus;
        focusChange = hasFocus ? 1 : 2;
    }

    private void DeliverFocus()
    {
        if (focusChange == 0) return;
        bool has = focusChange == 1;
        focusChange = 0;
        var list = Lifecycle[Phase.Focus];
        list.Flush();
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try { c.OnApplicationFocus(has); }
            catch (Exception e) { ReportException(c, e); }
        }
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, e); }
    }

    internal void ReportException(Component c, Exception e)
    {
        Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e.GetType().Name}: {e.Message}");
        if (ThrowOnComponentException) throw new ComponentException(c, e);
    }

    // --- objects ------------------------------------------------------------------------------

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        current = this;
        Lifecycle.Suspend();
        GameObject go;
        try
        {
            go = template.Build(this);
            if (parent != null) go.Transform.SetParent(parent, false);
        }
        finally { Lifecycle.Resume(); }
        return go;
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        current = this;
        Lifecycle.Suspend();
        GameObject go;
        try
        {
            go = template.Build(this);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally { Lifecycle.Resume(); }
        return go;
    }

    /// <summary>Builds several objects whose components must be configured before they wake.</summary>
    public void Build(Action build)
    {
        current = this;
        Lifecycle.Suspend();
        try { build(); }
        finally { Lifecycle.Resume(); }
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after
    /// <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delaySeconds > 0f) delayedDestroys.Add((obj, Clock.TimeAsDouble + delaySeconds));
        else Lifecycle.QueueDestroy(obj);
    }

    public void Destroy(Component component) => Lifecycle.QueueDestroy(component);

    private void TickDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Clock.TimeAsDouble + Clock.Tolerance;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroys[i];
            if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (due > now) continue;
            delayedDestroys.RemoveAt(i);
            Lifecycle.QueueDestroy(obj);
        }
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    /// <summary>The first active object with the name, in the active scene, then among persistent objects.</summary>
    public GameObject? Find(string name) => Scenes.ActiveScene.Find(name) ?? Scenes.Persistent.Find(name);

    public GameObject? FindIncludingInactive(string name) =>
        Scenes.ActiveScene.Find(name, true) ?? Scenes.Persistent.Find(name, true);

    public T? FindObjectOfType<T>() where T : class
    {
        var list = new List<T>(1);
        Scenes.ActiveScene.FindObjectsOfType(list);
        if (list.Count == 0) Scenes.Persistent.FindObjectsOfType(list);
        return list.Count > 0 ? list[0] : null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Scenes.ActiveScene.FindObjectsOfType(list, includeInactive);
        Scenes.Persistent.FindObjectsOfType(list, includeInactive);
        return list;
    }

    public GameObject? FindWithTag(string tag)
    {
        var list = new List<GameObject>(1);
        Scenes.ActiveScene.FindWithTag(tag, list);
        if (list.Count == 0) Scenes.Persistent.FindWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Hooks for subsystems that keep per-object state.</summary>
    internal event Action<GameObject>? ObjectDestroyedEvent;
    internal event Action<Component>? ComponentDestroyedEvent;
    internal event Action<Scene>? SceneActivatedEvent;
    internal void ObjectDestroyed(GameObject go) => ObjectDestroyedEvent?.Invoke(go);
    internal void ComponentDestroyed(Component c) => ComponentDestroyedEvent?.Invoke(c);
    internal void SceneActivated(Scene s)
    {
        // A scene change is a natural point to catch up on writes that are waiting to be retried.
        Preferences.Flush();
        SceneActivatedEvent?.Invoke(s);
    }
}

/// <summary>A component's call threw; raised only when the runtime is told to throw.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(Component c, Exception inner)
        : base($"{c.GetType().Name} on '{c.GameObject.Name}' threw: {inner.Message}", inner) { Component = c; }
    public Component Component { get; }
}
