using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinkara.Desktop;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services.Local;

namespace Plinkara.Harness;

/// <summary>What the crash harness found: the runs, and each kind of damage or loss.</summary>
public sealed record CrashReport(int Kills, int Finished, int Corrupt, int Lost, int FailedRuns, long HighestCommitted, TimeSpan Took, IReadOnlyList<string> Findings)
{
    public bool Passed => Corrupt == 0 && Lost == 0 && FailedRuns == 0 && HighestCommitted > 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"crash: {Kills} kills and {Finished} runs that ended first in {Took.TotalSeconds:0} s; {Corrupt} corrupt or unreadable files, {Lost} values lost, {FailedRuns} runs that failed on their own; {HighestCommitted} coins the highest committed");
}

/// <summary>
/// Plays save-heavy runs in the window and kills the game with SIGKILL at random moments, again and
/// again, each lane on a data folder of its own (one game at a time on a folder). After every run,
/// killed or not, every file the game keeps is checked as the next start would find it: the
/// preference store passes SQLite's integrity check and holds at least the highest coins any run
/// logged as committed ("coins written: N"); the analytics queue passes it too and never holds
/// fewer events than before; settings.json and review.json read back, and review.json never
/// forgets a prompt or a rating; no damaged file was moved aside.
/// </summary>
public static class CrashHarness
{
    /// <summary>Wins EasyMode 1 through the scope: a coin write for every fruit, then the review prompt.</summary>
    internal const string MissionScript = """
        {
          "setup": { "mode": "EasyMode", "level": 1 },
          "steps": [
            { "click": "MissionStart" },
            { "wait": 0.3 },
            { "hold": "Zoom" },
            { "shootTag": "Fruit", "targets": 7, "maxShots": 30 },
            { "wait": 2 }
          ]
        }
        """;

    /// <summary>Changes settings again and again from the menu: each change writes settings.json.</summary>
    internal static string SettingsScript()
    {
        var steps = new List<string> { """{ "waitReal": 0.6 }""", """{ "click": "settingsButton" }""", """{ "waitReal": 0.6 }""", """{ "click": "lookTab" }""" };
        for (int i = 0; i < 60; i++)
        {
            steps.Add("""{ "click": "invertLook" }""");
            steps.Add("""{ "click": "crosshairNext" }""");
            steps.Add("""{ "waitFrames": 3 }""");
        }
        steps.Add("""{ "click": "CloseSettings" }""");
        return "{ \"setup\": { \"scene\": \"Menu\", \"ads\": { \"fill\": 0 } }, \"steps\": [\n  " + string.Join(",\n  ", steps) + "\n] }";
    }

    public static int Run(Options o)
    {
        var report = Run(o, null, Console.WriteLine);
        Console.WriteLine(report);
        return report.Passed ? 0 : 1;
    }

