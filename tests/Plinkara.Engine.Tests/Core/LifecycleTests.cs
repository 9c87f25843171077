/*
 * Pins down the order in which components are woken, enabled, started, updated, disabled and
 * destroyed. `Recorder` components write each callback as "id.method" into a `CallLog` shared by
 * the objects of a test, and most tests compare the whole list, so a missing, extra or misplaced
 * call fails. Objects are mostly created inside `Build` or a scene, which holds back waking until
 * the callback ends and leaves time to set fields. Small private components cover exceptions,
 * spawning during an update, nested builds and allocation.
 */
using System.Collections;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;

namespace Plinkara.Engine.Tests.Core;

public sealed class CallLog
{
    public readonly List<string> Calls = new();
    public void Add(string s) => Calls.Add(s);
}

public class Recorder : Component
{
    /// <summary>
    /// Must be set before the first callback, since each callback writes to it. Creating the
    /// recorder inside `Build` makes that possible.
    /// </summary>
    public CallLog Log = null!;
    public string Id = "";
    public override void Awake() => Log.Add($"{Id}.Awake");
    public override void OnEnable() => Log.Add($"{Id}.OnEnable");
    public override void Start() => Log.Add($"{Id}.Start");
    public override void Update() => Log.Add($"{Id}.Update");
    public override void OnDisable() => Log.Add($"{Id}.OnDisable");
    public override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
}

/// <summary>
/// Higher numbers run later: this type comes after plain recorders, which carry no number, and
/// those come after the type at -100.
/// </summary>
[ExecutionOrder(100)]
public sealed class LateRecorder : Recorder { }

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder { }

public class LifecycleTests
{
    private static HeadlessHost NewHost() => new(new RuntimeOptions { ThrowOnComponentException = true });

    [Fact]
    public void SceneLoad_EveryCreationBeforeAnyStart_StartBeforeFirstUpdate()
    {
        var host = NewHost();
        var log = new CallLog();
        host.Runtime.Scenes.Add("S", rt =>
        {
            var a = new GameObject(rt, "a").AddComponent<Recorder>(); a.Log = log; a.Id = "a";
            var b = new GameObject(rt, "b").AddComponent<Recorder>(); b.Log = log; b.Id = "b";
        });
        Assert.True(host.LoadScene("S"));
        host.Step();
        // Waking and enabling happen together for one object before the next is woken, whereas
        // starting waits until the whole scene exists. An object's `Start` can therefore rely on
        // the others being awake.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, log.Calls);
    }

