using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plinkara.Engine;
using Plinkara.Engine.Physics;

namespace Plinkara.Benchmarks;

/// <summary>
/// Dynamic bodies kept awake among 300 static boxes (a walled floor and posts): one engine frame
/// (its physics step, the transform sync and the contact bookkeeping) beside a plain Jitter2 world
/// with the same shapes and the same body settings, stepped the same way. Every body is woken
/// before each step in both, so none falls asleep. Resting, they lie where they landed; churning,
/// each step a hundredth of them (in turn) is tossed up, so contacts keep beginning and ending.
/// A long run measures the same scene as a short one: the bodies land where they left and the
/// walls keep any ball that rolls on the floor.
/// </summary>
[MemoryDiagnoser]
public class PhysicsAwakeBenchmarks
{
    private const int StaticBoxes = 300;
    private const float Dt = 0.02f;

    public enum Motion { Resting, Churning }

    [Params(20, 50, 200, 500)]
    public int Bodies;

    [Params(Motion.Resting, Motion.Churning)]
    public Motion Scene;

    private Runtime runtime = null!;
    private Rigidbody[] engineBodies = null!;
    private World jitter = null!;
    private RigidBody[] jitterBodies = null!;
    private int engineTurn, jitterTurn;
    private static readonly Vector3 Toss = new(0f, 3f, 0f);

    // The scene both sides build: a ground box, four walls round it, 295 posts in rows, and the
    // dynamic bodies dropped onto the floor between the rows, each on a spot of its own. Tossed
    // straight up, a body lands where it left, so both sides keep stepping the same scene.
    private static void Layout(Action<Vector3, Vector3> staticBox, Action<Vector3, int> dynamicBody, int bodies)
    {
        staticBox(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        staticBox(new Vector3(-40.5f, 2f, 0), new Vector3(1, 4, 82));
        staticBox(new Vector3(40.5f, 2f, 0), new Vector3(1, 4, 82));
        staticBox(new Vector3(0, 2f, -40.5f), new Vector3(80, 4, 1));
        staticBox(new Vector3(0, 2f, 40.5f), new Vector3(80, 4, 1));
        for (int i = 0; i < StaticBoxes - 5; i++)
            staticBox(new Vector3((i % 20) * 3.5f - 35f, 1f, (i / 20) * 4.5f - 34f), new Vector3(1, 2, 1));
        for (int i = 0; i < bodies; i++)
            dynamicBody(new Vector3((i / 16) * 1.75f - 38.5f, 3f, (i % 16) * 4.5f - 36.25f), i);
    }

    // Each side settles (bodies land on the floor) and warms up alone: stepped in the same process,
    // the other side's shapes would shape how the JIT compiles Jitter's collision code for both.
    [GlobalSetup(Target = nameof(JitterStep))]
    public void SetupJitter()
    {
        Build();
        for (int i = 0; i < 300; i++) JitterStep();
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        Build();
        for (int i = 0; i < 300; i++) EngineFrame();
    }

    private void Build()
    {
        runtime = new Runtime();
        var made = new List<Rigidbody>();
        int n = 0;
        Layout((pos, size) =>
        {
            var s = new GameObject(runtime, "s" + n++);
            s.Transform.Position = pos;
            s.AddComponent<BoxCollider>().Size = size;
        }, (pos, i) =>
        {
            var d = new GameObject(runtime, "d" + i);
            d.Transform.Position = pos;
            if (i % 2 == 0) d.AddComponent<SphereCollider>().Radius = 0.4f;
            else d.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.7f, 0.7f);
            var rb = d.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            made.Add(rb);
        }, Bodies);
        engineBodies = made.ToArray();

        jitter = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        var jb = new List<RigidBody>();
        Layout((pos, size) =>
        {
            var b = jitter.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.MotionType = MotionType.Static;
        }, (pos, i) =>
        {
            var b = jitter.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new SphereShape(0.4f) : new BoxShape(0.7f, 0.7f, 0.7f));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.SetMassInertia(1f);
            // Jitter's own default damping differs from what a rigid body's drag gives: with it the
            // baseline's balls would slow down and settle while the engine's roll on.
            b.Damping = engineBodies[i].Damping;
            jb.Add(b);
        }, Bodies);
        jitterBodies = jb.ToArray();
    }

    [Benchmark(Baseline = true)]
    public void JitterStep()
    {
        var b = jitterBodies;
        for (int i = 0; i < b.Length; i++) b[i].SetActivationState(true);
        if (Scene == Motion.Churning)
            for (int i = jitterTurn % 100; i < b.Length; i += 100) b[i].Velocity = new JVector(Toss.X, Toss.Y, Toss.Z);
        jitterTurn++;
        jitter.Step(Dt, false);
    }

    [Benchmark]
    public void EngineFrame()
    {
        var b = engineBodies;
        for (int i = 0; i < b.Length; i++) b[i].WakeUp();
        if (Scene == Motion.Churning)
            for (int i = engineTurn % 100; i < b.Length; i += 100) b[i].Velocity = Toss;
        engineTurn++;
        runtime.Frame(Dt);
    }
}
