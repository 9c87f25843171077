/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * terminal output, its log and its saved pictures. Most tests write a script or a settings file
 * into the run's folder, start the game under xvfb-run with that folder as data directory, and
 * then load the screenshot and count pixels of a certain colour in a fixed rectangle. Inputs must
 * therefore be in place before the start, and the rectangles hold only for a 1280 by 720 picture.
 * The attribute at the end skips theories where no virtual display can be made.
 */
using Xunit.Abstractions;

namespace Plinkara.Desktop.Tests;

/// <summary>The real program in a real (virtual) window: it starts, draws the art and exits cleanly.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Tests that start the program through GameProgram.Run pass this limit themselves; it is the
    /// same one the run folder exposes.
    /// </summary>
    private static readonly TimeSpan Timeout = GameRunFolder.Timeout;
    private readonly ITestOutputHelper output;
    private readonly GameRunFolder run;
    private readonly string folder;

    public WindowTests(ITestOutputHelper output)
    {
        this.output = output;
        run = new GameRunFolder("plinkara-window-", output);
        folder = run.Path;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Inside this class the plain name Environment means this method and not System.Environment.
    /// Tests change entries of the returned dictionary before handing it to GameProgram.Run.
    /// </summary>
    private Dictionary<string, string?> Environment() => run.Environment();

    private GameProgram.Result RunUnderXvfb(params string[] args) => run.RunUnderXvfb(args);

    [XvfbFact]
    public void Gallery_SixtyFrames_SavesAFullWindowScreenshotOfTheModels()
    {
        var shot = Path.Combine(folder, "shots", "g.png");
        var result = RunUnderXvfb("--scene", "Gallery", "--frames", "60", "--screenshot", shot, "--data-dir", folder);

        // The time-out is checked before the exit code, so a hanging game is reported as such and
        // not as a puzzling code.
        Assert.False(result.TimedOut, "the game did not exit after its frames");
        Assert.Equal(0, result.ExitCode);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<int>();
        // Each pixel takes four bytes, and the first three are packed into one number so that the
        // set counts distinct colours; alpha is left out. Red 255, green 128, blue 0 becomes
        // 0xFF8000.
        for (int i = 0; i < image.Rgba.Length; i += 4) colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is nearly blank");

        // The middle of the picture is models on their stands, not sky: count what is not bluish.
        int notSky = 0, total = 0;
        // The rectangle is 320 by 180 pixels round the centre at 640, 360, which makes 57600
        // pixels, so more than 5760 must look like models.
        for (int y = 270; y < 450; y++)
            for (int x = 480; x < 800; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                total++;
                // A pixel counts when red or green clearly exceeds blue, or when it is dark
                // altogether. A brown of 120, 90, 60 passes because 120 is more than 85; a sky
                // tone of 135, 180, 230 fails all three conditions.
                if (r > b + 25 || g > b + 25 || (r < 70 && g < 70 && b < 70)) notSky++;
            }
        Assert.True(notSky > total / 10, $"only {notSky} of {total} pixels in the centre look like models");
        // The log file of the run lands in the data folder, not in the working directory.
        Assert.True(File.Exists(Path.Combine(folder, "logs", "plinkara.log")));
    }

    [XvfbFact]
    public void Gallery_DumpFrame_WritesTheLastFramesDrawListAndTheFramePercentiles()
    {
        var dump = Path.Combine(folder, "frame.bin");
        var result = RunUnderXvfb("--scene", "Gallery", "--frames", "20", "--dump-frame", dump, "--data-dir", folder);

        Assert.Equal(0, result.ExitCode);
        using var reader = new BinaryReader(File.OpenRead(dump));
        // The reader goes through the file in the order it was written: a length-prefixed text,
        // the number 1, then width and height. A field added or moved in the dump shifts all that
        // follow, so these reads must change with it.
        Assert.Equal("PLINKARA-FRAME", reader.ReadString());
        Assert.Equal(1, reader.ReadInt32());
        // Tuple elements are evaluated from left to right, so the first read is the width and the
        // second the height.
        Assert.Equal((1280, 720), (reader.ReadInt32(), reader.ReadInt32()));
        var log = File.ReadAllText(Path.Combine(folder, "logs", "plinkara.log"));
        // The leading 20 is the count given with --frames, so a run that stopped early or drew
        // extra frames fails here too.
        Assert.Matches(@"20 frames: mean frame [\d.]+ ms \(worst [\d.]+\), p50 [\d.]+ ms, p90 [\d.]+ ms, p99 [\d.]+ ms", log);
        // Every model of the art kit stands on its plinth: the list holds well over a hundred draws.
        var draws = System.Text.RegularExpressions.Regex.Match(log, @"draw list \((\d+) draws\)");
        Assert.True(draws.Success, "the log does not say how many draws the list holds");
        // Both ends are inclusive: fewer than 100 draws means that models are missing, more than
        // 5000 that the list has swollen.
        Assert.InRange(int.Parse(draws.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 100, 5000);
    }

    [XvfbFact]
    public void FlyerScript_DrawsThePterosaurWhereTheViewIsTurnedOnIt()
    {
        var script = Path.Combine(folder, "flyer.json");
        // The snapshot label becomes part of the file name: "aimed" together with the screenshot
        // path f.png is saved as f-aimed.png. The wait comes before aimTag, so the mission has
        // been running for a while when the view is turned.
        File.WriteAllText(script, """
            { "setup": { "mode": "HardMode", "level": 2 }, "steps": [
              { "click": "MissionStart" }, { "wait": 6 }, { "aimTag": "Dinosaur" }, { "snapshot": "aimed" } ] }
            """);
        var shot = Path.Combine(folder, "shots", "f.png");
        var result = RunUnderXvfb("--script", script, "--screenshot", shot, "--data-dir", folder, "--width", "1280", "--height", "720");
        Assert.False(result.TimedOut, "the game did not finish its script");
        Assert.Equal(0, result.ExitCode);

        // Round the crosshair, against the pale desert sky: the pterosaur's darker body and wings;
        // the same sky further up and to the right holds nothing of the kind.
        var image = PngImage.Load(Path.Combine(folder, "shots", "f-aimed.png"));
        // Counts dark pixels in a rectangle whose upper bounds are exclusive. The same count
        // serves for the animal and for the empty sky, so the two numbers can be compared.
        int Dark(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Leaves out a square of 27 by 27 pixels, x from 627 to 653 and y from 347 to
                    // 373, as the crosshair's own pixels could otherwise be taken for the animal.
                    if (Math.Abs(x - 640) < 14 && Math.Abs(y - 360) < 14) continue; // the crosshair
                    var (r, _, b) = image.Pixel(x, y);
                    // Red and blue must both be low; green is not looked at. A pale sky tone with
                    // red at 200 is not counted, however low its blue is.
                    if (r < 190 && b < 170) n++;
                }
            return n;
        }
        // Both rectangles measure 240 by 100 pixels. The second is the control: if the sky itself
        // were dark, the first count would prove nothing.
        int flyer = Dark(520, 760, 310, 410), sky = Dark(880, 1120, 150, 250);
        Assert.True(flyer > 30, $"only {flyer} pixels round the crosshair look like the pterosaur");
        Assert.True(sky < 10, $"{sky} dark pixels in open sky: the picture is not what the test thinks");
    }

    [XvfbFact]
    public void Countdown_TextChanges_ShowsTheNewDigitsAndDrawsThemTheSameEveryFrame()
    {
        // Texts are drawn from an atlas once they have been drawn: a changed string must replace
        // the old one at once, and look the same in the frame it changed and in the frames after.
        var script = Path.Combine(folder, "countdown.json");
        // The four pictures are taken in a deliberate rhythm: "after" comes one second past
        // "before", "next" one frame later, and "later" another half second on, still within the
        // same displayed second. A longer last wait would let the digits change again and break
        // the final comparison.
        File.WriteAllText(script, """
            { "setup": { "mode": "EasyMode", "level": 1 }, "steps": [
              { "click": "MissionStart" }, { "wait": 3 }, { "snapshot": "before" },
              { "wait": 1 }, { "snapshot": "after" }, { "waitFrames": 1 }, { "snapshot": "next" },
              { "wait": 0.5 }, { "snapshot": "later" } ] }
            """);
        var shot = Path.Combine(folder, "shots", "c.png");
        var result = RunUnderXvfb("--script", script, "--screenshot", shot, "--data-dir", folder, "--width", "1280", "--height", "720");
        Assert.False(result.TimedOut, "the game did not finish its script");
        Assert.Equal(0, result.ExitCode);

        PngImage Shot(string label) => PngImage.Load(Path.Combine(folder, "shots", $"c-{label}.png"));
        var before = Shot("before");
        var after = Shot("after");
        // The countdown's panel at the top centre, over open sky.
        const int x0 = 560, y0 = 16, x1 = 720, y1 = 72;
        // Counts pixels whose channel differences add up to more than 6, so tiny rounding
        // differences are tolerated. A difference of 2 in each channel gives 6 and is ignored; 3,
        // 2 and 2 give 7 and count. The rows are those of the panel, and the caller picks the
        // columns.
        int Differing(PngImage a, PngImage b, int left, int right)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = left; x < right; x++)
                {
                    var (r1, g1, b1) = a.Pixel(x, y);
                    var (r2, g2, b2) = b.Pixel(x, y);
                    if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 6) n++;
                }
            return n;
        }
        // Counts nearly white pixels in the panel, which stand for the digits.
        int White(PngImage a)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = a.Pixel(x, y);
                    if (r > 220 && g > 220 && b > 220) n++;
                }
            return n;
        }

        // This has to hold before the comparisons mean anything: two pictures without digits would
        // also be equal to each other.
        Assert.True(White(before) > 150 && White(after) > 150, $"the countdown's digits are missing ({White(before)} and {White(after)} white pixels)");
        Assert.True(Differing(before, after, x0, x1) > 40, "a second later the countdown shows the same picture: the old string was drawn");
        // Minutes and the colon stay; only the seconds change.
        Assert.Equal(0, Differing(before, after, x0, 640));
        // One frame after the change the text must look as it did in the changed frame, so a
        // switch from direct drawing to the atlas may not be visible.
        Assert.Equal(0, Differing(after, Shot("next"), x0, x1));
        Assert.Equal(0, Differing(after, Shot("later"), x0, x1));
    }

    [XvfbFact]
    public void MenuScript_ShowsTheMainMenuAndTheShopWithTheKeyboardFocusRing()
    {
        var script = Path.Combine(folder, "menu.json");
        // Goes through the menu step by step, with a real-time wait after each click so that the
        // next screen is up before it is used. The press of "UI Down" comes last because it brings
        // up the focus ring, and three frames pass before the picture is taken.
        File.WriteAllText(script, """
            { "setup": { "scene": "Menu" }, "steps": [
              { "waitReal": 0.6 }, { "snapshot": "main" },
              { "click": "PlayMainMenu" }, { "waitReal": 0.6 }, { "click": "PlayModeSelction" }, { "waitReal": 0.6 },
              { "click": "nextButton" }, { "waitReal": 0.8 }, { "press": "UI Down" }, { "waitFrames": 3 }, { "snapshot": "shop" } ] }
            """);
        var shot = Path.Combine(folder, "shots", "m.png");
        var result = RunUnderXvfb("--script", script, "--screenshot", shot, "--data-dir", folder, "--width", "1280", "--height", "720");
        Assert.False(result.TimedOut, "the game did not finish its script");
        Assert.Equal(0, result.ExitCode);

        // The main menu: the title in the accent colour at the top left.
        var main = PngImage.Load(Path.Combine(folder, "shots", "m-main.png"));
        int accent = 0;
        for (int y = 90; y < 160; y++)
            for (int x = 60; x < 440; x++)
            {
                var (r, g, b) = main.Pixel(x, y);
                // Accepts strong red with middling green and little blue. 255, 190, 40 counts;
                // white fails, since its green is not below 215.
                if (r > 230 && g > 170 && g < 215 && b < 100) accent++;
            }
        Assert.True(accent > 2000, $"only {accent} accent pixels where the title stands");

        // The shop: the pistol on its stand right of centre, and the focus ring round the play button.
        var shop = PngImage.Load(Path.Combine(folder, "shots", "m-shop.png"));
        int gun = 0;
        for (int y = 250; y < 450; y++)
            for (int x = 760; x < 1000; x++)
            {
                var (r, g, b) = shop.Pixel(x, y);
                // The && operators bind tighter than ||, so a pixel counts either as nearly black
                // or as a bright warm tone. 30, 30, 30 passes the first part; 180, 150, 100 passes
                // the second, as 180 exceeds 140 and 150, and 150 exceeds 120.
                if (r < 60 && g < 60 && b < 60 || r > b + 40 && g > b + 20 && r > 150) gun++;
            }
        Assert.True(gun > 1500, $"only {gun} pixels of the gun on its stand");
        int ring = 0;
        // The strip is only 16 rows high and lies above the button, so white lettering on the
        // button itself cannot be mistaken for the ring.
        for (int y = 596; y < 612; y++)
            for (int x = 1000; x < 1180; x++)
            {
                var (r, g, b) = shop.Pixel(x, y);
                if (r > 235 && g > 235 && b > 235) ring++;
            }
        Assert.True(ring > 300, $"only {ring} white pixels where the focus ring runs above the play button");
    }

    [Fact]
    public void Program_WithoutADisplay_ExitsWithAMessageInsteadOfCrashing()
    {
        // On other systems the test ends here and is reported as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var env = Environment();
        // Both variables are cleared, since a desktop session may offer a display through either
        // of them. The program is then started directly, without xvfb-run.
        env["DISPLAY"] = null;
        env["WAYLAND_DISPLAY"] = null;
        var result = GameProgram.Run(null, [], ["--scene", "Gallery", "--frames", "1", "--data-dir", folder], env, Timeout);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("DISPLAY", result.Errors);
    }

    [Fact]
    public void Program_UnknownScene_ExitsWithTheListOfScenes()
    {
        var env = Environment();
        // The scene is checked before any window opens, so a display that is not there is never reached.
        env["DISPLAY"] = ":4242";
        var result = GameProgram.Run(null, [], ["--scene", "Galery", "--frames", "1", "--data-dir", folder], env, Timeout);

        // A wrong argument ends with code 2, whereas the missing display above ends with 1, so
        // callers can tell the two apart.
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("'Galery'", result.Errors);
        // Echoing the wrong name is not enough: the message must also contain the valid spelling.
        Assert.Contains("Gallery", result.Errors.Replace("'Galery'", ""));
    }

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mission_FrameTimeLabel_IsDrawnAcrossTheTopInDarkBlueOnlyWithTheSetting(bool showFrameTime)
    {
        // Off unless the DISPLAY setting asks for it: by default the file does not name it at all.
        if (showFrameTime)
        {
            // The file has to exist before the game starts. In the other row no settings file is
            // written, so that run shows the default.
            Directory.CreateDirectory(Path.Combine(folder, "config"));
            File.WriteAllText(Path.Combine(folder, "config", "settings.json"), """{ "showFrameTime": true }""");
        }
        var shot = Path.Combine(folder, "mission.png");
        var result = RunUnderXvfb("--mode", "EasyMode", "--level", "1", "--frames", "30", "--screenshot", shot, "--data-dir", folder);

        Assert.Equal(0, result.ExitCode);
        var image = PngImage.Load(shot);
        // "16.7 ms (60 fps)" in 14-pixel text at the top-left: dark blue on the sky and the dimmed briefing.
        int blue = 0;
        for (int y = 0; y < 14; y++)
            for (int x = 0; x < 120; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // Dark blue means low red and green with blue well above red: 20, 30, 110 counts,
                // while a light sky fails because its red or green is not below 60.
                if (r < 60 && g < 60 && b > 70 && b > r + 40) blue++;
            }
        // The two limits leave a gap between 5 and 30, so a few stray pixels neither pass for the
        // label nor fail the row without it.
        if (showFrameTime) Assert.True(blue > 30, $"only {blue} dark blue pixels where the frame time should be");
        else Assert.True(blue < 5, $"{blue} dark blue pixels where nothing should be drawn");
    }

    [XvfbFact]
    public void Settings_WindowLargerThanTheMonitor_OpensAtTheMonitorSize()
    {
        Directory.CreateDirectory(Path.Combine(folder, "config"));
        // Both sides exceed the virtual monitor. The arithmetic has its own test in
        // SettingsFileTests; here the picture shows that the window really opens at the reduced
        // size.
        File.WriteAllText(Path.Combine(folder, "config", "settings.json"), """{ "width": 3000, "height": 2000 }""");
        var shot = Path.Combine(folder, "big.png");
        var result = RunUnderXvfb("--scene", "Gallery", "--frames", "3", "--screenshot", shot, "--data-dir", folder);

        Assert.Equal(0, result.ExitCode);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    [XvfbFact]
    public void Startup_DamagedStoreAndAWrongSetting_FallsBackAndLogsWhereTheTimeWent()
    {
        // The store opens on a worker while the window opens: its fall-backs must be as before.
        Directory.CreateDirectory(Path.Combine(folder, "config"));
        // One start carries two faults at once: a width of the wrong type and, below, a store that
        // is no database. Neither may stop the game, so the exit code is still 0 and the picture
        // has the default width of 1280.
        File.WriteAllText(Path.Combine(folder, "config", "settings.json"), """{ "width": "big", "loadingSeconds": 0 }""");
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var store = Path.Combine(folder, "data", "preferences.db");
        // 4096 letters x give a file that exists and has a plausible size but unreadable content,
        // so the program has to notice the damage itself.
        File.WriteAllBytes(store, System.Text.Encoding.ASCII.GetBytes(new string('x', 4096)));
        var shot = Path.Combine(folder, "start.png");
        var result = RunUnderXvfb("--frames", "40", "--screenshot", shot, "--data-dir", folder);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(1280, PngImage.Load(shot).Width);
        var log = File.ReadAllText(Path.Combine(folder, "logs", "plinkara.log"));
        Assert.Contains("'width'", log);
        Assert.Contains("is damaged", log);
        // The damaged store must be set aside exactly once, under a new name, and not simply be
        // deleted.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "data"), "preferences.db.corrupt-*"));
        Assert.Contains("menu takes input", log);
        // Single throws unless exactly one line matches, so a timeline that is missing or written
        // twice fails here. The loop below checks only that each stage is named, not their order.
        var timeline = log.Split('\n').Single(l => l.Contains("start-up (ms after the process started): main ", StringComparison.Ordinal));
        foreach (var stage in new[] { "settings read", "window open", "runtime ready", "first frame drawn", "menu takes input" })
            Assert.Contains(stage, timeline);
    }

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Terminal_WithoutVerbose_ShowsOnlyWarningsAndErrorsWhileTheLogKeepsEverything(bool verbose)
    {
        var env = Environment();
        // No sound card and no ALSA default: the device probing that prints to standard error runs.
        File.Delete(Path.Combine(env["HOME"]!, ".asoundrc"));
        string[] args = ["--scene", "Gallery", "--frames", "3", "--data-dir", folder];
        // The xvfb-run command is spelled out here because the RunUnderXvfb helper takes only
        // arguments and offers no way to pass the changed environment. The -a switch picks a free
        // display number.
        var result = GameProgram.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24"], verbose ? [.. args, "--verbose"] : args, env, Timeout);
        // Both streams are written to the test output before the first assertion, so a failing run
        // can be read afterwards.
        output.WriteLine(result.Output);
        output.WriteLine(result.Errors);

        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("ALSA lib", result.Errors);
        // Comparing with the flag checks both directions: the text must appear with --verbose and
        // must be absent without it.
        Assert.Equal(verbose, result.Output.Contains("raylib: ", StringComparison.Ordinal));
        Assert.Equal(verbose, result.Output.Contains("3 frames: ", StringComparison.Ordinal));
        // Blank lines are dropped, and every line that remains on standard error must carry one of
        // the two prefixes, with --verbose as well.
        foreach (var line in result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Assert.True(line.StartsWith("[Warning]", StringComparison.Ordinal) || line.StartsWith("[Error]", StringComparison.Ordinal), $"not a warning or error: {line}");
        var log = File.ReadAllText(Path.Combine(folder, "logs", "plinkara.log"));
        // These two hold in both rows: the switch changes the terminal, not what the log file
        // keeps.
        Assert.Contains("raylib: ", log);
        Assert.Contains("3 frames: ", log);
    }
}

/// <summary>A theory that needs an X server made by xvfb-run; it is reported skipped where that is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A Skip text set in the constructor makes xUnit report the theory as skipped with that
    /// reason; left null, the rows run. The system is checked first, so xvfb-run is looked for only
    /// on Linux.
    /// </summary>
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window tests start their display with xvfb-run, which is Linux only";
        else if (!GameProgram.XvfbInstalled) Skip = "xvfb-run is not installed (apt-get install -y xvfb); the window tests need it";
    }
}
