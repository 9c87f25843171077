/*
 * Plays two shipped key and pause scripts headless and checks what the pause dialogue does over a
 * running mission, a briefing and a time-up offer. A script runs to its end before the asserts
 * start, so the labelled snapshots it took on the way are the only view of the moments in between.
 * The first test names the mission itself and takes only the steps from the script, while the
 * second goes through ShippedScriptTests.PlayShipped, which starts from the script's own setup.
 */
using Plinkara.Content.Scenarios;

namespace Plinkara.Game.Tests.Scenarios;

public sealed class KeysScriptTests
{
    [Fact]
    public void KeysScript_PauseAndNightViewKeys_WorkOnlyWhereTheirButtonsCouldBePressed()
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/easy-1-keys.json")));
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = 1 });
        runner.Start();
        runner.Run(scenario.Steps);
        Assert.Empty(runner.Errors);

        // ToDictionary throws on a repeated or missing label, so the script must give each
        // snapshot its own.
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        static bool Dialogue(System.Text.Json.Nodes.JsonNode snapshot, string name) =>
            snapshot["dialogues"]!.AsArray().Any(n => (string?)n == name);

        // P over the briefing does nothing: the pause button lies under it.
        Assert.True(Dialogue(byLabel["briefing-after-p"], "objectiveDialogue"));
        Assert.False(Dialogue(byLabel["briefing-after-p"], "pausedDialogue"));
        Assert.True((bool)byLabel["night-view"]["constants"]!["isNightViewActive"]!);
        Assert.True(Dialogue(byLabel["paused"], "pausedDialogue"));
        Assert.Equal(0f, (float)byLabel["paused"]["timeScale"]!);
        // N while paused does nothing; P resumes.
        Assert.True((bool)byLabel["resumed"]["constants"]!["isNightViewActive"]!);
        Assert.False(Dialogue(byLabel["resumed"], "pausedDialogue"));
        Assert.Equal(1f, (float)byLabel["resumed"]["timeScale"]!);
    }

    [Fact]
    public void PauseBriefingScript_ResumeReturnsToTheBriefingAndTheTimeUpOffer_WithTheGameHeld()
    {
        var runner = ShippedScriptTests.PlayShipped("easy-1-pause-briefing.json");
        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        static string[] Dialogues(System.Text.Json.Nodes.JsonNode snapshot) =>
            snapshot["dialogues"]!.AsArray().Select(n => (string)n!).ToArray();

        // The arrays are compared in order as well as content: the pause dialogue is listed after
        // the one it covers.
        Assert.Equal(["objectiveDialogue", "pausedDialogue"], Dialogues(byLabel["paused-over-briefing"]));
        Assert.Equal(["objectiveDialogue"], Dialogues(byLabel["briefing-after-resume"]));
        // Closing the pause must not set the scale back to 1 here, because the briefing underneath
        // still holds the game.
        Assert.Equal(0f, (float)byLabel["briefing-after-resume"]["timeScale"]!);
        Assert.Equal(["RewardedVideoTimesUpDialogue", "pausedDialogue"], Dialogues(byLabel["paused-over-time-up-offer"]));
        var offer = byLabel["time-up-offer-after-resume"];
        Assert.Equal(["RewardedVideoTimesUpDialogue"], Dialogues(offer));
        Assert.Equal(0f, (float)offer["timeScale"]!);
        // The mission is not yet lost while the offer is open; the time-up heading is read from
        // the later "time-up" snapshot.
        Assert.False((bool)offer["constants"]!["GameFailed"]!);
        Assert.Equal("TIME's UP", (string?)byLabel["time-up"]["texts"]!["gameEndHeadingText"]);
    }
}
