using BenchmarkDotNet.Attributes;
using Plinkara.Content.Scenarios;
using Plinkara.Game.Mission;

namespace Plinkara.Benchmarks;

/// <summary>
/// The scenario runner playing a whole mission headless (the countdown of an easy level runs out),
/// and one frame of a running mission in steady state.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private ScenarioRunner running = null!;

    [GlobalSetup]
    public void Setup()
    {
        running = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        running.Start();
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.Wait(5)); // past the reserve refresh and the HUD's entrance
        countdown = running.Runtime.FindObjectOfType<TimeManager>()!;
    }

    private TimeManager countdown = null!;

    /// <summary>Game seconds simulated per call: the whole 170-second countdown and the end step.</summary>
    [Benchmark]
    public double WholeMission()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        runner.Start();
        runner.Execute(ScenarioStep.Click("MissionStart"));
        runner.Execute(ScenarioStep.WaitUntilActive("gameEndDialogue", 400));
        return runner.Runtime.Clock.TimeAsDouble;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void RunningMissionFrame()
    {
        var host = running.Host;
        // Keep the mission running: the countdown would end it after 170 s.
        if (countdown.timer < 20f) countdown.timer = 160f;
        host.Step(50);
    }
}
