using System.Diagnostics;
using System.Globalization;
using Plinkara.Content.Bot;
using Plinkara.Game.State;

namespace Plinkara.Harness;

/// <summary>
/// The bot plays all sixty levels again and again headless, then the window plays missions for a
/// while; both report errors, the heap and the resident memory over time, and their slope, so a
/// leak shows as a rising line rather than a number that happens to be big.
/// </summary>
internal static class Soak
{
    public static int Run(Options o)
    {
        var samples = new List<(double Seconds, double HeapMb, double RssMb)>();
        var watch = Stopwatch.StartNew();
        double gameSeconds = 0;
        int levels = 0, errors = 0, lostLevels = 0;
        var passEnds = new List<(double Seconds, double HeapMb, double RssMb)>();
        for (int pass = 1; pass <= o.Passes; pass++)
        {
            foreach (var mode in GameModes.All)
                for (int n = 1; n <= GameModes.LevelsPerMode; n++)
                {
                    var r = LevelBot.Play(mode, n, seed: o.Seed + pass);
                    levels++;
                    errors += r.Errors;
                    if (!r.Won)
                    {
                        lostLevels++;
                        Console.WriteLine($"not won: {mode} {n} ({r.Outcome})");
                    }
                    gameSeconds += r.TimeLimit - r.TimeLeft;
                    samples.Add((watch.Elapsed.TotalSeconds, GC.GetTotalMemory(true) / 1048576.0, Environment.WorkingSet / 1048576.0));
                }
            passEnds.Add(samples[^1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pass {pass}: {levels} levels, {gameSeconds / 3600:0.00} h of game time, heap {samples[^1].HeapMb:0.0} MB, RSS {samples[^1].RssMb:0} MB"));
        }
        // The same moment of every pass compared: the end of its last level. With one pass, the
        // second half of its levels.
        var (heapSlope, rssSlope) = passEnds.Count >= 2 ? Slopes(passEnds, all: true) : Slopes(samples);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless soak: {levels} levels ({lostLevels} not won), {gameSeconds / 3600:0.00} h of game time in {watch.Elapsed.TotalSeconds:0} s, {errors} error lines; heap {samples[0].HeapMb:0.0} → {samples[^1].HeapMb:0.0} MB (slope {heapSlope * 3600:0.00} MB per hour of run), RSS {samples[0].RssMb:0} → {samples[^1].RssMb:0} MB (slope {rssSlope * 3600:0.0} MB/h)"));

        int windowErrors = o.WindowMinutes > 0 ? Window(o) : 0;
        return errors == 0 && windowErrors == 0 ? 0 : 1;
    }

    /// <summary>Least-squares slopes of heap and RSS against time, in MB per second, over the second
    /// half of the samples (the first half holds the warm-up: JIT, caches, the sound kit), or over
    /// all of them.</summary>
    private static (double Heap, double Rss) Slopes(List<(double Seconds, double HeapMb, double RssMb)> samples, bool all = false)
    {
        var tail = all ? samples : samples.Skip(samples.Count / 2).ToList();
        if (tail.Count < 2) return (0, 0);
        double Slope(Func<(double Seconds, double HeapMb, double RssMb), double> y)
        {
            double mx = tail.Average(s => s.Seconds), my = tail.Average(y);
            double num = tail.Sum(s => (s.Seconds - mx) * (y(s) - my)), den = tail.Sum(s => (s.Seconds - mx) * (s.Seconds - mx));
            return den > 0 ? num / den : 0;
        }
        return (Slope(s => s.HeapMb), Slope(s => s.RssMb));
    }

    /// <summary>Missions one after another in the window for the given minutes: the resident memory
    /// of the game process is sampled every few seconds.</summary>
    private static int Window(Options o)
    {
        string root = o.Dir ?? Path.Combine(Path.GetTempPath(), "plinkara-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        string script = Path.Combine(root, "missions.json");
        var steps = new List<string>();
        for (int i = 0; i < 400; i++)
            steps.Add("""{ "click": "MissionStart" }, { "wait": 0.3 }, { "shootTag": "Fruit", "targets": 5, "maxShots": 20 }, { "waitUntilActive": "gameEndDialogue", "timeout": 10 }, { "click": "Restart" }, { "waitUntil": { "constant": "MissionStart", "equals": false }, "timeout": 20 }, { "waitFrames": 30 }""");
        File.WriteAllText(script, "{ \"setup\": { \"mode\": \"EasyMode\", \"level\": 1 }, \"steps\": [\n" + string.Join(",\n", steps) + "\n] }");
        using var display = VirtualDisplay.Start();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Plinkara.dll"), "--data-dir", Path.Combine(root, "game"), "--script", script, "--mute", "--windowed" })
            start.ArgumentList.Add(a);
        if (display.Name != null) start.Environment["DISPLAY"] = display.Name;
        var errorLines = 0;
        using var p = Process.Start(start)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("rror", StringComparison.Ordinal)) Interlocked.Increment(ref errorLines); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var samples = new List<(double Seconds, double HeapMb, double RssMb)>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMinutes < o.WindowMinutes && !p.HasExited)
        {
            Thread.Sleep(5000);
            p.Refresh();
            if (!p.HasExited) samples.Add((watch.Elapsed.TotalSeconds, 0, p.WorkingSet64 / 1048576.0));
        }
        bool crashed = p.HasExited && p.ExitCode is not 0 and not 1;
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var (_, rssSlope) = Slopes(samples);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window soak: {watch.Elapsed.TotalMinutes:0.0} min, {errorLines} error lines{(crashed ? ", the game stopped on its own" : "")}; RSS {(samples.Count > 0 ? samples[0].RssMb : 0):0} → {(samples.Count > 0 ? samples[^1].RssMb : 0):0} MB (slope {rssSlope * 3600:0.0} MB/h over the second half)"));
        return errorLines + (crashed ? 1 : 0);
    }
}
