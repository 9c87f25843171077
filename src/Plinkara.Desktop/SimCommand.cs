using System.CommandLine;
using Plinkara.Content.Scenarios;
using Plinkara.Game.State;

namespace Plinkara.Desktop;

/// <summary>
/// "sim": plays a mission headless from a script and writes a report. Loads no native library,
/// so it runs on any machine, with or without a display.
/// </summary>
internal static class SimCommand
{
    public static Command Create()
    {
        var mode = new Option<string>("--mode") { Description = "EasyMode, HardMode or ChallengingMode", DefaultValueFactory = _ => GameModes.Easy };
        var level = new Option<int>("--level") { Description = "Level number, 1 to 20", DefaultValueFactory = _ => 1 };
        var script = new Option<string>("--script") { Description = "The scenario script (JSON)", Required = true };
        var report = new Option<string?>("--report") { Description = "Where to write the report (JSON); standard output when left out" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source", DefaultValueFactory = _ => 12345 };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the mission" };

        var cmd = new Command("sim", "Play a mission headless from a script and write a report") { mode, level, script, report, seed, scene };
        cmd.SetAction(result =>
        {
            var m = result.GetValue(mode)!;
            int l = result.GetValue(level);
            if (!GameModes.IsMode(m))
            {
                Console.Error.WriteLine($"--mode must be EasyMode, HardMode or ChallengingMode, not '{m}'");
                return 2;
            }
            if (l is < 1 or > 20)
            {
                Console.Error.WriteLine($"--level must be between 1 and 20, not {l}");
                return 2;
            }
            var scriptPath = result.GetValue(script)!;
            string text;
            try { text = File.ReadAllText(scriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot read the script {scriptPath}: {e.Message}");
                return 2;
            }
            IReadOnlyList<ScenarioStep> steps;
            try { steps = ScenarioScript.Parse(text); }
            catch (ScenarioFormatException e)
            {
                Console.Error.WriteLine($"{scriptPath}: {e.Message}");
                return 2;
            }

            var runner = new ScenarioRunner(new ScenarioOptions { Mode = m, Level = l, Seed = result.GetValue(seed), Scene = result.GetValue(scene) });
            runner.Start();
            runner.Run(steps);
            var json = ScenarioRunner.ToJson(runner.Report());
            var reportPath = result.GetValue(report);
            if (reportPath == null) Console.WriteLine(json);
            else
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(reportPath));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllText(reportPath, json);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cannot write the report {reportPath}: {e.Message}");
                    return 2;
                }
            }
            foreach (var e in runner.Errors) Console.Error.WriteLine(e);
            return runner.Errors.Count == 0 ? 0 : 1;
        });
        return cmd;
    }
}
