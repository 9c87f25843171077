using Plinkara.Content.Scenarios;
using Plinkara.Game.Enemies;

namespace Plinkara.Game.Tests.Scenarios;

public class FlyingDinoScriptTests
{
    [Theory]
    [InlineData(12345)]
    [InlineData(7)]
    public void WinningScript_BreaksTheTargetsAndBringsDownBothPterosaurs_CompletingHardLevelTwo(int seed)
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "HardMode", Level = 2, Seed = seed });
        runner.Start();
        runner.Run(ScenarioScript.Parse(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/hard-2-win.json"))));

        Assert.Empty(runner.Errors);
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        Assert.Equal(1, (int)byLabel["first"]["constants"]!["bodyShotCounter"]!);
        var end = byLabel["end"];
        Assert.Equal("LEVEL COMPLETED", (string?)end["texts"]!["gameEndHeadingText"]);
        Assert.Equal(10, (int)end["constants"]!["enemyCounter"]!);
        Assert.Equal(2, (int)end["constants"]!["bodyShotCounter"]!);
    }

    [Fact]
    public void AimTag_AtAFlyerClosingIn_LeadsItAndSettles()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "HardMode", Level = 2 });
        runner.Start();
        // By then the first pterosaur is sweeping past the tower at 9 m/s, about 25 m out.
        runner.Run([ScenarioStep.Click("MissionStart"), ScenarioStep.Wait(11.5), ScenarioStep.AimTag("Dinosaur")]);

        Assert.Empty(runner.Errors);
        var flyer = runner.Runtime.FindObjectsOfType<FlyingDinoAi>().OrderBy(f => f.distance).First();
        Assert.False(flyer.die);
    }
}
