using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Plinkara.StartupBench;

/// <summary>
/// Start-up time side by side: a bare raylib program's first frame against the game's menu taking
/// input (the game logs "menu takes input N ms after the process started"), both measured from the
/// start of their own process. Run under a display: xvfb-run -a dotnet run -c Release --project
/// bench/Plinkara.StartupBench -- --game PATH-TO-Plinkara [--runs 5] [--loading-seconds 0]
/// [--bare-with-game-flags true] (the bare window then asks for the game's window flags).
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return Bare(args.Contains("--game-flags"));
        string? game = null;
        int runs = 5;
        float loading = 0f;
        bool gameFlags = args.Contains("--bare-with-game-flags");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game": game = args[i + 1]; break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--loading-seconds": loading = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("--game must name the game's executable (src/Plinkara.Desktop/bin/Release/net10.0/Plinkara)");
            return 2;
        }

        var self = Environment.ProcessPath!;
        var bare = new List<double>();
        var menu = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Alternate the two, so a busy moment of the machine falls on both.
            var output = Capture(self, gameFlags ? ["bare", "--game-flags"] : ["bare"]);
            var m = BareLine().Match(output);
            if (m.Success) bare.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

            var folder = Path.Combine(Path.GetTempPath(), "plinkara-startup-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(folder, "config"));
            File.WriteAllText(Path.Combine(folder, "config", "settings.json"),
                string.Create(CultureInfo.InvariantCulture, $"{{ \"loadingSeconds\": {loading} }}"));
            int frames = (int)(loading * 200f) + 300;
            Capture(game, ["--data-dir", folder, "--mute", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            var log = Path.Combine(folder, "logs", "plinkara.log");
            var g = File.Exists(log) ? MenuLine().Match(File.ReadAllText(log)) : Match.Empty;
            if (g.Success) menu.Add(double.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture));
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        if (bare.Count == 0 || menu.Count == 0)
        {
            Console.Error.WriteLine($"too few measurements: {bare.Count} bare, {menu.Count} game");
            return 1;
        }
        double b = Median(bare), g2 = Median(menu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare raylib first frame: median {b:0} ms ({string.Join(", ", bare.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"menu takes input (hand-over {loading} s): median {g2:0} ms ({string.Join(", ", menu.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {g2 / b:0.00}; beyond the hand-over {g2 - loading * 1000f:0} ms"));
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

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) * 0.5;
    }

    [GeneratedRegex(@"first frame (\d+) ms")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"menu takes input (\d+) ms")]
    private static partial Regex MenuLine();
}
