using System.Diagnostics;
using System.Text;
using CsCheck;
using Microsoft.Data.Sqlite;
using Plinkara.Content.Levels;
using Plinkara.Content.Scenarios;
using Plinkara.Desktop;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Fuzz;

public enum FuzzFormat { Level, Settings, Script, Store, RemoteConfig, RemoteConfigCache, Review, AnalyticsQueue }

public enum FuzzOutcome { Accepted, Rejected, Fault, Hang }

/// <summary>How one run went: the counts, and the first faults with the input that caused them.</summary>
public sealed class FuzzReport(FuzzFormat format)
{
    private int accepted, rejected, faults, hangs;
    private readonly List<string> firstFaults = new();
    private int shownFaults, shownHangs;

    public FuzzFormat Format { get; } = format;
    public int Accepted => accepted;
    public int Rejected => rejected;
    public int Faults => faults;
    public int Hangs => hangs;
    public int Cases => accepted + rejected + faults + hangs;
    public IReadOnlyList<string> FirstFaults { get { lock (firstFaults) return firstFaults.ToArray(); } }

    internal void Count(FuzzOutcome outcome, string? detail)
    {
        switch (outcome)
        {
            case FuzzOutcome.Accepted: Interlocked.Increment(ref accepted); break;
            case FuzzOutcome.Rejected: Interlocked.Increment(ref rejected); break;
            case FuzzOutcome.Fault: Interlocked.Increment(ref faults); break;
            default: Interlocked.Increment(ref hangs); break;
        }
        // Up to five of each, so that a run of hangs does not hide the faults.
        if (detail != null)
            lock (firstFaults)
                if ((outcome == FuzzOutcome.Hang ? shownHangs++ : shownFaults++) < 5) firstFaults.Add(detail);
    }

    public override string ToString() =>
        $"{Format.ToString().ToLowerInvariant()}: {Cases} cases, {Accepted} accepted, {Rejected} rejected with a clear error, {Faults} exceptions past the boundary, {Hangs} hangs";
}

/// <summary>
/// Feeds each file format the game reads valid documents with mutations (wrong types, huge and
/// negative numbers, long strings, deep nesting, dropped and unknown members, bytes cut off or
/// changed) and sorts what happens: read, refused with the format's own error, or a fault (any
/// other exception, or no answer within the time limit).
/// </summary>
public static class Fuzzer
{
    public static FuzzReport Run(FuzzFormat format, long cases, TimeSpan perCase, string? seed = null, int threads = -1,
        string? saveFailures = null)
    {
        using var subject = Subject.For(format);
        return Run(format, subject.Inputs, subject.Check, cases, perCase, seed, threads, saveFailures);
    }

    /// <summary>Runs one saved input as a case of <paramref name="format"/>: how it went, what went
    /// wrong (null when nothing did) and how long it took.</summary>
    public static (FuzzOutcome Outcome, string? Detail, TimeSpan Took) Replay(FuzzFormat format, byte[] input, TimeSpan perCase)
    {
        using var subject = Subject.For(format);
        var clock = Stopwatch.StartNew();
        var (outcome, detail) = RunCase(subject.Check, input, perCase);
        return (outcome, detail, clock.Elapsed);
    }

    /// <summary>Runs <paramref name="check"/> on <paramref name="cases"/> inputs; it returns Accepted or
    /// Rejected, and whatever it throws or however long it takes past <paramref name="perCase"/> is counted.
    /// With <paramref name="saveFailures"/>, each input that faults or hangs is written to that folder
    /// (with what went wrong beside it), to be run again with <see cref="Replay"/>.</summary>
    public static FuzzReport Run(FuzzFormat format, Gen<byte[]> inputs, Func<byte[], FuzzOutcome> check, long cases, TimeSpan perCase,
        string? seed = null, int threads = -1, string? saveFailures = null)
    {
        var report = new FuzzReport(format);
        if (saveFailures != null) Directory.CreateDirectory(saveFailures);
        inputs.Sample(input =>
        {
            var (outcome, detail) = RunCase(check, input, perCase);
            report.Count(outcome, detail);
            if (saveFailures != null && detail != null) Save(saveFailures, format, outcome, input, detail);
        }, seed: seed, iter: cases, threads: threads, writeLine: _ => { });
        return report;
    }