    [Fact]
    public void ExecutionOrder_OrdersStartAndUpdateAcrossTypes_RegardlessOfCreationOrder()
    {
        var host = NewHost();
        var log = new CallLog();
        host.Runtime.Build(() =>
        {
            // The objects are created in the reverse of the expected order, so creation order
            // alone could not pass the test.
            var late = new GameObject(host.Runtime, "late").AddComponent<LateRecorder>(); late.Log = log; late.Id = "late";
            var mid = new GameObject(host.Runtime, "mid").AddComponent<Recorder>(); mid.Log = log; mid.Id = "mid";
            var early = new GameObject(host.Runtime, "early").AddComponent<EarlyRecorder>(); early.Log = log; early.Id = "early";
        });
        // Waking and enabling were already logged when the build ended. Clearing them leaves only
        // the start and update calls to compare.
        log.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "early.Start", "mid.Start", "late.Start", "early.Update", "mid.Update", "late.Update" }, log.Calls);
    }

    [Fact]
    public void Build_FieldsAreSetBeforeAwake()
    {
        var host = NewHost();
        var log = new CallLog();
        host.Runtime.Build(() =>
        {
            var r = new GameObject(host.Runtime, "x").AddComponent<Recorder>();
            r.Log = log; r.Id = "configured";
        });
        // Had `AddComponent` woken the recorder at once, its log would still have been null and
        // its id empty.
        Assert.Equal("configured.Awake", log.Calls[0]);
    }

    [Fact]
    public void DisabledComponent_GetsNoStartOrUpdate_UntilEnabled()
    {
        var host = NewHost();
        var log = new CallLog();
        Recorder r = null!;
        host.Runtime.Build(() =>
        {
            r = new GameObject(host.Runtime, "x").AddComponent<Recorder>();
            r.Log = log; r.Id = "r"; r.Enabled = false;
        });
        host.Step(2);
        // A disabled component is still woken, but it is not enabled, started or updated until the
        // flag is turned on.
        Assert.Equal(new[] { "r.Awake" }, log.Calls);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update" }, log.Calls);
    }

    [Fact]
    public void Deactivating_Parent_DisablesChildren_AndReactivationDoesNotRestart()
    {
        var host = NewHost();
        var log = new CallLog();
        GameObject parent = null!;
        host.Runtime.Build(() =>
        {
            parent = new GameObject(host.Runtime, "p");
            var c = new GameObject(host.Runtime, "c", parent.Transform).AddComponent<Recorder>();
            c.Log = log; c.Id = "c";
        });
        host.Step();
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // Switching the parent off and on reaches the child as a disable and an enable. `Start` is
        // not repeated, because it runs once in a component's life.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update" }, log.Calls);
    }

    [Fact]
    public void InactiveObject_IsNotAwokenUntilActivated()
    {
        var host = NewHost();
        var log = new CallLog();
        GameObject go = null!;
        host.Runtime.Build(() =>
        {
            go = new GameObject(host.Runtime, "x");
            go.SetActive(false);
            var r = go.AddComponent<Recorder>(); r.Log = log; r.Id = "r";
        });
        host.Step();
        Assert.Empty(log.Calls);
        go.SetActive(true);
        // Activation wakes the component at once, with no frame in between. Until then, neither
        // the end of the build nor a step had touched it.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log.Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_AndDelayedDestroyWaitsGameTime()
    {
        var host = NewHost();
        var log = new CallLog();
        GameObject go = null!;
        host.Runtime.Build(() =>
        {
            go = new GameObject(host.Runtime, "x");
            var r = go.AddComponent<Recorder>(); r.Log = log; r.Id = "r";
        });
        host.Step();
        host.Runtime.Destroy(go, 1f);
        // The 49 frames stop just short of the one-second delay, and the 50th completes it.
        host.Step(49); // 0.98 s
        Assert.False(go.IsDestroyed);
        host.Step(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal("r.OnDestroy", log.Calls[^1]);
        Assert.Null(host.Runtime.Find("x"));
    }

    [Fact]
    public void Destroy_CalledInUpdate_ObjectStillUsableThisFrame()
    {
        var host = NewHost();
        var go = new GameObject(host.Runtime, "x");
        host.Runtime.Destroy(go);
        Assert.False(go.IsDestroyed);
        // The two flags differ until the frame ends: the object stops being alive as soon as
        // `Destroy` is called, but is marked destroyed only by the next step.
        Assert.False(go.IsAlive);
        host.Step();
        Assert.True(go.IsDestroyed);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        public override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void ThrowingComponent_IsLogged_AndOthersKeepRunning()
    {
        // Default options are used here instead of `NewHost`, because the exception has to be
        // logged and not passed on to the test.
        var host = new HeadlessHost();
        var t = new GameObject(host.Runtime, "t").AddComponent<Thrower>();
        var log = new CallLog();
        var r = new GameObject(host.Runtime, "r").AddComponent<Recorder>(); r.Log = log; r.Id = "r";
        host.Step(2);
        // The component is called again in the second frame, so throwing does not switch it off.
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, log.Calls.Count(c => c == "r.Update"));
        Assert.True(host.Capture.Contains("boom"));
    }

    private sealed class Spawner : Component
    {
        public CallLog Log = null!;
        public override void Update()
        {
            // Only the first frame spawns, which keeps the second step free of further objects.
            if (Time.FrameCount != 1) return;
            Runtime.Build(() =>
            {
                var r = new GameObject(Runtime, "spawned").AddComponent<Recorder>();
                r.Log = Log; r.Id = "s";
            });
        }
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsInThatFrame_UpdatesFromTheNext()
    {
        var host = NewHost();
        var log = new CallLog();
        var s = new GameObject(host.Runtime, "spawner").AddComponent<Spawner>();
        // The log can be set after creation here, because the spawner does not use it before its
        // first update.
        s.Log = log;
        host.Step();
        // The new component misses the update pass during which it was added. It is started within
        // the same frame and gets its first update in the next.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start" }, log.Calls); // started before the late calls
        host.Step();
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Update" }, log.Calls);
    }

    private sealed class Counter : Component
    {
        public int Awakes, Enables, Disables;
        public override void Awake() => Awakes++;
        public override void OnEnable() => Enables++;
        public override void OnDisable() => Disables++;
    }

    [Fact]
    public void Activation_ObjectsWokenAgainAndAgain_AllocatesNothingOnceWarm()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var panel = new GameObject(rt, "panel");
        var child = new GameObject(rt, "child", panel.Transform);
        var a = panel.AddComponent<Counter>();
        var b = child.AddComponent<Counter>();
        var held = new GameObject(rt, "held");
        var c = held.AddComponent<Counter>();
        host.Step();
        // The delegate is created once and reused, because a new one on each cycle would show up
        // in the allocation count.
        Action reactivate = () => held.SetActive(true);
        void Cycle()
        {
            panel.SetActive(false);
            panel.SetActive(true);
            held.SetActive(false);
            // Woken as a batch when the build ends, as a copy made from a template is.
            rt.Build(reactivate);
        }
        // One cycle is run uncounted, so that buffers which grow on first use have already grown.
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // There are 12 enables: the first one, the warm-up cycle and the ten measured cycles.
        // Disables lack the first, which makes 11, and waking happened only once.
        Assert.Equal((1, 12, 11), (a.Awakes, a.Enables, a.Disables));
        Assert.Equal((1, 12, 11), (b.Awakes, b.Enables, b.Disables));
        Assert.Equal((1, 12, 11), (c.Awakes, c.Enables, c.Disables));
    }

    private sealed class BuildsOnAwake : Recorder
    {
        public override void Awake()
        {
            // The component logs its own waking before it builds the inner object, which puts
            // "first.Awake" ahead of the inner calls.
            base.Awake();
            Runtime.Build(() =>
            {
                var inner = new GameObject(Runtime, "inner").AddComponent<Recorder>();
                inner.Log = Log; inner.Id = "inner";
            });
        }
    }

    [Fact]
    public void Awake_BuildingAnotherObject_WakesItFirst_ThenTheRestOfTheOuterBatch()
    {
        var host = NewHost();
        var log = new CallLog();
        host.Runtime.Build(() =>
        {
            var go = new GameObject(host.Runtime, "outer");
            var first = go.AddComponent<BuildsOnAwake>(); first.Log = log; first.Id = "first";
            var second = go.AddComponent<Recorder>(); second.Log = log; second.Id = "second";
        });
        // The nested build wakes its object completely before it returns, so the inner calls fall
        // between the first component's `Awake` and its `OnEnable`. The second component stays
        // queued in the outer batch until the first is done.
        Assert.Equal(new[]
        {
            "first.Awake", "inner.Awake", "inner.OnEnable", "first.OnEnable", "second.Awake", "second.OnEnable",
        }, log.Calls);
    }
}
