using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Plinkara.StartupBench;

/// <summary>
/// Start-up time side by side: a bare raylib program's first frame against the game's first frame
/// drawn and its menu taking input (the game logs "menu takes input N ms after the process
/// started" and a start-up line with each stage), both measured from the start of their own
/// process, the two runs taken in turn. With --sim SCRIPT it times whole headless runs of the
/// game's sim command instead, start-up included, against the game time they play.
/// Run under a display: xvfb-run -a dotnet run -c Release --project bench/Plinkara.StartupBench --
/// --game PATH-TO-Plinkara [--runs 5] [--loading-seconds 0] [--bare-with-game-flags] [--sim SCRIPT]
/// (the game is the program in bin/, or the one dotnet publish made; with --bare-with-game-flags
/// the bare window asks for the game's window flags).
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return Bare(args.Contains("--game-flags"));
        string? game = null, sim = null;
        int runs = 5;
        float loading = 0f;
        bool gameFlags = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--game": game = next; i++; break;
                case "--runs": runs = int.Parse(next!, CultureInfo.InvariantCulture); i++; break;
                case "--loading-seconds": loading = float.Parse(next!, CultureInfo.InvariantCulture); i++; break;
                case "--sim": sim = next; i++; break;
                case "--bare-with-game-flags":
                    // Also takes a value ("true") as it used to.
                    gameFlags = next != "false";
                    if (next is "true" or "false") i++;
                    break;
            }
        }
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("--game must name the game's executable (src/Plinkara.Desktop/bin/Release/net10.0/Plinkara, or the published one)");
            return 2;
        }
        return sim != null ? Sim(game, sim, runs) : Window(game, runs, loading, gameFlags);
    }

    private static int Window(string game, int runs, float loading, bool gameFlags)
    {
        var self = Environment.ProcessPath!;
        var bare = new List<double>();
        var first = new List<double>();
        var menu = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Alternate the two, so a busy moment of the machine falls on both.
            var output = Capture(self, gameFlags ? ["bare", "--game-flags"] : ["bare"]);
            var m = BareLine().Match(output);
            if (m.Success) bare.Add(Ms(m));

            var folder = Path.Combine(Path.GetTempPath(), "plinkara-startup-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(folder, "config"));
            File.WriteAllText(Path.Combine(folder, "config", "settings.json"),
                string.Create(CultureInfo.InvariantCulture, $"{{ \"loadingSeconds\": {loading} }}"));
            int frames = (int)(loading * 200f) + 300;
            Capture(game, ["--data-dir", folder, "--mute", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            var log = Path.Combine(folder, "logs", "plinkara.log");
            var text = File.Exists(log) ? File.ReadAllText(log) : "";
            var g = MenuLine().Match(text);
            if (g.Success) menu.Add(Ms(g));
            var f = FirstFrameLine().Match(text);
            if (f.Success) first.Add(Ms(f));
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        if (bare.Count == 0 || menu.Count == 0)
        {
            Console.Error.WriteLine($"too few measurements: {bare.Count} bare, {menu.Count} game");
            return 1;
        }
        double b = Median(bare);
        Console.WriteLine($"bare raylib first frame{(gameFlags ? " (the game's window flags)" : "")}: {Spread(bare)}");
        if (first.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game's first frame drawn: {Spread(first)}; ratio {Median(first) / b:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"menu takes input (hand-over {loading} s): {Spread(menu)}; ratio {Median(menu) / b:0.00}; beyond the hand-over {Median(menu) - loading * 1000f:0} ms"));
        return 0;
    }

    /// <summary>Whole runs of "sim --script", timed from the process's start to its exit.</summary>
    private static int Sim(string game, string script, int runs)
    {
        var wall = new List<double>();
        double played = 0;
        var report = Path.Combine(Path.GetTempPath(), "plinkara-sim-" + Guid.NewGuid().ToString("N") + ".json");
        for (int run = 0; run < runs; run++)
        {
            var watch = Stopwatch.StartNew();
            int exit = Run(game, ["sim", "--script", script, "--report", report]);
            watch.Stop();
            if (exit != 0)
            {
                Console.Error.WriteLine($"sim exited with {exit}");
                return 1;
            }
            wall.Add(watch.Elapsed.TotalMilliseconds);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            played = doc.RootElement.GetProperty("final").GetProperty("gameTime").GetDouble();
        }
        File.Delete(report);
        var sorted = new List<double>(wall);
        sorted.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sim {script}: {played:0.#} s of game time"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process start to exit: {Spread(wall)}; real time x{played * 1000.0 / sorted[^1]:0} / x{played * 1000.0 / Median(wall):0} / x{played * 1000.0 / sorted[0]:0} (slowest / median / fastest)"));
        return 0;
    }

    /// <summary>One frame of an empty window; with <paramref name="gameFlags"/> the window asks for
    /// what the game's does (resizable, high DPI, vsync, 4× MSAA), to tell the window's own cost apart.</summary>
    private static int Bare(bool gameFlags)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (gameFlags) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame {since.TotalMilliseconds:0} ms"));
        return 0;
    }

    private static string Capture(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    private static int Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static double Ms(Match m) => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>"min 210 / median 231 / max 268 ms (231, 210, …)", in the order measured.</summary>
    private static string Spread(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"min {sorted[0]:0} / median {Median(sorted):0} / max {sorted[^1]:0} ms ({string.Join(", ", values.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})");
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    [GeneratedRegex(@"first frame (\d+) ms")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"menu takes input (\d+) ms")]
    private static partial Regex MenuLine();

    [GeneratedRegex(@"start-up \(ms after the process started\):.*first frame drawn (\d+)")]
    private static partial Regex FirstFrameLine();
}
