/*
 * Finds the built game, starts it in a child process and collects its exit code and both output
 * streams. ProgramPath works out the program file from the test's own output folder, and Run puts
 * together the command line and environment, then waits up to a time limit. XvfbFactAttribute uses
 * the same PATH search to skip the window tests where their virtual display can't be made.
 */
using System.Diagnostics;
using System.Text;

namespace Plinkara.Desktop.Tests;

/// <summary>Runs the built game as its own process, the way a player starts it.</summary>
public static class GameProgram
{
    /// <summary>
    /// ExitCode is -1 when TimedOut is set, since a killed run has no exit code of its own worth
    /// reading.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    /// <summary>The program in the desktop project's own output folder, next to its fonts and native libraries.</summary>
    public static string ProgramPath
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // …/tests/Plinkara.Desktop.Tests/bin/<configuration>/<framework>
            string framework = testOutput.Name;
            string configuration = testOutput.Parent!.Name;
            var root = testOutput;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Plinkara.sln"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException($"no Plinkara.sln above {AppContext.BaseDirectory}");
            // Configuration and framework come from the test's own output path, so tests built as
            // Debug run the Debug game.
            var path = Path.Combine(root.FullName, "src", "Plinkara.Desktop", "bin", configuration, framework, "Plinkara.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the game is not built at {path}", path);
            return path;
        }
    }

    public static bool XvfbInstalled => FindOnPath("xvfb-run") != null;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs <paramref name="launcher"/> (null: the dotnet host itself) with the game and its arguments.</summary>
    public static Result Run(string? launcher, IEnumerable<string> launcherArgs, IEnumerable<string> gameArgs,
        IReadOnlyDictionary<string, string?> environment, TimeSpan timeout)
    {
        // DOTNET_HOST_PATH, when set and not empty, names the host to use; otherwise "dotnet" is
        // looked up on PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(launcher ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in launcherArgs) start.ArgumentList.Add(a);
        // With a launcher, the host becomes its argument: launcher, its arguments, dotnet, the
        // game's dll, the game's arguments. Without one, dotnet is the program itself and must not
        // be added again.
        if (launcher != null) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in gameArgs) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            // The child inherits this process's environment, so a null value takes a variable out
            // rather than leaving it empty.
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The handlers run on other threads, hence the locks. A null Data marks the end of the
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        // Reading must start before the wait: a child that fills an unread pipe blocks and would
        // look like a hang.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The wait with a limit can return before the last output lines have arrived; the wait
        // without one, called on both paths below, also waits for the redirected streams to end.
        bool finished = process.WaitForExit(timeout);
        if (!finished)
        {
            // Under xvfb-run the game is a child of the launcher, so the whole tree has to be
            // killed.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }
        else process.WaitForExit();
        lock (output) lock (errors)
            return new Result(finished ? process.ExitCode : -1, output.ToString(), errors.ToString(), !finished);
    }
}

/// <summary>A test that needs an X server made by xvfb-run; it is reported skipped where that is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // Setting Skip is what makes xUnit report the test as skipped; left null, the test runs.
        if (!OperatingSystem.IsLinux()) Skip = "the window tests start their display with xvfb-run, which is Linux only";
        else if (!GameProgram.XvfbInstalled) Skip = "xvfb-run is not installed (apt-get install -y xvfb); the window tests need it";
    }
}
