using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>Shipped scripts through the real program: headless with "sim", and in a real (virtual) window.</summary>
public sealed class ScriptTests : IDisposable
{
    private readonly GameRunFolder run;
    private readonly string folder;

    public ScriptTests(ITestOutputHelper output)
    {
        run = new GameRunFolder("plinkara-script-", output);
        folder = run.Path;
    }

    public void Dispose() => run.Dispose();

    private static string RepoFile(string relative) => GameRunFolder.RepoFile(relative);

    private GameProgram.Result Run(string? launcher, IEnumerable<string> launcherArgs, params string[] args) => run.Run(launcher, launcherArgs, args);

    [XvfbFact]
    public void ShippedWinningScript_InTheWindow_EndsCompleted_AndThePictureShowsIt()
    {
        var shot = Path.Combine(folder, "shots", "win.png");
        var result = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"],
            "--script", RepoFile("scripts/easy-1-win.json"), "--screenshot", shot, "--data-dir", folder);

        Assert.False(result.TimedOut, "the scripted run did not end");
        Assert.Equal(0, result.ExitCode);
        // A line with this text in either stream means the script reported a step, which a run
        // that goes well must not do.
        Assert.DoesNotContain("script: step", result.Output + result.Errors);
        // The script's snapshots are saved beside the --screenshot file, named after it: win.png
        // gives win-briefing.png and win-won.png.
        var briefing = PngImage.Load(Path.Combine(folder, "shots", "win-briefing.png"));
        var won = PngImage.Load(Path.Combine(folder, "shots", "win-won.png"));
        Assert.True(File.Exists(shot), $"no last frame at {shot}");

