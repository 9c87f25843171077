/*
 * Checks how level files describe ground creatures: which mistakes LevelFile.Parse rejects and
 * where it points, which values it keeps or fills in, and what LevelBuilder.BuildContent makes of
 * the result. Two sample texts serve the tests, Port with its creatures in packs and Desert with
 * creatures placed directly. The malformed cases are made by swapping one fragment of a sample, so
 * a change to a sample can break the fragments and line numbers that those cases rely on.
 */
using System.Numerics;
using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;
using Plinkara.Game.Tests.Shooting;

namespace Plinkara.Game.Tests.Levels;

public class CreatureLevelFileTests
{
    // Line numbers below count from this text's first line.
    private const string Port = """
        {
          "place": "port",
          "post": { "position": [0, 0, 10] },
          "objectives": { "text": "Stop the packs." },
          "packTriggers": [
            { "position": [0, 2, 10], "size": [8, 4, 8], "creatures": [ { "position": [0, 0, -30] }, { "position": [4, 0, -32] } ] },
            { "position": [0, 2, 10], "size": [8, 4, 8], "creatures": [ { "position": [-4, 0, -40], "route": [[0, 0, -10], [0, 0, 20]] } ] }
          ],
          "failZones": [ { "position": [0, 1, 25], "size": [30, 2, 4], "name": "gate", "enabled": false } ],
          "deathZones": [ { "position": [0, 0, -2], "size": [4, 2, 4] } ],
          "triggerSwitches": [ { "position": [0, 1, -20], "size": [30, 2, 2], "enables": "gate" } ]
        }
        """;

    private const string Desert = """
        {
          "place": "desert",
          "post": { "position": [0, 0, 10] },
          "objectives": { "totalEnemies": 2, "text": "Stop them." },
          "creatures": [
            { "position": [0, 0, -40], "route": [[0, 0, -20], [0, 0, 20]], "walkSpeed": 2, "runSpeed": 5, "hitPoints": 60, "attackRange": 4, "attackDamage": 15, "model": "DinosaurRust", "name": "Rex" },
            { "position": [10, 0, -40], "follow": true }
          ],
          "failZones": [ { "position": [0, 1, 20], "size": [30, 2, 4] } ]
        }
        """;

