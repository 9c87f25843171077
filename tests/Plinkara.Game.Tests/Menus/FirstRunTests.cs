/*
 * Checks how PreferancesSetting fills the preference store with starting values: a fresh store
 * gets the full set, a store that still has its gun selection is left alone, and one that lost
 * only the selection is repaired without losing purchases. These cases call Apply directly on a
 * store in memory. The last two run it as a component, where its values must be in the store
 * before GunSelection starts and reads them.
 */
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Storage;
using Plinkara.Game.Menus;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Menus;

public class FirstRunTests
{
    [Fact]
    public void FreshStore_GetsTheStartingValues()
    {
        var prefs = new MemoryPreferenceStore();
        PreferancesSetting.Apply(prefs);
        Assert.Equal(0, prefs.GetInt(Constants.selectedGun));
        Assert.Equal(1, prefs.GetInt(Constants.Gun0));
        for (int i = 1; i <= 10; i++)
        {
            // HasKey proves the zero was written and not just read back from a missing key.
            Assert.True(prefs.HasKey("Gun" + i));
            Assert.Equal(0, prefs.GetInt("Gun" + i));
        }
        Assert.Equal(0, prefs.GetInt(Constants.totalCoins));
        // Gun0, the ten guns of the loop, the selection and the coins: 1 + 10 + 2 = 13.
        Assert.Equal(13, prefs.Keys.Count);
    }

    [Fact]
    public void LaterRun_WritesNothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Constants.selectedGun, 4);
        prefs.SetInt(Constants.Gun4, 1);
        prefs.SetInt(Constants.totalCoins, 320);
        PreferancesSetting.Apply(prefs);
        Assert.Equal(4, prefs.GetInt(Constants.selectedGun));
        Assert.Equal(320, prefs.GetInt(Constants.totalCoins));
        // Only the three keys set above; not even the Gun0 entry was added.
        Assert.Equal(3, prefs.Keys.Count);
    }

    [Fact]
    public void StoreThatLostOnlyTheSelection_KeepsBoughtGunsAndCoins()
    {
        var prefs = new MemoryPreferenceStore();
        PreferancesSetting.Apply(prefs);
        prefs.SetInt(Constants.Gun3, 1);
        prefs.SetInt(Constants.totalCoins, 750);
        // With the selection present the second Apply would write nothing, as in the test above;
        // deleting it is what sets the repair going.
        prefs.DeleteKey(Constants.selectedGun);

        PreferancesSetting.Apply(prefs);

        Assert.Equal(0, prefs.GetInt(Constants.selectedGun));
        Assert.Equal(1, prefs.GetInt(Constants.Gun0));
        Assert.Equal(1, prefs.GetInt(Constants.Gun3));
        Assert.Equal(750, prefs.GetInt(Constants.totalCoins));
    }

    [Fact]
    public void FirstRunValues_AreWrittenBeforeAShopMadeEarlierStarts()
    {
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        host.Runtime.MakeCurrent();
        var play = new GameObject(host.Runtime, "playButton");
        var buy = new GameObject(host.Runtime, "buyButton");
        var shop = new GameObject(host.Runtime, "Shop").AddComponent<GunSelection>();
        shop.weapons.Add(new GameObject(host.Runtime, "Pistol"));
        shop.gunPrices.Add(0);
        shop.playButton = play;
        shop.buyButton = buy;
        // Added after the shop on purpose: creation order must not decide which of the two gets to
        // the store first.
        new GameObject(host.Runtime, "Preferences").AddComponent<PreferancesSetting>();
        host.Step();
        // Play without buy means the shop read gun zero as owned, within a single step.
        Assert.True(play.ActiveSelf);
        Assert.False(buy.ActiveSelf);
    }

    [Fact]
    public void MenuScene_OnAFreshStore_OpensTheShopOnGunZeroOwnedWithNoCoins()
    {
        var menu = MenuFixture.Load();
        // The starting values were in the store before the shop's own start read them.
        Assert.True(menu.Showing("playButton"));
        menu.Click("PlayMainMenu");
        menu.Click("PlayModeSelction");
        menu.Click("nextButton");
        Assert.Equal(0, menu.Shop.counter);
        Assert.True(menu.Showing("playButton"));
        Assert.False(menu.Showing("buyButton"));
        menu.Host.Step();
        Assert.Equal("0", menu.Shop.totalCashText!.Value);
        Assert.Equal("Pistol", menu.Shop.gunName!.Value);
    }
}
