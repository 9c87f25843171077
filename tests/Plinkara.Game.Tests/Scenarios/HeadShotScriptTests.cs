/*
 * Plays two shipped easy-level scripts, a head shot and a mine, and checks the state captured in
 * their labelled snapshots. ScenarioScript.Load yields both a setup and steps: the setup goes into
 * the runner's options before Start, and Run then plays the steps. Errors is checked first, since
 * a failed step does not stop the script and would make the later snapshots misleading.
 */
using System.Text.Json.Nodes;
using Plinkara.Content.Scenarios;

namespace Plinkara.Game.Tests.Scenarios;

public class HeadShotScriptTests
{
    /// <summary>
    /// The name must be among the objects that the snapshot step asked for; an unlisted one throws
    /// here instead of giving false.
    /// </summary>
    private static bool Found(JsonNode snapshot, string name) => (bool)snapshot["objects"]![name]!["found"]!;

    [Theory]
    [InlineData(12345)]
    [InlineData(99)]
    public void HeadShotScript_FollowsTheSnipersBulletToTheKill_ThenPlayResumes(int seed)
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/easy-7-headshot.json")));
        var runner = new ScenarioRunner(new ScenarioOptions { Seed = seed, Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);

        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);

        var flight = byLabel["flight"];
        Assert.True((bool)flight["constants"]!["isHeadShotActive"]!);
        // The kill counts when the bullet lands, not when it is fired: 0 here, 1 in the hit
        // snapshot.
        Assert.Equal(0, (int)flight["constants"]!["enemyCounter"]!);
        Assert.True((bool)flight["objects"]!["Bullet"]!["active"]!);
        Assert.True(Found(flight, "BulletCamera"));
        Assert.True(Found(flight, "Trail Dino 1"));
        Assert.False((bool)flight["objects"]!["scopeOverlay"]!["active"]!);

        var hit = byLabel["hit"];
        Assert.False((bool)hit["constants"]!["isHeadShotActive"]!);
        Assert.Equal(1, (int)hit["constants"]!["enemyCounter"]!);
        Assert.Equal(1, (int)hit["constants"]!["bodyShotCounter"]!);
        Assert.False(Found(hit, "Trail Dino 1"));
        Assert.True(Found(hit, "BloodSplash"));
        // The camera holds on the hit a moment after the bullet has gone, then lets go.
        Assert.True(Found(hit, "BulletCamera"));
        Assert.False(Found(byLabel["after"], "BulletCamera"));
    }
}

/// <summary>
/// Covers a kill made by a mine's blast, which still raises both bodyShotCounter and enemyCounter
/// to 1 and leaves the game running at normal speed.
/// </summary>
public class MineScriptTests
{
    [Fact]
    public void MineScript_SetsOffTheMineByThePathUnderTheRaptor_KillingItWithoutFailingTheMission()
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/easy-5-mine.json")));
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);

        Assert.Empty(runner.Errors);
        var after = runner.Snapshots.Single(s => (string)s["label"]! == "after");
        Assert.False((bool)after["objects"]!["Dino 1"]!["found"]!);
        Assert.Equal(1, (int)after["constants"]!["bodyShotCounter"]!);
        Assert.Equal(1, (int)after["constants"]!["enemyCounter"]!);
        Assert.False((bool)after["constants"]!["GameFailed"]!);
        Assert.Equal(1f, (float)after["timeScale"]!);
    }
}
