using BenchmarkDotNet.Attributes;
using Plinkara.Content.Scenarios;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;

namespace Plinkara.Benchmarks;

/// <summary>
/// Frames of the first forest level headless with the ad manager and the local ad platform set up
/// and showing their banner while the mission runs, or the medium rectangle over the pause
/// dialogue: what the ad stand-ins cost a frame, in time and in bytes (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class AdBenchmarks
{
    private ScenarioRunner running = null!;
    private TimeManager countdown = null!;

    [Params("banner", "mrec-paused")]
    public string Showing { get; set; } = "banner";

    [GlobalSetup]
    public void Setup()
    {
        running = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        running.Start();
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.WaitReal(12)); // the staged set-up and every first load
        var ads = AdsManager.instance;
        if (Showing == "banner") ads.ShowBanner(0);
        else
        {
            running.Execute(ScenarioStep.Click("GamePaused"));
            ads.ShowBanner(0);
            ads.Platform.ShowMRec(ads.veltro_mRecBanner_Id); // the remote switch is off in a headless run
            ads.HideBanner();
        }
        running.Execute(ScenarioStep.WaitReal(1));
        countdown = running.Runtime.FindObjectOfType<TimeManager>()!;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void Frame()
    {
        if (countdown.timer < 20f) countdown.timer = 160f;
        running.Host.Step(50);
    }
}
