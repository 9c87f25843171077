using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkara.Content.Creatures;
using Plinkara.Content.Scenarios;
using Plinkara.Engine;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;

namespace Plinkara.Benchmarks;

/// <summary>
/// One frame of a running desert mission headless with the ground creatures it has (none, or 20
/// walking their rounds 30 to 60 m out, plus 3 flying dinosaurs circling and 10 ragdoll corpses
/// lying where they fell): what creatures cost a frame, in time and in bytes.
/// </summary>
[MemoryDiagnoser]
public class GroundCreatureBenchmarks
{
    private ScenarioRunner running = null!;
    private TimeManager countdown = null!;

    [Params(0, 20)]
    public int Creatures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        running = new ScenarioRunner(new ScenarioOptions { Mode = "HardMode", Level = 1 });
        running.Start();
        var rt = running.Runtime;
        var level = GameController.instance!.HardModelevels[0].Transform;
        // The level's own walk to the tower; these walk rounds instead, and nothing fails the mission.
        rt.Destroy(level.Find("Creatures")!.GameObject);
        rt.Destroy(level.Find("FailZones")!.GameObject);
        if (Creatures > 0)
        {
            var walker = GroundDinoTemplates.Dinosaur(new GroundDinoSettings { HitPoints = 1e6f });
            var flyer = FlyingDinoTemplates.Pterosaur();
            rt.Build(() =>
            {
                for (int i = 0; i < Creatures + 10; i++)
                {
                    // A square 30 m a side somewhere 30 to 60 m out in front of the tower.
                    float cx = -45f + 30f * (i % 4), cz = -45f - 8f * (i / 4 % 3);
                    var round = new GameObject(rt, "Round " + i, level).Transform;
                    Vector3[] corners = [new(cx - 12f, 0f, cz - 12f), new(cx + 12f, 0f, cz - 12f), new(cx + 12f, 0f, cz + 12f), new(cx - 12f, 0f, cz + 12f)];
                    for (int k = 0; k < 4; k++) new GameObject(rt, "Waypoint", round).Transform.Position = corners[(k + i) % 4];
                    var dino = rt.Instantiate(walker, level);
                    dino.Transform.Position = corners[(i + 3) % 4];
                    var ai = dino.GetComponent<AI>()!;
                    ai.waypointGroup = round;
                    ai.loopRoute = true;
                    // Far enough that it never sees the player worth chasing.
                    ai.sightRange = 10f;
                }
                for (int i = 0; i < 3; i++)
                {
                    var path = new Vector3[12];
                    for (int k = 0; k < path.Length; k++)
                    {
                        float a = (k + i * 4) * MathF.Tau / path.Length;
                        path[k] = new Vector3(60f * MathF.Sin(a), 16f + 3f * i, -60f * MathF.Cos(a));
                    }
                    FlyingDinoTemplates.SetPath(rt.Instantiate(flyer, level), path, 8f);
                }
            });
        }
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.Wait(2));
        if (Creatures > 0)
        {
            // Ten of them fall where they walk and stay there; the mission goes on.
            Plinkara.Game.State.Constants.totalEnemies = int.MaxValue;
            var living = NPCRegistry.Of(rt).Living;
            for (int i = 0; i < 10; i++)
            {
                var damage = living[0].GetComponent<CharacterDamage>()!;
                damage.removeBody = false;
                damage.ApplyDamage(2e6f, new Vector3(0.3f, 0f, -1f), new Vector3(0f, 4f, 10f), null, true, false, null, 0f);
            }
        }
        running.Execute(ScenarioStep.Wait(5)); // the corpses settle, the walkers are into their rounds
        countdown = rt.FindObjectOfType<TimeManager>()!;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void RunningMissionFrame()
    {
        // Keep the mission running: the countdown would end it.
        if (countdown.timer < 20f) countdown.timer = 140f;
        running.Host.Step(50);
    }
}
