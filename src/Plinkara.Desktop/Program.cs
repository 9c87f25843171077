/*
 * Turns the command line into a run of the game or of a subcommand, and into the process's exit
 * code. Main declares the options, parses the arguments once and invokes the result. When no
 * subcommand is named, the root action copies the option values into a LaunchOptions, has it check
 * itself, and hands it to DesktopHost.Run. Each check returns the problem as text, or null when
 * there is none, so the checks chain with ?? and stop at the first problem. A refused command line
 * is reported on standard error and exits with 2.
 */
using System.CommandLine;
using Plinkara.Game.State;

namespace Plinkara.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Has to stay first: the timeline's clock starts when that class is first used, and time
        // spent before it is counted as the runtime's own start.
        StartupTimeline.Begin();
        var windowed = new Option<bool>("--windowed") { Description = "Run in a window (overrides the settings file)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Run full screen (overrides the settings file)" };
        // The whole-number options are nullable, so one left out (null) stays distinct from a
        // given 0, which the range checks can then refuse.
        var width = WholeNumber("--width", "Window width in pixels");
        var height = WholeNumber("--height", "Window height in pixels");
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep progress, settings and logs under this folder" };
        var mute = new Option<bool>("--mute") { Description = "Start with all sound off" };
        var frames = WholeNumber("--frames", "Run this many frames, then exit");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at this path" };
        var dumpFrame = new Option<string?>("--dump-frame") { Description = "Write the last frame's draw list to this file (for bench/Plinkara.FrameReplay)" };
        var warmup = WholeNumber("--warmup", "Leave this many first frames out of the exit statistics (10 by default: the JIT and the uploads; more leaves out a mission's fade-in)");
        var phaseTimes = new Option<bool>("--phase-times") { Description = "Wait for the GPU at the end of the scene and of the UI, so the exit statistics split the frame's whole cost by phase (the frame gets slower by the waits)" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (for example Gallery)" };
        var mode = new Option<string?>("--mode") { Description = "Go straight into a mission of this mode (EasyMode, HardMode, ChallengingMode)" };
        var level = WholeNumber("--level", "Level number (1-20) for --mode");
        var seed = WholeNumber("--seed", "Seed of the game's random source");
        var verbose = new Option<bool>("--verbose") { Description = "Also show the game's and the libraries' informational lines in the terminal (they always go to the log file)" };
        var script = new Option<string?>("--script") { Description = "Play this scenario script in the window, then exit (see the README); with --screenshot, each snapshot is saved beside it" };
        var report = new Option<string?>("--report") { Description = "With --script: write the run's report (JSON, as the sim command writes it) to this file" };

        // An option must be listed here as well as declared above, or the parser does not
        // recognise it. These belong to the root command only; sim declares its own --mode,
        // --level and the rest.
        var root = new RootCommand("Plinkara — a first-person shooting game")
        {
            windowed, fullscreen, width, height, dataDir, mute, frames, screenshot, scene, mode, level, seed, script, report, verbose, dumpFrame, phaseTimes, warmup,
        };
        // Runs later, from parsed.Invoke(), and only when the command line names no subcommand.
        // Its return value becomes the exit code.
        root.SetAction(result =>
        {
            StartupTimeline.Mark("command line read");
            var options = new LaunchOptions
            {
                Windowed = result.GetValue(windowed),
                Fullscreen = result.GetValue(fullscreen),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                DataDir = result.GetValue(dataDir),
                Mute = result.GetValue(mute),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                DumpFrame = result.GetValue(dumpFrame),
                PhaseTimes = result.GetValue(phaseTimes),
                Warmup = result.GetValue(warmup),
                Scene = result.GetValue(scene),
                Mode = result.GetValue(mode),
                Level = result.GetValue(level),
                Seed = result.GetValue(seed),
                Script = result.GetValue(script),
                Report = result.GetValue(report),
                Verbose = result.GetValue(verbose),
            };
            // The order matters: Validate only looks at the values, while CheckPaths makes folders
            // on disk. So --level 3 without --mode is refused before anything is created.
            // LoadScript comes last and fills options.Scenario.
            var problem = options.Validate() ?? options.CheckPaths() ?? options.LoadScript();
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            return DesktopHost.Run(options);
        });

        // The subcommands must be in place before Parse, or their names would be taken for stray
        // arguments of the root.
        root.Subcommands.Add(SimCommand.Create());
        root.Subcommands.Add(BotCommand.Create());
        root.Subcommands.Add(AnalyticsCommand.Create());
        var parsed = root.Parse(args);
        // A mistyped option gets one line and the usage exit code, like a value out of range.
        if (parsed.Errors.Count > 0)
        {
            // Errors are handled before Invoke, which would otherwise print the library's own
            // error text and help.
            Console.Error.WriteLine(OneLine(parsed));
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>The parse errors in one line, ending with where to look.</summary>
    internal static string OneLine(ParseResult parsed)
    {
        var messages = new List<string>();
        foreach (var e in parsed.Errors)
        {
            // Line breaks inside a message become spaces and closing full stops go, so the parts
            // join cleanly: "A." and "B" come out as "A; B (--help lists the options)".
            var m = e.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            // Compared after the clean-up, so messages that differ only in a closing full stop
            // count as one. A list keeps the order in which the errors were reported.
            if (!messages.Contains(m)) messages.Add(m);
        }
        return string.Join("; ", messages) + " (--help lists the options)";
    }

    /// <summary>An optional whole number, refused in plain words when it is not one.</summary>
    internal static Option<int?> WholeNumber(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // The last token counts. With no token the text is empty, which fails the parse below
            // and ends in the same error.
            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // Only digits with an optional sign pass, whatever the system's language: "-5" is
            // accepted here and left to the range checks, while "1,000", "5.0" and "3000000000"
            // (too big for an int) are refused.
            if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
            // This error is what stops the run, through parsed.Errors in Main; the null returned
            // after it would by itself look like an option left out.
            result.AddError($"{name} takes a whole number, not '{text}'");
            return null;
        },
    };
}

