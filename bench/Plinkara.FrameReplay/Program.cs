using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plinkara.FrameReplay;

/// <summary>
/// The game's frame set against the bare cost of its draw list. `replay FILE [--frames N] [--screenshot PNG]` draws a
/// frame the game wrote with --dump-frame; `compare --game PATH-TO-Plinkara [--pairs 5] [--frames
/// 600] [--scene gallery|forest|creatures|scenery]` runs the game and then the replay of its last frame,
/// pair after pair, on each scene, and prints mean / p50 / p90 / p99 of both and their ratio as
/// min / median / max over the pairs. Run under a display (xvfb-run -a).
/// </summary>
public static partial class Program
{
    private const int Warmup = 10;
    // A mission fades in from black over its first second or so; the frames meant are the ones after.
    private const int MissionWarmup = 180;

    /// <summary>The scenes compared: the game's arguments, and a script when the scene needs play
    /// before it is the scene meant (a mission under way rather than its briefing).</summary>
    private static readonly (string Name, string[] Args, string? Script)[] Scenes =
    [
        ("gallery", ["--scene", "Gallery"], null),
        ("forest", [], """{ "setup": { "mode": "EasyMode", "level": 1 }, "steps": [ { "click": "MissionStart" }, { "wait": WAIT } ] }"""),
        // The level with the most creatures on their way at once (fourteen raptors and dinosaurs).
        ("creatures", [], """{ "setup": { "mode": "HardMode", "level": 16 }, "steps": [ { "click": "MissionStart" }, { "wait": WAIT } ] }"""),
        // Forest level 1 ten times over (a copy of the game with that level file), looking across the copies.
        (Scenery, [], """{ "setup": { "mode": "EasyMode", "level": 1 }, "steps": [ { "click": "MissionStart" }, { "wait": 1 }, { "aim": "AIM" }, { "wait": WAIT } ] }""".Replace("AIM", TiledLevel.AimAt, StringComparison.Ordinal)),
    ];

