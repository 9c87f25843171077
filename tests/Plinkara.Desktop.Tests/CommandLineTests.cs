/*
 * Starts the real game with faulty arguments and checks the refusal from outside the process: exit
 * code, error text and empty output. One theory does the work: it lays out a file and a folder for
 * the bad paths, fills in the row's placeholders, launches through GameProgram.Run and reads the
 * result. xUnit builds a new instance for each row, so the folder made in the constructor and
 * deleted in Dispose serves a single launch.
 */
namespace Plinkara.Desktop.Tests;

/// <summary>Mistakes on the command line, made as a new player would: each gets one line and exit 2, before any window opens.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only bounds a run that does not end; no assertion measures how quickly a refusal comes.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "plinkara-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, so paths known only at run time are written as
    /// {empty}, {file} and {folder} and filled in by the test.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number, not 'abc'")]
    [InlineData("--warmup -1", "--warmup must be between 0 and 100000")]
    [InlineData("--mode EasyMode --level x", "--level takes a whole number, not 'x'")]
    [InlineData("--width wide", "--width takes a whole number")]
    [InlineData("--mode EasyMode --level 25", "--level must be between 1 and 20")]
    [InlineData("--frams 3", "'--frams'")]
    [InlineData("--data-dir {empty}", "--data-dir needs a folder")]
    [InlineData("--frames 3 --screenshot {file}/shot.png", "--screenshot: cannot write in")]
    [InlineData("--frames 3 --screenshot {folder}/shot.jpg", "must name a .png file")]
    [InlineData("--frames 3 --screenshot {folder}/taken.png", "is a folder")]
    [InlineData("--dump-frame {folder}/frame.bin", "--dump-frame needs --frames or --script")]
    [InlineData("sim --level abc --script x.json", "--level")]
    [InlineData("sim --mode EasyMode --level abc --script x.json", "--level takes a whole number, not 'abc'")]
    [InlineData("sim --seed 1.5 --script x.json", "--seed takes a whole number, not '1.5'")]
    [InlineData("bot --mode EasyMode --level 99999999999", "--level takes a whole number")]
    [InlineData("bot --all --seed x", "--seed takes a whole number, not 'x'")]
    [InlineData("--frames 3 --data-dir {file}", "--data-dir: '{file}' is a file")]
    [InlineData("--frames 3 --data-dir {file}/game", "--data-dir: cannot make the folder")]
    [InlineData("--frames 3 --dump-frame {file}/frame.bin", "--dump-frame: cannot write in")]
    [InlineData("--frames 3 --dump-frame {folder}/taken.png", "--dump-frame: '{folder}/taken.png' is a folder")]
    public void Program_BadArguments_ExitTwoWithOneLineBeforeAnyWindow(string arguments, string expected)
    {
        // A plain file used as a parent, as in {file}/shot.png, makes the folder impossible to
        // create. The folder named taken.png has the right ending, so that row gets past the .png
        // check and reaches the one for folders.
        string blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        Directory.CreateDirectory(Path.Combine(folder, "taken.png"));
        string Fill(string a) => a.Replace("{empty}", "").Replace("{file}", blocker).Replace("{folder}", folder);
        // Split first, fill afterwards: a temp path with spaces stays one argument, and
        // "--data-dir {empty}" becomes two arguments, the second of them empty.
        var args = arguments.Split(' ').Select(Fill).ToList();
        // Rows about --data-dir keep their own value; the others are pointed at the temp folder.
        if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", folder]);
        // A display that is not there: reaching the window would fail differently.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4242", ["HOME"] = folder };

        var result = GameProgram.Run(null, [], args, env, Timeout);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The expected text is filled in the same way, because the messages quote the real path.
        Assert.Contains(Fill(expected), line);
        // Said in the player's words: no .NET type names.
        Assert.DoesNotContain("System.", line);
        Assert.Equal("", result.Output.Trim());
    }
}
