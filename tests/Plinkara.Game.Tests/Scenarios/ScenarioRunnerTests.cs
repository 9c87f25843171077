/*
 * Tests the scenario scripts from their JSON text to the mission they play. Parser tests feed
 * malformed and valid scripts to ScenarioScript; the others build a ScenarioRunner, call Start and
 * then Run, and read its errors, snapshots, report or live runtime. Scripts come either inline or
 * from the scripts folder, which ShippedScriptTests.RepoFile finds above the test binaries. Failed
 * steps are collected in Errors instead of being thrown, so a test has to look there before it
 * relies on a snapshot.
 */
using Plinkara.Content.Scenarios;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Scenarios;

/// <summary>
/// Covers parsing alone: no runner is started, so a script is judged here by its text and not by
/// what the game would do with it.
/// </summary>
public class ScenarioScriptTests
{
    /// <summary>
    /// Each row pairs a script with a piece of the message it must cause. Steps are numbered from
    /// 1, so the bad click at index 1 of [{"wait": 1}, {"click": 5}] is reported as step 2. Key
    /// names and input names are matched by case ("fire" is unknown, "Fire" is listed), and the
    /// upper limits stop a mistyped number such as 1e12 frames from becoming an endless run.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("42", "JSON array of steps")]
    [InlineData("[{\"wait\": \"two\"}]", "step 1 (\"wait\"): expected a number, found \"two\"")]
    [InlineData("[{\"wait\": 1}, {\"click\": 5}]", "step 2 (\"click\"): expected a name in quotes, found 5")]
    [InlineData("[{\"wait\": -1}]", "step 1 (\"wait\"): expected a number of at least 0")]
    [InlineData("[{\"jump\": 1}]", "step 1: unknown step \"jump\"")]
    [InlineData("[{\"wait\": 1, \"click\": \"A\"}]", "step 1: expected one step name")]
    [InlineData("[{}]", "step 1: expected a step name")]
    [InlineData("[\"wait\"]", "step 1: expected an object")]
    [InlineData("[{\"waitFrames\": 1.5}]", "step 1 (\"waitFrames\"): expected a whole number")]
    [InlineData("[{\"focus\": 1}]", "step 1 (\"focus\"): expected true or false")]
    [InlineData("[{\"press\": \"Fier\"}]", "step 1 (\"press\"): unknown input \"Fier\"; expected one of Fire, Zoom, Reload, ")]
    [InlineData("[{\"hold\": \"fire\"}]", "step 1 (\"hold\"): unknown input \"fire\"")]
    [InlineData("[{\"wait\": 1}, {\"release\": \"Mouse X\"}]", "step 2 (\"release\"): unknown input \"Mouse X\"")]
    [InlineData("[{\"waitFrames\": 1e12}]", "step 1 (\"waitFrames\"): expected a whole number of at most 180000, found 1e12")]
    [InlineData("[{\"fire\": 3e9}]", "step 1 (\"fire\"): expected a whole number of at most 1000, found 3e9")]
    [InlineData("[{\"wait\": 1e9}]", "step 1 (\"wait\"): expected a number of at most 3600, found 1000000000")]
    [InlineData("[{\"waitReal\": 3601}]", "step 1 (\"waitReal\"): expected a number of at most 3600")]
    [InlineData("[{\"waitUntilActive\": \"A\", \"timeout\": 1e9}]", "step 1 (\"waitUntilActive\") (\"timeout\"): expected a number of at most 3600")]
    [InlineData("[{\"shootTag\": \"Fruit\", \"targets\": 1001}]", "step 1 (\"shootTag\") (\"targets\"): expected a whole number of at most 1000")]
    [InlineData("[{\"shootTag\": \"Fruit\", \"maxShots\": 1e6}]", "step 1 (\"shootTag\") (\"maxShots\"): expected a whole number of at most 10000")]
    [InlineData("[{\"click\": \"A\", \"timeout\": 3}]", "step 1 (\"click\"): \"timeout\" belongs to waitUntilActive and waitUntil only")]
    [InlineData("[{\"aim\": \"Dino 1//Head\"}]", "step 1 (\"aim\"): expected a name or a path such as \"Dino 1/Head\"")]
    [InlineData("[{\"snapshot\": \"x\", \"objects\": \"exitPanel\"}]", "step 1 (\"snapshot\") (\"objects\"): expected an array of names")]
    [InlineData("[{\"waitUntil\": {\"constant\": \"noSuchField\", \"equals\": 1}}]", "step 1 (\"waitUntil\"): the game state has no field \"noSuchField\"; expected one of ")]
    [InlineData("[{\"waitUntil\": {\"constant\": \"GameFailed\", \"equals\": 1}}]", "step 1 (\"waitUntil\") (\"equals\"): \"GameFailed\" is true or false, found 1")]
    [InlineData("[{\"waitUntil\": {\"constant\": \"level\", \"equals\": 1.5}}]", "step 1 (\"waitUntil\") (\"equals\"): \"level\" is a whole number, found 1.5")]
    [InlineData("[{\"waitUntil\": {\"constant\": \"level\"}}]", "step 1 (\"waitUntil\"): expected {\"constant\": NAME, \"equals\": VALUE} or {\"scene\": NAME}")]
    [InlineData("[{\"waitUntil\": {\"scene\": \"Shop\"}}]", "step 1 (\"waitUntil\") (\"scene\"): there is no scene \"Shop\"; expected one of Loading, Menu, GamePlay")]
    [InlineData("[{\"waitUntil\": {\"scene\": \"Menu\", \"when\": 1}}]", "step 1 (\"waitUntil\"): unknown key \"when\"")]
    [InlineData("{\"step\": []}", "the script: unknown key \"step\"; expected \"setup\" or \"steps\"")]
    [InlineData("{\"setup\": {}}", "the script: expected a \"steps\" array beside \"setup\"")]
    [InlineData("{\"setup\": {\"weather\": 1}, \"steps\": []}", "setup: unknown key \"weather\"; expected one of scene, mode, level, prefs, ads, reachability")]
    [InlineData("{\"setup\": {\"ads\": 1}, \"steps\": []}", "setup (\"ads\"): expected an object such as {\"fill\": 0}, found 1")]
    [InlineData("{\"setup\": [], \"steps\": []}", "setup: expected an object")]
    [InlineData("{\"setup\": {\"prefs\": {\"totalCoins\": true}}, \"steps\": []}", "setup (\"prefs\") (\"totalCoins\"): expected an integer (such as 500), a float (such as 0.0012) or a text, found true")]
    [InlineData("{\"setup\": {\"prefs\": {\"totalCoins\": 2147483648}}, \"steps\": []}", "setup (\"prefs\") (\"totalCoins\"): expected an integer")]
    [InlineData("{\"setup\": {\"mode\": \"easy\"}, \"steps\": []}", "setup (\"mode\"): expected EasyMode, HardMode or ChallengingMode, found \"easy\"")]
    [InlineData("{\"setup\": {\"mode\": \"HardMode\", \"level\": 21}, \"steps\": []}", "setup (\"level\"): expected a whole number of at most 20")]
    [InlineData("{\"setup\": {\"level\": 2}, \"steps\": []}", "setup (\"level\"): needs \"mode\" beside it")]
    [InlineData("{\"setup\": {\"scene\": \"Gallery\"}, \"steps\": []}", "setup (\"scene\"): there is no scene \"Gallery\"")]
    public void Malformed_NamesTheStepAndWhatWasExpected(string json, string fragment)
    {
        // Throws accepts this exact exception type only, so a raw JSON or cast exception leaking
        // out of the parser fails the row. Contains leaves the rest of the message free to change.
        var e = Assert.Throws<ScenarioFormatException>(() => ScenarioScript.Parse(json));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// The asserts address steps by position, counted from 0: index 3 is waitUntilActive, 9 is
    /// focus, 13 is fire, and 14 and 15 are the two shootTag steps. A step inserted into the sample
    /// shifts those numbers and the total of 16.
    /// </summary>
    [Fact]
    public void EveryStepKind_Parses()
    {
        // The comma after the last step is part of the test: the parser has to accept it.
        var steps = ScenarioScript.Parse("""
            { "steps": [
              {"wait": 1.5}, {"waitReal": 4}, {"waitFrames": 3}, {"waitUntilActive": "gameEndDialogue", "timeout": 10},
              {"click": "MissionStart"}, {"press": "Reload"}, {"hold": "Fire"}, {"release": "Fire"},
              {"back": true}, {"focus": false}, {"snapshot": "here"}, {"aim": "Apple"}, {"aimTag": "Fruit"}, {"fire": 2},
              {"shootTag": "Bottle", "targets": 3, "maxShots": 8}, {"shootTag": "Plate"},
            ] }
            """);
        Assert.Equal(16, steps.Count);
        Assert.Equal(ScenarioStep.ShootTag("Bottle", 3, 8), steps[14]);
        // Plate gives neither "targets" nor "maxShots", so this pins what the parser fills in: one
        // target and three shots.
        Assert.Equal(ScenarioStep.ShootTag("Plate", 1, 3), steps[15]);
        Assert.Equal(ScenarioStep.WaitUntilActive("gameEndDialogue", 10), steps[3]);
        Assert.Equal(ScenarioStep.Focus(false), steps[9]);
        Assert.Equal(ScenarioStep.Fire(2), steps[13]);
    }
}

/// <summary>
/// Runs short inline scripts through the game and checks how the runner sets up a mission, reports
/// its state, records failed steps and repeats itself.
/// </summary>
public class ScenarioRunnerTests
{
    /// <summary>
    /// Plays an inline script in the given mission, easy level 1 unless told otherwise, and hands
    /// back the runner with its final state. It does not assert on Errors, because one caller
    /// expects them; a test that needs a clean run must check for itself.
    /// </summary>
    private static ScenarioRunner Play(string script, string mode = "EasyMode", int level = 1)
    {
        var scenario = ScenarioScript.Load(script);
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = mode, Level = level, Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        return runner;
    }

