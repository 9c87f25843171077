using System.CommandLine;
using Plinkara.Game.State;

namespace Plinkara.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var windowed = new Option<bool>("--windowed") { Description = "Run in a window (overrides the settings file)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Run full screen (overrides the settings file)" };
        var width = new Option<int?>("--width") { Description = "Window width in pixels" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep progress, settings and logs under this folder" };
        var mute = new Option<bool>("--mute") { Description = "Start with all sound off" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG at this path" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (for example Gallery)" };
        var mode = new Option<string?>("--mode") { Description = "Go straight into a mission of this mode (EasyMode, HardMode, ChallengingMode)" };
        var level = new Option<int?>("--level") { Description = "Level number (1-20) for --mode" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random source" };
        var script = new Option<string?>("--script") { Description = "Play this scenario script in the window, then exit (see the README); with --screenshot, each snapshot is saved beside it" };

        var root = new RootCommand("Plinkara — a first-person shooting game")
        {
            windowed, fullscreen, width, height, dataDir, mute, frames, screenshot, scene, mode, level, seed, script,
        };
        root.SetAction(result =>
        {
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
                Scene = result.GetValue(scene),
                Mode = result.GetValue(mode),
                Level = result.GetValue(level),
                Seed = result.GetValue(seed),
                Script = result.GetValue(script),
            };
            var problem = options.Validate() ?? options.LoadScript();
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            return DesktopHost.Run(options);
        });

        root.Subcommands.Add(SimCommand.Create());
        return root.Parse(args).Invoke();
    }
}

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
    public string? Scene { get; init; }
    public string? Mode { get; init; }
    public int? Level { get; init; }
    public int? Seed { get; init; }
    public string? Script { get; init; }
    /// <summary>The script read by <see cref="LoadScript"/>: its setup and its steps.</summary>
    public Plinkara.Content.Scenarios.Scenario? Scenario { get; private set; }

    /// <summary>Reads and checks the script before any window opens; returns the problem, or null.</summary>
    public string? LoadScript()
    {
        if (Script == null) return null;
        try { Scenario = Plinkara.Content.Scenarios.ScenarioScript.Load(File.ReadAllText(Script)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot read the script {Script}: {e.Message}"; }
        catch (Plinkara.Content.Scenarios.ScenarioFormatException e) { return $"{Script}: {e.Message}"; }
        return null;
    }

    public string? Validate()
    {
        if (Windowed && Fullscreen) return "--windowed and --fullscreen cannot both be given";
        if (Width is < 320 or > 7680) return "--width must be between 320 and 7680";
        if (Height is < 240 or > 4320) return "--height must be between 240 and 4320";
        if (Frames is < 1) return "--frames must be at least 1";
        if (Screenshot != null && Frames == null && Script == null) return "--screenshot needs --frames or --script (the frame to save is the last one)";
        if (Script != null && Frames != null) return "--script and --frames cannot both be given (a script decides how long it runs)";
        if (Level != null && Mode == null) return "--level needs --mode";
        if (Mode != null && !GameModes.IsMode(Mode))
            return "--mode must be EasyMode, HardMode or ChallengingMode";
        if (Level is < 1 or > 20) return "--level must be between 1 and 20";
        return null;
    }
}
