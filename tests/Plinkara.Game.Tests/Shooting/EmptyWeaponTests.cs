/*
 * Covers what happens when the gun runs dry: EmptyWeaponCheck either offers bullets for a rewarded
 * video and pauses the game, or fails the mission, and WantsMelee decides whether a press becomes
 * a melee swing. The tests write reserve and clip straight onto the scene's inactive Weapon, then
 * read the dialogues, the time scale and the requests the ad manager recorded. Only the refill
 * test needs the live Gun, whose reserve the reward changes.
 */
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

public class EmptyWeaponTests
{
    [Fact]
    public void EmptyWeapon_WithRewardedVideo_OffersBullets_AndAcceptingSetsTheReserveToTwenty()
    {
        // The mode is set in the build callback because Create resets Constants first and runs the
        // first frame afterwards.
        var s = ShootingScene.Create(liveWeapon: true, build: _ => Constants.selectedMode = "EasyMode");
        // Past the refresh for the mode, which would otherwise land on the refilled reserve.
        s.StepSeconds(0.6f);
        // Shows that the refresh has already happened, so it cannot overwrite the values set from
        // here on.
        Assert.Equal(70, s.Gun.ammo);
        s.Ads.MakeRewardedReady();
        s.Weapon.ammo = 0;
        s.Weapon.bulletsLeft = 0;

        WeaponHits.EmptyWeaponCheck(s.Weapon);

        Assert.True(s.BulletOffer.ActiveSelf);
        Assert.Equal(0f, s.Runtime.Clock.TimeScale);
        Assert.Contains(nameof(s.Ads.CheckRewardedVideoIsAvailable), s.Ads.Requests);
        Assert.False(Constants.GameFailed);

        // A remainder of 3 tells setting from adding: the reserve must end at 20, not 23.
        s.Gun.ammo = 3;
        s.Hud.YesRewardedVieo();

        // The carried gun's reserve is set, not added to.
        Assert.Equal(Ammunition.RewardedReserve, s.Gun.ammo);
        Assert.False(s.BulletOffer.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        Assert.Contains(nameof(s.Ads.ShowRewardedVideo), s.Ads.Requests);
    }

    [Fact]
    public void EmptyWeapon_WithoutRewardedVideo_FailsWithBulletFinished()
    {
        // No rewarded video is made ready here, which is what sends the check down the failing
        // branch.
        var s = ShootingScene.Create();
        s.Weapon.ammo = 0;
        s.Weapon.bulletsLeft = 0;

        WeaponHits.EmptyWeaponCheck(s.Weapon);

        Assert.False(s.BulletOffer.ActiveSelf);
        // EndHeading steps frames until the dialogue shows, since a failure does not bring it up
        // at once.
        Assert.Equal("BULLET FINISHED", s.EndHeading());
    }

    [Theory]
    // An empty gun fired once the mission is decided: the offer would pause the game and hold the end dialogue.
    [InlineData("won", "Bullet", "LEVEL COMPLETED")]
    [InlineData("lost", "Bullet", "TIME's UP")]
    [InlineData("won", "Time", "LEVEL COMPLETED")]
    [InlineData("leaving", "Bullet", null)]
    [InlineData("leaving", "Time", null)]
    public void ContinueOffer_OnceTheMissionIsDecidedOrLeft_IsNotMade_AndTheGameRunsOn(string state, string reason, string? heading)
    {
        var s = ShootingScene.Create();
        // The shared scene has no dialogue for the time offer, so one is made and attached here.
        // It starts inactive so that an opened offer would be seen.
        var timeOffer = new Plinkara.Engine.GameObject(s.Runtime, "RewardedVideoTimesUpDialogue");
        timeOffer.SetActive(false);
        s.Hud.RewardedVideoTimesUpDialogue = timeOffer;
        s.Ads.MakeRewardedReady();
        if (state == "won") s.Hud.MissionDone();
        else if (state == "lost") s.Hud.MissionFailed("TIME's UP");
        else s.Hud.Home();
        s.Weapon.ammo = 0;
        s.Weapon.bulletsLeft = 0;

        // The bullet offer is reached through the weapon check, the time offer by asking the HUD
        // directly.
        if (reason == "Bullet") WeaponHits.EmptyWeaponCheck(s.Weapon);
        else s.Hud.ShowRewardedVideoDialogue(reason);

        Assert.False(s.BulletOffer.ActiveSelf);
        Assert.False(timeOffer.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        if (heading != null) Assert.Equal(heading, s.EndHeading());
        else Assert.False(Constants.GameFailed);
    }

    /// <summary>
    /// One row has only reserve and the other only a loaded clip; either is enough to count as not
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(0, 3)]
    public void MeleeWithBulletsLeft_NeitherOffersNorFails(int ammo, int clip)
    {
        var s = ShootingScene.Create();
        s.Ads.MakeRewardedReady();
        s.Weapon.ammo = ammo;
        s.Weapon.bulletsLeft = clip;

        WeaponHits.EmptyWeaponCheck(s.Weapon);

        Assert.False(s.BulletOffer.ActiveSelf);
        Assert.False(Constants.GameFailed);
        // The check has to stop before it even asks whether a video is available.
        Assert.DoesNotContain(nameof(s.Ads.CheckRewardedVideoIsAvailable), s.Ads.Requests);
    }

    [Fact]
    public void ReserveBelowZero_CountsAsEmpty_SoTheContinueIsStillOffered()
    {
        var s = ShootingScene.Create();
        s.Ads.MakeRewardedReady();
        // A test for exactly zero would miss this value and leave the player with neither bullets
        // nor an offer.
        s.Weapon.ammo = -4;
        s.Weapon.bulletsLeft = 0;

        Assert.True(WeaponHits.WantsMelee(s.Weapon, meleePress: false, firePress: true));
        WeaponHits.EmptyWeaponCheck(s.Weapon);

        Assert.True(s.BulletOffer.ActiveSelf);
    }

    /// <summary>
    /// The first row swings on a fire press, and rows two to six each change one input to block it.
    /// Row seven shows that without the off-hand attack even a melee press does nothing. In the
    /// last row a melee press swings despite the delay and a loaded gun.
    /// </summary>
    [Theory]
    // off-hand melee, melee if no ammo, swing delay, reserve, clip, melee pressed, fire pressed → melee
    [InlineData(true, true, 0f, 0, 0, false, true, true)]
    [InlineData(true, true, 0f, 0, 0, false, false, false)]
    [InlineData(true, true, 0f, 1, 0, false, true, false)]
    [InlineData(true, true, 0f, 0, 1, false, true, false)]
    [InlineData(true, true, 0.5f, 0, 0, false, true, false)]
    [InlineData(true, false, 0f, 0, 0, false, true, false)]
    [InlineData(false, true, 0f, 0, 0, true, true, false)]
    [InlineData(true, false, 0.5f, 9, 9, true, false, true)]
    public void MeleeDecision_GameSide(bool offhand, bool ifNoAmmo, float delay, int ammo, int clip, bool melee, bool fire, bool expected)
    {
        var s = ShootingScene.Create();
        var w = s.Weapon;
        w.offhandMeleeAttack = offhand;
        w.meleeIfNoAmmo = ifNoAmmo;
        w.meleeSwingDelay = delay;
        w.ammo = ammo;
        w.bulletsLeft = clip;

        Assert.Equal(expected, WeaponHits.WantsMelee(w, melee, fire));
    }
}