    /// <summary>
    /// The first row is a bare array and so carries no setup; the other two write preferences
    /// before the mission starts. The steps are empty in all three, which leaves the game at its
    /// briefing for the test to go on from.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "Pistol", 0)]
    [InlineData("""{"setup": {"prefs": {"totalCoins": 500}}, "steps": []}""", "Pistol", 500)]
    [InlineData("""{"setup": {"prefs": {"selectedGun": 3, "Gun3": 1}}, "steps": []}""", "Shotgun", 0)]
    public void StraightIntoAMission_CarriesTheGunAPlayerHasAndKeepsWhatTheSetupWrote(string script, string gun, int coins)
    {
        var runner = Play(script);
        // A second Run carries on in the same game where the first one stopped, so the mission
        // starts here with the preferences from the setup in place.
        runner.Run([ScenarioStep.Click("MissionStart"), ScenarioStep.WaitFrames(50)]);
        Assert.Empty(runner.Errors);

        var weapons = runner.Runtime.FindObjectOfType<Plinkara.Game.Player.PlayerWeapons>()!;
        Assert.Equal(gun, weapons.CurrentWeapon!.GameObject.Name);
        Assert.Equal(coins, runner.Runtime.Preferences.GetInt(Constants.totalCoins));
        // No row writes Gun0, so a 1 here comes from the start into the mission, which records the
        // pistol as owned.
        if (gun == "Pistol") Assert.Equal(1, runner.Runtime.Preferences.GetInt(Constants.Gun0));
    }

