/*
 * Measures the local analytics queue and a mission frame with the services running. The setup
 * opens one long-lived queue and starts one mission, and both are reused by the measured methods.
 * The bulk fill opens a queue of its own on each call and leaves its size in a list, which the
 * cleanup prints before it deletes the shared temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Plinkara.Content.Scenarios;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Benchmarks;

/// <summary>
/// The online services: one analytics event written to the queue on disk, the queue filled with
/// 100,000 events (its size on disk is printed at the end), and a running-mission frame with the
/// remote configuration, analytics, review and ad managers all live.
/// </summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    private const int Fill = 100_000;
    private static readonly AnalyticsParameter[] LevelFive =
    {
        AnalyticsParameter.Text(AnalyticsNames.ParameterLevelName, "Plinkara_QVD"),
        AnalyticsParameter.Integer(AnalyticsNames.ParameterLevel, 5),
    };

    private string folder = "";
    private LocalAnalyticsSink queue = null!;
    private ScenarioRunner running = null!;
    private TimeManager countdown = null!;
    private readonly List<long> filledBytes = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "plinkara-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Room for 1,000,000 events, since single writes keep adding to this one queue for the
        // whole run.
        queue = LocalAnalyticsSink.Open(Path.Combine(folder, "write", LocalAnalyticsSink.DefaultFileName), new DebugLog(),
            new AnalyticsSinkOptions { MaxEvents = 10 * Fill });

        running = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        running.Start();
        // Made current before the managers are created, because the review manager's accessor is
        // not handed a runtime.
        running.Runtime.MakeCurrent();
        _ = new Plinkara.Engine.GameObject(running.Runtime, "RemoteConfigManager").AddComponent<RemoteConfigManager>();
        // Read only for the effect of the access; the value is discarded.
        _ = InAppReviewManager.instance;
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.Wait(5));
        countdown = running.Runtime.FindObjectOfType<TimeManager>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed first, because its file lies in the folder deleted below, and an open file can
        // block that deletion.
        queue.Dispose();
        foreach (var bytes in filledBytes)
            Console.WriteLine($"// analytics queue: {Fill:N0} events take {bytes / (1024.0 * 1024.0):F2} MB on disk");
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = 200)]
    public void AnalyticsEventWrite()
    {
        // The loop count must equal OperationsPerInvoke, which divides the measured time to give
        // the cost of one event.
        for (int i = 0; i < 200; i++) queue.LogEvent(AnalyticsNames.EventLevelUp, LevelFive);
    }

    /// <summary>Fills a fresh queue on disk with 100,000 level events and records its size.</summary>
    [Benchmark]
    public long AnalyticsQueueOfHundredThousand()
    {
        // A new directory per call starts the queue empty and lets the size be summed over that
        // directory alone.
        var path = Path.Combine(folder, "fill-" + Guid.NewGuid().ToString("N"), LocalAnalyticsSink.DefaultFileName);
        long bytes;
        using (var fill = LocalAnalyticsSink.Open(path, new DebugLog()))
        {
            for (int i = 0; i < Fill; i++) fill.LogEvent(AnalyticsNames.EventLevelStart, LevelFive);
            // A queue that dropped events would give a size for fewer than the printed count, so
            // the run fails instead.
            if (fill.Count != Fill) throw new InvalidOperationException($"the queue holds {fill.Count} events, not {Fill}");
        }
        // Summed only after the using block has disposed the queue, and over every file in its
        // directory, not just the named one.
        bytes = 0;
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!)) bytes += new FileInfo(f).Length;
        filledBytes.Add(bytes);
        return bytes;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void RunningFrameWithServices()
    {
        // Topping up the countdown keeps the mission from ending, so each call steps a running
        // one.
        if (countdown.timer < 20f) countdown.timer = 160f;
        running.Host.Step(50);
    }
}