    /// <summary>Runs until <see cref="Options.Kills"/> kills; <paramref name="betweenRuns"/> (for the
    /// harness's own tests) gets each lane's data folder and the highest committed coins after every
    /// run's check.</summary>
    public static CrashReport Run(Options o, Action<string, long>? betweenRuns, Action<string> say)
    {
        string root = o.Dir ?? Path.Combine(Path.GetTempPath(), "plinkara-crash-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        string mission = Path.Combine(root, "save-heavy.json");
        string settings = Path.Combine(root, "settings-churn.json");
        File.WriteAllText(mission, MissionScript);
        File.WriteAllText(settings, SettingsScript());
        string game = o.Game;

        using var display = VirtualDisplay.Start();
        var watch = Stopwatch.StartNew();
        var totals = new Totals();
        var lanes = new Thread[o.Lanes];
        for (int lane = 0; lane < o.Lanes; lane++)
        {
            var state = new Lane(Path.Combine(root, o.Lanes == 1 ? "game" : "game-" + lane.ToString(CultureInfo.InvariantCulture)), o.Seed + lane * 7919);
            if (Directory.Exists(state.Data)) Directory.Delete(state.Data, recursive: true);
            lanes[lane] = new Thread(() => RunLane(o, state, game, mission, settings, display.Name, totals, betweenRuns, say)) { Name = "crash lane " + lane };
            lanes[lane].Start();
        }
        foreach (var t in lanes) t.Join();
        lock (totals)
            return new CrashReport(totals.Kills, totals.Finished, totals.Corrupt, totals.Lost, totals.FailedRuns, totals.HighestCommitted, watch.Elapsed, totals.Findings.ToArray());
    }

    private sealed class Totals
    {
        public int Kills, Finished, Corrupt, Lost, FailedRuns, Runs;
        public long HighestCommitted;
        public readonly List<string> Findings = new();
    }

    private static void RunLane(Options o, Lane lane, string game, string mission, string settings, string? display, Totals totals, Action<string, long>? betweenRuns, Action<string> say)
    {
        var random = new Random(lane.Seed);
        // A bound on the runs, should the runs end before any kill can land.
        for (int i = 1; i <= 4 * o.Kills + 8; i++)
        {
            lock (totals)
                if (totals.Kills >= o.Kills) return;
            // Every fourth run churns the settings; the others play the mission, whose coins and
            // review prompt write the store, the analytics queue and review.json.
            string script = i % 4 == 0 ? settings : mission;
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--data-dir", lane.Data, "--script", script, "--mute", "--windowed", "--width", "640", "--height", "360" })
                start.ArgumentList.Add(a);
            if (display != null) start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The first run of each script plays to its end: it shows how long a run takes on this
            // machine now. Later ones are killed anywhere from the start-up to a little past that
            // length, so that the kills land during the writes however loaded the machine is.
            var clock = Stopwatch.StartNew();
            bool measured = lane.Longest.TryGetValue(script, out int longest);
            int upper = Math.Clamp(longest + longest / 10, o.MinDelayMs + 1, o.MaxDelayMs);
            int delay = measured ? o.MinDelayMs + random.Next(upper - o.MinDelayMs) : o.MaxDelayMs;
            bool killed = false;
            if (!p.WaitForExit(delay))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                killed = true;
                // A run slower than the longest wait: later ones are killed anywhere up to it.
                if (!measured) lane.Longest[script] = o.MaxDelayMs;
            }
            else lane.Longest[script] = (int)clock.ElapsedMilliseconds;
            int exitCode = killed ? 0 : p.ExitCode;

            var findings = lane.Check();
            lock (totals)
            {
                totals.Runs++;
                if (killed) totals.Kills++;
                else totals.Finished++;
                if (exitCode != 0) findings.Add(new Finding(Harm.Failed, $"the game exited with code {exitCode} on its own"));
                foreach (var f in findings)
                {
                    if (f.Harm == Harm.Lost) totals.Lost++;
                    else if (f.Harm == Harm.Corrupt) totals.Corrupt++;
                    else totals.FailedRuns++;
                    string line = $"{Path.GetFileName(lane.Data)} run {i}{(killed ? $" (killed after {delay} ms)" : "")}: {f.What}";
                    if (totals.Findings.Count < 50) totals.Findings.Add(line);
                    say(line);
                }
                totals.HighestCommitted = Math.Max(totals.HighestCommitted, lane.HighestCommitted);
                if (totals.Runs % 25 == 0)
                    say(string.Create(CultureInfo.InvariantCulture, $"{totals.Runs} runs: {totals.Kills} killed, {totals.Corrupt} corrupt, {totals.Lost} lost, highest coins committed {totals.HighestCommitted}"));
            }
            betweenRuns?.Invoke(lane.Data, lane.HighestCommitted);
        }
    }

    public enum Harm { Corrupt, Lost, Failed }

    internal readonly record struct Finding(Harm Harm, string What);

    /// <summary>One data folder and what its runs have promised so far.</summary>
    internal sealed class Lane(string data, int seed)
    {
        private readonly UserPaths.Folders folders = UserPaths.Resolve(data);
        private long eventsSeen;
        private int promptsSeen;
        private bool ratedSeen, settingsSeen, reviewSeen;

        public string Data { get; } = data;
        public int Seed { get; } = seed;

        /// <summary>How long the last finished run of each script took, in milliseconds.</summary>
        public Dictionary<string, int> Longest { get; } = new();

        /// <summary>The highest coins any run on this folder logged as committed.</summary>
        public long HighestCommitted { get; private set; }