    [Fact]
    public void StartAndCountDown_ReportShowsDialoguesTextsAndClock()
    {
        // The two snapshots are read by position, so their order in this script matters: 0 is
        // taken before the click on MissionStart, 1 after ten seconds of play.
        var runner = Play("""
            [ {"snapshot": "briefing"}, {"click": "MissionStart"}, {"wait": 10}, {"snapshot": "running"} ]
            """);
        Assert.Empty(runner.Errors);
        var briefing = runner.Snapshots[0];
        Assert.Equal("GamePlay", (string?)briefing["activeScene"]);
        // The briefing holds the game at scale 0, and only the click on MissionStart lets the
        // clock run.
        Assert.Equal(0f, (float)briefing["timeScale"]!);
        Assert.Contains("objectiveDialogue", briefing["dialogues"]!.AsArray().Select(n => (string?)n));

        var running = runner.Snapshots[1];
        Assert.Equal(1f, (float)running["timeScale"]!);
        Assert.DoesNotContain("objectiveDialogue", running["dialogues"]!.AsArray().Select(n => (string?)n));
        Assert.True((bool)running["constants"]!["MissionStart"]!);
        Assert.Equal("EasyMode", (string?)running["constants"]!["selectedMode"]);
        var timer = (string?)running["texts"]!["timerText"];
        Assert.NotNull(timer);
        // Checks the shape only, two digits, a colon and two digits, so the test does not depend
        // on how long the level lasts.
        Assert.Matches(@"^\d\d:\d\d$", timer!);
        // The event is looked for in the final report and not in a snapshot, so it may have been
        // logged at any point of the run.
        Assert.Contains(runner.Report()["final"]!["analytics"]!.AsArray(), e => (string?)e!["event"] == "level_start");
    }

