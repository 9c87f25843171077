/*
 * Checks flying dinosaurs from level text to flight: the values LevelFile.Parse keeps or fills in,
 * the errors it reports for bad entries, and the objects LevelBuilder.BuildContent makes. All
 * tests start from the one sample, Sky, and the malformed cases swap a fragment of it, so its
 * wording and line order are part of what they expect. The build test places the level away from
 * the origin and leaves the mission unstarted at first, to see the dinosaurs held still and then
 * moving.
 */
using System.Numerics;
using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Engine.Navigation;
using Plinkara.Game.Enemies;
using Plinkara.Game.Tests.Shooting;

namespace Plinkara.Game.Tests.Levels;

public class FlyingDinoLevelTests
{
    // Line numbers below count from this text's first line.
    private const string Sky = """
        {
          "place": "desert",
          "post": { "position": [0, 0, 10] },
          "objectives": { "totalEnemies": 3, "text": "Bring them down." },
          "targets": [ { "kind": "ball", "position": [0, 0, -5] } ],
          "flyingDinos": [
            { "path": [[-20, 12, -30], [20, 12, -30], [0, 8, -5]], "speed": 9, "health": 60, "radius": 25 },
            { "path": [[30, 15, -40], [-30, 15, -40]] }
          ]
        }
        """;

    [Fact]
    public void Parse_FlyingDinos_KeepsTheirPathsAndFillsDefaults()
    {
        var level = LevelFile.Parse(Sky, "sky.json");
        var flyers = level.Objects.FlyingDinos;

        Assert.Equal(2, flyers.Count);
        Assert.Equal([new(-20, 12, -30), new(20, 12, -30), new(0, 8, -5)], flyers[0].Path);
        Assert.Equal((9f, 60f, 25f), (flyers[0].Speed, flyers[0].Health, flyers[0].Radius));
        // The second entry gives only a path, so these three values are the parser's defaults.
        Assert.Equal((6f, 200f, 5f), (flyers[1].Speed, flyers[1].Health, flyers[1].Radius));
    }

    public static TheoryData<string, string, string, string, string, int> Malformed => new()
    {
        { "one point", "[[30, 15, -40], [-30, 15, -40]]", "[[30, 15, -40]]", "$.flyingDinos[1].path", "expected at least two points to fly between, found 1", 8 },
        { "through the ground", "[0, 8, -5]", "[0, 0.5, -5]", "$.flyingDinos[0].path[2]", "a flying dinosaur keeps at least 1 m above the ground; found a height of 0.5", 7 },
        { "standing still", "\"speed\": 9", "\"speed\": 0", "$.flyingDinos[0].speed", "expected a number above 0, found 0", 7 },
        { "no hit points", "\"health\": 60", "\"health\": -5", "$.flyingDinos[0].health", "expected a number above 0, found -5", 7 },
        { "sensing the whole map", "\"radius\": 25", "\"radius\": 5000", "$.flyingDinos[0].radius", "expected a number of at most 200, found 5000", 7 },
        { "unknown field", "\"radius\": 25", "\"radius\": 25, \"damage\": 10", "$.flyingDinos[0].damage", "unknown field 'damage'; expected one of path, speed, health, radius", 7 },
        { "more to destroy than there is", "\"totalEnemies\": 3", "\"totalEnemies\": 4", "$.objectives.totalEnemies", "4 to destroy, but the level places 1 targets and 2 flying dinosaurs", 4 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Parse_MalformedFlyingDino_NamesLineFieldAndExpectation(string @case, string find, string replace, string path, string expected, int line)
    {
        // Without a match Replace would leave Sky valid and no exception would come; this names
        // the stale fragment instead.
        Assert.Contains(find, Sky);
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Sky.Replace(find, replace), "sky.json"));

        Assert.Equal(path, e.JsonPath);
        Assert.Equal(line, e.Line);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{@case}: {e.Message}");
    }

    [Fact]
    public void Build_FlyingDinos_StartOnTheirPathsWithTheirSettingsAndFlyOnceTheMissionRuns()
    {
        var def = LevelFile.Parse(Sky, "sky.json");
        GameObject level = null!;
        // The mission is left unstarted so that the test can first see the dinosaurs wait.
        var s = ShootingScene.Create(start: false, build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            // Moved off the origin so that level space and world space differ: the path's first x
            // of -20 must become 80 in the world.
            level.Transform.Position = new Vector3(100f, 0f, 0f);
            LevelBuilder.BuildContent(def, level.Transform, null);
        });
        var group = level.Transform.Find("FlyingDinos")!;
        Assert.Equal(2, group.ChildCount);
        var first = group.GetChild(0).GameObject;
        var ai = first.GetComponent<FlyingDinoAi>()!;
        var mover = first.GetComponent<WaypointPathMover>()!;
        // Settings are split between two components: health and radius go to the AI, speed to the
        // path mover.
        Assert.Equal((60f, 25f), (ai.health, ai.radius));
        Assert.Equal(9f, mover.Speed);
        // The path is the level's, wherever the level stands; it starts at its first point facing the next.
        Assert.True(Vector3.Distance(new Vector3(80f, 12f, -30f), first.Transform.Position) < 0.2f);
        // The second point's x of 20 plus the level's 100 gives 120; height and depth are
        // unchanged.
        Assert.Equal(new Vector3(120f, 12f, -30f), mover.GetWaypoint(1));
        // The first leg runs along +X. A dot product above 0.999 allows a deviation of about 2.5
        // degrees.
        Assert.True(Vector3.Dot(first.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.Equal(200f, group.GetChild(1).GameObject.GetComponent<FlyingDinoAi>()!.health);

        // Held still by the briefing, off along the path once the mission starts.
        var held = first.Transform.Position;
        s.Step(20);
        Assert.Equal(held, first.Transform.Position);
        s.Hud.MissionStart();
        s.Step(50);
        // At 9 m/s the 50 frames come to one second and 9 m, compared to one decimal place. The
        // first leg is 40 m long, so no turn falls within the measurement.
        Assert.Equal(9f, first.Transform.Position.X - held.X, 1);
        // With x blanked on both sides this compares height and depth exactly, as the first leg
        // changes neither.
        Assert.Equal(held with { X = 0f }, first.Transform.Position with { X = 0f });
    }
}
