using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkara.Content.Creatures;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;

namespace Plinkara.Benchmarks;

/// <summary>
/// One blast among 30 loose rigid bodies and 10 ground dinosaurs standing within and around its
/// radius on open ground, headless: what the explosion itself costs (the receivers found in its
/// sphere, the lines of sight to them, the damage and the pushes), in time and in bytes. The world
/// holds sixteen such clusters 60 m apart, and each invocation sets off one blast in every cluster;
/// before each iteration, outside the measurement, the receivers are re-armed (full health, bodies
/// back at rest where they stood), so every blast meets the same world.
/// </summary>
[MemoryDiagnoser]
public class BlastBenchmarks
{
    private const int Clusters = 16;
    private const int BodiesPerCluster = 30;
    private const int CreaturesPerCluster = 10;
    private const float Health = 1e6f;

    private Runtime runtime = null!;
    private readonly Vector3[] centres = new Vector3[Clusters];
    private readonly List<CharacterDamage> creatures = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Vector3> bodyPositions = new();
    private readonly List<Quaternion> bodyRotations = new();
    private BlastParameters blast;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Seed = 3 });
        var rt = runtime;
        var dinosaur = GroundDinoTemplates.Dinosaur(new GroundDinoSettings { HitPoints = Health });
        rt.Build(() =>
        {
            var ground = new GameObject(rt, "Ground") { Layer = GameLayers.Scenery };
            var floor = ground.AddComponent<BoxCollider>();
            floor.Size = new Vector3(600f, 1f, 600f);
            floor.Center = new Vector3(0f, -0.5f, 0f);
            for (int c = 0; c < Clusters; c++)
            {
                var centre = new Vector3(60f * (c % 4) - 90f, 0f, 60f * (c / 4) - 90f);
                // A charge on a crate: the blast goes off a metre up.
                centres[c] = centre + new Vector3(0f, 1f, 0f);
                for (int i = 0; i < BodiesPerCluster; i++)
                {
                    // From 1 m to 7 m out: most inside the 5 m radius, some beyond it.
                    float a = i * 2.39996f, r = 1f + 6f * i / BodiesPerCluster;
                    var go = new GameObject(rt, "Crate " + i);
                    bool ball = i % 2 == 0;
                    go.Transform.Position = centre + new Vector3(r * MathF.Cos(a), ball ? 0.25f : 0.3f, r * MathF.Sin(a));
                    if (ball) go.AddComponent<SphereCollider>().Radius = 0.25f;
                    else go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
                    bodies.Add(go.AddComponent<Rigidbody>());
                }
                for (int i = 0; i < CreaturesPerCluster; i++)
                {
                    float a = i * MathF.Tau / CreaturesPerCluster, r = 2.5f + 0.5f * i;
                    var dino = rt.Instantiate(dinosaur);
                    dino.Transform.Position = centre + new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
                    dino.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
                    creatures.Add(dino.GetComponent<CharacterDamage>()!);
                }
            }
        });
        // Start everything and let the bodies come to rest on the ground.
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        foreach (var b in bodies)
        {
            bodyPositions.Add(b.Position);
            bodyRotations.Add(b.Rotation);
        }
        blast = new BlastParameters(Blast.DefaultRadius, Blast.DefaultDamage, Blast.DefaultForce, Blast.DefaultDelay,
            Blast.DefaultBlastMask, Blast.DefaultObstructionMask, null, null);
    }

    [IterationSetup]
    public void Rearm()
    {
        foreach (var c in creatures)
        {
            c.hitPoints = Health;
            c.explosionCheck = false;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Position = bodyPositions[i];
            b.Rotation = bodyRotations[i];
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    [Benchmark(OperationsPerInvoke = Clusters)]
    public int OneBlast()
    {
        int damaged = 0;
        for (int c = 0; c < Clusters; c++) damaged += Blast.Apply(runtime, centres[c], in blast, null);
        return damaged;
    }
}
