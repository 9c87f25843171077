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
        var mode = new Option<string?>("--mode") { Description = "EasyMode, HardMode or ChallengingMode; the script's setup, else EasyMode (with --scene: the game's start value)" };
        // Whole numbers are refused in plain words, never with the name of a .NET type.
        var level = Program.WholeNumber("--level", "Level number of --mode, 1 to 20 (default 1)");
        var script = new Option<string>("--script") { Description = "The scenario script (JSON)", Required = true };
        var report = new Option<string?>("--report") { Description = "Where to write the report (JSON); standard output when left out" };
        var seed = Program.WholeNumber("--seed", "Seed of the game's random source (default 12345)");
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the mission: " + string.Join(", ", ScenarioScript.Scenes) };

        var cmd = new Command("sim", "Play a mission headless from a script and write a report") { mode, level, script, report, seed, scene };
        cmd.SetAction(result =>
        {
            var m = result.GetValue(mode);
            int? l = result.GetValue(level);
            var sceneName = result.GetValue(scene);
            if (m != null && !GameModes.IsMode(m))
                return Refuse($"--mode must be EasyMode, HardMode or ChallengingMode, not '{m}'");
            if (l != null && m == null) return Refuse("--level needs --mode");
            if (l is < 1 or > GameModes.LevelsPerMode) return Refuse($"--level must be between 1 and {GameModes.LevelsPerMode}, not {l}");
            if (sceneName != null && Array.IndexOf(ScenarioScript.Scenes, sceneName) < 0)
                return Refuse($"--scene: there is no scene named '{sceneName}'; the scenes are {string.Join(", ", ScenarioScript.Scenes)}");
            var reportPath = result.GetValue(report);
            if (reportPath != null && CheckWritable(reportPath) is { } notWritable) return Refuse(notWritable);

            var scriptPath = result.GetValue(script)!;
            Scenario scenario;
            try { scenario = ScenarioScript.LoadFile(scriptPath); }
            catch (IOException e)
            {
                return Refuse($"cannot read the script {scriptPath}: {e.Message}");
            }
            catch (ScenarioFormatException e)
            {
                return Refuse($"{scriptPath}: {e.Message}");
            }

            // A mission with nothing said about its mode plays the first easy level; a scene keeps
            // the game state as a fresh start has it.
            var setup = scenario.Setup;
            bool saysWhere = m != null || sceneName != null || setup.Mode != null || setup.Scene != null;
            var runner = new ScenarioRunner(new ScenarioOptions
            {
                Mode = saysWhere ? m : GameModes.Easy,
                Level = l,
                Seed = result.GetValue(seed) ?? 12345,
                Scene = sceneName,
                Setup = setup,
            });
            runner.Start();
            runner.Run(scenario.Steps);
            var json = ScenarioRunner.ToJson(runner.Report());
            if (reportPath == null) Console.WriteLine(json);
            else
            {
                try { File.WriteAllText(reportPath, json); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Refuse($"cannot write the report {reportPath}: {e.Message}");
                }
            }
            foreach (var e in runner.Errors) Console.Error.WriteLine(e);
            return runner.Errors.Count == 0 ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>
    /// Returns the exit code so that a caller can print the message and leave in one return
    /// statement.
    /// </summary>
    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>Whether the report can be written there, asked before the run rather than after it:
    /// the folder is made if need be, and nothing that is already there is changed.</summary>
    internal static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"--report: {path} is a folder, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--report: cannot write {path}: {e.Message}";
        }
    }
}
