/*
 * Tests whether a level can be won: what it places, plus what its launchers throw within the
 * mission time, must cover its objectives, and a pack trigger must hold the post's stand. The
 * table test splices JSON fragments into one small template, parses it for a mode and expects
 * either no problem or a LevelFormatException with the field, line and shortfall. The other test
 * loads whole modes through LevelLibrary and puts each level to LevelCheck.Winnable.
 */
using Plinkara.Content.Levels;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Levels;

public class LevelCheckTests
{
    // Two fruits in front of the post; a case fills in the objectives, more sections (line 5) and more targets.
    private const string Level = """
        {
          "place": "forest",
          "post": { "position": [0, 0, 10] },
          "objectives": { OBJECTIVES },
          MORE "targets": [
            { "kind": "fruit", "position": [0, 0, 0] },
            { "kind": "fruit", "position": [3, 0, 0] } TARGETS
          ]
        }
        """;

    /// <summary>
    /// With no firstShot given, plates leave at 0, 10, ... 120 s, so 120 s yields 120 / 10 + 1 =
    /// 13. The trailing comma is needed because the section lands just before "targets".
    /// </summary>
    private const string Plates = "\"cannons\": [ { \"position\": [0, 0, -20], \"yaw\": 180, \"shots\": [\"plate\"], \"fireRate\": 10 } ],";
    /// <summary>
    /// Gives no fireRate, so the default of 10 s applies and 120 s yields 13 balloons.
    /// </summary>
    private const string Balloons = "\"balloonReleasers\": [ { \"position\": [0, 0, -20] } ],";
    /// <summary>
    /// Makes 2 + 1 = 3 fruits in HardMode but leaves EasyMode at 2.
    /// </summary>
    private const string Extra = "\"hardAndChallenging\": { \"targets\": [ { \"kind\": \"fruit\", \"position\": [-3, 0, 0] } ] },";
    /// <summary>
    /// At z = -10 a box 6 m deep cannot reach the stand at z = 10, nor can one 4 m high at y = 9
    /// reach down to y = 1. The closing comma must be trimmed where the pack is the last field of
    /// its object.
    /// </summary>
    private static string Pack(string at) => $"\"packTriggers\": [ {{ \"position\": [{at}], \"size\": [6, 4, 6] }} ],";