        /// <summary>Every file as the next start would find it; what is wrong, if anything.</summary>
        public List<Finding> Check()
        {
            var findings = new List<Finding>();
            long before = HighestCommitted;
            var (lowest, highest) = CommittedSince(Path.Combine(folders.State, "plinkara.log"));
            // Coins only grow in these runs, so a run's first commit must be above every earlier one:
            // one at or below it means the run started from less than was committed.
            if (lowest > 0 && lowest <= before)
                findings.Add(new Finding(Harm.Lost, $"a run committed {lowest} coins after an earlier run had committed {before}"));
            HighestCommitted = Math.Max(before, highest);

            var (storeProblem, coins) = CheckStore(Path.Combine(folders.Data, "preferences.db"));
            if (storeProblem != null) findings.Add(new Finding(Harm.Corrupt, "preferences.db " + storeProblem));
            else if (coins < HighestCommitted)
                findings.Add(new Finding(Harm.Lost, $"the store holds {coins} coins; a run had committed {HighestCommitted}"));

            var (queueProblem, events) = CheckQueue(Path.Combine(folders.State, LocalAnalyticsSink.DefaultFileName));
            if (queueProblem != null) findings.Add(new Finding(Harm.Corrupt, "analytics.db " + queueProblem));
            else if (events < eventsSeen) findings.Add(new Finding(Harm.Lost, $"the analytics queue holds {events} events; it held {eventsSeen}"));
            else eventsSeen = events;

            string settingsPath = Path.Combine(folders.Config, SettingsFile.FileName);
            if (File.Exists(settingsPath))
            {
                settingsSeen = true;
                try
                {
                    if (SettingsFile.Read(File.ReadAllText(settingsPath), settingsPath, new DebugLog(), out var why) == null)
                        findings.Add(new Finding(Harm.Corrupt, $"settings.json does not read back ({why})"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    findings.Add(new Finding(Harm.Corrupt, $"settings.json cannot be read ({e.Message})"));
                }
            }
            else if (settingsSeen) findings.Add(new Finding(Harm.Lost, "settings.json is gone"));

            string reviewPath = Path.Combine(folders.State, FileReviewState.DefaultFileName);
            if (File.Exists(reviewPath))
            {
                reviewSeen = true;
                try
                {
                    var review = ReviewState.FromJson(File.ReadAllText(reviewPath));
                    if (review.Prompts.Count < promptsSeen) findings.Add(new Finding(Harm.Lost, $"review.json records {review.Prompts.Count} prompts; it recorded {promptsSeen}"));
                    if (ratedSeen && !review.Rated) findings.Add(new Finding(Harm.Lost, "review.json forgot that the player rated the game"));
                    promptsSeen = Math.Max(promptsSeen, review.Prompts.Count);
                    ratedSeen |= review.Rated;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    findings.Add(new Finding(Harm.Corrupt, $"review.json does not read back ({e.Message})"));
                }
            }
            else if (reviewSeen) findings.Add(new Finding(Harm.Lost, "review.json is gone"));

            // A start that found a file damaged moves it aside; after a kill that is damage too.
            foreach (var folder in new[] { folders.Data, folders.Config, folders.State })
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    string name = Path.GetFileName(file);
                    if (name.Contains(".corrupt-", StringComparison.Ordinal) || name.Contains(".bad", StringComparison.Ordinal))
                    {
                        findings.Add(new Finding(Harm.Corrupt, $"{name}: a start found a file damaged and moved it aside"));
                        File.Delete(file);
                    }
                }
            }
            return findings;
        }

        private long logOffset;

        /// <summary>The lowest and highest "coins written: N" the log gained since the last check (0, 0
        /// when none). A line cut short by a kill has no number to trust.</summary>
        private (long Lowest, long Highest) CommittedSince(string log)
        {
            if (!File.Exists(log)) return (0, 0);
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // A log over its size limit is rolled at the next start, which then begins a new file.
            if (stream.Length < logOffset) logOffset = 0;
            stream.Seek(logOffset, SeekOrigin.Begin);
            var (lowest, highest) = Coins(new StreamReader(stream));
            logOffset = stream.Length;
            return (lowest, highest);
        }
    }

    internal static (long Lowest, long Highest) Coins(TextReader reader)
    {
        long lowest = 0, highest = 0;
        const string marker = "coins written: ";
        while (reader.ReadLine() is { } line)
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0 || !long.TryParse(line.AsSpan(at + marker.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) continue;
            lowest = lowest == 0 ? n : Math.Min(lowest, n);
            highest = Math.Max(highest, n);
        }
        return (lowest, highest);
    }

    /// <summary>Opens the store the way a fresh start would find it (journal and all) and checks it:
    /// null and its coins when sound; a missing store holds 0.</summary>
    internal static (string? Problem, long Coins) CheckStore(string path)
    {
        if (!File.Exists(path)) return (null, 0);
        return Open(path, c =>
        {
            using var read = c.CreateCommand();
            read.CommandText = "SELECT value FROM prefs WHERE key = 'totalCoins'";
            return read.ExecuteScalar() is long l ? l : 0;
        });
    }

    /// <summary>As <see cref="CheckStore"/> for the analytics queue: null and its event count when sound.</summary>
    internal static (string? Problem, long Events) CheckQueue(string path)
    {
        if (!File.Exists(path)) return (null, 0);
        return Open(path, c =>
        {
            using var read = c.CreateCommand();
            read.CommandText = "SELECT COUNT(*) FROM events";
            return (long)read.ExecuteScalar()!;
        });
    }

    private static (string? Problem, long Value) Open(string path, Func<SqliteConnection, long> read)
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") return ("failed the integrity check: " + result, 0);
            }
            return (null, read(c));
        }
        catch (SqliteException e)
        {
            return ((e.SqliteErrorCode & 0xFF) is 11 or 26 ? "is corrupt: " + e.Message : "cannot be read: " + e.Message, 0);
        }
    }
}

/// <summary>An X server of our own when none is set, so the window has somewhere to open.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string? name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The display the game opens on; null when the environment already has one.</summary>
    public string? Name { get; }

    public static VirtualDisplay Start()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null, null);
        // Xvfb picks a free display itself and writes its number on the descriptor given.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install -y xvfb)");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not say which display it opened");
        return new VirtualDisplay(":" + number.Trim(), p);
    }

    public void Dispose()
    {
        if (server == null) return;
        try { server.Kill(); server.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