        // The end dialogue's heading is green where the briefing's is yellow; its NEXT button is yellow.
        Assert.True(Count(won, 460, 110, 820, 165, IsSuccessGreen) > 400, "no green LEVEL COMPLETED heading");
        // The same rectangle before the win must hold no green, which proves that the count above
        // comes from the heading and not from the scenery.
        Assert.Equal(0, Count(briefing, 460, 110, 820, 165, IsSuccessGreen));
        Assert.True(Count(won, 660, 555, 870, 605, IsAccentYellow) > 4000, "no yellow NEXT button");
    }

    [XvfbFact]
    public void BackThenEnter_InTheWindow_ResumesTheMission_ThoughTheFreedCursorRestsOnRestart()
    {
        // At 4:3 the freed cursor comes back at the window's centre, on the pause dialogue's RESTART.
        // The HUD's pause button can be clicked again only once the mission runs: after a restart
        // the loading screen covers it, and while paused the dialogue's backdrop does.
        var script = Path.Combine(folder, "back-enter.json");
        File.WriteAllText(script, """
            { "setup": { "mode": "EasyMode", "level": 1 },
              "steps": [ {"click": "MissionStart"}, {"wait": 1}, {"back": true}, {"waitReal": 0.3},
                         {"press": "Key.Enter"}, {"waitReal": 0.3}, {"wait": 0.5}, {"click": "GamePaused"}, {"click": "Resume"} ] }
            """);
        var result = Run("xvfb-run", ["-a", "-s", "-screen 0 1024x768x24"],
            "--script", script, "--width", "1024", "--height", "768", "--windowed", "--data-dir", folder);

        Assert.False(result.TimedOut, "the scripted run did not end");
        Assert.DoesNotContain("script: step", result.Output + result.Errors);
        Assert.Equal(0, result.ExitCode);
    }

    [XvfbFact]
    public void ScriptThatSetsPreferences_InTheWindow_PlaysOnACopy_AndLeavesTheSavedProgressAlone()
    {
        var script = Path.Combine(folder, "rich.json");
        // The setup gives coins and a gun that the player never earned, so either key turning up
        // in the saved store would show a leak.
        File.WriteAllText(script, """
            { "setup": { "mode": "EasyMode", "level": 2, "prefs": { "totalCoins": 777, "Gun3": 1 } },
              "steps": [ {"click": "MissionStart"}, {"wait": 0.5} ] }
            """);
        var dataDir = Path.Combine(folder, "data");
        var result = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"], "--script", script, "--data-dir", dataDir);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("plays on a copy of the saved progress", File.ReadAllText(Path.Combine(dataDir, "logs", "plinkara.log")));
        // Opens the player's real store after the game has exited and looks for the script's keys
        // there.
        using var saved = Plinkara.Engine.Storage.SqlitePreferenceStore.Open(
            Path.Combine(dataDir, "data", Plinkara.Engine.Storage.SqlitePreferenceStore.DefaultFileName), new Plinkara.Engine.Diagnostics.DebugLog());
        Assert.False(saved.HasKey("totalCoins"));
        Assert.False(saved.HasKey("Gun3"));
    }

    /// <summary>
    /// Each row has one fault: an unknown scene, a folder given as the report file, a level without
    /// a mode, or a wait over the limit of 3600.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Shop", "there is no scene named 'Shop'; the scenes are Loading, Menu, GamePlay")]
    [InlineData("--report", "{folder}", "is a folder, not a file")]
    [InlineData("--level", "3", "--level needs --mode")]
    [InlineData("--script", "{bad}", "step 2 (\"wait\"): expected a number of at most 3600, found 1000000000")]
    public void Sim_BadCommandLineOrScript_ExitsTwoBeforeTheRun(string option, string value, string message)
    {
        var bad = Path.Combine(folder, "bad.json");
        File.WriteAllText(bad, """{ "setup": { "mode": "EasyMode" }, "steps": [ {"snapshot": "a"}, {"wait": 1e9} ] }""");
        // Attribute arguments must be constants, so the paths of this run are put in here.
        value = value.Replace("{folder}", folder).Replace("{bad}", bad);
        var args = new List<string> { "sim" };
        // The other options get a valid script, so that the option under test is the only thing
        // wrong. The --script row brings its own.
        if (option != "--script") args.AddRange(["--script", RepoFile("scripts/easy-1-win.json")]);
        args.AddRange([option, value]);

        var result = Run(null, [], [.. args]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
        // Nothing on standard output shows that the check came before the run began. In the bad
        // script the first step is valid, so steps are checked ahead of play, not as they are
        // reached.
        Assert.Equal("", result.Output.Trim());
    }

    [Fact]
    public void Sim_ShippedScript_WritesItsReport_WithTheModeItsSetupNames()
    {
        var report = Path.Combine(folder, "reports", "port.json");
        // No --mode or --level is given, so the report can only have them from the script's setup.
        var result = Run(null, [], "sim", "--script", RepoFile("scripts/port-3-win.json"), "--report", report);

        Assert.Equal(0, result.ExitCode);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("ChallengingMode", (string?)json["mode"]);
        Assert.Equal(3, (int)json["level"]!);
        Assert.Empty(json["errors"]!.AsArray());
    }

    [XvfbFact]
    public void ShippedSettingsScript_InTheWindow_ShowsThePages_AndTheSharedKeyInRed_AndSavesNothing()
    {
        var shot = Path.Combine(folder, "shots", "settings.png");
        var dataDir = Path.Combine(folder, "data");
        var result = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"],
            "--script", RepoFile("scripts/menu-settings.json"), "--screenshot", shot, "--data-dir", dataDir);

        Assert.False(result.TimedOut, "the scripted run did not end");
        Assert.Equal(0, result.ExitCode);
        var display = PngImage.Load(Path.Combine(folder, "shots", "settings-display.png"));
        var controls = PngImage.Load(Path.Combine(folder, "shots", "settings-controls.png"));
        var conflict = PngImage.Load(Path.Combine(folder, "shots", "settings-conflict.png"));
        // The tab on show is yellow: DISPLAY first, CONTROLS later.
        Assert.True(Count(display, 110, 145, 320, 185, IsAccentYellow) > 3000, "the DISPLAY tab is not lit");
        // The rectangle is 210 × 40 = 8400 pixels, so over a third must be yellow; yellow
        // lettering alone would not be enough.
        Assert.True(Count(controls, 860, 145, 1070, 185, IsAccentYellow) > 3000, "the CONTROLS tab is not lit");
        // Reload's and melee's keyboard slots both hold V: red, where before they were not.
        Assert.Equal(0, Count(controls, 295, 330, 465, 400, IsDangerRed));
        // Over 4000 of 170 × 70 = 11900 pixels: the slots themselves must be red, not just the
        // letter. The zero count before it shows that the red came with the conflict.
        Assert.True(Count(conflict, 295, 330, 465, 400, IsDangerRed) > 4000, "the shared V is not shown in red");
        // The script's changes (borderless, a frame cap, bindings) were never written over the player's file.
        var file = File.ReadAllText(Path.Combine(dataDir, "config", "settings.json"));
        // The file must still hold the default window mode, though the script switched to
        // borderless.
        Assert.Contains("\"windowMode\": \"windowed\"", file);
        Assert.DoesNotContain("Key.V", file);
    }

    /// <summary>
    /// A script that shoots walking creatures plays the same game in the window as headless: each
    /// snapshot's frame, clocks, game state (kills, counters, outcome), dialogues and creatures agree.
    /// A pistol shot at a raptor in stride strikes its body or its leg depending on the frame the shot
    /// leaves on, and the view must not have been turned by the pointer before the mouse was captured.
    /// </summary>
    [XvfbTheory]
    [InlineData("scripts/hard-1-pistol.json")]
    [InlineData("scripts/easy-7-headshot.json")]
    public void CreatureShootingScript_InTheWindowAndHeadless_GivesTheSameCounters(string script)
    {
        var simReport = Path.Combine(folder, "sim.json");
        var windowReport = Path.Combine(folder, "window.json");
        var sim = Run(null, [], "sim", "--script", RepoFile(script), "--report", simReport);
        var window = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"],
            "--script", RepoFile(script), "--report", windowReport, "--data-dir", Path.Combine(folder, "data"), "--mute");

        Assert.Equal(0, sim.ExitCode);
        Assert.False(window.TimedOut, "the scripted run did not end");
        Assert.Equal(0, window.ExitCode);
        var headless = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(simReport))!;
        var drawn = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(windowReport))!;
        var a = headless["snapshots"]!.AsArray();
        var b = drawn["snapshots"]!.AsArray();
        Assert.Equal(a.Count, b.Count);
        Assert.NotEqual(0, (int)headless["final"]!["constants"]!["enemyCounter"]!);
        for (int i = 0; i < a.Count; i++)
        {
            string label = (string)a[i]!["label"]!;
            foreach (var key in new[] { "label", "frame", "gameTime", "timeScale", "activeScene", "constants", "dialogues", "objects" })
                Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(a[i]![key], b[i]![key]),
                    $"snapshot '{label}': {key} headless {a[i]![key]?.ToJsonString()}, in the window {b[i]![key]?.ToJsonString()}");
        }
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(headless["final"]!["constants"], drawn["final"]!["constants"]), "the final game state differs");
    }

    /// <summary>
    /// Counts the matching pixels in a rectangle; x1 and y1 are just outside it.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    // #46C46A and #FFC23D, allowing for the font's edges and the backdrop.
    private static bool IsSuccessGreen((byte R, byte G, byte B) p) => p.G > 150 && p.G > p.R + 60 && p.G > p.B + 40;
    /// <summary>
    /// #FFC23D is 255, 194, 61, inside all three limits with room for blended edges.
    /// </summary>
    private static bool IsAccentYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 160 && p.B < 110;
    /// <summary>
    /// The limit on green keeps the accent yellow out, whose green is 194.
    /// </summary>
    private static bool IsDangerRed((byte R, byte G, byte B) p) => p.R > 200 && p.G < 110 && p.B < 110;
}