    /// <summary>
    /// Columns are a label for failure messages, the sample, the fragment to find, its replacement,
    /// the expected JSON path, a part of the message, and the line. Replacements hold no line
    /// break, so the sample's line numbers stay valid. In the second case the pack moves to z = -10
    /// and, 8 m deep, spans -14 to -6, which leaves out the post at z = 10; unchanged it spans 6 to
    /// 14.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, int> Malformed => new()
    {
        { "port creature outside a pack", Port, "\"failZones\":", "\"creatures\": [ { \"position\": [0, 0, -20] } ], \"failZones\":", "$.creatures", "every dinosaur comes in a pack", 9 },
        { "pack that misses the post", Port, "{ \"position\": [0, 2, 10], \"size\": [8, 4, 8], \"creatures\": [ { \"position\": [-4", "{ \"position\": [0, 2, -10], \"size\": [8, 4, 8], \"creatures\": [ { \"position\": [-4", "$.packTriggers[1]", "the pack's volume does not hold the post's stand at [0, 1, 10]", 7 },
        { "switch for no zone", Port, "\"enables\": \"gate\"", "\"enables\": \"door\"", "$.triggerSwitches[0].enables", "no fail or death zone named 'door'", 11 },
        { "two zones of one name", Port, "\"deathZones\": [ { \"position\": [0, 0, -2]", "\"deathZones\": [ { \"name\": \"gate\", \"position\": [0, 0, -2]", "$.deathZones[0].name", "another zone is named 'gate' already", 10 },
        { "total out of reach", Desert, "\"totalEnemies\": 2", "\"totalEnemies\": 3", "$.objectives.totalEnemies", "3 to destroy, but the level places 0 targets and 2 creatures outside packs", 4 },
        { "running slower than walking", Desert, "\"runSpeed\": 5", "\"runSpeed\": 1", "$.creatures[0].runSpeed", "expected a running speed of at least the walking speed (2)", 6 },
        { "unknown creature model", Desert, "\"DinosaurRust\"", "\"Pterosaur\"", "$.creatures[0].model", "unknown creature model \"Pterosaur\"", 6 },
        { "no hit points", Desert, "\"hitPoints\": 60", "\"hitPoints\": 0", "$.creatures[0].hitPoints", "above 0", 6 },
        { "unknown creature field", Desert, "\"follow\": true", "\"follow\": true, \"flies\": true", "$.creatures[1].flies", "unknown field 'flies'", 7 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Parse_UnwinnableOrMalformedCreatures_NamesTheFieldAndWhy(string @case, string level, string find, string replace, string path, string expected, int line)
    {
        // Replace returns the text unchanged when nothing matches, and the case would then parse a
        // valid level. This shows a stale fragment as the cause.
        Assert.Contains(find, level);
        // Replace swaps every match, so a fragment has to be long enough to occur once in its
        // sample. That is why the pack case runs on to the -4 of its creature.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(level.Replace(find, replace), "bad.json"));
        // Compares only a part of the message, so the text round it may change without breaking
        // the case.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{@case}: {e.Message}");
        Assert.Equal(path, e.JsonPath);
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void Parse_Creatures_KeepWhatIsGivenAndFaceAlongTheirRoute()
    {
        var level = LevelFile.Parse(Desert, "desert.json");
        var rex = level.Objects.Creatures[0];
        // Follow is absent from this entry, so false is its default; the other values are those in
        // the text.
        Assert.Equal(("DinosaurRust", "Rex", 2f, 5f, 60f, 4f, 15f, false), (rex.Model, rex.Name, rex.WalkSpeed, rex.RunSpeed, rex.HitPoints, rex.AttackRange, rex.AttackDamage, rex.Follow));
        Assert.Equal([new Vector3(0, 0, -20), new Vector3(0, 0, 20)], rex.Route);
        // From -40 towards its first point at -20: facing +Z, a half turn from the default -Z.
        Assert.Equal(180f, MathF.Abs(rex.Yaw), 2);
        var other = level.Objects.Creatures[1];
        // The text gives this creature only a position and follow, so model, speeds, hit points,
        // range and damage here are the parser's defaults. Changing a default means changing this
        // line.
        Assert.Equal(("Dinosaur", 1.6f, 4f, 100f, 3.5f, 20f, true), (other.Model, other.WalkSpeed, other.RunSpeed, other.HitPoints, other.AttackRange, other.AttackDamage, other.Follow));
        Assert.Equal(2, level.Objects.CreatureCount);
    }

    [Fact]
    public void Build_PackMembersAreExactlyTheTriggersChildren_WaitingInactive_AndZonesAreWired()
    {
        var def = LevelFile.Parse(Port, "port.json");
        // Pack members count as well: 2 in the first pack and 1 in the second, though Port has no
        // creatures outside packs.
        Assert.Equal(3, def.Objects.CreatureCount);
        GameObject level = null!;
        var scene = ShootingScene.Create(build: rt =>
        {
            level = new GameObject(rt, "Level 1");
            // The last argument is the group for the harder modes' objects; Port has no such
            // section, so none is passed.
            LevelBuilder.BuildContent(def, level.Transform, null);
        });
        scene.Step();

        var packs = level.Transform.Find("DinoPacks")!;
        Assert.NotNull(packs.GameObject.GetComponent<SeaPortLevelController>());
        Assert.Equal(2, packs.ChildCount);
        for (int i = 0; i < packs.ChildCount; i++)
        {
            var pack = packs.GetChild(i);
            var trigger = pack.GameObject.GetComponent<MonsterTrigger>()!;
            // Compares both sequences element by element, so order matters and nothing else may be
            // a direct child of the pack. A route group put there, for example, would fail this
            // check.
            Assert.Equal(pack.Children.Select(c => c.GameObject), trigger.npcsToTrigger);
            Assert.All(trigger.npcsToTrigger, c => Assert.False(c!.ActiveSelf));
            Assert.All(trigger.npcsToTrigger, c => Assert.Equal(GameTags.Dinosaur, c!.Tag));
        }
        // Placed in the level's space whatever the pack's own position.
        Assert.Equal(new Vector3(4f, 0f, -32f), packs.GetChild(0).GetChild(1).Position);
        // The second pack's only creature is the one with a route in the file; its two points must
        // become two waypoints.
        var route = packs.GetChild(1).GetChild(0).GameObject.GetComponent<AI>()!.waypointGroup!;
        Assert.Equal(2, route.ChildCount);

        var gate = level.Transform.FindDeep("gate")!.GameObject;
        // A fail zone is known by its tag, whereas the death zone checked further down is known by
        // its DeathInstant component.
        Assert.Equal(GameTags.GameFailedTrigger, gate.Tag);
        var gateBox = gate.GetComponent<Plinkara.Engine.Physics.BoxCollider>()!;
        // The file's enabled false lands on the collider, and the object itself can stay active.
        // The collider is also what a switch holds, so that one flag decides whether the zone
        // works.
        Assert.False(gateBox.Enabled);
        // Same compares references: the name in the file must have been resolved to this very
        // collider, not to an equal one. Zones without a name are found by their kind and a number
        // from 1.
        Assert.Same(gateBox, level.Transform.FindDeep("TriggerSwitch 1")!.GameObject.GetComponent<EdgeClimbTriggerActivate>()!.triggerToActivate);
        Assert.NotNull(level.Transform.FindDeep("DeathZone 1")!.GameObject.GetComponent<DeathInstant>());
        // Port says nothing about navigation, so the walking grid has to come from the builder
        // itself.
        Assert.NotNull(level.Transform.Find("NavSurface")!.GameObject.GetComponent<Plinkara.Engine.Navigation.NavSurface>()!.Grid);
    }
}