    [Fact]
    public void TimeRunsOut_WithoutVideo_FailsWithTimesUp()
    {
        // A fill of 0 leaves no rewarded video to offer, so the countdown leads to the end
        // dialogue and not to an offer to continue. The timeout of 400 has to outlast the level's
        // countdown, or the step would end up in Errors.
        var runner = Play("""
            { "setup": { "ads": { "fill": 0 } },
              "steps": [ {"click": "MissionStart"}, {"waitUntilActive": "gameEndDialogue", "timeout": 400}, {"snapshot": "end"} ] }
            """);
        Assert.Empty(runner.Errors);
        var end = runner.Snapshots[0];
        Assert.Equal("TIME's UP", (string?)end["texts"]!["gameEndHeadingText"]);
        Assert.True((bool)end["constants"]!["GameFailed"]!);
        Assert.Equal(0f, (float)end["timeScale"]!);
    }

    [Fact]
    public void MissingButton_AndPausedWait_AreReportedAsErrors()
    {
        // Nothing clicks MissionStart, so the briefing keeps the game paused and the wait cannot
        // pass. Two errors also show that the runner goes on after a failed step: the click is
        // step 1 and the wait still gets its turn as step 2.
        var runner = Play("""[ {"click": "NoSuchButton"}, {"wait": 1} ]""");
        Assert.Equal(2, runner.Errors.Count);
        Assert.Contains("step 1 (Click): no active, clickable button named 'NoSuchButton'", runner.Errors[0]);
        Assert.Contains("step 2 (Wait): game time stood still", runner.Errors[1]); // the briefing pauses the game
    }

