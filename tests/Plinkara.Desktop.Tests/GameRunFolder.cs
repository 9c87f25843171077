using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>
/// A fresh folder for one test's runs of the game, deleted afterwards, with a home inside it whose
/// ALSA default is a null device: the audio path runs with no sound card, and nothing of the
/// machine's own home or XDG folders is read or written.
/// </summary>
public sealed class GameRunFolder : IDisposable
{
    // A window run takes seconds on a quiet machine; the limit only catches a hang, so a busy
    // machine (a software renderer sharing its cores) never fails a healthy run.
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    private readonly ITestOutputHelper? output;

    public GameRunFolder(string prefix, ITestOutputHelper? output = null)
    {
        this.output = output;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Variables a test sets for its runs on top of <see cref="Environment"/>.</summary>
    public Dictionary<string, string?> ExtraEnvironment { get; } = new();

    /// <summary>The environment of a run: the null-device home, and no XDG folders of the machine's.</summary>
    public Dictionary<string, string?> Environment()
    {
        var home = System.IO.Path.Combine(Path, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(System.IO.Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null };
        foreach (var (key, value) in ExtraEnvironment) environment[key] = value;
        return environment;
    }

    /// <summary>Runs the game under <paramref name="launcher"/> (null: the dotnet host itself) and
    /// writes what it printed to the test's output.</summary>
    public GameProgram.Result Run(string? launcher, IEnumerable<string> launcherArgs, params string[] args)
    {
        var result = GameProgram.Run(launcher, launcherArgs, args, Environment(), Timeout);
        output?.WriteLine($"exit {result.ExitCode}{(result.TimedOut ? " (timed out)" : "")}");
        output?.WriteLine(result.Output);
        output?.WriteLine(result.Errors);
        return result;
    }

    /// <summary>Runs the game in a 1280 × 720 virtual screen made by xvfb-run.</summary>
    public GameProgram.Result RunUnderXvfb(params string[] args) => Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"], args);

    /// <summary>A file of the repository (scripts, levels), found above the test's own folder.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Plinkara.sln"))) return System.IO.Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root (Plinkara.sln) is not above the test's folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