/// <summary>
/// The root command's values as given, where null means the option was left out. Everything is
/// fixed at construction except Scenario, which LoadScript sets.
/// </summary>
public sealed class LaunchOptions
{
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? DataDir { get; init; }
    public bool Mute { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The file the last frame's draw list goes to.</summary>
    public string? DumpFrame { get; init; }
    /// <summary>The scene and UI phases wait for the GPU, so their times hold its work.</summary>
    public bool PhaseTimes { get; init; }
    /// <summary>First frames the exit statistics leave out; null for their default.</summary>
    public int? Warmup { get; init; }
    public string? Scene { get; init; }
    public string? Mode { get; init; }
    public int? Level { get; init; }
    public int? Seed { get; init; }
    public string? Script { get; init; }
    /// <summary>Where a scripted run writes its report.</summary>
    public string? Report { get; init; }
    /// <summary>Informational lines reach the terminal too, not only the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>The script read by <see cref="LoadScript"/>: its setup and its steps.</summary>
    public Plinkara.Content.Scenarios.Scenario? Scenario { get; private set; }

    /// <summary>Reads and checks the script before any window opens; returns the problem, or null.</summary>
    public string? LoadScript()
    {
        // No script is not a problem: Scenario simply stays null.
        if (Script == null) return null;
        try { Scenario = Plinkara.Content.Scenarios.ScenarioScript.LoadFile(Script); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot read the script {Script}: {e.Message}"; }
        catch (Plinkara.Content.Scenarios.ScenarioFormatException e) { return $"{Script}: {e.Message}"; }
        return null;
    }

    /// <summary>Checks, before any window opens, that the folders and files the run will write can
    /// be made and written; returns the problem, or null. Makes the data folders, and the
    /// screenshot's and draw list's folders, when they are missing.</summary>
    public string? CheckPaths() =>
        (Report != null ? SimCommand.CheckWritable(Report) : null)
        ?? CheckDataDir()
        ?? CheckOutput("--screenshot", Screenshot, ".png")
        ?? CheckOutput("--dump-frame", DumpFrame, null);

    private string? CheckDataDir()
    {
        // Left out means the default places, which are not checked here.
        if (DataDir == null) return null;
        Plinkara.Engine.Platform.UserPaths.Folders folders;
        try
        {
            // GetFullPath sits inside the try because it throws on text that cannot be a path. An
            // existing file is caught here so that the message can say what is wrong.
            if (File.Exists(Path.GetFullPath(DataDir))) return $"--data-dir: '{DataDir}' is a file; name a folder";
            folders = Plinkara.Engine.Platform.UserPaths.Resolve(DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir: '{DataDir}' is not a usable path ({e.Message})";
        }
        // CreateDirectory also makes missing parents and leaves an existing folder alone, so
        // repeated runs are fine. If one folder fails, those made before it stay.
        foreach (var folder in new[] { folders.Data, folders.Config, folders.State })
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"--data-dir: cannot make the folder {folder} ({e.Message})";
            }
        }
        return null;
    }

    /// <summary>
    /// Checks one output file for the option named in the message; a null extension accepts any
    /// file name.
    /// </summary>
    private static string? CheckOutput(string option, string? path, string? extension)
    {
        if (path == null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable path ({e.Message})";
        }
        // Case is ignored: for ".png", "shot.PNG" passes, while "shot.jpg" and plain "shot" are
        // refused.
        if (extension != null && !string.Equals(Path.GetExtension(full), extension, StringComparison.OrdinalIgnoreCase))
            return $"{option}: '{path}' must name a {extension} file";
        // Still needed after the extension check, since a folder may itself be called "shots.png".
        if (Directory.Exists(full)) return $"{option}: '{path}' is a folder; name the file to write";
        // The path is absolute by now, so a bare "shot.png" gives the working folder. The fallback
        // covers the null that GetDirectoryName returns for a root.
        string folder = Path.GetDirectoryName(full) ?? ".";
        try
        {
            // The folder must exist before the probe can be written. The probe has a fresh random
            // name and is deleted on closing, so an existing output file is not touched; a newly
            // made folder stays.
            Directory.CreateDirectory(folder);
            // Writing a file is the only sure test: permissions, read-only disks and quotas all show here.
            using var probe = new FileStream(Path.Combine(folder, $".plinkara-{Guid.NewGuid():N}.tmp"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{option}: cannot write in {folder} ({e.Message})";
        }
        return null;
    }

    /// <summary>
    /// Looks only at the values, never the disk, and returns the first broken rule, so the order
    /// below decides which message a user with several mistakes sees.
    /// </summary>
    public string? Validate()
    {
        // Null is an option left out and passes; an empty or blank text was given and is refused.
        if (DataDir != null && string.IsNullOrWhiteSpace(DataDir))
            return "--data-dir needs a folder; an empty one would put progress and settings in the working folder";
        if (Windowed && Fullscreen) return "--windowed and --fullscreen cannot both be given";
        // A null never matches a range pattern, so a width left out passes, as do 320 and 7680
        // themselves; 319 and 7681 are refused.
        if (Width is < 320 or > 7680) return "--width must be between 320 and 7680";
        if (Height is < 240 or > 4320) return "--height must be between 240 and 4320";
        if (Frames is < 1) return "--frames must be at least 1";
        // Zero is allowed here, unlike for --frames: it leaves no frame out of the statistics.
        if (Warmup is < 0 or > 100000) return "--warmup must be between 0 and 100000";
        // Either option gives the run an end, and without an end there is no last frame to save.
        if (Screenshot != null && Frames == null && Script == null) return "--screenshot needs --frames or --script (the frame to save is the last one)";
        if (DumpFrame != null && Frames == null && Script == null) return "--dump-frame needs --frames or --script (the frame to write is the last one)";
        if (Report != null && Script == null) return "--report needs --script (the report is the script's)";
        if (Script != null && Frames != null) return "--script and --frames cannot both be given (a script decides how long it runs)";
        // Comes before the range check, so --level 25 alone is told about the missing --mode
        // first.
        if (Level != null && Mode == null) return "--level needs --mode";
        if (Mode != null && !GameModes.IsMode(Mode))
            return "--mode must be EasyMode, HardMode or ChallengingMode";
        if (Level is < 1 or > 20) return "--level must be between 1 and 20";
        return null;
    }
}