    // Named by content, so the same input found twice is one file.
    private static void Save(string folder, FuzzFormat format, FuzzOutcome outcome, byte[] input, string detail)
    {
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(input))[..12];
        string stem = Path.Combine(folder, $"{format.ToString().ToLowerInvariant()}-{outcome.ToString().ToLowerInvariant()}-{hash}");
        File.WriteAllBytes(stem + ".bin", input);
        File.WriteAllText(stem + ".txt", detail + "\n");
    }

    private static (FuzzOutcome, string?) RunCase(Func<byte[], FuzzOutcome> check, byte[] input, TimeSpan limit)
    {
        var w = worker ??= new Worker();
        if (!w.Run(check, input, limit))
        {
            // The case still runs on that thread; it is given up and the next case gets a new one.
            worker = null;
            return (FuzzOutcome.Hang, $"no answer within {limit.TotalSeconds:0.#} s for {Show(input)}");
        }
        if (w.Error is { } e)
            return (FuzzOutcome.Fault, $"{e.GetType().Name}: {e.Message} for {Show(input)}\n{e.StackTrace}");
        return (w.Outcome, null);
    }

    // Each sampling thread hands its cases to a thread of its own, so that a case that never
    // returns is reported after the limit instead of holding the run, without a thread per case.
    [ThreadStatic] private static Worker? worker;

    private sealed class Worker
    {
        private readonly SemaphoreSlim start = new(0), done = new(0);
        private Func<byte[], FuzzOutcome>? check;
        private byte[]? input;
        public FuzzOutcome Outcome;
        public Exception? Error;

        public Worker() => new Thread(Loop) { IsBackground = true, Name = "fuzz case" }.Start();

        public bool Run(Func<byte[], FuzzOutcome> c, byte[] i, TimeSpan limit)
        {
            check = c;
            input = i;
            start.Release();
            return done.Wait(limit);
        }

        private void Loop()
        {
            while (true)
            {
                start.Wait();
                try
                {
                    Outcome = check!(input!);
                    Error = null;
                }
                catch (Exception e)
                {
                    Error = e;
                }
                done.Release();
            }
        }
    }

    private static string Show(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input, 0, Math.Min(input.Length, 300));
        return $"{input.Length} bytes: {text}";
    }

    /// <summary>A format: its valid documents, mutated, and what reading one must do.</summary>
    private abstract class Subject : IDisposable
    {
        public abstract Gen<byte[]> Inputs { get; }
        /// <summary>Accepted or Rejected; any exception that leaves is a fault.</summary>
        public abstract FuzzOutcome Check(byte[] input);
        public virtual void Dispose() { }

        public static Subject For(FuzzFormat f) => f switch
        {
            FuzzFormat.Level => new LevelSubject(),
            FuzzFormat.Settings => new SettingsSubject(),
            FuzzFormat.Script => new ScriptSubject(),
            FuzzFormat.RemoteConfig => new RemoteConfigSubject(),
            FuzzFormat.RemoteConfigCache => new RemoteConfigCacheSubject(),
            FuzzFormat.Review => new ReviewSubject(),
            FuzzFormat.AnalyticsQueue => new AnalyticsQueueSubject(),
            _ => new StoreSubject(),
        };

        protected static Gen<byte[]> Mutated(byte[][] seeds) =>
            Gen.Select(Gen.Int[0, seeds.Length - 1], Mutation.Several, (i, m) => JsonMutator.Apply(seeds[i], m));
    }

    private sealed class LevelSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated(Seeds.Levels());
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            LevelDefinition level;
            try
            {
                level = LevelFile.Parse(input, "fuzz.json");
            }
            catch (LevelFormatException) { return FuzzOutcome.Rejected; }
            // A sample of what the loader lets through is built and played: accepted must mean playable.
            if (Seeds.Picked(input, PlayEvery)) LevelPlay.Run(level, PlayFrames);
            return FuzzOutcome.Accepted;
        }
    }

    /// <summary>One accepted level in this many is built and played headless.</summary>
    public const int PlayEvery = 25;
    private const int PlayFrames = 150;

    /// <summary>remote-config.json (or a server's answer): read, or refused with the format's own error.</summary>
    private sealed class RemoteConfigSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated(Seeds.RemoteConfigs());
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            try
            {
                var document = RemoteConfigDocument.Parse(Encoding.UTF8.GetString(input), [RemoteConfigManager.ShowAdsKey]);
                document.TryGetBool(RemoteConfigManager.ShowAdsKey, out _);
                return FuzzOutcome.Accepted;
            }
            catch (RemoteConfigException) { return FuzzOutcome.Rejected; }
        }
    }

    /// <summary>The cache of the last good remote configuration, read from its file the way a start reads it.</summary>
    private sealed class RemoteConfigCacheSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated(Seeds.RemoteConfigs());
        private readonly string folder = Seeds.TempFolder("remote-cache");
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            var path = Path.Combine(folder, "cache-" + Environment.CurrentManagedThreadId + ".json");
            File.WriteAllBytes(path, input);
            var cache = new FileRemoteConfigCache(path, new DebugLog());
            var text = cache.Read();
            if (text == null) return FuzzOutcome.Rejected;
            try
            {
                var document = RemoteConfigDocument.Parse(text, [RemoteConfigManager.ShowAdsKey]);
                // What a good fetch writes back must read back the same.
                cache.Write(document.Text);
                if (cache.Read() != document.Text) throw new InvalidDataException("the cache does not read back what was written");
                return FuzzOutcome.Accepted;
            }
            catch (RemoteConfigException) { return FuzzOutcome.Rejected; }
        }

        public override void Dispose() => Seeds.Remove(folder);
    }

    /// <summary>review.json: a state that reads, decides and writes back the same; a bad file starts afresh.</summary>
    private sealed class ReviewSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated(Seeds.Reviews());
        private readonly string folder = Seeds.TempFolder("review");
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            var path = Path.Combine(folder, "review-" + Environment.CurrentManagedThreadId + ".json");
            File.WriteAllBytes(path, input);
            var log = new DebugLog();
            var capture = new CaptureLogSink();
            log.AddSink(capture);
            var file = new FileReviewState(path, log);
            var state = file.Load();
            state.WhyNot(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
            file.Save(state);
            var again = file.Load();
            if (again.Rated != state.Rated || !again.Prompts.SequenceEqual(state.Prompts))
                throw new InvalidDataException("the review state written does not read back the same");
            return capture.Lines.Count == 0 ? FuzzOutcome.Accepted : FuzzOutcome.Rejected;
        }

        public override void Dispose() => Seeds.Remove(folder);
    }

    /// <summary>An analytics queue the game made, its bytes changed or rows of the wrong kind added: it
    /// opens (a damaged one moved aside for a fresh one), takes an event that outlives the run, and
    /// exports whatever rows it can read.</summary>
    private sealed class AnalyticsQueueSubject : Subject
    {
        private readonly byte[] seed;
        private readonly string folder = Seeds.TempFolder("queue");
        private readonly Gen<byte[]> inputs;

        public AnalyticsQueueSubject()
        {
            seed = Seeds.Queue(folder);
            var byByte = Mutation.Several.Select(ms =>
            {
                var b = seed;
                foreach (var m in ms) b = JsonMutator.ApplyBytes(b, m with { Kind = (MutationKind)((int)MutationKind.CutOff + (int)m.Kind % 3) });
                return b;
            });
            var rows = Gen.Int[0, int.MaxValue].Array[1, 4].Select(WithRows);
            inputs = Gen.Frequency((2, byByte), (1, rows));
        }

        public override Gen<byte[]> Inputs => inputs;

        private byte[] WithRows(int[] picks)
        {
            var path = Path.Combine(folder, "rows-" + Environment.CurrentManagedThreadId + ".db");
            File.WriteAllBytes(path, seed);
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                c.Open();
                foreach (var b in picks)
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "INSERT INTO events (time, name, params) VALUES ($t, $n, $p)";
                    cmd.Parameters.AddWithValue("$t", (b % 5) switch { 0 => "noon", 1 => long.MaxValue, 2 => long.MinValue, 3 => 1.5, _ => new byte[] { 1 } });
                    cmd.Parameters.AddWithValue("$n", (b / 5 % 3) switch { 0 => new byte[] { 0xff, 0 }, 1 => new string('e', 10_000), _ => "level_up" });
                    cmd.Parameters.AddWithValue("$p", (b / 15 % 5) switch { 0 => "{", 1 => "[1]", 2 => "null", 3 => new string('[', 5000), _ => (object)42 });
                    cmd.ExecuteNonQuery();
                }
            }
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }

        public override FuzzOutcome Check(byte[] input)
        {
            var dir = Path.Combine(folder, "case-" + Environment.CurrentManagedThreadId);
            Seeds.Remove(dir);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, LocalAnalyticsSink.DefaultFileName);
            File.WriteAllBytes(path, input);
            bool persistent;
            using (var sink = LocalAnalyticsSink.Open(path, new DebugLog()))
            {
                sink.LogEvent("fuzz_event");
                persistent = sink.IsPersistent;
                sink.ExportJsonLines(TextWriter.Null, out _);
            }
            bool movedAside = Directory.GetFiles(dir, LocalAnalyticsSink.DefaultFileName + ".corrupt-*").Length > 0;
            if (persistent)
            {
                using var reopened = LocalAnalyticsSink.OpenForReading(path, new DebugLog())
                    ?? throw new InvalidDataException("the queue is gone after the run");
                var text = new StringWriter();
                reopened.ExportJsonLines(text, out _);
                if (!text.ToString().Contains("\"event\":\"fuzz_event\"", StringComparison.Ordinal))
                    throw new InvalidDataException("an event written to the queue was lost on reopening");
            }
            else if (!movedAside) throw new InvalidDataException("the queue fell back to memory without being damaged");
            Seeds.Remove(dir);
            return movedAside ? FuzzOutcome.Rejected : FuzzOutcome.Accepted;
        }

        public override void Dispose()
        {
            SqliteConnection.ClearAllPools();
            Seeds.Remove(folder);
        }
    }

    private sealed class ScriptSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated(Seeds.Scripts());
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            try
            {
                ScenarioScript.Load(Encoding.UTF8.GetString(input));
                return FuzzOutcome.Accepted;
            }
            catch (ScenarioFormatException) { return FuzzOutcome.Rejected; }
        }
    }

    private sealed class SettingsSubject : Subject
    {
        private readonly Gen<byte[]> inputs = Mutated([Seeds.Settings()]);
        private readonly string folder = Seeds.TempFolder("settings");
        private int next;
        public override Gen<byte[]> Inputs => inputs;

        public override FuzzOutcome Check(byte[] input)
        {
            var log = new DebugLog();
            var settings = SettingsFile.Read(Encoding.UTF8.GetString(input), "settings.json", log, out _);
            var used = settings ?? new DesktopSettings();
            used.Clamp();
            // What the options screen would write back must be writable and read back the same.
            var dir = Path.Combine(folder, Interlocked.Increment(ref next).ToString(System.Globalization.CultureInfo.InvariantCulture));
            SettingsFile.Save(dir, used, log);
            var again = SettingsFile.Read(File.ReadAllText(Path.Combine(dir, SettingsFile.FileName)), "settings.json", log, out var problem)
                ?? throw new InvalidDataException("the settings the game wrote do not read back: " + problem);
            Directory.Delete(dir, true);
            if (!Sane(used) || again.Width != used.Width || again.MasterVolume != used.MasterVolume)
                throw new InvalidDataException($"settings out of range after clamping: {used.Width}x{used.Height}, fov {used.FieldOfView}, volume {used.MasterVolume}");
            return settings == null ? FuzzOutcome.Rejected : FuzzOutcome.Accepted;
        }

        private static bool Sane(DesktopSettings s) =>
            s.Width > 0 && s.Height > 0 && float.IsFinite(s.FieldOfView) && s.FieldOfView > 0 &&
            s.MasterVolume is >= 0 and <= 1 && s.MusicVolume is >= 0 and <= 1 && s.EffectsVolume is >= 0 and <= 1 &&
            float.IsFinite(s.MouseScale) && float.IsFinite(s.LoadingSeconds) && s.LoadingSeconds >= 0;

        public override void Dispose() => Seeds.Remove(folder);
    }

    /// <summary>A store file made by the game, its bytes changed, or its rows given values of the wrong kind.</summary>
    private sealed class StoreSubject : Subject
    {
        private readonly byte[] seed;
        private readonly string folder = Seeds.TempFolder("store");
        private readonly Gen<byte[]> inputs;

        public StoreSubject()
        {
            seed = Seeds.Store(folder);
            var rows = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], (a, b) => (a, b)).Array[1, 4];
            var byByte = Mutation.Several.Select(ms =>
            {
                var b = seed;
                foreach (var m in ms) b = JsonMutator.ApplyBytes(b, m with { Kind = (MutationKind)((int)MutationKind.CutOff + (int)m.Kind % 3) });
                return b;
            });
            var byRow = rows.Select(WithRows);
            inputs = Gen.Frequency((2, byByte), (1, byRow));
        }

        public override Gen<byte[]> Inputs => inputs;

        // Rows the game never writes: unknown kinds, values of another type, huge or odd ones.
        private byte[] WithRows((int, int)[] picks)
        {
            var path = Path.Combine(folder, "rows-" + Environment.CurrentManagedThreadId + ".db");
            File.WriteAllBytes(path, seed);
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                c.Open();
                foreach (var (a, b) in picks)
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($k, $kind, $v)";
                    cmd.Parameters.AddWithValue("$k", Seeds.StoreKeys[a % Seeds.StoreKeys.Length]);
                    cmd.Parameters.AddWithValue("$kind", (b % 7) switch { 0 => -1, 1 => 99, 2 => long.MaxValue, _ => b % 4 });
                    object v = (b / 7 % 8) switch
                    {
                        0 => long.MaxValue,
                        1 => "NaN",
                        2 => double.PositiveInfinity,
                        3 => new string('x', 100_000),
                        4 => new byte[] { 1, 2, 3 },
                        5 => DBNull.Value,
                        6 => "12abc",
                        _ => -1e300,
                    };
                    cmd.Parameters.AddWithValue("$v", v);
                    cmd.ExecuteNonQuery();
                }
            }
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }

        public override FuzzOutcome Check(byte[] input)
        {
            // One folder per thread, emptied before each case, rather than one per case: Microsoft.Data.Sqlite
            // keeps an entry for every connection string it has seen, pooled or not, and pruning a hundred
            // thousand of them holds every Open in the process for seconds.
            var dir = Path.Combine(folder, "case-" + Environment.CurrentManagedThreadId);
            Seeds.Remove(dir);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, SqlitePreferenceStore.DefaultFileName);
            File.WriteAllBytes(path, input);
            bool saved;
            using (var store = SqlitePreferenceStore.Open(path, new DebugLog()))
            {
                foreach (var key in store.Keys)
                {
                    store.GetInt(key);
                    store.GetFloat(key);
                    store.GetString(key);
                }
                foreach (var key in Seeds.StoreKeys)
                {
                    store.GetInt(key, 5);
                    store.GetFloat(key, 0.5f);
                    store.GetString(key, "d");
                }
                store.SetInt("Coins", 42);
                saved = store.IsPersistent;
            }
            if (saved)
            {
                // What the game wrote must be there when it starts again.
                using var reopened = SqlitePreferenceStore.Open(path, new DebugLog());
                if (reopened.GetInt("Coins") != 42) throw new InvalidDataException("a value written to the store was lost on reopening");
            }
            Seeds.Remove(dir);
            return saved ? FuzzOutcome.Accepted : FuzzOutcome.Rejected;
        }

        public override void Dispose()
        {
            SqliteConnection.ClearAllPools();
            Seeds.Remove(folder);
        }
    }
}
