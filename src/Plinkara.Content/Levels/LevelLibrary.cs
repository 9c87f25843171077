using System.Text;
using Plinkara.Engine.Diagnostics;

namespace Plinkara.Content.Levels;

/// <summary>
/// Finds the level files of a mode under <c>content/levels/&lt;mode&gt;/levelNN.json</c> beside the
/// program, and gives every one of the twenty slots a level: its file, or the built-in layout where
/// there is none (or where the file is malformed, which the log reports with the file's error).
/// </summary>
public static class LevelLibrary
{
    public const int LevelsPerMode = 20;

    /// <summary>Where the shipped level files are: beside the program, never the working folder.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string FileName(int level) => $"level{level:00}.json";

    public static string PathOf(string root, string mode, int level) => Path.Combine(root, mode, FileName(level));

    /// <summary>The twenty levels of <paramref name="mode"/>, index 0 being level 1.</summary>
    public static LevelDefinition[] LoadMode(string mode, DebugLog? log, string? root = null) =>
        LoadMode(mode, log, root, path => LevelFile.Load(path, mode));

    /// <summary>As above, each file read by <paramref name="read"/>.</summary>
    internal static LevelDefinition[] LoadMode(string mode, DebugLog? log, string? root, Func<string, LevelDefinition> read)
    {
        root ??= DefaultRoot;
        var levels = new LevelDefinition[LevelsPerMode];
        var missing = new List<int>();
        for (int n = 1; n <= LevelsPerMode; n++)
        {
            var path = PathOf(root, mode, n);
            if (!File.Exists(path))
            {
                missing.Add(n);
                levels[n - 1] = BuiltIn(mode, n, log);
                continue;
            }
            try { levels[n - 1] = read(path); }
            catch (LevelFormatException e)
            {
                // A broken file must not leave the slot unplayable: say what is wrong and play the built-in layout.
                log?.Error($"level file rejected, {mode} level {n} uses its built-in layout: {e.Message}");
                levels[n - 1] = BuiltIn(mode, n, log);
            }
            catch (Exception e)
            {
                // Whatever else goes wrong with one file costs that slot only, never the other fifty-nine.
                log?.Error($"level file {path} could not be read ({e.GetType().Name}: {e.Message}); {mode} level {n} uses its built-in layout");
                levels[n - 1] = BuiltIn(mode, n, log);
            }
        }
        if (missing.Count > 0)
            log?.Info($"levels: {mode} {Ranges(missing)} {(missing.Count == 1 ? "has" : "have")} no file under {Path.Combine(root, mode)}; built-in layouts stand in");
        return levels;
    }

    /// <summary>The slot's built-in layout, put through the same winnability check as a file.</summary>
    private static LevelDefinition BuiltIn(string mode, int n, DebugLog? log)
    {
        var level = BuiltInLevels.For(mode, n);
        if (LevelCheck.Winnable(level, mode) is LevelProblem problem)
            log?.Error(new LevelFormatException(level.Source, 0, problem.JsonPath, problem.Problem).Message);
        return level;
    }

    /// <summary>"5-20" or "1, 3, 5-20".</summary>
    private static string Ranges(List<int> numbers)
    {
        var text = new StringBuilder();
        for (int i = 0; i < numbers.Count; i++)
        {
            int first = numbers[i];
            while (i + 1 < numbers.Count && numbers[i + 1] == numbers[i] + 1) i++;
            if (text.Length > 0) text.Append(", ");
            text.Append(first);
            if (numbers[i] != first) text.Append('-').Append(numbers[i]);
        }
        return text.ToString();
    }
}