    private const string Scenery = "scenery";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length >= 2 && args[0] == "replay") return ReplayCommand(args[1], Int(args, "--frames", 600), Text(args, "--screenshot"));
            if (args.Length >= 1 && args[0] == "compare") return Compare(args);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or EndOfStreamException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.Error.WriteLine("usage: replay FILE [--frames N] [--screenshot PNG] | compare --game PATH-TO-Plinkara [--pairs 5] [--frames 600] [--scene NAME]");
        return 2;
    }

    private static int ReplayCommand(string path, int frames, string? screenshot)
    {
        var replay = Replay.Load(path);
        var (times, cpu) = replay.Run(frames + Warmup, screenshot == null ? null : Path.GetFullPath(screenshot));
        var s = Stats.Of(times.AsSpan(Warmup));
        double cpuMean = 0;
        foreach (var c in cpu.AsSpan(Warmup)) cpuMean += c;
        cpuMean /= Math.Max(1, times.Length - Warmup);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {times.Length} frames of {replay.DrawCount} draws, {replay.Triangles} triangles: {s}, process CPU {cpuMean:0.00} ms a frame"));
        return 0;
    }

    private static int Compare(string[] args)
    {
        var game = Text(args, "--game");
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("--game must name the game's executable (src/Plinkara.Desktop/bin/Release/net10.0/Plinkara)");
            return 2;
        }
        int pairs = Int(args, "--pairs", 5), frames = Int(args, "--frames", 600);
        var only = Text(args, "--scene");
        var self = Environment.ProcessPath!;
        bool any = false;
        foreach (var (name, sceneArgs, script) in Scenes)
        {
            if (only != null && !string.Equals(only, name, StringComparison.OrdinalIgnoreCase)) continue;
            any = true;
            var exe = name == Scenery ? TiledLevel.Make(game) : game;
            var gameRuns = new List<Stats>();
            var replayRuns = new List<Stats>();
            string drawn = "";
            for (int pair = 0; pair < pairs; pair++)
            {
                var folder = Path.Combine(Path.GetTempPath(), "plinkara-frame-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(Path.Combine(folder, "config"));
                // Both run unpaced, so the frame time is the work, not the cap.
                File.WriteAllText(Path.Combine(folder, "config", "settings.json"),
                    """{ "vSync": false, "frameCap": 0, "loadingSeconds": 0 }""");
                var dump = Path.Combine(folder, "frame.bin");
                var run = new List<string>(sceneArgs) { "--data-dir", folder, "--mute", "--dump-frame", dump };
                if (script != null)
                {
                    var file = Path.Combine(folder, "script.json");
                    // A script's frames run at 50 a second of game time.
                    File.WriteAllText(file, script.Replace("WAIT", ((frames + MissionWarmup) / 50.0 + 1.0).ToString("0.0", CultureInfo.InvariantCulture), StringComparison.Ordinal));
                    run.Add("--warmup");
                    run.Add(MissionWarmup.ToString(CultureInfo.InvariantCulture));
                    run.Add("--script");
                    run.Add(file);
                }
                else
                {
                    run.Add("--frames");
                    run.Add((frames + Warmup).ToString(CultureInfo.InvariantCulture));
                }
                Capture(exe, run);
                var log = Path.Combine(folder, "logs", "plinkara.log");
                var g = File.Exists(log) ? GameLine().Match(File.ReadAllText(log)) : Match.Empty;
                var d = File.Exists(log) ? DrawnLine().Match(File.ReadAllText(log)) : Match.Empty;
                if (d.Success) drawn = d.Value;
                if (g.Success && File.Exists(dump))
                {
                    var replayOutput = Capture(self, ["replay", dump, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
                    var r = ReplayLine().Match(replayOutput);
                    if (r.Success)
                    {
                        gameRuns.Add(Stats.Parse(g) with { Cpu = CpuOf(File.ReadAllText(log)) });
                        replayRuns.Add(Stats.Parse(r) with { Cpu = CpuOf(replayOutput) });
                    }
                }
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
            if (name == Scenery) TiledLevel.Remove(exe);
            Print(name, gameRuns, replayRuns);
            if (drawn.Length > 0) Console.WriteLine("  game " + drawn);
        }
        if (!any) Console.Error.WriteLine($"--scene must be one of {string.Join(", ", Scenes.Select(s => s.Name))}");
        return any ? 0 : 2;
    }

    private static void Print(string scene, List<Stats> game, List<Stats> replay)
    {
        Console.WriteLine($"{scene}: {game.Count} pairs (min / median / max)");
        if (game.Count == 0) return;
        Row("  game   ", game.Select(s => s.Values));
        Row("  replay ", replay.Select(s => s.Values));
        Row("  ratio  ", game.Zip(replay, (a, b) => a.Values.Zip(b.Values, (x, y) => y > 0 ? x / y : double.NaN).ToArray()), ratio: true);
        Row("  game p99/p50 ", game.Select(s => new[] { s.P99 / s.P50 }), ratio: true, single: true);
        // Process CPU time a frame (with a software rasteriser, the GPU's work too) moves far less with the machine's load.
        if (game.All(s => s.Cpu > 0) && replay.All(s => s.Cpu > 0))
        {
            Row("  CPU game   ", game.Select(s => new[] { s.Cpu }), single: true);
            Row("  CPU replay ", replay.Select(s => new[] { s.Cpu }), single: true);
            Row("  CPU ratio  ", game.Zip(replay, (a, b) => new[] { a.Cpu / b.Cpu }), ratio: true, single: true);
        }
    }

    private static double CpuOf(string text)
    {
        var m = CpuLine().Match(text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex(@"process CPU ([\d.]+) ms a frame")]
    private static partial Regex CpuLine();

    private static void Row(string label, IEnumerable<double[]> rows, bool ratio = false, bool single = false)
    {
        var all = rows.ToList();
        string[] names = single ? [""] : ["mean", "p50", "p90", "p99"];
        var parts = new List<string>();
        for (int k = 0; k < names.Length; k++)
        {
            var v = all.Select(r => r[k]).Order().ToList();
            string f = ratio ? "0.000" : "0.00";
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{names[k]} {v[0].ToString(f, CultureInfo.InvariantCulture)} / {v[v.Count / 2].ToString(f, CultureInfo.InvariantCulture)} / {v[^1].ToString(f, CultureInfo.InvariantCulture)}{(ratio ? "" : " ms")}"));
        }
        Console.WriteLine(label + string.Join(",  ", parts));
    }

    private static string Capture(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(file)} exited with {p.ExitCode}: {err.Result.Trim()}");
        return output;
    }

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string[] args, string name, int fallback)
    {
        var t = Text(args, name);
        return t == null ? fallback : int.Parse(t, CultureInfo.InvariantCulture);
    }

    private const string StatsPattern = @"mean frame ([\d.]+) ms \(worst [\d.]+\), p50 ([\d.]+) ms, p90 ([\d.]+) ms, p99 ([\d.]+) ms";

    [GeneratedRegex(@"\d+ frames: " + StatsPattern)]
    private static partial Regex GameLine();

    [GeneratedRegex(@"last frame \d+ triangles in \d+ draw calls")]
    private static partial Regex DrawnLine();

    [GeneratedRegex(@"replay: .*?: " + StatsPattern)]
    private static partial Regex ReplayLine();

    private readonly record struct Stats(double Mean, double P50, double P90, double P99)
    {
        public double[] Values => [Mean, P50, P90, P99];

        public static Stats Parse(Match m) => new(D(m.Groups[1].Value), D(m.Groups[2].Value), D(m.Groups[3].Value), D(m.Groups[4].Value));

        private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

        /// <summary>Nearest-rank percentiles, as the game's exit statistics give them.</summary>
        public static Stats Of(ReadOnlySpan<float> times)
        {
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double mean = 0;
            foreach (var t in sorted) mean += t;
            mean /= Math.Max(1, sorted.Length);
            return new Stats(mean, Rank(sorted, 0.5), Rank(sorted, 0.9), Rank(sorted, 0.99)) { Worst = sorted.Length > 0 ? sorted[^1] : 0 };
        }

        private static double Rank(float[] sorted, double fraction) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

        public double Worst { get; init; }

        /// <summary>Process CPU time a frame, in milliseconds; 0 when the run did not give it.</summary>
        public double Cpu { get; init; }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"mean frame {Mean:0.00} ms (worst {Worst:0.0}), p50 {P50:0.00} ms, p90 {P90:0.00} ms, p99 {P99:0.00} ms");
    }
}
