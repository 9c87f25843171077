/*
 * Times a whole engine frame over a populated scene, and separately the engine's update dispatch
 * against two plain loops over 1,000 objects. Each class builds its own runtime in its setup and
 * runs at least one frame there, so the first frame is not part of the figures. The measured
 * methods then only step or loop over what the setup left in the fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Benchmarks;

/// <summary>One engine frame: 1,000 components with per-frame calls, 200 dynamic bodies over 500 static ones.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime runtime = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        public override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        for (int i = 0; i < 1000; i++) new GameObject(runtime, "c" + i).AddComponent<Spinner>();
        var ground = new GameObject(runtime, "ground") { Tag = "Ground" };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // The ground and these 499 posts make the 500 static boxes. Posts stand 6 apart in rows of
        // 25: number 26 lands at x = -69, z = -54.
        for (int i = 0; i < 499; i++)
        {
            var s = new GameObject(runtime, "s" + i);
            s.Transform.Position = new Vector3((i % 25) * 6 - 75, 1, (i / 25) * 6 - 60);
            s.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        }
        for (int i = 0; i < 200; i++)
        {
            var d = new GameObject(runtime, "d" + i);
            // Each row of 20 starts 1.5 higher than the one before, so the balls land at different
            // times. Ball 45 starts at x = -15, y = 6, z = -9.
            d.Transform.Position = new Vector3((i % 20) * 3 - 30, 3 + (i / 20) * 1.5f, (i / 20) * 3 - 15);
            d.AddComponent<SphereCollider>().Radius = 0.4f;
            d.AddComponent<Rigidbody>().Mass = 1f;
        }
        for (int i = 0; i < 200; i++) runtime.Frame(0.02f); // settle and warm up
    }

    [Benchmark]
    public void Frame() => runtime.Frame(0.02f);
}

/// <summary>The engine's per-frame dispatch next to a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private Runtime runtime = null!;
    private Base[] plain = null!;
    private Component[] same = null!;

    public abstract class Base { public abstract void Tick(); }
    /// <summary>
    /// The counter gives each call a visible effect, matching the work in Trivial, so the loops
    /// differ in how they reach the call.
    /// </summary>
    private sealed class Plain : Base { public int N; public override void Tick() => N++; }
    private sealed class Trivial : Component { public int N; public override void Update() => N++; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        same = new Component[1000];
        for (int i = 0; i < 1000; i++) same[i] = new GameObject(runtime, "t").AddComponent<Trivial>();
        runtime.Frame(0.02f);
        plain = new Base[1000];
        for (int i = 0; i < plain.Length; i++) plain[i] = new Plain();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        // A local copy of the array lets the JIT drop the bounds check against its length.
        var p = plain;
        for (int i = 0; i < p.Length; i++) p[i].Tick();
    }

    /// <summary>The same components the engine calls, in a plain array: what the objects' own
    /// layout in memory costs, apart from the dispatch.</summary>
    [Benchmark]
    public void PlainLoopOverTheSameComponents()
    {
        var p = same;
        for (int i = 0; i < p.Length; i++) p[i].Update();
    }

    [Benchmark]
    public void EngineUpdateDispatch() => runtime.RunUpdatePhaseForBenchmark();
}