    [Fact]
    public void SameScript_SameSeed_SameReport()
    {
        // The first back opens the pause and the second closes it. The wait between them runs on
        // real time, because a plain wait would find game time standing still.
        const string script = """[ {"click": "MissionStart"}, {"wait": 3}, {"back": true}, {"waitReal": 1}, {"back": true}, {"wait": 2} ]""";
        // Both runs leave the seed at its default. Comparing the whole report as text catches a
        // difference in any value it holds, and in the order of its entries too.
        var a = ScenarioRunner.ToJson(Play(script).Report());
        var b = ScenarioRunner.ToJson(Play(script).Report());
        Assert.Equal(a, b);
    }
}

/// <summary>
/// Plays the scripts kept in the scripts folder: one theory runs them all for errors and
/// repeatability, the rest check what particular scripts are meant to bring about. KeysScriptTests
/// uses RepoFile and PlayShipped from here as well.
/// </summary>
public class ShippedScriptTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Plinkara.sln and
    /// joins the relative path to it, so the tests do not depend on the working directory. Whether
    /// the joined file exists is not checked; a wrong name shows up when the caller reads it.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plinkara.sln"))) return Path.Combine(dir.FullName, relative);
        // Reached when Parent has become null at the drive's root without a solution file on the
        // way.
        throw new FileNotFoundException("the repository root (Plinkara.sln) is not above the test's folder");
    }

    /// <summary>Every script in scripts/, by file name.</summary>
    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the names are sorted ordinally to list the rows alike on
        // every machine. A script added to the folder becomes a row without a change here.
        foreach (var path in Directory.GetFiles(RepoFile("scripts"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    /// <summary>A shipped script played as `sim --script` plays it: from its own setup.</summary>
    internal static ScenarioRunner PlayShipped(string file, int seed = 12345)
    {
        // No Mode or Level is passed, so the script's setup alone decides where the game starts.
        // As with Play, errors are left for the caller to check.
        var scenario = ScenarioScript.Load(File.ReadAllText(RepoFile("scripts/" + file)));
        var runner = new ScenarioRunner(new ScenarioOptions { Seed = seed, Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        return runner;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryShippedScript_SaysWhereItStarts_PlaysWithoutErrors_AndTwiceGivesTheSameReport(string file)
    {
        // The setup is checked before anything is played, because PlayShipped has no other source
        // for the starting point.
        var setup = ScenarioScript.Load(File.ReadAllText(RepoFile("scripts/" + file))).Setup;
        Assert.True(setup.Mode != null || setup.Scene != null, $"{file} names neither a mode nor a scene in its setup");

        var first = PlayShipped(file);
        Assert.Empty(first.Errors);
        // The first report is turned into text before the second run begins. The game keeps its
        // state in static Constants, which both runs go through, so a report taken later could
        // show the second run's values.
        var report = ScenarioRunner.ToJson(first.Report());
        var again = PlayShipped(file);
        Assert.Equal(report, ScenarioRunner.ToJson(again.Report()));
    }

    /// <summary>
    /// 12345 is the seed PlayShipped uses by default. The second seed shows that the script wins by
    /// its aiming and not by one lucky sequence of random numbers.
    /// </summary>
    [Theory]
    [InlineData(12345)]
    [InlineData(7)]
    public void WinningScript_BreaksFiveFruits_AndCompletesEasyLevelOne(int seed)
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1, Seed = seed });
        runner.Start();
        // Parse returns the steps alone, where Load also returns the setup; the mission therefore
        // comes from the options above.
        runner.Run(ScenarioScript.Parse(File.ReadAllText(RepoFile("scripts/easy-1-win.json"))));
        Assert.Empty(runner.Errors);
        // Single throws unless exactly one snapshot carries the label, so a script that lost or
        // repeated it fails here.
        var won = runner.Snapshots.Single(s => (string?)s["label"] == "won");
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        Assert.True((bool)won["constants"]!["GameCompleted"]!);
        Assert.Equal(5, (int)won["constants"]!["FruitShotsCounter"]!);
        // A game without a setup starts at 0 coins, so whatever is there was earned in this run.
        Assert.True((int)won["preferences"]!["totalCoins"]! > 0);
        Assert.Contains(runner.Report()["final"]!["analytics"]!.AsArray(), e => (string?)e!["event"] == "level_up");
    }

    [Fact]
    public void WinningScript_PopsRisingBalloons_AndCompletesEasyLevelThree()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 3 });
        runner.Start();
        runner.Run(ScenarioScript.Parse(File.ReadAllText(RepoFile("scripts/easy-3-win.json"))));
        Assert.Empty(runner.Errors);
        var won = runner.Snapshots.Single(s => (string?)s["label"] == "won");
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        // Only a lower bound, because the end heading already proves that the level's goal was
        // met; this adds that balloons were what got hit.
        Assert.True((int)won["constants"]!["BalloonShotsCounter"]! >= 1);
    }

    [Theory]
    [InlineData(12345)]
    [InlineData(3)]
    public void WinningScript_ShootsEveryDinosaurBeforeItGetsThrough_AndCompletesHardLevelOne(int seed)
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "HardMode", Level = 1, Seed = seed });
        runner.Start();
        runner.Run(ScenarioScript.Parse(File.ReadAllText(RepoFile("scripts/hard-1-win.json"))));
        Assert.Empty(runner.Errors);
        var walking = runner.Snapshots.Single(s => (string?)s["label"] == "walking");
        // Taken while the dinosaurs are still on their way: no kill may have been counted yet, so
        // the full count at the end belongs to the shots that follow.
        Assert.Equal(0, (int)walking["constants"]!["enemyCounter"]!);
        var won = runner.Snapshots.Single(s => (string?)s["label"] == "won");
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        Assert.Equal((int)won["constants"]!["totalEnemies"]!, (int)won["constants"]!["enemyCounter"]!);
        // With enemyCounter also equal to totalEnemies, this means that each dinosaur fell to a
        // body shot.
        Assert.Equal((int)won["constants"]!["totalEnemies"]!, (int)won["constants"]!["bodyShotCounter"]!);
    }

    /// <summary>
    /// The seed is part of each row because not every script wins with any seed: a script whose
    /// shots depend on timing is listed only with the seed it was timed for.
    /// </summary>
    [Theory]
    [InlineData("hard-5-win.json", 12345)]
    [InlineData("hard-5-win.json", 8)]
    // The mine shot is timed to the raptors' walk as the default seed plays it.
    [InlineData("hard-7-win.json", 12345)]
    public void WinningScript_StopsEveryRaptorShortOfTheCanyon_AndCompletesTheDesertLevel(string file, int seed)
    {
        var runner = PlayShipped(file, seed);
        Assert.Empty(runner.Errors);
        var won = runner.Snapshots.Single(s => (string?)s["label"] == "won");
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        Assert.False((bool)won["constants"]!["GameFailed"]!);
        // The kill count must reach the total, so a raptor that got away would show here even
        // under the right heading.
        Assert.Equal((int)won["constants"]!["totalEnemies"]!, (int)won["constants"]!["enemyCounter"]!);
    }

    [Fact]
    public void MineBeltScript_OneShotMine_TakesTheRaptorsBesideItWithoutFailingTheMission()
    {
        // This is the script that also wins hard level 7; here only its "blast" snapshot counts,
        // taken in the middle of the mission just after the mine.
        var runner = PlayShipped("hard-7-win.json");
        var blast = runner.Snapshots.Single(s => (string?)s["label"] == "blast")["constants"]!;
        // One bullet, two raptors: the blast counts them as stopped and the mission goes on.
        Assert.True((int)blast["enemyCounter"]! >= 2, $"the mine took {(int)blast["enemyCounter"]!} raptors");
        Assert.False((bool)blast["GameFailed"]!);
        // Neither failed nor completed: the blast must leave the mission running, with raptors
        // still to stop.
        Assert.False((bool)blast["GameCompleted"]!);
    }

    /// <summary>
    /// Each row gives the script, the number of enemies the level must count and down, and the
    /// mines that must still stand at the end.
    /// </summary>
    [Theory]
    // Five targets, two packs and the pterosaur over the cranes.
    [InlineData("port-3-win.json", 13, 0)]
    // With the carbine: both packs run down the mine lane; no mine goes off unless it is shot.
    [InlineData("challenging-5-win.json", 12, 4)]
    public void WinningScript_DownsEveryPackAndTarget_AndCompletesThePortLevel(string file, int total, int minesLeft)
    {
        var runner = PlayShipped(file);
        Assert.Empty(runner.Errors);
        var won = runner.Snapshots.Single(s => (string?)s["label"] == "won");
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        // Comparing pairs checks both counters at once and prints both on a failure: for
        // port-3-win.json, (13, 13) is the total and the kills.
        Assert.Equal((total, total), ((int)won["constants"]!["totalEnemies"]!, (int)won["constants"]!["enemyCounter"]!));
        // Every pack came out in its turn: the last one released is the one that fell.
        Assert.Equal((int)won["constants"]!["regenerateCounter"]!, (int)won["constants"]!["tempKillCounter"]!);
        // Counts in the live scene after the run and not in the snapshot, so it also covers
        // whatever happened after "won" was taken.
        Assert.Equal(minesLeft, CountNamed(runner.Runtime, "Mine"));
    }

    /// <summary>
    /// Follows the hand-over between two packs of three through the counters, at three labelled
    /// moments of one run.
    /// </summary>
    [Theory]
    [InlineData(12345)]
    [InlineData(4)]
    public void WinningScript_DownsTheSeaPortPacksOneAfterAnother_AndCompletesChallengingLevelOne(int seed)
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "ChallengingMode", Level = 1, Seed = seed });
        runner.Start();
        runner.Run(ScenarioScript.Parse(File.ReadAllText(RepoFile("scripts/challenging-1-win.json"))));
        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        // Both packs count from the start; the first is out, the second still waits.
        var first = byLabel["first-pack"]["constants"]!;
        // In order: 6 enemies in the mission, 3 released so far, 0 of the current pack down, 0
        // killed in all.
        Assert.Equal((6, 3, 0, 0), ((int)first["totalEnemies"]!, (int)first["regenerateCounter"]!, (int)first["tempKillCounter"]!, (int)first["enemyCounter"]!));
        // Once the first pack is down the second is out, its kills counted afresh.
        var second = byLabel["second-pack"]["constants"]!;
        // enemyCounter keeps the 3 kills of the first pack while tempKillCounter is back at 0. The
        // two must not be mixed up: one runs through the mission, the other starts again with each
        // pack.
        Assert.Equal((3, 0, 3), ((int)second["regenerateCounter"]!, (int)second["tempKillCounter"]!, (int)second["enemyCounter"]!));
        var won = byLabel["won"];
        Assert.Equal("LEVEL COMPLETED", (string?)won["texts"]!["gameEndHeadingText"]);
        Assert.Equal(6, (int)won["constants"]!["enemyCounter"]!);
    }

    [Fact]
    public void BombScript_SetsOffAChainAmongTheTargets_AndFailsWithBombBlasted()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 5 });
        runner.Start();
        // Counted between Start and Run, since the scene exists only after Start and the script is
        // about to destroy some of the bombs.
        int bombsBefore = CountNamed(runner.Runtime, "Bomb");
        runner.Run(ScenarioScript.Parse(File.ReadAllText(RepoFile("scripts/easy-5-bombs.json"))));
        Assert.Empty(runner.Errors);
        var failed = runner.Snapshots.Single(s => (string?)s["label"] == "failed");
        Assert.Equal("BOMB BLASTED", (string?)failed["texts"]!["gameEndHeadingText"]);
        // The shot bomb set off its neighbours: more than one is gone, and not all.
        int left = CountNamed(runner.Runtime, "Bomb");
        // InRange includes both ends. With 6 bombs at the start, 1 to 4 may be left: 5 would mean
        // that only the shot bomb went off, 0 that the chain took them all.
        Assert.InRange(left, 1, bombsBefore - 2);
    }

    [Fact]
    public void GrenadeScript_ShootsAThrownGrenadeInTheAir_ItBlowsUpThereAndFailsWithBombBlasted()
    {
        var runner = PlayShipped("easy-6-grenade.json");
        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);

        // "objects" holds an entry for each object the snapshot step asked for by name, with its
        // state at that moment.
        var flying = byLabel["flying"]["objects"]!["Grenade"]!;
        Assert.True((bool)flying["active"]! && (bool)flying["onScreen"]!);
        // Index 1 of a position is the height, so this tells a grenade in flight from one lying on
        // the ground.
        Assert.True((double)flying["position"]![1]! > 2.0, $"the grenade is at {flying["position"]}");
        Assert.False((bool)byLabel["flying"]["constants"]!["GameFailed"]!);

        // Gone in its own blast, high above the clearing.
        var blast = byLabel["blast"];
        // An object that no longer exists still has its entry, with "found" false, so a missing
        // entry and a destroyed grenade are not confused.
        Assert.False((bool)blast["objects"]!["Grenade"]!["found"]!);
        Assert.True((bool)blast["objects"]!["Blast"]!["active"]!);
        // The same height limit as for the flying grenade: the blast must be where the grenade was
        // hit, not where it would have landed.
        Assert.True((double)blast["objects"]!["Blast"]!["position"]![1]! > 2.0);
        Assert.Contains(blast["sounds"]!.AsArray(), p => (string?)p!["clip"] == "bomb_blast");

        var failed = byLabel["failed"];
        Assert.Equal("BOMB BLASTED", (string?)failed["texts"]!["gameEndHeadingText"]);
        Assert.True((bool)failed["constants"]!["GameFailed"]!);
    }

    /// <summary>
    /// Adds up the matches under each root object of the active scene; the overload below walks the
    /// tree.
    /// </summary>
    private static int CountNamed(Plinkara.Engine.Runtime rt, string name)
    {
        int n = 0;
        foreach (var root in rt.Scenes.ActiveScene.RootObjects) n += CountNamed(root.Transform, name);
        return n;
    }

    /// <summary>
    /// Counts this object if it matches and then goes through its children, whether it matched or
    /// not, so a match nested inside another is counted as well. Destroyed objects and those
    /// switched off, themselves or through a parent, count as 0, which is how a bomb or mine that
    /// went off drops out.
    /// </summary>
    private static int CountNamed(Plinkara.Engine.Transform t, string name)
    {
        int n = t.GameObject.Name == name && t.GameObject.IsAlive && t.GameObject.ActiveInHierarchy ? 1 : 0;
        foreach (var child in t.Children) n += CountNamed(child, name);
        return n;
    }

    [Fact]
    public void TimeoutScript_PausesResumesAndEndsWithTimesUp()
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(RepoFile("scripts/easy-1-timeout.json")));
        // Names the mission and passes the script's setup too, so whatever else the setup holds,
        // such as ads or preferences, still applies.
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1, Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        Assert.Contains("pausedDialogue", byLabel["paused"]["dialogues"]!.AsArray().Select(n => (string?)n));
        Assert.Equal(0f, (float)byLabel["paused"]["timeScale"]!);
        Assert.Equal("TIME's UP", (string?)byLabel["time-up"]["texts"]!["gameEndHeadingText"]);
    }
}

