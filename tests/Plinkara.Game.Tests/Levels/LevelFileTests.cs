/*
 * Checks how LevelFile.Parse reads a level's JSON: what it refuses and how it reports it, what it
 * accepts just inside the limits, which defaults it fills in, and how it spreads scattered
 * scenery. The refusal and acceptance cases start from one small valid level and swap a piece of
 * its text for another, so a case differs from a good file in one respect. A refusal must carry
 * the file name, the line, the JSON path and the expectation. The tests for full sections and for
 * scatter bring their own JSON, because they look at the parsed level and not at an error.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Levels;

namespace Plinkara.Game.Tests.Levels;

public class LevelFileTests
{
    // Line numbers below count from this text's first line.
    private const string Valid = """
        {
          "place": "forest",
          "post": { "position": [0, 0, 10] },
          "objectives": { "fruits": 1 },
          "targets": [
            { "kind": "fruit", "position": [0, 0, 0], "on": "Crate" }
          ],
          "scenery": [
            { "model": "PineTree", "position": [5, 0, -20] }
          ]
        }
        """;

    public static TheoryData<string, string, string, string?, string, int> Malformed => new()
    {
        { "unknown field", "\"place\": \"forest\",", "\"place\": \"forest\", \"colour\": \"red\",", "$.colour", "unknown field 'colour'; expected one of", 2 },
        { "repeated field", "\"place\": \"forest\",", "\"place\": \"forest\", \"place\": \"desert\",", "$.place", "'place' is given twice", 2 },
        { "wrong type", "\"fruits\": 1", "\"fruits\": \"one\"", "$.objectives.fruits", "expected a whole number, found \"one\"", 4 },
        { "fraction for a count", "\"fruits\": 1", "\"fruits\": 1.5", "$.objectives.fruits", "expected a whole number, found 1.5", 4 },
        { "missing required field", "  \"post\": { \"position\": [0, 0, 10] },\n", "", "$.post", "missing required field 'post'", 1 },
        { "negative count", "\"fruits\": 1", "\"fruits\": -2", "$.objectives.fruits", "expected a whole number of at least 0, found -2", 4 },
        { "unknown target kind", "\"kind\": \"fruit\"", "\"kind\": \"melon\"", "$.targets[0].kind", "unknown target kind \"melon\"; expected one of fruit, plate, bottle, ball", 6 },
        { "placed balloon", "\"kind\": \"fruit\"", "\"kind\": \"balloon\"", "$.targets[0].kind", "list them under 'balloonReleasers'", 6 },
        { "unknown model name", "\"PineTree\"", "\"PalmTree\"", "$.scenery[0].model", "unknown model name \"PalmTree\"", 9 },
        { "unknown stand", "\"Crate\"", "\"Barrel\"", "$.targets[0].on", "unknown stand \"Barrel\"", 6 },
        { "short position", "[0, 0, 10]", "[0, 10]", "$.post.position", "expected [x, y, z] (three numbers), found a list of 2", 3 },
        { "objectives out of reach", "\"fruits\": 1", "\"fruits\": 3", "$.objectives.fruits", "3 required, but the level places 1 and no launcher throws any", 4 },
        { "no objective text", "\"fruits\": 1", "\"totalEnemies\": 1", "$.objectives.text", "expected the objective text", 4 },
        { "not JSON", "\"place\": \"forest\",", "\"place\": \"forest\"", null, "not valid JSON", 3 },
        // Absurd sizes: each refused where it stands, before anything is made of it.
        { "post 900 km out", "[0, 0, 10]", "[0, 0, 900000]", "$.post.position", "expected a position within 1000 m of the level's origin on every axis, found [0, 0, 900000]", 3 },
        { "scatter count of int.MaxValue", "\"scenery\": [", ScatterOf("\"count\": 2147483647, \"radius\": [20, 40]") + " \"scenery\": [", "$.scatter[0].count", "expected a whole number of at most 2000, found 2147483647", 8 },
        { "scatters past the group's scenery", "\"scenery\": [", ScatterOf("\"count\": 2000, \"radius\": [20, 40]", 3) + " \"scenery\": [", "$.scatter[2].count", "2000 more would take the group past 5000 scenery pieces (room for 999)", 8 },
        { "scatter ring past the extent", "\"scenery\": [", ScatterOf("\"count\": 5, \"center\": [900, 0, 0], \"radius\": [0, 200]") + " \"scenery\": [", "$.scatter[0].radius", "the ring reaches 1100 m from the level's origin; expected at most 1000", 8 },
        { "too many targets", FruitTarget, string.Join(", ", Enumerable.Repeat(FruitTarget, 301)), "$.targets", "expected at most 300 targets, found 301", 5 },
        { "huge scale", "[5, 0, -20] }", "[5, 0, -20], \"scale\": 100000 }", "$.scenery[0].scale", "expected a number of at most 100, found 100000", 9 },
        { "tall stack", "\"on\": \"Crate\" }", "\"on\": \"Crate\", \"stack\": 1000 }", "$.targets[0].stack", "expected a whole number of at most 10, found 1000", 6 },
        { "blast past the limit", "\"scenery\": [", "\"mines\": [ { \"position\": [0, 0, -5], \"blast\": { \"radius\": 500 } } ], \"scenery\": [", "$.mines[0].blast.radius", "expected a number of at most 30, found 500", 8 },
        { "unknown blast field", "\"scenery\": [", "\"bombs\": [ { \"position\": [0, 0, -5], \"blast\": { \"size\": 5 } } ], \"scenery\": [", "$.bombs[0].blast.size", "unknown field 'size'", 8 },
        { "unknown cannon shot", "\"scenery\": [", CannonOf("\"shots\": [\"plate\", \"grenades\"]") + " \"scenery\": [", "$.cannons[0].shots[1]",
            "unknown shot \"grenades\"; expected one of fruit, plate, bottle, ball, Apple, Orange, Watermelon, Pineapple, Banana, grenade", 8 },
        { "cannon of grenades only", "\"scenery\": [", CannonOf("\"shots\": [\"grenade\", \"grenade\"]") + " \"scenery\": [", "$.cannons[0].shots",
            "expected at least one target among the shots, not only grenades", 8 },
        { "cannon blast without grenades", "\"scenery\": [", CannonOf("\"shots\": [\"plate\"], \"blast\": { \"radius\": 3 }") + " \"scenery\": [", "$.cannons[0].blast",
            "a cannon's 'blast' is that of the grenades it throws; add \"grenade\" to its shots or leave 'blast' out", 8 },
        { "cannon grenade blast past the limit", "\"scenery\": [", CannonOf("\"shots\": [\"plate\", \"grenade\"], \"blast\": { \"damage\": \"lots\" }") + " \"scenery\": [",
            "$.cannons[0].blast.damage", "expected a number, found \"lots\"", 8 },
        // What cannot be won or played: too small to see or hit, a death zone at the post, a creature that bites at once, a pile nothing can draw.
        { "target too small to see", "\"on\": \"Crate\" }", "\"on\": \"Crate\", \"scale\": 0.01 }", "$.targets[0].scale", "expected a scale of at least 0.05: smaller, a target is too small to see or hit from the post; found 0.01", 6 },
        { "cannon shots too small", "\"scenery\": [", CannonOf("\"shots\": [\"plate\"], \"scale\": 0.04") + " \"scenery\": [", "$.cannons[0].scale", "expected a scale of at least 0.05", 8 },
        { "balloons too small", "\"scenery\": [", "\"balloonReleasers\": [ { \"position\": [0, 1, -20], \"scale\": 0.02 } ], \"scenery\": [", "$.balloonReleasers[0].scale", "expected a scale of at least 0.05", 8 },
        { "death zone round the post", "\"scenery\": [", "\"deathZones\": [ { \"position\": [0, 1, 10], \"size\": [4, 4, 4] } ], \"scenery\": [", "$.deathZones[0]",
            "the death zone holds the post's stand at [0, 1, 10], so the mission fails where the player stands; expected a volume clear of the post", 8 },
        { "death zone a hand's width from the stand", "\"scenery\": [", "\"deathZones\": [ { \"position\": [0, 1, 7.8], \"size\": [4, 4, 4] } ], \"scenery\": [", "$.deathZones[0]", "holds the post's stand", 8 },
        { "death zone switched on round the post", "\"scenery\": [",
            "\"deathZones\": [ { \"position\": [0, 1, 10], \"size\": [4, 4, 4], \"name\": \"pit\", \"enabled\": false } ], \"triggerSwitches\": [ { \"position\": [0, 1, -20], \"size\": [2, 2, 2], \"enables\": \"pit\" } ], \"scenery\": [",
            "$.deathZones[0]", "the death zone once switched on holds the post's stand", 8 },
        { "creature at the post", "\"scenery\": [", "\"creatures\": [ { \"position\": [1, 0, 8] } ], \"scenery\": [", "$.creatures[0].position",
            "the creature starts 2.24 m from the post's stand, within its attack range of 3.5 m: it bites before the player can turn; expected it to start further out", 8 },
        { "pack creature within its long reach", "\"scenery\": [",
            "\"packTriggers\": [ { \"position\": [0, 1, 10], \"size\": [10, 4, 10], \"creatures\": [ { \"position\": [0, 0, 16], \"attackRange\": 8 } ] } ], \"scenery\": [",
            "$.packTriggers[0].creatures[0].position", "within its attack range of 8 m", 8 },
        { "solid crates piled on one spot", "\"scenery\": [", "\"scenery\": [" + string.Concat(Enumerable.Repeat(" { \"model\": \"Crate\", \"position\": [0, 0, -30], \"scale\": 2 },", 13)),
            "$.scenery[0]", "13 solid scenery pieces overlap at one spot (round [0, 0, -30]); expected at most 12", 8 },
        { "scenery walling the view", "\"scenery\": [", "\"scenery\": [" + string.Concat(Enumerable.Repeat(" { \"model\": \"Crate\", \"position\": [0, 0, -150], \"scale\": 100 },", 11)),
            "$.scenery[10]", "with this piece the scenery covers the view from the post 3.2 times over, looking 0° to 45° round from straight ahead of the level; expected at most 3", 8 },
        { "solid crates scattered on one spot", "\"scenery\": [", ScatterOf("\"model\": \"Crate\", \"count\": 40, \"center\": [0, 0, -30], \"radius\": [0, 0]").Replace("\"model\": \"PineTree\", ", "") + " \"scenery\": [",
            "$.scatter[0]", "40 solid scenery pieces overlap at one spot", 8 },
        { "day-long mission", "\"fruits\": 1 },", "\"fruits\": 1 }, \"time\": { \"EasyMode\": 86400 },", "$.time.EasyMode", "expected a number of at most 3600, found 86400", 4 },
    };

    private const string FruitTarget = "{ \"kind\": \"fruit\", \"position\": [0, 0, 0], \"on\": \"Crate\" }";

    /// <summary>
    /// Gives a one-cannon section ending in a comma, ready to go in front of the scenery field.
    /// Position and yaw are already set, so a case that passes them again would be refused as a
    /// repeated field instead of for its own fault.
    /// </summary>
    private static string CannonOf(string fields) => "\"cannons\": [ { \"position\": [-10, 0, -5], \"yaw\": -90, " + fields + " } ],";

    /// <summary>
    /// Gives a scatter section of identical entries, ending in a comma like the cannon one. The
    /// model is fixed to PineTree, so the case that scatters crates cuts that text out again;
    /// leaving it would give the model twice. That case puts 40 crates at radius 0, hence on one
    /// spot, and expects the scatter to be named, not a piece made from it.
    /// </summary>
    private static string ScatterOf(string fields, int copies = 1) =>
        "\"scatter\": [ " + string.Join(", ", Enumerable.Repeat("{ \"model\": \"PineTree\", " + fields + " }", copies)) + " ],";

    /// <summary>
    /// Two of the pile cases are sized to trip one limit and not another. Thirteen crates on one
    /// spot go one past the pile limit of 12. Eleven crates at scale 100 stay under that limit and
    /// at the largest scale allowed, so what refuses them is the cover of the view, and the last
    /// crate, index 10, is the one named.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Parse_MalformedFile_NamesFileLineFieldAndExpectation(string @case, string find, string replace, string? path, string expected, int line)
    {
        // Replace returns the text unchanged when nothing matches. Without this check a stale find
        // string would parse the valid level, and the failure would look like a missing refusal.
        Assert.Contains(find, Valid);
        // Replace changes each match, so a find string has to occur once in Valid or the case
        // would carry several faults.
        var json = Valid.Replace(find, replace);

        // Assert.Throws wants exactly this exception type, so a JSON parser's own exception
        // escaping from Parse fails the case too.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, "levels/bad.json"));

        Assert.Equal(path, e.JsonPath);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"levels/bad.json:{line}: ", e.Message);
        // Text that is not JSON has no field to name, so its path is null and the message is not
        // searched for one.
        if (path != null) Assert.Contains(path + ": ", e.Message);
        // Assert.True is used so that a failure shows the case's name beside the message that was
        // really given.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{@case}: {e.Message}");
    }

    /// <summary>
    /// These are the near side of limits tested above. A scale of 0.05 is the smallest allowed and
    /// must pass. The zone centred at z 7.5 and 4 m deep ends at 9.5, half a metre short of the
    /// post at 10, while the refused one at 7.8 ends at 9.8, so the check keeps some room round the
    /// stand. The creature at z 6.4 starts 3.6 m away, just beyond the 3.5 m attack range.
    /// </summary>
    [Theory]
    [InlineData("\"on\": \"Crate\" }", "\"on\": \"Crate\", \"scale\": 0.05 }")]
    // A death zone nothing switches on, one a step clear of the player's body, a creature just out of reach.
    [InlineData("\"scenery\": [", "\"deathZones\": [ { \"position\": [0, 1, 10], \"size\": [4, 4, 4], \"enabled\": false } ], \"scenery\": [")]
    [InlineData("\"scenery\": [", "\"deathZones\": [ { \"position\": [0, 1, 7.5], \"size\": [4, 4, 4] } ], \"scenery\": [")]
    [InlineData("\"scenery\": [", "\"creatures\": [ { \"position\": [0, 0, 6.4] } ], \"scenery\": [")]
    [InlineData("\"scenery\": [", "\"scenery\": [" + TwelveCrates)]
    public void Parse_JustInsideWhatCanBeWonAndPlayed_Accepted(string find, string replace)
    {
        Assert.Contains(find, Valid);
        // There is nothing to assert on the result: a refusal throws and fails the test.
        LevelFile.Parse(Valid.Replace(find, replace), "levels/ok.json");
    }

    /// <summary>
    /// Exactly the pile limit on one spot. The trailing comma lets the pine tree follow, and the
    /// line breaks do no harm because the accepting test compares no line numbers.
    /// </summary>
    private const string TwelveCrates = """
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
         { "model": "Crate", "position": [0, 0, -30], "scale": 2 }, { "model": "Crate", "position": [0, 0, -30], "scale": 2 },
        """;

    [Theory]
    [InlineData("\"Crate\"", 6)]      // a value
    [InlineData("\"position\"", 3)]   // a field name
    public void Parse_StringWithBytesThatAreNoText_RefusedNamingTheLine(string where, int line)
    {
        // A string cannot carry a broken UTF-8 sequence through GetBytes, so a control character
        // that encodes to the single byte 1 marks the place. Insert at 2 puts it after the opening
        // quote and the first letter, inside the JSON string.
        var bytes = System.Text.Encoding.UTF8.GetBytes(Valid.Replace(where, where.Insert(2, "\u0001")));
        int at = Array.IndexOf(bytes, (byte)1);
        // IndexOf found the first marker only, so with the field name the later two stay in as
        // control characters. The byte after this one is an ordinary letter, which cannot continue
        // the sequence.
        bytes[at] = 0xD6; // a lead byte with no continuation

        // Passes the bytes themselves, since decoding them to a string first would replace the bad
        // byte and hide the fault.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(bytes, "levels/bad.json"));

        Assert.Equal(line, e.Line);
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Fact]
    public void Parse_EverySection_FillsDefaultsAndKeepsWhatIsGiven()
    {
        // Optional fields are given in some entries and left out in others, so both the defaults
        // and the given values show. The comment and the trailing comma before the last brace are
        // part of the test: Parse must accept them.
        var level = LevelFile.Parse("""
            {
              "title": "Test", "place": "port", "landingFails": true,
              "post": { "position": [1, 0, 10], "yaw": 90 },
              "objectives": { "plates": 2, "balloons": 1, "totalEnemies": 2 },
              "time": { "HardMode": 90 },
              "targets": [ { "kind": "plate", "position": [1, 0, 0], "on": "Crate", "stack": 2, "name": "Top" } ],
              "cannons": [ { "position": [0, 0, -20], "yaw": 45, "shots": ["plate", "Orange"] } ],
              "balloonReleasers": [ { "position": [0, 1, -25], "colours": ["pink"] } ],
              "animals": [ { "position": [3, 0, -5] } ],
              "bombs": [ { "position": [-3, 0, -5], "on": "Stump" } ],
              "grenades": [ { "position": [-4, 0, -5], "blast": { "radius": 3, "delay": 0 } } ],
              "mines": [ { "position": [-5, 0, -5] } ],
              "scenery": [ { "model": "Crate", "position": [0, 0, 0], "scale": [1, 2, 1], "solid": false } ],
              "packTriggers": [ { "position": [1, 1, 10], "size": [20, 4, 6] } ],
              "creatureSpawns": [ [0, 0, -40] ],
              "hardAndChallenging": { "targets": [ { "kind": "bottle", "position": [5, 0, -5] } ] },
              // comments and trailing commas are fine in a hand-written file
            }
            """, "all.json");

        Assert.Equal(LevelPlace.Port, level.Place);
        Assert.Equal("WoodenPost", level.Post.Model);
        Assert.True(level.LandingFails);
        // Only the mode named in the file is present; the others are left out, not filled with a
        // default time.
        Assert.Equal(new Dictionary<string, float> { ["HardMode"] = 90f }, level.Times);
        Assert.Equal(new LevelObjectives(Plates: 2, Balloons: 1, TotalEnemies: 2), level.Objectives);

        // Also shows that the bottle under hardAndChallenging is not merged into the common
        // objects, which would make two targets here.
        var plate = Assert.Single(level.Objects.Targets);
        // The stack of 2 belongs to the stand: one plate on two crates, not two plates.
        Assert.Equal(new StandSpec("Crate", 2), plate.On);
        Assert.Equal("Top", plate.Name);
        // Stood on edge with its face towards the post.
        var face = Vector3.Transform(Vector3.UnitY, plate.Rotation);
        // Plate and post share x 1, with the post 10 m further along +Z, so a face towards the
        // post has Z near 1. The 0.9 leaves room for a tilt of about 25 degrees.
        Assert.True(face.Z > 0.9f, $"plate faces {face}");

        var cannon = Assert.Single(level.Objects.Cannons);
        // None of these four is in the file, so they are the cannon's defaults.
        Assert.Equal((3f, 0f, 9f, 7f), (cannon.FireRate, cannon.FirstShot, cannon.ForceUp, cannon.ForceForward));
        // Shots keep their order and wording: a kind such as plate and a single model such as
        // Orange may be mixed.
        Assert.Equal(["plate", "Orange"], cannon.Shots);
        var releaser = Assert.Single(level.Objects.BalloonReleasers);
        Assert.Equal([BalloonColour.Pink], releaser.Colours);
        Assert.Equal(10f, releaser.FireRate);
        Assert.Equal("Sheep", Assert.Single(level.Objects.Animals).Model);
        Assert.Equal("Stump", Assert.Single(level.Objects.Bombs).On!.Model);
        Assert.Equal(BlastSettings.Default, level.Objects.Bombs[0].Blast);
        // A blast given in part overrides just those fields. The delay of 0 must be kept as a
        // value and not taken for a missing one.
        Assert.Equal(BlastSettings.Default with { Radius = 3f, Delay = 0f }, Assert.Single(level.Objects.Grenades).Blast);
        Assert.Single(level.Objects.Mines);
        var crate = Assert.Single(level.Objects.Scenery);
        // Three numbers for scale are one per axis, unlike the two in a scatter, which are a
        // range.
        Assert.Equal((new Vector3(1f, 2f, 1f), false), (crate.Scale, crate.Solid));
        Assert.Single(level.Objects.PackTriggers);
        Assert.Single(level.Objects.CreatureSpawns);
        Assert.Equal(TargetKind.Bottle, Assert.Single(level.HardAndChallenging.Targets).Kind);
    }

    [Fact]
    public void Scatter_SameFile_SameSpotsInsideTheRingAndApart()
    {
        // Two numbers are a range here: distances from 20 to 40 m round the center, an arc 45
        // degrees to either side, and scales from 1 to 2.
        const string json = """
            {
              "place": "forest", "post": { "position": [0, 0, 0] }, "objectives": { "fruits": 1 }, "targets": [ { "kind": "fruit", "position": [0, 0, -10] } ],
              "scatter": [ { "model": "PineTree", "count": 30, "center": [10, 0, 0], "radius": [20, 40], "arc": [-45, 45], "scale": [1, 2], "spacing": 3 } ]
            }
            """;
        var a = LevelFile.Parse(json, "a.json").Objects.Scenery;
        var b = LevelFile.Parse(json, "a.json").Objects.Scenery;

        // Compares piece by piece and in order, so spots drawn from a clock or from random state
        // shared between calls would fail.
        Assert.Equal(a, b);
        // The count is an upper bound: up to five of the 30 trees may be missing, but none may be
        // added.
        Assert.InRange(a.Count, 25, 30);
        foreach (var tree in a)
        {
            var offset = tree.Position - new Vector3(10f, 0f, 0f);
            // Measured from the scatter's center at x 10, not from the post at the origin. The
            // small margin absorbs float rounding.
            Assert.InRange(offset.Length(), 20f - 1e-3f, 40f + 1e-3f);
            // Within 45 degrees either side of straight ahead (-Z).
            Assert.True(-offset.Z >= MathF.Abs(offset.X) - 1e-3f, $"{tree.Position} is outside the arc");
            Assert.InRange(tree.Scale.X, 1f, 2f);
            // Self is skipped by reference and not by value, so two separate trees with equal
            // values are still compared and fail at distance 0.
            foreach (var other in a)
                if (!ReferenceEquals(other, tree)) Assert.True(Vector3.Distance(other.Position, tree.Position) >= 3f);
        }
    }
}
