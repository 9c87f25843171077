/*
 * Covers the gun's reserve: its replacement shortly after a mission starts, played in a full
 * shooting scene, and the reload arithmetic, called directly.
 */
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

public class AmmunitionTests
{
    /// <summary>
    /// Easy mode gives 70 whatever the enemy count. The other two modes' rows fit twice the enemies
    /// less 10: 20 gives 30, 5 gives 0 and 3 gives -4. Mode names are case-sensitive, so "easymode"
    /// keeps the 150.
    /// </summary>
    [Theory]
    [InlineData("EasyMode", 3, 70)]
    [InlineData("EasyMode", 40, 70)]
    [InlineData("HardMode", 20, 30)]
    [InlineData("ChallengingMode", 20, 30)]
    [InlineData("HardMode", 5, 0)]
    [InlineData("ChallengingMode", 3, -4)]
    [InlineData("easymode", 20, 150)]
    public void Reserve_IsReplacedForTheMode_HalfASecondIntoTheMission(string mode, int totalEnemies, int expected)
    {
        var s = ShootingScene.Create(start: false, liveWeapon: true, build: _ =>
        {
            Constants.selectedMode = mode;
            Constants.totalEnemies = totalEnemies;
        });
        s.Gun.ammo = 150;

        // The briefing holds the game still: the template's reserve stays however long it is open.
        s.Step(100);
        Assert.Equal(150, s.Gun.ammo);

        s.Hud.MissionStart();
        // The two waits bracket the half second: unchanged at 0.4 s, replaced by 0.6 s.
        s.StepSeconds(0.4f);
        Assert.Equal(150, s.Gun.ammo);
        s.StepSeconds(0.2f);
        Assert.Equal(expected, s.Gun.ammo);
        Assert.Equal(Math.Max(expected, 0), Ammunition.Usable(s.Gun.ammo));
    }

    [Theory]
    // reserve, clip, clip size → reserve, clip after the reload
    [InlineData(50, 5, 30, 25, 30)]
    [InlineData(10, 5, 30, 0, 15)]
    [InlineData(0, 5, 30, 0, 5)]
    [InlineData(-4, 0, 30, -4, 0)]
    [InlineData(40, 30, 30, 40, 30)]
    public void Reload_TakesOnlyWhatTheReserveHolds_AndNothingFromBelowZero(int ammo, int clip, int size, int ammoAfter, int clipAfter)
    {
        // Reload changes the clip through its ref parameter, so the old count is kept to work out
        // the rounds moved.
        int before = clip;
        int moved = Ammunition.Reload(ref ammo, ref clip, size);

        Assert.Equal(ammoAfter, ammo);
        Assert.Equal(clipAfter, clip);
        Assert.Equal(clipAfter - before, moved);
    }
}
