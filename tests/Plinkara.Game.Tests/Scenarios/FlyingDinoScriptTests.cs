/*
 * Plays hard level two through ScenarioRunner, once from a shipped script under two seeds and once
 * from steps built in code. Start comes before Run, and an empty Errors list is checked before the
 * state is judged. The second test also places the flyers by hand between two Run calls, so that
 * aiming is measured on a known path.
 */
using System.Numerics;
using Plinkara.Content.Scenarios;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Rendering;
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
        // ToDictionary throws on a repeated label, so the script's snapshot labels must stay
        // unique.
        var byLabel = runner.Snapshots.ToDictionary(s => (string)s["label"]!);
        Assert.Equal(1, (int)byLabel["first"]["constants"]!["bodyShotCounter"]!);
        var end = byLabel["end"];
        Assert.Equal("LEVEL COMPLETED", (string?)end["texts"]!["gameEndHeadingText"]);
        // Ten are counted but two are body shots, so the two counters must not be expected to
        // match on this level.
        Assert.Equal(10, (int)end["constants"]!["enemyCounter"]!);
        Assert.Equal(2, (int)end["constants"]!["bodyShotCounter"]!);
    }

    [Fact]
    public void AimTag_AtAFlyerCrossingClose_KeepsUpAndSettlesOnIt()
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Mode = "HardMode", Level = 2 });
        runner.Start();
        // Aiming needs running time: the briefing holds the time scale at 0 until MissionStart is
        // clicked.
        runner.Run([ScenarioStep.Click("MissionStart"), ScenarioStep.Wait(0.5)]);
        // One pterosaur crossing 15 m in front of the tower at 12 m/s: the view must turn some
        // 40 degrees a second to stay on it. The other is sent far away.
        var flyers = runner.Runtime.FindObjectsOfType<FlyingDinoAi>();
        foreach (var f in flyers) f.radius = 0.1f;
        var crossing = flyers[0].GetComponent<WaypointPathMover>()!;
        crossing.Points = [new(-40f, 6f, -5f), new(40f, 6f, -5f)];
        crossing.Speed = 12f;
        crossing.Transform.Position = new Vector3(-12f, 6f, -5f);
        crossing.StartPath();
        crossing.JoinAtNearest = false;
        flyers[1].Transform.Position = new Vector3(0f, 40f, -400f);
        flyers[1].GetComponent<WaypointPathMover>()!.Stop();

        runner.Run([ScenarioStep.AimTag("Dinosaur")]);

        Assert.Empty(runner.Errors);
        var camera = RenderWorld.Of(runner.Runtime).MainCamera!.Transform;
        var toFlyer = Vector3.Normalize(crossing.Transform.Position - camera.Position);
        // A dot product of 0.999 is an angle of about 2.6 degrees, the most the view may be off.
        Assert.True(Vector3.Dot(toFlyer, camera.Forward) > 0.999f, "the view is not on the flyer");
    }
}