    /// <summary>
    /// Launcher figures are the shots in the time multiplied by that kind's share, rounded down. At
    /// fireRate 2, 170 s gives 170 / 2 + 1 = 86 shots, a quarter of them plates: 21.5, so 21. With
    /// every second shot a grenade, 13 shots give 6 targets, and 2 placed + 6 = 8 falls short of 9.
    /// A row with a path must also give the error text.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string?, string?> Cases => new()
    {
        // case, objectives, more sections, more targets, mode (null: every mode), field at fault (null: winnable), what the error says
        { "as many placed as asked", "\"fruits\": 2", "", "", null, null, null },
        { "fewer placed than asked", "\"fruits\": 3", "", "", null, "$.objectives.fruits", "3 required, but the level places 2 and no launcher throws any" },
        { "a target beyond every gun", "\"fruits\": 3", "", ", { \"kind\": \"fruit\", \"position\": [0, 0, -400] }", null, "$.objectives.fruits",
            "3 required, but the level places 2 (and 1 more beyond the 300 m any gun reaches) and no launcher throws any" },
        { "a cannon quick enough", "\"fruits\": 2, \"plates\": 13", Plates, "", GameModes.Challenging, null, null },
        { "a cannon too slow for the time", "\"fruits\": 2, \"plates\": 14", Plates, "", GameModes.Challenging, "$.objectives.plates",
            "14 required, but the level places 0 and its launchers about 13 in the mission's 120 s" },
        { "a cannon's share of its shots", "\"plates\": 30", "\"cannons\": [ { \"position\": [0, 0, -20], \"yaw\": 180, \"shots\": [\"plate\", \"bottle\", \"bottle\", \"bottle\"], \"fireRate\": 2 } ],", "",
            GameModes.Easy, "$.objectives.plates", "30 required, but the level places 0 and its launchers about 21 in the mission's 170 s" },
        { "a first shot after time is up", "\"plates\": 1", "\"cannons\": [ { \"position\": [0, 0, -20], \"yaw\": 180, \"shots\": [\"plate\"], \"firstShot\": 200 } ],", "",
            GameModes.Challenging, "$.objectives.plates", "its launchers about 0 in the mission's 120 s" },
        { "a mission time of the file's own", "\"fruits\": 2, \"plates\": 14", Plates + " \"time\": { \"ChallengingMode\": 130 },", "", GameModes.Challenging, null, null },
        { "balloons enough in the time", "\"balloons\": 13", Balloons, "", GameModes.Challenging, null, null },
        { "balloons too few in the time", "\"balloons\": 14", Balloons, "", GameModes.Challenging, "$.objectives.balloons", "about 13 in the mission's 120 s" },
        { "a total over what is placed", "\"totalEnemies\": 3, \"text\": \"Break 3.\"", "", "", null, "$.objectives.totalEnemies",
            "3 to destroy, but the level places 2 targets and no launcher throws any" },
        { "a total launchers make up", "\"totalEnemies\": 15, \"text\": \"Break 15.\"", Plates, "", GameModes.Challenging, null, null },
        { "grenades are no targets", "\"totalEnemies\": 9, \"text\": \"Break 9.\"", "\"cannons\": [ { \"position\": [0, 0, -20], \"yaw\": 180, \"shots\": [\"plate\", \"grenade\"], \"fireRate\": 10 } ],", "",
            GameModes.Challenging, "$.objectives.totalEnemies", "9 to destroy, but the level places 2 targets and its launchers about 6 in the mission's 120 s" },
        { "a total of none", "\"totalEnemies\": 0, \"text\": \"Look around.\"", "", "", null, "$.objectives.totalEnemies", "expected at least 1, since the level sets no count per kind" },
        { "extras in a harder mode", "\"fruits\": 3", Extra, "", GameModes.Hard, null, null },
        { "extras missing in the easy mode", "\"fruits\": 3", Extra, "", GameModes.Easy, "$.objectives.fruits", "3 required, but the level places 2 and no launcher" },
        { "extras short in a harder mode", "\"fruits\": 4", Extra, "", GameModes.Hard, "$.objectives.fruits", "4 required, but the level places 3 in HardMode and no launcher" },
        { "a pack round the post", "\"fruits\": 2", Pack("0, 1, 10"), "", null, null, null },
        { "a pack beside the post", "\"fruits\": 2", Pack("0, 1, -10"), "", null, "$.packTriggers[0]",
            "the pack's volume does not hold the post's stand at [0, 1, 10], so it never fires" },
        { "a harder modes' pack above the post", "\"fruits\": 2", "\"hardAndChallenging\": { " + Pack("0, 9, 10").TrimEnd(',') + " },", "", GameModes.Challenging,
            "$.hardAndChallenging.packTriggers[0]", "does not hold the post's stand" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parse_WhatTheLevelPutsUp_MustMeetItsObjectivesInTheMode(string @case, string objectives, string more, string targets, string? mode, string? path, string? expected)
    {
        // Replace is case-sensitive, so the capital placeholders leave the "objectives" and
        // "targets" field names alone. Fragments must hold no line break, or the line numbers
        // expected below would shift.
        var json = Level.Replace("OBJECTIVES", objectives).Replace("MORE", more).Replace("TARGETS", targets);

        if (path == null)
        {
            // Parse throws by itself on an unwinnable level, so this checks both that it passes
            // and that Winnable returns null. Winnable is given a definite mode, so rows for every
            // mode use the challenging one.
            Assert.Null(LevelCheck.Winnable(LevelFile.Parse(json, "check.json", mode), mode ?? GameModes.Challenging));
            return;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, "check.json", mode));
        Assert.Equal(path, e.JsonPath);
        // Shown where the field is: the objectives on line 4, added sections on line 5.
        Assert.Equal(path.StartsWith("$.objectives") ? 4 : 5, e.Line);
        Assert.True(e.Message.Contains(expected!, StringComparison.Ordinal), $"{@case}: {e.Message}");
    }

    [Theory]
    [InlineData(GameModes.Easy)]
    [InlineData(GameModes.Hard)]
    [InlineData(GameModes.Challenging)]
    public void EverySlot_AsTheGameLoadsIt_CanBeWon(string mode)
    {
        var capture = new CaptureLogSink();
        var log = new DebugLog();
        log.AddSink(capture);

        var levels = LevelLibrary.LoadMode(mode, log);

        Assert.Equal(GameModes.LevelsPerMode, levels.Length);
        // Problems are gathered first, so one run lists each unwinnable slot.
        var unwinnable = new List<string>();
        for (int n = 1; n <= levels.Length; n++)
            if (LevelCheck.Winnable(levels[n - 1], mode) is LevelProblem p) unwinnable.Add($"{mode} {n} ({levels[n - 1].Source}): {p.JsonPath}: {p.Problem}");
        Assert.Empty(unwinnable);
        // A broken file is replaced by a built-in layout that may well be winnable, so the loop
        // alone would miss it. That fallback logs an error, which fails the test here.
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Error);
    }
}
