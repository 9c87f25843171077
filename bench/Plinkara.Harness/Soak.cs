using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinkara.Content.Bot;
using Plinkara.Engine.Platform;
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
        if (o.Passes > 0)
        {
            // The same moment of every pass compared: the end of its last level. With one pass, the
            // second half of its levels.
            var (heapSlope, rssSlope) = passEnds.Count >= 2 ? Slopes(passEnds, all: true) : Slopes(samples);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless soak: {levels} levels ({lostLevels} not won), {gameSeconds / 3600:0.00} h of game time in {watch.Elapsed.TotalSeconds:0} s, {errors} error lines; heap {samples[0].HeapMb:0.0} → {samples[^1].HeapMb:0.0} MB (slope {heapSlope * 3600:0.00} MB per hour of run), RSS {samples[0].RssMb:0} → {samples[^1].RssMb:0} MB (slope {rssSlope * 3600:0.0} MB/h)"));
        }

        int windowErrors = o.WindowMinutes > 0 ? Window(o).Problems.Count : 0;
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

    /// <summary>
    /// Missions one after another in the window for the given minutes, each played to its end
    /// through what a player meets: the briefing, the review prompt after the first win, the end
    /// dialogue, the loading step's interstitial. Missions completed are counted from the game's log
    /// as they come and checked against the analytics queue at the end; any error line, a game that
    /// stops on its own, or fewer missions than asked for fails the soak.
    /// </summary>
    internal static (WindowSoakResult Result, List<string> Problems) Window(Options o)
    {
        string root = o.Dir ?? Path.Combine(Path.GetTempPath(), "plinkara-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string data = Path.Combine(root, "game");
        // A fresh folder: the review prompt is met once, after the first win, as on a new install.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(root);
        string script = Path.Combine(root, "missions.json");
        File.WriteAllText(script, MissionsScript(MaxMissions));
        var folders = UserPaths.Resolve(data);
        string log = Path.Combine(folders.State, "plinkara.log");

        using var display = VirtualDisplay.Start();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { o.Game, "--data-dir", data, "--script", script, "--mute", "--windowed", "--width", "960", "--height", "540" })
            start.ArgumentList.Add(a);
        if (display.Name != null) start.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(start)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var watcher = new LogWatcher(log);
        var samples = new List<(double Seconds, double HeapMb, double RssMb)>();
        var watch = Stopwatch.StartNew();
        int reported = 0;
        while (watch.Elapsed.TotalMinutes < o.WindowMinutes && !p.WaitForExit(2000))
        {
            watcher.Poll();
            p.Refresh();
            if (!p.HasExited) samples.Add((watch.Elapsed.TotalSeconds, 0, p.WorkingSet64 / 1048576.0));
            for (; reported < watcher.ErrorLines.Count && reported < 10; reported++) Console.WriteLine("  error: " + watcher.ErrorLines[reported]);
            if (watcher.Completed / 10 > (watcher.Completed - watcher.NewlyCompleted) / 10)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {watch.Elapsed.TotalMinutes:0.0} min: {watcher.Completed} missions completed"));
        }
        bool exited = p.HasExited;
        int exitCode = exited ? p.ExitCode : 0;
        if (!exited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        watcher.Poll();
        long queued = CountEvents(Path.Combine(folders.State, "analytics.db"), "level_up");

        int prompts = ReviewPrompts(Path.Combine(folders.State, "review.json"));
        var result = new WindowSoakResult(watcher.Completed, watcher.Failed, prompts, watcher.ErrorLines, exited, exitCode, queued);
        var problems = Problems(result, o.MinMissions);
        var (_, rssSlope) = Slopes(samples);
        double minutes = watch.Elapsed.TotalMinutes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window soak: {minutes:0.0} min, {result.Completed} missions completed ({result.Completed / Math.Max(minutes, 1e-9):0.0} a minute), {result.Failed} failed, {prompts} review prompt{(prompts == 1 ? "" : "s")}, {result.ErrorLines.Count} error lines, {queued} completions in the analytics queue; RSS {(samples.Count > 0 ? samples[0].RssMb : 0):0} → {(samples.Count > 0 ? samples[^1].RssMb : 0):0} MB (slope {rssSlope * 3600:0.0} MB/h over the second half)"));
        foreach (var problem in problems) Console.WriteLine("  FAILED: " + problem);
        return (result, problems);
    }

    /// <summary>What the window played and how it ended.</summary>
    internal sealed record WindowSoakResult(int Completed, int Failed, int ReviewPrompts, IReadOnlyList<string> ErrorLines, bool Exited, int ExitCode, long QueuedCompletions);

    /// <summary>Why the window half fails; empty when it passes.</summary>
    internal static List<string> Problems(WindowSoakResult r, int minMissions)
    {
        var problems = new List<string>();
        if (r.ErrorLines.Count > 0) problems.Add($"{r.ErrorLines.Count} error lines");
        if (r.Exited && r.ExitCode != 0) problems.Add($"the game exited with code {r.ExitCode}");
        else if (r.Exited) problems.Add($"the game ended its script of {MaxMissions} missions before the time was up");
        if (r.Completed < minMissions) problems.Add($"{r.Completed} missions completed, fewer than the {minMissions} asked for");
        if (r.QueuedCompletions >= 0 && r.QueuedCompletions < r.Completed) problems.Add($"the analytics queue holds {r.QueuedCompletions} completions for {r.Completed} missions");
        if (r.ReviewPrompts < 1) problems.Add("the review prompt never showed (review.json records no prompt)");
        return problems;
    }

    /// <summary>More missions than any soak plays; the soak ends the game when its time is up.</summary>
    private const int MaxMissions = 5000;

    /// <summary>EasyMode 1 again and again, each mission from the briefing to the next one's briefing:
    /// five fruits through the scope, the review prompt after the first win (answered "later"), the end
    /// dialogue's retry, the loading step's interstitial closed once it may be.</summary>
    internal static string MissionsScript(int missions)
    {
        var steps = new List<string>();
        for (int i = 0; i < missions; i++)
        {
            // The ad layer's staged start-up takes about ten seconds; the first briefing waits it out, so
            // that the first retry meets its interstitial like every later one.
            if (i == 0) steps.Add("""{ "waitReal": 11 }""");
            steps.Add("""{ "waitUntilActive": "MissionStart", "timeout": 20 }, { "click": "MissionStart" }, { "wait": 1 }, { "hold": "Zoom" }, { "wait": 0.5 }, { "shootTag": "Fruit", "targets": 5, "maxShots": 15 }, { "release": "Zoom" }""");
            if (i == 0) steps.Add("""{ "waitUntilActive": "ReviewPrompt", "timeout": 10 }, { "waitReal": 0.6 }, { "click": "ReviewLater" }""");
            steps.Add("""{ "waitUntilActive": "gameEndDialogue", "timeout": 10 }, { "waitReal": 0.6 }, { "click": "retryButton" }, { "waitUntilActive": "AdClose", "timeout": 10 }, { "waitReal": 2.2 }, { "click": "AdClose" }""");
        }
        // A store page to rate on: without one the game asks for no review.
        return "{ \"setup\": { \"mode\": \"EasyMode\", \"level\": 1, \"links\": { \"rateUs\": \"https://store.example/plinkara\" } }, \"steps\": [\n" + string.Join(",\n", steps) + "\n] }";
    }

    /// <summary>The prompts review.json records; 0 when there is no readable file.</summary>
    private static int ReviewPrompts(string path)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.TryGetProperty("prompts", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.Array ? p.GetArrayLength() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    /// <summary>How many events of <paramref name="name"/> the queue holds; -1 when it cannot be read.</summary>
    private static long CountEvents(string path, string name)
    {
        if (!File.Exists(path)) return -1;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var count = c.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM events WHERE name = $name";
            count.Parameters.AddWithValue("$name", name);
            return (long)count.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return -1;
        }
    }

    /// <summary>Reads the game's log as it grows: completed and failed missions, the review prompt, error lines.</summary>
    internal sealed class LogWatcher(string path)
    {
        private long offset;
        private string partial = "";

        public int Completed { get; private set; }
        public int NewlyCompleted { get; private set; }
        public int Failed { get; private set; }
        public List<string> ErrorLines { get; } = new();

        public void Poll()
        {
            NewlyCompleted = 0;
            if (!File.Exists(path)) return;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length < offset) offset = 0;
            stream.Seek(offset, SeekOrigin.Begin);
            using var reader = new StreamReader(stream);
            string text = partial + reader.ReadToEnd();
            offset = stream.Length;
            int end = text.LastIndexOf('\n');
            partial = end < 0 ? text : text[(end + 1)..];
            if (end < 0) return;
            foreach (var line in text[..end].Split('\n'))
            {
                // "<date> <time> LEVEL message": the end dialogue writes its heading on its own line.
                var message = Message(line, out var level);
                if (level == "ERROR" || level == "CRITICAL") ErrorLines.Add(message);
                else if (message == "LEVEL COMPLETED") { Completed++; NewlyCompleted++; }
                else if (message is "FAILED" or "TIME's UP" or "BULLET FINISHED") Failed++;
            }
        }

        private static string Message(string line, out string level)
        {
            var parts = line.TrimEnd('\r').Split(' ', 4);
            level = parts.Length >= 3 ? parts[2] : "";
            return parts.Length == 4 ? parts[3] : "";
        }
    }
}
