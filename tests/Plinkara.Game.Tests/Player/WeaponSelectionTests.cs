/*
 * Checks which gun is armed at start-up, how guns are switched, and what zooming does to night
 * view, scope overlay and gun model. Stored preferences go into PlayerScene.Create, which returns
 * with the gun already armed; later changes come from simulated input and stepped time. A shop
 * index and a list slot differ by one, because slot 0 holds the fallback gun. Night view and the
 * used gun's name live in the static Constants, outside any one scene.
 */
using Plinkara.Content.Guns;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Storage;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Player;

public sealed class WeaponSelectionTests
{
    /// <summary>
    /// Each row holds a reason, the preferences to store and the expected slot. Shop index 3 lands
    /// in slot 4 and index 10 in slot 11; a selection without ownership, as in the last row, gives
    /// slot 0.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>, int> Stored => new()
    {
        // No "selectedGun": shop gun 0 sits at index 1 and is armed when the player owns it.
        { "nothing stored, first gun owned", p => p.SetInt("Gun0", 1), 1 },
        { "nothing stored, nothing owned", _ => { }, 0 },
        { "shotgun selected and owned", PlayerScene.Armed(3), 4 },
        { "last gun selected and owned", PlayerScene.Armed(10), 11 },
        { "shotgun selected, not owned", p => p.SetInt(Constants.selectedGun, 3), 0 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void StartUp_StoredGun_ArmsItsSlotOrTheFallback(string why, Action<IPreferenceStore> prefs, int slot)
    {
        var s = PlayerScene.Create(prefs);

        // Assert.True is used so that the row's reason appears when the slot is wrong.
        Assert.True(slot == s.Weapons.currentWeapon, why);
        Assert.Same(s.Weapons.weaponOrder[slot].GetComponent<WeaponBehavior>(), s.Weapon);
        // Exactly one gun object may be active, or two guns would be shown together.
        for (int i = 0; i < s.Weapons.weaponOrder.Length; i++)
            Assert.Equal(i == slot, s.Weapons.weaponOrder[i].ActiveSelf);
        Assert.Equal(s.Weapon.GameObject.Name, Constants.usedGunName);
    }

    [Fact]
    public void StartUp_StoredGunBeyondTheList_ArmsTheFallbackAndSaysSo()
    {
        // Valid shop indices end at ShopCount − 1. ShopCount would map to slot ShopCount + 1, one
        // past the end of the list, so start-up has to catch it and log an error.
        var s = PlayerScene.Create(p => p.SetInt(Constants.selectedGun, GunCatalogue.ShopCount));

        Assert.Equal(0, s.Weapons.currentWeapon);
        Assert.Contains(s.Host.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("weapon slot", StringComparison.Ordinal));
    }

    [Fact]
    public void WeaponList_FallbackThenEveryShopGunInOrder()
    {
        var s = PlayerScene.Create();
        var order = s.Weapons.weaponOrder;

        Assert.Equal(GunCatalogue.ShopCount + 1, order.Length);
        Assert.Equal("Fallback", order[0].Name);
        for (int i = 0; i < GunCatalogue.ShopCount; i++)
        {
            Assert.Equal(GunCatalogue.Shop[i].Name, order[i + 1].Name);
            // weaponNumber must equal the gun's position in the list, so adding or reordering shop
            // guns has to keep the two in step.
            Assert.Equal(i + 1, order[i + 1].GetComponent<WeaponBehavior>()!.weaponNumber);
        }
    }

    [Fact]
    public void Switch_ToTheFallback_CarriesTheReserveAndComesBack()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(4));
        s.Weapon.ammo = 37;
        // From slot 5 this goes to the fallback in slot 0; the 0.6 s lets the switch finish before
        // the weapon is read.
        s.Press(PlayerInput.SelectNextWeapon);
        s.StepSeconds(0.6f);

        Assert.Equal(0, s.Weapons.currentWeapon);
        Assert.Equal(37, s.Weapon.ammo);

        // Index 1 brings back the gun in slot 5, not the one in list slot 1, so the key does not
        // count list slots.
        s.Press(PlayerInput.SelectWeapon[1]);
        s.StepSeconds(0.6f);
        Assert.Equal(5, s.Weapons.currentWeapon);
    }

    [Fact]
    public void SniperZoom_HeldAndReleased_NightViewFollows()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(8));
        Assert.True(s.Weapon.CompareTag("Sniper"));

        s.Hold(PlayerInput.Zoom);
        s.StepSeconds(0.6f);
        Assert.True(s.Player.zoomed);
        Assert.True(Constants.isNightViewActive);
        Assert.InRange(s.Rig.Camera.FieldOfView, s.Weapon.zoomFov - 0.5f, s.Weapon.zoomFov + 0.5f);
        Assert.True(s.ScopeOverlay.ActiveSelf);
        Assert.False(s.Weapon.weaponParts.weaponObject!.ActiveSelf);

        // Night view goes off in the next frame, while the overlay, the gun model and the 65° hip
        // view are checked only after the zoom has had 0.6 s to ease out.
        s.Release(PlayerInput.Zoom);
        s.Step();
        Assert.False(Constants.isNightViewActive);
        s.StepSeconds(0.6f);
        Assert.False(s.ScopeOverlay.ActiveSelf);
        Assert.True(s.Weapon.weaponParts.weaponObject!.ActiveSelf);
        Assert.InRange(s.Rig.Camera.FieldOfView, 64.5f, 65.5f);
    }

    [Fact]
    public void SniperZoom_DuringAHeadShot_ShowsNoScopeOverlay()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(8));
        // With this flag off the zoom still runs, but the overlay stays hidden and the gun model
        // stays visible.
        s.Weapon.showZoomedUIFullScreenImage = false;
        s.Hold(PlayerInput.Zoom);
        s.StepSeconds(0.6f);

        Assert.False(s.ScopeOverlay.ActiveSelf);
        Assert.True(s.Weapon.weaponParts.weaponObject!.ActiveSelf);
    }

    [Fact]
    public void OtherGunZoom_LeavesNightViewToTheHudButton()
    {
        var s = PlayerScene.Create(PlayerScene.Armed(4));
        // Switched on before zooming, so the test would notice an ordinary gun clearing the flag
        // on release as the sniper does.
        Constants.isNightViewActive = true;
        s.Hold(PlayerInput.Zoom);
        s.StepSeconds(0.3f);
        Assert.True(s.Player.zoomed);
        s.Release(PlayerInput.Zoom);
        s.StepSeconds(0.3f);

        Assert.True(Constants.isNightViewActive);
        Assert.False(s.ScopeOverlay.ActiveSelf);
    }
}