/// <summary>
/// Checks the aimTag step against geometry worked out here from the scene, without asking the
/// runner what it aimed at.
/// </summary>
public class ScenarioAimingTests
{
    [Fact]
    public void AimTag_TurnsTheViewThroughTheLookControl_OntoTheNearestTarget()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        runner.Start();
        runner.Run(new[] { ScenarioStep.Click("MissionStart"), ScenarioStep.Wait(1.5), ScenarioStep.AimTag("Fruit") });
        Assert.Empty(runner.Errors);
        var rt = runner.Runtime;
        var camera = Plinkara.Engine.Rendering.RenderWorld.Of(rt).MainCamera!;
        var look = rt.FindObjectOfType<Plinkara.Game.Player.SmoothMouseLook>()!;
        Assert.NotEqual(0f, look.rotationX); // turned by the look control, not by moving the camera
        var found = new List<Plinkara.Engine.GameObject>();
        rt.Scenes.ActiveScene.FindWithTag("Fruit", found);
        var eye = camera.Transform.Position;
        // Nearest is measured to the object's own position, not to the centre of its meshes. First
        // throws if the scene holds no fruit.
        var nearest = found.OrderBy(f => System.Numerics.Vector3.Distance(f.Transform.Position, eye)).First();
        var bounds = nearest.GetComponentsInChildren<Plinkara.Engine.Rendering.MeshRenderer>().Select(r => r.WorldBounds).ToList();
        // The middle of the box around all the meshes, from the smallest Min and the largest Max.
        // Along one axis, meshes from 0 to 1 and from 2 to 4 give (0 + 4) * 0.5 = 2, where
        // averaging their centres would give 1.75. An object without meshes falls back to its
        // position, as bounds[0] would throw on an empty list.
        var centre = bounds.Count == 0 ? nearest.Transform.Position : (bounds.Aggregate(bounds[0].Min, (m, b) => System.Numerics.Vector3.Min(m, b.Min)) + bounds.Aggregate(bounds[0].Max, (m, b) => System.Numerics.Vector3.Max(m, b.Max))) * 0.5f;
        // Rounding can push the dot product of two unit vectors just past 1, for which Acos
        // returns NaN; the clamp prevents that. The result is turned from radians into degrees.
        float angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(centre - eye), camera.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 0.5f, $"the camera is {angle:F2}° off the target");
    }

    [Fact]
    public void Aim_WhilePaused_ReportsThatTheViewCannotTurn()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        runner.Start(); // the briefing holds the game at time scale 0
        // MissionStart is not clicked first, so the look control has no running game time to turn
        // the view in, and the step has to report this and not pass unnoticed.
        runner.Run(new[] { ScenarioStep.AimTag("Fruit") });
        Assert.Single(runner.Errors);
        Assert.Contains("paused", runner.Errors[0]);
    }
}
