using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkara.Content.Creatures;
using Plinkara.Content.Scenarios;
using Plinkara.Engine;
using Plinkara.Game.Mission;

namespace Plinkara.Benchmarks;

/// <summary>
/// One frame of a running mission headless with no flying dinosaurs and with three of them circling
/// the level on their paths, flapping and banking: what flyers cost a frame, in time and in bytes.
/// In the first forest level nothing else moves, so the flyers' bodies are what makes the physics
/// step run at all; in the third, rising balloons keep it running anyway.
/// </summary>
[MemoryDiagnoser]
public class FlyerBenchmarks
{
    private ScenarioRunner running = null!;
    private TimeManager countdown = null!;

    [Params(1, 3)]
    public int Level { get; set; }

    [Params(0, 3)]
    public int Flyers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        running = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = Level });
        running.Start();
        var rt = running.Runtime;
        var level = GameController.instance!.levels[Level - 1].Transform;
        var template = FlyingDinoTemplates.Pterosaur();
        rt.Build(() =>
        {
            for (int i = 0; i < Flyers; i++)
            {
                // Circles 50 m out, each its own way round, never near enough to sense the player.
                var path = new Vector3[12];
                for (int k = 0; k < path.Length; k++)
                {
                    float a = (k + i * 4) * MathF.Tau / path.Length * (i % 2 == 0 ? 1f : -1f);
                    path[k] = new Vector3(50f * MathF.Sin(a), 14f + 3f * i, -50f * MathF.Cos(a));
                }
                var flyer = rt.Instantiate(template, level);
                FlyingDinoTemplates.SetPath(flyer, path, 8f);
            }
        });
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.Wait(5)); // past the reserve refresh, the HUD's entrance and the flyers' first turns
        countdown = rt.FindObjectOfType<TimeManager>()!;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void RunningMissionFrame()
    {
        // Keep the mission running: the countdown would end it after 170 s.
        if (countdown.timer < 20f) countdown.timer = 160f;
        running.Host.Step(50);
    }
}
