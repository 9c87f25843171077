/*
 * Checks that LineOfFire finds animals and explosives a player could hit while aiming at a target.
 * The shipped levels are tested with the guns affordable by the time each is reached: coins earned
 * before it give the guns owned, and those give the cone and range for the check. Small made-up
 * levels then test the check itself, and the last test pins the cone for given coins.
 */
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Levels;

public class LineOfFireTests
{
    /// <summary>
    /// Static and lazy because xUnit makes a new instance for each theory row; the levels are
    /// loaded once, on first use, and shared. A load that throws is remembered, so the rows that
    /// need it fail alike.
    /// </summary>
    private static readonly Lazy<Dictionary<string, LevelDefinition[]>> shipped = new(() =>
    {
        var all = new Dictionary<string, LevelDefinition[]>();
        foreach (var mode in GameModes.All) all[mode] = LevelLibrary.LoadMode(mode, null);
        return all;
    });

    [Theory]
    [MemberData(nameof(LevelSlots.All), MemberType = typeof(LevelSlots))]
    public void ShippedLevel_NoAnimalOrChargeInTheConeOfAShotAtAnyTarget_WithEveryGunAPlayerOwnsByThen(string mode, int level)
    {
        var levels = shipped.Value;
        // Level numbers start at 1 and the arrays at 0, hence the n - 1.
        int coins = LineOfFire.CoinsBefore((m, n) => levels[m][n - 1], mode, level);
        var owned = LineOfFire.Owned(coins);
        float cone = LineOfFire.WidestCone(owned);

        // The widest cone and the longest range may come from different guns, so the pair can be
        // stricter than any single gun.
        var problems = LineOfFire.Check(levels[mode][level - 1], mode, cone, LineOfFire.LongestRange(owned));

        Assert.True(problems.Count == 0,
            $"{mode} {level} ({coins} coins by then, a cone of {cone}°):\n" + string.Join("\n", problems.Select(p => $"{p.JsonPath}: {p.Problem}")));
    }

    // A bottle on a stump 11 m in front of the post; a case adds one thing not to hit.
    private const string Field = """
        {
          "place": "forest", "post": { "position": [0, 0, 10] }, "objectives": { "bottles": 1 },
          "targets": [ { "kind": "bottle", "position": [0, 0, -1], "on": "Stump" } ],
          MORE
        }
        """;

    /// <summary>
    /// Seen from the post, the sheep at x 1.6 is 15 m ahead. A half-angle of 0.55° spreads about
    /// 0.14 m there and 3.75° about 0.98 m, so only the wider cone comes near enough to touch its
    /// body.
    /// </summary>
    public static TheoryData<string, string, float, string?> Cases => new()
    {
        // case, what stands near the bottle, the cone's half-angle, the field at fault (null: clear)
        { "a sheep 4 m straight behind", "\"animals\": [ { \"position\": [0, 0, -5], \"yaw\": 75 } ]", 0.55f, "$.animals[0]" },
        { "a sheep a step aside", "\"animals\": [ { \"position\": [1.6, 0, -5], \"yaw\": 75 } ]", 0.55f, null },
        { "the same sheep, a shotgun's cone", "\"animals\": [ { \"position\": [1.6, 0, -5], \"yaw\": 75 } ]", 3.75f, "$.animals[0]" },
        { "a bomb in front", "\"bombs\": [ { \"position\": [0, 0, 4], \"on\": \"Crate\" } ]", 0.55f, "$.bombs[0]" },
        { "a bomb beside it, on a crate", "\"bombs\": [ { \"position\": [1, 0, -1], \"on\": \"Crate\" } ]", 0.55f, null },
        { "a grenade behind, on a stump", "\"grenades\": [ { \"position\": [0, 0, -1.6], \"on\": \"Stump\" } ]", 0.55f, "$.grenades[0]" },
        { "a mine behind, where the line meets the ground", "\"mines\": [ { \"position\": [0, 0, -7] } ]", 0.55f, "$.mines[0]" },
        { "a mine well off the line", "\"mines\": [ { \"position\": [8, 0, -19.5] } ]", 3.75f, null },
        { "a sheep behind the post", "\"animals\": [ { \"position\": [0, 0, 20] } ]", 3.75f, null },
        { "a sheep beyond every gun's reach", "\"animals\": [ { \"position\": [0, 0, -995] } ]", 3.75f, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Check_SomethingNotToHitNearATarget_FoundOnlyInsideTheCone(string @case, string more, float cone, string? fault)
    {
        var level = LevelFile.Parse(Field.Replace("MORE", more), "field.json");

        var problems = LineOfFire.Check(level, GameModes.Easy, cone, 300f);

        // Single also fails when the same object is reported twice.
        if (fault == null) Assert.True(problems.Count == 0, $"{@case}: " + string.Join("; ", problems.Select(p => p.Problem)));
        else Assert.Equal(fault, Assert.Single(problems).JsonPath);
    }

    [Fact]
    public void Check_HarderModesExtras_CountOutsideTheEasyModeOnly()
    {
        // The bomb lies 3 m behind the bottle, straight in line from the post, so only the mode
        // decides whether it counts.
        var level = LevelFile.Parse(Field.Replace("MORE", "\"hardAndChallenging\": { \"bombs\": [ { \"position\": [0, 0, -4] } ] }"), "field.json");

        Assert.Empty(LineOfFire.Check(level, GameModes.Easy, 0.55f, 300f));
        Assert.Equal("$.hardAndChallenging.bombs[0]", Assert.Single(LineOfFire.Check(level, GameModes.Hard, 0.55f, 300f)).JsonPath);
    }

    /// <summary>
    /// The rows at 949 and 950 are one coin apart, so having exactly the price must be enough to
    /// buy the shotgun.
    /// </summary>
    [Theory]
    [InlineData(0, 0.65f)]      // the fallback weapon's aimed cone is the widest of a new player's
    [InlineData(949, 1.15f)]    // pistol, revolver and SMG
    [InlineData(950, 3.75f)]    // and the shotgun
    public void WidestCone_OfTheGunsOwnedBuyingInShopOrder_WithTheSightsMargin(int coins, float cone) =>
        Assert.Equal(cone, LineOfFire.WidestCone(LineOfFire.Owned(coins)), 3);
}
