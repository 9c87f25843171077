using Plinkara.Content.Bot;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Bot;

public class LevelBotTests
{
    /// <summary>Every level file the game ships, in the order a player meets them.</summary>
    public static TheoryData<string, int> ShippedLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var mode in GameModes.All)
            for (int n = 1; n <= GameModes.LevelsPerMode; n++)
                if (File.Exists(LevelLibrary.PathOf(LevelLibrary.DefaultRoot, mode, n))) data.Add(mode, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevel_IsWonWithMargin_WithThePistolEveryPlayerOwns(string mode, int level)
    {
        var r = LevelBot.Play(mode, level);
        Assert.True(r.WonWithMargin, Describe(r));
    }

    [Fact]
    public void EveryShippedLevel_IsWonWithMargin_WithTheGunAPlayerOwnsByThen()
    {
        // Coins carry over from one level to the next as a first play-through earns them.
        int coins = 0;
        var lost = new List<string>();
        foreach (var row in ShippedLevels())
        {
            var (mode, level) = ((string)row[0], (int)row[1]);
            var r = LevelBot.Play(mode, level, LevelBot.GunByProgress(coins));
            coins += r.Coins;
            if (!r.WonWithMargin) lost.Add(Describe(r));
        }
        Assert.Empty(lost);
    }

    [Theory]
    [InlineData(0, "Pistol")]
    [InlineData(149, "Pistol")]
    [InlineData(150, "Revolver")]
    [InlineData(449, "Revolver")]
    [InlineData(450, "SMG")]
    [InlineData(13_100, "Double Barrel")]
    public void GunByProgress_BuysInShopOrderWhileTheCoinsLast(int coins, string carried) =>
        Assert.Equal(carried, LevelBot.GunByProgress(coins).Name);

    [Theory]
    // A sheep grazes right behind the targets; bombs, grenades and mines stand beside them.
    [InlineData(GameModes.Easy, 4)]
    [InlineData(GameModes.Easy, 5)]
    // Kegs on the crates beside the bottles, grenades at the ends, mines on the raptors' trail.
    [InlineData(GameModes.Hard, 18)]
    public void Bot_AmongAnimalsAndCharges_NeverFiresWithOneInTheLineOfFire(string mode, int level)
    {
        var lines = new List<string>();
        var r = LevelBot.Play(mode, level, trace: lines.Add);
        Assert.True(r.Won, Describe(r) + "\n" + string.Join("\n", lines));
        Assert.Equal(r.ShotsFired, r.Hits);
    }

    // Grenades thrown low and fast every 0.2 s across the line from the post to the fruits, a few metres in front of them.
    private const string Crossfire = """
        {
          "place": "forest", "post": { "position": [0, 0, 10] }, "objectives": { "fruits": 4 },
          "targets": [
            { "kind": "fruit", "position": [-0.8, 0, -10] }, { "kind": "fruit", "position": [0.8, 0, -10] },
            { "kind": "fruit", "position": [-0.8, 0, -12] }, { "kind": "fruit", "position": [0.8, 0, -12] }
          ],
          "cannons": [ { "position": [-5, 0, -6], "yaw": -90, "barrelRaise": 0, "forceUp": 1.5, "forceForward": 16, "fireRate": 0.2,
                         "shots": ["grenade", "grenade", "grenade", "grenade", "grenade", "grenade", "grenade", "grenade", "grenade", "ball"] } ]
        }
        """;

    [Theory]
    [InlineData(12345)]
    [InlineData(1)]
    [InlineData(2)]
    public void Bot_GrenadesFlyingAcrossItsLineOfFire_HoldsFireUntilTheWayIsClear(int seed)
    {
        var lines = new List<string>();
        var def = LevelFile.Parse(Crossfire, "crossfire.json");
        var r = LevelBot.Play(GameModes.Easy, 1, def, seed: seed, trace: lines.Add);
        Assert.True(r.Won, Describe(r) + "\n" + string.Join("\n", lines));
        Assert.Contains(lines, l => l.Contains("a grenade flies into the line of fire"));
    }

    private static string Describe(BotResult r) =>
        $"{r.Mode} {r.Level} with the {r.Gun}: {r.Outcome}, {r.TimeLeft:0} of {r.TimeLimit:0} s and {r.BulletsLeft} of {r.StartBullets} bullets left, {r.Hits} hits in {r.ShotsFired} shots";
}
